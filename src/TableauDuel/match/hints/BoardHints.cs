using TableauDuel.Platform;

namespace TableauDuel.Match.Board;

/// <summary>What the hints read of the board they help on, in network indices and card ids.</summary>
public interface IHintedBoard
{
    MatchBoard? model { get; }
    SolBot? bot { get; }
    Random? botRandom { get; }
    IBoardAccount account { get; }
    Action? openShop { get; }
    bool watchOnly { get; }
    bool matchOver { get; }
    bool localPlayerTurn { get; }
    bool animationsProcessing { get; }
    /// <summary>A tutorial step is current: its own marks teach.</summary>
    bool tutorialStepCurrent { get; }
    /// <summary>Moves in the match record so far.</summary>
    int recordedMoves { get; }
    /// <summary>Stacks in the network list.</summary>
    int stackCount { get; }
    SceneObject CardObject(int cardid);
    /// <summary>Where the effect on a target stack goes: its top card, or the empty stack.</summary>
    SceneObject TargetObject(int stack);
    /// <summary>Keeps an effect with its card (hidden while the card is dragged); null lets go.</summary>
    void TrackCardEffect(int cardid, SceneObject? effect);
}

/// <summary>
/// The board's hints: the paid hint on request, free teaching hints after an idle spell for each kind
/// of move the player has not yet made without help, and the learned-kinds mask those moves fill.
/// </summary>
public sealed class BoardHints
{
    /// <summary>Seconds without a move on the player's own turn before a teaching hint.</summary>
    public const float DelayedHintSeconds = 6f;
    /// <summary>A move within this many seconds of a hint being shown teaches nothing.</summary>
    public const float HintLearnWindow = 2f;

    readonly IHintedBoard _board;
    SceneObject? _hintSourceFXClone, _hintDestFXClone;
    int _hintedCard = -1;
    // No hint has been shown yet: the first seconds of a session are not "right after a hint".
    float _lastHintTime = float.NegativeInfinity;
    int _delayedHintProcessedAt = -1;
    float _delayedHintCount = -1f;

    public BoardHints(IHintedBoard board) => _board = board;

    // Effect templates: build an effect under the given parent (a card, or an empty stack).
    public Func<SceneObject, SceneObject> _hintSourceFX { get; set; } = parent => HintEffect.Create(parent, source: true);
    public Func<SceneObject, SceneObject> _hintDestFX { get; set; } = parent => HintEffect.Create(parent, source: false);
    /// <summary>The "no useful move" message (set by the board's template).</summary>
    public NoHintsFoundController _noHintsFoundController { get; set; } = null!;

    public bool showing => (_hintSourceFXClone?.alive ?? false) || (_hintDestFXClone?.alive ?? false);
    public float lastHintTime => _lastHintTime;
    public float delayedHintCount => _delayedHintCount;
    public int stock => _board.account.GetInt(BoardAccountFields.hint);
    public DelayedHintType learnedHints => (DelayedHintType)_board.account.GetInt(BoardAccountFields.delayedHintsLearned);

    /// <summary>A new match: no hint, no countdown, no message.</summary>
    public void Reset()
    {
        Clear();
        _delayedHintProcessedAt = -1;
        _delayedHintCount = -1f;
        _noHintsFoundController?.Hide();
    }

    /// <summary>A move is tried: a hint still up counts as just shown, then goes.</summary>
    public void NoteMoveTried()
    {
        if (showing) _lastHintTime = Time.time;
        Clear();
    }

    /// <summary>Shows a hint: an effect on the card to move and one where it goes. A paid hint costs one from the stock.</summary>
    public void Get(bool freeHint)
    {
        // A finished board helps no one and charges nothing.
        if (_board.model == null || _board.bot == null || _board.matchOver || _board.watchOnly) return;
        if (!freeHint && stock <= 0)
        {
            Log.Info("No hints left; opening the shop");
            _board.openShop?.Invoke();
            return;
        }
        if (!BestMove(out int card, out int target))
        {
            _noHintsFoundController.Activate();
            return;
        }
        if (!freeHint) _board.account.AddInt(BoardAccountFields.hint, -1);

        Clear();
        _hintSourceFXClone = _hintSourceFX(_board.CardObject(card));
        _board.TrackCardEffect(card, _hintSourceFXClone);
        _hintedCard = card;
        _hintDestFXClone = _hintDestFX(_board.TargetObject(target));
        _lastHintTime = Time.time;
        Log.Info($"Hint{(freeHint ? " (free)" : "")}: {CardTable.Get(card).debugDescription} -> {target}");
    }

    /// <summary>The card and network stack of the best hint move, without showing anything; false when there is no useful move.</summary>
    public bool BestMove(out int card, out int target)
    {
        card = target = -1;
        var model = _board.model;
        var bot = _board.bot;
        if (model == null || bot == null) return false;
        return model.GetBestHintMove(bot.hardestConfig, _board.botRandom ?? bot.rng, out card, out _, out target)
            && card >= 0 && target >= 0 && target < _board.stackCount;
    }

    public void Clear()
    {
        if (_hintSourceFXClone != null) SceneObject.Destroy(_hintSourceFXClone);
        if (_hintDestFXClone != null) SceneObject.Destroy(_hintDestFXClone);
        _hintSourceFXClone = _hintDestFXClone = null;
        if (_hintedCard >= 0) _board.TrackCardEffect(_hintedCard, null);
        _hintedCard = -1;
    }

    /// <summary>Every frame: keeps the last hint time, and gives a teaching hint after an idle spell on the player's turn.</summary>
    public void Track()
    {
        var model = _board.model;
        if (model == null || _board.watchOnly) return;
        if (showing) _lastHintTime = Time.time;
        if (!_board.localPlayerTurn || _board.animationsProcessing || _board.matchOver || _board.tutorialStepCurrent) return;
        int moves = _board.recordedMoves;
        if (moves > _delayedHintProcessedAt)
        {
            _delayedHintCount = DelayedHintSeconds;
            _delayedHintProcessedAt = moves;
        }
        else if (moves == _delayedHintProcessedAt && _delayedHintCount >= 0)
        {
            _delayedHintCount -= Time.deltaTime;
            if (_delayedHintCount >= 0) return;
            _delayedHintCount = -1f;
            if (!BestMove(out int card, out int target) || showing) return;
            int source = model.FindStackWithCard(card);
            if (source < 0) return;
            var kind = model.GetDelayedHintType(source, target);
            if (kind != DelayedHintType.None && (learnedHints & kind) == 0) Get(true);
        }
    }

    /// <summary>
    /// A move of the player's own turn made with no hint on the board in the last two seconds teaches
    /// its kind: the kind's bit joins the learned mask.
    /// </summary>
    public void LearnFromMove(int source, int target, bool wasLocalTurn)
    {
        var model = _board.model;
        if (model == null || !wasLocalTurn || Time.time - _lastHintTime < HintLearnWindow) return;
        if (source < 0 || source >= _board.stackCount || target < 0 || target >= _board.stackCount) return;
        var kind = model.GetDelayedHintType(source, target);
        var mask = learnedHints;
        if (kind == DelayedHintType.None || (mask & kind) != 0) return;
        _board.account.SetInt(BoardAccountFields.delayedHintsLearned, (int)(mask | kind));
        Log.Debug("SET HINTS MASK: " + (int)(mask | kind));
    }
}
