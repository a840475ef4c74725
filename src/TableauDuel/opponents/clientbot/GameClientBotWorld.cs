using TableauDuel.App;
using TableauDuel.Match;
using TableauDuel.Match.Board;
using TableauDuel.Platform;
using TableauDuel.Screens;

namespace TableauDuel.Opponents;

/// <summary>The automated client's view of the application controller, its board and its main menu.</summary>
public sealed class GameClientBotWorld(GameClient client) : IClientBotWorld
{
    public readonly GameClient client = client;

    GamesManager? Games => client.gamesManager ?? GamesManager.instance;
    GameView? Board => client.gameView is { destroyed: false } b ? b : null;

    public string userId => client.firebaseUserId;
    public IEnumerable<KeyValuePair<string, GameState>> activeGames =>
        Games?.activeGames.ToArray() ?? Enumerable.Empty<KeyValuePair<string, GameState>>();
    public bool waitingOnGamesFirstUpdate => Games?.waitingOnGamesFirstUpdate ?? false;
    public bool boardOpen => Board != null;
    // A finished match is nobody's turn: the board stays open only until it is left.
    public bool localPlayerTurn => Board is { } b && b.localPlayerTurn && !b.matchOver;

    public IReadOnlyList<string> challengerIds => (object?)client.mainMenu switch
    {
        MainMenuWiring { menu: var m } => m.activePlayerEntries.Select(e => e.opponentInfo?.id ?? "").ToArray(),
        ClientMenu c => c.challengers.Select(p => p.id).ToArray(),
        _ => [],
    };

    public void OpenGame(string gameId) => client.OnViewGame(gameId);
    public void PlayMove() => Board?.PlayMoveForPlayer();

    /// <summary>As the board records a sent emote: stamped with the number of moves so far, marked for upload.</summary>
    public void SpawnEmoji(int id)
    {
        if (Board is not { isShowingMatch: true } b) return;
        b.localPlayerInfo.emotes.Add(new PlayerInfoEmojiEntry { emoji = id, nturn = b.state.updates.moves.Count });
        b.UploadLocalPlayerData();
        Log.Info("automated client: emote " + id);
    }

    public void LeaveGame() => client.OnLeaveGame();

    public void Challenge(int index)
    {
        switch ((object?)client.mainMenu)
        {
            case MainMenuWiring { menu: var m } when index < m.activePlayerEntries.Count:
                m.activePlayerEntries[index].ChallengeStranger();
                break;
            case ClientMenu c when index < c.challengers.Count:
                c.Challenge(c.challengers[index]);
                break;
        }
    }

    public void Quit() => Application.Quit();
}
