using System.Numerics;
using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Platform;
using TableauDuel.Presentation;
using TableauDuel.Screens;

namespace TableauDuel.Screens;

/// <summary>A computer match as the menu asks for it: difficulty 0 (easy) to 3 (expert), and timed turns.</summary>
public sealed record ComputerMatchRequest(int difficulty, bool timed);

/// <summary>What the main menu's controls start; the application controller supplies them.</summary>
public sealed class MainMenuCallbacks
{
    /// <summary>A games-list panel was tapped: open its match on the board.</summary>
    public Action<GameInfoSummary>? onOpenGame;
    /// <summary>Play the computer at the chosen difficulty, timed or not.</summary>
    public Action<ComputerMatchRequest>? onPlayComputer;
    /// <summary>Challenge a player from the challengers list.</summary>
    public Action<ActivePlayerInfo>? onChallenge;
    /// <summary>Look for an opponent online; the caller switches the pending indicator.</summary>
    public Action? onPlayOnline;
    /// <summary>A finished match's panel has played its sequence (a requested rematch starts here).</summary>
    public Action<GameInfoPanel>? onFinishRemovePanel;
    /// <summary>The guided modes of the "Modes" section, and the rules page.</summary>
    public Action? onTutorial, onBonusLevel, onSinglePlayer, onHowToPlay;
    /// <summary>The account settings popup.</summary>
    public Action? onSettings;
    /// <summary>Read the challengers list again.</summary>
    public Action? onRefreshChallengers;
    /// <summary>Stop looking for an online opponent.</summary>
    public Action? onCancelMatchmaking;
}

/// <summary>
/// The home screen after sign-in: a greeting with the player's name and avatar, the counters, the
/// computer match with its difficulty, the play-online button, the challengers list and the games list.
/// </summary>
public sealed partial class MainMenuCanvas : Component, IGamesListHost
{
    public static readonly string[] Difficulties = ["Easy", "Medium", "Hard", "Expert"];
    public const string CoinDestinationTag = "CoinDestination";
    public const string GemDestinationTag = "GemDestination";
    public const string XpDestinationTag = "XpDestination";

    public GameClient? _client;
    public MainMenuCallbacks callbacks = new();
    readonly List<GameInfoPanel> _activePlayerEntries = new();
    public RectTransform? _activePlayersContentTransform;
    public GameInfoPopup? _gameInfoPopup;
    public List<Selectable> allButtons = new();
    public Button? matchmakeButton;
    public SceneObject? matchmakePending;
    public SceneObject? playerAvatarLocation;
    public Button? matchmakeBotButton;
    public Text? welcomeText;
    /// <summary>The greeting with {0} for the display name.</summary>
    public string welcomeFormat = "Welcome, {0}!";
    public SceneObject? currentPlayerAvatar;
    public Text? levelText;
    public PlayerAvatarPanel? playerPanel;
    public LevelUpBanner? levelUpBanner;
    public AccountSettingsPopup? settingsPopup;
    public VsFriendPopup? friendPopup;
    public SocialPopup? social;
    public Button? settingsButton;
    /// <summary>The row at the right end of the top bar (buttons, then the counters).</summary>
    public SceneObject? topBarActions;
    /// <summary>Makes a challengers-list entry under the given parent.</summary>
    public Func<SceneObject, GameInfoPanel>? activePlayerTemplate;
    public GameInfoMenu? gamesList;
    /// <summary>Shown in the challengers list while it has no entry.</summary>
    public SceneObject? noChallengersText;
    /// <summary>Name and avatar to show instead of the account's (a demonstration menu).</summary>
    public string? displayNameOverride;
    public int? avatarOverride;

    readonly Toggle[] _difficulty = new Toggle[Difficulties.Length];

    public GameClient? client => _client;
    public IReadOnlyList<GameInfoPanel> activePlayerEntries => _activePlayerEntries;
    public GameInfoPopup? gameInfoPopup => _gameInfoPopup;

    // The games list and its panels see the menu through IGamesListHost only.
    GameInfoPopup? IGamesListHost.gameInfoPopup { get => _gameInfoPopup; set => _gameInfoPopup = value; }
    IExperienceBar? IGamesListHost.experienceBar => playerPanel;
    Action<GameInfoSummary>? IGamesListHost.onOpenGame => callbacks.onOpenGame;
    Action<ActivePlayerInfo>? IGamesListHost.onChallenge => callbacks.onChallenge;
    Action<GameInfoPanel>? IGamesListHost.onFinishRemovePanel => callbacks.onFinishRemovePanel;
    IEnumerable<Selectable> IGamesListHost.allButtons => allButtons;

    public int chosenDifficulty => Array.FindIndex(_difficulty, t => t is { isOn: true }) is var i and >= 0 ? i : 1;
    public bool matchmakingPending => matchmakePending is { activeSelf: true };

    string displayName => displayNameOverride
        ?? (Account?.displayName is { Length: > 0 } n ? n : _client?.loginController?.displayName ?? "");

    int accountAvatarId => avatarOverride ?? Account?.avatarID ?? 0;

    PlayerAccount? Account => _client?.playerAccount ?? FromClient<PlayerAccount>();

    protected override void OnEnable()
    {
        if (welcomeText != null) welcomeText.text = string.Format(welcomeFormat, displayName);
        UpdatePlayerAvatarImage();
        RefreshLevel();
    }

    protected override void Update()
    {
        RefreshLevel();
        RefreshChallengersNowAndThen();
        UpdateRequestButtons();
    }

    /// <summary>How often the open menu reads the challengers list again.</summary>
    public float challengersRefreshSeconds = 15f;
    float _challengersRefreshAt = -1f;
    public Button? refreshChallengersButton;

    /// <summary>The buttons that start a request wait for its answer, so six fast clicks make one match.</summary>
    void UpdateRequestButtons()
    {
        if (_client == null) return;
        // Only on a change: the menu's sequences switch the same buttons off and on for their own reasons.
        bool creating = _client.creatingMatch;
        if (creating != _wasCreating)
        {
            _wasCreating = creating;
            if (matchmakeBotButton != null) matchmakeBotButton.interactable = !creating;
            foreach (var entry in _activePlayerEntries)
                foreach (var b in entry.sceneObject.GetComponentsInChildren<Button>()) b.interactable = !creating;
        }
        bool refreshing = _client.refreshingChallengers;
        if (refreshing != _wasRefreshing)
        {
            _wasRefreshing = refreshing;
            if (refreshChallengersButton != null) refreshChallengersButton.interactable = !refreshing;
        }
    }

    bool _wasCreating, _wasRefreshing;

    void RefreshChallengersNowAndThen()
    {
        if (_client == null || !_client.signedIn) return;
        if (_challengersRefreshAt < 0) _challengersRefreshAt = Time.unscaledTime + challengersRefreshSeconds;
        if (Time.unscaledTime < _challengersRefreshAt) return;
        _challengersRefreshAt = Time.unscaledTime + challengersRefreshSeconds;
        _client.RefreshChallengers();
    }

    /// <summary>The refresh control beside the challengers list.</summary>
    public void RefreshChallengersNow()
    {
        _challengersRefreshAt = Time.unscaledTime + challengersRefreshSeconds;
        _client?.RefreshChallengers();
    }

    void RefreshLevel()
    {
        // The player panel keeps its own level label.
        if (levelText == null || playerPanel != null) return;
        int level = displayNameOverride != null ? levelOverride : Account?.GetIntInternal(PlayerAccount.Fields.lvlNum) ?? 0;
        levelText.text = GameInfoPanel.LevelText(level);
    }

    /// <summary>Stored level ("lvlNum") shown by a demonstration menu.</summary>
    public int levelOverride;

    // ---- rank ----

    public static readonly string[] RankNames = ["Beginner", "Intermediate", "Advanced", "Expert"];
    /// <summary>What each rank brings, shown under the rank ladder.</summary>
    public static readonly string[] RankLines =
    [
        "win matches to rise a rank",
        "stronger opponents online",
        "one rank from the top",
        "the top rank",
    ];
    /// <summary>Shown once a rank has been passed (authored hidden); the expert one is never switched.</summary>
    public SceneObject? beginnerDeactive, intermediateDeactive, advancedDeactive, expertDeactive;
    public Text? rankText, rankLine;
    PlayerAccount.Rank? _shownRank;
    Image?[] _rankPills = [];
    PlayerAccount? _rankHooked;

    /// <summary>Shows the sections for the account's rank; a transition (the rank just changed) is announced once.</summary>
    public void SetTitleScreenState(bool isTransition)
    {
        var account = Account;
        var rank = account?.playerRank ?? PlayerAccount.Rank.Beginner;
        Log.Info($"Title screen state: rank {rank} (transition {isTransition})");
        if (account != null && _rankHooked != account)
        {
            _rankHooked = account;
            account.onRankChanged = () => SetTitleScreenState(true);
        }
        switch (rank)
        {
            case PlayerAccount.Rank.Beginner:
                beginnerDeactive?.SetActive(false);
                break;
            case PlayerAccount.Rank.Intermediate:
                beginnerDeactive?.SetActive(true);
                intermediateDeactive?.SetActive(false);
                break;
            case PlayerAccount.Rank.Advanced:
                beginnerDeactive?.SetActive(true);
                intermediateDeactive?.SetActive(true);
                advancedDeactive?.SetActive(false);
                break;
            default:
                beginnerDeactive?.SetActive(true);
                intermediateDeactive?.SetActive(true);
                advancedDeactive?.SetActive(true);
                break;
        }
        int r = Math.Clamp((int)rank, 0, RankNames.Length - 1);
        if (rankText != null) rankText.text = RankNames[r];
        for (int i = 0; i < _rankPills.Length; i++)
            if (_rankPills[i] is { } pill) pill.color = i == r ? UiTheme.accent with { a = 0.35f } : new Color(0, 0, 0, 0.3f);
        if (rankLine != null) rankLine.text = RankLines[r];
        ApplyRankLocks();
        // Only a rise is news; a rank set lower (the debug rank) just relocks.
        if (isTransition && _shownRank is { } was && rank > was) AnnounceRank(rank);
        _shownRank = rank;
    }

    /// <summary>The rank under the level in the player panel: its name and four pips, one per rank, lit once passed.</summary>
    static void BuildRankLadder(SceneObject root, MainMenuCanvas menu)
    {
        if (menu.playerPanel?.sceneObject.FindChild("LevelColumn") is not { } levelColumn) return;
        var rankRow = Widgets.Object("Rank", levelColumn, new Vector2(0, 24));
        var row = rankRow.AddComponent(new HorizontalStack { spacing = 6, childAlignment = Align.Center });
        menu.rankText = Widgets.CreateText(rankRow, "Name", "", 19, new Vector2(0, 24), TextAlignment.MiddleLeft, bold: true);
        menu.rankText.color = UiTheme.text with { a = 0.85f };
        menu.rankText.sceneObject.AddComponent(new LayoutElement { flexible = 1 });
        var passed = new SceneObject[RankNames.Length];
        menu._rankPills = new Image?[RankNames.Length];
        for (int i = 0; i < RankNames.Length; i++)
        {
            var pip = Widgets.CreateImage(rankRow, "Rank" + RankNames[i], new Vector2(16, 16), new Color(0, 0, 0, 0.35f), 8);
            pip.raycastTarget = false;
            pip.outlineColor = UiTheme.text with { a = 0.3f };
            pip.outlineWidth = 1;
            menu._rankPills[i] = pip;
            var mark = Widgets.CreateImage(pip.sceneObject, "Passed", new Vector2(12, 12), UiTheme.accent, 6);
            mark.raycastTarget = false;
            mark.sceneObject.SetActive(false);
            passed[i] = mark.sceneObject;
        }
        (menu.beginnerDeactive, menu.intermediateDeactive, menu.advancedDeactive, menu.expertDeactive) = (passed[0], passed[1], passed[2], passed[3]);
        row.Layout();
        levelColumn.GetComponent<VerticalStack>()?.Layout();
    }

    public void ShowGameInfoPopup(string gameid)
    {
        if (_gameInfoPopup != null) _gameInfoPopup.gameId = gameid;
    }

    public void UpdatePlayerAvatarImage()
    {
        int id = accountAvatarId;
        if (currentPlayerAvatar is { alive: true } shown && shown.GetComponent<PlayerAvatar>()?.avatarID == id) return;
        SceneObject.Destroy(currentPlayerAvatar);
        currentPlayerAvatar = playerAvatarLocation != null ? Avatars.CreateAvatar(playerAvatarLocation, id, playerAvatarLocation.rectTransform.sizeDelta.X) : null;
    }

    public void PopulateActivePlayersPanel(ActivePlayers info)
    {
        foreach (var entry in _activePlayerEntries) SceneObject.Destroy(entry.sceneObject);
        _activePlayerEntries.Clear();
        string me = _client?.loginController?.firebaseUserId ?? gamesList?.userId ?? "";
        if (_activePlayersContentTransform != null && activePlayerTemplate != null)
        {
            foreach (var player in info.players)
            {
                if (player.id == me) continue;
                var entry = activePlayerTemplate(_activePlayersContentTransform.sceneObject);
                entry.gameClient = _client;
                entry.mainMenu = this;
                if (entry.vsText != null) entry.vsText.text = player.displayName;
                if (entry.lvlText != null) entry.lvlText.text = GameInfoPanel.LevelText(player.level);
                entry.opponentInfo = player;
                entry.SetAvatarID(player.avatarID);
                _activePlayerEntries.Add(entry);
            }
            // The list's column places the entries and fits its height to them.
            _activePlayersContentTransform.sceneObject.GetComponent<VerticalStack>()?.Layout();
        }
        noChallengersText?.SetActive(_activePlayerEntries.Count == 0);
    }

    public void PlayComputer()
    {
        int difficulty = chosenDifficulty;
        bool timed = timedToggle is { isOn: true };
        // The toggles refuse a locked choice; a rank set lower since (the debug rank) is caught here.
        if (DifficultyUnlocks[difficulty] is { } key && !TryUnlocked(key)) return;
        if (timed && !TryUnlocked(RankUnlocks.TimedComputer)) return;
        Log.Info($"main menu: play the computer ({Difficulties[difficulty]}{(timed ? ", timed" : "")})");
        if (callbacks.onPlayComputer is { } play) play(new ComputerMatchRequest(difficulty, timed));
        else Log.Warn("main menu: nothing starts computer matches");
    }

    public void PlayOnline()
    {
        if (matchmakingPending) return;
        Log.Info("main menu: play online");
        if (callbacks.onPlayOnline is { } online) online();
        else Log.Warn("main menu: nothing starts online matches");
    }

    /// <summary>The pending indicator's Cancel: stops looking for an opponent.</summary>
    public void CancelMatchmaking()
    {
        if (!matchmakingPending) return;
        Log.Info("main menu: cancel finding an opponent");
        if (callbacks.onCancelMatchmaking is { } cancel) cancel();
        else SetMatchmakePending(false);
    }

    /// <summary>Shows or hides the play-online pending indicator; the button waits while it shows.</summary>
    public void SetMatchmakePending(bool pending)
    {
        matchmakePending?.SetActive(pending);
        if (matchmakeButton != null) matchmakeButton.interactable = !pending;
    }

    // ---- layout ----

    /// <summary>
    /// The menu on a full-screen root: top bar (avatar, greeting, counters), the play column on the
    /// left (computer, online, challengers) and the games list on the right.
    /// </summary>
    public static MainMenuCanvas Build(SceneObject parent, GameClient? client, MainMenuCallbacks? callbacks = null)
    {
        client?.AdoptScreen(parent);
        var root = new SceneObject("MainMenu", parent, active: false);
        root.rectTransform.Stretch();
        var menu = root.AddComponent(new MainMenuCanvas { _client = client, callbacks = callbacks ?? new MainMenuCallbacks(), activePlayerTemplate = GamesListScreen.CreateChallengerPanel });

        BuildTopBar(root, menu);
        // Under the bar: the play column beside the games list, or above it in portrait. Only the
        // list's share of the free length follows the container; both widths in portrait come with
        // their portrait places (see ArrangePortrait).
        var body = Widgets.Object("Body", root, new Vector2(1820, 860), new Vector2(10, 90));
        OrientedLayout.Add(body,
            new HorizontalStack { spacing = 40, childAlignment = Align.Stretch },
            new VerticalStack { spacing = 10, childAlignment = Align.Center });
        BuildPlayColumn(body, menu);
        BuildRankLadder(root, menu);
        BuildRankLocks(root, menu);
        menu.gamesList = GamesListScreen.Build(body, new Vector2(1000, 860), Vector2.Zero, menu, client, root);
        menu.gamesList.sceneObject.AddComponent(new LayoutElement { flexible = 1 });
        body.GetComponent<OrientedLayout>()!.Layout();
        GamesListScreen.CreateFxLayer(root);
        menu.levelUpBanner = LevelUpBanner.Build(root);
        menu.social = root.AddComponent(new SocialPopup());
        menu.friendPopup = VsFriendPopup.Build(root, menu.social);
        menu.friendPopup.onChallenge = p => Invoke(() => menu.callbacks.onChallenge?.Invoke(p), "challenge a friend");
        menu.settingsPopup = AccountSettingsPopup.Build(root, client, menu.social.ContactDev);
        menu.settingsPopup.refreshPlayerPanel = menu.playerPanel is { } panel ? panel.ForceRefresh : null;
        menu.settingsPopup.onAvatarChanged = menu.UpdatePlayerAvatarImage;
        menu.callbacks.onSettings ??= menu.settingsPopup.Open;
        // On very tall screens the top bar comes down out of the way of a notch or a rounded corner.
        if (root.FindChild("TopBar") is { } topBar) root.AddComponent(new ResolutionChecker { accomodateIOSNook = [topBar], nookOffset = 24 });
        // The canvas is live from start-up (the menu only after sign-in): the stored volume applies at once.
        parent.AddComponent(new ApplyPrefs { settings = menu.settingsPopup });
        if (menu.playerPanel != null) menu.playerPanel.leveledUp += menu.levelUpBanner.AnnounceLevel;
        // The popup draws over the effects layer and takes taps before anything else.
        menu._gameInfoPopup?.sceneObject.SetAsLastSibling();
        ArrangePortrait(root, menu);
        return menu;
    }

    /// <summary>
    /// A window taller than wide (the screens' canvas is then 1080 by 1920) stacks the menu: the top
    /// bar in two rows (greeting, then the buttons and counters), the play column, then the games list.
    /// </summary>
    static void ArrangePortrait(SceneObject root, MainMenuCanvas menu)
    {
        if (root.FindChild("TopBar") is { } bar) OrientedPlace.Set(bar, new Vector2(0, -845), new Vector2(PortraitColumnWidth + 32, 210));
        // The body's containers restack the play column and the games list; the body only takes the space under the bar.
        if (root.FindChild("Body") is { } body) OrientedPlace.Set(body, new Vector2(0, 110), new Vector2(PortraitColumnWidth, 1680));
        // The play column and the list span the window in portrait and get their own widths back in landscape.
        if (root.FindChild("Body")?.FindChild("Play") is { } play) OrientedPlace.Set(play, Vector2.Zero, play.rectTransform.sizeDelta with { X = PortraitColumnWidth });
        if (menu.gamesList?.sceneObject is { } list) OrientedPlace.Set(list, Vector2.Zero, new Vector2(PortraitColumnWidth, 810));
    }

    static void BuildTopBar(SceneObject root, MainMenuCanvas menu)
    {
        var bar = Widgets.CreateImage(root, "TopBar", new Vector2(1840, 130), new Color(0, 0, 0, 0.28f), 28, new Vector2(0, -460));
        bar.raycastTarget = false;
        var b = bar.sceneObject;
        // One row when the window is wide; in portrait the player's row over the buttons and counters.
        OrientedLayout.Add(b,
            new HorizontalStack { padding = new Padding(14, 0, 10, 0), spacing = 20, childAlignment = Align.Center },
            new VerticalStack { padding = new Padding(9, 0, 9, 0), childAlignment = Align.End, justify = Align.Center });
        var identity = Widgets.Object("Identity", b, new Vector2(0, 112));
        identity.AddComponent(new HorizontalStack { spacing = 12, childAlignment = Align.Center, fitWidth = true });
        var avatar = Widgets.Object("Avatar", identity, new Vector2(112, 112));
        var ring = Widgets.CreateImage(avatar, "AvatarRing", new Vector2(112, 112), UiTheme.accent, 56);
        ring.raycastTarget = false;
        menu.playerAvatarLocation = Widgets.Object("PlayerAvatar", avatar, new Vector2(104, 104));
        // The player panel holds the greeting as its name line, the tag, the level with its experience bar and the counts.
        menu.playerPanel = PlayerAvatarPanel.Build(identity, menu._client, new Vector2(930, 112));
        // Pushes the buttons and counters to the bar's right end (in portrait it has no room to take).
        Widgets.Object("Gap", b, Vector2.Zero).AddComponent(new LayoutElement { flexible = 1 });
        menu.welcomeText = menu.playerPanel._playerAccountName;
        if (menu.welcomeText != null) menu.welcomeText.sceneObject.name = "Welcome";
        menu.playerPanel._playerAccountName = null;
        if (menu.welcomeText != null) menu.welcomeText.shadowColor = new Color(0, 0, 0, 0.4f);
        menu.levelText = menu.playerPanel._levelNumText;

        // The right end of the bar is a row: buttons added later go before the counters.
        var actions = Widgets.Object("Actions", b, new Vector2(0, 96));
        actions.AddComponent(new HorizontalStack { spacing = 20, childAlignment = Align.Center, fitWidth = true });
        menu.topBarActions = actions;
        (string label, string field, string tag)[] counters =
        [
            ("Coins", PlayerAccount.Fields.coins, CoinDestinationTag), ("Gems", PlayerAccount.Fields.gems, GemDestinationTag),
        ];
        foreach (var (label, field, tag) in counters)
        {
            var badge = CounterBadge.Create(actions, label, new Vector2(220, 96), label);
            badge.sceneObject.tag = tag;
            badge.sceneObject.AddComponent(new PlayerCurrency { _coinCountText = badge.value, _currencyType = field });
        }
        // The player panel shows the level; the settings button ends the row.
        menu.settingsButton = Widgets.CreateButton(actions, "Settings", "Settings", new Vector2(200, 64), () => Invoke(menu.callbacks.onSettings, "settings"));
        if (menu.settingsButton.targetGraphic is Image settingsImg) settingsImg.color = Color.FromHex("#4A5A6A");
        menu.allButtons.Add(menu.settingsButton);
        b.GetComponent<OrientedLayout>()!.Layout();
    }

    /// <summary>The tutorial, the bonus level and single player, one line each, and the rules page.</summary>
    public static readonly (string name, string title, string line)[] Modes =
    [
        ("Tutorial", "Tutorial", "Learn every move in a guided match."),
        ("BonusLevel", "Bonus level", "Beat the clock. Adds 10 hints and 10 undos."),
        ("SinglePlayer", "Single player", "Empty all your cards within 25 turns."),
    ];

    static void BuildModes(SceneObject column, MainMenuCanvas menu)
    {
        var head = SectionHeader(column, "ModesHeader", "Modes");
        var rules = Widgets.CreateButton(head, "HowToPlay", "How to play", new Vector2(220, 50), () => Invoke(menu.callbacks.onHowToPlay, "how to play"));
        if (rules.targetGraphic is Image ri) ri.color = Color.FromHex("#2F6B8E");
        menu.allButtons.Add(rules);
        Action?[] actions = [menu.callbacks.onTutorial, menu.callbacks.onBonusLevel, menu.callbacks.onSinglePlayer];
        var row = Widgets.Object("ModeTiles", column, new Vector2(0, 118));
        row.AddComponent(new HorizontalStack { spacing = 8, childAlignment = Align.Stretch });
        for (int i = 0; i < Modes.Length; i++)
        {
            var (name, title, line) = Modes[i];
            var action = actions[i];
            var tile = Widgets.CreateButton(row, name, "", new Vector2(228, 118), () => Invoke(action, title));
            tile.sceneObject.FindChild("Label")?.SetActive(false);
            tile.sceneObject.AddComponent(new LayoutElement { flexible = 1 });
            tile.sceneObject.AddComponent(new VerticalStack { padding = new Padding(10, 12), spacing = 4, childAlignment = Align.Stretch });
            var t = Widgets.CreateText(tile.sceneObject, "Title", title, 27, new Vector2(0, 36), bold: true);
            t.color = UiTheme.accent;
            var l = Widgets.CreateText(tile.sceneObject, "Line", line, 18, new Vector2(0, 52));
            l.wrap = true;
            menu.allButtons.Add(tile);
        }
    }

    /// <summary>
    /// A section's heading row "<paramref name="name"/>": its title on the left; buttons and switches
    /// added to the row line up on its right.
    /// </summary>
    static SceneObject SectionHeader(SceneObject column, string name, string title)
    {
        var row = Widgets.Object(name, column, new Vector2(0, 54));
        row.AddComponent(new HorizontalStack { spacing = 12, childAlignment = Align.Center });
        var head = Widgets.CreateText(row, name + "Title", title, 40, new Vector2(0, 54), TextAlignment.MiddleLeft, bold: true);
        head.color = UiTheme.accent;
        head.sceneObject.AddComponent(new LayoutElement { flexible = 1 });
        return row;
    }

    static void Invoke(Action? action, string what)
    {
        Log.Info("main menu: " + what);
        if (action != null) action();
        else Log.Warn($"main menu: nothing starts {what}");
    }

    /// <summary>The play column's width in portrait, where it spans the window.</summary>
    const float PortraitColumnWidth = 1040;

    /// <summary>
    /// The play column, one section under another: the computer with its difficulty, online play
    /// with its pending line, the guided modes, then the challengers. Its pieces stretch to its width.
    /// </summary>
    static void BuildPlayColumn(SceneObject root, MainMenuCanvas menu)
    {
        var column = Widgets.CreatePanel(root, "Play", new Vector2(780, 860)).sceneObject;
        column.AddComponent(new VerticalStack { padding = new Padding(40, 16, 40, 12), spacing = 7, childAlignment = Align.Stretch });

        SectionHeader(column, "ComputerHeader", "Play the computer");
        var group = column.AddComponent(new ToggleGroup());
        var levels = Widgets.Object("Difficulty", column, new Vector2(0, 44));
        levels.AddComponent(new HorizontalStack { childAlignment = Align.Center });
        for (int i = 0; i < Difficulties.Length; i++)
        {
            // The toggles keep their width (a mark beside a label stays beside it); the gaps share the rest.
            if (i > 0) Widgets.Object("Gap" + i, levels, Vector2.Zero).AddComponent(new LayoutElement { flexible = 1 });
            var t = Widgets.CreateToggle(levels, Difficulties[i], Difficulties[i], new Vector2(164, 44), i == 1);
            t.group = group;
            menu._difficulty[i] = t;
            menu.allButtons.Add(t);
        }
        menu.matchmakeBotButton = Widgets.CreateButton(column, "PlayComputer", "Play the computer", new Vector2(700, 76), menu.PlayComputer);
        menu.allButtons.Add(menu.matchmakeBotButton);

        SectionHeader(column, "OnlineHeader", "Play online");
        menu.matchmakeButton = Widgets.CreateButton(column, "PlayOnline", "Find an opponent", new Vector2(700, 76), menu.PlayOnline);
        if (menu.matchmakeButton.targetGraphic is Image blue) blue.color = Color.FromHex("#2F6B8E");
        menu.allButtons.Add(menu.matchmakeButton);
        // The pending line keeps its room while hidden, so the sections below stay put.
        var pendingSlot = Widgets.Object("MatchmakePendingSlot", column, new Vector2(0, 40));
        var pending = Widgets.Object("MatchmakePending", pendingSlot, Vector2.Zero);
        pending.rectTransform.Stretch();
        pending.AddComponent(new HorizontalStack { spacing = 10, justify = Align.Center, childAlignment = Align.Center });
        GamesListScreen.CreateWheel(pending, 44);
        Widgets.CreateText(pending, "Label", "Looking for an opponent…", 28, new Vector2(380, 40), TextAlignment.MiddleLeft).color = UiTheme.text with { a = 0.8f };
        var cancel = Widgets.CreateButton(pending, "CancelMatchmaking", "Cancel", new Vector2(130, 40), menu.CancelMatchmaking);
        if (cancel.targetGraphic is Image ci) ci.color = Color.FromHex("#7A3B32");
        pending.SetActive(false);
        menu.matchmakePending = pending;

        BuildModes(column, menu);

        var challengers = SectionHeader(column, "ChallengersHeader", "Challengers");
        var find = Widgets.CreateButton(challengers, "FindFriend", "Find a friend", new Vector2(210, 50), () => menu.friendPopup?.Open());
        if (find.targetGraphic is Image fi) fi.color = Color.FromHex("#2F6B8E");
        menu.allButtons.Add(find);
        var refresh = Widgets.CreateButton(challengers, "RefreshChallengers", "Refresh", new Vector2(140, 50), () => Invoke(menu.callbacks.onRefreshChallengers, "refresh the challengers"));
        if (refresh.targetGraphic is Image ri) ri.color = Color.FromHex("#4A5A6A");
        menu.allButtons.Add(refresh);
        menu.refreshChallengersButton = refresh;
        var view = Widgets.CreateScrollView(column, "Challengers", new Vector2(700, 200), 0);
        view.sceneObject.AddComponent(new LayoutElement { flexible = 1 });
        menu._activePlayersContentTransform = view.content;
        view.content!.sceneObject.AddComponent(new VerticalStack { padding = new Padding(8), spacing = 12, childAlignment = Align.Stretch, fitHeight = true });
        var none = Widgets.CreateText(view.sceneObject, "NoChallengers", "Nobody else is around right now.", 30, new Vector2(640, 60));
        none.color = UiTheme.text with { a = 0.6f };
        menu.noChallengersText = none.sceneObject;
        column.GetComponent<VerticalStack>()!.Layout();
    }
}
