using TableauDuel.Match;

namespace TableauDuel.Match;

/// <summary>What one call of <see cref="SolBot.PlayMove(bool)"/> did.</summary>
public sealed class BotAction
{
    public readonly List<MoveResult> moves = new();
    public bool isDraw;
    /// <summary>Seconds the board should have waited before this action (0 inside a running draw).</summary>
    public float thinkingDelay;
    public bool didSomething => moves.Count > 0;
}

/// <summary>
/// The computer opponent: one move per call, picked by a fixed order of preferences, each gated by
/// a roll against the difficulty's weight. The same search gives hints and the bonus-level draw.
/// </summary>
public class SolBot
{
    /// <summary>Settings index used regardless of the match when not -1 (bot accounts' --difficulty); 4 is expert.</summary>
    public int difficultyOverride = -1;

    /// <summary>The level beyond the settings table: plans its whole turn (<see cref="ExpertSearch"/>).</summary>
    public const int ExpertDifficulty = 4;

    public readonly List<BotConfig> difficultyConfigs;
    readonly MatchBoard _game;
    public Random rng { get; private set; }
    int _drawingCards;
    /// <summary>Test switch: hand cards always go onto the opponent's discard pile.</summary>
    public bool botCheating;
    /// <summary>Game time the opponent started thinking; -1 when not thinking.</summary>
    public float thinkingStartTime = -1f;
    /// <summary>When set, every move the search proposes is checked against the rules and failures collected.</summary>
    public bool verifyMoves;
    public readonly List<string> illegalMoves = new();
    readonly List<int> _available = new(4);
    readonly List<int> _additional = new(24);
    BotAction? _recycledAction;
    public readonly ExpertConfig expertConfig;
    ExpertSearch? _expert;
    /// <summary>Expert proposals the rules refused (a fault of the search); the hard search moved instead.</summary>
    public int expertRejected;

    public SolBot(MatchBoard game, List<BotConfig>? configs = null, Random? rng = null, ExpertConfig? expert = null)
    {
        _game = game;
        difficultyConfigs = configs is { Count: > 0 } ? configs : BotDifficultyCatalog.Default;
        this.rng = rng ?? new Random();
        expertConfig = expert ?? BotDifficultyCatalog.DefaultExpert;
    }

    /// <summary>
    /// Simulations: the same opponent plays the next match dealt on its (restarted) board, drawing from
    /// <paramref name="matchRng"/>, as a new opponent would; its lists are kept so a match allocates nothing.
    /// </summary>
    public void Restart(Random matchRng)
    {
        rng = matchRng;
        _drawingCards = 0;
        thinkingStartTime = -1f;
        illegalMoves.Clear();
        expertRejected = 0;
        _expert?.Forget();
    }

    /// <summary>The expert's planner, made on first use; a simulation hands one worker's planner from match to match.</summary>
    public ExpertSearch expertSearch
    {
        get => _expert ??= new ExpertSearch(expertConfig);
        set => _expert = value;
    }

    /// <summary>The match is at expert, or the bot accounts' override asks for it.</summary>
    public bool playsExpert => difficultyOverride == -1 ? _game.botDifficulty == ExpertDifficulty : difficultyOverride == ExpertDifficulty;

    /// <summary>The board this opponent plays on.</summary>
    public MatchBoard board => _game;
    public BotConfig hardestConfig => difficultyConfigs[^1];
    public bool isDrawingCards => _drawingCards > 0;

    public BotConfig GetConfig()
    {
        if (difficultyOverride != -1)
        {
            if (difficultyOverride >= 0 && difficultyOverride < difficultyConfigs.Count) return difficultyConfigs[difficultyOverride];
            // An override outside the table is kept within it rather than failing the match.
            MatchLog.Warn("Bot difficulty override out of range: " + difficultyOverride);
            return difficultyConfigs[Math.Clamp(difficultyOverride, 0, difficultyConfigs.Count - 1)];
        }
        int index = Math.Clamp(_game.botDifficulty - 1, 0, difficultyConfigs.Count - 1);
        MatchLog.Debug("Bot difficulty index: " + index);
        return difficultyConfigs[index];
    }

    /// <summary>The settings record for a difficulty (1 easy ... n), kept within the table.</summary>
    public static BotConfig ConfigForDifficulty(List<BotConfig> configs, int difficulty) =>
        configs[Math.Clamp(difficulty - 1, 0, configs.Count - 1)];

    /// <summary>Seconds the opponent thinks before a move.</summary>
    public static float ThinkingDelay(int difficulty) => difficulty <= 0 ? 1.6f : difficulty == 1 ? 0.8f : 0.2f;

    /// <summary>
    /// The per-frame thinking step, called when the board lets the opponent act: the first call starts
    /// thinking; once the delay has passed (or a draw is running) the move is made.
    /// </summary>
    public BotAction? Think(float now)
    {
        if (thinkingStartTime < 0) { thinkingStartTime = now; return null; }
        float delay = ThinkingDelay(_game.botDifficulty);
        if (now - thinkingStartTime < delay && !isDrawingCards) return null;
        bool drawing = isDrawingCards;
        var action = PlayMove(false);
        action.thinkingDelay = drawing ? 0f : delay;
        thinkingStartTime = -1f;
        return action;
    }

    public BotAction PlayMove(bool playerPerspective) =>
        playsExpert ? PlayExpertMove(playerPerspective) : PlayMove(playerPerspective, GetConfig());

    /// <summary>One move, or one card of a draw, for the given side.</summary>
    public BotAction PlayMove(bool playerPerspective, BotConfig config) => Play(playerPerspective, config);

    /// <summary>One expert move (the first of the best planned turn), or one card of a draw.</summary>
    public BotAction PlayExpertMove(bool playerPerspective) => Play(playerPerspective, null);

    /// <summary>Draws, or moves by the preference search of config, or by the expert's plan when config is null.</summary>
    BotAction Play(bool playerPerspective, BotConfig? config)
    {
        BotAction action;
        if (_game.recycleMoveRecords)
        {
            if (_recycledAction == null)
            {
                _recycledAction = new BotAction();
                _recycledAction.moves.Capacity = 14; // a draw card or a run of at most 13: it never grows
            }
            action = _recycledAction;
            action.moves.Clear();
            action.isDraw = false;
            action.thinkingDelay = 0f;
        }
        else action = new BotAction();
        int side = playerPerspective ? _game.localSide : _game.opponentSide;
        var deck = _game.Stack(_game.DeckIndex(side));
        int ownDiscard = _game.DiscardIndex(side);

        var available = _available;
        available.Clear();
        int handCount = 0;
        int firstEmptyHand = -1;
        for (int i = 0; i < _game.numCardsInPlayerHand; i++)
        {
            var h = _game.Stack(_game.HandIndex(side, i));
            handCount += h.count;
            if (h.count > 0) available.Add(h.topCard);
            else if (firstEmptyHand < 0) firstEmptyHand = _game.HandIndex(side, i);
        }

        if (handCount == 0) _drawingCards = _game.numCardsInPlayerHand;
        if (deck.count == 0) _drawingCards = 0;
        else if (_drawingCards > 0 && firstEmptyHand >= 0)
        {
            _drawingCards--;
            action.isDraw = true;
            action.moves.Add(_game.MoveCardToStack(new MoveRequest(deck.topCard, firstEmptyHand, MoveOrigin.Computer)));
            return action;
        }
        _drawingCards = 0;
        if (handCount == 0) return action;

        var additional = _additional;
        additional.Clear();
        int card, target;
        bool dumping = false;
        if (config != null || !PlanExpertMove(side, out card, out target))
        {
            // The preference search, or hard's when the expert has no plan the rules accept.
            additional.Clear();
            CalculateBestMove(_game, config ?? hardestConfig, rng, available, out card, out target, additional, playerPerspective, botCheating);
        }
        if (config != null && _game.haveDiscarded)
        {
            card = available[0];
            target = ownDiscard;
            additional.Clear();
            dumping = true;
        }
        if (card < 0 || target < 0) return action;
        if (target == ownDiscard) _game.SetHasDiscarded();

        if (verifyMoves && !dumping && !botCheating && !_game.IsLegalMoveForSide(side, card, target, additional.Count > 0))
            illegalMoves.Add($"{CardTable.Get(card).debugDescription} -> {target} on {_game}");

        action.moves.Add(_game.MoveCardToStack(new MoveRequest(card, target, MoveOrigin.Computer) { leadsRun = additional.Count > 0 }));
        foreach (int extra in additional)
            action.moves.Add(_game.MoveCardToStack(new MoveRequest(extra, target, MoveOrigin.RunFollower)));
        return action;
    }

    bool PlanExpertMove(int side, out int card, out int target)
    {
        if (!expertSearch.FindMove(_game, side, out card, out target, _additional)) return false;
        if (_game.IsLegalMoveForSide(side, card, target, _additional.Count > 0)) return true;
        // Never expected: the plan is checked against the rules, and a refused one falls back to hard.
        expertRejected++;
        MatchLog.Warn($"Expert proposed a move the rules refuse: {CardTable.Get(card).debugDescription} -> {target} on {_game}");
        return false;
    }

    // A certain outcome takes no roll (and so no number from the generator).
    static bool Roll(Random rng, float weight) => weight >= 1f || (weight > 0f && rng.Next(100) < weight * 100f);

    /// <summary>
    /// The move search for one side. Returns true for a useful move; a plain discard is not one and
    /// returns false (the proposal then names the card to discard and the side's own discard pile).
    /// </summary>
    public static bool CalculateBestMove(MatchBoard board, BotConfig config, Random rng, List<int> availableCards,
        out int proposedCard, out int proposedTarget, List<int>? additionalCards, bool playerPerspective, bool botCheating = false)
    {
        proposedCard = -1;
        proposedTarget = -1;
        int side = playerPerspective ? board.localSide : board.opponentSide;
        int ownDiscard = board.DiscardIndex(side);
        int oppDiscard = board.DiscardIndex(1 - side);
        var oppPile = board.Stack(oppDiscard);

        // 1. Tableau onto the opponent's discard pile, preferring a card that empties its stack.
        if (oppPile.count > 0)
        {
            int bestScore = 0;
            for (int t = 0; t < MatchBoard.NumTableau; t++)
            {
                var s = board.Stack(t);
                if (s.count == 0) continue;
                if (!CardTable.FitsOnDiscard(s.topCard, oppPile.topCard) || !Roll(rng, config.tableauToDiscard)) continue;
                int score = s.count == 1 ? 101 : 1;
                if (score > bestScore) { bestScore = score; proposedCard = s.topCard; }
            }
            if (proposedCard >= 0) { proposedTarget = oppDiscard; return true; }
        }

        // 2. Move a whole tableau stack onto another.
        for (int a = 0; a < MatchBoard.NumTableau; a++)
        {
            var sa = board.Stack(a);
            if (sa.count == 0) continue;
            for (int b = 0; b < MatchBoard.NumTableau; b++)
            {
                if (b == a || board.Stack(b).count == 0) continue;
                if (!board.CanCardBePlacedFor(side, sa.cards[0], b, a) || !Roll(rng, config.rearrangeTableau)) continue;
                proposedCard = sa.cards[0];
                proposedTarget = b;
                if (additionalCards != null)
                    for (int i = 1; i < sa.count; i++) additionalCards.Add(sa.cards[i]);
                return true;
            }
        }

        // 3. Hand cards.
        int best = -1;
        foreach (int c in availableCards)
        {
            int score = 0;
            int target = ownDiscard;
            for (int t = 0; t < MatchBoard.NumTableau; t++)
            {
                if (!board.CanCardBePlacedFor(side, c, t, -1)) continue;
                if (board.Stack(t).count == 0 || Roll(rng, config.handToTableau)) { score = 1; target = t; break; }
            }
            if (botCheating) { score++; target = oppDiscard; }
            else if (oppPile.count > 0 && CardTable.FitsOnDiscard(c, oppPile.topCard)
                     // An ace a foundation takes may not be loaded onto the opponent's pile.
                     && !(CardTable.Get(c).value == 1 && board.AnyFoundationAccepts(c))
                     && Roll(rng, config.handToOpponentDiscard))
            {
                score++;
                target = oppDiscard;
            }
            for (int f = MatchBoard.FoundationStart; f < MatchBoard.PlayerOneStart; f++)
            {
                if (board.CanCardBePlacedFor(side, c, f, -1) && Roll(rng, config.handToFoundation)) { score++; target = f; break; }
            }
            if (score > best) { best = score; proposedCard = c; proposedTarget = target; }
        }

        // 4. Tableau onto a foundation when no hand card does anything useful.
        if (best <= 0)
        {
            for (int t = 0; t < MatchBoard.NumTableau && best <= 0; t++)
            {
                var s = board.Stack(t);
                if (s.count == 0) continue;
                for (int f = MatchBoard.FoundationStart; f < MatchBoard.PlayerOneStart; f++)
                {
                    if (board.CanCardBePlacedFor(side, s.topCard, f, t) && Roll(rng, config.tableauToFoundation))
                    {
                        proposedCard = s.topCard;
                        proposedTarget = f;
                        best = 1;
                        break;
                    }
                }
            }
        }

        // 5. Result; a plain discard is never reported as useful.
        if (proposedTarget != ownDiscard) return best > 0;
        if (availableCards.Count > 1)
        {
            int choice = GetBestCardToGoOnTopOfDiscard(board, config, availableCards, side);
            if (choice == proposedCard)
                foreach (int c in availableCards)
                    if (c != proposedCard) { proposedCard = c; break; }
        }
        return false;
    }

    /// <summary>The discard choice of this opponent's side.</summary>
    public int getBestCardToGoOnTopOfDiscard(List<int> availableCards) =>
        GetBestCardToGoOnTopOfDiscard(_game, GetConfig(), availableCards, _game.opponentSide);

    /// <summary>
    /// Scores each available card by whether the other side could build on it from the tableau (or,
    /// with lookAtOpponentDeck, from the top three of its deck); the last positively scored card wins,
    /// else the first.
    /// </summary>
    public static int GetBestCardToGoOnTopOfDiscard(MatchBoard board, BotConfig config, List<int> availableCards, int side)
    {
        int choice = -1;
        var otherDeck = board.Stack(board.DeckIndex(1 - side));
        foreach (int d in availableCards)
        {
            bool exposed = false;
            for (int t = 0; t < MatchBoard.NumTableau && !exposed; t++)
            {
                var s = board.Stack(t);
                if (s.count > 0 && CardTable.FitsOnDiscard(s.topCard, d)) exposed = true;
            }
            if (config.lookAtOpponentDeck)
                for (int i = 0; i < 3 && i < otherDeck.count && !exposed; i++)
                    if (CardTable.FitsOnDiscard(otherDeck.cards[otherDeck.count - 1 - i], d)) exposed = true;
            float score = (exposed ? 0f : 100f) * config.discardIntelligence - CardTable.Get(d).value;
            if (score > 0 || choice == -1) choice = d;
        }
        return choice;
    }
}

/// <summary>The menu's difficulty picker for a match against the computer opponent.</summary>
public class SetBotDifficulty
{
    public int currentDifficulty = 1;
    /// <summary>Starts a match against the computer opponent with the given difficulty.</summary>
    public Action<int>? playWithBot;

    public void SetBotAsEasy() => Set(1, "easy");
    public void SetBotAsMedium() => Set(2, "medium");
    public void SetBotAsHard() => Set(3, "hard");
    public void SetBotAsExpert() => Set(SolBot.ExpertDifficulty, "expert");

    void Set(int d, string name)
    {
        currentDifficulty = d;
        MatchLog.Debug($"difficulty set to {name} with int, {d}");
    }

    public void StartMatchWithBot()
    {
        MatchLog.Debug("PLAY GAME: " + currentDifficulty);
        playWithBot?.Invoke(currentDifficulty);
    }
}
