using TableauDuel.Match;
using static TableauDuel.Tests.Match.BoardFixture;

namespace TableauDuel.Tests.Match.Search;

public class ExpertSearchTests
{
    static readonly List<BotConfig> Catalog = BotDifficultyCatalog.BuiltIn();

    /// <summary>Player one's board on the computer opponent's (player two's) turn; nothing dealt.</summary>
    static MatchBoard OpponentToMove()
    {
        var board = Empty().Put(P1Deck, "KS").Put(P2Deck, "KH").Put(P1Hand0, "5D");
        board.MoveCardToStack(new MoveRequest(C("5D"), P1Discard));
        board.Stack(P1Discard).Clear();
        return board;
    }

    static (int card, int target) Hard(MatchBoard board, params string[] hand)
    {
        SolBot.CalculateBestMove(board, Catalog[^1], new Random(1), hand.Select(C).ToList(), out int card, out int target, new List<int>(), playerPerspective: false);
        return (card, target);
    }

    public static IEnumerable<object[]> KnownBestTurns() =>
    [
        // Loading the hand card onto the player's pile sheds it and empties the hand for another draw;
        // hard first moves the tableau seven there, after which the six fits nowhere and is discarded.
        ["7H", new[] { "T0:8D,7S", "T1:KD", "T2:KC", "T3:QH" }, new[] { "6H" }, "6H", P1Discard],
        // Moving the three of clubs aside frees the four of hearts for its foundation, and then the five
        // follows from the hand; hard moves only whole stacks, finds nothing and discards the five.
        ["", new[] { "T0:4H,3C", "T1:4D", "T2:KD", "T3:KC", "F0:AH,2H,3H" }, new[] { "5H" }, "3C", T1],
        // Nothing plays, so both cards are discarded and the last one stays on top for the player: the
        // five would take the tableau's six and then its seven, the nine only the nine of spades. Expert
        // discards the five first; hard, seeing both exposed, keeps the five for the top.
        ["", new[] { "T0:6C", "T1:9S", "T2:7C", "T3:QH" }, new[] { "5C", "9D" }, "5C", P2Discard],
    ];

    [Theory]
    [MemberData(nameof(KnownBestTurns))]
    public void ExpertFindsTheTurnHardMisses(string playersPile, string[] stacks, string[] hand, string expectedCard, int expectedTarget)
    {
        var board = OpponentToMove();
        if (playersPile != "") board.Put(P1Discard, playersPile);
        foreach (var s in stacks)
        {
            var (name, cards) = (s[..2], s[3..].Split(','));
            int stack = name[0] == 'T' ? name[1] - '0' : F0 + (name[1] - '0');
            board.Put(stack, cards);
        }
        for (int i = 0; i < hand.Length; i++) board.Put(P2Hand0 + i, hand[i]);

        // The same turn whether or not the search reads the player's next cards off the deck.
        foreach (bool peek in new[] { false, true })
        {
            var extra = new List<int>();
            Assert.True(new ExpertSearch(new ExpertConfig { lookAtOpponentDeck = peek }).FindMove(board, board.opponentSide, out int card, out int target, extra));
            Assert.Equal((C(expectedCard), expectedTarget), (card, target));
            Assert.True(board.IsLegalMoveForSide(board.opponentSide, card, target, extra.Count > 0));
        }
        Assert.NotEqual((C(expectedCard), expectedTarget), Hard(board, hand));
    }

    [Fact]
    public void ThePlannedTurnIsPlayedToItsEndAndShedsTheHand()
    {
        var board = OpponentToMove().Put(T0, "4H", "3C").Put(T1, "4D").Put(T2, "KD").Put(T3, "KC").Put(F0, "AH", "2H", "3H")
            .Put(P2Hand0, "5H").Put(P2Deck, "9C", "8C", "7C");
        board.state.botDifficulty = SolBot.ExpertDifficulty;
        var bot = new SolBot(board, Catalog, new Random(1), new ExpertConfig());
        Assert.True(bot.playsExpert);
        for (int i = 0; i < 3; i++) bot.PlayMove(false);
        Assert.Equal("AH 2H 3H 4H", board.Names(F0));
        Assert.Equal("4D 3C", board.Names(T1));
        // The five fills the emptied stack rather than the foundation, leaving the player no empty stack.
        Assert.Equal("5H", board.Names(T0));
        Assert.False(board.haveDiscarded);
        // The hand is empty without a discard: the next call draws again.
        Assert.True(bot.PlayMove(false).isDraw);
    }

    [Theory]
    [InlineData(4, 3, 21, false)]
    [InlineData(3, 4, 22, false)]
    [InlineData(4, 4, 23, false)]
    [InlineData(4, 3, 24, true)]
    public void SimulatedExpertMatchesAreLegalEndAndRepeatForASeed(int p1, int p2, int seed, bool peek)
    {
        var o = new SimulateCommand.Options { games = p1 == p2 || peek ? 300 : 1000, p1 = p1, p2 = p2, seed = seed };
        var s = SimulateCommand.RunSimulation(o, Catalog, Environment.ProcessorCount, verifyMoves: true, expert: new ExpertConfig { lookAtOpponentDeck = peek });
        Assert.Equal(0, s.illegalMoves);
        Assert.Equal(0, s.stalled);
        Assert.Equal(0, s.capped);
        Assert.Equal(o.games, s.p1Wins + s.p2Wins);
        var again = SimulateCommand.RunSimulation(o, Catalog, 1, expert: new ExpertConfig { lookAtOpponentDeck = peek });
        Assert.Equal((s.p1Wins, s.p2Wins, s.averageMoves), (again.p1Wins, again.p2Wins, again.averageMoves));
    }

    [Fact]
    public void OneSeedGivesTheSameMovesEveryTime()
    {
        string Moves()
        {
            SimulateCommand.PlayMatch(5, Catalog[2], Catalog[2], 2000, Catalog, false, out var board, expert1: new ExpertConfig());
            return string.Join(",", board.state.updates.moves.Select(m => $"{m.cardNum}>{m.destStack}{(m.stackMove ? "+" : "")}"));
        }
        Assert.Equal(Moves(), Moves());
    }

    [Fact]
    public void TheNodeCapBoundsTheSearchAndStillGivesALegalMove()
    {
        var board = OpponentToMove().Put(T0, "9H").Put(T1, "9D").Put(T2, "8S").Put(T3, "8C").Put(P1Discard, "7S")
            .Put(P2Hand0, "7C").Put(P2Hand1, "7H").Put(P2Hand2, "7D");
        var full = new ExpertSearch(new ExpertConfig());
        Assert.True(full.FindMove(board, board.opponentSide, out _, out _, new List<int>()));
        var capped = new ExpertSearch(new ExpertConfig { maxNodes = 5 });
        var extra = new List<int>();
        Assert.True(capped.FindMove(board, board.opponentSide, out int card, out int target, extra));
        // Past the cap each remaining first move is only scored as it stands.
        Assert.InRange(capped.lastNodes, 5, 64);
        Assert.True(full.lastNodes > 2 * capped.lastNodes);
        Assert.True(board.IsLegalMoveForSide(board.opponentSide, card, target, extra.Count > 0));
    }

    [Theory]
    [InlineData(4, -1, true)]
    [InlineData(3, -1, false)]
    [InlineData(5, -1, false)]
    [InlineData(1, 4, true)]
    [InlineData(4, 2, false)]
    public void ExpertIsDifficultyFourOrTheOverrideFour(int difficulty, int overrideValue, bool expert)
    {
        var board = Empty();
        board.state.botDifficulty = difficulty;
        var bot = new SolBot(board, Catalog, new Random(1)) { difficultyOverride = overrideValue };
        Assert.Equal(expert, bot.playsExpert);
        // Hints keep the strongest record of the table, not the planner.
        Assert.Same(Catalog[^1], bot.hardestConfig);
    }

    [Fact]
    public void ContentHoldsTheExpertSettingsAndAMissingFileFallsBack()
    {
        var content = BotDifficultyCatalog.LoadContent(Path.Combine(AppContext.BaseDirectory, BotDifficultyCatalog.ContentPath));
        Assert.Equal("expert", content.expertConfig.name);
        Assert.InRange(content.expertConfig.maxNodes, 1000, 100_000);
        // The expert plays on what a player could see.
        Assert.False(content.expertConfig.lookAtOpponentDeck);
        var fallback = BotDifficultyCatalog.LoadContent("/nonexistent/bot_difficulty.json");
        Assert.Equal(new ExpertConfig().maxNodes, fallback.expertConfig.maxNodes);
    }
}
