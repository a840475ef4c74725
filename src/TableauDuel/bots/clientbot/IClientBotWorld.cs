using TableauDuel.Match;

namespace TableauDuel.Bots;

/// <summary>
/// What the automated client sees of the ordinary client and the buttons it presses. The running
/// game binds it to the application controller; the automated client's decisions read nothing else.
/// </summary>
public interface IClientBotWorld
{
    /// <summary>The signed-in user's id.</summary>
    string userId { get; }
    /// <summary>The games manager's active matches, in its order, with their ids.</summary>
    IEnumerable<KeyValuePair<string, GameState>> activeGames { get; }
    /// <summary>Some match's first record has not yet arrived.</summary>
    bool waitingOnGamesFirstUpdate { get; }
    /// <summary>A board is open.</summary>
    bool boardOpen { get; }
    /// <summary>On the open board it is this client's turn.</summary>
    bool localPlayerTurn { get; }
    /// <summary>The open board is a match against the computer that is not over yet.</summary>
    bool computerMatchRunning { get; }
    /// <summary>The player ids of the challengers-list panels, in their order.</summary>
    IReadOnlyList<string> challengerIds { get; }

    void OpenGame(string gameId);
    /// <summary>The board's move maker plays this client's move.</summary>
    void PlayMove();
    void SpawnEmoji(int id);
    /// <summary>Presses the versus screen's start button when it is showing; nothing otherwise.</summary>
    void PressMatchStart();
    void LeaveGame();
    /// <summary>Challenges the player of the challengers-list panel at <paramref name="index"/>.</summary>
    void Challenge(int index);
    void Quit();
}


