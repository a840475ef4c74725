using TableauDuel.Match;

namespace TableauDuel.App;

/// <summary>Outcome of a match from the point of view of the user whose list holds the summary.</summary>
public enum GameDisposition
{
    Ongoing = 0,
    Won = 1,
    Lost = 2,
}

/// <summary>One entry of a user's games list, at "/user/{uid}/games/{key}".</summary>
public class GameInfoSummary
{
    public GameDisposition disposition = GameDisposition.Ongoing;
    /// <summary>Id of the match record, stored at "/games/" + gameId.</summary>
    public string gameId = "";
    /// <summary>The other player as known when the match was made.</summary>
    public PlayerInfo opponentInfo = new();
    public bool gameFinished;
    /// <summary>The user has not opened the match yet.</summary>
    public bool newGame = true;
}

/// <summary>Why a match counts for nobody: its record broke the rules, or changed after it was seen.</summary>
public sealed record MatchDispute(bool rewritten, string detail)
{
    /// <summary>The games list's line for the match.</summary>
    public string message => rewritten ? "This match was changed after it was played" : "This match ended with an invalid move";
}

/// <summary>Upload bookkeeping of one match and one kind of record (match updates or own player record).</summary>
public class PushedGameUpdateStatus
{
    public string gameId = "";
    public bool upToDate;
    public bool isSending;
    public float sendTime;
    public bool isSendingLatest;
    public string payload = "";
    /// <summary>Moves for match updates, <c>animationsPlayed</c> for a player record.</summary>
    public int payloadNumMoves;
    /// <summary>Moves of the payload in flight.</summary>
    public int sendingNumMoves;
    /// <summary>Moves this client has stored in the cloud's updates record; -1 before its first upload succeeds.</summary>
    public int storedNumMoves = -1;
    public bool isFirstPlayer = true;
    /// <summary>Failed tries in a row since the last success.</summary>
    public int failures;
    /// <summary>Engine time before which no new try goes out.</summary>
    public float retryAt;
}

/// <summary>A heartbeat value queued for upload and when, to time its echo.</summary>
public class HeartbeatSendTime
{
    public int hearbeat;
    public float timestamp;
}

/// <summary>The games list screen as the games manager drives it.</summary>
public interface IGamesListView
{
    /// <summary>The loading indicator shown until the first games-list delivery.</summary>
    bool IsLoading { set; }
    void UpdateMenu(IReadOnlyDictionary<string, GameInfoSummary> allGames, IReadOnlyDictionary<string, GameState> activeGames, bool haveAllGames);
    void AddLoadingGame();
    void RemoveLoadingGame();
}

/// <summary>Where won and lost matches are counted: the player account's counters.</summary>
public interface IResultRecorder
{
    void AddInt(string fieldName, int amount);
}

/// <summary>
/// Watches a games manager's match traffic: an updates record going out with its move count, its
/// acknowledgement, and each match record the stream delivers. Called on the main thread.
/// </summary>
public interface IMatchTrafficObserver
{
    void UpdatesSent(string gameId, int numMoves);
    void UpdatesStored(string gameId, int numMoves);
    void RecordDelivered(string gameId, int numMoves);
}
