using System.Collections;
using System.Globalization;
using System.Numerics;
using TableauDuel.Animation;
using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Match;
using TableauDuel.Platform;
using TableauDuel.Presentation;
using TableauDuel.Screens;

namespace TableauDuel.Screens;

/// <summary>Makes an effect object under the given parent (an effect template).</summary>
public delegate SceneObject EffectTemplate(SceneObject parent);

/// <summary>The player's experience bar, recomputed at the end of a finish sequence.</summary>
public interface IExperienceBar
{
    void CalculateXPRatio();
}

/// <summary>
/// What the games list and its panels ask of the screen that holds them (the main menu): the match
/// information popup, the player's experience bar, the taps that leave the list, and the screen's
/// buttons that a finish sequence holds still. The handlers are read when they are needed, so ones
/// set after the list was built count.
/// </summary>
public interface IGamesListHost
{
    GameInfoPopup? gameInfoPopup { get; set; }
    IExperienceBar? experienceBar { get; }
    Action<GameInfoSummary>? onOpenGame { get; }
    Action<ActivePlayerInfo>? onChallenge { get; }
    /// <summary>A finished match's panel has played its sequence.</summary>
    Action<GameInfoPanel>? onFinishRemovePanel { get; }
    IEnumerable<Selectable> allButtons { get; }
}

/// <summary>
/// One entry of the games list (a match) or of the challengers list (an active player): the
/// opponent's name, avatar and level, the match's markers, the tap action and the finish sequence.
/// </summary>
public sealed class GameInfoPanel : Component
{
    public const string FxParentTag = "FXParent";
    public const string PlayerAvatarPanelTag = "PlayerAvatarPanel";
    public const string GameInfoPopupTag = "GameInfoPopup";

    /// <summary>True on challengers-list entries: they never bob for "your turn".</summary>
    public bool isActivePlayer;
    public Text? vsText, lvlText;
    /// <summary>What kind of match it is and when it started ("Computer · Medium · started 14:32").</summary>
    public Text? detailsText;
    public SceneObject? timedIconObj;
    public SceneObject? opponentAvatarLocation;
    public float avatarScale = 2.8f;
    public SceneObject? loadingWheel, continueObj, dismissObj, gameLostObj, abandonedObj, deleteObj, gameWonObj,
        yourTurnButtonObj, newGameNotificationObj, invitedGameNotificationObj, deletedGameObj;
    /// <summary>Shown instead of the match when its record cannot be read.</summary>
    public SceneObject? notLoadableObj;
    public EffectTemplate? coinGobblerFX, coinGobblerFXLost, gemGobblerFX, xpGobblerFX, cleanUpFX;
    public RectTransform? coinGobblerOrigin, gemGobblerOrigin, xpGobblerOrigin;
    public SceneObject? fxParent;
    /// <summary>What bobs for "your turn"; the panel itself is placed by the list.</summary>
    public RectTransform? bobTarget;
    public ValueTweener<float>? yourTurnAnim;
    /// <summary>Up-and-down bobs of a "your turn" row before it rests.</summary>
    public const int YourTurnBobs = 3;
    public bool isRunningCleanupSequence;
    public SceneObject? _currentOpponentAvatar;
    public string gameId = "";
    public GameClient? gameClient;
    public IGamesListHost? mainMenu;
    /// <summary>The list that made this panel; it knows the signed-in user and the games manager.</summary>
    public GameInfoMenu? gamesMenu;
    public bool ourTurn;
    public ActivePlayerInfo? opponentInfo;

    GameInfoSummary? _gameSummary;
    GameState? _gameDetails;
    bool _loading;
    bool _notLoadable;
    Coroutine? _finishGameCo;
    // The finish sequence's place in the animation queue: its wait while queued, and whether it holds the turn.
    IEnumerator? _turnWait;
    bool _holdsTurn;
    IExperienceBar? _playerAvatarPanel;

    public GameInfoSummary? gameSummary => _gameSummary;
    public GameState? gameDetails => _gameDetails;
    public bool againstBot => _gameDetails?.againstBot ?? false;
    public int botDifficulty => _gameDetails?.botDifficulty ?? 0;
    public bool notLoadable => _notLoadable;
    public bool finishSequenceRunning => _finishGameCo != null;

    public bool loading
    {
        get => _loading;
        set
        {
            if (value == _loading) return;
            _loading = value;
            loadingWheel?.SetActive(value);
            Log.Debug("SET LOADING: " + value);
            if (value) SetLoading();
            else if (_gameDetails != null && _gameSummary != null) UpdateDisplay(_gameSummary, _gameDetails);
        }
    }

    GamesManager? gamesManager => gamesMenu?.gamesManager ?? FromClient<GamesManager>();

    string userId => gamesMenu?.userId is { Length: > 0 } id ? id
        : FromClient<GamesManager>()?.firebaseUserId is { Length: > 0 } gid ? gid
        : gameClient?.loginController?.firebaseUserId ?? "";

    public GameInfoPopup? gameInfoPopup =>
        mainMenu?.gameInfoPopup ?? SceneObject.FindWithTag(GameInfoPopupTag)?.GetComponent<GameInfoPopup>();

    protected override void Awake()
    {
        if (!isActivePlayer && yourTurnAnim == null)
        {
            var target = bobTarget ?? rectTransform;
            // Three bobs, then the row rests: an endless bob redrew a fifth of the idle menu every frame.
            // It bobs again when the panel is next updated on our turn (UpdateDisplay).
            yourTurnAnim = target.TweenAnchorPosY(15, 0.3f).SetEase(Ease.InSine).SetLoops(YourTurnBobs * 2, LoopType.Yoyo).SetAutoKill(false);
            yourTurnAnim.Pause();
        }
    }

    protected override void Start()
    {
        fxParent ??= SceneObject.FindWithTag(FxParentTag);
        // The own menu's panel first: a scene-wide search would find another client's in the two-client harness.
        _playerAvatarPanel ??= mainMenu?.experienceBar
            ?? SceneObject.FindWithTag(PlayerAvatarPanelTag)?.GetComponents<Component>().OfType<IExperienceBar>().FirstOrDefault();
    }

    protected override void Update()
    {
        var gm = gamesManager;
        if (gm == null || gameId.Length == 0 || isRunningCleanupSequence) return;
        if (_gameDetails != null) loading = gm.IsGameLoading(gameId);
    }

    protected override void OnDisable()
    {
        // Hidden mid-sequence (a board opened): the rewards are already in the account, so the match
        // goes at once and the animation queue moves on.
        if (_finishGameCo == null) return;
        StopCoroutine(_finishGameCo);
        _finishGameCo = null;
        isRunningCleanupSequence = false;
        ReleaseCounters();
        EnableAllButtons();
        ReleaseAnimationTurn();
        RemoveMatch();
    }

    // The rewards are in the account already; a counter the sequence had not yet released would stay
    // frozen on screen for the rest of the session.
    void ReleaseCounters()
    {
        if (FromClient<PlayerAccount>() is not { } account) return;
        account.UnfreezeField(PlayerAccount.Fields.coins);
        account.UnfreezeField(PlayerAccount.Fields.gems);
    }

    protected override void OnDestroy()
    {
        if (_finishGameCo != null)
        {
            _finishGameCo = null;
            ReleaseCounters();
            EnableAllButtons();
            ReleaseAnimationTurn();
        }
        yourTurnAnim?.Kill();
    }

    // ---- showing a match ----

    /// <summary>"Computer · Medium · started 14:32", "Timed · started Dec 24": enough to tell matches apart.</summary>
    public static string DetailsText(GameState match, string gameId, DateTimeOffset now)
    {
        var parts = new List<string>();
        if (match.againstBot) parts.Add(Matchmaking.ComputerLabel(match.botDifficulty));
        if (match.timed) parts.Add(Presentation.TimedIcon.Label);
        if (Cloud.DbKeys.PushKeyTime(gameId) is { } started)
        {
            var local = started.ToOffset(now.Offset);
            parts.Add("started " + (local.Date == now.Date
                ? local.ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture)
                : local.ToString("MMM d", System.Globalization.CultureInfo.InvariantCulture)));
        }
        return string.Join(" · ", parts);
    }

    public void UpdateDisplay(GameInfoSummary gameSummary, GameState? gameDetails)
    {
        string uid = userId;
        ourTurn = gameDetails != null && ((gameDetails.firstPlayer.id == uid) != (gameDetails.updates.nturn % 2 != 0));
        _gameSummary = gameSummary;
        _gameDetails = gameDetails;
        // A match given up before anyone moved shows only its result: the two lines share one place.
        invitedGameNotificationObj?.SetActive(gameDetails != null && !ourTurn && gameDetails.updates.nturn == 0 && !gameDetails.updates.gameDeleted);
        newGameNotificationObj?.SetActive(gameSummary.newGame);
        var opponent = gameSummary.opponentInfo;
        if (vsText != null) vsText.text = opponent.displayName;
        SetAvatarID(opponent.avatarID);
        if (lvlText != null && opponent.level != -1) lvlText.text = LevelText(opponent.level);
        if (gameDetails == null)
        {
            ShowNotLoadable(gamesManager is { } gm && !gm.IsGameLoadable(gameSummary.gameId));
            return;
        }
        ShowNotLoadable(false);
        bool invited = invitedGameNotificationObj is { activeSelf: true };
        // A timed match says so from the start: while it waits for the opponent's first turn the
        // details line (beside the clock) reads "Timed · waiting for them" in place of the plain notice.
        bool timedInvite = invited && gameDetails.timed && detailsText != null;
        if (invitedGameNotificationObj?.GetComponent<Text>() is { } invitedLine) invitedLine.text = timedInvite ? "" : InvitedText;
        if (detailsText != null)
        {
            detailsText.text = timedInvite ? TimedInviteText : DetailsText(gameDetails, gameSummary.gameId, DateTimeOffset.Now);
            detailsText.sceneObject.SetActive((!invited || timedInvite) && !gameDetails.updates.gameDeleted);
        }
        timedIconObj?.SetActive(gameDetails.timed && detailsText is { sceneObject.activeSelf: true });

        SetContinue();
        if (ourTurn)
        {
            yourTurnButtonObj?.SetActive(true);
            continueObj?.SetActive(false);
            if (yourTurnAnim is { isPlaying: false }) yourTurnAnim.Restart();
        }
        bool deleted = gameDetails.updates.gameDeleted;
        deletedGameObj?.SetActive(deleted);
        dismissObj?.SetActive(deleted);
        if (deleted)
        {
            continueObj?.SetActive(false);
            yourTurnButtonObj?.SetActive(false);
        }
        deleteObj?.SetActive(!deleted);
        // A rebuild while the connection is down keeps the loading state until it comes back.
        if (_loading) SetLoading();
    }

    public const string NotLoadableText = "This match cannot be loaded";
    public const string InvitedText = "Waiting for them";
    public const string TimedInviteText = Presentation.TimedIcon.Label + " · waiting for them";

    /// <summary>The label for a record's stored level ("lvlNum").</summary>
    public static string LevelText(int level) => Match.PlayerLevel.Text(level);

    /// <summary>The match record cannot be read: say so, and keep the way to give the match up.</summary>
    void ShowNotLoadable(bool on)
    {
        if (on == _notLoadable && notLoadableObj?.activeSelf == on) return;
        _notLoadable = on;
        notLoadableObj?.SetActive(on);
        // The line takes the level's place (a dispute needs two lines).
        lvlText?.sceneObject.SetActive(!on);
        if (!on) return;
        var dispute = gamesManager?.GetDispute(gameId);
        if (notLoadableObj?.GetComponent<Text>() is { } line) line.text = dispute?.message ?? NotLoadableText;
        Log.Warn($"match {gameId} is shown as {(dispute != null ? "disputed" : "not loadable")}: {gamesManager?.GetLoadProblem(gameId) ?? ""}");
        foreach (var o in new[] { continueObj, yourTurnButtonObj, loadingWheel, gameLostObj, gameWonObj, abandonedObj, dismissObj, deletedGameObj })
            o?.SetActive(false);
        // A disputed match is over for both players and is only dismissed; a damaged one may still be given up.
        dismissObj?.SetActive(dispute != null);
        deleteObj?.SetActive(dispute == null);
        yourTurnAnim?.Rewind();
    }

    public void SetAvatarID(int avatarID)
    {
        if (_currentOpponentAvatar is { alive: true } shown && shown.GetComponent<PlayerAvatar>()?.avatarID == avatarID) return;
        SceneObject.Destroy(_currentOpponentAvatar);
        _currentOpponentAvatar = null;
        if (opponentAvatarLocation == null) return;
        var copy = Avatars.CreateAvatar(opponentAvatarLocation, avatarID, 50);
        if (copy == null) return;
        copy.rectTransform.localScale = new Vector3(0.01f, 0.01f, 1);
        copy.rectTransform.TweenScale(avatarScale, 0.1f);
        _currentOpponentAvatar = copy;
    }

    public void SetContinue()
    {
        continueObj?.SetActive(true);
        deleteObj?.SetActive(true);
        gameLostObj?.SetActive(false);
        gameWonObj?.SetActive(false);
        abandonedObj?.SetActive(false);
        loadingWheel?.SetActive(false);
        yourTurnButtonObj?.SetActive(false);
        if (yourTurnAnim is { isPlaying: true }) yourTurnAnim.Rewind();
    }

    public void SetLoading()
    {
        foreach (var o in new[] { continueObj, gameLostObj, gameWonObj, abandonedObj, deleteObj, yourTurnButtonObj })
            o?.SetActive(false);
        loadingWheel?.SetActive(true);
        if (yourTurnAnim is { isPlaying: true }) yourTurnAnim.Rewind();
    }

    public void SetAbandoned()
    {
        SetContinue();
        continueObj?.SetActive(false);
        abandonedObj?.SetActive(true);
    }

    // ---- actions ----

    /// <summary>Another panel's finish sequence is playing: this one waits until it is done.</summary>
    bool waitingForASequence => gamesMenu?.sequenceRunning == true && !isRunningCleanupSequence;

    public void Clicked()
    {
        if (gameId.Length == 0 || isRunningCleanupSequence || waitingForASequence) return;
        if (_gameDetails is { updates.gameDeleted: true } || (_gameDetails == null && gamesManager?.GetDispute(gameId) != null))
        {
            gamesManager?.DeleteGame(gameId);
            return;
        }
        if (_notLoadable || _gameDetails == null)
        {
            Log.Info($"match {gameId} is not ready to open");
            return;
        }
        if (_gameSummary == null) return;
        if (mainMenu?.onOpenGame is { } open) open(_gameSummary);
        else Log.Warn($"match {gameId}: nothing opens matches");
    }

    public void ChallengeStranger()
    {
        if (waitingForASequence) return;
        if (opponentInfo == null) return;
        if (mainMenu?.onChallenge is { } challenge) challenge(opponentInfo);
        else Log.Warn("challenge: nothing starts challenges");
        SceneObject.Destroy(sceneObject);
    }

    public void ShowMatchSettings()
    {
        if (waitingForASequence) return;
        var popup = gameInfoPopup;
        if (popup == null || gameId.Length == 0) return;
        popup.gameId = gameId;
        popup.ShowVisuals();
    }

    public void RemoveMatch() => gamesManager?.DeleteGame(gameId);

    public void EnableAllButtons() => SetButtons(true);

    public void DisableAllButtons() => SetButtons(false);

    void SetButtons(bool on)
    {
        if (mainMenu == null) return;
        foreach (var b in mainMenu.allButtons) if (b is { destroyed: false }) b.interactable = on;
    }

    // ---- finish sequence ----

    public void SetGameWon() => StartFinish(true);

    public void SetGameLost() => StartFinish(false);

    void StartFinish(bool victory)
    {
        if (_finishGameCo != null || !isActiveAndEnabled) return;
        _finishGameCo = StartCoroutine(FinishGameAnimation(victory));
    }

    IEnumerator FinishGameAnimation(bool victory)
    {
        var scheduler = FromClient<AnimationScheduler>();
        if (scheduler is { destroyed: false })
        {
            _turnWait = scheduler.WaitUntilReadyToStartAnimation();
            yield return _turnWait;
            _turnWait = null;
            _holdsTurn = true;
        }

        isRunningCleanupSequence = true;
        DisableAllButtons();
        foreach (var o in new[] { continueObj, gameLostObj, deleteObj, abandonedObj, yourTurnButtonObj, loadingWheel })
            o?.SetActive(false);
        yourTurnAnim?.Rewind();
        gameWonObj?.SetActive(true);
        var coins = CreateEffect(victory ? coinGobblerFX : coinGobblerFXLost, coinGobblerOrigin);
        yield return new WaitForSeconds(0.25f);
        FromClient<PlayerAccount>()?.UnfreezeField(PlayerAccount.Fields.coins);
        yield return new WaitForSeconds(0.25f);
        StopEmitting(coins);
        yield return new WaitForSeconds(0.25f);
        var gems = CreateEffect(gemGobblerFX, gemGobblerOrigin);
        yield return new WaitForSeconds(0.5f);
        FromClient<PlayerAccount>()?.UnfreezeField(PlayerAccount.Fields.gems);
        yield return new WaitForSeconds(0.25f);
        StopEmitting(gems);
        yield return new WaitForSeconds(0.25f);
        CreateEffect(xpGobblerFX, xpGobblerOrigin);
        yield return new WaitForSeconds(0.25f);
        LerpXPSlider();
        yield return new WaitForSeconds(0.25f);

        _finishGameCo = null;
        isRunningCleanupSequence = false;
        ScaleAwayAndRemove();
        EnableAllButtons();
        CreateCleanUpEffect();
        mainMenu?.onFinishRemovePanel?.Invoke(this);
        ReleaseAnimationTurn();
    }

    /// <summary>The end of a finish sequence on its own: no rematch call, no turn given back.</summary>
    public void EndCleanup()
    {
        isRunningCleanupSequence = false;
        ScaleAwayAndRemove();
        EnableAllButtons();
        CreateCleanUpEffect();
    }

    public void StartGemGobbler() => CreateEffect(gemGobblerFX, gemGobblerOrigin);

    public void StartXPGobbler() => CreateEffect(xpGobblerFX, xpGobblerOrigin);

    public void StopFX(SceneObject? fx, float delay)
    {
        if (fx?.GetComponent<ParticleEffect>() is { } p) p.Stop(clear: true);
    }

    public void LerpXPSlider() => _playerAvatarPanel?.CalculateXPRatio();

    void ScaleAwayAndRemove() => rectTransform.TweenScale(0f, 0.5f).OnComplete(RemoveMatch);

    void CreateCleanUpEffect()
    {
        if (cleanUpFX == null) return;
        // Made beside the panel, then moved under the effects layer so it outlives the panel.
        var fx = cleanUpFX(sceneObject);
        var at = rectTransform.position;
        if (fxParent is { alive: true } layer) fx.SetParent(layer);
        fx.rectTransform.position = at;
    }

    SceneObject? CreateEffect(EffectTemplate? template, RectTransform? origin)
    {
        if (template == null) return null;
        // Under the effects layer when there is one, so particles are not clipped by the scroll view.
        var parent = fxParent is { alive: true } layer ? layer : origin?.sceneObject ?? sceneObject;
        var fx = template(parent);
        fx.rectTransform.position = (origin ?? rectTransform).position;
        return fx;
    }

    static void StopEmitting(SceneObject? fx)
    {
        // The first particle system only: particles already out keep flying.
        if (fx?.GetComponentInChildren<ParticleEffect>() is { } p) p.Stop(withChildren: false);
    }

    void ReleaseAnimationTurn()
    {
        var scheduler = FromClient<AnimationScheduler>();
        if (_holdsTurn)
        {
            _holdsTurn = false;
            scheduler?.FinishAnimation();
        }
        else if (_turnWait != null && scheduler is { destroyed: false })
        {
            // Still queued: the ticket is already taken, so let it come up and pass it straight on,
            // instead of leaving every later animation waiting behind it.
            var wait = _turnWait;
            scheduler.StartCoroutine(PassTurn(wait, scheduler));
        }
        _turnWait = null;
    }

    static IEnumerator PassTurn(IEnumerator wait, AnimationScheduler scheduler)
    {
        yield return wait;
        scheduler.FinishAnimation();
    }
}
