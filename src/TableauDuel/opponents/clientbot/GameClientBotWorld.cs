using TableauDuel.App;
using TableauDuel.Match;
using TableauDuel.Platform;

namespace TableauDuel.Opponents;

/// <summary>The automated client's view of the application controller and its screens.</summary>
public sealed class GameClientBotWorld(GameClient client) : IClientBotWorld
{
    public readonly GameClient client = client;

    static GamesManager? Games => GamesManager.instance;

    public string userId => client.loginController?.firebaseUserId ?? "";
    public IEnumerable<KeyValuePair<string, GameState>> activeGames => Games?.activeGames ?? Enumerable.Empty<KeyValuePair<string, GameState>>();
    public bool waitingOnGamesFirstUpdate => Games?.waitingOnGamesFirstUpdate ?? false;
    public bool boardOpen => false;
    public bool localPlayerTurn => false;
    public IReadOnlyList<string> challengerIds => [];

    public void OpenGame(string gameId) => Log.Warn("automated client: no board to open " + gameId);
    public void PlayMove() { }
    public void SpawnEmoji(int id) { }
    public void LeaveGame() { }
    public void Challenge(int index) { }
    public void Quit() => Application.Quit();
}
