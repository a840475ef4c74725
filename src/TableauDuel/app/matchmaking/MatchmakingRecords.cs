using TableauDuel.Match;

namespace TableauDuel.App;

/// <summary>An entry of the matchmaking lobby, a child of "/lobby" under a generated key.</summary>
public class LobbyGame
{
    /// <summary>The player who created the entry.</summary>
    public PlayerInfo hostInfo = new();
    /// <summary>The player who asked to join, once one has (<c>id</c> "" until then).</summary>
    public PlayerInfo challengerInfo = new();
    /// <summary>Creation time in ticks of 100 ns since 0001-01-01 UTC; not read by any client.</summary>
    public long timestamp;
    /// <summary>Id of the match record, once the host has created it.</summary>
    public string gameId = "";

    /// <summary>Has a host, nobody has asked to join and no match exists yet.</summary>
    public bool isOpen => hostInfo.id.Length > 0 && challengerInfo.id.Length == 0 && gameId.Length == 0;
}

/// <summary>One player in the public challengers list.</summary>
public class ActivePlayerInfo
{
    public string id = "";
    public string displayName = "";
    public string photoUrl = "";
    public int avatarID;
    public int level;
    /// <summary>When the player last published this entry, in milliseconds since 1970 (0 in entries older clients wrote).</summary>
    public long lastSeen;
}

/// <summary>The challengers list at "/challengers": the recently seen players offered as opponents.</summary>
public class ActivePlayers
{
    public const int MaxPlayers = 16;

    public List<ActivePlayerInfo> players = new();
}

/// <summary>The signed-in player as the match-making routines present it to others.</summary>
public sealed class LocalPlayerProfile
{
    /// <summary>The signed-in user's id.</summary>
    public string id = "";
    public string displayName = "";
    public string photoUrl = "";
    public int avatarID;
    /// <summary>The account's "lvlNum".</summary>
    public int level = -1;
    public bool guestAccount;
}

/// <summary>What a match-creating routine ended with, for its caller and for tests.</summary>
public sealed class MatchCreationResult
{
    public bool finished;
    public bool error;
    /// <summary>The new match's id, "" until the match record is stored.</summary>
    public string gameId = "";
}
