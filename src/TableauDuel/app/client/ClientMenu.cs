using System.Numerics;
using TableauDuel.Cloud;
using TableauDuel.Match;
using TableauDuel.Platform;
using TableauDuel.Screens;

namespace TableauDuel.App;

/// <summary>
/// The main menu with the games list beside it, as plain widgets: greeting and avatar, the computer
/// match with its difficulty, the challengers list with a challenge button each, online play, and
/// the user's matches with whose turn it is. Stands until the drawn main menu and games list are wired.
/// </summary>
public sealed class ClientMenu : Component, IMainMenu, IGamesListView
{
    public const int ShownChallengers = 8;
    public const int ShownGames = 9;
    static readonly string[] Difficulties = ["Easy", "Medium", "Hard"];

    /// <summary>One line of the games list as drawn.</summary>
    public sealed class GameRow
    {
        public string gameId = "";
        public string opponent = "";
        public bool ourTurn;
        public bool finished;
        public bool newGame;
        public bool loaded;
        public string status = "";
    }

    public GameClient gameClient = null!;
    /// <summary>The sign-in progress text, kept hidden while the menu shows (a refresh runs behind it).</summary>
    public SceneObject? signingInText;
    /// <summary>The sign-in screens' title, which the menu's own header replaces while it shows.</summary>
    public SceneObject? titleText;
    readonly Toggle[] _difficulty = new Toggle[3];
    Text _greeting = null!, _tag = null!, _challengeStatus = null!, _onlineStatus = null!, _gamesHeader = null!;
    Image _avatar = null!;
    Presentation.FindingGamePrompt? _finding;
    SceneObject _challengersRoot = null!, _gamesRoot = null!;
    readonly List<GameRow> _rows = new();
    readonly List<ActivePlayerInfo> _challengers = new();
    int _loadingGames;
    bool _loading;
    CanvasGroup? _group;

    public IReadOnlyList<GameRow> rows => _rows;
    public IReadOnlyList<ActivePlayerInfo> challengers => _challengers;
    public int chosenDifficulty => Array.FindIndex(_difficulty, t => t != null && t.isOn) is var i and >= 0 ? i + 1 : 2;
    public int loadingGames => _loadingGames;

    // ---- IMainMenu ----

    public void SetTitleScreenState(bool transition) => Refresh();

    public void PopulateActivePlayersPanel(ActivePlayers players)
    {
        _challengers.Clear();
        var me = gameClient.firebaseUserId;
        foreach (var p in players.players)
            if (p != null && p.id != me && p.displayName.Length > 0) _challengers.Add(p);
        // The most recently seen players stand last in the stored list.
        _challengers.Reverse();
        RebuildChallengers();
    }

    // ---- IGamesListView ----

    public bool IsLoading { set { _loading = value; UpdateGamesHeader(); } }

    public void AddLoadingGame() { _loadingGames++; UpdateGamesHeader(); }

    public void RemoveLoadingGame() { _loadingGames = Math.Max(0, _loadingGames - 1); UpdateGamesHeader(); }

    public void UpdateMenu(IReadOnlyDictionary<string, GameInfoSummary> allGames, IReadOnlyDictionary<string, GameState> activeGames, bool haveAllGames)
    {
        var me = gameClient.firebaseUserId;
        var known = _rows.Select(r => r.gameId).ToHashSet();
        _rows.Clear();
        foreach (var s in allGames.Values)
        {
            var row = new GameRow { gameId = s.gameId, opponent = s.opponentInfo.displayName, newGame = s.newGame, finished = s.disposition != GameDisposition.Ongoing };
            if (row.finished) row.status = s.disposition == GameDisposition.Won ? "Won" : "Lost";
            else if (activeGames.TryGetValue(s.gameId, out var state))
            {
                row.loaded = true;
                bool first = state.firstPlayer.id == me;
                row.ourTurn = !state.updates.gameFinished && (state.updates.nturn % 2 == 0) == first;
                row.status = state.updates.gameFinished ? "Finished" : row.ourTurn ? "Your turn" : "Their turn";
            }
            else row.status = haveAllGames ? "Not loaded" : "Loading";
            if (row.newGame && !row.finished) row.status += " · New";
            _rows.Add(row);
        }
        // Matches awaiting the player first, then the rest; finished ones last.
        _rows.Sort((a, b) => (a.finished, !a.ourTurn).CompareTo((b.finished, !b.ourTurn)));
        foreach (var id in _rows.Select(r => r.gameId)) if (!known.Contains(id) && _loadingGames > 0) _loadingGames--;
        RebuildGames();
    }

    // ---- behaviour ----

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => titleText?.SetActive(true);

    protected override void Update() => Refresh();

    protected override void LateUpdate()
    {
        // A refused refresh brings the sign-in panels back; they take the screen until the player signs in.
        var login = gameClient.loginController;
        bool signInShowing = login != null && (login._loginUI.shown || login._registerUI.shown);
        if (_group != null)
        {
            _group.alpha = signInShowing ? 0 : 1;
            _group.blocksRaycasts = !signInShowing;
        }
        if (!signInShowing && signingInText is { activeSelf: true }) signingInText.SetActive(false);
        if (titleText != null && titleText.activeSelf != signInShowing) titleText.SetActive(signInShowing);
    }

    void Refresh()
    {
        if (_greeting == null) return;
        var login = gameClient.loginController;
        var name = PlayerAccount.displayName.Length > 0 ? PlayerAccount.displayName : login?.displayName ?? "";
        _greeting.text = "Hello, " + name;
        var tag = PlayerAccount.FirebaseIdToPlayerTag(login?.firebaseUserId ?? "");
        _tag.text = tag.Length > 0 ? "#" + tag : "";
        _avatar.sprite = gameClient.GetAvatarSprite(PlayerAccount.avatarID);
        if (_finding != null && _finding.sceneObject.activeSelf != gameClient.inMatchmaking) _finding.sceneObject.SetActive(gameClient.inMatchmaking);
    }

    public void PlayComputer()
    {
        int d = chosenDifficulty;
        Log.Info($"menu: play the computer ({Difficulties[d - 1]})");
        gameClient.PlayWithBot(d);
    }

    public void Challenge(ActivePlayerInfo who)
    {
        Log.Info("menu: challenge " + who.displayName);
        if (gameClient.ChallengePlayerToGame(who) != null) _challengeStatus.text = "Challenge sent to " + who.displayName;
    }

    public void PlayOnline()
    {
        Log.Info("menu: play online");
        gameClient.PlayOnline();
        _onlineStatus.text = gameClient.inMatchmaking ? "" : "Online play needs a signed-in player";
    }

    void UpdateGamesHeader()
    {
        if (_gamesHeader == null) return;
        _gamesHeader.text = "Your matches" + (_loading ? " (loading…)" : _loadingGames > 0 ? " (creating a match…)" : "");
    }

    void RebuildChallengers()
    {
        if (_challengersRoot == null) return;
        foreach (var c in _challengersRoot.children.ToArray()) SceneObject.Destroy(c);
        for (int i = 0; i < Math.Min(ShownChallengers, _challengers.Count); i++)
        {
            var who = _challengers[i];
            var row = Widgets.CreateImage(_challengersRoot, "Challenger" + i, new Vector2(820, 58), new Color(0, 0, 0, 0.22f), 12, new Vector2(0, i * 64));
            var av = Widgets.CreateImage(row.sceneObject, "Avatar", new Vector2(48, 48), Color.white, 0, new Vector2(-380, 0));
            av.sprite = gameClient.GetAvatarSprite(who.avatarID);
            av.raycastTarget = false;
            var label = Widgets.CreateText(row.sceneObject, "Name", who.displayName + (who.level > 0 ? $"  (level {who.level})" : ""), 28,
                new Vector2(520, 50), TextAlignment.MiddleLeft, new Vector2(-70, 0));
            label.overflow = TextOverflow.Ellipsis;
            Widgets.CreateButton(row.sceneObject, "Challenge", "Challenge", new Vector2(190, 48), () => Challenge(who), new Vector2(305, 0));
        }
        if (_challengers.Count == 0)
            Widgets.CreateText(_challengersRoot, "None", "No other players yet", 26, new Vector2(820, 50), position: Vector2.Zero).color = UiTheme.text with { a = 0.6f };
    }

    void RebuildGames()
    {
        if (_gamesRoot == null) return;
        foreach (var c in _gamesRoot.children.ToArray()) SceneObject.Destroy(c);
        for (int i = 0; i < Math.Min(ShownGames, _rows.Count); i++)
        {
            var r = _rows[i];
            var colour = r.finished ? new Color(0, 0, 0, 0.18f) : r.ourTurn ? Color.FromHex("#2E7D4FD0") : new Color(0, 0, 0, 0.3f);
            var o = Widgets.CreateImage(_gamesRoot, "Game " + r.gameId, new Vector2(760, 74), colour, 14, new Vector2(0, i * 82));
            var name = Widgets.CreateText(o.sceneObject, "Opponent", "vs " + r.opponent, 30, new Vector2(430, 64), TextAlignment.MiddleLeft, new Vector2(-150, 0), bold: true);
            name.overflow = TextOverflow.Ellipsis;
            name.raycastTarget = false;
            var status = Widgets.CreateText(o.sceneObject, "Status", r.status, 26, new Vector2(300, 64), TextAlignment.MiddleRight, new Vector2(210, 0));
            status.color = r.ourTurn ? UiTheme.accent : UiTheme.text with { a = 0.8f };
            status.raycastTarget = false;
            if (r.loaded && !r.finished)
            {
                var id = r.gameId;
                var b = o.sceneObject.AddComponent(new Button { targetGraphic = o });
                b.onClick.AddListener(() => gameClient.OnViewGame(id));
            }
        }
        if (_rows.Count == 0)
            Widgets.CreateText(_gamesRoot, "Empty", "No matches yet: play the computer or challenge someone", 24, new Vector2(760, 60), position: Vector2.Zero).color = UiTheme.text with { a = 0.6f };
        UpdateGamesHeader();
    }

    // ---- building ----

    public static ClientMenu Build(SceneObject root, GameClient client)
    {
        var o = new SceneObject("MainMenu", root);
        o.rectTransform.Stretch();
        var menu = o.AddComponent(new ClientMenu { gameClient = client });
        menu._group = o.AddComponent(new CanvasGroup());
        menu.signingInText = root.FindChild("SigningIn");
        menu.titleText = root.FindChild("Title");

        var left = Widgets.CreatePanel(o, "Menu", new Vector2(900, 1000), new Vector2(-470, 0)).sceneObject;
        menu._avatar = Widgets.CreateImage(left, "PlayerAvatar", new Vector2(120, 120), Color.white, 0, new Vector2(-360, -410));
        menu._greeting = Widgets.CreateText(left, "Greeting", "", 48, new Vector2(560, 64), TextAlignment.MiddleLeft, new Vector2(20, -430), bold: true);
        menu._greeting.overflow = TextOverflow.Ellipsis;
        menu._tag = Widgets.CreateText(left, "PlayerTag", "", 30, new Vector2(200, 40), TextAlignment.MiddleLeft, new Vector2(-160, -370));
        menu._tag.color = UiTheme.accent;
        (string label, string field)[] counters =
        [
            ("Coins", PlayerAccount.Fields.coins), ("Gems", PlayerAccount.Fields.gems),
            ("Hints", PlayerAccount.Fields.hint), ("Undos", PlayerAccount.Fields.undo),
        ];
        for (int i = 0; i < counters.Length; i++)
        {
            var box = Widgets.CreateImage(left, counters[i].label, new Vector2(120, 60), new Color(0, 0, 0, 0.25f), 10, new Vector2(-30 + i * 130, -365));
            var value = Widgets.CreateText(box.sceneObject, "Value", "0", 30, new Vector2(116, 34), position: new Vector2(0, -8), bold: true);
            value.color = UiTheme.accent;
            Widgets.CreateText(box.sceneObject, "Label", counters[i].label, 18, new Vector2(116, 22), position: new Vector2(0, 18)).color = UiTheme.text with { a = 0.8f };
            box.sceneObject.AddComponent(new PlayerCurrency { _coinCountText = value, _currencyType = counters[i].field });
        }
        var logout = Widgets.CreateButton(left, "LogOut", "Log out", new Vector2(170, 54), client.LogOut, new Vector2(350, -430));
        if (logout.targetGraphic is Image img) img.color = Color.FromHex("#7A3B32");

        Widgets.CreateText(left, "ComputerLabel", "Play against the computer", 30, new Vector2(820, 40), TextAlignment.MiddleLeft, new Vector2(0, -300)).color = UiTheme.text with { a = 0.8f };
        var group = left.AddComponent(new ToggleGroup());
        for (int i = 0; i < 3; i++)
        {
            var t = Widgets.CreateToggle(left, Difficulties[i], Difficulties[i], new Vector2(180, 44), i == 1, new Vector2(-320 + i * 190, -245));
            t.group = group;
            menu._difficulty[i] = t;
        }
        Widgets.CreateButton(left, "PlayComputer", "Play the computer", new Vector2(260, 60), menu.PlayComputer, new Vector2(280, -245));

        Widgets.CreateButton(left, "PlayOnline", "Play online", new Vector2(400, 60), menu.PlayOnline, new Vector2(-210, -165));
        menu._onlineStatus = Widgets.CreateText(left, "OnlinePending", "", 24, new Vector2(400, 40), TextAlignment.MiddleLeft, new Vector2(220, -165));
        menu._onlineStatus.color = UiTheme.accent;

        Widgets.CreateText(left, "ChallengersLabel", "Challenge a player", 30, new Vector2(600, 40), TextAlignment.MiddleLeft, new Vector2(-110, -90)).color = UiTheme.text with { a = 0.8f };
        Widgets.CreateButton(left, "RefreshChallengers", "Refresh", new Vector2(150, 44), client.RefreshChallengers, new Vector2(335, -90));
        menu._challengersRoot = Widgets.Object("Challengers", left, new Vector2(820, 10), new Vector2(0, -30));
        menu._challengeStatus = Widgets.CreateText(left, "ChallengeStatus", "", 24, new Vector2(820, 36), position: new Vector2(0, 470));
        menu._challengeStatus.color = UiTheme.text with { a = 0.75f };

        var right = Widgets.CreatePanel(o, "GamesList", new Vector2(840, 1000), new Vector2(450, 0)).sceneObject;
        menu._gamesHeader = Widgets.CreateText(right, "Header", "Your matches", 40, new Vector2(760, 56), TextAlignment.MiddleLeft, new Vector2(0, -440), bold: true);
        menu._gamesRoot = Widgets.Object("Games", right, new Vector2(760, 10), new Vector2(0, -360));
        menu._finding = Presentation.FindingGamePrompt.Build(o, client.CancelMatchmaking);
        menu.RebuildChallengers();
        menu.RebuildGames();
        return menu;
    }
}
