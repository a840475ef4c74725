using System.Globalization;
using System.Numerics;
using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Screens;

/// <summary>
/// The player's settings over the main menu: the master volume, the avatar, the Facebook link for
/// guests, the window mode, help, log out and a reset of the statistics (after a confirmation).
/// </summary>
public sealed class AccountSettingsPopup : Component
{
    /// <summary>Settings key of the master volume in decibels (process-wide, unprefixed).</summary>
    public const string VolumeKey = "MasterVolume";
    public const float MinDb = -40f, MaxDb = 0f;
    public const string ResetTitle = "Reset statistics?";
    public const string ResetText = "Coins, gems, hints, undos, level and experience go back to where a new player starts, and wins and losses to 0. This cannot be undone.";

    public GameClient? _client;
    public Slider? volumeSlider;
    /// <summary>Opens the card-face settings (set by the menu's builder).</summary>
    public Action? openCardFaces;
    public Text? volumeValueText;
    public SceneObject? _facebookConnectUI;
    public Text? _facebookConnectText;
    public Text? _facebookLinkedText;
    /// <summary>Redraws the menu's player panel after the statistics reset (set by the menu's builder).</summary>
    public Action? refreshPlayerPanel;
    public Text? _text;
    public AvatarManager? avatarManager;
    public Toggle? fullscreenToggle;
    /// <summary>Changed avatars are shown here (the menu's top bar).</summary>
    public Action? onAvatarChanged;

    /// <summary>The stored master volume; a missing or damaged value reads as 0 dB.</summary>
    public static float volume
    {
        get => Settings.store.GetFloat(VolumeKey, 0f) is var v && float.IsFinite(v) ? v : 0f;
        set => Settings.store.SetFloat(VolumeKey, value);
    }

    PlayerAccount? Account => _client?.playerAccount ?? FromClient<PlayerAccount>();
    LoginController? Login => _client?.loginController ?? FromClient<LoginController>();

    protected override void OnEnable()
    {
        var login = Login;
        string name = login?.displayName is { Length: > 0 } n ? n : Account?.displayName ?? "";
        if (_text != null) _text.text = name.Length > 0 ? name + "?" : "";
        _text?.sceneObject.parent?.FindChild("NotYou")?.SetActive(name.Length > 0);
        volumeSlider?.SetValueWithoutNotify(Math.Clamp(volume, MinDb, MaxDb));
        ShowVolume(volume);
        if (_facebookConnectText != null)
        {
            _facebookConnectText.text = "";
            login?.SetLoggingInFacebookText(new TextElement(_facebookConnectText));
        }
        if (avatarManager != null && Account is { } a) avatarManager.ShowSelected(a.avatarID);
        if (fullscreenToggle != null) fullscreenToggle.SetIsOnWithoutNotify(WindowMode.isFullscreen?.Invoke() ?? false);
    }

    protected override void OnDisable() => Login?.SetLoggingInFacebookText(null);

    protected override void Update()
    {
        // Esc closes the popup, unless a question or the card-faces popup over it takes the key.
        if (!EventSystem.typing && Input.GetKeyDown(Key.Escape) && sceneObject.FindDeep(ConfirmPopup.ObjectName) is not { activeInHierarchy: true }
            && sceneObject.FindDeep("ConfirmDialog") is not { activeInHierarchy: true }
            && sceneObject.parent?.FindDeep("CardStylePopup") is not { activeInHierarchy: true })
        {
            Close();
            return;
        }
        var login = Login;
        bool linked = login?.HasFacebookLogin ?? false;
        _facebookConnectUI?.SetActive(!linked);
        _facebookLinkedText?.sceneObject.SetActive(linked);
        if (fullscreenToggle != null && WindowMode.isFullscreen?.Invoke() is bool fs && fs != fullscreenToggle.isOn)
            fullscreenToggle.SetIsOnWithoutNotify(fs);
    }

    /// <summary>Bound to the volume slider: −29 dB and below is silence, stored as −80.</summary>
    public void SetVolume(float soundLevel)
    {
        if (!float.IsFinite(soundLevel)) soundLevel = 0f;
        if (soundLevel <= Sound.SilentDb) soundLevel = Sound.MutedDb;
        Sound.SetMasterVolume(soundLevel);
        volume = soundLevel;
        ShowVolume(soundLevel);
    }

    void ShowVolume(float db)
    {
        if (volumeValueText != null)
            volumeValueText.text = db <= Sound.SilentDb ? "Muted" : db.ToString("0", CultureInfo.InvariantCulture) + " dB";
    }

    public void ResetPlayerStats()
    {
        if (Account is not { } a) return;
        foreach (var f in new[] { PlayerAccount.Fields.hint, PlayerAccount.Fields.undo, PlayerAccount.Fields.coins, PlayerAccount.Fields.lvlNum, PlayerAccount.Fields.gems, PlayerAccount.Fields.xp })
            a.SetInt(f, PlayerAccount.GetDefaultIntValue(f));
        a.SetInt(PlayerAccount.Fields.wins, 0);
        a.SetInt(PlayerAccount.Fields.losses, 0);
        Log.Info("account settings: statistics reset");
        refreshPlayerPanel?.Invoke();
    }

    /// <summary>The reset button: asks first.</summary>
    public void AskResetPlayerStats() =>
        ConfirmPopup.Show(sceneObject, ResetTitle, ResetText, "Reset", ResetPlayerStats);

    public void LinkFacebook()
    {
        if (_facebookConnectText != null) _facebookConnectText.text = "Linking to Facebook…";
        Login?.LinkGuestAccountToFacebook();
    }

    public void ChooseAvatar(int id)
    {
        if (Account is not { } a || a.avatarID == id) return;
        a.avatarID = id;
        Log.Info("account settings: avatar changed to " + id);
        onAvatarChanged?.Invoke();
    }

    public void Close() => sceneObject.SetActive(false);

    public void Open()
    {
        sceneObject.SetActive(true);
        sceneObject.SetAsLastSibling();
    }

    // ---- layout ----

    static readonly Vector2 BoxSize = new(1120, 940);

    /// <summary>
    /// A guest's account exists only on this device: logging out erases it for good, so the player is
    /// asked first and offered the link that keeps it. A signed-in account logs out at once.
    /// </summary>
    public static void AskToLogOut(SceneObject parent, GameClient client)
    {
        if (client.loginController is not { guestAccount: true } login)
        {
            client.LogOut();
            return;
        }
        ConfirmDialog.Show(parent, "Log out as a guest?",
            "A guest account lives only on this device: your matches, coins and level will be lost for good.",
            "Log out and lose it", client.LogOut, ("Link Facebook to keep your progress", () => login.LinkGuestAccountToFacebook()));
    }

    /// <summary>Builds the popup (hidden) over a screen root; the caller binds <see cref="ApplyPrefs"/> on an object live at start-up.</summary>
    public static AccountSettingsPopup Build(SceneObject parent, GameClient? client, Action? sendFeedback = null)
    {
        var root = new SceneObject("AccountSettings", parent, active: false);
        root.rectTransform.Stretch();
        root.AddComponent(new Image { color = new Color(0, 0, 0, 0.65f) });
        var popup = root.AddComponent(new AccountSettingsPopup { _client = client });

        var box = Widgets.CreatePanel(root, "Box", BoxSize);
        box.color = UiTheme.panel with { a = 1f };
        var b = box.sceneObject;
        var column = b.AddComponent(new VerticalStack { padding = new Padding(36, 24), spacing = 14, childAlignment = Align.Stretch, fitHeight = true });

        var head = Row(b, "Header", 60, out var headRow);
        var title = Widgets.CreateText(head, "Title", "Settings", 44, new Vector2(0, 56), TextAlignment.MiddleLeft, bold: true);
        title.color = UiTheme.accent;
        title.sceneObject.AddComponent(new LayoutElement { flexible = 1 });
        foreach (var (field, label) in new[] { (PlayerAccount.Fields.coins, "coins"), (PlayerAccount.Fields.gems, "gems") })
        {
            var count = Widgets.CreateText(head, "Count_" + field, "0", 30, new Vector2(90, 56), TextAlignment.MiddleRight, bold: true);
            count.color = UiTheme.accent;
            count.sceneObject.AddComponent(new ResourceCounter { _text = count, _resourceName = field });
            Widgets.CreateText(head, "Label_" + field, label, 24, new Vector2(80, 56), TextAlignment.MiddleLeft).color = UiTheme.text with { a = 0.75f };
        }
        Widgets.CreateButton(head, "Close", "Close", new Vector2(170, 56), popup.Close);

        // "Not Robin?" beside Log out: the name label ends in the question mark, the question starts here.
        var who = Row(b, "Account", 60, out var whoRow);
        var question = Widgets.Object("Question", who, new Vector2(0, 56));
        question.AddComponent(new LayoutElement { flexible = 1 });
        question.AddComponent(new HorizontalStack { spacing = 9, childAlignment = Align.Center });
        var not = Widgets.CreateText(question, "NotYou", "Not", 32, new Vector2(0, 56), TextAlignment.MiddleLeft);
        not.rectTransform.sizeDelta = new Vector2(MathF.Ceiling(not.preferredSize.X) + 2, 56);
        popup._text = Widgets.CreateText(question, "Username", "", 32, new Vector2(0, 56), TextAlignment.MiddleLeft);
        popup._text.sceneObject.AddComponent(new LayoutElement { flexible = 1 });
        popup._text.wrap = false;
        popup._text.overflow = TextOverflow.Ellipsis;
        if (sendFeedback != null)
        {
            var feedback = Widgets.CreateButton(who, "Feedback", "Send feedback", new Vector2(240, 56), sendFeedback);
            if (feedback.targetGraphic is Image fbi) fbi.color = Color.FromHex("#2F6B8E");
        }
        if (client != null)
        {
            var logout = Widgets.CreateButton(who, "LogOut", "Log out", new Vector2(200, 56), () =>
            {
                popup.Close();
                // A guest is asked first: the account would be lost for good.
                var top = popup.sceneObject;
                while (top.parent != null) top = top.parent;
                AskToLogOut(top, client);
            });
            if (logout.targetGraphic is Image li) li.color = Color.FromHex("#7A3B32");
        }

        var vol = Row(b, "Volume", 56, out var volRow);
        Widgets.CreateText(vol, "Label", "Volume", 30, new Vector2(160, 56), TextAlignment.MiddleLeft);
        popup.volumeSlider = Widgets.CreateSlider(vol, "VolumeSlider", new Vector2(0, 40), MinDb, MaxDb, 0);
        popup.volumeSlider.sceneObject.AddComponent(new LayoutElement { flexible = 1 });
        popup.volumeSlider.onValueChanged.AddListener(popup.SetVolume);
        popup.volumeValueText = Widgets.CreateText(vol, "Value", "", 28, new Vector2(130, 56), TextAlignment.MiddleRight);

        Widgets.CreateText(b, "AvatarHeader", "Avatar", 30, new Vector2(0, 40), TextAlignment.MiddleLeft).color = UiTheme.accent;
        popup.avatarManager = AvatarManager.Build(b, 64, 13, popup.ChooseAvatar);

        var fb = Row(b, "FacebookConnect", 60, out var fbRow);
        popup._facebookConnectUI = fb;
        var fbLine = Widgets.CreateText(fb, "Line", "Link Facebook to keep your progress on every device.", 24, new Vector2(0, 56), TextAlignment.MiddleLeft);
        fbLine.sceneObject.AddComponent(new LayoutElement { flexible = 1 });
        var fbButton = Widgets.CreateButton(fb, "Connect", "Connect Facebook", new Vector2(280, 56), popup.LinkFacebook);
        if (fbButton.targetGraphic is Image fi) fi.color = Color.FromHex("#3B5998");
        popup._facebookConnectText = Widgets.CreateText(b, "FacebookMessage", "", 24, new Vector2(0, 32), TextAlignment.MiddleLeft);
        popup._facebookConnectText.color = UiTheme.accent;
        popup._facebookLinkedText = Widgets.CreateText(b, "FacebookLinked", "Linked to Facebook.", 24, new Vector2(0, 32), TextAlignment.MiddleLeft);
        popup._facebookLinkedText.sceneObject.SetActive(false);

        var window = Row(b, "Window", 56, out var windowRow);
        popup.fullscreenToggle = Widgets.CreateToggle(window, "Fullscreen", "Full screen (F11)", new Vector2(340, 48));
        popup.fullscreenToggle.onValueChanged.AddListener(_ => WindowMode.toggle?.Invoke());
        var help = HelpButton.Build(window, b);
        help.sceneObject.AddComponent(new LayoutElement { flexible = 1 });
        var reset = Widgets.CreateButton(window, "ResetStats", "Reset statistics", new Vector2(280, 56), popup.AskResetPlayerStats);
        if (reset.targetGraphic is Image ri) ri.color = Color.FromHex("#A0453A");

        var cards = Row(b, "Cards", 56, out var cardsRow);
        Widgets.CreateText(cards, "Caption", "Card faces: four colours, high contrast", 24, new Vector2(0, 40), TextAlignment.MiddleLeft)
            .sceneObject.AddComponent(new LayoutElement { flexible = 1 });
        Widgets.CreateButton(cards, "CardFaces", "Card faces", new Vector2(220, 56), () => popup.openCardFaces?.Invoke());

        foreach (var c in new LayoutContainer[] { headRow, whoRow, volRow, fbRow, windowRow, cardsRow, column }) c.Layout();
        FitToScreen(parent, box.rectTransform);
        return popup;
    }

    static SceneObject Row(SceneObject parent, string name, float height, out LayoutContainer row)
    {
        var o = Widgets.Object(name, parent, new Vector2(0, height));
        row = o.AddComponent(new HorizontalStack { spacing = 16, childAlignment = Align.Center });
        return o;
    }

    static void FitToScreen(SceneObject parent, RectTransform box)
    {
        var size = parent.rectTransform.rect;
        float scale = MathF.Min(1f, MathF.Min(size.width / (BoxSize.X + 40), size.height / (BoxSize.Y + 20)));
        if (float.IsFinite(scale) && scale > 0) box.localScale = new Vector3(scale, scale, 1);
    }
}

/// <summary>Applies the stored master volume at start-up, before the settings popup is ever opened.</summary>
public sealed class ApplyPrefs : Component
{
    public AccountSettingsPopup? settings;

    protected override void Start() => settings?.SetVolume(AccountSettingsPopup.volume);
}

/// <summary>
/// The avatar picker: one button per avatar a player may take; choosing one selects only that
/// button (it grows with a bounce) and remembers the choice.
/// </summary>
public sealed class AvatarManager : Component
{
    public const string ChangedEvent = "ChangedPlayerAvatar";
    /// <summary>Position i holds avatar id i (a missing id holds nothing).</summary>
    public SelectAvatar?[] avatarButtons = [];
    public Text? debugText;
    public int chosenAvatarID = -1;
    public Action<int>? onChosen;

    public void SetAvatarActive(int avatarID)
    {
        if (debugText != null) debugText.text = "character avatar set to " + avatarID;
        FromClient<IAnalyticsSink>()?.CustomEvent(ChangedEvent, ("avatarID", avatarID));
        chosenAvatarID = avatarID;
        ShowSelected(avatarID);
        onChosen?.Invoke(avatarID);
    }

    /// <summary>Selects only the button of <paramref name="avatarID"/> (none for an id without one).</summary>
    public void ShowSelected(int avatarID)
    {
        foreach (var b in avatarButtons) b?.SetDeactive();
        if (avatarID >= 0 && avatarID < avatarButtons.Length) avatarButtons[avatarID]?.SetActive();
    }

    public static AvatarManager Build(SceneObject parent, float size, int columns, Action<int>? onChosen)
    {
        var ids = Enumerable.Range(0, Avatars.Count).Where(AvatarChooser.IsChoosable).ToList();
        int rows = (ids.Count + columns - 1) / columns;
        float cell = size + 12;
        var o = Widgets.Object("Avatars", parent, new Vector2(0, rows * cell));
        var grid = o.AddComponent(new Grid { columns = columns, cellSize = new Vector2(cell, cell), horizontalAlignment = Align.Center });
        var manager = o.AddComponent(new AvatarManager { onChosen = onChosen, avatarButtons = new SelectAvatar?[Avatars.Count] });
        foreach (int id in ids)
        {
            var slot = Widgets.Object("Avatar" + id, o, new Vector2(cell, cell));
            var deselected = Widgets.CreateImage(slot, "Deselected", new Vector2(size + 8, size + 8), new Color(1, 1, 1, 0.12f), (size + 8) / 2);
            var selected = Widgets.CreateImage(slot, "Selected", new Vector2(size + 8, size + 8), UiTheme.accent, (size + 8) / 2);
            // One of the two rings is always shown and takes the pointer for the button; the picture does not.
            var picture = Avatars.CreateAvatar(slot, id, size);
            if (picture != null) picture.name = "avatar_icon";
            var button = slot.AddComponent(new Button { targetGraphic = deselected });
            var select = slot.AddComponent(new SelectAvatar { avatarID = id, selectedImage = selected.sceneObject, deselectedImage = deselected.sceneObject });
            int chosen = id;
            button.onClick.AddListener(() => manager.SetAvatarActive(chosen));
            manager.avatarButtons[id] = select;
            select.SetDeactive(animate: false);
        }
        grid.Layout();
        return manager;
    }

    /// <summary>One avatar button: its selected and deselected looks and the bounce to 1.3.</summary>
    public sealed class SelectAvatar : Component
    {
        public const float SelectedScale = 1.3f, Seconds = 0.2f;
        public int avatarID;
        public SceneObject? selectedImage, deselectedImage;
        public Text? debugText;

        public bool selected => selectedImage is { activeSelf: true };

        /// <summary>The picture of the child named "avatar_icon".</summary>
        public Sprite? sprite => sceneObject.FindChild("avatar_icon")?.GetComponentInChildren<Image>()?.sprite;

        public void SetActive()
        {
            selectedImage?.SetActive(true);
            deselectedImage?.SetActive(false);
            Tween.Kill(rectTransform);
            rectTransform.TweenScale(SelectedScale, Seconds).SetEase(Ease.InOutBounce);
        }

        public void SetDeactive() => SetDeactive(animate: true);

        public void SetDeactive(bool animate)
        {
            selectedImage?.SetActive(false);
            deselectedImage?.SetActive(true);
            Tween.Kill(rectTransform);
            if (animate) rectTransform.TweenScale(1f, Seconds).SetEase(Ease.InOutBounce);
            else rectTransform.localScale = Vector3.One;
        }
    }
}

/// <summary>
/// The help toggle: shows the objects of one state and hides those of the other. Here it opens a
/// short help text inside the settings popup.
/// </summary>
public sealed class HelpButton : Component
{
    public const string HelpText =
        "Empty your deck, discard pile and hand before your opponent. Play down red on black on the tableau, up by suit on the foundations, " +
        "and load your opponent's discard pile with the same value or the same suit one apart. Discard at least once each turn.";
    public SceneObject[] selectedState = [];
    public SceneObject[] deselectedState = [];

    public void SetHelpActive() => Switch(true);
    public void SetHelpDeactive() => Switch(false);

    void Switch(bool on)
    {
        foreach (var o in selectedState) o.SetActive(on);
        foreach (var o in deselectedState) o.SetActive(!on);
    }

    /// <summary>"Show help" and "Hide help" buttons in <paramref name="row"/>; the text goes at the end of <paramref name="column"/>.</summary>
    public static HelpButton Build(SceneObject row, SceneObject column)
    {
        var holder = Widgets.Object("Help", row, new Vector2(0, 56));
        var help = holder.AddComponent(new HelpButton());
        var show = Widgets.CreateButton(holder, "ShowHelp", "Show help", new Vector2(220, 56), help.SetHelpActive);
        var hide = Widgets.CreateButton(holder, "HideHelp", "Hide help", new Vector2(220, 56), help.SetHelpDeactive);
        var text = Widgets.CreateText(column, "HelpText", HelpText, 22, new Vector2(0, 84), TextAlignment.UpperLeft);
        text.wrap = true;
        text.color = UiTheme.text with { a = 0.85f };
        help.selectedState = [hide.sceneObject, text.sceneObject];
        help.deselectedState = [show.sceneObject];
        help.SetHelpDeactive();
        return help;
    }
}
