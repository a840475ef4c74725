using System.Collections;
using TableauDuel.Cloud;
using TableauDuel.Platform;

namespace TableauDuel.App;

/// <summary>
/// The public list of players offered as opponents: read with its entity tag, brought up to date
/// with this player, and written back conditionally, one attempt (a concurrent change wins).
/// </summary>
public static class ChallengersList
{
    /// <summary>
    /// Reads "/challengers", updates this player's entry (or adds one when <paramref name="addSelf"/>),
    /// writes the list back on the tag just read when anything changed, and hands the list to
    /// <paramref name="populate"/> whether or not it was written.
    /// </summary>
    public static IEnumerator UpdateChallengersCo(DataStore store, LocalPlayerProfile me, bool automatedClient,
        Action<ActivePlayers>? populate = null)
    {
        var read = new WaitForResult<(string body, string etag)?>();
        store.GetData(DbPaths.Challengers, (body, etag) => read.Set((body, etag)), _ => read.Set(null));
        yield return read;
        if (read.result is not { } answer)
        {
            Log.Warn("Could not read the challengers list");
            yield break;
        }

        var list = Parse(answer.body);
        bool changed = ApplyLocalPlayer(list, me, addSelf: automatedClient || !me.guestAccount);
        if (changed)
        {
            Log.Debug("WRITE CHALLENGERS");
            store.PutData(DbPaths.Challengers, RecordSerializer.ToJson(list), answer.etag, null, null);
        }
        try { populate?.Invoke(list); }
        catch (Exception e) { Log.Exception("challengers panel update failed", e); }
    }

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
    /// Drops unnamed entries and brings this player's entries up to date; when the player is absent,
    /// appends them (if <paramref name="addSelf"/>), keeping at most 16 entries. True when the list
    /// should be written back.
    /// </summary>
    public static bool ApplyLocalPlayer(ActivePlayers list, LocalPlayerProfile me, bool addSelf)
    {
        list.players ??= new List<ActivePlayerInfo>();
        list.players.RemoveAll(p => p == null || p.displayName.Length == 0);
        bool found = false, changed = false;
        foreach (var p in list.players)
        {
            if (p.id != me.id) continue;
            found = true;
            changed = p.avatarID != me.avatarID || p.displayName != me.displayName || p.photoUrl != me.photoUrl || p.level != me.level;
            p.avatarID = me.avatarID;
            p.displayName = me.displayName;
            p.photoUrl = me.photoUrl;
            p.level = me.level;
        }
        if (found) return changed;
        if (addSelf)
        {
            list.players.Add(new ActivePlayerInfo { id = me.id, displayName = me.displayName, photoUrl = me.photoUrl, avatarID = me.avatarID, level = me.level });
            while (list.players.Count > ActivePlayers.MaxPlayers) list.players.RemoveAt(0);
        }
        return true;
    }
}
