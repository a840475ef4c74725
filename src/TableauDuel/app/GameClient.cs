using TableauDuel.Cloud;
using TableauDuel.Platform;

namespace TableauDuel.App;

/// <summary>
/// The one top-level controller: it starts the sign-in, activates the player account once signed in,
/// shows the home screen once the account has arrived, reopens monitors after a refresh and logs out.
/// </summary>
public sealed class GameClient : Component
{
    public static GameClient? instance { get; private set; }

    /// <summary>Prefix of this client's settings keys: "Game.", "Bot." in bot mode, "Test." for the harness.</summary>
    public string clientPrefix = "Game.";

    public LoginController? loginController;
    public DataStore? dataStore;
    /// <summary>The account component; inactive until the first sign-in completes.</summary>
    public PlayerAccount? _playerAccount;
    /// <summary>What is shown once the account has arrived.</summary>
    public SceneObject? homeScreen;
    /// <summary>The automated client that bot mode switches on; <see cref="clientBot"/> is set to it in bot mode.</summary>
    public Component? mainClientBot;
    public Component? clientBot;
    /// <summary>How many avatar pictures there are; avatar ids run from 0 to this − 1.</summary>
    public int avatarCount = 27;

    /// <summary>The computer opponent's avatar and one more that random avatars never take.</summary>
    static readonly int[] ReservedAvatars = [25, 26];

    public PlayerAccount? playerAccount => _playerAccount;

    public event Action? loginCompleted;
    public event Action? accountInfoCompleted;

    protected override void Awake()
    {
        instance = this;
        if (homeScreen != null) homeScreen.SetActive(false);
        if (loginController != null)
        {
            loginController.gameClient = this;
            loginController.sceneObject.SetActive(true);
            loginController.enabled = true;
        }
        if (dataStore != null) dataStore.loginController = loginController;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void OnLoginComplete()
    {
        if (_playerAccount != null)
        {
            _playerAccount.gameClient = this;
            _playerAccount.sceneObject.SetActive(true);
            _playerAccount.enabled = true;
        }
        if (clientBot != null)
        {
            clientBot.sceneObject.SetActive(true);
            clientBot.enabled = true;
        }
        loginCompleted?.Invoke();
    }

    public void OnAccountInfoComplete()
    {
        if (homeScreen != null) homeScreen.SetActive(true);
        accountInfoCompleted?.Invoke();
    }

    public void OnConnectionRefreshed() => dataStore?.RefreshConnections();

    /// <summary>A random avatar id that is not reserved.</summary>
    public int GenerateRandomAvatarIcon()
    {
        if (avatarCount <= 0) return 0;
        if (Enumerable.Range(0, avatarCount).All(ReservedAvatars.Contains)) return 0;
        int id;
        do id = UniformRandom.Range(0, avatarCount);
        while (ReservedAvatars.Contains(id));
        return id;
    }

    /// <summary>Erases every setting (the stored sign-in with them) and starts the scene over.</summary>
    public void LogOut()
    {
        Log.Info("log out");
        Settings.store.DeleteAll();
        Scene.LoadScene("Scene1");
    }
}
