using System.Collections;
using TableauDuel.Cloud;
using TableauDuel.Match;
using TableauDuel.Platform;

namespace TableauDuel.App;

/// <summary>
/// One run of online matchmaking through the lobby. There is no matchmaker on the server: clients
/// pair themselves through "/lobby", and the database's conditional write settles who joins whom.
/// A client never joins an entry that was already there when it arrived, so of two waiting clients
/// the later one hosts: it creates the match and confirms it in its entry; the joiner, seeing the
/// confirmation, removes both entries.
/// </summary>
/// <remarks>
/// The application controller makes one run per press of the play-online control and starts
/// <see cref="PlayOnlineCo"/> as a step task; <see cref="Cancel"/> ends the waiting. A run is never
/// restarted, so a cancelled run still finishing its last request cannot disturb the next one.
/// </remarks>
public sealed class LobbyMatchmaking
{
    /// <summary>Entries a newcomer keeps: the lobby is trimmed to its last four (and "a").</summary>
    public const int KeptLobbyEntries = 4;

    readonly DataStore _store;
    readonly LocalPlayerProfile _me;
    readonly string _clientPrefix;

    /// <summary>The coin flip's draw, a non-negative integer: odd puts the challenger first.</summary>
    public Func<int> randomDraw = () => UniformRandom.Range(0, int.MaxValue);
    /// <summary>Unscaled seconds before a failed match push is tried again while the join request stands.</summary>
    public float hostRetryDelay = 1f;
    /// <summary>
    /// Unscaled seconds the run keeps watching, once its match is agreed, the entries whose hosts accepted its
    /// join request: such a host may still make a match for this client, which is then taken too.
    /// </summary>
    public float acceptedJoinWait = 5f;
    /// <summary>
    /// The application controller's <c>CancelMatchmaking()</c>, which restores the menu and calls
    /// <see cref="Cancel"/>; the run calls it when it ends by itself. Without one the run only clears its flag.
    /// </summary>
    public Action? cancelMatchmaking;

    // Matchmaking state.
    public bool inMatchmaking;
    /// <summary>The lobby as last delivered: a map of entries, or null when the lobby is empty or not a map.</summary>
    public Dictionary<string, object?>? snapshot;
    public int revision;
    int _processedRevision;
    public readonly List<string> startingKeys = new();
    public readonly List<string> writtenKeys = new();
    public string ourGameId = "";
    public string newGameId = "";
    public PlayerInfo? opponentInfo;
    public bool error;

    /// <summary>This client created the agreed match (as host).</summary>
    public bool hosted;
    /// <summary>The own summary of the agreed match was stored.</summary>
    public bool summaryWritten;
    public bool finished;
    /// <summary>Matches a host made for this client besides the agreed one (it asked to join that host too), taken into its list.</summary>
    public readonly List<string> extraGameIds = new();
    /// <summary>Entries whose join request the database took (the conditional write succeeded).</summary>
    readonly List<string> _acceptedJoins = new();

    DataStore.Monitor? _monitor;
    bool _ourEntryAnswered;
    float _hostRetryAt = float.NaN;
    readonly HashSet<string> _reportedUnreadable = new();

    public LobbyMatchmaking(DataStore store, LocalPlayerProfile me, string clientPrefix = "Game.")
    {
        _store = store;
        _me = me;
        _clientPrefix = clientPrefix;
    }

    string uid => _me.id;

    void Say(string line) => Log.Info(_clientPrefix + line);
    void Complain(string line) => Log.Error(_clientPrefix + line);

    /// <summary>Ends the waiting: the loop stops at its next check; no summary is written.</summary>
    public void Cancel()
    {
        bool waiting = inMatchmaking && newGameId.Length == 0;
        inMatchmaking = false;
        // A player who gave up must not be found by the next arrival: the own entry goes (now, or when its push answers).
        if (waiting) RemoveOurEntry();
    }

    bool _removeOurEntry;

    void RemoveOurEntry()
    {
        _removeOurEntry = true;
        if (ourGameId.Length == 0) return;
        Say("MATCHMAKE: removing our lobby entry");
        _store.DeleteData(DbPaths.LobbyEntry(ourGameId));
    }

    PlayerInfo Me() => new() { id = _me.id, displayName = _me.displayName, photoUrl = _me.photoUrl, avatarID = _me.avatarID };

    public IEnumerator PlayOnlineCo()
    {
        inMatchmaking = true;
        snapshot = null;
        revision = 0;
        _processedRevision = 0;

        _monitor = _store.MonitorData(DbPaths.Lobby, OnLobbyData);
        Say("MATCHMAKE: Start monitoring lobby");
        var extras = new List<(string gameId, PlayerInfo host)>();
        try
        {
            yield return new WaitUntil(() => revision != 0 || !inMatchmaking);
            if (inMatchmaking)
            {
                Say("MATCHMAKE: Got initial lobby");
                _processedRevision = revision;
                TrimLobby();
                PushOurEntry();

                opponentInfo = null;
                newGameId = "";
                while (newGameId.Length == 0 && inMatchmaking)
                {
                    yield return null;
                    bool retryDue = !float.IsNaN(_hostRetryAt) && Time.unscaledTime >= _hostRetryAt;
                    if (revision == _processedRevision && !retryDue) continue;
                    // Deliveries that arrive while the scan waits are scanned on the next frame.
                    int scanned = revision;
                    _hostRetryAt = float.NaN;
                    yield return ScanCo();
                    _processedRevision = scanned;
                }
            }

            if (inMatchmaking && newGameId.Length > 0 && opponentInfo != null)
            {
                var push = new WaitForResult<string>();
                _store.PushData(DbPaths.UserGames(uid), RecordSerializer.ToJson(Matchmaking.NewSummary(newGameId, opponentInfo)), key => push.Set(key));
                yield return push;
                if ((push.result ?? "").Length == 0)
                {
                    error = true;
                    Complain("Error in creating game");
                }
                else summaryWritten = true;
            }

            if (newGameId.Length == 0) Say("MATCHMAKE: cancelled");
            Say("MATCHMAKE: Launch game: " + newGameId);
            bool agreed = newGameId.Length > 0 && inMatchmaking;
            if (inMatchmaking)
            {
                if (cancelMatchmaking != null) cancelMatchmaking();
                else Cancel();
            }

            // A host that took this client's join request while this client settled on another match makes a
            // match that only that host would list (its opponent stops reading the lobby): watch those entries
            // a little longer, and take such a match too. The menu is already back meanwhile.
            if (agreed)
            {
                float until = Time.unscaledTime + acceptedJoinWait;
                while (CollectAcceptedJoins(extras) && Time.unscaledTime < until) yield return null;
            }
        }
        finally
        {
            _monitor?.Close();
            _monitor = null;
        }

        foreach (var (gameId, host) in extras)
        {
            Say("MATCHMAKE: host made a second game for us, taking it: " + gameId);
            var push = new WaitForResult<string>();
            _store.PushData(DbPaths.UserGames(uid), RecordSerializer.ToJson(Matchmaking.NewSummary(gameId, host)), key => push.Set(key));
            yield return push;
            if ((push.result ?? "").Length == 0) Complain("Error in creating game");
            else extraGameIds.Add(gameId);
        }
        finished = true;
    }

    /// <summary>
    /// Goes through the entries whose host accepted this client's join request: a confirmed one (a match
    /// other than the agreed one) is taken and cleaned up as a joiner does; a removed one is dropped.
    /// True while some are still unanswered.
    /// </summary>
    bool CollectAcceptedJoins(List<(string gameId, PlayerInfo host)> extras)
    {
        for (int i = _acceptedJoins.Count - 1; i >= 0; i--)
        {
            string key = _acceptedJoins[i];
            object? value = snapshot?.GetValueOrDefault(key);
            if (value == null || !TryReadEntry(key, value, out var game) || game.challengerInfo.id != uid)
            {
                _acceptedJoins.RemoveAt(i);
                continue;
            }
            if (game.gameId.Length == 0) continue;
            _acceptedJoins.RemoveAt(i);
            if (game.gameId == newGameId) continue;
            extras.Add((game.gameId, game.hostInfo));
            _store.DeleteData(DbPaths.LobbyEntry(key));
        }
        return _acceptedJoins.Count > 0;
    }

    void OnLobbyData(object? tree)
    {
        snapshot = tree as Dictionary<string, object?>;
        revision++;
    }

    /// <summary>Every arriving client trims the lobby to its last four entries, sparing the fixed child.</summary>
    void TrimLobby()
    {
        var keys = snapshot?.Keys.ToList() ?? new List<string>();
        int keep = keys.Count - KeptLobbyEntries;
        for (int i = 0; i < keys.Count; i++)
        {
            startingKeys.Add(keys[i]);
            if (i < keep && keys[i] != DbPaths.LobbyFixedChild) _store.DeleteData(DbPaths.LobbyEntry(keys[i]));
        }
    }

    void PushOurEntry()
    {
        var entry = new LobbyGame { hostInfo = Me(), timestamp = DateTime.UtcNow.Ticks };
        Say("HOST INFO DISPLAY NAME: (" + _me.displayName + ")");
        error = false;
        ourGameId = "";
        _store.PushData(DbPaths.Lobby, RecordSerializer.ToJson(entry), key =>
        {
            _ourEntryAnswered = true;
            if (key.Length == 0)
            {
                error = true;
                Complain("MATCHMAKE: ERROR Adding our game to lobby");
            }
            else
            {
                ourGameId = key;
                Say("MATCHMAKE: Added our game request to lobby");
                if (_removeOurEntry) RemoveOurEntry();
            }
        });
    }

    /// <summary>True once the push of the own entry has been answered (either way).</summary>
    public bool ourEntryAnswered => _ourEntryAnswered;

    IEnumerator ScanCo()
    {
        Say("MATCHMAKE: New lobby revision: " + revision);
        string candidate = "";
        // The monitor changes the tree in place between frames; the scan works on this frame's keys.
        var entries = snapshot?.ToList() ?? new List<KeyValuePair<string, object?>>();
        foreach (var (key, value) in entries)
        {
            if (startingKeys.Contains(key) || value == null || key == DbPaths.LobbyFixedChild) continue;
            if (!TryReadEntry(key, value, out var game)) continue;

            if (game.hostInfo.id == uid && game.challengerInfo.id.Length > 0 && game.gameId.Length == 0)
            {
                Say("MATCHMAKE: challenger joined game, launching");
                yield return HostCo(key, game);
                yield break;
            }
            if (game.challengerInfo.id == uid && game.gameId.Length > 0)
            {
                Say("MATCHMAKE: host confirmed game, launching");
                newGameId = game.gameId;
                opponentInfo = game.hostInfo;
                _store.DeleteData(DbPaths.LobbyEntry(key));
                if (ourGameId.Length > 0) _store.DeleteData(DbPaths.LobbyEntry(ourGameId));
                yield break;
            }
            if (!writtenKeys.Contains(key) && game.isOpen && game.hostInfo.id != uid)
                candidate = key;
        }

        if (candidate.Length > 0 && newGameId.Length == 0)
            yield return JoinCo(candidate);
    }

    /// <summary>Reads a lobby value as an entry; one that is no lobby entry is skipped (and said once).</summary>
    bool TryReadEntry(string key, object? value, out LobbyGame game)
    {
        string problem = "not an object";
        if (value is Dictionary<string, object?> map)
        {
            // Ticks do not survive the tree's doubles, and no client reads them.
            var fields = map.Where(kv => kv.Key != nameof(LobbyGame.timestamp)).ToDictionary(kv => kv.Key, kv => kv.Value);
            if (RecordSerializer.TryFromJson(JsonTree.Write(fields), out game, out problem)
                && game.hostInfo != null && game.challengerInfo != null && game.gameId != null)
                return true;
        }
        game = new LobbyGame();
        if (_reportedUnreadable.Add(key))
            Log.Warn(_clientPrefix + $"MATCHMAKE: lobby entry {key} is not a lobby game ({problem}); skipped");
        return false;
    }

    IEnumerator HostCo(string key, LobbyGame game)
    {
        var state = new GameState();
        state.GenerateGame();
        var host = game.hostInfo;
        var challenger = game.challengerInfo;
        if (randomDraw() % 2 == 1)
        {
            state.firstPlayer = challenger;
            state.secondPlayer = host;
        }
        else
        {
            state.firstPlayer = host;
            state.secondPlayer = challenger;
        }
        state.timed = true;
        opponentInfo = challenger;
        var json = RecordSerializer.ToJson(state);
        Say("Pushing game: " + json);

        var push = new WaitForResult<string>();
        _store.PushData(DbPaths.Games, json, k => push.Set(k));
        yield return push;
        var gameId = push.result ?? "";
        if (gameId.Length == 0)
        {
            error = true;
            Complain("Error in creating game");
            // The joiner is still waiting on this entry: the next scan makes the match again.
            _hostRetryAt = Time.unscaledTime + hostRetryDelay;
            yield break;
        }
        newGameId = gameId;
        hosted = true;
        _store.PatchData(DbPaths.LobbyEntry(key), RecordSerializer.ToJson(new GameIdPatch { gameId = gameId }), "",
            answer => Complain("Error writing gameID"), null);
    }

    sealed class GameIdPatch
    {
        public string gameId = "";
    }

    IEnumerator JoinCo(string key)
    {
        Say("MATCHMAKE: found game to join: " + key);
        // Tried at most once, whatever the outcome.
        writtenKeys.Add(key);
        var read = new WaitForResult<(string body, string etag)?>();
        _store.GetData(DbPaths.LobbyEntry(key), (body, etag) => read.Set((body, etag)), _ => read.Set(null));
        yield return read;
        if (read.result is not { } answer)
        {
            Log.Warn(_clientPrefix + "MATCHMAKE: could not read lobby entry " + key + "; skipped");
            yield break;
        }
        var tree = JsonTree.Parse(answer.body);
        if (tree == null || !TryReadEntry(key, tree, out var game) || !game.isOpen || game.hostInfo.id == uid)
            yield break;

        Say("MATCHMAKE: sending request to join game");
        // The entry goes back as it was read, with only the challenger filled in.
        var entry = (Dictionary<string, object?>)tree;
        entry[nameof(LobbyGame.challengerInfo)] = JsonTree.Parse(RecordSerializer.ToJson(Me()));
        _store.PutData(DbPaths.LobbyEntry(key), JsonTree.Write(entry), answer.etag,
            body => Complain("Error writing lobby data: " + body), () => _acceptedJoins.Add(key));
    }
}
