using TableauDuel.App;
using TableauDuel.Match;
using TableauDuel.Platform;

namespace TableauDuel.Tests.App;

/// <summary>The games manager's decisions, fed delivered trees directly (no cloud).</summary>
public sealed class GamesManagerLogicTests : IDisposable
{
    const string Me = "me-uid";
    const string Them = "them-uid";
    const string Gid = "-GAME1";

    readonly TestHost _host = new();
    readonly GamesManager _gm;
    readonly FakeGamesList _list = new();
    readonly CountingRecorder _recorder = new();
    readonly List<string> _log = new();

    public GamesManagerLogicTests()
    {
        Log.writeConsole = false;
        Log.LineWritten += _log.Add;
        _gm = _host.NewObject("games").AddComponent<GamesManager>();
        _gm.gamesList = _list;
        _gm.resultRecorder = _recorder;
        _gm.BeginDetached(Me, countResults: true);
        _host.Step();
    }

    public void Dispose()
    {
        Log.LineWritten -= _log.Add;
        Log.writeConsole = true;
    }

    /// <summary>
    /// A match record that holds up to the referee: the first moves of a played deal, or, when finished
    /// and not given up, a whole played match (with as many moves again as <paramref name="myPlayed"/>
    /// lacks of <paramref name="moves"/>) won by <paramref name="winner"/>.
    /// </summary>
    internal static GameState Match(int moves, bool finished = false, bool deleted = false, string winner = "",
        int myPlayed = 0, bool iAmFirst = true)
    {
        string first = iAmFirst ? Me : Them, second = iAmFirst ? Them : Me;
        bool played = finished && !deleted;
        var s = Played(played ? (winner == first ? 0 : 1) : -1);
        s.againstBot = false;
        s.firstPlayer = new PlayerInfo { id = first };
        s.secondPlayer = new PlayerInfo { id = second };
        if (played) myPlayed += s.updates.moves.Count - moves;
        else s.updates.moves.RemoveRange(moves, s.updates.moves.Count - moves);
        s.updates.gameFinished = finished;
        s.updates.gameDeleted = deleted;
        s.updates.winnerId = winner;
        (iAmFirst ? s.firstPlayer : s.secondPlayer).animationsPlayed = myPlayed;
        return s;
    }

    // A simulated match of the given winning side (-1: any), played afresh for each record.
    static GameState Played(int winnerSide)
    {
        for (int seed = 7; ; seed++)
        {
            var s = Tests.Match.RefereeTests.SimulatedRecord(seed);
            bool firstWon = s.updates.winnerId != "";
            if (s.updates.gameFinished && (winnerSide < 0 || firstWon == (winnerSide == 0))) return s;
        }
    }

    static object? Tree<T>(T record) => JsonTree.Parse(RecordSerializer.ToJson(record));

    static GameInfoSummary Summary(string gid, GameDisposition d = GameDisposition.Ongoing) =>
        new() { gameId = gid, disposition = d, opponentInfo = new PlayerInfo { id = Them, displayName = "Them" } };

    void ListWith(params (string key, GameInfoSummary? summary)[] entries)
    {
        var map = new Dictionary<string, object?>();
        foreach (var (key, summary) in entries) map[key] = summary == null ? null : Tree(summary);
        _gm.OnGamesListData(map);
    }

    // ---- the referee ----

    [Fact]
    public void ARecordBreakingTheRulesIsDisputedAndTheLogNamesTheMoveAndTheRule()
    {
        ListWith(("k1", Summary(Gid)));
        // A won match whose winner put a card on a foundation where it does not fit.
        var cheat = Match(1, finished: true, winner: Me, myPlayed: 1);
        var board = MatchBoard.FromRecord(Match(3), logMoves: false);
        int card = board.HandStacks(0).Select(h => h.topCard).First(c => CardTable.ValueOf(c) != 1);
        cheat.updates.moves.Insert(3, new GameMove(card, MatchBoard.FoundationStart));
        _gm.OnGameData(Gid, Tree(cheat));

        Assert.NotNull(_gm.GetDispute(Gid));
        Assert.Null(_gm.GetActiveGameInfo(Gid));
        Assert.False(_gm.IsGameLoadable(Gid));
        Assert.Contains(_log, l => l.Contains($"Match {Gid} is disputed") && l.Contains($"move 3: card {card} may not go from stack"));
        Assert.Equal(0, _recorder.total);

        // Whatever the record says later, the match counts for nobody.
        _gm.OnGameData(Gid, Tree(Match(1, finished: true, winner: Me, myPlayed: 1)));
        Assert.Null(_gm.GetActiveGameInfo(Gid));
        Assert.Equal(0, _recorder.total);
    }

    // ---- queuing ----

    [Fact]
    public void ShorterUpdatesThanTheHeldRecordArePreventedUnlessForced()
    {
        ListWith(("k1", Summary(Gid)));
        _gm.OnGameData(Gid, Tree(Match(12)));

        _gm.PushGameUpdates(Gid, Match(10).updates, force: false);
        Assert.Contains("Push game update prevented: 10 < 12", _log);
        Assert.Null(_gm.GetPushedGameUpdate(Gid));

        _gm.PushGameUpdates(Gid, Match(10).updates, force: true);
        Assert.Equal(10, _gm.GetPushedGameUpdate(Gid)!.payloadNumMoves);
    }

    [Fact]
    public void FewerMovesThanAlreadyQueuedKeepTheQueuedPayload()
    {
        var ten = Match(10).updates;
        _gm.PushGameUpdates(Gid, ten, force: false);
        ten.moves.Add(new GameMove(1, 1)); // later changes to the board's record do not leak into the queue
        _gm.PushGameUpdates(Gid, Match(9).updates, force: false);

        Assert.Contains("Push game update less than existing: 9 < 10", _log);
        var status = _gm.GetPushedGameUpdate(Gid)!;
        Assert.Equal(10, status.payloadNumMoves);
        Assert.Equal(10, RecordSerializer.FromJson<GameUpdates>(status.payload).moves.Count);
    }

    [Fact]
    public void AStoredPayloadIsDroppedAndOneQueuedDuringTheSendIsKept()
    {
        _gm.PushGameUpdates(Gid, Match(10).updates, force: false);
        var status = _gm.GetPushedGameUpdate(Gid)!;
        // As the send does: the latest payload goes out.
        status.isSendingLatest = true;
        status.sendingNumMoves = 10;
        _gm.PushGameUpdates(Gid, Match(12).updates, force: false);
        _gm.PushGameUpdateSucceeded(status);
        Assert.False(status.upToDate);
        Assert.Equal(12, RecordSerializer.FromJson<GameUpdates>(status.payload).moves.Count);

        status.isSendingLatest = true;
        status.sendingNumMoves = 12;
        _gm.PushGameUpdateSucceeded(status);
        Assert.True(status.upToDate);
        Assert.Equal(12, status.storedNumMoves);
        Assert.Equal("", status.payload);
    }

    [Fact]
    public void OwnPlayerRecordNeverQueuesLessProgress()
    {
        _gm.PushLocalPlayerGameData(Gid, new PlayerInfo { id = Me, animationsPlayed = 5 }, isFirstPlayer: true);
        _gm.PushLocalPlayerGameData(Gid, new PlayerInfo { id = Me, animationsPlayed = 4 }, isFirstPlayer: true);
        Assert.Equal(5, _gm.GetPushedLocalPlayerStatus(Gid)!.payloadNumMoves);

        // Nor below what the held record already shows for this side.
        ListWith(("k1", Summary(Gid)));
        _gm.OnGameData(Gid, Tree(Match(8, myPlayed: 8)));
        _gm.PushLocalPlayerGameData(Gid, new PlayerInfo { id = Me, animationsPlayed = 6 }, isFirstPlayer: true);
        Assert.Equal(5, _gm.GetPushedLocalPlayerStatus(Gid)!.payloadNumMoves);
    }

    [Fact]
    public void MatchWithoutStoredDocumentQueuesNothing()
    {
        _gm.PushGameUpdates("", Match(3).updates, force: true);
        _gm.PushLocalPlayerGameData("", new PlayerInfo { animationsPlayed = 3 }, true);
        Assert.Null(_gm.GetPushedGameUpdate(""));
        Assert.Null(_gm.GetPushedLocalPlayerStatus(""));
    }

    // ---- the match-record handler ----

    [Fact]
    public void FinishedMatchLeavesTheActiveListOnceTheLocalPlayerHasSeenEveryMove()
    {
        ListWith(("k1", Summary(Gid)));
        Assert.True(_gm.waitingOnGamesFirstUpdate);

        _gm.OnGameData(Gid, Tree(Match(20, finished: true, winner: Me, myPlayed: 19)));
        Assert.False(_gm.waitingOnGamesFirstUpdate);
        Assert.NotNull(_gm.GetActiveGameInfo(Gid));
        Assert.Equal(0, _recorder.total);

        _gm.OnGameData(Gid, Tree(Match(20, finished: true, winner: Me, myPlayed: 20)));
        _gm.OnGameData(Gid, Tree(Match(20, finished: true, winner: Me, myPlayed: 20)));
        Assert.Null(_gm.GetActiveGameInfo(Gid));
        Assert.Equal(GameDisposition.Won, _gm.GetGameInfoSummary(Gid)!.disposition);
        Assert.True(_gm.GetGameInfoSummary(Gid)!.gameFinished);
        Assert.Equal(new[] { GamesManager.WinsField }, _recorder.calls);
        Assert.True(_list.lastHaveAllGames);
    }

    [Theory]
    [InlineData(GameDisposition.Won)]
    [InlineData(GameDisposition.Lost)]
    public void AlreadyDecidedSummaryIsNotCountedAgain(GameDisposition decided)
    {
        ListWith(("k1", Summary(Gid)));
        _gm.OnGameData(Gid, Tree(Match(4)));
        _gm.GetGameInfoSummary(Gid)!.disposition = decided;
        int updates = _gm.summaryUpdates;

        _gm.OnGameData(Gid, Tree(Match(4, finished: true, winner: Them, myPlayed: 4)));
        Assert.Null(_gm.GetActiveGameInfo(Gid));
        Assert.Equal(decided, _gm.GetGameInfoSummary(Gid)!.disposition);
        Assert.Equal(updates, _gm.summaryUpdates);
        Assert.Empty(_recorder.calls);
    }

    [Fact]
    public void LostMatchIsCountedAsALossForTheSecondPlayer()
    {
        ListWith(("k1", Summary(Gid)));
        _gm.OnGameData(Gid, Tree(Match(6, finished: true, winner: Them, myPlayed: 6, iAmFirst: false)));
        Assert.Equal(GameDisposition.Lost, _gm.GetGameInfoSummary(Gid)!.disposition);
        Assert.Equal(new[] { GamesManager.LossesField }, _recorder.calls);
    }

    [Fact]
    public void OlderRecordIsIgnoredAndOwnProgressIsNeverShownLess()
    {
        ListWith(("k1", Summary(Gid)));
        _gm.OnGameData(Gid, Tree(Match(10, myPlayed: 3)));
        _gm.PushLocalPlayerGameData(Gid, new PlayerInfo { id = Me, animationsPlayed = 9 }, isFirstPlayer: true);

        _gm.OnGameData(Gid, Tree(Match(8, myPlayed: 8)));
        Assert.Equal(10, _gm.GetActiveGameInfo(Gid)!.updates.moves.Count);

        // The echo of an older own upload must not make the board replay moves it has already shown.
        _gm.OnGameData(Gid, Tree(Match(11, myPlayed: 4)));
        Assert.Equal(11, _gm.GetActiveGameInfo(Gid)!.updates.moves.Count);
        Assert.Equal(9, _gm.GetActiveGameInfo(Gid)!.firstPlayer.animationsPlayed);
    }

    [Fact]
    public void DeletedMatchStaysActiveAndCountsForNobody()
    {
        ListWith(("k1", Summary(Gid)));
        _gm.OnGameData(Gid, Tree(Match(5, finished: true, deleted: true, winner: Me, myPlayed: 5)));
        Assert.True(_gm.GetActiveGameInfo(Gid)!.updates.gameDeleted);
        Assert.Equal(GameDisposition.Ongoing, _gm.GetGameInfoSummary(Gid)!.disposition);
        Assert.Empty(_recorder.calls);
    }

    public static TheoryData<string, string> DamagedDocuments => new()
    {
        { "not an object", "\"text\"" },
        { "moves of the wrong type", "{\"updates\":{\"moves\":\"x\"}}" },
        { "a move naming no card", "{\"updates\":{\"moves\":[{\"cardNum\":77,\"destStack\":1}]}}" },
        { "a move to no stack", "{\"updates\":{\"moves\":[{\"cardNum\":1,\"destStack\":40}]}}" },
        { "a null move", "{\"updates\":{\"moves\":[null]}}" },
        { "a short deck", "{\"startingDeck\":[1,2,3]}" },
    };

    [Theory]
    [MemberData(nameof(DamagedDocuments))]
    public void DamagedRecordIsMarkedNotLoadableAndKeepsTheLastGoodOne(string what, string damage)
    {
        ListWith(("k1", Summary(Gid)));
        _gm.OnGameData(Gid, Tree(Match(3)));

        var tree = JsonTree.Parse(damage);
        if (tree is Dictionary<string, object?> patch && Tree(Match(4)) is Dictionary<string, object?> full)
        {
            foreach (var (k, v) in patch) full[k] = v;
            tree = full;
        }
        _gm.OnGameData(Gid, tree);
        Assert.False(_gm.IsGameLoadable(Gid), what);
        Assert.Equal(3, _gm.GetActiveGameInfo(Gid)!.updates.moves.Count);

        _gm.OnGameData(Gid, Tree(Match(5)));
        Assert.True(_gm.IsGameLoadable(Gid));
        Assert.Equal(5, _gm.GetActiveGameInfo(Gid)!.updates.moves.Count);
    }

    [Fact]
    public void HeartbeatEchoMeasuresTheUpdateTime()
    {
        ListWith(("k1", Summary(Gid)));
        _gm.PushLocalPlayerGameData(Gid, new PlayerInfo { id = Me, heartbeat = 7, animationsPlayed = 0 }, true);
        _host.Step(30);
        var echoed = Match(0);
        echoed.firstPlayer.heartbeat = 7;
        _gm.OnGameData(Gid, Tree(echoed));
        Assert.InRange(_gm.DBUpdateTime, 0.45f, 0.55f);
    }

    // ---- the games list ----

    [Fact]
    public void RemovedSummaryLeavesTheListAndStopsTheWatch()
    {
        ListWith(("k1", Summary(Gid)), ("k2", Summary("-GAME2")));
        Assert.True(_gm.IsMonitoringGame(Gid));
        int before = _gm.summaryUpdates;

        ListWith(("k1", null), ("k2", Summary("-GAME2")));
        Assert.Null(_gm.GetGameInfoSummary(Gid));
        Assert.False(_gm.IsMonitoringGame(Gid));
        Assert.Equal(before + 1, _gm.summaryUpdates);

        // A fresh stream after a reconnect lists only what is left, with no removal entries.
        ListWith(("k3", Summary("-GAME3")));
        Assert.Null(_gm.GetGameInfoSummary("-GAME2"));
        Assert.False(_gm.IsMonitoringGame("-GAME2"));
        Assert.True(_gm.IsMonitoringGame("-GAME3"));
        _gm.OnGamesListData(null);
        Assert.Empty(_gm.allGames);
        Assert.Equal(0, _list.lastAllGames);
    }

    [Fact]
    public void FinishedSummaryIsListedButNotWatched()
    {
        ListWith(("k1", Summary(Gid, GameDisposition.Won)), ("k2", new GameInfoSummary { gameId = "" }));
        Assert.NotNull(_gm.GetGameInfoSummary(Gid));
        Assert.False(_gm.IsMonitoringGame(Gid));
        Assert.Single(_gm.allGames);
    }

    // ---- chat ----

    [Fact]
    public void ChatKeepsTheWatchedMatchesMessagesInOrder()
    {
        _gm.MonitorGameChat(Gid);
        var chat = _gm.chat;
        _gm.MonitorGameChat(Gid);
        Assert.Same(chat, _gm.chat);

        var doc = JsonTree.Parse("{\"firstPlayerRead\":2,\"secondPlayerRead\":1,\"messages\":{\"-a\":\"Me: hi\",\"-b\":5,\"-c\":\"Them: yo\"}}");
        _gm.OnChatData(Gid, doc);
        Assert.Equal(new[] { "Me: hi", "Them: yo" }, chat.messages);
        Assert.Equal((2, 1, 1), (chat.firstPlayerRead, chat.secondPlayerRead, chat.updates));

        _gm.OnChatData(Gid, JsonTree.Parse("{\"firstPlayerRead\":9}"));
        Assert.Equal(1, chat.updates);

        _gm.MonitorGameChat("-OTHER");
        _gm.OnChatData(Gid, doc);
        Assert.Empty(_gm.chat.messages);
        Assert.Equal(0, _gm.chat.updates);
    }

    internal sealed class FakeGamesList : IGamesListView
    {
        public bool loading;
        public int redraws, loadingGames, lastAllGames;
        public bool lastHaveAllGames;
        public bool IsLoading { set => loading = value; }

        public void UpdateMenu(IReadOnlyDictionary<string, GameInfoSummary> allGames, IReadOnlyDictionary<string, GameState> activeGames, bool haveAllGames)
        {
            redraws++;
            lastAllGames = allGames.Count;
            lastHaveAllGames = haveAllGames;
        }

        public void AddLoadingGame() => loadingGames++;
        public void RemoveLoadingGame() => loadingGames--;
    }

    internal sealed class CountingRecorder : IResultRecorder
    {
        public readonly List<string> calls = new();
        public int total => calls.Count;
        public void AddInt(string fieldName, int amount) { for (int i = 0; i < amount; i++) calls.Add(fieldName); }
    }
}
