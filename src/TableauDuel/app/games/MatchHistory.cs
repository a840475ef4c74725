using System.Collections;
using TableauDuel.Cloud;
using TableauDuel.Match;
using TableauDuel.Platform;

namespace TableauDuel.App;

/// <summary>One finished match in a player's history ("/user/{uid}/history/{matchId}").</summary>
public sealed class MatchHistoryEntry
{
    public const string Won = "won", Lost = "lost";

    public string matchId = "";
    public string opponentId = "";
    public string opponentName = "";
    public int opponentLevel = -1;
    public bool againstBot;
    /// <summary>The computer's level (1 easy to 4 expert) when <see cref="againstBot"/>.</summary>
    public int botDifficulty;
    /// <summary>"won" or "lost".</summary>
    public string result = "";
    /// <summary>When the match was over, in milliseconds since 1970 (UTC); the history is ordered by it.</summary>
    public long date;
    public int movesCount;
    public int longestCombo;
    /// <summary>Seconds the player spent on their own turns, and how many turns they had.</summary>
    public float turnTime;
    public int turns;

    public bool won => result == Won;
    public DateTime dateUtc => DateTimeOffset.FromUnixTimeMilliseconds(Math.Max(0, date)).UtcDateTime;

    /// <summary>The entry for the local player of a finished record.</summary>
    public static MatchHistoryEntry FromRecord(string matchId, GameState state, string localUserId, bool won, long dateMs)
    {
        bool first = state.firstPlayer.id == localUserId;
        var me = first ? state.firstPlayer : state.secondPlayer;
        var them = first ? state.secondPlayer : state.firstPlayer;
        // Turn n is player one's when n is even; turns 0..nturn were played.
        int nturn = Math.Max(0, state.updates.nturn);
        int turns = first ? nturn / 2 + 1 : (nturn + 1) / 2;
        return new MatchHistoryEntry
        {
            matchId = matchId,
            opponentId = them.id,
            opponentName = them.displayName,
            opponentLevel = them.level,
            againstBot = state.againstBot,
            botDifficulty = state.againstBot ? state.botDifficulty : 0,
            result = won ? Won : Lost,
            date = dateMs,
            movesCount = state.updates.moves.Count,
            longestCombo = me.longestCombo,
            turnTime = me.timeTaken,
            turns = Math.Max(1, turns),
        };
    }
}

/// <summary>
/// The signed-in player's match history in the cloud: an entry written once per finished match, and
/// pages of entries newest first. The entry's key is the match id, and it is written only where the
/// node is still empty, so the same match reported again (a reconnect, a second device) adds nothing.
/// </summary>
public sealed class MatchHistory
{
    public const int DefaultPageSize = 10;
    /// <summary>Tries of one write before it is given up for this session, and the wait between them.</summary>
    public const int WriteTries = 5;
    /// <summary>Seconds before the second try; each later try waits that much longer.</summary>
    public float retryDelay = 3f;

    readonly DataStore _store;
    readonly string _uid;
    readonly HashSet<string> _written = new();
    /// <summary>Clock of the entries' dates (milliseconds since 1970); replaceable in tests.</summary>
    public Func<long> nowMs = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public MatchHistory(DataStore store, string uid)
    {
        _store = store;
        _uid = uid;
    }

    public string path => DbPaths.History(_uid);

    /// <summary>Writes the entry of a finished match unless it is there already; <paramref name="done"/> gets whether this call wrote it.</summary>
    public void Record(string matchId, GameState state, bool won, Action<bool>? done = null)
    {
        if (!DbKeys.IsValidKey(matchId) || !_written.Add(matchId))
        {
            done?.Invoke(false);
            return;
        }
        var entry = MatchHistoryEntry.FromRecord(matchId, state, _uid, won, nowMs());
        _store.StartCoroutine(WriteOnce(entry, done));
    }

    IEnumerator WriteOnce(MatchHistoryEntry entry, Action<bool>? done)
    {
        string node = DbPaths.HistoryEntry(_uid, entry.matchId);
        for (int attempt = 1; attempt <= WriteTries; attempt++)
        {
            string? body = null, etag = null;
            bool failed = false;
            yield return _store.GetDataCo(node, (b, t) => { body = b; etag = t; }, _ => failed = true);
            if (!failed && body != null && body.Trim() != "null")
            {
                Log.Info($"History of match {entry.matchId} is already written");
                done?.Invoke(false);
                yield break;
            }
            if (!failed)
            {
                bool ok = false;
                // Only where the node is still empty: if a write from elsewhere came first (412), the
                // next round reads it and stops.
                yield return _store.WriteDataCo(node, RecordSerializer.ToJson(entry), etag ?? "", null, () => ok = true, "PUT");
                if (ok)
                {
                    Log.Info($"History: match {entry.matchId} {entry.result} against {(entry.againstBot ? "the computer" : "a player")}");
                    done?.Invoke(true);
                    yield break;
                }
            }
            if (attempt < WriteTries) yield return new WaitForSecondsRealtime(retryDelay * attempt);
        }
        Log.Warn($"History of match {entry.matchId} not written after {WriteTries} tries");
        _written.Remove(entry.matchId);
        done?.Invoke(false);
    }

    /// <summary>
    /// A page of entries newest first: the newest <paramref name="count"/> with a date before
    /// <paramref name="before"/> (all when null). <paramref name="failed"/> gets a reason to show.
    /// </summary>
    public void LoadPage(long? before, int count, Action<List<MatchHistoryEntry>> loaded, Action<string> failed)
    {
        string query = $"orderBy={Uri.EscapeDataString("\"date\"")}&limitToLast={Math.Max(1, count)}"
            + (before is { } b ? $"&endBefore={b}" : "");
        _store.QueryData(path, query, (body, _) =>
        {
            if (!TryParsePage(body, out var page, out var error))
            {
                Log.Warn($"History page unreadable: {error}");
                failed("The history could not be read.");
                return;
            }
            loaded(page);
        }, _ => failed("The history could not be loaded. Check the connection and try again."));
    }

    /// <summary>Entries of a query answer (an object keyed by match id, or null), newest first; damaged entries are skipped.</summary>
    public static bool TryParsePage(string? body, out List<MatchHistoryEntry> page, out string error)
    {
        page = new List<MatchHistoryEntry>();
        error = "";
        if (!JsonTree.TryParse(body, out var tree, out error)) return false;
        if (tree == null) return true;
        if (tree is not Dictionary<string, object?> children) { error = "not an object"; return false; }
        foreach (var (key, value) in children)
        {
            if (value is not Dictionary<string, object?>
                || !RecordSerializer.TryFromJson<MatchHistoryEntry>(JsonTree.Write(value), out var entry, out var e))
            {
                Log.Warn($"History entry {key} skipped: {(value is Dictionary<string, object?> ? "" : "not an object")}");
                continue;
            }
            if (entry.matchId == "") entry.matchId = key;
            page.Add(entry);
        }
        page.Sort((a, b) => b.date != a.date ? b.date.CompareTo(a.date) : string.CompareOrdinal(b.matchId, a.matchId));
        return true;
    }

    /// <summary>
    /// Reads a match's record for a replay: <paramref name="failed"/> gets a reason to show when the
    /// record is gone (finished matches are cleaned up in time) or damaged.
    /// </summary>
    public static void LoadRecord(DataStore store, string matchId, Action<GameState> loaded, Action<string> failed)
    {
        if (!DbKeys.IsValidKey(matchId))
        {
            failed("That is not a match id.");
            return;
        }
        store.GetData(DbPaths.Game(matchId), (body, _) =>
        {
            if (body == null || body.Trim() == "null")
            {
                failed("This match's record no longer exists.");
                return;
            }
            if (!MatchReplay.TryParse(body, out var record, out var error))
            {
                Log.Warn($"Record of match {matchId} cannot be replayed: {error}");
                failed("This match's record is damaged and cannot be replayed.");
                return;
            }
            loaded(record);
        }, _ => failed("The match could not be loaded. Check the connection and try again."));
    }
}
