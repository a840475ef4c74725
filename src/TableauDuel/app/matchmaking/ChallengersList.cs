using System.Collections;
using TableauDuel.Cloud;
using TableauDuel.Platform;

namespace TableauDuel.App;

/// <summary>
/// The public list of players offered as opponents: read with its entity tag, brought up to date
/// with this player, and written back conditionally. A refused write (another player wrote first)
/// reads again and retries after a growing pause, so players arriving together all end up listed.
/// </summary>
public static class ChallengersList
{
    /// <summary>An entry not published for this long is no longer offered (its player has gone).</summary>
    public static readonly TimeSpan RecentlySeen = TimeSpan.FromMinutes(10);
    /// <summary>How stale this player's own entry may get before a refresh writes it again.</summary>
    public static readonly TimeSpan RepublishAfter = TimeSpan.FromMinutes(2);
    public const int MaxWriteAttempts = 6;

    /// <summary>
    /// Reads "/challengers", updates this player's entry (or adds one when <paramref name="addSelf"/>),
    /// writes the list back on the tag just read when anything changed, and hands the list of
    /// recently seen players to <paramref name="populate"/> whether or not it was written.
    /// </summary>
    public static IEnumerator UpdateChallengersCo(DataStore store, LocalPlayerProfile me, bool automatedClient,
        Action<ActivePlayers>? populate = null, Func<long>? clock = null)
    {
        clock ??= () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var backoff = new Backoff(0.25f, 4f);
        // Two players who collided once must not retry in step: each wait gets up to half again at random.
        var jitter = new Random();
        ActivePlayers? list = null;
        for (int attempt = 1; ; attempt++)
        {
            var read = new WaitForResult<(string body, string etag)?>();
            store.GetData(DbPaths.Challengers, (body, etag) => read.Set((body, etag)), _ => read.Set(null));
            yield return read;
            if (read.result is not { } answer)
            {
                Log.Warn("Could not read the challengers list");
                yield break;
            }

            list = Parse(answer.body);
            long now = clock();
            if (!ApplyLocalPlayer(list, me, addSelf: automatedClient || !me.guestAccount, now)) break;
            // An empty list stores as nothing, which the rules refuse; a guest cleaning the last stale
            // entries away has nothing to write.
            if (list.players.Count == 0) break;
            Log.Debug("WRITE CHALLENGERS");
            var write = new WaitForResult<bool>();
            store.PutData(DbPaths.Challengers, RecordSerializer.ToJson(list), answer.etag, _ => write.Set(false), () => write.Set(true));
            yield return write;
            if (write.result) break;
            if (attempt >= MaxWriteAttempts)
            {
                Log.Warn($"challengers list: still refused after {attempt} attempts; this player is not listed yet");
                break;
            }
            yield return new WaitForSecondsRealtime(backoff.Fail() * (1f + 0.5f * (float)jitter.NextDouble()));
        }
        var shown = Recent(list, clock());
        try { populate?.Invoke(shown); }
        catch (Exception e) { Log.Exception("challengers panel update failed", e); }
    }

    /// <summary>The players seen within <see cref="RecentlySeen"/>.</summary>
    public static ActivePlayers Recent(ActivePlayers list, long nowMs) => new()
    {
        players = list.players.Where(p => nowMs - p.lastSeen <= (long)RecentlySeen.TotalMilliseconds).ToList(),
    };

    /// <summary>The stored list; a body that does not parse, or "null", is an empty list.</summary>
    public static ActivePlayers Parse(string body)
    {
        if (!RecordSerializer.TryFromJson<ActivePlayers>(body, out var list, out var error))
        {
            if (body.Trim() != "null") Log.Warn("Challengers list does not parse and counts as empty: " + error);
            return new ActivePlayers();
        }
        list.players ??= new List<ActivePlayerInfo>();
        return list;
    }

    /// <summary>
    /// Drops unnamed entries and those not seen recently, and brings this player's entries up to
    /// date; when the player is absent, appends them (if <paramref name="addSelf"/>), keeping at most
    /// 16 entries. True when the list should be written back.
    /// </summary>
    public static bool ApplyLocalPlayer(ActivePlayers list, LocalPlayerProfile me, bool addSelf, long nowMs = 0)
    {
        list.players ??= new List<ActivePlayerInfo>();
        int before = list.players.Count;
        list.players.RemoveAll(p => p == null || p.displayName.Length == 0
            || (nowMs > 0 && p.id != me.id && nowMs - p.lastSeen > (long)RecentlySeen.TotalMilliseconds));
        bool found = false, changed = list.players.Count != before;
        foreach (var p in list.players)
        {
            if (p.id != me.id) continue;
            found = true;
            changed |= p.avatarID != me.avatarID || p.displayName != me.displayName || p.photoUrl != me.photoUrl || p.level != me.level
                || (nowMs > 0 && nowMs - p.lastSeen > (long)RepublishAfter.TotalMilliseconds);
            p.avatarID = me.avatarID;
            p.displayName = me.displayName;
            p.photoUrl = me.photoUrl;
            p.level = me.level;
            if (changed && nowMs > 0) p.lastSeen = nowMs;
        }
        if (found) return changed;
        if (addSelf)
        {
            list.players.Add(new ActivePlayerInfo { id = me.id, displayName = me.displayName, photoUrl = me.photoUrl, avatarID = me.avatarID, level = me.level, lastSeen = nowMs });
            while (list.players.Count > ActivePlayers.MaxPlayers) list.players.RemoveAt(0);
        }
        return true;
    }
}
