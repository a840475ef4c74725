using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Match;
using TableauDuel.Platform;

namespace TableauDuel.Tests.App;

/// <summary>The match history against the local cloud over HTTP, with the project's rules.</summary>
public sealed class HistoryCloudTests : IDisposable
{
    readonly CloudHarness _h = new(persistent: true);

    public void Dispose() => _h.Dispose();

    static GameState FinishedRecord(string p1, string p2, string winner)
    {
        var s = new GameState();
        s.firstPlayer.id = p1;
        s.firstPlayer.displayName = "Ann";
        s.firstPlayer.longestCombo = 4;
        s.firstPlayer.timeTaken = 30f;
        s.secondPlayer.id = p2;
        s.secondPlayer.displayName = "Bob";
        s.secondPlayer.level = 7;
        s.GenerateGame(new Random(2));
        for (int i = 0; i < 9; i++) s.updates.moves.Add(new GameMove(s.startingDeck[i], 10 + i % 3));
        s.updates.nturn = 4;
        s.updates.gameFinished = true;
        s.updates.winnerId = winner;
        return s;
    }

    bool RecordNow(CloudUser u, MatchHistory history, string gid, GameState state, bool won)
    {
        bool? wrote = null;
        history.Record(gid, state, won, w => wrote = w);
        _h.Wait(() => wrote != null, "the history write of " + gid);
        return wrote!.Value;
    }

    [Fact]
    public void AFinishedMatchIsWrittenOnceAlsoWhenReportedAgainAfterAReconnect()
    {
        var a = _h.SignIn("Ann", startGames: false);
        var b = _h.SignIn("Bob", startGames: false);
        var record = FinishedRecord(a.uid, b.uid, a.uid);
        var history = new MatchHistory(a.store, a.uid) { nowMs = () => 1_700_000_000_000 };

        Assert.True(RecordNow(a, history, "-Mgame1", record, won: true));
        // The same report twice in a session writes nothing more.
        Assert.False(RecordNow(a, history, "-Mgame1", record, won: true));

        // After a reconnect (a new session's history, a later clock) the entry is found and kept.
        a.store.RefreshConnections();
        var later = new MatchHistory(a.store, a.uid) { nowMs = () => 1_800_000_000_000 };
        Assert.False(RecordNow(a, later, "-Mgame1", record, won: false));

        var stored = RecordSerializer.FromJson<MatchHistoryEntry>(_h.Read(a, DbPaths.HistoryEntry(a.uid, "-Mgame1")));
        Assert.Equal(("-Mgame1", "won", 1_700_000_000_000L, 9, 4), (stored.matchId, stored.result, stored.date, stored.movesCount, stored.longestCombo));
        Assert.Equal((b.uid, "Bob", 7, 3, 30f), (stored.opponentId, stored.opponentName, stored.opponentLevel, stored.turns, stored.turnTime));

        // The rules: an entry is never overwritten, and nobody else reads the history.
        bool failed = false, ok = false;
        a.store.PutData(DbPaths.HistoryEntry(a.uid, "-Mgame1"), RecordSerializer.ToJson(stored), "", _ => failed = true, () => ok = true);
        _h.Wait(() => failed || ok, "the overwrite to be answered");
        Assert.True(failed);
        bool readFailed = false;
        b.store.GetData(DbPaths.History(a.uid), null, _ => readFailed = true);
        _h.Wait(() => readFailed, "Bob's read to be refused");
    }

    /// <summary>Both sides played by the computer from the record's deal to the end; the updates record of the finished match.</summary>
    static GameUpdates PlayOut(GameState held, string firstId, string secondId)
    {
        var copy = RecordSerializer.FromJson<GameState>(RecordSerializer.ToJson(held));
        copy.updates = new GameUpdates();
        var board = new MatchBoard(copy, true, MatchMode.Standard, firstId) { logMoves = false };
        var configs = BotDifficultyCatalog.BuiltIn();
        var rng = new Random(3);
        var one = new SolBot(board, configs, rng);
        var two = new SolBot(board, configs, rng);
        while (!board.matchOver && copy.updates.moves.Count < 2000)
        {
            var action = board.localPlayerTurn ? one.PlayMove(true, configs[1]) : two.PlayMove(false, configs[1]);
            if (!action.didSomething) break;
        }
        Assert.True(board.matchOver);
        copy.updates.gameFinished = true;
        copy.updates.winnerId = board.localPlayerHasWon ? firstId : secondId;
        return copy.updates;
    }

    [Fact]
    public void TheGamesManagerAddsAFinishedMatchToBothHistoriesOnceAlsoAcrossAReconnect()
    {
        var a = _h.SignIn("Alice");
        var b = _h.SignIn("Bob");
        a.games.history = new MatchHistory(a.store, a.uid);
        b.games.history = new MatchHistory(b.store, b.uid);
        var result = new MatchCreationResult();
        _h.Run(a, Matchmaking.ChallengePlayerToGameCo(a.store, a.profile,
            new ActivePlayerInfo { id = b.uid, displayName = "Bob", photoUrl = "", avatarID = 3, level = 4 }, result), "the challenge");
        var gid = result.gameId;
        _h.Wait(() => a.games.GetActiveGameInfo(gid) != null && b.games.GetActiveGameInfo(gid) != null, "both sides to hold the match");

        // The match played out on the rules model (so the record stands up as a referee would check it); both have watched it.
        var held = b.games.GetActiveGameInfo(gid)!;
        var updates = PlayOut(held, b.uid, a.uid);
        b.games.PushGameUpdates(gid, updates, force: false);
        int n = updates.moves.Count;
        foreach (var (u, first) in new[] { (b, true), (a, false) })
        {
            var mine = RecordSerializer.FromJson<PlayerInfo>(RecordSerializer.ToJson(first ? held.firstPlayer : held.secondPlayer));
            mine.animationsPlayed = n;
            u.games.PushLocalPlayerGameData(gid, mine, isFirstPlayer: first);
        }
        _h.Wait(() => a.games.GetActiveGameInfo(gid) == null && b.games.GetActiveGameInfo(gid) == null, "the match to be over on both sides", 30);
        string Entry(CloudUser u) => _h.Read(u, DbPaths.HistoryEntry(u.uid, gid));
        _h.Settle(60);
        Assert.NotEqual("null", Entry(a));
        Assert.NotEqual("null", Entry(b));
        var ea = RecordSerializer.FromJson<MatchHistoryEntry>(Entry(a));
        var eb = RecordSerializer.FromJson<MatchHistoryEntry>(Entry(b));
        bool bobWon = updates.winnerId == b.uid;
        Assert.Equal((bobWon ? "lost" : "won", "Bob", n), (ea.result, ea.opponentName, ea.movesCount));
        Assert.Equal((bobWon ? "won" : "lost", "Alice"), (eb.result, eb.opponentName));

        // A reconnect delivers the finished match again: nothing is added or rewritten.
        a.store.RefreshConnections();
        b.store.RefreshConnections();
        _h.Settle(60);
        Assert.Equal(RecordSerializer.ToJson(ea), RecordSerializer.ToJson(RecordSerializer.FromJson<MatchHistoryEntry>(Entry(a))));
        var all = JsonTree.Parse(_h.Read(a, DbPaths.History(a.uid))) as Dictionary<string, object?>;
        Assert.Equal([gid], all!.Keys);
    }

    [Fact]
    public void AWriteWhileTheCloudIsDownLandsOnceItIsBack()
    {
        var a = _h.SignIn("Ann", startGames: false);
        var history = new MatchHistory(a.store, a.uid) { retryDelay = 0.3f };
        bool? wrote = null;
        _h.TakeCloudDown();
        history.Record("-Mgame2", FinishedRecord(a.uid, "", ""), won: false, w => wrote = w);
        _h.Settle();
        Assert.Null(wrote);
        _h.BringCloudBack();
        _h.Wait(() => wrote != null, "the write to be retried", 30);
        Assert.True(wrote);
        Assert.Contains("\"lost\"", _h.Read(a, DbPaths.HistoryEntry(a.uid, "-Mgame2")));
    }

    [Fact]
    public void PagesComeNewestFirstUntilTheOldest()
    {
        var a = _h.SignIn("Ann", startGames: false);
        long clock = 1_000;
        var history = new MatchHistory(a.store, a.uid) { nowMs = () => clock += 1000 };
        var record = FinishedRecord(a.uid, "", a.uid);
        for (int i = 0; i < 23; i++) Assert.True(RecordNow(a, history, $"m{i:00}", record, won: i % 2 == 0));

        var seen = new List<string>();
        long? before = null;
        var sizes = new List<int>();
        while (true)
        {
            List<MatchHistoryEntry>? page = null;
            history.LoadPage(before, 10, p => page = p, e => Assert.Fail(e));
            _h.Wait(() => page != null, "a page of the history");
            if (page!.Count == 0) break;
            sizes.Add(page.Count);
            seen.AddRange(page.Select(e => e.matchId));
            before = page[^1].date;
        }
        Assert.Equal(new[] { 10, 10, 3 }, sizes);
        Assert.Equal(Enumerable.Range(0, 23).Reverse().Select(i => $"m{i:00}"), seen);
    }
}

/// <summary>The History screen on the local cloud: pages, watching a match, a record that is gone.</summary>
public sealed class HistoryScreenCloudTests : IDisposable
{
    readonly CloudHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void PagesThroughTheHistoryAndWatchesAMatchWhoseRecordExists()
    {
        var a = _h.SignIn("Ann", startGames: false);
        long clock = 5_000;
        var history = new MatchHistory(a.store, a.uid) { nowMs = () => clock += 1000 };
        var (record, _) = TableauDuel.Tests.Match.MatchReplayTests.FinishedMatch();
        record.firstPlayer.id = a.uid;
        if (record.updates.winnerId != "") record.updates.winnerId = a.uid;
        // The one record kept in the cloud; the others are long cleaned up. A match is created unplayed
        // and then played, as the rules have it.
        bool put = false;
        var unplayed = RecordSerializer.FromJson<GameState>(RecordSerializer.ToJson(record));
        unplayed.updates = new GameUpdates();
        a.store.PutData(DbPaths.Game("kept"), RecordSerializer.ToJson(unplayed), "", null, () => put = true);
        _h.Wait(() => put, "the record to be created");
        put = false;
        a.store.PutData(DbPaths.GameUpdates("kept"), RecordSerializer.ToJson(record.updates), "", null, () => put = true);
        _h.Wait(() => put, "the record to be stored");
        foreach (var id in new[] { "kept", "g1", "g2", "g3", "g4" })
        {
            bool? done = null;
            history.Record(id, record, won: true, w => done = w);
            _h.Wait(() => done == true, "history of " + id);
        }

        var canvas = Widgets.CreateCanvas("Menu", 0, 1920, 1080);
        var screen = TableauDuel.Screens.HistoryScreen.Build(canvas.sceneObject, null);
        screen.history = history;
        screen.store = a.store;
        screen.userId = a.uid;
        screen.pageSize = 2;
        screen.Open();
        _h.Wait(() => !screen.loading, "the first page");
        Assert.Equal(new[] { "g4", "g3" }, screen.page.Select(e => e.matchId));
        Assert.True(screen.hasOlder);
        screen.OlderPage();
        _h.Wait(() => !screen.loading, "the second page");
        screen.OlderPage();
        _h.Wait(() => !screen.loading, "the third page");
        Assert.Equal(new[] { "kept" }, screen.page.Select(e => e.matchId));
        Assert.False(screen.hasOlder);
        Assert.Equal(2, screen.pageIndex);
        screen.NewerPage();
        _h.Wait(() => !screen.loading, "back to the second page");
        Assert.Equal(new[] { "g2", "g1" }, screen.page.Select(e => e.matchId));

        // Statistics from the same history; the account's counters give the overall figures.
        screen.OpenStatistics();
        var stats = screen.statistics!;
        stats.accountCounters = () => (7, 2);
        stats.nowUtc = () => DateTime.UnixEpoch.AddHours(1);
        stats.Open();
        _h.Wait(() => !stats.loading, "the statistics");
        Assert.Equal(("7", "2", "78%", "5"), (stats.Tile("Wins"), stats.Tile("Losses"), stats.Tile("Win rate"), stats.Tile("Best streak")));
        Assert.Equal(5, stats.shown!.matchesPerDay[^1]);
        Assert.Same(stats.shown.matchesPerDay, stats.chart.values);
        Assert.Equal(1f, stats.chart.BarShare(MatchStatistics.ChartDays - 1));
        stats.Close();

        screen.Watch(screen.page[0]);
        _h.Wait(() => !screen.loading, "the missing record");
        Assert.Contains("no longer exists", screen.status);
        Assert.Null(screen.openReplay);

        screen.Watch(new MatchHistoryEntry { matchId = "kept" });
        _h.Wait(() => !screen.loading, "the kept record");
        Assert.NotNull(screen.openReplay);
        Assert.True(screen.openReplay!.isPlayerOne);
        Assert.Equal(record.updates.moves.Count, screen.openReplay.replay.moveCount);
        screen.Close();
        Assert.Null(screen.openReplay);
    }
}
