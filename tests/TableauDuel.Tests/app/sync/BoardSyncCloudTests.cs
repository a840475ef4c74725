using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Match;
using TableauDuel.Match.Board;
using TableauDuel.Bots;
using TableauDuel.Platform;
using TableauDuel.Tests.App;

namespace TableauDuel.Tests.App.Sync;

/// <summary>
/// Two complete clients, each a games manager with its own user and data store and a board with its
/// synchronisation, sharing one match through the local cloud over HTTP.
/// </summary>
public sealed class BoardSyncCloudTests : IDisposable
{
    // A longer frame makes heartbeats and the presence timeout pass in few frames.
    const float FrameTime = 0.05f;
    readonly CloudHarness _h = new();

    public BoardSyncCloudTests() => _h.host.frameTime = FrameTime;

    public void Dispose() => _h.Dispose();

    sealed class Client
    {
        public CloudUser user = null!;
        public GameView game = null!;
        public BoardSync sync = null!;
    }

    /// <summary>A match between the two with a fixed deal; <paramref name="first"/> moves first. Returns its id once both hold it.</summary>
    string CreateMatch(CloudUser first, CloudUser second, int seed)
    {
        var state = new GameState();
        state.GenerateGame(new Random(seed));
        foreach (var (p, u) in new[] { (state.firstPlayer, first), (state.secondPlayer, second) })
        {
            p.id = u.uid;
            p.displayName = u.profile.displayName;
        }
        string? gid = null;
        first.store.PushData(DbPaths.Games + "/", RecordSerializer.ToJson(state), key => gid = key);
        _h.Wait(() => gid != null, "the match to be stored");
        PlayerInfo Shown(CloudUser u) => new() { id = u.uid, displayName = u.profile.displayName, level = u.profile.level };
        first.store.PushData(DbPaths.UserGames(first.uid), RecordSerializer.ToJson(Matchmaking.NewSummary(gid!, Shown(second))), null);
        first.store.PushData(DbPaths.UserGames(second.uid), RecordSerializer.ToJson(Matchmaking.NewSummary(gid!, Shown(first))), null);
        _h.Wait(() => first.games.GetActiveGameInfo(gid!) != null && second.games.GetActiveGameInfo(gid!) != null, "both sides to hold the match");
        return gid!;
    }

    /// <summary>Opens a board on the match as the client's application controller would, with quick card flights.</summary>
    static Client Open(CloudUser user, string gid, int seed)
    {
        var canvas = Widgets.CreateCanvas("Board " + user.profile.displayName, 0, Screen.width, Screen.height);
        var game = GameView.Create(canvas.sceneObject);
        game.botRandom = new Random(seed);
        game.botConfigs = BotDifficultyCatalog.BuiltIn();
        game.cardMoveTime = 0.02f;
        game.syncGameToCloud = true;
        game.localUserId = user.uid;
        game.localDisplayName = user.profile.displayName;
        var state = user.games.GetActiveGameInfo(gid)!;
        var summary = user.games.GetGameInfoSummary(gid)!;
        game.ShowGame(user.games, gid, summary.opponentInfo, state, state.firstPlayer.id == user.uid);
        var sync = BoardSync.Attach(game, user.games, null, null);
        // Game time runs many times faster than real time here; a stall of the test machine must not
        // pass for an opponent gone quiet. Leaving is seen from the heartbeat of 0 a closing board writes.
        sync.presenceTimeout = 600f;
        return new Client { user = user, game = game, sync = sync };
    }

    static bool CanMove(Client c) => c.game.isActiveAndEnabled && c.game.localPlayerTurn && !c.game.matchOver && !c.game.animationsProcessing;

    /// <summary>Plays for whoever's turn it is until the condition holds.</summary>
    void PlayUntil(Func<bool> done, string what, params Client[] clients)
    {
        _h.Wait(() =>
        {
            if (done()) return true;
            foreach (var c in clients)
                if (CanMove(c)) c.game.PlayMoveForPlayer();
            return false;
        }, what, 30);
    }

    /// <summary>Plays the client's moves until its turn has passed (the pass handed over).</summary>
    void PlayTurn(Client c)
    {
        _h.Wait(() => c.game.localPlayerTurn && !c.game.animationsProcessing, c.user.profile.displayName + "'s turn to come");
        int turn = c.game.nturn;
        PlayUntil(() => c.game.nturn > turn || c.game.matchOver, c.user.profile.displayName + " to pass the turn", c);
        _h.host.Step(); // the hand-over of the passing move
    }

    static void Close(Client c)
    {
        c.game.sceneObject.SetActive(false);
        c.game.UpdateDataSync();
    }

    static bool Shows(Client c, string indicator) => c.game.sceneObject.FindDeep(indicator)?.activeInHierarchy == true;

    [Fact]
    public void TwoBoardsPlayAMatchToTheEndAndEachSideRecordsItsResultOnce()
    {
        var alice = _h.SignIn("Alice");
        var bob = _h.SignIn("Bob");
        var gid = CreateMatch(bob, alice, seed: 11);
        var b = Open(bob, gid, 1);
        var a = Open(alice, gid, 2);

        // The first heartbeat value seen is no sign of life; the next one is.
        _h.host.Step(2);
        Assert.False(a.sync.opponentPresent || b.sync.opponentPresent);
        Assert.True(Shows(a, "OpponentAbsent") && !Shows(a, "OpponentPresent"));
        _h.Wait(() => a.sync.opponentPresent && b.sync.opponentPresent, "both players to see the other present");
        _h.host.Step();
        Assert.True(Shows(a, "OpponentPresent") && !Shows(a, "OpponentAbsent"));

        PlayUntil(() => a.game.matchOver && b.game.matchOver && !a.game.animationsProcessing && !b.game.animationsProcessing,
            "the match to end on both boards", a, b);

        var winner = a.game.localPlayerHasWon ? a : b;
        var loser = winner == a ? b : a;
        Assert.True(winner.game.localPlayerHasWon && !winner.game.opponentHasWon);
        Assert.True(loser.game.opponentHasWon && !loser.game.localPlayerHasWon);
        int moves = winner.game.state.updates.moves.Count;
        Assert.Equal(moves, loser.game.state.updates.moves.Count);
        Assert.True(moves > 40, "a whole match has more than " + moves + " moves");

        _h.Wait(() => winner.user.recorder.calls.Count == 1 && loser.user.recorder.calls.Count == 1, "both results to be counted");
        // The boards' own record holds up to both referees.
        Assert.Equal((null, null), (winner.user.games.GetDispute(gid), loser.user.games.GetDispute(gid)));
        _h.Wait(() => winner.user.games.GetGameInfoSummary(gid)?.gameFinished == true
                      && loser.user.games.GetGameInfoSummary(gid)?.gameFinished == true, "both summaries to come back finished");
        _h.Settle(40);

        Assert.Equal(new[] { GamesManager.WinsField }, winner.user.recorder.calls);
        Assert.Equal(new[] { GamesManager.LossesField }, loser.user.recorder.calls);
        Assert.Equal(GameDisposition.Won, winner.user.games.GetGameInfoSummary(gid)!.disposition);
        Assert.Equal(GameDisposition.Lost, loser.user.games.GetGameInfoSummary(gid)!.disposition);
        var stored = RecordSerializer.FromJson<GameState>(_h.Read(alice, DbPaths.Game(gid)));
        Assert.True(stored.updates.gameFinished);
        Assert.Equal(winner.user.uid, stored.updates.winnerId);
        Assert.Equal((moves, moves, moves), (stored.updates.moves.Count, stored.firstPlayer.animationsPlayed, stored.secondPlayer.animationsPlayed));
        // Both were present throughout: nobody was left a note.
        Assert.Equal((0, 0), (a.sync.messageEntriesWritten, b.sync.messageEntriesWritten));
        Assert.Equal("null", _h.Read(alice, DbPaths.Messaging(alice.uid)));
        Assert.Equal("null", _h.Read(bob, DbPaths.Messaging(bob.uid)));
    }

    [Fact]
    public void TheTurnNoteIsLeftOnlyWhenTheTurnPassesToAnAbsentOpponent()
    {
        var alice = _h.SignIn("Alice");
        var bob = _h.SignIn("Bob");
        var gid = CreateMatch(bob, alice, seed: 5);
        var entryPath = DbPaths.MessagingEntry(alice.uid, gid);

        // Alice has not opened the match: Bob's pass leaves her a note, his moves before it none.
        var b = Open(bob, gid, 1);
        _h.host.Step(2);
        Assert.True(Shows(b, "OpponentAbsent"));
        PlayTurn(b);
        Assert.Equal(1, b.sync.messageEntriesWritten);
        string? first = null;
        _h.Wait(() => (first = _h.Read(alice, entryPath)) != "null", "the note to reach Alice's message box");
        var note = RecordSerializer.FromJson<GameUpdateMessage>(first!);
        Assert.Equal((gid, "Bob"), (note.gameid, note.opponent));
        Assert.True(float.TryParse(note.timestamp, System.Globalization.CultureInfo.InvariantCulture, out _), note.timestamp);

        // Alice opens it; with both present, passing the turn leaves no note on either side.
        var a = Open(alice, gid, 2);
        _h.Wait(() => a.sync.opponentPresent && b.sync.opponentPresent, "both players to see the other present");
        PlayTurn(a);
        PlayTurn(b);
        PlayTurn(a);
        _h.Settle();
        Assert.Equal((0, 1), (a.sync.messageEntriesWritten, b.sync.messageEntriesWritten));
        Assert.Equal("null", _h.Read(bob, DbPaths.Messaging(bob.uid)));
        Assert.Equal(first, _h.Read(alice, entryPath));

        // Alice closes her board on Bob's turn: her heartbeat goes to 0 and Bob sees her away at once.
        Close(a);
        _h.Wait(() => !b.sync.opponentPresent, "Bob to see Alice leave");
        _h.host.Step();
        Assert.True(Shows(b, "OpponentAbsent") && !Shows(b, "OpponentPresent"));
        PlayTurn(b);
        Assert.Equal(2, b.sync.messageEntriesWritten);
        _h.Wait(() => _h.Read(alice, entryPath) != first, "the newer note to replace the first");
        var box = JsonTree.Parse(_h.Read(alice, DbPaths.Messaging(alice.uid))) as Dictionary<string, object?>;
        Assert.Equal(new[] { gid }, box!.Keys);
    }
}
