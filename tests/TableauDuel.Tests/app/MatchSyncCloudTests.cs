using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Match;
using TableauDuel.Platform;

namespace TableauDuel.Tests.App;

/// <summary>Two users, each with its own data store and games manager, against the local cloud over HTTP.</summary>
public sealed class MatchSyncCloudTests : IDisposable
{
    readonly CloudHarness _h = new();

    public void Dispose() => _h.Dispose();

    static ActivePlayerInfo AsChallengeTarget(CloudUser u) => new()
    {
        id = u.uid, displayName = u.profile.displayName, photoUrl = u.profile.photoUrl, avatarID = u.profile.avatarID, level = u.profile.level,
    };

    /// <summary>A challenges B; returns the match id once both managers hold its record.</summary>
    string Challenge(CloudUser a, CloudUser b)
    {
        var result = new MatchCreationResult();
        _h.Run(a, Matchmaking.ChallengePlayerToGameCo(a.store, a.profile, AsChallengeTarget(b), result), "the challenge");
        Assert.False(result.error);
        var gid = result.gameId;
        _h.Wait(() => a.games.GetActiveGameInfo(gid) != null && b.games.GetActiveGameInfo(gid) != null, "both sides to hold the match");
        return gid;
    }

    /// <summary>The first moves of a real match on the held deal (won by the second player), or all of them (count -1).</summary>
    static GameUpdates Moves(GameState held, int count, int nturn, bool finished = false, string winner = "")
    {
        var all = Tests.Match.RefereeTests.MatchWonBy(held, side: 1);
        var u = new GameUpdates { nturn = nturn, gameFinished = finished, winnerId = winner };
        u.moves.AddRange(count < 0 ? all : all.Take(count));
        return u;
    }

    static PlayerInfo Own(GameState held, CloudUser u, int played)
    {
        var mine = held.firstPlayer.id == u.uid ? held.firstPlayer : held.secondPlayer;
        var copy = RecordSerializer.FromJson<PlayerInfo>(RecordSerializer.ToJson(mine));
        copy.animationsPlayed = played;
        return copy;
    }

    [Fact]
    public void ChallengeAppearsInBothListsWithTheChallengedPlayerToMove()
    {
        var a = _h.SignIn("Alice");
        var b = _h.SignIn("Bob");
        var gid = Challenge(a, b);

        var sa = a.games.GetGameInfoSummary(gid)!;
        var sb = b.games.GetGameInfoSummary(gid)!;
        Assert.Equal((b.uid, "Bob", 4), (sa.opponentInfo.id, sa.opponentInfo.displayName, sa.opponentInfo.level));
        Assert.Equal((a.uid, "Alice", 4), (sb.opponentInfo.id, sb.opponentInfo.displayName, sb.opponentInfo.level));
        Assert.All(new[] { sa, sb }, s => Assert.True(s.newGame && !s.gameFinished && s.disposition == GameDisposition.Ongoing));

        // Turn 0 is player one's: the challenged player moves first.
        var record = b.games.GetActiveGameInfo(gid)!;
        Assert.Equal((b.uid, a.uid), (record.firstPlayer.id, record.secondPlayer.id));
        Assert.Equal(0, record.updates.nturn);
        Assert.False(record.againstBot || record.timed);
        Assert.Equal(52, record.startingDeck.Distinct().Count());
        Assert.True(b.list.lastHaveAllGames);

        // The board asks for the chat every frame; one monitor serves it.
        int monitors = b.store.monitors.Count;
        b.games.MonitorGameChat(gid);
        b.games.MonitorGameChat(gid);
        Assert.Equal(monitors + 1, b.store.monitors.Count);
        a.store.PushData(DbPaths.ChatMessages(gid), JsonTree.Quote("Alice: hello"), null);
        _h.Wait(() => b.games.chat.messages.Count == 1, "the chat message to reach Bob");
        Assert.Equal("Alice: hello", b.games.chat.messages[0]);

        b.games.MarkGameAsNoLongerNew(gid);
        _h.Wait(() => b.games.GetGameInfoSummary(gid)?.newGame == false, "the opened mark to come back through the list");
        Assert.True(a.games.GetGameInfoSummary(gid)!.newGame);
    }

    [Fact]
    public void MovesReachTheOtherSideAndTheOutcomeIsRecordedOnce()
    {
        var a = _h.SignIn("Alice");
        var b = _h.SignIn("Bob");
        var gid = Challenge(a, b);

        // Bob (player one) moves three cards and passes the turn.
        var held = b.games.GetActiveGameInfo(gid)!;
        b.games.PushGameUpdates(gid, Moves(held, 3, nturn: 1), force: false);
        b.games.PushLocalPlayerGameData(gid, Own(held, b, 3), isFirstPlayer: true);
        _h.Wait(() => a.games.GetActiveGameInfo(gid)?.updates.moves.Count == 3, "Bob's moves to reach Alice");
        Assert.Equal(1, a.games.GetActiveGameInfo(gid)!.updates.nturn);
        // Bob's answer and Alice's event race; the ping is measured when the answer is handled.
        _h.Wait(() => b.games.DBPingTime >= 0, "Bob's upload to be answered");

        // A reconnect delivers the whole document afresh; nothing goes back or is counted.
        a.store.RefreshConnections();
        b.store.RefreshConnections();

        // Alice finishes and wins; she has watched every move, Bob has not yet.
        held = a.games.GetActiveGameInfo(gid)!;
        var won = Moves(held, -1, nturn: 1, finished: true, winner: a.uid);
        int n = won.moves.Count;
        a.games.PushGameUpdates(gid, won, force: false);
        a.games.PushLocalPlayerGameData(gid, Own(held, a, n), isFirstPlayer: false);
        _h.Wait(() => a.games.GetActiveGameInfo(gid) == null, "the finished match to leave Alice's active list");
        _h.Wait(() => b.games.GetActiveGameInfo(gid)?.updates.gameFinished == true, "the result to reach Bob");
        Assert.Empty(b.recorder.calls);

        // Bob watches the remaining moves; then his side is over too.
        held = b.games.GetActiveGameInfo(gid)!;
        b.games.PushLocalPlayerGameData(gid, Own(held, b, n), isFirstPlayer: true);
        _h.Wait(() => b.games.GetActiveGameInfo(gid) == null, "the finished match to leave Bob's active list");
        _h.Wait(() => !a.games.IsMonitoringGame(gid) && !b.games.IsMonitoringGame(gid), "both watches to end");
        _h.Settle();

        Assert.Equal(new[] { GamesManager.WinsField }, a.recorder.calls);
        Assert.Equal(new[] { GamesManager.LossesField }, b.recorder.calls);
        Assert.Contains("\"disposition\":1", _h.Read(a, DbPaths.UserGames(a.uid)));
        Assert.Contains("\"disposition\":2", _h.Read(b, DbPaths.UserGames(b.uid)));
        var stored = RecordSerializer.FromJson<GameState>(_h.Read(a, DbPaths.Game(gid)));
        Assert.Equal((n, n, n), (stored.updates.moves.Count, stored.firstPlayer.animationsPlayed, stored.secondPlayer.animationsPlayed));
    }

    [Fact]
    public void ForfeitReachesTheOtherSideAsDeletedAndCountsForNobody()
    {
        var a = _h.SignIn("Alice");
        var b = _h.SignIn("Bob");
        var gid = Challenge(a, b);

        a.games.ForfeitGame(gid);
        _h.Wait(() => a.games.GetGameInfoSummary(gid) == null, "the summary to leave Alice's list");
        _h.Wait(() => b.games.GetActiveGameInfo(gid)?.updates.gameDeleted == true, "the forfeit to reach Bob");
        _h.Settle();

        var seen = b.games.GetActiveGameInfo(gid)!.updates;
        Assert.True(seen.gameFinished);
        Assert.Equal(b.uid, seen.winnerId);
        Assert.Equal(GameDisposition.Ongoing, b.games.GetGameInfoSummary(gid)!.disposition);
        Assert.Empty(a.recorder.calls);
        Assert.Empty(b.recorder.calls);
        Assert.False(a.games.IsMonitoringGame(gid));
    }

    [Fact]
    public void RefusedMatchPushRemovesOnePlaceholderAndWritesNoSummary()
    {
        var a = _h.SignIn("Alice");
        var b = _h.SignIn("Bob");
        _h.Settle();
        ((TestTokenSource)a.store.loginController!).token = ""; // the database refuses requests without a user

        var bot = new MatchCreationResult();
        a.list.loadingGames = 1; // another computer match is still being created
        _h.Run(a, Matchmaking.PlayWithBotCo(a.store, a.profile, 1, a.list, bot), "the refused computer match");
        Assert.True(bot.error);
        Assert.Equal(1, a.list.loadingGames);

        var challenge = new MatchCreationResult();
        _h.Run(a, Matchmaking.ChallengePlayerToGameCo(a.store, a.profile, AsChallengeTarget(b), challenge), "the refused challenge");
        Assert.True(challenge.error);
        _h.Settle();
        Assert.Equal("null", _h.Read(b, DbPaths.UserGames(b.uid)));
    }

    /// <summary>Passes requests through to the real client and counts the writes to one path.</summary>
    sealed class CountingHttp(IHttpService inner, string pathPart) : IHttpService
    {
        public readonly List<string> methods = new();
        public readonly List<string> bodies = new();

        public Task<HttpResult> SendAsync(HttpRequestSpec request, CancellationToken cancel = default)
        {
            if (request.method is "PUT" or "PATCH" && request.url.Contains(pathPart, StringComparison.Ordinal))
            {
                lock (bodies)
                {
                    methods.Add(request.method);
                    bodies.Add(System.Text.Encoding.UTF8.GetString(request.body ?? []));
                }
            }
            return inner.SendAsync(request, cancel);
        }
    }

    [Fact]
    public void PayloadsQueuedDuringARequestGoOutAsOneRequestWithTheNewest()
    {
        var a = _h.SignIn("Alice");
        var b = _h.SignIn("Bob");
        var gid = Challenge(a, b);
        var http = new CountingHttp(b.store.http, "/updates");
        b.store.http = http;

        var held = b.games.GetActiveGameInfo(gid)!;
        b.games.PushGameUpdates(gid, Moves(held, 1, 0), force: false);
        _h.host.Step(); // the first request goes out; its answer cannot arrive before the next frame
        var status = b.games.GetPushedGameUpdate(gid)!;
        Assert.True(status.isSending);
        b.games.PushGameUpdates(gid, Moves(held, 2, 0), force: false);
        b.games.PushGameUpdates(gid, Moves(held, 3, 0), force: false);
        Assert.False(status.isSendingLatest);

        _h.Wait(() => status.upToDate, "the newest payload to be stored");
        _h.Settle();
        // The first upload is whole; the second carries the two moves queued meanwhile, and only those.
        Assert.Equal(["PUT", "PATCH"], http.methods);
        Assert.Equal(["moves/1", "moves/2"], ((Dictionary<string, object?>)JsonTree.Parse(http.bodies[1])!).Keys.Where(k => k.StartsWith("moves")));
        _h.Wait(() => a.games.GetActiveGameInfo(gid)?.updates.moves.Count == 3, "the newest payload to reach Alice");
    }

    [Fact]
    public void AComputerMatchWithTimedTurnsIsStoredTimedAndPlaysOnTheClock()
    {
        var a = _h.SignIn("Tim");
        var result = new MatchCreationResult();
        _h.Run(a, Matchmaking.PlayWithBotCo(a.store, a.profile, 1, a.list, result, timed: true), "the timed computer match");
        Assert.False(result.error);
        _h.Wait(() => a.games.GetActiveGameInfo(result.gameId) != null, "the timed computer match to be held");
        var held = a.games.GetActiveGameInfo(result.gameId)!;
        Assert.True(held is { againstBot: true, timed: true });
        Assert.True(MatchBoard.FromRecord(held, isPlayerOne: true, localUserId: a.uid, logMoves: false).gameTimed);
    }

    [Fact]
    public void ComputerMatchIsStoredListedAndResumedByAFreshManager()
    {
        var a = _h.SignIn("Alice");
        var result = new MatchCreationResult();
        _h.Run(a, Matchmaking.PlayWithBotCo(a.store, a.profile, 2, a.list, result), "the computer match");
        Assert.False(result.error);
        Assert.Equal(1, a.list.loadingGames);
        var gid = result.gameId;
        _h.Wait(() => a.games.GetActiveGameInfo(gid) != null, "the computer match to be held");

        var held = a.games.GetActiveGameInfo(gid)!;
        Assert.True(held.againstBot);
        Assert.False(held.timed);
        Assert.Equal((2, "Bot", 25, ""), (held.botDifficulty, held.secondPlayer.displayName, held.secondPlayer.avatarID, held.secondPlayer.id));
        Assert.Equal("Bot", a.games.GetGameInfoSummary(gid)!.opponentInfo.displayName);

        var board = MatchBoard.FromRecord(held, isPlayerOne: true, localUserId: a.uid, logMoves: false);
        Assert.Equal(0, board.nturn);
        a.games.PushGameUpdates(gid, Moves(held, 4, 0), force: false);
        a.games.PushLocalPlayerGameData(gid, Own(held, a, 4), isFirstPlayer: true);
        _h.Wait(() => a.games.GetPushedGameUpdate(gid)!.upToDate && a.games.GetPushedLocalPlayerStatus(gid)!.upToDate, "the moves to be stored");

        // A later run: a fresh manager for the same user picks the match up where it was.
        SceneObject.Destroy(a.games);
        _h.host.Step();
        var fresh = a.obj.AddComponent<GamesManager>();
        fresh.Begin(a.uid, a.store, countResults: true);
        _h.Wait(() => fresh.GetActiveGameInfo(gid) != null, "the fresh manager to load the match");
        var resumed = fresh.GetActiveGameInfo(gid)!;
        Assert.Equal((4, 4), (resumed.updates.moves.Count, resumed.firstPlayer.animationsPlayed));
    }
}

/// <summary>The cloud goes away and comes back: uploads are retried and monitors reopen by themselves.</summary>
public sealed class CloudOutageTests : IDisposable
{
    readonly CloudHarness _h = new(persistent: true);

    public void Dispose() => _h.Dispose();

    [Fact]
    public void UploadsAndMonitorsRecoverWhenTheCloudComesBack()
    {
        var a = _h.SignIn("Alice");
        var b = _h.SignIn("Bob");
        var result = new MatchCreationResult();
        _h.Run(a, Matchmaking.ChallengePlayerToGameCo(a.store, a.profile, new ActivePlayerInfo { id = b.uid, displayName = "Bob" }, result), "the challenge");
        var gid = result.gameId;
        _h.Wait(() => a.games.GetActiveGameInfo(gid) != null && b.games.GetActiveGameInfo(gid) != null, "both sides to hold the match");

        _h.TakeCloudDown();
        var updates = new GameUpdates { nturn = 1 };
        updates.moves.AddRange(Tests.Match.RefereeTests.MatchWonBy(b.games.GetActiveGameInfo(gid)!, side: 0).Take(2));
        b.games.PushGameUpdates(gid, updates, force: false);
        _h.Settle(30);
        Assert.False(b.games.GetPushedGameUpdate(gid)!.upToDate);
        Assert.NotNull(a.games.GetActiveGameInfo(gid));

        _h.BringCloudBack();
        _h.Wait(() => b.games.GetPushedGameUpdate(gid)!.upToDate, "the retried upload to be stored", 20);
        _h.Wait(() => a.games.GetActiveGameInfo(gid)?.updates.moves.Count == 2, "the moves to reach Alice over a reopened monitor", 20);
        Assert.NotNull(a.games.GetGameInfoSummary(gid));
        Assert.Empty(a.recorder.calls);
    }
}
