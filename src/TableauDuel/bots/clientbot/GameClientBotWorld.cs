using TableauDuel.App;
using TableauDuel.Match;
using TableauDuel.Match.Board;
using TableauDuel.Platform;
using TableauDuel.Screens;

namespace TableauDuel.Bots;

/// <summary>The automated client's view of the application controller, its board and its main menu.</summary>
public sealed class GameClientBotWorld(GameClient client) : IClientBotWorld
{
    public readonly GameClient client = client;

    GamesManager? Games => client.gamesManager;
    GameView? Board => client.gameView is { destroyed: false } b ? b : null;

    public string userId => client.firebaseUserId;
    public IEnumerable<KeyValuePair<string, GameState>> activeGames =>
        Games?.activeGames.ToArray() ?? Enumerable.Empty<KeyValuePair<string, GameState>>();
    public bool waitingOnGamesFirstUpdate => Games?.waitingOnGamesFirstUpdate ?? false;
    public bool boardOpen => Board != null;
    // A finished match is nobody's turn: the board stays open only until it is left.
    public bool localPlayerTurn => Board is { } b && b.localPlayerTurn && !b.matchOver;
    public bool computerMatchRunning => Board is { } b && b.state.againstBot && !b.matchOver;

    public IReadOnlyList<string> challengerIds => client.mainMenu is MainMenuWiring { menu: var m }
        ? m.activePlayerEntries.Select(e => e.opponentInfo?.id ?? "").ToArray()
        : [];

    public void OpenGame(string gameId) => client.OnViewGame(gameId);
    public void PlayMove() => Board?.PlayMoveForPlayer();

    public void PressMatchStart()
    {
        if (Board?.matchStartSequence is MatchStartVisuals { showingVisuals: true } versus) versus.StartButton();
    }

    public void SpawnEmoji(int id)
    {
        if (Board is not { } b) return;
        b.SpawnEmoji(id);
        Log.Info("automated client: emote " + id);
    }

    public void LeaveGame() => client.OnLeaveGame();

    public void Challenge(int index)
    {
        if (client.mainMenu is MainMenuWiring { menu: var m } && index < m.activePlayerEntries.Count)
            m.activePlayerEntries[index].ChallengeStranger();
    }

    public void Quit() => Application.Quit();
}
