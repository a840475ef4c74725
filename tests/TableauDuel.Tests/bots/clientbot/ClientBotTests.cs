using TableauDuel.Match;
using TableauDuel.Bots;
using TableauDuel.Platform;
using TableauDuel.Presentation;
using TableauDuel.Screens;

namespace TableauDuel.Tests.Bots;

/// <summary>A client the automated client drives, recording what it presses.</summary>
sealed class FakeBotWorld : IClientBotWorld
{
    public string me = "me";
    public readonly List<KeyValuePair<string, GameState>> games = new();
    public bool waiting;
    public bool board;
    public bool ourTurn;
    public readonly List<string> challengers = new();

    public readonly List<string> opened = new();
    public readonly List<int> emotes = new();
    public readonly List<int> challenged = new();
    public int moves, leaves, quits;

    public string userId => me;
    public IEnumerable<KeyValuePair<string, GameState>> activeGames => games;
    public bool waitingOnGamesFirstUpdate => waiting;
    public bool boardOpen => board;
    public bool localPlayerTurn => ourTurn;
    public bool computerMatch;
    public bool computerMatchRunning => board && computerMatch;
    public int startPresses;
    public IReadOnlyList<string> challengerIds => challengers;

    public void OpenGame(string gameId) { opened.Add(gameId); board = true; }
    public void PlayMove() => moves++;
    public void PressMatchStart() => startPresses++;
    public void SpawnEmoji(int id) => emotes.Add(id);
    public void LeaveGame() { leaves++; board = false; }
    public void Challenge(int index) => challenged.Add(index);
    public void Quit() => quits++;

    /// <summary>A match between <paramref name="first"/> and <paramref name="second"/> at turn <paramref name="nturn"/>.</summary>
    public GameState AddGame(string id, string first, string second, int nturn)
    {
        var s = new GameState();
        s.firstPlayer.id = first;
        s.secondPlayer.id = second;
        s.updates.nturn = nturn;
        games.Add(new(id, s));
        return s;
    }
}

sealed class FakeMatchOver : IMatchOverScreen
{
    public int pressed;
    public void GoHome() => pressed++;
}

public sealed class ClientBotTests
{
    const float Frame = 0.1f;
    readonly TestHost _host = new(Frame);
    readonly FakeBotWorld _world = new();
    readonly ClientBot _bot;
    readonly ShownMatchOverScreen _matchOver = new();
    readonly Queue<int> _ints = new();
    float _nextFloat = 12f;

    public ClientBotTests()
    {
        _bot = _host.NewObject("ClientBot").AddComponent(new ClientBot
        {
            world = _world,
            matchOver = _matchOver,
            randomInt = (min, max) => _ints.Count > 0 ? _ints.Dequeue() : min,
            randomFloat = (_, _) => _nextFloat,
        });
    }


    /// <summary>Frames until the condition holds, or -1 within the budget.</summary>
    int FramesUntil(Func<bool> condition, int max = 2000)
    {
        for (int i = 1; i <= max; i++)
        {
            _host.Step();
            if (condition()) return i;
        }
        return -1;
    }

    [Theory]
    // first player on even turns, second player on odd ones; two such matches halve the wait
    [InlineData(true, 0, 1, 51)]
    [InlineData(false, 1, 1, 51)]
    [InlineData(true, 2, 2, 26)]
    [InlineData(true, 1, 1, -1)]
    [InlineData(false, 4, 1, -1)]
    public void Opens_a_match_once_its_turn_countdown_runs_out(bool weAreFirst, int nturn, int matches, int expectedFrames)
    {
        for (int i = 0; i < matches; i++)
            _world.AddGame("g" + i, weAreFirst ? "me" : "them" + i, weAreFirst ? "them" + i : "me", nturn);

        int frames = FramesUntil(() => _world.opened.Count > 0, max: 300);

        Assert.Equal(expectedFrames, frames);
        if (expectedFrames > 0)
        {
            Assert.Equal("g0", _world.opened[0]);
            Assert.Equal(10f, _bot._joinGameDelay);
        }
    }

    [Theory]
    // moves recorded, moves the user has watched: a finished match is opened until its end has been seen
    [InlineData(5, 3, true)]
    [InlineData(5, 5, false)]
    public void Opens_a_finished_match_whose_end_it_has_not_seen(int moves, int watched, bool opens)
    {
        var state = _world.AddGame("g", "them", "me", 0); // the other player's turn number
        state.updates.gameFinished = true;
        state.updates.winnerId = "them";
        for (int i = 0; i < moves; i++) state.updates.moves.Add(new GameMove(i, 9, false));
        state.secondPlayer.animationsPlayed = watched;

        Assert.Equal(opens ? 51 : -1, FramesUntil(() => _world.opened.Count > 0, max: 300));
    }

    [Fact]
    public void On_its_turn_moves_every_three_seconds_then_leaves_five_seconds_into_the_other_turn()
    {
        _world.AddGame("g", "me", "them", 0);
        Assert.True(FramesUntil(() => _world.board) > 0, "the match was never opened");

        _world.ourTurn = true;
        _host.StepSeconds(9.3f);
        Assert.Equal(3, _world.moves);
        Assert.True(_bot._t < 0.05f, "the third move was not made on the last frame");

        _world.ourTurn = false;
        Assert.Equal(51, FramesUntil(() => _world.leaves == 1, max: 100));
        Assert.Equal(0, _bot._numMoves);
        Assert.Equal(12f, _bot._joinGameDelay); // drawn from 5 to 20
        Assert.Empty(_world.emotes);
    }

    [Fact]
    public void A_computer_match_is_opened_on_the_computers_turn_started_and_not_left_until_it_is_over()
    {
        // The computer moves only on an open board whose versus screen is gone.
        var state = _world.AddGame("g", "me", "", 1);
        state.againstBot = true;
        _world.computerMatch = true;
        Assert.True(FramesUntil(() => _world.board) > 0, "the computer's turn never opened the match");
        _host.StepSeconds(0.2f);
        Assert.True(_world.startPresses > 0, "the versus screen's start button was not pressed");

        _host.StepSeconds(30);
        Assert.Equal(0, _world.leaves);

        // Once it is over, the board is left as in any match.
        _world.computerMatch = false;
        state.updates.gameFinished = true;
        Assert.True(FramesUntil(() => _world.leaves == 1, max: 100) > 0, "the finished match was not left");
    }

    [Theory]
    // moves made, the draw from 10 to 19, whether an emote goes out
    [InlineData(11, 10, true)]
    [InlineData(11, 11, false)]
    [InlineData(20, 19, true)]
    [InlineData(10, 10, false)]
    public void Emotes_after_longer_runs_of_moves(int numMoves, int draw, bool emotes)
    {
        _world.board = true;
        _bot._numMoves = numMoves;
        _ints.Enqueue(draw);
        _ints.Enqueue(3); // the emote: EmoteIds[3]

        _host.StepSeconds(2.1f);

        if (numMoves > 10)
        {
            Assert.Equal(emotes ? [11] : Array.Empty<int>(), _world.emotes);
            Assert.Equal(numMoves - 10, _bot._numMoves);
            Assert.Equal(0, _world.leaves);
        }
        else Assert.Empty(_world.emotes);
    }

    [Fact]
    public void Time_to_live_counts_only_menu_time()
    {
        _bot.ttl = 30f;
        _world.board = true;
        _host.StepSeconds(3f);
        _world.board = false;
        _world.LeaveGame();
        _host.StepSeconds(29.5f);
        Assert.Equal(0, _world.quits);
        _host.StepSeconds(1f);
        Assert.Equal(1, _world.quits);
    }

    [Theory]
    // wanted matches, waiting on a first record, already matched with the rival, expected panel (-1: none)
    [InlineData(1, false, false, 1)]
    [InlineData(2, false, true, 2)]
    [InlineData(0, false, false, -1)]
    [InlineData(1, true, false, -1)]
    [InlineData(1, false, true, -1)]
    public void Challenges_one_stranger_after_ten_seconds_at_most_once(int wanted, bool waiting, bool rivalMatch, int expected)
    {
        _bot.numDesiredGames = wanted;
        _world.waiting = waiting;
        if (rivalMatch) _world.AddGame("g", "rival", "me", 0); // the rival's turn: it is never opened here
        _world.challengers.AddRange(["me", "rival", "stranger"]);

        _host.StepSeconds(9.9f);
        Assert.Empty(_world.challenged);
        _host.StepSeconds(20f);

        Assert.Equal(expected < 0 ? Array.Empty<int>() : [expected], _world.challenged);
    }

    [Fact]
    public void No_stranger_left_means_no_challenge_until_one_appears()
    {
        _bot.numDesiredGames = 1;
        _world.challengers.Add("me");
        _host.StepSeconds(15f);
        Assert.Empty(_world.challenged);
        Assert.Equal(0, _bot.challengesSent);

        _world.challengers.Add("newcomer");
        _host.Step();
        Assert.Equal([1], _world.challenged);
    }

    [Fact]
    public void A_match_over_screen_is_dismissed_after_five_seconds_within_a_twenty_second_pause()
    {
        _world.board = true;
        _world.ourTurn = true;
        var screen = new FakeMatchOver();
        _matchOver.screen = screen;

        _host.StepSeconds(4.9f);
        Assert.Equal(0, screen.pressed);
        Assert.Null(_matchOver.screen);
        _host.StepSeconds(0.3f);
        Assert.Equal(1, screen.pressed);

        // The frame that took the screen still played on; the pause then holds until 20 s.
        int movesInPause = _world.moves;
        _host.StepSeconds(14.5f);
        Assert.Equal(movesInPause, _world.moves);
        _host.StepSeconds(3.5f);
        Assert.Equal(movesInPause + 1, _world.moves);
    }
}
