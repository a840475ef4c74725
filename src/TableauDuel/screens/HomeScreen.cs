using System.Numerics;
using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Platform;

namespace TableauDuel.Screens;

/// <summary>
/// The screen after sign-in until the main menu takes its place: who is signed in, their counters,
/// a match against the computer and log out.
/// </summary>
public sealed class HomeScreen : Component
{
    static readonly string[] Difficulties = ["Easy", "Medium", "Hard"];

    /// <summary>Starts a local match against the computer: difficulty 0 to 2, and whether turns are timed.</summary>
    public static Action<int, bool>? onPlayComputer;

    public GameClient? gameClient;
    /// <summary>The sign-in progress text, kept hidden while this screen shows (a refresh runs behind it).</summary>
    public SceneObject? signingInText;
    CanvasGroup? _group;
    Text? _name, _tag, _status;
    Toggle? _timed;
    readonly Toggle[] _difficulty = new Toggle[3];

    public int chosenDifficulty => Array.FindIndex(_difficulty, t => t != null && t.isOn) is var i and >= 0 ? i : 1;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    protected override void LateUpdate()
    {
        // A refused refresh brings the sign-in panels back; they take the screen until the player signs in.
        var login = gameClient?.loginController;
        bool signInShowing = login != null && (login._loginUI.shown || login._registerUI.shown);
        if (_group != null)
        {
            _group.alpha = signInShowing ? 0 : 1;
            _group.blocksRaycasts = !signInShowing;
        }
        if (!signInShowing && signingInText is { activeSelf: true }) signingInText.SetActive(false);
    }

    void Refresh()
    {
        var login = gameClient?.loginController;
        if (_name != null) _name.text = PlayerAccount.displayName.Length > 0 ? PlayerAccount.displayName : login?.displayName ?? "";
        if (_tag != null)
        {
            var tag = PlayerAccount.FirebaseIdToPlayerTag(login?.firebaseUserId ?? "");
            _tag.text = tag.Length > 0 ? "#" + tag : "";
        }
    }

    public void PlayComputer()
    {
        int difficulty = chosenDifficulty;
        bool timed = _timed?.isOn ?? false;
        Log.Info($"home: play the computer ({Difficulties[difficulty]}{(timed ? ", timed" : "")})");
        if (onPlayComputer is { } play) play(difficulty, timed);
        else if (_status != null) _status.text = "Matches against the computer are not available yet.";
    }

    public void LogOut() => gameClient?.LogOut();

    public static HomeScreen Build(SceneObject root, GameClient client)
    {
        var panel = Widgets.CreatePanel(root, "HomeScreen", new Vector2(980, 780), new Vector2(0, 60)).sceneObject;
        var home = panel.AddComponent(new HomeScreen { gameClient = client });
        home._group = panel.AddComponent(new CanvasGroup());
        home.signingInText = root.FindChild("SigningIn");

        home._name = Widgets.CreateText(panel, "DisplayName", "", 56, new Vector2(600, 76), TextAlignment.MiddleLeft, new Vector2(-140, -310), bold: true);
        home._name.color = UiTheme.text;
        home._name.overflow = TextOverflow.Ellipsis;
        home._tag = Widgets.CreateText(panel, "PlayerTag", "", 34, new Vector2(600, 44), TextAlignment.MiddleLeft, new Vector2(-140, -254));
        home._tag.color = UiTheme.accent;

        (string label, string field)[] counters =
        [
            ("Coins", PlayerAccount.Fields.coins), ("Gems", PlayerAccount.Fields.gems),
            ("Hints", PlayerAccount.Fields.hint), ("Undos", PlayerAccount.Fields.undo),
        ];
        for (int i = 0; i < counters.Length; i++)
        {
            var box = Widgets.CreateImage(panel, counters[i].label, new Vector2(200, 150), new Color(0, 0, 0, 0.25f), 18,
                new Vector2(-330 + i * 220, -120));
            var value = Widgets.CreateText(box.sceneObject, "Value", "0", 56, new Vector2(190, 76), position: new Vector2(0, -18), bold: true);
            value.color = UiTheme.accent;
            Widgets.CreateText(box.sceneObject, "Label", counters[i].label, 28, new Vector2(190, 40), position: new Vector2(0, 44)).color = UiTheme.text with { a = 0.8f };
            box.sceneObject.AddComponent(new PlayerCurrency { _coinCountText = value, _currencyType = counters[i].field });
        }

        Widgets.CreateText(panel, "OpponentLabel", "Computer opponent", 30, new Vector2(880, 40), TextAlignment.MiddleLeft, new Vector2(0, 10)).color = UiTheme.text with { a = 0.75f };
        var group = panel.AddComponent(new ToggleGroup());
        for (int i = 0; i < 3; i++)
        {
            var t = Widgets.CreateToggle(panel, Difficulties[i], Difficulties[i], new Vector2(230, 44), i == 1, new Vector2(-310 + i * 250, 66));
            t.group = group;
            home._difficulty[i] = t;
        }
        home._timed = Widgets.CreateToggle(panel, "Timed", "Timed turns", new Vector2(880, 44), false, new Vector2(0, 126));

        Widgets.CreateButton(panel, "PlayComputer", "Play the computer", new Vector2(880, 90), home.PlayComputer, new Vector2(0, 220));
        home._status = Widgets.CreateText(panel, "Status", "", 26, new Vector2(880, 36), position: new Vector2(0, 284));
        home._status.color = UiTheme.text with { a = 0.7f };
        var logout = Widgets.CreateButton(panel, "LogOut", "Log out", new Vector2(240, 60), home.LogOut, new Vector2(320, -300));
        if (logout.targetGraphic is Image img) img.color = Color.FromHex("#7A3B32");
        panel.SetActive(false);
        return home;
    }
}
