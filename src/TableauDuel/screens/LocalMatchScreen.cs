using System.Numerics;
using TableauDuel.Cloud;
using TableauDuel.Match;
using TableauDuel.Match.Board;
using TableauDuel.Platform;

namespace TableauDuel.Screens;

/// <summary>
/// A match against the computer on this device: pick a difficulty and timed or untimed, play with the
/// mouse, see who won and play again. The match record lives in memory only.
/// Developer option "--demo-match": starts at once and lets the computer play both sides.
/// </summary>
/// <summary>"--local-match", or "--demo-match" with its variants.</summary>
public sealed record LocalMatchOptions(bool demo, bool timed, bool hint, bool shop);

public sealed class LocalMatchScreen : Component
{
    public const string LocalMatchOption = "--local-match";
    public const string DemoMatchOption = "--demo-match";
    /// <summary>With the demonstration: timed turns.</summary>
    public const string DemoTimedOption = "--demo-timed";
    /// <summary>With the demonstration: after a few seconds, stop on a hand with a useful move and ask for a hint.</summary>
    public const string DemoHintOption = "--demo-hint";
    /// <summary>With the hint demonstration: a second later, open the shop and buy a hint.</summary>
    public const string DemoShopOption = "--demo-shop";

    public GameView game = null!;
    public SceneObject setupPanel = null!, resultPanel = null!, menuButton = null!;
    public Text resultText = null!;
    public int difficulty = 2;
    public bool timed;
    /// <summary>The computer plays the local player's side too (demonstrations and screenshots).</summary>
    public bool demo;
    public float demoMoveDelay = 0.12f;
    /// <summary>Game time after which the demonstration stops for a hint; below 0, never.</summary>
    public float demoHintAfter = -1f;
    public bool demoShop;
    float _demoShopAt = -1f;
    Canvas _canvas = null!;
    readonly List<Toggle> _difficultyToggles = new();
    Toggle _timedToggle = null!;
    float _demoNextMove;
    bool _closesToHome;

    /// <summary>Builds the screen on its own, as the whole scene.</summary>
    public static LocalMatchScreen Install(LocalMatchOptions o)
    {
        var screen = Build(closesToHome: false);
        if (o.demo)
        {
            screen.demo = true;
            if (o.hint) screen.demoHintAfter = 3f;
            screen.demoShop = o.shop;
            screen.StartMatch(3, timed: o.timed);
        }
        return screen;
    }

    /// <summary>Opens a match over the current screens; leaving it closes this screen again.</summary>
    public static LocalMatchScreen Open(int difficulty, bool timed, ClientContext? client = null)
    {
        var screen = Build(closesToHome: true, client);
        if (client?.Get<PlayerAccount>()?.displayName is { Length: > 0 } name) screen.game.localDisplayName = name;
        screen.StartMatch(difficulty, timed);
        return screen;
    }

    /// <summary>The screen on its own canvas, above the others, showing the difficulty choice.</summary>
    public static LocalMatchScreen Build(bool closesToHome, ClientContext? client = null)
    {
        var canvas = Widgets.CreateCanvas("LocalMatch", sortOrder: 10, width: BoardLayout.size.X, height: BoardLayout.size.Y);
        var root = canvas.sceneObject;
        if (client != null) root.AddComponent(new ClientRoot { context = client });
        else PlayerAccount.OfflineClient(root, "local match");
        var bg = new SceneObject("Felt", root);
        bg.rectTransform.Stretch();
        bg.AddComponent(new FeltBackground());

        var screen = root.AddComponent(new LocalMatchScreen { _closesToHome = closesToHome });
        screen._canvas = canvas;
        screen.game = BoardServices.Attach(GameView.Create(root), root.FindClientContext()!, null, withSocial: false);
        screen.game.localDisplayName = "You";
        screen.game.sceneObject.SetActive(false);
        screen.game.matchEnded += screen.OnMatchEnded;
        screen.BuildSetup(root);
        screen.BuildResult(root);
        screen.menuButton = Widgets.CreateButton(root, "Menu", closesToHome ? "Leave" : "Menu", new Vector2(110, 40), screen.Leave).sceneObject;
        var mr = screen.menuButton.rectTransform;
        mr.anchorMin = mr.anchorMax = new Vector2(1, 0);
        mr.anchoredPosition = new Vector2(-72, 32);
        screen.menuButton.SetActive(false);
        return screen;
    }

    /// <summary>The setup panel, one row under another: title, difficulty, timed turns, how to play, Play.</summary>
    void BuildSetup(SceneObject root)
    {
        setupPanel = Widgets.CreatePanel(root, "Setup", new Vector2(680, 0)).sceneObject;
        var column = setupPanel.AddComponent(new VerticalStack { padding = new Padding(40, 25, 40, 30), spacing = 18, childAlignment = Align.Center, fitHeight = true });
        var title = Widgets.CreateText(setupPanel, "Title", "Play the computer", 40, new Vector2(500, 60), bold: true);
        title.color = UiTheme.accent;
        Widgets.CreateText(setupPanel, "DifficultyCaption", "Difficulty", 24, new Vector2(480, 34), TextAlignment.MiddleLeft);
        var group = setupPanel.AddComponent(new ToggleGroup());
        var levels = Widgets.Object("Difficulty", setupPanel, new Vector2(630, 40));
        levels.AddComponent(new HorizontalStack { spacing = 10, childAlignment = Align.Center });
        string[] names = ["Easy", "Medium", "Hard", "Expert"];
        for (int i = 0; i < names.Length; i++)
        {
            int level = i + 1;
            var t = Widgets.CreateToggle(levels, names[i], names[i], new Vector2(150, 40), level == difficulty);
            t.group = group;
            t.onValueChanged.AddListener(on => { if (on) difficulty = level; });
            _difficultyToggles.Add(t);
        }
        _timedToggle = Widgets.CreateToggle(setupPanel, "Timed", "Timed turns (6 s, +2 s a play)", new Vector2(480, 40), timed);
        _timedToggle.onValueChanged.AddListener(on => timed = on);
        Widgets.CreateText(setupPanel, "Help", "Click your deck to draw. Drag cards to the tableau, the foundations or the opponent's discard pile; a click sends a hand card to a foundation. " + Match.TurnWording.TurnRule,
            17, new Vector2(600, 84), TextAlignment.MiddleCenter).color = new Color(1, 1, 1, 0.75f);
        Widgets.CreateButton(setupPanel, "Play", "Play", new Vector2(220, 60), () => StartMatch(difficulty, timed));
        column.Layout();
    }

    /// <summary>The line after a match, with Play again and Leave under it.</summary>
    void BuildResult(SceneObject root)
    {
        resultPanel = Widgets.Object("Result", root, new Vector2(560, 120), new Vector2(-3, 110));
        resultPanel.AddComponent(new VerticalStack { spacing = 8, childAlignment = Align.Center, justify = Align.Center });
        resultText = Widgets.CreateText(resultPanel, "Text", "", 26, new Vector2(540, 40));
        var buttons = Widgets.Object("Buttons", resultPanel, new Vector2(560, 54));
        buttons.AddComponent(new HorizontalStack { spacing = 20, childAlignment = Align.Center, justify = Align.Center });
        Widgets.CreateButton(buttons, "PlayAgain", "Play again", new Vector2(220, 54), () => StartMatch(difficulty, timed));
        Widgets.CreateButton(buttons, "Leave", "Leave", new Vector2(220, 54), Leave);
        resultPanel.GetComponent<VerticalStack>()!.Layout();
        resultPanel.SetActive(false);
    }

    /// <summary>Opens a new match against the computer at difficulty 1 (easy) to 4 (expert).</summary>
    public void StartMatch(int difficulty, bool timed)
    {
        this.difficulty = Math.Clamp(difficulty, 1, 4);
        this.timed = timed;
        var state = NewComputerMatch(this.difficulty, timed, game.localDisplayName);
        setupPanel.SetActive(false);
        resultPanel.SetActive(false);
        menuButton.SetActive(true);
        game.sceneObject.SetActive(true);
        game.syncGameToCloud = false;
        game.ShowGame(null, "", state.secondPlayer, state, isPlayerOne: true);
        _demoNextMove = Time.time + 0.6f;
        Log.Info($"Local match against the computer: difficulty {this.difficulty}, {(timed ? "timed" : "untimed")}");
    }

    /// <summary>A match record against the computer: the local player is player one.</summary>
    public static GameState NewComputerMatch(int difficulty, bool timed, string localName)
    {
        var state = new GameState { againstBot = true, botDifficulty = difficulty, timed = timed };
        state.firstPlayer.displayName = localName;
        state.firstPlayer.id = "local";
        state.secondPlayer.displayName = "Bot";
        state.secondPlayer.avatarID = 25;
        state.GenerateGame();
        return state;
    }

    void Leave()
    {
        if (_closesToHome)
        {
            Log.Info("Leaving the local match");
            SceneObject.Destroy(sceneObject);
            return;
        }
        ShowSetup();
    }

    void ShowSetup()
    {
        game.sceneObject.SetActive(false);
        resultPanel.SetActive(false);
        menuButton.SetActive(false);
        setupPanel.SetActive(true);
        demo = false;
    }

    void OnMatchEnded(bool localWon)
    {
        resultText.text = localWon ? "You emptied your cards first." : "The computer emptied its cards first.";
        resultPanel.SetActive(true);
    }

    protected override void Update()
    {
        GameView.FitCanvas(_canvas, game);

        if (demo && demoHintAfter >= 0 && Time.time >= demoHintAfter && game.isShowingMatch && game.localPlayerTurn
            && !game.matchOver && !game.animationsProcessing && game.GetBestHintStacks(out _, out _))
        {
            demo = false;
            demoHintAfter = -1f;
            game.RequestHint();
            if (demoShop) _demoShopAt = Time.time + 1f;
        }
        if (_demoShopAt >= 0 && Time.time >= _demoShopAt)
        {
            _demoShopAt = -1f;
            ShopPopup.Show(clientContext!).BuyHintWithCoins();
        }
        if (demo && game.isShowingMatch && game.localPlayerTurn && !game.matchOver && !game.animationsProcessing
            && Time.time >= _demoNextMove)
        {
            game.PlayMoveForPlayer();
            _demoNextMove = Time.time + demoMoveDelay;
        }
    }
}

/// <summary>The table: a plain green felt.</summary>
public sealed class FeltBackground : Graphic
{
    // It takes the pointer so nothing on the screens beneath can be clicked through it.
    public FeltBackground() { raycastTarget = true; }

    public override void Draw(IRenderer r, float groupAlpha)
    {
        var m = rectTransform.WorldMatrix;
        var rect = rectTransform.rect;
        r.FillRect(m, rect, Color.FromHex("#0F5A32"));
    }
}
