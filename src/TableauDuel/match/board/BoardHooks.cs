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

/// <summary>Hints and teaching hints (stays quiet until the hint system is wired).</summary>
public interface IBoardHints
{
    /// <summary>Game-clock time a hint effect was last on the board.</summary>
    float lastHintTime { get; }
    bool hintShowing { get; }
    /// <summary>Every frame: idle countdown for teaching hints.</summary>
    void Track(GameView game);
    /// <summary>Every new move removes the hint effects.</summary>
    void ClearHint();
    /// <summary>The bonus level asks for a free hint after its time ran out.</summary>
    void ShowFreeHint(GameView game);
}

/// <summary>The per-frame steps of board-side synchronisation: emotes, presence, chat, heartbeat.</summary>
public interface IBoardSync
{
    void ShowOpponentEmote(GameView game);
    void ShowPresence(GameView game);
    void UpdateChat(GameView game);
    void Heartbeat(GameView game);
}

/// <summary>The banner advert shown while a match is open.</summary>
public interface IBoardAdverts
{
    void ShowBanner();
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
    void NextTutorialMove(GameView game);
    void ShowStep(bool localPlayerTurn);
}

/// <summary>Stand-ins that do nothing, for subsystems that are not part of this board yet.</summary>
public sealed class NoBoardHooks : IBoardHints, IBoardSync, IBoardAdverts, IMatchStartSequence, IBoardTutorial
{
    public static readonly NoBoardHooks instance = new();
    public float lastHintTime => -100f;
    public bool hintShowing => false;
    public bool running => false;
    public void Track(GameView game) { }
    public void ClearHint() { }
    public void ShowFreeHint(GameView game) { }
    public void ShowOpponentEmote(GameView game) { }
    public void ShowPresence(GameView game) { }
    public void UpdateChat(GameView game) { }
    public void Heartbeat(GameView game) { }
    public void ShowBanner() { }
    public void Begin(GameView game) { }
    public void NextTutorialMove(GameView game) { }
    public void ShowStep(bool localPlayerTurn) { }
}
