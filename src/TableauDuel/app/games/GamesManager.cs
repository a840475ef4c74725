using System.Globalization;
using TableauDuel.Cloud;
using TableauDuel.Match;
using TableauDuel.Match.Board;
using TableauDuel.Platform;

namespace TableauDuel.App;

/// <summary>
/// The client's view of everything the user is playing: watches the user's games list, keeps the
/// newest record of every ongoing match, records each finished match once as won or lost, and
/// uploads the local player's changes, one request in flight per match and kind, always the newest.
/// Boards never talk to the database about a match; they read the held record here and hand their
/// changes over each frame.
/// </summary>
public sealed class GamesManager : Component, IMatchSync
{
    public const string WinsField = PlayerAccount.Fields.wins;
    public const string LossesField = PlayerAccount.Fields.losses;
    /// <summary>Heartbeats that are superseded before they are stored never come back; keep only the newest.</summary>
    public const int MaxHeartbeatRecords = 32;
    /// <summary>
    /// After a failed upload the next try goes out on the next frame; further failures wait this long,
    /// doubling up to <see cref="UploadRetryMaxDelay"/>, so an outage or a refused write is not hammered.
    /// </summary>
    public const float UploadRetryFirstDelay = 0.1f, UploadRetryMaxDelay = 2f;

    /// <summary>The games list screen; nothing is drawn without one.</summary>
    public IGamesListView? gamesList;
    /// <summary>The account counters that wins and losses go to.</summary>
    public IResultRecorder? resultRecorder;
    /// <summary>Told of each updates upload and each match record delivered; the load driver times moves with it.</summary>
    public IMatchTrafficObserver? trafficObserver;
    /// <summary>The signed-in player's match history; each finished match is added to it once.</summary>
    public MatchHistory? history;

    DataStore? _dataStore;
    bool _countResults;
    bool _begun;
    string _firebaseUserId = "";
    DataStore.Monitor? _gamesListMonitor;

    /// <summary>Raised for every summary read from a games-list delivery and for every recorded outcome.</summary>
    public int summaryUpdates;

    readonly Dictionary<string, GameInfoSummary> _allGames = new();
    readonly Dictionary<string, GameState> _activeGames = new();
    readonly List<PushedGameUpdateStatus> _pushedGameUpdates = new();
    readonly List<PushedGameUpdateStatus> _localPlayerDataStatus = new();
    /// <summary>What is kept about each match besides its summary and record; see <see cref="TrackedMatch"/>.</summary>
    readonly Dictionary<string, TrackedMatch> _matches = new();
    readonly Dictionary<string, string> _summaryPathToGameId = new();
    /// <summary>The record each match was last judged fair on, so heartbeats are not judged again.</summary>
    readonly Dictionary<string, (int moves, bool finished, bool deleted, string winner)> _judgedFair = new();

    /// <summary>Seconds the last successful upload request took; -1 before the first.</summary>
    public float DBPingTime = -1;
    /// <summary>Seconds from queuing a heartbeat to seeing it come back in the match record; -1 before the first.</summary>
    public float DBUpdateTime = -1;

    float IMatchSync.DBPingTime => DBPingTime < 0 ? -1 : DBPingTime * 1000f;
    float IMatchSync.DBUpdateTime => DBUpdateTime < 0 ? -1 : DBUpdateTime * 1000f;

    /// <summary>The chat of the match on the board, in its own service.</summary>
    public readonly ChatService chatService = new();

    public DataStore? dataStore => _dataStore;
    public string firebaseUserId => _firebaseUserId;
    public IReadOnlyDictionary<string, GameState> activeGames => _activeGames;
    public IReadOnlyDictionary<string, GameInfoSummary> allGames => _allGames;
    public ChatState chat => chatService.chat;
    public bool waitingOnGamesFirstUpdate => _matches.Values.Any(m => m.awaitingFirstRecord);

    TrackedMatch Match(string gameId) => _matches.TryGetValue(gameId, out var m) ? m : _matches[gameId] = new TrackedMatch();
    TrackedMatch? Tracked(string gameId) => _matches.GetValueOrDefault(gameId);
    public bool isMonitoring => _begun;

    static float now => Time.unscaledTime;

    // ---- start ----

    /// <summary>
    /// Starts watching the user's games list. The application controller calls it once the account
    /// has arrived (with <paramref name="countResults"/> true); a bot persona calls it with its bot id
    /// and its own data store, and counts nothing.
    /// </summary>
    public void Begin(string userId, DataStore store, bool countResults)
    {
        if (_begun)
        {
            if (userId != _firebaseUserId) Log.Warn("games manager already watches another user; a new sign-in restarts the application");
            return;
        }
        _begun = true;
        _firebaseUserId = userId;
        _dataStore = store;
        chatService.store = store;
        _countResults = countResults;
        if (gamesList != null) gamesList.IsLoading = true;
        Log.Debug("MONITORING GAMES....");
        _gamesListMonitor = store.MonitorData(DbPaths.UserGames(userId), OnGamesListData);
    }

    /// <summary>Starts for the application controller's signed-in user, counting results in the account.</summary>
    public void BeginForSignedInUser(string uid, DataStore? store, Func<PlayerAccount?> account)
    {
        if (store == null || uid.Length == 0)
        {
            Log.Error("games manager cannot start: no signed-in user or no data store");
            return;
        }
        resultRecorder ??= new AccountResultRecorder(account);
        history ??= new MatchHistory(store, uid);
        Begin(uid, store, countResults: true);
    }

    /// <summary>Takes a user id without opening any monitor, so handlers can be fed trees directly.</summary>
    internal void BeginDetached(string userId, bool countResults)
    {
        _begun = true;
        _firebaseUserId = userId;
        _countResults = countResults;
    }

    protected override void Update()
    {
        UpdatePushGameUpdates();
        UpdatePushLocalPlayerUpdates();
    }

    protected override void OnDestroy()
    {
        StopMonitoring();
        _gamesListMonitor?.Close();
        _gamesListMonitor = null;
        chatService.Close();
    }

    // ---- lookups ----

    public GameInfoSummary? GetGameInfoSummary(string gameId) => _allGames.GetValueOrDefault(gameId);

    public GameState? GetActiveGameInfo(string gameId) => _activeGames.GetValueOrDefault(gameId);

    /// <summary>True when the match has a monitor whose stream is not connected.</summary>
    public bool IsGameLoading(string gameId) => Tracked(gameId)?.monitor is { isConnected: false };

    /// <summary>False when the newest delivered document of the match was damaged; the games list shows it as not loadable.</summary>
    public bool IsGameLoadable(string gameId) => Tracked(gameId) is not ({ loadProblem: not null } or { dispute: not null });

    /// <summary>Why the match is not loadable, or "".</summary>
    public string GetLoadProblem(string gameId) => Tracked(gameId)?.loadProblem ?? Tracked(gameId)?.dispute?.detail ?? "";

    /// <summary>The referee's finding when the match's record broke the rules; such a match counts for nobody.</summary>
    public MatchDispute? GetDispute(string gameId) => Tracked(gameId)?.dispute;

    public PushedGameUpdateStatus? GetPushedGameUpdate(string gameId) => _pushedGameUpdates.Find(s => s.gameId == gameId);

    public PushedGameUpdateStatus? GetPushedLocalPlayerStatus(string gameId) => _localPlayerDataStatus.Find(s => s.gameId == gameId);

    public bool IsMonitoringGame(string gameId) => Tracked(gameId)?.tracking == true;

    // ---- games list ----

    internal void OnGamesListData(object? tree)
    {
        if (gamesList != null) gamesList.IsLoading = false;
        Log.Debug("GOT GAMES DATA UPDATE");
        if (tree is not Dictionary<string, object?> map)
        {
            // No list at all. With summaries held, the list was removed while we were away (a fresh
            // stream after a reconnect carries no removal entries), so it counts as empty.
            if (_allGames.Count == 0) return;
            map = new Dictionary<string, object?>();
        }

        var ongoing = new HashSet<string>();
        var presentKeys = new HashSet<string>();
        foreach (var (key, value) in map)
        {
            if (value == null) continue;
            presentKeys.Add(key);
            if (!JsonTree.TryReadRecord<GameInfoSummary>(value, out var summary, out var error)
                || !DbKeys.IsValidKey(summary.gameId))
            {
                // The last good copy, if any, stays.
                Log.Warn($"Games list entry {key} is damaged and ignored: {(error.Length > 0 ? error : "no valid gameId")}");
                continue;
            }
            Log.Info("Found game: " + summary.gameId + " VS " + summary.opponentInfo.displayName);
            summaryUpdates++;
            _allGames[summary.gameId] = summary;
            Match(summary.gameId).summaryPath = DbPaths.UserGame(_firebaseUserId, key);
            _summaryPathToGameId[key] = summary.gameId;
            if (summary.disposition == GameDisposition.Ongoing)
            {
                ongoing.Add(summary.gameId);
                if (!IsMonitoringGame(summary.gameId)) StartMonitoringGame(summary.gameId);
            }
        }

        // Removed summaries: null entries, or keys a fresh first delivery no longer holds.
        foreach (var (key, gameId) in _summaryPathToGameId.ToArray())
        {
            if (presentKeys.Contains(key)) continue;
            _summaryPathToGameId.Remove(key);
            if (_summaryPathToGameId.ContainsValue(gameId)) continue;
            _allGames.Remove(gameId);
            if (Tracked(gameId) is { } gone) gone.summaryPath = null;
        }

        foreach (var gameId in _matches.Where(m => m.Value.tracking).Select(m => m.Key).ToArray())
            if (!ongoing.Contains(gameId)) StopMonitoringGame(gameId);

        RefreshDisplay();
    }

    // ---- match monitors ----

    public void StartMonitoringGame(string gameId)
    {
        Log.Debug("START MONITORING GAME: " + gameId);
        var match = Match(gameId);
        match.tracking = true;
        match.awaitingFirstRecord = true;
        match.monitor?.Close();
        match.monitor = _dataStore?.MonitorData(DbPaths.Game(gameId), tree => OnGameData(gameId, tree));
    }

    public void StopMonitoringGame(string gameId)
    {
        if (Tracked(gameId) is not { } match) return;
        match.tracking = false;
        if (match.monitor is { } m)
        {
            match.monitor = null;
            Log.Debug("STOP MONITORING GAME: " + gameId);
            m.Close();
        }
    }

    /// <summary>Closes every match monitor.</summary>
    public void StopMonitoring()
    {
        foreach (var gameId in _matches.Where(m => m.Value.tracking || m.Value.monitor != null).Select(m => m.Key).ToArray())
            StopMonitoringGame(gameId);
    }

    internal void OnGameData(string gameId, object? tree)
    {
        if (Tracked(gameId) is not { tracking: true } match) return;
        match.awaitingFirstRecord = false;
        if (tree == null)
        {
            Log.Info($"Match document {gameId} is missing; delivery ignored");
            RefreshDisplay();
            return;
        }
        if (!MatchRecordCheck.TryRead(tree, out var state, out var problem))
        {
            Log.Error($"Match {gameId} cannot be loaded: {problem}");
            match.loadProblem = problem;
            RefreshDisplay();
            return;
        }
        match.loadProblem = null;
        // A disputed match stays disputed: whatever the record says later, it counts for nobody.
        if (match.dispute != null) return;

        int numMoves = state.updates.moves.Count;
        trafficObserver?.RecordDelivered(gameId, numMoves);
        _activeGames.TryGetValue(gameId, out var held);
        if (held != null && FirstChangedMove(held.updates.moves, state.updates.moves) is var changed and >= 0)
        {
            Dispute(gameId, new MatchDispute(true, $"move {changed} was changed after it was played ({held.updates.moves[changed]} became {state.updates.moves[changed]})"));
            return;
        }
        if (held != null && numMoves < held.updates.moves.Count)
        {
            Log.Info($"Ignoring older record of {gameId}: {numMoves} < {held.updates.moves.Count} moves");
            return;
        }
        // Heartbeats deliver the same moves again and again; a record already judged fair is judged again
        // only when its moves or its result change (the held copy vouches for the moves being the same).
        var judged = (numMoves, state.updates.gameFinished, state.updates.gameDeleted, state.updates.winnerId);
        if (held == null || !_judgedFair.TryGetValue(gameId, out var last) || last != judged)
        {
            var verdict = MatchReferee.Judge(state);
            if (!verdict.valid)
            {
                Dispute(gameId, new MatchDispute(false, verdict.ToString()));
                return;
            }
            _judgedFair[gameId] = judged;
        }

        var local = state.firstPlayer.id == _firebaseUserId ? state.firstPlayer : state.secondPlayer;
        int playedAsStored = local.animationsPlayed;

        var beats = match.heartbeats;
        {
            int i = beats.FindIndex(b => b.hearbeat == local.heartbeat);
            if (i >= 0)
            {
                DBUpdateTime = now - beats[i].timestamp;
                beats.RemoveAt(i);
            }
        }

        // The held record never shows less progress than the local player has already made.
        var own = GetPushedLocalPlayerStatus(gameId);
        if (own != null && local.animationsPlayed < own.payloadNumMoves) local.animationsPlayed = own.payloadNumMoves;

        if (playedAsStored < numMoves || !state.updates.gameFinished || state.updates.gameDeleted)
        {
            _activeGames[gameId] = state;
        }
        else
        {
            _activeGames.Remove(gameId);
            RecordOutcome(gameId, state);
        }
        RefreshDisplay();
    }

    static int FirstChangedMove(List<GameMove> seen, List<GameMove> now)
    {
        for (int i = 0; i < Math.Min(seen.Count, now.Count); i++)
        {
            GameMove a = seen[i], b = now[i];
            if (a.cardNum != b.cardNum || a.destStack != b.destStack || a.stackMove != b.stackMove) return i;
        }
        return -1;
    }

    /// <summary>The record broke the rules: the match is dropped from play and no win or loss is counted for it.</summary>
    void Dispute(string gameId, MatchDispute dispute)
    {
        Match(gameId).dispute = dispute;
        _activeGames.Remove(gameId);
        Log.Warn($"Match {gameId} is disputed, no result is recorded: {dispute.detail}");
        RefreshDisplay();
    }

    void RecordOutcome(string gameId, GameState state)
    {
        if (!_allGames.TryGetValue(gameId, out var summary) || summary.disposition != GameDisposition.Ongoing) return;
        summaryUpdates++;
        bool won = state.updates.winnerId == _firebaseUserId;
        summary.disposition = won ? GameDisposition.Won : GameDisposition.Lost;
        summary.gameFinished = true;
        Log.Info($"Game {gameId} is over: {summary.disposition}");
        if (Tracked(gameId)?.summaryPath is { } path)
            _dataStore?.PutData(path, RecordSerializer.ToJson(summary), "", null, null);
        history?.Record(gameId, state, won);
        if (!_countResults) return;
        if (resultRecorder != null) resultRecorder.AddInt(won ? WinsField : LossesField, 1);
        else Log.Warn($"Game {gameId}: no account to count the {(won ? "win" : "loss")} in");
    }

    /// <summary>Redraws the games list from the two dictionaries.</summary>
    public void RefreshDisplay()
    {
        if (gamesList == null) return;
        try { gamesList.UpdateMenu(_allGames, _activeGames, !waitingOnGamesFirstUpdate); }
        catch (Exception e) { Log.Exception("games list redraw failed", e); }
    }

    // ---- the user's own changes ----

    /// <summary>Writes the summary back with <c>newGame</c> false.</summary>
    public void MarkGameAsNoLongerNew(string gameId)
    {
        if (!_allGames.TryGetValue(gameId, out var summary)) return;
        summary.newGame = false;
        if (Tracked(gameId)?.summaryPath is { } path)
            _dataStore?.PutData(path, RecordSerializer.ToJson(summary), "", null, null);
    }

    /// <summary>Removes the summary from the user's list; the games-list monitor then delivers the removal.</summary>
    public void DeleteGame(string gameid)
    {
        if (Tracked(gameid)?.summaryPath is { } path) _dataStore?.DeleteData(path);
    }

    /// <summary>Gives the match up: leaves the list, and the match ends deleted and won by the opponent.</summary>
    public void ForfeitGame(string gameid)
    {
        DeleteGame(gameid);
        if (!_activeGames.TryGetValue(gameid, out var held)) return;
        Log.Info("Forfeiting game: " + gameid);
        held.updates.gameFinished = true;
        held.updates.gameDeleted = true;
        held.updates.winnerId = held.firstPlayer.id == _firebaseUserId ? held.secondPlayer.id : held.firstPlayer.id;
        PushGameUpdates(gameid, held.updates, true);
    }

    // ---- uploads ----

    /// <summary>Queues the match's updates record. A copy is taken now; a shorter list than what is held or queued is refused unless forced.</summary>
    public void PushGameUpdates(string gameId, GameUpdates updates, bool force)
    {
        if (string.IsNullOrEmpty(gameId)) return;
        int n = updates.moves.Count;
        if (!force && _activeGames.TryGetValue(gameId, out var held) && held.updates.moves.Count > n)
        {
            Log.Info("Push game update prevented: " + n + " < " + held.updates.moves.Count);
            return;
        }
        if (QueueLatest(_pushedGameUpdates, gameId, n, () => RecordSerializer.ToJson(updates), force) is { queued: false } refused)
            Log.Info("Push game update less than existing: " + n + " < " + refused.status.payloadNumMoves);
    }

    /// <summary>
    /// The latest-wins queue both record kinds go through: one status per match; a payload showing less
    /// progress than the one queued is refused unless forced, otherwise it replaces it and goes out on
    /// the next send.
    /// </summary>
    static (PushedGameUpdateStatus status, bool queued) QueueLatest(List<PushedGameUpdateStatus> statuses, string gameId,
        int progress, Func<string> payload, bool force)
    {
        var status = statuses.Find(s => s.gameId == gameId);
        if (status == null)
        {
            status = new PushedGameUpdateStatus { gameId = gameId };
            statuses.Add(status);
        }
        if (progress < status.payloadNumMoves && !force) return (status, false);
        status.upToDate = false;
        status.payloadNumMoves = progress;
        status.isSendingLatest = false;
        status.payload = payload();
        return (status, true);
    }

    /// <summary>Queues the local player's own record of the match (never less progress than already queued or held).</summary>
    public void PushLocalPlayerGameData(string gameId, PlayerInfo playerInfo, bool isFirstPlayer)
    {
        if (string.IsNullOrEmpty(gameId)) return;
        var beats = Match(gameId).heartbeats;
        if (!beats.Exists(b => b.hearbeat == playerInfo.heartbeat))
        {
            beats.Add(new HeartbeatSendTime { hearbeat = playerInfo.heartbeat, timestamp = now });
            if (beats.Count > MaxHeartbeatRecords) beats.RemoveAt(0);
        }

        if (_activeGames.TryGetValue(gameId, out var held))
        {
            var heldPlayer = isFirstPlayer ? held.firstPlayer : held.secondPlayer;
            if (playerInfo.animationsPlayed < heldPlayer.animationsPlayed) return;
        }
        var (status, queued) = QueueLatest(_localPlayerDataStatus, gameId, playerInfo.animationsPlayed, () => RecordSerializer.ToJson(playerInfo), force: false);
        if (queued) status.isFirstPlayer = isFirstPlayer;
    }

    public void UpdatePushGameUpdates() => SendDue(_pushedGameUpdates, updates: true);

    public void UpdatePushLocalPlayerUpdates() => SendDue(_localPlayerDataStatus, updates: false);

    void SendDue(List<PushedGameUpdateStatus> statuses, bool updates)
    {
        // A data store that cannot run requests would never answer, leaving the status stuck in flight.
        if (_dataStore is not { isActiveAndEnabled: true }) return;
        foreach (var status in statuses)
        {
            if (status.upToDate || status.isSending || now < status.retryAt) continue;
            status.isSending = true;
            status.sendTime = now;
            status.isSendingLatest = true;
            var path = updates ? DbPaths.GameUpdates(status.gameId) : DbPaths.GamePlayer(status.gameId, status.isFirstPlayer);
            status.sendingNumMoves = status.payloadNumMoves;
            DataStore.PutSucceedHandler stored = () => PushGameUpdateSucceeded(status);
            if (updates && trafficObserver is { } observer)
            {
                observer.UpdatesSent(status.gameId, status.sendingNumMoves);
                stored = () =>
                {
                    PushGameUpdateSucceeded(status);
                    observer.UpdatesStored(status.gameId, status.sendingNumMoves);
                };
            }
            if (updates && MovesPatch(status) is { } patch)
                _dataStore.PatchData(path, patch, "", _ => PushGameUpdateFailed(status), stored);
            else
                _dataStore.PutData(path, status.payload, "", _ => PushGameUpdateFailed(status), stored);
        }
    }

    /// <summary>
    /// Once this client has stored the match's updates, later uploads carry only the moves the cloud does not
    /// have yet ("moves/N") and the other fields, in one multi-path update: the stored record comes out the same
    /// as a whole one, and watchers receive the new moves instead of the whole list again. Null: send it whole.
    /// </summary>
    static string? MovesPatch(PushedGameUpdateStatus status)
    {
        if (status.storedNumMoves < 0 || status.payloadNumMoves < status.storedNumMoves) return null;
        if (System.Text.Json.Nodes.JsonNode.Parse(status.payload) is not System.Text.Json.Nodes.JsonObject whole) return null;
        var patch = new System.Text.Json.Nodes.JsonObject();
        foreach (var (key, value) in whole)
        {
            if (key != "moves") { patch[key] = value?.DeepClone(); continue; }
            if (value is not System.Text.Json.Nodes.JsonArray moves) return null;
            for (var i = status.storedNumMoves; i < moves.Count; i++)
                patch["moves/" + i.ToString(CultureInfo.InvariantCulture)] = moves[i]?.DeepClone();
        }
        return patch.ToJsonString();
    }

    public void PushGameUpdateSucceeded(PushedGameUpdateStatus status)
    {
        status.storedNumMoves = status.sendingNumMoves;
        DBPingTime = now - status.sendTime;
        if (status.isSendingLatest)
        {
            status.upToDate = true;
            // Stored: nothing sends it again (a new payload comes with the next change), and a status lives as long
            // as the manager, so holding every finished match's last move list would grow with each match played.
            status.payload = "";
        }
        status.isSending = false;
        status.failures = 0;
        status.retryAt = 0;
    }

    /// <summary>
    /// The status stays not up to date, so the newest payload goes out again: at once after the first
    /// failure, then after a delay that grows with each further failure.
    /// </summary>
    public void PushGameUpdateFailed(PushedGameUpdateStatus status)
    {
        status.isSending = false;
        status.failures++;
        status.retryAt = status.failures <= 1 ? 0 : now + RetryDelay(status.failures);
    }

    /// <summary>Wait before the try that follows the given number of consecutive failures (two or more).</summary>
    public static float RetryDelay(int failures) =>
        Backoff.DelayAfter(failures, UploadRetryFirstDelay, UploadRetryMaxDelay, firstRetryAtOnce: true);

    // ---- chat ----

    /// <summary>Watches the chat of a match; called every frame by the board, so the same id is a no-op.</summary>
    public void MonitorGameChat(string gameid) => chatService.Watch(gameid);

    internal void OnChatData(string gameid, object? tree) => chatService.OnChatData(gameid, tree);
}

/// <summary>
/// What the games manager keeps about one match besides its summary and its record: its stream, whether
/// it is watched and still waits for its first record, why it cannot be loaded, where its summary is
/// stored and the heartbeats sent and not yet seen back.
/// </summary>
sealed class TrackedMatch
{
    public DataStore.Monitor? monitor;
    public bool tracking;
    public bool awaitingFirstRecord;
    public string? loadProblem;
    public string? summaryPath;
    public readonly List<HeartbeatSendTime> heartbeats = new();
    /// <summary>The referee's finding when the match's record broke the rules.</summary>
    public MatchDispute? dispute;
}
