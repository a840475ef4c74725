using System.Text;

namespace TableauDuel.Cloud;

/// <summary>The key rules of the database: what may stand between two "/" of a path.</summary>
public static class DbKeys
{
    const string PushAlphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";

    /// <summary>When a generated key was made: its first 8 characters hold the creation time in milliseconds. Null for other keys.</summary>
    public static DateTimeOffset? PushKeyTime(string key)
    {
        if (key.Length != 20) return null;
        long t = 0;
        for (int i = 0; i < 8; i++)
        {
            int v = PushAlphabet.IndexOf(key[i]);
            if (v < 0) return null;
            t = t * 64 + v;
        }
        // Keys from before 2012 or after 2200 are no generated keys.
        return t is > 1_325_376_000_000 and < 7_258_118_400_000 ? DateTimeOffset.FromUnixTimeMilliseconds(t) : null;
    }

    public const int MaxKeyBytes = 768;

    /// <summary>Not empty, at most 768 UTF-8 bytes, none of . $ # [ ] / and no control characters.</summary>
    public static bool IsValidKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || Encoding.UTF8.GetByteCount(key) > MaxKeyBytes) return false;
        foreach (char c in key)
            if (c is '.' or '$' or '#' or '[' or ']' or '/' || c < 0x20 || c == 0x7F) return false;
        return true;
    }

    /// <summary>A database path: "/" alone, or "/" followed by valid keys separated by single "/".</summary>
    public static bool IsValidPath(string? path)
    {
        if (path is null || path.Length == 0 || path[0] != '/') return false;
        if (path == "/") return true;
        var body = path.EndsWith('/') ? path[1..^1] : path[1..];
        foreach (var seg in body.Split('/'))
            if (!IsValidKey(seg)) return false;
        return true;
    }
}

/// <summary>
/// The nodes of the database tree. Every id is checked against the key rules; a helper given an id
/// that breaks them logs it and returns <see cref="Invalid"/>, which no request accepts, even after
/// more segments are appended to it.
/// </summary>
public static class DbPaths
{
    /// <summary>A path that every request refuses (it does not start with "/" and holds a '#').</summary>
    public const string Invalid = "#invalid-key";

    public const string Games = "/games";
    public const string Lobby = "/lobby";
    /// <summary>The lobby's fixed child, which the lobby clean-up never deletes.</summary>
    public const string LobbyFixedChild = "a";
    public const string Challengers = "/challengers";

    public static string User(string uid) => Join("/user", uid);
    public static string Account(string uid) => Join("/user", uid, "account");
    public static string UserGames(string uid) => Join("/user", uid, "games");
    public static string UserGame(string uid, string key) => Join("/user", uid, "games", key);
    /// <summary>The player's finished matches, keyed by match id.</summary>
    public static string History(string uid) => Join("/user", uid, "history");
    public static string HistoryEntry(string uid, string gid) => Join("/user", uid, "history", gid);
    public static string Game(string gid) => Join("/games", gid);
    public static string GameUpdates(string gid) => Join("/games", gid, "updates");
    /// <summary>The player record of one side: "firstPlayer" or "secondPlayer".</summary>
    public static string GamePlayer(string gid, bool firstPlayer) => Join("/games", gid, firstPlayer ? "firstPlayer" : "secondPlayer");
    public static string LobbyEntry(string key) => Join("/lobby", key);
    public static string SearchUser(string lowerCaseName) => Join("/search/user", lowerCaseName);
    public static string SearchEmail(string hash) => Join("/search/email", hash);
    public static string Chat(string gid) => Join("/chat", gid);
    public static string ChatMessages(string gid) => Join("/chat", gid, "messages");
    public static string ChatRead(string gid, bool firstPlayer) => Join("/chat", gid, firstPlayer ? "firstPlayerRead" : "secondPlayerRead");
    public static string Tokens(string uid) => Join("/tokens", uid);
    public static string Messaging(string uid) => Join("/messaging", uid);
    public static string MessagingEntry(string uid, string gid) => Join("/messaging", uid, gid);

    static string Join(string prefix, params string[] keys)
    {
        var sb = new StringBuilder(prefix);
        foreach (var k in keys)
        {
            if (!DbKeys.IsValidKey(k))
            {
                Platform.Log.Warn($"database key refused under {prefix}: it is empty, too long or holds . $ # [ ] / or control characters");
                return Invalid;
            }
            sb.Append('/').Append(k);
        }
        return sb.ToString();
    }
}
