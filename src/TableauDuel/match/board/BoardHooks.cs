using TableauDuel.Match;

namespace TableauDuel.Match.Board;

/// <summary>
/// The games manager as the board sees it: it takes the board's marked records and holds the newest
/// copy of the match. The board never talks to the database itself.
/// </summary>
public interface IMatchSync
{
    void PushLocalPlayerGameData(string gameId, PlayerInfo playerInfo, bool isFirstPlayer);
    void PushGameUpdates(string gameId, GameUpdates updates, bool force);
    /// <summary>The newest copy of the match the manager holds, or null.</summary>
    GameState? GetActiveGameInfo(string gameId);
    /// <summary>Milliseconds of the last request, for the diagnostics line.</summary>
    float DBPingTime { get; }
    float DBUpdateTime { get; }
}

/// <summary>The per-frame steps of board-side synchronisation: emotes, presence, chat, heartbeat.</summary>
public interface IBoardSync
{
    void ShowOpponentEmote(GameView game);
    void ShowPresence(GameView game);
    void UpdateChat(GameView game);
    void Heartbeat(GameView game);
}

/// <summary>The chat and emotes of a board: restarted when a match is shown, stepped every frame.</summary>
public interface IBoardSocial
{
    void MatchShown(GameView game);
    void ShowOpponentEmote(GameView game);
    void UpdateChat(GameView game);
}

/// <summary>The banner advert shown while a match board is on screen.</summary>
public interface IBoardAdverts
{
    void ShowBanner();
    void HideBanner();
}

/// <summary>The versus sequence at the first opening of a match; the board counts it as animating.</summary>
public interface IMatchStartSequence
{
    bool running { get; }
    void Begin(GameView game);
}

/// <summary>The tutorial's hooks into the board.</summary>
public interface IBoardTutorial
{
    /// <summary>False for the stand-in: a board without a tutorial never counts tutorial steps.</summary>
    bool present { get; }
    /// <summary>A step restricts the player's moves (and the board's teaching hints wait).</summary>
    bool stepCurrent { get; }
    void SetCurrentMove(GameView game, int index);
    void ShowStep(bool localPlayerTurn);
}

/// <summary>A tutorial that reports its completion when the match-over screen shows.</summary>
public interface ICompletableTutorial
{
    void ReportTutorialComplete();
}

/// <summary>Stand-ins that do nothing, for subsystems that are not part of this board yet.</summary>
public sealed class NoBoardHooks : IBoardSync, IBoardSocial, IBoardAdverts, IMatchStartSequence, IBoardTutorial
{
    public static readonly NoBoardHooks instance = new();
    public bool running => false;
    public void MatchShown(GameView game) { }
    public void ShowOpponentEmote(GameView game) { }
    public void ShowPresence(GameView game) { }
    public void UpdateChat(GameView game) { }
    public void Heartbeat(GameView game) { }
    public void ShowBanner() { }
    public void HideBanner() { }
    public void Begin(GameView game) { }
    public bool present => false;
    public bool stepCurrent => false;
    public void SetCurrentMove(GameView game, int index) { }
    public void ShowStep(bool localPlayerTurn) { }
}
