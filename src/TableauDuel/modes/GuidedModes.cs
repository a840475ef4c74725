using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Match;
using TableauDuel.Match.Board;
using TableauDuel.Platform;

namespace TableauDuel.Modes;

/// <summary>Starts the tutorial, the bonus level and single player on a client's board.</summary>
public sealed class GuidedModes : IGuidedModes
{
    public void LaunchTutorial(GameClient client)
    {
        if (TutorialScript.Default is not { } script)
        {
            Log.Warn("Tutorial: no usable script; the tutorial is skipped");
            return;
        }
        if (client.OpenBoard() is not { } board) return;
        var account = client.playerAccount;
        var tutorial = TutorialController.Attach(board, script, () => account?.GetIntDisplay(PlayerAccount.Fields.wins) ?? 0,
            client.OnLeaveGame, client.screens?.boardMenu);
        Show(client, board, client.gamesManager, tutorial.GenerateGameSummary(), tutorial.GenerateGameState(), client.LaunchTutorial);
    }

    public void LaunchBonusLevel(GameClient client)
    {
        client.playerAccount?.AddInt(PlayerAccount.Fields.hint, 10);
        client.playerAccount?.AddInt(PlayerAccount.Fields.undo, 10);
        if (client.OpenBoard() is not { } board) return;
        var bonus = BonusLevelController.Attach(board);
        Show(client, bonus.game!, null, bonus.GenerateGameSummary(), bonus.GenerateGameState(), client.LaunchBonusLevel);
    }

    public void LaunchSinglePlayer(GameClient client)
    {
        if (client.OpenBoard() is not { } board) return;
        var single = SinglePlayerController.Attach(board);
        Show(client, single.game!, null, single.GenerateGameSummary(), single.GenerateGameState(), client.LaunchSinglePlayer);
    }

    static void Show(GameClient client, GameView board, GamesManager? manager, GameInfoSummary summary, GameState state, Action again)
    {
        board.localUserId = client.firebaseUserId;
        board.localDisplayName = client.playerAccount?.displayName ?? "";
        ModeRecords.PrepareLocalRecord(state, client.firebaseUserId, board.localDisplayName, client.playerAccount?.avatarID ?? 0);
        client.ShowModeBoard(board, manager, summary, state, again);
    }
}
