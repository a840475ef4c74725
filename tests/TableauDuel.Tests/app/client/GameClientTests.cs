using TableauDuel.Modes;
using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Platform;
using TableauDuel.Match.Board;
using TableauDuel.Presentation;
using TableauDuel.Screens;
using TableauDuel.Tests.Cloud;

namespace TableauDuel.Tests.App.Client;

/// <summary>Whole clients (sign-in, account, main menu, games manager, boards) against the local cloud.</summary>
public sealed class GameClientTests : IDisposable
{
    readonly CloudTestBed _bed = new();
    readonly List<SceneObject> _canvases = new();

    public void Dispose() => _bed.Dispose();

    sealed class Started
    {
        public GameClient client = null!;
        public MainMenuCanvas menu = null!;
        public readonly List<string> order = new();
        public string uid => client.firebaseUserId;
        public IEnumerable<GameInfoPanel> rows => menu.gamesList!.panels.Values;
        public GameInfoPanel? Row(string gameId) => menu.gamesList!.GetGameInfoPanel(gameId);
        public IEnumerable<ActivePlayerInfo> challengers => menu.activePlayerEntries.Select(e => e.opponentInfo!);
    }

    /// <summary>A client with the main menu, started and showing the sign-in.</summary>
    Started Start(string prefix)
    {
        var s = new Started();
        var canvas = Widgets.CreateCanvas("Screens " + prefix);
        _canvases.Add(canvas.sceneObject);
        s.client = _bed.NewClient(prefix, c =>
        {
            s.menu = MainMenuWiring.Build(canvas.sceneObject, c);
            c.loginCompleted += () => s.order.Add("signed in");
            c.accountInfoCompleted += () => s.order.Add("account");
        });
        _bed.host.Step(2);
        return s;
    }

    Started Register(string prefix, string email, string name)
    {
        var s = Start(prefix);
        var l = s.client.loginController!;
        l.CreateAccount();
        l.presenter._registerEmailInput.text = email;
        l.presenter._registerDisplayNameInput.text = name;
        l.presenter._registerPasswdInput.text = "secret1";
        l.presenter._registerConfirmPasswdInput.text = "secret1";
        l.presenter._registerRememberPasswdToggle.isOn = true;
        l.Register();
        WaitForMenu(s);
        return s;
    }

    /// <summary>Waits for the main menu; a new player's tutorial, which opens first, is left unless kept.</summary>
    void WaitForMenu(Started s, bool keepTutorial = false)
    {
        _bed.Until(() => (s.menu.sceneObject.activeSelf || s.client.gameView?.tutorial is TutorialController) && s.client.gamesManager!.isMonitoring,
            "the main menu (or the tutorial) and the games manager");
        if (!keepTutorial && s.client.gameView?.tutorial is TutorialController) s.client.OnLeaveGame();
    }

    /// <summary>Destroys a client and its screens, as quitting the game does.</summary>
    void Quit(Started s)
    {
        SceneObject.DestroyImmediate(s.client.sceneObject);
        SceneObject.DestroyImmediate(s.menu.sceneObject.parent!);
    }

    string WaitForNewMatch(Started s, MatchCreationResult? r)
    {
        Assert.NotNull(r);
        _bed.Until(() => r.finished, "the match to be created");
        Assert.False(r.error);
        _bed.Until(() => s.client.gamesManager!.GetActiveGameInfo(r.gameId) != null && s.Row(r.gameId)?.gameDetails != null,
            "the new match in the games list");
        return r.gameId;
    }

    /// <summary>Presses the versus screen's start button and waits until nothing on the board moves.</summary>
    void Settled(GameView board) => _bed.Until(() =>
    {
        if (board.matchStartSequence is MatchStartVisuals { showingVisuals: true } versus) versus.StartButton();
        return !board.animationsProcessing;
    }, "the board to settle");

    [Fact]
    public void StartsWithTheSignInThenTheAccountThenTheMenuAndTheGamesManager()
    {
        var s = Start("Game.");
        var c = s.client;
        Assert.Same(c, s.menu.FromClient<GameClient>());
        Assert.False(s.menu.sceneObject.activeSelf);
        Assert.False(c.playerAccount!.sceneObject.activeSelf);
        Assert.False(c.gamesManager!.sceneObject.activeSelf);
        Assert.True(c.loginController!.sceneObject.activeSelf);

        var l = c.loginController;
        l.CreateAccount();
        (l.presenter._registerEmailInput.text, l.presenter._registerDisplayNameInput.text) = ("ann@example.test", "Annie");
        (l.presenter._registerPasswdInput.text, l.presenter._registerConfirmPasswdInput.text) = ("secret1", "secret1");
        l.Register();
        _bed.Until(() => s.order.Count > 0, "the sign-in");
        Assert.True(c.playerAccount.sceneObject.activeSelf);
        Assert.False(s.menu.sceneObject.activeSelf);
        WaitForMenu(s, keepTutorial: true);
        Assert.Equal(["signed in", "account"], s.order);

        // Published in the challengers list; a new player is taken into the tutorial, over the menu.
        _bed.Until(() => _bed.Read("/challengers") is Dictionary<string, object?> m && m["players"] is List<object?> { Count: 1 }, "the player in the challengers list");
        Assert.Equal(1, _bed.LogCount("Tutorial: started"));
        Assert.True(c.gameView is { tutorial: TutorialController, gameId: "" });
        Assert.False(s.menu.sceneObject.activeSelf);
        Assert.False(c.tutorialComplete);
        c.OnLeaveGame();
        Assert.True(c.tutorialComplete && s.menu.sceneObject.activeSelf);
        Assert.Equal("Welcome, Annie!", s.menu.welcomeText!.text);
    }

    [Fact]
    public void AComputerMatchIsListedAndContinuesAfterQuittingAndRestarting()
    {
        var s = Register("Game.", "bo@example.test", "Bobby");
        var gid = WaitForNewMatch(s, s.client.PlayWithBot(2));
        var row = s.rows.Single();
        Assert.True(row.ourTurn && row.gameSummary!.newGame);
        Assert.Equal(PlayerAccount.Rank.Intermediate, s.client.playerAccount!.playerRank);

        s.client.OnViewGame(gid);
        var board = s.client.gameView!;
        Assert.False(s.menu.sceneObject.activeSelf);
        Assert.True(board.botDifficulty == 2 && board.playerOnePerspective);
        Settled(board);
        board.DrawCards();
        int moves = board.state.updates.moves.Count;
        Assert.True(moves > 0);
        _bed.Until(() => !board.animationsProcessing && s.client.gamesManager!.GetPushedGameUpdate(gid) is { upToDate: true }
            && s.client.gamesManager.GetPushedLocalPlayerStatus(gid) is { upToDate: true, payloadNumMoves: var n } && n == moves,
            "the drawn hand and the watched count to be stored");

        s.client.OnLeaveGame();
        Assert.Null(s.client.gameView);
        Assert.True(s.menu.sceneObject.activeSelf);
        Assert.True(s.client.tutorialComplete);
        _bed.Until(() => s.rows.Single().gameSummary is { newGame: false }, "the match marked as opened");
        // The badge goes with the mark, on the menu the player comes back to.
        Assert.False(s.rows.Single().newGameNotificationObj!.activeSelf);
        var uid = s.uid;
        _bed.Until(() => _bed.Account(uid)?.GetIntField(PlayerAccount.Fields.tutorialComplete) == 1 && !s.client.playerAccount!.isUploading,
            "the completed tutorial in the stored account");
        Quit(s);

        // A fresh client on the same profile signs in from the stored cookie and finds the match as it was.
        var again = Start("Game.");
        WaitForMenu(again);
        _bed.Until(() => again.client.gamesManager!.GetActiveGameInfo(gid) != null, "the match after the restart");
        Assert.Equal(1, _bed.LogCount("Tutorial: started"));
        again.client.OnViewGame(gid);
        var resumed = again.client.gameView!;
        Assert.Equal(moves, resumed.state.updates.moves.Count);
        Assert.Equal(moves, resumed.localPlayerInfo.animationsPlayed);
        Assert.Equal(board.state.startingDeck, resumed.state.startingDeck);
        Assert.Equal(board.localPlayerHandStacks.Select(h => h.count), resumed.localPlayerHandStacks.Select(h => h.count));
    }

    [Fact]
    public void TheGuidedModesOpenFromTheMenuAddTheirStocksAndLeaveTheGamesListAndRankAlone()
    {
        var s = Register("Game.", "di@example.test", "Dina");
        var account = s.client.playerAccount!;
        int hints = account.GetIntInternal(PlayerAccount.Fields.hint), undos = account.GetIntInternal(PlayerAccount.Fields.undo);
        var rank = account.playerRank;

        s.menu.callbacks.onBonusLevel!();
        Assert.Equal(TableauDuel.Match.MatchMode.BonusLevel, s.client.gameView!.mode);
        s.client.OnLeaveGame();
        s.client.LaunchBonusLevel();
        Assert.Equal((hints + 20, undos + 20), (account.GetIntInternal(PlayerAccount.Fields.hint), account.GetIntInternal(PlayerAccount.Fields.undo)));
        s.client.OnLeaveGame();

        // The rules page opens from the main menu and from the board's menu.
        s.menu.callbacks.onHowToPlay!();
        var page = s.menu.sceneObject.parent!.FindChild("HowToPlay")!;
        // The examples, then the keys for keyboard play.
        Assert.Equal(HowToPlayPage.Examples.Length + 1, page.FindDeep("Examples")!.childCount);
        Assert.Contains("Ctrl+Z", page.FindDeep("Keys")!.FindDeep("Text")!.GetComponent<Text>()!.text);
        page.FindDeep("Close")!.GetComponent<Button>()!.onClick.Invoke();
        _bed.host.Step();
        Assert.Null(s.menu.sceneObject.parent!.FindChild("HowToPlay"));

        s.menu.callbacks.onSinglePlayer!();
        var board = s.client.gameView!;
        var boardRoot = board.sceneObject.parent!;
        boardRoot.FindDeep("SideMenu")!.FindChild("HowToPlay")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.NotNull(boardRoot.FindChild("HowToPlay"));
        SceneObject.Destroy(boardRoot.FindChild("HowToPlay"));

        // The board's "Bonus Level" advert is no way round the rank: a beginner is told which rank opens it...
        Assert.Equal(PlayerAccount.Rank.Beginner, rank);
        var ads = s.client.context.Get<AdsManager>()!;
        Assert.False(ads.houseAdvertAllowed!(BoardServices.BonusLevelAdvert));
        Assert.True(ads.houseAdvertAllowed!(BoardServices.TalentsAdvert));
        ads.houseAdvertTapped!(BoardServices.BonusLevelAdvert);
        Assert.Equal(TableauDuel.Match.MatchMode.SinglePlayer, s.client.gameView!.mode);
        Assert.Equal("Reach Intermediate to unlock", board.sceneObject.GetComponentInChildren<ConfirmDialog>()!.title);
        // ...and from Intermediate it opens the bonus level.
        account.playerRank = rank = PlayerAccount.Rank.Intermediate;
        Assert.True(ads.houseAdvertAllowed!(BoardServices.BonusLevelAdvert));
        ads.houseAdvertTapped!(BoardServices.BonusLevelAdvert);
        Assert.Equal(TableauDuel.Match.MatchMode.BonusLevel, s.client.gameView!.mode);
        // Not the bonus level's own advert during the bonus level.
        Assert.False(ads.houseAdvertAllowed!(BoardServices.BonusLevelAdvert));
        s.client.OnLeaveGame();
        Assert.Equal(hints + 30, account.GetIntInternal(PlayerAccount.Fields.hint));

        s.menu.callbacks.onSinglePlayer!();
        board = s.client.gameView!;
        Assert.True(board is { mode: TableauDuel.Match.MatchMode.SinglePlayer, gameId: "", playerOnePerspective: true });
        board.forceImmediateDefeat = true;
        board.model!.forceImmediateDefeat = true;
        _bed.Until(() => board.matchOver && !board.animationsProcessing, "the single-player defeat");
        // The defeat screen's "Rematch" plays the mode again once its board has been left.
        var defeat = board.sceneObject.GetComponentInChildren<MatchSequences>()!.defeatScreen;
        _bed.Until(() => defeat.sceneObject.activeSelf, "the defeat screen");
        defeat.DoRematch();
        _bed.host.Step();
        Assert.True(s.client.gameView is { mode: TableauDuel.Match.MatchMode.SinglePlayer, matchOver: false } again && again != board);
        Assert.False(s.client.rematchRequested);
        s.client.OnLeaveGame();
        s.client.StartMatchCleanup();
        _bed.Settle();
        Assert.Empty(s.rows);
        Assert.Equal(rank, account.playerRank);
        Assert.True(s.menu.sceneObject.activeSelf);
    }

    [Fact]
    public void AFullBarRaisesTheStoredLevelAndSettingsSurviveARestart()
    {
        var s = Register("Game.", "lu@example.test", "Lulu");
        _bed.host.Step();
        var account = s.client.playerAccount!;
        var panel = s.menu.playerPanel!;
        Assert.Equal("Level 1", panel._levelNumText!.text);
        // A won match's experience fills the first level's need; the games list's reward sequence ends on the new level.
        var gid = WaitForNewMatch(s, s.client.PlayWithBot(1));
        account.SetInt(PlayerAccount.Fields.xp, (int)s.client.experience.XPForLevel(0));
        s.Row(gid)!.SetGameWon();
        _bed.Until(() => account.GetIntInternal(PlayerAccount.Fields.lvlNum) == 1, "the level-up at the end of the reward sequence");
        _bed.host.Step();
        Assert.Equal("Level 2", panel._levelNumText.text);
        // The computer match raised the rank too: both are announced, one after the other, once each.
        var shown = new List<string>();
        _bed.Until(() =>
        {
            if (s.menu.levelUpBanner!.showing && (shown.Count == 0 || shown[^1] != s.menu.levelUpBanner.shownText)) shown.Add(s.menu.levelUpBanner.shownText);
            return shown.Contains("Level 2 reached!");
        }, "the level-up announcement", seconds: 20);
        Assert.Equal(["New rank: Intermediate!", "Level 2 reached!"], shown);
        string uid = s.uid;
        _bed.Until(() => _bed.Account(uid) is { } a && a.GetIntField(PlayerAccount.Fields.lvlNum) == 1 && a.GetIntField(PlayerAccount.Fields.xp) == 0,
            "the new level in the stored account");

        // Talents, History and Card faces end the games list's heading, clear of its whole title.
        var heading = s.menu.gamesList!.headerRow!;
        var title = heading.FindChild("Header")!.GetComponent<Text>()!;
        Assert.True(title.rectTransform.size.X >= title.preferredSize.X, $"the heading has {title.rectTransform.size.X} for {title.preferredSize.X}");
        var listRect = s.menu.gamesList.rectTransform.WorldRect;
        foreach (var name in new[] { "CardFaces", "History", "Talents" })
        {
            var r = heading.FindChild(name)!.rectTransform.WorldRect;
            Assert.False(r.Overlaps(title.rectTransform.WorldRect), name + " covers the heading");
            Assert.True(r.xMax <= listRect.xMax + 0.5f, name + " sticks out of the list");
        }

        // Settings: a new avatar and a lower volume, both kept across a restart.
        s.menu.settingsButton!.onClick.Invoke();
        _bed.host.Step();
        var settings = s.menu.settingsPopup!;
        Assert.True(settings.sceneObject.activeSelf);
        Assert.Equal("Lulu?", settings._text!.text);
        // The name is the end of a question beside Log out, never a bare "Lulu?".
        var question = settings._text.sceneObject.parent!;
        Assert.Equal("Not", question.FindChild("NotYou")!.GetComponent<Text>()!.text);
        Assert.True(question.FindChild("NotYou")!.activeSelf);
        Assert.NotNull(question.parent!.FindChild("LogOut"));
        settings.avatarManager!.avatarButtons[9]!.GetComponent<Button>()!.onClick.Invoke();
        settings.volumeSlider!.value = -12f;
        Assert.Equal(9, s.menu.currentPlayerAvatar!.GetComponent<PlayerAvatar>()!.avatarID);
        _bed.Until(() => _bed.Account(uid)?.avatarID == 9, "the avatar in the stored account");
        Quit(s);
        Sound.SetMasterVolume(0);

        var again = Start("Game.");
        WaitForMenu(again);
        _bed.host.Step();
        Assert.Equal(-12f, Sound.masterDb);
        Assert.Equal(9, again.menu.currentPlayerAvatar!.GetComponent<PlayerAvatar>()!.avatarID);
        Assert.Equal("Level 2", again.menu.playerPanel!._levelNumText!.text);
        Sound.SetMasterVolume(0);
    }

    [Fact]
    public void ViewingAnUnknownMatchOpensNoBoard()
    {
        var s = Register("Game.", "cy@example.test", "Cyril");
        s.client.OnViewGame("-nosuchmatch");
        Assert.Null(s.client.gameView);
        Assert.Equal(1, _bed.LogCount("Could not find game: -nosuchmatch"));
        Assert.True(s.menu.sceneObject.activeSelf);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void ARematchOfAComputerMatchStartsAnotherAtTheSameDifficulty(int difficulty)
    {
        var s = Register("Game.", $"di{difficulty}@example.test", "Diane");
        var first = WaitForNewMatch(s, s.client.PlayWithBot(difficulty));
        MatchCreationResult? next = null;
        s.client.matchCreationStarted += r => next = r;

        // The match-over screen asks for the rematch, leaves, and runs the leaving steps; the panel's
        // finish sequence then starts the rematch.
        s.client.OnViewGame(first);
        s.client.RequestRematch();
        Assert.True(s.client.rematchRequested);
        s.client.OnLeaveGame();
        s.client.StartMatchCleanup();
        _bed.Until(() => next != null, "the rematch to start after the panel's sequence");
        Assert.False(s.client.rematchRequested);
        var second = WaitForNewMatch(s, next);
        Assert.NotEqual(first, second);
        Assert.Equal(difficulty, s.client.gamesManager!.GetActiveGameInfo(second)!.botDifficulty);

        // Without a request, leaving starts nothing.
        next = null;
        s.client.OnViewGame(second);
        s.client.OnLeaveGame();
        s.client.StartMatchCleanup();
        _bed.Until(() => s.Row(second) == null, "the second panel's sequence");
        Assert.Null(next);
    }

    [Fact]
    public void AChallengeFromOneClientToAnotherShowsInBothListsWithTheTurnMarkers()
    {
        var ann = Register("Game.", "ann@example.test", "Annie");
        var ben = Register("Test.", "ben@example.test", "Benny");
        _bed.Until(() => ben.challengers.Any(p => p.id == ann.uid), "Ann in Ben's challengers list");

        ben.menu.activePlayerEntries.First(e => e.opponentInfo!.id == ann.uid).ChallengeStranger();
        _bed.Until(() => ann.rows.Any(r => r.gameDetails != null) && ben.rows.Any(r => r.gameDetails != null), "the match in both lists");
        var a = ann.rows.Single();
        var b = ben.rows.Single();
        Assert.Equal(a.gameId, b.gameId);
        Assert.Equal(("Benny", true), (a.vsText!.text, a.ourTurn));
        Assert.Equal(("Annie", false), (b.vsText!.text, b.ourTurn));

        // The challenged player opens it as player one.
        ann.client.OnViewGame(a.gameId);
        Assert.True(ann.client.gameView!.playerOnePerspective);
        Assert.True(ann.client.gameView.localPlayerTurn);
    }

    [Fact]
    public void TwoPlayersOnlineAreMatchedAndThePendingIndicatorsClear()
    {
        var ann = Register("Game.", "ann@example.test", "Annie");
        var ben = Register("Test.", "ben@example.test", "Benny");
        ann.client.PlayOnline();
        Assert.True(ann.client.inMatchmaking && ann.menu.matchmakingPending);
        _bed.Until(() => _bed.Read("/lobby") is Dictionary<string, object?> { Count: > 0 }, "Annie's lobby entry");
        ben.client.PlayOnline();

        _bed.Until(() => !ann.client.inMatchmaking && !ben.client.inMatchmaking, "both runs to end", 20);
        Assert.False(ann.menu.matchmakingPending || ben.menu.matchmakingPending);
        _bed.Until(() => ann.rows.Any(r => r.gameDetails != null) && ben.rows.Any(r => r.gameDetails != null), "the match in both lists");
        var a = ann.rows.Single();
        var b = ben.rows.Single();
        Assert.Equal(a.gameId, b.gameId);
        Assert.NotEqual(a.ourTurn, b.ourTurn);
    }
}
