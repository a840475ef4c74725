using System.Collections;
using TableauDuel.Cloud;
using TableauDuel.Match;
using TableauDuel.Match.Board;
using TableauDuel.Platform;

namespace TableauDuel.App;

/// <summary>The main menu as the controller drives it.</summary>
public interface IMainMenu
{
    SceneObject sceneObject { get; }
    /// <summary>False puts the title screen into its resting (non-transition) state.</summary>
    void SetTitleScreenState(bool transition);
    /// <summary>Shows the challengers list just read.</summary>
    void PopulateActivePlayersPanel(ActivePlayers players);
    /// <summary>Shows or hides the play-online pending indicator.</summary>
    void SetMatchmakePending(bool pending);
}

/// <summary>The match a board was just left on, for the leaving steps that follow.</summary>
public sealed class LeftMatch
{
    public string gameId = "";
    public bool opponentWon;
}

/// <summary>What a rematch needs of the finished match, taken while its board was still open.</summary>
public sealed class RematchRequest
{
    public string gameId = "";
    public bool againstBot;
    public int botDifficulty;
    /// <summary>A computer match with timed turns is repeated timed.</summary>
    public bool timed;
    /// <summary>The other player, for a match against a person.</summary>
    public ActivePlayerInfo? opponentInfo;
}

/// <summary>
/// The one top-level controller. It sequences the run: sign-in first, then the account, then the
/// main menu and the games manager; it opens one board at a time on a match the games manager holds,
/// closes it again, starts computer matches and challenges, and logs out.
/// </summary>
public sealed class GameClient : Component, ISignInEvents, Talents.ITalentOwner
{
    /// <summary>This client's services; see docs/design.md.</summary>
    public ClientContext context => clientContext ?? (_ownContext ??= new ClientContext(clientPrefix));
    ClientContext? _ownContext;

    /// <summary>Prefix of this client's settings keys: "Game.", "Bot." in bot mode, "Test." for the harness.</summary>
    public string clientPrefix { get; set; } = "Game.";
    /// <summary>Starts the tutorial after every sign-in.</summary>
    public bool tutorialMode;
    /// <summary>Computer-opponent settings index every board of this client uses when not -1 (a bot account's "--difficulty").</summary>
    public int botDifficultyOverride = -1;

    public LoginController? loginController;
    public DataStore? dataStore;
    /// <summary>The account component; inactive until the first sign-in completes.</summary>
    public PlayerAccount? _playerAccount;
    /// <summary>Inactive until the account has arrived.</summary>
    public GamesManager? gamesManager;
    public IMainMenu? mainMenu;
    /// <summary>The games list the games manager draws into.</summary>
    public IGamesListView? gameInfoMenu;
    /// <summary>
    /// True when the games list plays a finish sequence for a left match and calls
    /// <see cref="FinishRemoveGameInfoPanel"/> at its end; otherwise a rematch starts on leaving.
    /// </summary>
    public bool gamesListFinishesMatches;

    /// <summary>The board template from which every board is made; by default a board with this client's services.</summary>
    public Func<SceneObject, GameView>? _gameViewProto;
    /// <summary>The board currently open, or none.</summary>
    public GameView? gameView;
    /// <summary>Opens and closes this client's board screen, binds the games list, hides the banner; given by whoever builds the client.</summary>
    public IClientScreens? screens;

    /// <summary>The automated client that bot mode switches on; <see cref="clientBot"/> is set to it in bot mode.</summary>
    public Component? mainClientBot;
    public Component? clientBot;

    public SelectAvatar[] playerAvatarIcons = AvatarRegistry.BuildTemplates();
    /// <summary>The talent catalogue, this client's own copy; a talent's index is its identity.</summary>
    public Talents.Talent[] allTalents = Talents.TalentCatalogue.LoadDefault();
    /// <summary>The talent screen of the main menu, when there is one; loading fills its slots.</summary>
    public Talents.TalentEquipManager? theTEManager;
    /// <summary>Raised once for each talent that the player's level unlocks.</summary>
    public event Action<Talents.Talent>? talentUnlocked;
    public ExperienceCurve experience = ExperienceCurve.Default;

    public readonly PushMessaging pushMessaging = new();
    public INotificationService notificationService = new LocalNotificationService();

    bool _rematchRequested;
    RematchRequest? _rematch;
    bool _accountTalentInfoDirty;
    bool _inMatchmaking;
    LeftMatch? _leftMatch;
    LobbyMatchmaking? _matchmaking;

    /// <summary>The computer opponent's avatar and one more that random avatars never take.</summary>
    static readonly int[] ReservedAvatars = [AvatarRegistry.ComputerAvatarId, AvatarRegistry.ReservedAvatarId];

    public PlayerAccount? playerAccount => _playerAccount;
    public bool rematchRequested => _rematchRequested;
    public bool inMatchmaking => _inMatchmaking;
    public string firebaseUserId => loginController?.firebaseUserId ?? "";
    public bool isAutomatedClient => clientBot != null;
    /// <summary>The step task that waits for the account after sign-in, once started.</summary>
    public Coroutine? loginCompleteRoutine { get; private set; }

    public event Action? loginCompleted;
    public event Action? accountInfoCompleted;
    /// <summary>Raised with each match-creating routine started from here (tests and the menu's pending marks).</summary>
    public event Action<MatchCreationResult>? matchCreationStarted;

    /// <summary>
    /// Reads true for an automated client (it never plays the tutorial) or once the account counter
    /// says so; writing a different value stores it in the account.
    /// </summary>
    public bool tutorialComplete
    {
        get => clientBot != null || (_playerAccount?.GetIntInternal(PlayerAccount.Fields.tutorialComplete) ?? 0) != 0;
        set
        {
            if (value == tutorialComplete) return;
            Log.Info("Set tutorialComplete: " + value);
            _playerAccount?.SetInt(PlayerAccount.Fields.tutorialComplete, value ? 1 : 0);
        }
    }

    // ---- start-up ----

    /// <summary>
    /// Makes a root object (a screen canvas) part of this client, so components under it reach
    /// this client's services.
    /// </summary>
    public void AdoptScreen(SceneObject root)
    {
        if (root.GetComponent<ClientRoot>() is { } existing) existing.context = context;
        else root.AddComponent(new ClientRoot { context = context });
    }

    protected override void Awake()
    {
        mainMenu?.sceneObject.SetActive(false);
        if (gamesManager != null) gamesManager.sceneObject.SetActive(false);
        if (dataStore != null) dataStore.loginController = loginController;
        if (loginController != null)
        {
            loginController.gameClient = this;
            loginController.sceneObject.SetActive(true);
            loginController.enabled = true;
        }
    }

    protected override void Start()
    {
        pushMessaging.Register(new LocalPushMessagingClient(Settings.store, clientPrefix + LocalPushMessagingClient.TokenSettingsKey));
    }

    protected override void OnDestroy()
    {
        pushMessaging.CloseMessageBox();
    }

    protected override void Update()
    {
        // A guided mode's "play again" starts once its board has been left.
        if (_launchAfterLeaving is { } launch && gameView == null)
        {
            _launchAfterLeaving = null;
            launch();
        }
        if (_playerAccount is { hasInfoDownloaded: true }) UnlockTalentsByLevel();
        if (_accountTalentInfoDirty)
        {
            _accountTalentInfoDirty = false;
            UploadTalentAccountInfoToCloud();
        }
        pushMessaging.UpdateTokenUpload(dataStore, loginController is { isLoggedIn: true } l ? l.firebaseUserId : "");
    }

    /// <summary>After the first completed sign-in of the run.</summary>
    public void OnLoginComplete()
    {
        if (_playerAccount != null)
        {
            _playerAccount.gameClient = this;
            _playerAccount.sceneObject.SetActive(true);
            _playerAccount.enabled = true;
        }
        loginCompleteRoutine = StartCoroutine(LoginCompleteCo());
        if (clientBot != null)
        {
            clientBot.sceneObject.SetActive(true);
            clientBot.enabled = true;
        }
        if (dataStore != null && firebaseUserId.Length > 0) pushMessaging.OpenMessageBox(dataStore, firebaseUserId);
        PushMessaging.ClearShownNotifications(notificationService);
        loginCompleted?.Invoke();
    }

    IEnumerator LoginCompleteCo()
    {
        yield return new WaitUntil(() => _playerAccount is { hasInfoDownloaded: true });
        mainMenu?.sceneObject.SetActive(true);
        if (gamesManager != null)
        {
            if (screens != null) screens.BindGamesList(gamesManager);
            else gamesManager.gamesList = gameInfoMenu;
            gamesManager.sceneObject.SetActive(true);
            gamesManager.BeginForSignedInUser(loginController?.firebaseUserId ?? "", dataStore, () => playerAccount);
        }
        if (tutorialMode || !tutorialComplete) LaunchTutorial();
    }

    public void EnterBotMode()
    {
        clientPrefix = "Bot.";
        clientBot = mainClientBot;
    }

    /// <summary>The account document has been read (or created fresh).</summary>
    public void OnAccountInfoComplete()
    {
        mainMenu?.SetTitleScreenState(false);
        ApplyStoredTalentEquipment();
        RefreshChallengers();
        accountInfoCompleted?.Invoke();
    }

    /// <summary>The stored talent records replace the authored ones and fill the slots; loading alone uploads nothing.</summary>
    void ApplyStoredTalentEquipment()
    {
        Talents.TalentEquipment.ApplyStored(allTalents, _playerAccount?.GetAccountInfo(), theTEManager?.equipSlots);
        _accountTalentInfoDirty = false;
    }

    public void SetAccountTalentInfoDirty() => _accountTalentInfoDirty = true;

    /// <summary>Hands the talent records (the records themselves, one per catalogue talent) to the account.</summary>
    public void UploadTalentAccountInfoToCloud()
    {
        if (_playerAccount != null) _playerAccount.talentAccountState = Talents.TalentEquipment.BuildStoredArray(allTalents);
    }

    /// <summary>A level that reaches a talent's unlock level unlocks its record (one upload) and says so once.</summary>
    void UnlockTalentsByLevel()
    {
        // The level as the menu shows it: a new player is on level 1.
        int level = Match.PlayerLevel.Shown(_playerAccount!.GetIntInternal(PlayerAccount.Fields.lvlNum));
        if (level == _talentUnlockLevelChecked) return;
        _talentUnlockLevelChecked = level;
        var unlocked = Talents.TalentEquipment.UnlockByLevel(allTalents, level);
        if (unlocked.Count == 0) return;
        // A damaged stored state stays as it is until the player changes equipment; that upload carries the unlock.
        if (_playerAccount.GetAccountInfo() is not { talentStateDamaged: true }) SetAccountTalentInfoDirty();
        foreach (var t in unlocked) talentUnlocked?.Invoke(t);
    }

    int _talentUnlockLevelChecked = -1;

    IReadOnlyList<Talents.Talent> Talents.ITalentOwner.allTalents => allTalents;

    /// <summary>The coin balance on screen, which the talent buttons compare with a talent's cost.</summary>
    public int coinBalance => _playerAccount?.GetIntDisplay(PlayerAccount.Fields.coins) ?? PlayerAccount.GetDefaultIntValue(PlayerAccount.Fields.coins);

    /// <summary>Reads the challengers list, publishes this player in it and shows it in the main menu.</summary>
    public void RefreshChallengers()
    {
        if (dataStore == null || firebaseUserId.Length == 0 || refreshingChallengers) return;
        refreshingChallengers = true;
        StartCoroutine(RefreshChallengersCo(dataStore));
    }

    /// <summary>A challengers refresh is on its way (its button waits; a second one is not started).</summary>
    public bool refreshingChallengers { get; private set; }

    /// <summary>Signed in with a user id: the point from which the menu's lists can be read.</summary>
    public bool signedIn => firebaseUserId.Length > 0 && dataStore != null;

    System.Collections.IEnumerator RefreshChallengersCo(DataStore store)
    {
        try
        {
            yield return ChallengersList.UpdateChallengersCo(store, LocalPlayerProfiles.FromSignedInPlayer(this), isAutomatedClient,
                mainMenu == null ? null : mainMenu.PopulateActivePlayersPanel);
        }
        finally { refreshingChallengers = false; }
    }

    /// <summary>After every later sign-in refresh: every live monitor reopens with the new token.</summary>
    public void OnConnectionRefreshed() => dataStore?.RefreshConnections();

    // ---- boards ----

    /// <summary>Opens the board on an online or computer match that the games manager holds.</summary>
    public void OnViewGame(string gameId)
    {
        if (gamesManager == null)
        {
            Log.Info("Could not find game: " + gameId);
            return;
        }
        gamesManager.MarkGameAsNoLongerNew(gameId);
        var summary = gamesManager.GetGameInfoSummary(gameId);
        var state = gamesManager.GetActiveGameInfo(gameId);
        if (summary == null || state == null)
        {
            Log.Info("Could not find game: " + gameId);
            return;
        }
        var board = OpenBoard();
        if (board == null) return;
        board.localUserId = firebaseUserId;
        board.localDisplayName = _playerAccount?.displayName ?? "";
        bool isPlayerOne = state.firstPlayer.id == firebaseUserId;
        try
        {
            board.ShowGame(gamesManager, gameId, summary.opponentInfo, state, isPlayerOne);
            // Heartbeat, presence and the note for an absent opponent; chat and emotes come with the board's services.
            BoardSync.Attach(board, gamesManager, pushMessaging, null);
        }
        catch (Exception e)
        {
            Log.Exception("Could not show game: " + gameId, e);
            OnLeaveGame();
        }
    }

    /// <summary>Closes the current board and makes a fresh one from the template over the menus.</summary>
    public GameView? OpenBoard()
    {
        DestroyGameView();
        if (screens == null)
        {
            Log.Error("no board screen: this client was built without screens");
            return null;
        }
        mainMenu?.sceneObject.SetActive(false);
        var board = screens.OpenBoard(this);
        board.botDifficultyOverride = botDifficultyOverride;
        gameView = board;
        board.sceneObject.SetActive(true);
        board.syncGameToCloud = true;
        return board;
    }

    /// <summary>Closes the current board; its last marks (the heartbeat going to zero) are handed over first.</summary>
    public void DestroyGameView()
    {
        if (gameView != null)
        {
            if (!gameView.destroyed)
            {
                gameView.sceneObject.SetActive(false);
                gameView.UpdateDataSync();
            }
            gameView = null;
        }
        screens?.CloseBoard();
    }

    /// <summary>The tutorial, bonus level and single player; given by whoever builds the client.</summary>
    public IGuidedModes? guidedModes;

    /// <summary>Opens the board on the tutorial's scripted match.</summary>
    public void LaunchTutorial() => LaunchMode("Tutorial", m => m.LaunchTutorial(this));

    /// <summary>Opens the board on the bonus level; every start adds 10 hints and 10 undos.</summary>
    public void LaunchBonusLevel() => LaunchMode("Bonus level", m => m.LaunchBonusLevel(this));

    /// <summary>Opens the board on the single-player mode.</summary>
    public void LaunchSinglePlayer() => LaunchMode("Single player", m => m.LaunchSinglePlayer(this));

    void LaunchMode(string mode, Action<IGuidedModes> launch)
    {
        if (guidedModes == null) Log.Info(mode + ": mode not available");
        else launch(guidedModes);
    }

    /// <summary>
    /// Shows a guided mode's match (its record prepared by the mode): no game id, the local player
    /// first; its rematch starts the mode again.
    /// </summary>
    public void ShowModeBoard(GameView board, GamesManager? manager, GameInfoSummary summary, GameState state, Action again)
    {
        screens?.OnRematchRequest(board, () => _launchAfterLeaving = again);
        Log.Info($"{board.mode}: started");
        board.ShowGame(manager, "", summary.opponentInfo, state, true);
    }

    Action? _launchAfterLeaving;

    /// <summary>Back to the main menu from any board.</summary>
    public void OnLeaveGame()
    {
        var left = gameView;
        string leftGameId = left?.gameId ?? "";
        _leftMatch = left is { isShowingMatch: true } && leftGameId.Length > 0 ? new LeftMatch { gameId = leftGameId, opponentWon = left.opponentHasWon } : null;
        tutorialComplete = true;
        mainMenu?.sceneObject.SetActive(true);
        DestroyGameView();
        screens?.StopBannerAd();
        gamesManager?.RefreshDisplay();
        if (_rematchRequested && !gamesListFinishesMatches) FinishRemoveGameInfoPanel(leftGameId);
    }

    /// <summary>
    /// The end-of-match steps after leaving a finished match: at most one rank step, then the match's
    /// games-list panel plays its won or lost sequence. The guided modes have no panel and skip both.
    /// </summary>
    public void StartMatchCleanup()
    {
        var left = _leftMatch;
        _leftMatch = null;
        if (left == null)
        {
            // A guided mode has no games-list panel to count the paid coins and gems up: show them now.
            _playerAccount?.UnfreezeField(PlayerAccount.Fields.coins);
            _playerAccount?.UnfreezeField(PlayerAccount.Fields.gems);
            return;
        }
        MatchCleanup.StartMatchCleanup(screens?.MatchEndPanel(left.gameId), left.opponentWon, _playerAccount?.numGamesCompleted ?? 0,
            (from, to) => TransitionPlayerRank((PlayerAccount.Rank)from, (PlayerAccount.Rank)to));
    }

    // ---- log out ----

    /// <summary>
    /// Starts this client over after a log out, when it shares the process with others (the two-client
    /// harness); unset, the log out starts the whole scene over.
    /// </summary>
    public Action? restartAfterLogOut;

    /// <summary>
    /// Erases the profile's settings (the stored sign-in with them) and starts the scene over. A client
    /// that shares the process erases only its own settings and starts only itself over.
    /// </summary>
    public void LogOut()
    {
        Log.Info("log out");
        if (restartAfterLogOut is { } restart)
        {
            Settings.store.DeletePrefixed(clientPrefix);
            restart();
            return;
        }
        Settings.store.DeleteAll();
        Scene.LoadScene("Scene1");
    }

    // ---- avatars, ranks, experience ----

    /// <summary>The picture of the first avatar template with that id, or none.</summary>
    public Sprite? GetAvatarSprite(int avatarID) => Array.Find(playerAvatarIcons, a => a.avatarID == avatarID)?.sprite;

    /// <summary>A random avatar id that is not reserved (the computer's, and one kept back).</summary>
    public int GenerateRandomAvatarIcon()
    {
        int count = playerAvatarIcons.Length;
        if (count <= 0 || Enumerable.Range(0, count).All(ReservedAvatars.Contains)) return 0;
        int id;
        do id = UniformRandom.Range(0, count);
        while (ReservedAvatars.Contains(id));
        return id;
    }

    /// <summary>Moves the player from one rank to another, only when they hold <paramref name="from"/>.</summary>
    public bool TransitionPlayerRank(PlayerAccount.Rank from, PlayerAccount.Rank to)
    {
        if (_playerAccount is not { } account || account.playerRank != from) return false;
        Log.Info($"Rank {from} -> {to}");
        account.playerRank = to;
        return true;
    }

    /// <summary>Experience needed to complete the level.</summary>
    public float XPForLevel(int level) => experience.XPForLevel(level);

    /// <summary>What each rank opens on the menu (authored content).</summary>
    public RankUnlocks rankUnlocks = RankUnlocks.Default;

    // ---- making matches ----

    /// <summary>
    /// A computer match at difficulty 1 (easy) to 4 (expert), stored in the cloud so it is listed and
    /// resumable; timed turns when asked (the menu offers them from the rank that opens them).
    /// </summary>
    public MatchCreationResult? PlayWithBot(int difficulty, bool timed = false)
    {
        if (creatingMatch || !CanMakeMatches("computer match")) return null;
        TransitionPlayerRank(PlayerAccount.Rank.Beginner, PlayerAccount.Rank.Intermediate);
        var result = new MatchCreationResult();
        _matchBeingCreated = result;
        StartCoroutine(Matchmaking.PlayWithBotCo(dataStore!, LocalPlayerProfiles.FromSignedInPlayer(this), Math.Clamp(difficulty, 1, 4), gameInfoMenu, result, timed));
        matchCreationStarted?.Invoke(result);
        return result;
    }

    MatchCreationResult? _matchBeingCreated;

    /// <summary>A computer match or challenge is being written: the buttons that start one wait for its answer.</summary>
    public bool creatingMatch => _matchBeingCreated is { finished: false };

    /// <summary>Challenges a player from the challengers list; the match shows up in both lists.</summary>
    public MatchCreationResult? ChallengePlayerToGame(ActivePlayerInfo opponentInfo)
    {
        if (creatingMatch || !CanMakeMatches("challenge")) return null;
        TransitionPlayerRank(PlayerAccount.Rank.Beginner, PlayerAccount.Rank.Intermediate);
        var result = new MatchCreationResult();
        _matchBeingCreated = result;
        StartCoroutine(Matchmaking.ChallengePlayerToGameCo(dataStore!, LocalPlayerProfiles.FromSignedInPlayer(this), opponentInfo, result));
        matchCreationStarted?.Invoke(result);
        return result;
    }

    /// <summary>Enters the lobby; the match it finds shows up in the games list.</summary>
    public void PlayOnline()
    {
        if (_inMatchmaking || !CanMakeMatches("online match")) return;
        var run = new LobbyMatchmaking(dataStore!, LocalPlayerProfiles.FromSignedInPlayer(this), clientPrefix) { cancelMatchmaking = CancelMatchmaking };
        _matchmaking = run;
        _inMatchmaking = true;
        mainMenu?.SetMatchmakePending(true);
        StartCoroutine(run.PlayOnlineCo());
    }

    /// <summary>Ends the lobby wait (also called by the run when it ends by itself).</summary>
    public void CancelMatchmaking()
    {
        _matchmaking?.Cancel();
        _matchmaking = null;
        _inMatchmaking = false;
        mainMenu?.SetMatchmakePending(false);
    }

    bool CanMakeMatches(string what)
    {
        if (dataStore != null && firebaseUserId.Length > 0 && _playerAccount is { hasInfoDownloaded: true }) return true;
        Log.Warn($"No {what}: not signed in yet");
        return false;
    }

    // ---- rematch ----

    /// <summary>Asks for a rematch of the open match; it starts once the match has been left.</summary>
    public void RequestRematch()
    {
        _rematchRequested = true;
        if (gameView is not { isShowingMatch: true } board) return;
        var opponent = board.opponentPlayerInfo;
        _rematch = new RematchRequest
        {
            gameId = board.gameId,
            againstBot = board.state.againstBot,
            botDifficulty = board.state.botDifficulty,
            timed = board.state.againstBot && board.state.timed,
            opponentInfo = board.state.againstBot || opponent.id.Length == 0 ? null : new ActivePlayerInfo
            {
                id = opponent.id, displayName = opponent.displayName, photoUrl = opponent.photoUrl, avatarID = opponent.avatarID, level = opponent.level,
            },
        };
    }

    /// <summary>
    /// The end of a left match's finish sequence: starts the requested rematch, a computer match at
    /// the same difficulty or a challenge of the same player, and clears the request.
    /// </summary>
    public void FinishRemoveGameInfoPanel(string gameId)
    {
        if (!_rematchRequested) return;
        var r = _rematch;
        _rematchRequested = false;
        _rematch = null;
        if (r == null || (r.gameId != gameId && gameId.Length > 0))
        {
            Log.Info("Rematch dropped: no finished match to repeat");
            return;
        }
        if (r.againstBot) PlayWithBot(r.botDifficulty, r.timed);
        else if (r.opponentInfo != null) ChallengePlayerToGame(r.opponentInfo);
        else Log.Info("Rematch dropped: the opponent is unknown");
    }
}
