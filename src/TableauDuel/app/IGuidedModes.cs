namespace TableauDuel.App;

/// <summary>The guided modes a client can start from its menu; the modes layer provides them.</summary>
public interface IGuidedModes
{
    void LaunchTutorial(GameClient client);
    void LaunchBonusLevel(GameClient client);
    void LaunchSinglePlayer(GameClient client);
}
