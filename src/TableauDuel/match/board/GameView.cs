using TableauDuel.Match;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Match.Board;

/// <summary>
/// The on-screen board of one open match. It holds the rules model (<see cref="MatchBoard"/>) on
/// screen: the eighteen stacks and 52 card objects, the per-frame running order, the clock of timed
/// turns and the computer opponent's turn. Its parts with state of their own are components it owns:
/// card flights and layout (<see cref="CardFlights"/>), hints (<see cref="BoardHints"/>), undo
/// (<see cref="UndoList"/>) and what the HUD shows (<see cref="MatchHud"/>). Rules questions are
/// answered by the model; this class decides nothing about legality itself.
/// </summary>
public sealed partial class GameView : Component, IHintedBoard
{
    /// <summary>Undoable drag of the current hand: the moved card first, then the cards carried with it.</summary>
    public sealed class UndoRecord
    {
        public List<PlayingCard> cards { get; init; } = new();
        public int sourceStack { get; init; }
        public int targetStack { get; init; }
        /// <summary>The combo counters before the drag; taking it back puts them back.</summary>
        public ComboCounters combosBefore { get; init; }
    }

    public GameView()
    {
        flights = new CardFlights(this);
        hints = new BoardHints(this);
        undo = new UndoList(this);
        matchHud = new MatchHud(this);
    }

    // ---- Components (each keeps its own state) ----

    /// <summary>Card flights and the stacks' layout.</summary>
    public CardFlights flights { get; }
    /// <summary>The paid and the teaching hints.</summary>
    public BoardHints hints { get; }
    /// <summary>The undoable drags of the current hand.</summary>
    public UndoList undo { get; }
    /// <summary>What the HUD shows of the match, step by step of the frame.</summary>
    public MatchHud matchHud { get; }

    // ---- Authored settings ----
    public float cardMoveTime { get => flights.cardMoveTime; set => flights.cardMoveTime = value; }
    public int _numCardsInPlayerHand { get; init; } = 3;
    public bool syncGameToCloud { get; set; } = true;
    /// <summary>A replay: the board only shows the moves it is handed (no input, clock, hints or computer turns).</summary>
    public bool watchOnly { get; set; }
    public bool allowCheating { get; set; }
    public bool forceImmediateVictory { get; set; }
    public bool forceImmediateDefeat { get; set; }
    public MatchMode mode { get; set; } = MatchMode.Standard;
    /// <summary>Difficulty table of the computer opponent; the content file's when not set.</summary>
    public List<BotConfig>? botConfigs { get; set; }
    /// <summary>Seeded in tests so the computer opponent's rolls repeat.</summary>
    public Random? botRandom { get; set; }
    /// <summary>Computer-opponent settings index used regardless of the match when not -1.</summary>
    public int botDifficultyOverride { get; set; } = -1;
    /// <summary>Signed-in user's id and name (the local player's record carries them in online matches).</summary>
    public string localUserId { get; set; } = "";
    public string localDisplayName { get; set; } = "";
    /// <summary>The signed-in player's avatar, or -1 to show the one the local player's record carries.</summary>
    public Func<int>? localAvatar { get; set; }

    // ---- Subsystems that plug in later ----
    public IBoardSync boardSync { get; set; } = NoBoardHooks.instance;
    public IBoardSocial social { get; set; } = NoBoardHooks.instance;
    public IBoardAdverts adverts { get; set; } = NoBoardHooks.instance;
    public IMatchStartSequence matchStartSequence { get; set; } = NoBoardHooks.instance;
    public IBoardTutorial tutorial { get; set; } = NoBoardHooks.instance;
    /// <summary>Stocks and the learned mask; a small stand-in until the board's opener gives the account.</summary>
    public IBoardAccount account { get; set; } = new LocalBoardStock();
    /// <summary>Opens the shop (the board's shop button, and a hint or undo asked for with no stock).</summary>
    public Action? openShop { get; set; }

    /// <summary>The board's size as laid out now, and the canvas fit that shows all of it: the screens call this every frame.</summary>
    public static void FitCanvas(Canvas canvas, GameView? board)
    {
        bool tall = board?.portraitBoard != null && PortraitBoard.WantsPortrait(Screen.width, Screen.height);
        board?.portraitBoard?.SetPortrait(tall);
        var size = tall ? PortraitBoard.size : BoardLayout.size;
        canvas.referenceResolution = size;
        float aspect = Screen.height > 0 ? (float)Screen.width / Screen.height : 16f / 9f;
        // Keep the whole board in view whatever the window's shape: match the tighter side.
        canvas.matchWidthOrHeight = aspect < size.X / size.Y ? 0f : 1f;
    }

    // ---- Scene parts (set by the template) ----
    public readonly PlayingCard[] playingCards = new PlayingCard[CardTable.NumCards];
    /// <summary>The stacks' parent, and the layer cards fly and are dragged in.</summary>
    public SceneObject stacksTransform { get; internal set; } = null!;
    internal readonly CardStack[] _openStacks = new CardStack[MatchBoard.NumTableau];
    internal readonly CardStack[] _aceStacks = new CardStack[MatchBoard.NumFoundations];
    internal CardStack _localPlayerDeckStack = null!, _localPlayerDiscardStack = null!;
    internal CardStack _opponentDeckStack = null!, _opponentDiscardStack = null!;
    internal readonly List<CardStack> _localPlayerHandStacks = new(), _opponentHandStacks = new();
    internal readonly List<CardStack> _allStacks = new();
    public BoardHud hud { get; internal set; } = null!;
    /// <summary>Stands the board tall in a tall window (null for boards not built from the template).</summary>
    public PortraitBoard? portraitBoard { get; internal set; }
    /// <summary>The line that says why the last drop was refused.</summary>
    public RefusalNote? refusalNote { get; internal set; }

    // ---- Match state ----
    MatchBoard? _model;
    SolBot? _bot;
    /// <summary>The strongest search's picks for a bonus-level draw.</summary>
    Func<Random, List<int>>? _bonusDraw;
    GameState _state = new();
    string _gameId = "";
    IMatchSync? _manager;
    bool _playerOnePerspective = true;
    readonly List<CardStack> _network = new();
    List<CardStack> _playerStacks = new(), _opponentStacks = new();
    readonly List<CardStack>[] _allPlayerStacks = [new(), new()];
    readonly HashSet<int> _movesToSkip = new();
    bool _localPlayerDataDirty, _gameUpdatesDirty;
    bool _matchEndReported;
    int _tutorialMove;

    /// <summary>Raised once, after the last move has been animated, with whether the local player won.</summary>
    public event Action<bool>? matchEnded;
    /// <summary>Raised for each move this board executes (made here or replayed).</summary>
    public event Action<ExecutedMove>? moveExecuted;
    /// <summary>Raised when a match has been dealt and shown, before the first tutorial step (the modes start their clocks here).</summary>
    public event Action<GameView>? matchShown;

    // ---- Queries ----

    public MatchBoard? model => _model;
    public GameState state => _state;
    public string gameId => _gameId;
    public bool playerOnePerspective => _playerOnePerspective;
    public bool isShowingMatch => _model != null;
    public IReadOnlyList<CardStack> allStacksNetwork => _network;
    public IReadOnlyList<CardStack> allStacks => _allStacks;
    public IReadOnlyList<CardStack> tableauStacks => _openStacks;
    public IReadOnlyList<CardStack> foundationStacks => _aceStacks;
    public CardStack localPlayerDeckStack => _localPlayerDeckStack;
    public CardStack localPlayerDiscardStack => _localPlayerDiscardStack;
    public IReadOnlyList<CardStack> localPlayerHandStacks => _localPlayerHandStacks;
    public CardStack opponentDeckStack => _opponentDeckStack;
    public CardStack opponentDiscardStack => _opponentDiscardStack;
    public IReadOnlyList<CardStack> opponentHandStacks => _opponentHandStacks;
    public IReadOnlyList<UndoRecord> undoMoves => undo.moves;
    public SolBot? bot => _bot;

    public PlayerInfo localPlayerInfo => _playerOnePerspective ? _state.firstPlayer : _state.secondPlayer;
    public int localAvatarID => localAvatar?.Invoke() is >= 0 and var id ? id : localPlayerInfo.avatarID;
    public PlayerInfo opponentPlayerInfo => _playerOnePerspective ? _state.secondPlayer : _state.firstPlayer;
    public string opponentFirebaseId => opponentPlayerInfo.id;
    public int nturn => _model?.nturn ?? 0;
    public bool localPlayerTurn => _model?.localPlayerTurn ?? false;
    public bool gameTimed => _model?.gameTimed ?? _state.timed;
    public int botDifficulty => _model?.botDifficulty ?? _state.botDifficulty;
    public bool localPlayerHasWon => _model?.localPlayerHasWon ?? false;
    public bool opponentHasWon => _model?.opponentHasWon ?? false;
    public bool matchOver => localPlayerHasWon || opponentHasWon;
    public string playerTurnTimeTakenDisplayString => _model?.playerTurnTimeTakenDisplayString ?? "00:00";
    public float currentTimeLeft => _model?._currentTimeLeft ?? 0f;

    /// <summary>The match-start sequence runs or a card flight is under way.</summary>
    public bool animating => matchStartSequence.running || flights.running > 0;
    /// <summary>A recorded move is not yet executed here, or something is animating.</summary>
    public bool animationsProcessing => localPlayerInfo.animationsPlayed < _state.updates.moves.Count || animating;
    bool allMovesExecuted => localPlayerInfo.animationsPlayed >= _state.updates.moves.Count;
    public int clickableCardId => _model?.ClickableCardId(animating) ?? -1;
    /// <summary>The local player may pick cards up: their turn, and the match not over.</summary>
    public bool pickUpAllowed => _model != null && !watchOnly && _model.localPlayerTurn && !_model.matchOver;
    public bool anyCardDragging
    {
        get
        {
            foreach (var c in playingCards) if (c.dragging) return true;
            return false;
        }
    }

    public float canvasScaleFactor => Canvas.Of(sceneObject)?.scaleFactor is { } f && f > 0 ? f : 1f;

    public int FindStackWithCard(int cardid) => _model?.FindStackWithCard(cardid) ?? -1;

    public CardStack? StackOfCard(int cardid)
    {
        int i = FindStackWithCard(cardid);
        return i >= 0 && i < _network.Count ? _network[i] : null;
    }

    // ---- Showing a match ----

    /// <summary>
    /// Shows a match: builds the network list for this side, deals, replays what the local player
    /// has already watched, and leaves the rest to the replay step.
    /// </summary>
    public void ShowGame(IMatchSync? manager, string gameId, PlayerInfo? opponentShown, GameState state, bool isPlayerOne)
    {
        flights.Reset();
        _manager = manager;
        _gameId = gameId ?? "";
        _state = state;
        _playerOnePerspective = isPlayerOne;
        _movesToSkip.Clear();
        undo.Clear();
        hints.Reset();
        _matchEndReported = false;
        if (localUserId == "") localUserId = localPlayerInfo.id;

        var model = _model = new MatchBoard(state, isPlayerOne, mode, localUserId, _numCardsInPlayerHand)
        {
            allowCheating = allowCheating,
            forceImmediateVictory = forceImmediateVictory,
            forceImmediateDefeat = forceImmediateDefeat,
        };
        model.UndoMovesCleared += ClearUndoableMoves;
        model.MoveExecuted += m => moveExecuted?.Invoke(m);
        var bot = _bot = new SolBot(model, botConfigs, botRandom) { difficultyOverride = botDifficultyOverride };
        _bonusDraw = rng => model.FudgeBonusLevelCardDraw(bot.hardestConfig, rng);
        BindNetworkStacks(model, isPlayerOne);

        matchHud.ShowMatch(localDisplayName != "" ? localDisplayName : localPlayerInfo.displayName,
            opponentShown?.displayName is { Length: > 0 } n ? n : opponentPlayerInfo.displayName,
            opponentShown?.level ?? opponentPlayerInfo.level,
            localAvatarID, opponentPlayerInfo.avatarID, _gameId);
        StartGame();
        adverts.ShowBanner();
        social.MatchShown(this);
        matchShown?.Invoke(this);
        _tutorialMove = 0;
        NextTutorialMove();
        Log.Info($"Showing match \"{_gameId}\" as player {(isPlayerOne ? "one" : "two")}, {_state.updates.moves.Count} moves recorded");
    }

    /// <summary>
    /// The network list (tableau, foundations, then player one's stacks and player two's, each deck
    /// first), each stack bound to the model's stack of the same index.
    /// </summary>
    void BindNetworkStacks(MatchBoard model, bool isPlayerOne)
    {
        _playerStacks = new List<CardStack> { _localPlayerDeckStack, _localPlayerDiscardStack };
        _playerStacks.AddRange(_localPlayerHandStacks);
        _opponentStacks = new List<CardStack> { _opponentDeckStack, _opponentDiscardStack };
        _opponentStacks.AddRange(_opponentHandStacks);
        _allPlayerStacks[0] = isPlayerOne ? _playerStacks : _opponentStacks;
        _allPlayerStacks[1] = isPlayerOne ? _opponentStacks : _playerStacks;
        _network.Clear();
        _network.AddRange(_openStacks);
        _network.AddRange(_aceStacks);
        _network.AddRange(_allPlayerStacks[0]);
        _network.AddRange(_allPlayerStacks[1]);
        for (int i = 0; i < _network.Count; i++) _network[i].Bind(this, model.Stack(i));
    }

    /// <summary>Deals from the record (the model did on creation), replays the watched moves and lays out.</summary>
    public void StartGame()
    {
        if (_model == null) return;
        foreach (var c in playingCards) c.sceneObject.SetActive(false);
        ExecuteStartingMoves();
        RefreshCardPositions(false, null);
    }

    /// <summary>Executes, without animation, the moves the local player has already watched; returns how many.</summary>
    public int ExecuteStartingMoves()
    {
        if (_model == null) return 0;
        return _model.ExecuteStartingMoves(localPlayerInfo.animationsPlayed);
    }

    /// <summary>Executes one move on the model; returns the cards whose display must be updated.</summary>
    public List<int> ExecuteMoveInternal(GameMove move) => _model?.ExecuteMoveInternal(move).movedCards ?? new List<int>();

    // ---- Layout ----

    public void RefreshCardPositions(bool leaveCardPos, List<int>? cards) => flights.LayOut(leaveCardPos, cards);

    // ---- Making moves ----

    /// <summary>
    /// Tries a move of the card to the network stack; true when it was made. Only a player's move is
    /// tested by the rules; the others, and a player's move that flies, fly; dragged moves land where dropped.
    /// </summary>
    public bool MoveCardToStack(MoveRequest request)
    {
        int targetStackIndex = request.target;
        if (_model == null) return false;
        hints.NoteMoveTried();
        int source = FindStackWithCard(request.card);
        bool wasLocalTurn = localPlayerTurn;
        if (!request.isRunFollower) undo.NoteCombosBeforeMove(_model.CaptureCombos());
        var result = _model.MoveCardToStack(request);
        if (result.made) hints.LearnFromMove(source, targetStackIndex, wasLocalTurn);
        AfterModelMove(result, animate: !request.testedByRules || request.fly, byLocalPlayer: false);
        if (result.freeHintDue) GetHint(true);
        return result.made;
    }

    /// <summary>Says near the card why the rules refused its drop on <paramref name="target"/>; silent when they name no reason.</summary>
    public void ShowRefusal(PlayingCard card, int target, bool carriedRun)
    {
        if (_model == null || refusalNote == null) return;
        var reason = _model.RefusalFor(card.cardid, target, carriedRun);
        if (reason == PlacementRefusal.None) return;
        var world = card.rectTransform.TransformPoint(card.rectTransform.rect.center);
        var local = rectTransform.InverseTransformPoint(world) - rectTransform.rect.min;
        refusalNote.Show(reason.Text(), local);
        Log.Info($"drop refused: {reason}");
    }

    /// <summary>Takes a move the model has just recorded and executed: marks it, then flies or settles its cards.</summary>
    void AfterModelMove(MoveResult result, bool animate, bool byLocalPlayer)
    {
        if (!result.made || result.executed is not { } ex) return;
        // Whoever moved, a hint shown before no longer fits the board.
        ClearHint();
        UploadLocalPlayerData();
        UploadGameUpdates();
        if (ex.position >= 0) _movesToSkip.Add(ex.position);
        if (animate) flights.Start(ex, byLocalPlayer);
        else flights.Settle(ex);
    }

    /// <summary>Executes a recorded move and flies its cards; counts it as watched.</summary>
    public void AnimateMove(GameMove move, bool moveMadeByLocalPlayer)
    {
        if (_model == null) return;
        Log.Debug($"AnimateMove: {move} local player: {moveMadeByLocalPlayer}");
        var pos = localPlayerInfo.animationsPlayed;
        var ex = _model.ExecuteMoveInternal(move, pos);
        flights.Start(ex, moveMadeByLocalPlayer);
        // A card the opponent puts on this player's own discard pile is easy to take for a glitch: say so.
        if (!moveMadeByLocalPlayer && ex.movedCards.Count > 0 && StackOfCard(ex.movedCards[0]) == _localPlayerDiscardStack)
            ShowNotice($"Opponent put {TurnWording.CardName(CardTable.Get(ex.movedCards[0]))} on your pile");
        localPlayerInfo.animationsPlayed++;
        UploadLocalPlayerData();
    }

    /// <summary>Draws a hand for the local player: the moves are appended, the replay step plays them.</summary>
    public void DrawCards()
    {
        if (_model == null || matchOver) return;
        ClearUndoableMoves();
        matchHud.HandDrawn();
        var moves = _model.DrawCards(botRandom, _bonusDraw);
        if (moves.Count == 0) return;
        Sound.Play(SoundEffect.Draw);
        UploadGameUpdates();
        NextTutorialMove();
    }

    /// <summary>A tap on a card: the deck card the player must draw from draws a hand.</summary>
    public void CardClicked(int cardid)
    {
        if (watchOnly) return;
        int clickable = clickableCardId;
        Log.Debug($"CARD CLICKED: {cardid} / {clickable}");
        if (cardid == clickable && !animationsProcessing) DrawCards();
    }

    /// <summary>Time ran out: end any drag, then every hand card goes to the local discard pile, flying.</summary>
    public void ForceEndTurn()
    {
        if (_model == null) return;
        foreach (var c in playingCards) c.ForceEndDrag();
        foreach (var r in _model.ForceEndTurn()) AfterModelMove(r, animate: true, byLocalPlayer: false);
    }

    /// <summary>The computer's search plays one move for the local player (automated client).</summary>
    public void PlayMoveForPlayer(bool hardest = false)
    {
        if (_bot == null || _model == null) return;
        // The hardest settings let a demonstration player beat the computer it faces.
        var action = hardest ? _bot.PlayMove(true, _bot.hardestConfig) : _bot.PlayMove(true);
        foreach (var r in action.moves) AfterModelMove(r, animate: true, byLocalPlayer: true);
    }

    /// <summary>In the tutorial: makes step <c>_tutorialMove</c> current and counts on.</summary>
    public void NextTutorialMove()
    {
        if (!tutorial.present) return;
        tutorial.SetCurrentMove(this, _tutorialMove);
        _tutorialMove++;
    }

    public int tutorialMove => _tutorialMove;

    /// <summary>Look-ahead move on the model; returns the move that undoes it, or null.</summary>
    public GameMove? SimulateMove(GameMove move) => _model?.SimulateMove(move);

    /// <summary>Bonus level: the deck cards the next draw should bring.</summary>
    public List<int> FudgeBonusLevelCardDraw() =>
        _model != null && _bot != null ? _model.FudgeBonusLevelCardDraw(_bot.hardestConfig, botRandom ?? _bot.rng) : new List<int>();

    public DelayedHintType GetDelayedHintType(CardStack a, CardStack b) => _model?.GetDelayedHintType(a.stackId, b.stackId) ?? DelayedHintType.None;

    // ---- Undo list ----

    public void RecordUndoableMove(List<PlayingCard> cards, int sourceStack, int targetStack) => undo.Record(cards, sourceStack, targetStack);

    public void ClearUndoableMoves() => undo.Clear();

    /// <summary>Takes back the last dragged move of this hand; costs one undo.</summary>
    public void TakeBack() => undo.TakeBack(free: false);

    /// <summary>Takes back the last dragged move of this hand; a free take-back spends no undo. True when cards went back.</summary>
    public bool TakeBack(bool free) => undo.TakeBack(free);

    public int undoStock => account.GetInt(BoardAccountFields.undo);

    // ---- Upload marks ----

    public void UploadLocalPlayerData() { if (syncGameToCloud) _localPlayerDataDirty = true; }
    public void UploadGameUpdates() { if (syncGameToCloud) _gameUpdatesDirty = true; }

    /// <summary>Hands the marked records to the games manager; without one the marks just clear.</summary>
    public void UpdateDataSync()
    {
        if (_localPlayerDataDirty)
        {
            _manager?.PushLocalPlayerGameData(_gameId, localPlayerInfo, _playerOnePerspective);
            _localPlayerDataDirty = false;
        }
        if (_gameUpdatesDirty)
        {
            _gameUpdatesDirty = false;
            if (_manager != null)
            {
                _manager.PushGameUpdates(_gameId, _state.updates, false);
                gameUpdatesHandedOver?.Invoke();
            }
        }
    }

    /// <summary>Raised after the updates record has been handed to the games manager (the message entry hangs on it).</summary>
    public event Action? gameUpdatesHandedOver;

    public bool localPlayerDataDirty => _localPlayerDataDirty;
    public bool gameUpdatesDirty => _gameUpdatesDirty;

    protected override void OnEnable()
    {
        if (_model != null) adverts.ShowBanner();
    }

    protected override void OnDisable()
    {
        // The banner belongs to a board on screen.
        adverts.HideBanner();
        ClearHint();
        if (_model == null) return;
        localPlayerInfo.heartbeat = 0;
        UploadLocalPlayerData();
    }
}
