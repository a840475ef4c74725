using System.Text;
using TableauDuel.Match;

namespace TableauDuel.Match;

/// <summary>How the board deals and who takes turns.</summary>
public enum MatchMode { Standard, Tutorial, BonusLevel, SinglePlayer }

/// <summary>Kinds of move the player can learn without a hint (bit values of the learned mask).</summary>
[Flags]
public enum DelayedHintType
{
    None = 0,
    HandToTableau = 1,
    HandToOpponent = 2,
    HandToFoundation = 4,
    TableauToTableau = 8,
    TableauToOpponent = 16,
    TableauToFoundation = 32,
}

/// <summary>What one executed move did, for the board to animate and react to.</summary>
public sealed class ExecutedMove
{
    public GameMove move = new();
    /// <summary>Position in updates.moves, or -1 when the move was not taken from the list.</summary>
    public int position = -1;
    public int sourceStack = -1;
    /// <summary>Cards whose display must be updated: the moved card, then any refilled deck's cards.</summary>
    public List<int> movedCards = new();
    public bool wasLocalPlayerTurn;
    public bool comboMove;
    public bool turnPassed;
    public bool deckRefilled;
    public bool finishedMatch;
}

/// <summary>The local player's combo counters at one moment, so an undo can put them back.</summary>
public readonly record struct ComboCounters(int currentCombo, int longestCombo, int numCombos, int comboCount, int comboLength);

/// <summary>Outcome of <see cref="MatchBoard.MoveCardToStack"/>.</summary>
public readonly record struct MoveResult(bool made, ExecutedMove? executed, bool freeHintDue);

/// <summary>What the clock step asks the board to show or do this frame.</summary>
public sealed class ClockStep
{
    public bool clockVisible;
    public float shownTime;
    public bool showingOpponentClock;
    /// <summary>Moves appended by an automatic draw; the replay step executes them.</summary>
    public List<GameMove> drawMoves = new();
    public List<MoveResult> forcedDiscards = new();
    /// <summary>The bonus level's clock ran out this frame: show "TIME UP!" and a free hint.</summary>
    public bool bonusTimeExpiredNow;
}

/// <summary>
/// The rules model of one match: the network list of stacks, the deal, move execution, turns,
/// the turn clock and match end. Runs without any scene, so matches can be simulated, replayed and
/// benchmarked; the on-screen board delegates to it.
/// </summary>
public class MatchBoard
{
    public const int NumTableau = 4;
    public const int NumFoundations = 4;
    public const int FoundationStart = NumTableau;
    public const int PlayerOneStart = NumTableau + NumFoundations;

    readonly int _numCardsInPlayerHand;
    readonly StackModel[] _stacks;
    // Where each card was last seen (stack and position): checked on every lookup, so a list changed
    // behind the board's back costs one scan, never a wrong answer.
    readonly byte[] _seenOnStack = new byte[CardTable.NumCards];
    readonly byte[] _seenAt = new byte[CardTable.NumCards];
    ExecutedMove? _recycledMove;
    GameState _state;
    bool _playerOnePerspective;
    int _nturn;
    // Cards the side to move has put on its own discard pile this turn and not taken back; a turn
    // ends on an empty hand only after at least one discard.
    int _discardsThisTurn;
    bool _resultRecorded;
    float _playerTurnTimeTaken;

    public readonly MatchMode mode;
    /// <summary>The signed-in user's id: decides which recorded winner is the local player.</summary>
    public string localUserId;
    public int playerComboCount;
    public int playerComboLength;
    public bool allowCheating;
    public bool forceImmediateVictory;
    public bool forceImmediateDefeat;
    /// <summary>Writes the "ExecuteMoveInternal: " line per move; simulations turn it off.</summary>
    public bool logMoves = true;
    /// <summary>
    /// Simulations: the move records a move returns (and the bot's actions) are reused by the next move
    /// instead of allocated, and moves are taken from <see cref="spareMoves"/>; callers must not keep them.
    /// </summary>
    public bool recycleMoveRecords;
    /// <summary>Move objects to reuse for new moves (a simulation hands back a finished match's moves).</summary>
    public List<GameMove>? spareMoves;
    /// <summary>Tutorial step rule that replaces the legality test while a step is active: (card, target) → allowed.</summary>
    public Func<int, int, bool>? tutorialMoveRule;

    // Timed turns.
    public float _timePerTurn = 6f;
    public float _currentTimeLeft;
    public bool _countingLocalPlayerTurn;
    public bool _bonusLevelTimeExpired;
    public bool _bonusLevelLost;

    // Single-player mode.
    public int singlePlayerNumTurns = 25;
    public int singlePlayerTurnsUsed;

    /// <summary>Raised whenever the undo list must be emptied (draws, turn ends, match end).</summary>
    public event Action? UndoMovesCleared;
    /// <summary>Raised at every end of a turn.</summary>
    public event Action? TurnEnded;
    public event Action<ExecutedMove>? MoveExecuted;

    public MatchBoard(GameState state, bool isPlayerOne = true, MatchMode mode = MatchMode.Standard,
        string? localUserId = null, int numCardsInPlayerHand = 3)
    {
        if (numCardsInPlayerHand < 1) throw new ArgumentOutOfRangeException(nameof(numCardsInPlayerHand));
        _numCardsInPlayerHand = numCardsInPlayerHand;
        this.mode = mode;
        _state = state;
        _stacks = new StackModel[PlayerOneStart + 2 * PlayerStackCount];
        for (int i = 0; i < _stacks.Length; i++) _stacks[i] = new StackModel { stackId = i };
        _playerOnePerspective = isPlayerOne;
        this.localUserId = localUserId ?? localPlayerInfo.id;
        ApplyStackFlags();
        StartGame();
        LoadCountersFromRecord();
    }

    /// <summary>Deals a record and replays every recorded move without animation.</summary>
    public static MatchBoard FromRecord(GameState state, bool isPlayerOne = true, MatchMode mode = MatchMode.Standard,
        string? localUserId = null, bool logMoves = true)
    {
        var board = new MatchBoard(state, isPlayerOne, mode, localUserId) { logMoves = logMoves };
        board.ExecuteStartingMoves(state.updates.moves.Count);
        return board;
    }

    // ---- Records and perspective ----

    public GameState state => _state;
    public bool playerOnePerspective => _playerOnePerspective;
    public int nturn => _nturn;
    public bool haveDiscarded => _discardsThisTurn > 0;
    public int numCardsInPlayerHand => _numCardsInPlayerHand;
    public float playerTurnTimeTaken => _playerTurnTimeTaken;
    public PlayerInfo localPlayerInfo => _playerOnePerspective ? _state.firstPlayer : _state.secondPlayer;
    public PlayerInfo opponentPlayerInfo => _playerOnePerspective ? _state.secondPlayer : _state.firstPlayer;
    public int botDifficulty => mode == MatchMode.Tutorial ? 3 : _state.botDifficulty;
    public bool gameTimed => _state.timed || mode == MatchMode.BonusLevel;

    /// <summary>Takes over a newer copy of the match record; positions and turn counters carry over.</summary>
    public void ReplaceState(GameState newer) => _state = newer;

    /// <summary>0 for player one, 1 for player two.</summary>
    public int localSide => _playerOnePerspective ? 0 : 1;
    public int opponentSide => 1 - localSide;

    int PlayerStackCount => 2 + _numCardsInPlayerHand;

    // ---- Stacks ----

    public IReadOnlyList<StackModel> allStacksNetwork => _stacks;
    public int numStacks => _stacks.Length;
    public StackModel Stack(int networkIndex) => _stacks[networkIndex];
    public bool IsValidStack(int networkIndex) => networkIndex >= 0 && networkIndex < _stacks.Length;

    public int SideStart(int side) => PlayerOneStart + side * PlayerStackCount;
    public int DeckIndex(int side) => SideStart(side);
    public int DiscardIndex(int side) => SideStart(side) + 1;
    public int HandIndex(int side, int i) => SideStart(side) + 2 + i;
    public bool IsHandStack(int side, int index) => index >= SideStart(side) + 2 && index < SideStart(side) + PlayerStackCount;
    public static bool IsTableau(int index) => index >= 0 && index < NumTableau;
    public static bool IsFoundation(int index) => index >= FoundationStart && index < PlayerOneStart;

    public IEnumerable<StackModel> tableauStacks => _stacks.Take(NumTableau);
    public IEnumerable<StackModel> foundationStacks => _stacks.Skip(FoundationStart).Take(NumFoundations);
    public StackModel localPlayerDeckStack => _stacks[DeckIndex(localSide)];
    public StackModel localPlayerDiscardStack => _stacks[DiscardIndex(localSide)];
    public IEnumerable<StackModel> localPlayerHandStacks => HandStacks(localSide);
    public StackModel opponentDeckStack => _stacks[DeckIndex(opponentSide)];
    public StackModel opponentDiscardStack => _stacks[DiscardIndex(opponentSide)];
    public IEnumerable<StackModel> opponentHandStacks => HandStacks(opponentSide);
    /// <summary>A side's stacks in role order: deck, discard pile, hand stacks.</summary>
    public IEnumerable<StackModel> SideStacks(int side) => _stacks.Skip(SideStart(side)).Take(PlayerStackCount);
    public IEnumerable<StackModel> HandStacks(int side) => _stacks.Skip(SideStart(side) + 2).Take(_numCardsInPlayerHand);

    /// <summary>Network index of the stack holding the card, or -1.</summary>
    public int FindStackWithCard(int cardid) => FindCard(cardid, out _);

    /// <summary>Network index of the stack holding the card and the card's position in it, or -1.</summary>
    public int FindCard(int cardid, out int position)
    {
        position = -1;
        if (!CardTable.IsValidId(cardid)) return -1;
        int s = _seenOnStack[cardid], at = _seenAt[cardid];
        var seen = _stacks[s].cards;
        if (at < seen.Count && seen[at] == cardid) { position = at; return s; }
        for (int i = 0; i < _stacks.Length; i++)
        {
            int p = _stacks[i].cards.IndexOf(cardid);
            if (p < 0) continue;
            Seen(cardid, i, p);
            position = p;
            return i;
        }
        return -1;
    }

    void Seen(int cardid, int stack, int position)
    {
        _seenOnStack[cardid] = (byte)stack;
        _seenAt[cardid] = (byte)position;
    }

    /// <summary>Puts a card on top of a stack and notes where it lies.</summary>
    void Place(int cardid, int stack)
    {
        var s = _stacks[stack];
        s.AssignCard(cardid);
        Seen(cardid, stack, s.count - 1);
    }

    public int CountCards(int side)
    {
        int n = 0;
        for (int i = SideStart(side); i < SideStart(side) + PlayerStackCount; i++) n += _stacks[i].count;
        return n;
    }

    public int CountHandCards(int side)
    {
        int n = 0;
        for (int i = 0; i < _numCardsInPlayerHand; i++) n += _stacks[HandIndex(side, i)].count;
        return n;
    }

    /// <summary>Whether any hand stack of the side holds a card; stops at the first that does.</summary>
    public bool HasHandCards(int side)
    {
        for (int i = 0; i < _numCardsInPlayerHand; i++)
            if (_stacks[HandIndex(side, i)].count > 0) return true;
        return false;
    }

    void ApplyStackFlags()
    {
        for (int i = 0; i < _stacks.Length; i++)
        {
            var s = _stacks[i];
            s.fillFromWhenEmpty = null;
            s.side = PileSide.Shared;
            if (IsTableau(i)) s.role = PileRole.Tableau;
            else if (IsFoundation(i)) s.role = PileRole.Foundation;
        }
        for (int side = 0; side < 2; side++)
        {
            var who = side == localSide ? PileSide.Local : PileSide.Opponent;
            var deck = _stacks[DeckIndex(side)];
            var discard = _stacks[DiscardIndex(side)];
            (deck.role, deck.side) = (PileRole.Deck, who);
            deck.fillFromWhenEmpty = discard;
            (discard.role, discard.side) = (PileRole.Discard, who);
            foreach (var h in HandStacks(side)) (h.role, h.side) = (PileRole.Hand, who);
        }
    }

    // ---- Turns and match end ----

    /// <summary>Single-player and bonus-level boards have no opponent turn.</summary>
    public bool localPlayerTurn =>
        mode is MatchMode.SinglePlayer or MatchMode.BonusLevel || (_nturn & 1) == localSide;

    public int sideToMove => localPlayerTurn ? localSide : opponentSide;

    // Asked several times a move: stops at the first stack with a card (the deck, mostly).
    public bool IsSideEmpty(int side)
    {
        for (int i = SideStart(side); i < SideStart(side) + PlayerStackCount; i++)
            if (_stacks[i].count > 0) return false;
        return true;
    }

    public bool singlePlayerHasLost => mode == MatchMode.SinglePlayer && singlePlayerTurnsUsed >= singlePlayerNumTurns;

    bool LocalWonOnBoard => _bonusLevelLost || forceImmediateVictory || IsSideEmpty(localSide);
    bool OpponentWonOnBoard => forceImmediateDefeat || singlePlayerHasLost || IsSideEmpty(opponentSide);

    public bool localPlayerHasWon =>
        LocalWonOnBoard || (_state.updates.gameFinished && _state.updates.winnerId != "" && _state.updates.winnerId == localUserId);

    /// <summary>A finished match whose winner is "" (the computer opponent) counts as lost on every board.</summary>
    public bool opponentHasWon =>
        OpponentWonOnBoard || (_state.updates.gameFinished && (_state.updates.winnerId == "" || _state.updates.winnerId != localUserId));

    public bool matchOver => localPlayerHasWon || opponentHasWon;

    public ComboCounters CaptureCombos()
    {
        var me = localPlayerInfo;
        return new ComboCounters(me.currentCombo, me.longestCombo, me.numCombos, playerComboCount, playerComboLength);
    }

    public void RestoreCombos(ComboCounters c)
    {
        var me = localPlayerInfo;
        (me.currentCombo, me.longestCombo, me.numCombos) = (c.currentCombo, c.longestCombo, c.numCombos);
        (playerComboCount, playerComboLength) = (c.comboCount, c.comboLength);
    }

    public void SetHasDiscarded() { if (_discardsThisTurn == 0) _discardsThisTurn = 1; }

    /// <summary>The deck card the player taps to draw, or -1.</summary>
    public int ClickableCardId(bool animating)
    {
        if (!localPlayerTurn || animating || localPlayerDeckStack.count == 0 || HasHandCards(localSide)) return -1;
        return localPlayerDeckStack.topCard;
    }

    /// <summary>Whether the computer opponent may act this frame (apart from its thinking delay).</summary>
    public bool ComputerOpponentMayAct(bool animating, bool allMovesExecuted) =>
        mode != MatchMode.BonusLevel && _state.againstBot && !animating && !matchOver && !localPlayerTurn && allMovesExecuted;

    // ---- Deal ----

    /// <summary>Clears every stack and deals from the record.</summary>
    public void StartGame()
    {
        foreach (var s in _stacks) s.Clear();
        _nturn = 0;
        _discardsThisTurn = 0;
        _resultRecorded = false;
        Span<bool> dealt = stackalloc bool[CardTable.NumCards];

        if (mode == MatchMode.Tutorial)
        {
            int n = Math.Min(NumTableau, _state.pileCardsTutorial.Count);
            for (int i = 0; i < n; i++) DealCard(_state.pileCardsTutorial[i], i, dealt);
            foreach (int c in _state.firstPlayerStartingCardsTutorial) DealCard(c, DeckIndex(0), dealt);
            foreach (int c in _state.secondPlayerStartingCardsTutorial) DealCard(c, DeckIndex(1), dealt);
            return;
        }

        var deck = _state.startingDeck;
        if (!IsPermutation(deck))
            MatchLog.Warn($"Damaged starting deck ({deck.Count} entries): dealing its valid cards only");
        int p = 0;
        for (int i = 0; i < NumTableau && p < deck.Count; i++, p++) DealCard(deck[p], i, dealt);

        if (mode == MatchMode.SinglePlayer)
        {
            for (int k = p; k < deck.Count; k++)
            {
                int c = deck[k];
                if (CardTable.IsValidId(c) && CardTable.Get(c).value >= 9)
                {
                    deck.RemoveAt(k);
                    deck.Insert(p, c);
                }
            }
        }

        if (mode is MatchMode.BonusLevel or MatchMode.SinglePlayer)
        {
            if (p < deck.Count) DealCard(deck[p++], DiscardIndex(opponentSide), dealt);
            for (; p < deck.Count; p++) DealCard(deck[p], DeckIndex(0), dealt);
        }
        else
        {
            for (int side = 0; p < deck.Count; p++, side ^= 1) DealCard(deck[p], DeckIndex(side), dealt);
        }
    }

    void DealCard(int card, int stack, Span<bool> dealt)
    {
        if (!CardTable.IsValidId(card) || dealt[card])
        {
            MatchLog.Warn($"Deal skipped card id {card}: not a card of the table or dealt twice");
            return;
        }
        dealt[card] = true;
        Place(card, stack);
    }

    static bool IsPermutation(List<int> deck)
    {
        if (deck.Count != CardTable.NumCards) return false;
        Span<bool> seen = stackalloc bool[CardTable.NumCards];
        foreach (int c in deck)
        {
            if (!CardTable.IsValidId(c) || seen[c]) return false;
            seen[c] = true;
        }
        return true;
    }

    void LoadCountersFromRecord()
    {
        var me = localPlayerInfo;
        _playerTurnTimeTaken = me.timeTaken;
        playerComboCount = me.numCombos;
        playerComboLength = me.longestCombo;
    }

    /// <summary>
    /// Simulations: deals another record on this board as a new board would (same side and mode),
    /// reusing its stacks and records instead of allocating a board per match.
    /// </summary>
    public void Restart(GameState state)
    {
        _state = state;
        _timePerTurn = 6f;
        _currentTimeLeft = 0f;
        _countingLocalPlayerTurn = _bonusLevelTimeExpired = _bonusLevelLost = false;
        singlePlayerTurnsUsed = 0;
        StartGame();
        LoadCountersFromRecord();
    }

    /// <summary>Replays moves [0, count) without animation; returns how many were replayed.</summary>
    public int ExecuteStartingMoves(int count)
    {
        var moves = _state.updates.moves;
        int n = Math.Clamp(count, 0, moves.Count);
        for (int i = 0; i < n; i++) ExecuteMoveInternal(moves[i], i);
        return n;
    }

    // ---- Legality ----

    /// <summary>The placement rule seen from one side: the other side's discard pile is that side's "opponent's discard pile".</summary>
    public bool CanCardBePlacedFor(int side, int card, int dest, int source)
    {
        var d = _stacks[dest].cards;
        int n = d.Count;
        if (IsFoundation(dest)) return n == 0 ? CardTable.ValueOf(card) == 1 : CardTable.FitsOnFoundation(card, d[n - 1]);
        if (IsTableau(dest)) return n == 0 ? source < 0 || !IsTableau(source) : CardTable.FitsOnTableau(card, d[n - 1]);
        if (dest == DiscardIndex(1 - side)) return n > 0 && CardTable.FitsOnDiscard(card, d[n - 1]);
        return true;
    }

    public bool AnyFoundationAccepts(int card)
    {
        for (int f = FoundationStart; f < PlayerOneStart; f++)
            if (CanCardBePlacedFor(0, card, f, -1)) return true;
        return false;
    }

    /// <summary>Whether the given side may move the card (and, with hasAdditionalCards, the cards above it) to target.</summary>
    public bool IsLegalMoveForSide(int side, int card, int target, bool hasAdditionalCards)
    {
        if (!CardTable.IsValidId(card) || !IsValidStack(target)) return false;
        int source = FindStackWithCard(card);
        if (source < 0 || source == target) return false;
        var dest = _stacks[target];
        if (!dest.legalDragDestination) return false;
        if (target == DiscardIndex(side) && !IsHandStack(side, source)) return false;
        if (hasAdditionalCards && !dest.allCardsCanBeDragged) return false;
        if (!CanCardBePlacedFor(side, card, target, source)) return false;
        // An ace from the hand belongs on a foundation, never on the opponent's discard pile.
        if (!IsFoundation(target) && IsHandStack(side, source) && target == DiscardIndex(1 - side)
            && AnyFoundationAccepts(card) && CardTable.Get(card).value == 1) return false;
        return true;
    }

    public bool IsLegalMove(int card, int target, bool hasAdditionalCards) =>
        IsLegalMoveForSide(localSide, card, target, hasAdditionalCards);


    public DelayedHintType GetDelayedHintType(int a, int b)
    {
        if (IsHandStack(localSide, a))
        {
            if (IsTableau(b)) return DelayedHintType.HandToTableau;
            if (b == DiscardIndex(opponentSide)) return DelayedHintType.HandToOpponent;
            if (IsFoundation(b)) return DelayedHintType.HandToFoundation;
        }
        if (IsTableau(a))
        {
            if (IsTableau(b)) return DelayedHintType.TableauToTableau;
            if (b == DiscardIndex(opponentSide)) return DelayedHintType.TableauToOpponent;
            if (IsFoundation(b)) return DelayedHintType.TableauToFoundation;
        }
        return DelayedHintType.None;
    }

    // ---- Moves ----

    /// <summary>
    /// Tries a move of the local board: tests it (unless botMove or allowCheating), appends it to
    /// updates.moves and executes it at once. The caller animates from the returned record.
    /// </summary>
    public MoveResult MoveCardToStack(in MoveRequest request)
    {
        int card = request.card, target = request.target;
        bool botMove = !request.testedByRules, hasAdditionalCards = request.leadsRun, stackMove = request.isRunFollower;
        if (matchOver) return new MoveResult(false, null, false);
        ExecutedMove? executed = null;
        int source = FindStackWithCard(card);
        bool made = false;
        if (source >= 0 && target != -1 && target != source && IsValidStack(target))
        {
            // The computer opponent, undo and time-out discards skip the test; it is not even run for them.
            bool legal = botMove || allowCheating || (tutorialMoveRule != null && !stackMove
                ? tutorialMoveRule(card, target)
                : IsLegalMove(card, target, hasAdditionalCards));
            if (legal)
            {
                if (gameTimed && localPlayerTurn && !(IsTableau(source) && IsTableau(target)) && source != DeckIndex(localSide))
                    _currentTimeLeft += 2f;
                var move = NewMove(card, target, stackMove);
                _state.updates.moves.Add(move);
                executed = ExecuteMoveInternal(move, _state.updates.moves.Count - 1);
                made = true;
            }
        }
        bool freeHint = false;
        if (mode == MatchMode.BonusLevel && _bonusLevelTimeExpired && !stackMove && localPlayerTurn)
        {
            if (HasHandCards(localSide)) freeHint = true;
            else _bonusLevelLost = true;
        }
        return new MoveResult(made, executed, freeHint);
    }

    GameMove NewMove(int card, int target, bool stackMove)
    {
        if (spareMoves is not { Count: > 0 } spare) return new GameMove(card, target, stackMove);
        var m = spare[^1];
        spare.RemoveAt(spare.Count - 1);
        m.cardNum = card;
        m.destStack = target;
        m.stackMove = stackMove;
        return m;
    }

    ExecutedMove NewExecutedMove(GameMove move, int position)
    {
        if (!recycleMoveRecords) return new ExecutedMove { move = move, position = position };
        // Sized for a whole refilled deck, so the reused record never grows.
        var r = _recycledMove ??= new ExecutedMove { movedCards = new List<int>(CardTable.NumCards) };
        r.move = move;
        r.position = position;
        r.sourceStack = -1;
        r.movedCards.Clear();
        r.wasLocalPlayerTurn = r.comboMove = r.turnPassed = r.deckRefilled = r.finishedMatch = false;
        return r;
    }

    /// <summary>
    /// Executes one move without any test: used for replay, where both clients accept what the
    /// mover's client recorded. A damaged move (unknown card, no such stack) is skipped with a log line.
    /// </summary>
    public ExecutedMove ExecuteMoveInternal(GameMove move, int position = -1)
    {
        if (logMoves) MatchLog.Write("ExecuteMoveInternal: " + move);
        var result = NewExecutedMove(move, position);
        int source = FindCard(move.cardNum, out int at);
        if (source < 0 || !IsValidStack(move.destStack))
        {
            MatchLog.Warn($"Skipping damaged move at position {position}: {move} (card on stack {source})");
            return result;
        }
        result.sourceStack = source;
        _stacks[source].cards.RemoveAt(at);
        Place(move.cardNum, move.destStack);
        result.movedCards.Add(move.cardNum);

        bool wasLocalTurn = localPlayerTurn;
        result.wasLocalPlayerTurn = wasLocalTurn;

        bool finishedNow = TryRecordResult(result);
        // The win passes the turn to the loser; the winner's last card must not then count as the
        // loser's discard and end that turn as well.
        if (finishedNow) AdvanceTurn();

        int mover = sideToMove;
        if (!finishedNow && move.destStack == DiscardIndex(mover)) _discardsThisTurn++;
        // Only an undo takes a card from the own discard pile back into the hand while a discard of this
        // turn stands (a draw starts on an empty hand, so no discard of the turn can stand then).
        else if (source == DiscardIndex(mover) && IsHandStack(mover, move.destStack) && _discardsThisTurn > 0) _discardsThisTurn--;
        bool handEmpty = !HasHandCards(mover);

        if (wasLocalTurn && ((IsHandStack(localSide, source) && move.destStack != DiscardIndex(localSide))
                             || move.destStack == DiscardIndex(opponentSide)))
        {
            result.comboMove = true;
            var me = localPlayerInfo;
            me.currentCombo++;
            if (me.currentCombo == 3) { me.numCombos++; playerComboCount++; }
            if (me.currentCombo > playerComboLength) { playerComboLength = me.currentCombo; me.longestCombo = me.currentCombo; }
        }

        if (!finishedNow && handEmpty && _discardsThisTurn > 0)
        {
            UndoMovesCleared?.Invoke();
            if (mode == MatchMode.SinglePlayer) singlePlayerTurnsUsed++;
            localPlayerInfo.currentCombo = 0;
            _discardsThisTurn = 0;
            AdvanceTurn();
            result.turnPassed = true;
            TurnEnded?.Invoke();
            // The single-player turn limit ends the match on the turn end itself; that turn end has
            // already passed the turn.
            TryRecordResult(result);
        }

        for (int side = 0; side < 2; side++)
        {
            var deck = _stacks[DeckIndex(side)];
            var discard = _stacks[DiscardIndex(side)];
            if (deck.count > 0 || discard.count == 0) continue;
            bool sidesTurn = side == localSide ? localPlayerTurn : !localPlayerTurn;
            if (!sidesTurn || HasHandCards(side)) continue;
            deck.RefreshFromDiscard(discard);
            result.deckRefilled = true;
            int deckIndex = DeckIndex(side);
            for (int i = 0; i < deck.count; i++)
            {
                int c = deck.cards[i];
                Seen(c, deckIndex, i);
                if (!result.movedCards.Contains(c)) result.movedCards.Add(c);
            }
        }

        MoveExecuted?.Invoke(result);
        return result;
    }

    /// <summary>
    /// Writes the result once a side has won (the board records its own player's win, and the
    /// computer opponent's); true when this call recorded it.
    /// </summary>
    bool TryRecordResult(ExecutedMove result)
    {
        bool localWon = LocalWonOnBoard;
        if (_resultRecorded || !(localWon || (OpponentWonOnBoard && _state.againstBot))) return false;
        // Recorded once per board, so replaying a finished record counts turns like the board that made it.
        _resultRecorded = true;
        result.finishedMatch = true;
        UndoMovesCleared?.Invoke();
        var updates = _state.updates;
        if (!updates.gameFinished)
        {
            updates.gameFinished = true;
            updates.winnerId = localWon ? localUserId : "";
        }
        return true;
    }

    void AdvanceTurn()
    {
        _nturn++;
        if (_state.updates.nturn < _nturn) _state.updates.nturn = _nturn;
    }

    /// <summary>
    /// Quick look-ahead move: moves the card and every card above it (a deck card alone) and returns
    /// the move that undoes it, or null when no stack holds the card. Nothing is recorded.
    /// </summary>
    public GameMove? SimulateMove(GameMove move)
    {
        int source = FindCard(move.cardNum, out int at);
        if (source < 0 || !IsValidStack(move.destStack)) return null;
        var src = _stacks[source].cards;
        int end = source == DeckIndex(localSide) ? at + 1 : src.Count;
        for (int i = at; i < end; i++) Place(src[i], move.destStack);
        src.RemoveRange(at, end - at);
        return new GameMove(move.cardNum, source, false);
    }

    /// <summary>
    /// Appends the moves of a local draw (deck cards from the top, then discard cards from the bottom)
    /// without executing them; the replay step executes them. Returns the appended moves. In the bonus
    /// level, <paramref name="bonusDraw"/> picks the deck cards the draw brings.
    /// </summary>
    public List<GameMove> DrawCards(Random? rng = null, Func<Random, List<int>>? bonusDraw = null)
    {
        var appended = new List<GameMove>();
        if (matchOver || !localPlayerTurn || HasHandCards(localSide)) return appended;
        var deck = localPlayerDeckStack;
        if (mode == MatchMode.BonusLevel && bonusDraw != null)
        {
            rng ??= new Random();
            var chosen = bonusDraw(rng);
            while (chosen.Count > 0)
            {
                int pick = rng.Next(chosen.Count);
                int card = chosen[pick];
                chosen.RemoveAt(pick);
                if (deck.cards.Remove(card)) deck.AssignCard(card);
            }
        }
        UndoMovesCleared?.Invoke();
        var discard = localPlayerDiscardStack;
        for (int i = 0; i < _numCardsInPlayerHand; i++)
        {
            int card;
            if (i < deck.count) card = deck.cards[deck.count - 1 - i];
            else if (i - deck.count < discard.count) card = discard.cards[i - deck.count];
            else break;
            var move = new GameMove(card, HandIndex(localSide, i), false);
            _state.updates.moves.Add(move);
            appended.Add(move);
        }
        MatchLog.Debug($"UPLOAD MOVES: {localPlayerInfo.animationsPlayed}/{_state.updates.moves.Count}");
        return appended;
    }

    /// <summary>Time out: every local hand card goes to the local discard pile, which ends the turn by the ordinary rule.</summary>
    public List<MoveResult> ForceEndTurn()
    {
        var results = new List<MoveResult>();
        for (int i = 0; i < _numCardsInPlayerHand; i++)
        {
            var hand = _stacks[HandIndex(localSide, i)];
            if (hand.count == 0) continue;
            results.Add(MoveCardToStack(new MoveRequest(hand.cards[0], DiscardIndex(localSide), MoveOrigin.Computer)));
        }
        return results;
    }

    // ---- Clock ----

    /// <summary>Bonus level: the clock runs from the start of the shown match.</summary>
    public void StartBonusLevelClock(float timePerTurn, float startingTime)
    {
        _timePerTurn = timePerTurn;
        _countingLocalPlayerTurn = true;
        _currentTimeLeft = startingTime;
    }

    /// <summary>Adds the frame time to the local player's own-turn total while the match runs.</summary>
    public void AddLocalTurnTime(float frameTime)
    {
        if (!localPlayerTurn || matchOver) return;
        _playerTurnTimeTaken += frameTime;
        localPlayerInfo.timeTaken = _playerTurnTimeTaken;
    }

    public string playerTurnTimeTakenDisplayString => FormatTurnTime(_playerTurnTimeTaken);

    public static string FormatTurnTime(float seconds)
    {
        int s = (int)seconds;
        if (s >= 6000) return "99:59";
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}", s / 60, s % 60);
    }

    /// <summary>
    /// The clock step, once per frame: runs the local turn's clock, draws automatically, ends a turn
    /// whose time ran out (waiting while something animates or recorded moves are still to show) and
    /// counts the opponent's clock down.
    /// </summary>
    public ClockStep UpdatePlayerTimeCounter(float frameTime, bool animating, bool allMovesExecuted,
        Random? rng = null, Func<Random, List<int>>? bonusDraw = null)
    {
        var step = new ClockStep();
        if (localPlayerTurn && gameTimed)
        {
            if (!_countingLocalPlayerTurn) { _countingLocalPlayerTurn = true; _currentTimeLeft = _timePerTurn; }
            else _currentTimeLeft -= frameTime;

            if (!animating && ClickableCardId(animating) != -1 && allMovesExecuted)
            {
                _currentTimeLeft += _timePerTurn;
                step.drawMoves = DrawCards(rng, bonusDraw);
            }
            step.clockVisible = true;
            step.shownTime = _currentTimeLeft;
            if (_currentTimeLeft <= 0)
            {
                _currentTimeLeft = 0;
                step.shownTime = 0;
                // Not while recorded moves wait to be shown: replaying an old turn of the local player passes
                // through local turns the record has already ended, and discards made there would be appended
                // to the record from a position it never had.
                if (!animating && allMovesExecuted)
                {
                    if (mode != MatchMode.BonusLevel) step.forcedDiscards = ForceEndTurn();
                    else if (!_bonusLevelTimeExpired) { _bonusLevelTimeExpired = true; step.bonusTimeExpiredNow = true; }
                }
            }
        }
        else
        {
            _countingLocalPlayerTurn = false;
            var opp = opponentPlayerInfo;
            if (gameTimed && opp.timeLeftTurnNum == _nturn)
            {
                opp.timeLeft = Math.Max(0f, opp.timeLeft - frameTime);
                step.clockVisible = true;
                step.shownTime = opp.timeLeft;
                step.showingOpponentClock = true;
            }
        }
        return step;
    }

    // ---- Hints and bars ----

    /// <summary>Card counts and bar fills: each side's bar is its count over its 24-card share.</summary>
    public (int player, int opponent, float playerFill, float opponentFill, float balanceFill) GetHealthBars()
    {
        int p = CountCards(localSide), o = CountCards(opponentSide);
        float balance = mode == MatchMode.SinglePlayer
            ? 1f - (float)singlePlayerTurnsUsed / singlePlayerNumTurns
            : p + o == 0 ? 0.5f : 1f - (float)p / (p + o);
        return (p, o, Math.Min(1f, p / 24f), Math.Min(1f, o / 24f), balance);
    }

    // ---- Text form ----

    public static string CardsText(IEnumerable<int> cards) => string.Join(" ", cards.Select(c => CardTable.Get(c).ShortName));

    /// <summary>Readable board, for tests and logs: "Foundations: AH 2H | Tableau: 9S 8D / - / ... | P1 deck: 24 ...".</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("Foundations: ").Append(string.Join(" ", foundationStacks.Select(s => s.count == 0 ? "-" : CardTable.Get(s.topCard).ShortName)));
        sb.Append(" | Tableau: ").Append(string.Join(" / ", tableauStacks.Select(s => s.count == 0 ? "-" : CardsText(s.cards))));
        for (int side = 0; side < 2; side++)
        {
            string p = side == 0 ? "P1" : "P2";
            var discard = _stacks[DiscardIndex(side)];
            sb.Append($" | {p} deck: {_stacks[DeckIndex(side)].count}");
            sb.Append($" | {p} discard: ").Append(discard.count == 0 ? "-" : CardsText(discard.cards));
            sb.Append($" | {p} hand: ").Append(string.Join(" ", HandStacks(side).Select(s => s.count == 0 ? "-" : CardsText(s.cards))));
        }
        sb.Append($" | turn {_nturn}");
        return sb.ToString();
    }
}
