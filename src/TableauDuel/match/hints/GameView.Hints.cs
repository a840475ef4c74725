using TableauDuel.Platform;

namespace TableauDuel.Match.Board;

public sealed partial class GameView
{
    /// <summary>Seconds without a move on the player's own turn before a teaching hint.</summary>
    public const float DelayedHintSeconds = 6f;
    /// <summary>A move within this many seconds of a hint being shown teaches nothing.</summary>
    public const float HintLearnWindow = 2f;

    /// <summary>Stocks and the learned mask; a small stand-in until the board's opener gives the account.</summary>
    public IBoardAccount account = new LocalBoardStock();
    /// <summary>Opens the shop (the board's shop button, and a hint or undo asked for with no stock).</summary>
    public Action? openShop;

    // Effect templates: build an effect under the given parent (a card, or an empty stack).
    public Func<SceneObject, SceneObject> _hintSourceFX = parent => HintEffect.Create(parent, source: true);
    public Func<SceneObject, SceneObject> _hintDestFX = parent => HintEffect.Create(parent, source: false);
    SceneObject? _hintSourceFXClone, _hintDestFXClone;
    PlayingCard? _hintedCard;
    // No hint has been shown yet: the first seconds of a session are not "right after a hint".
    float _lastHintTime = float.NegativeInfinity;
    int _delayedHintProcessedAt = -1;
    float _delayedHintCount = -1f;
    public NoHintsFoundController _noHintsFoundController = null!;

    public bool hintShowing => (_hintSourceFXClone?.alive ?? false) || (_hintDestFXClone?.alive ?? false);
    public float lastHintTime => _lastHintTime;
    public float delayedHintCount => _delayedHintCount;
    public int hintStock => account.GetInt(BoardAccountFields.hint);
    public int undoStock => account.GetInt(BoardAccountFields.undo);
    public DelayedHintType learnedHints => (DelayedHintType)account.GetInt(BoardAccountFields.delayedHintsLearned);

    void ResetHintState()
    {
        ClearHint();
        _delayedHintProcessedAt = -1;
        _delayedHintCount = -1f;
        _noHintsFoundController?.Hide();
    }

    /// <summary>The hint button: a paid hint.</summary>
    public void RequestHint() => GetHint(false);

    /// <summary>Shows a hint: an effect on the card to move and one where it goes. A paid hint costs one from the stock.</summary>
    public void GetHint(bool freeHint)
    {
        // A finished board helps no one and charges nothing.
        if (_model == null || _bot == null || matchOver || watchOnly) return;
        if (!freeHint && hintStock <= 0)
        {
            Log.Info("No hints left; opening the shop");
            openShop?.Invoke();
            return;
        }
        if (!_model.GetBestHintMove(_bot.hardestConfig, botRandom ?? _bot.rng, out int card, out _, out int target)
            || target < 0 || target >= _network.Count)
        {
            _noHintsFoundController.Activate();
            return;
        }
        if (!freeHint) account.AddInt(BoardAccountFields.hint, -1);

        ClearHint();
        var proposed = playingCards[card];
        _hintSourceFXClone = _hintSourceFX(proposed.sceneObject);
        proposed.TrackEffect(_hintSourceFXClone);
        _hintedCard = proposed;
        var dest = _network[target];
        _hintDestFXClone = _hintDestFX(dest.topCard?.sceneObject ?? dest.sceneObject);
        _lastHintTime = Time.time;
        Log.Info($"Hint{(freeHint ? " (free)" : "")}: {CardTable.Get(card).debugDescription} -> {target}");
    }

    /// <summary>The stacks of the best hint move, without showing anything; false when there is no useful move.</summary>
    public bool GetBestHintStacks(out CardStack? sourceStack, out CardStack? targetStack)
    {
        sourceStack = targetStack = null;
        if (_model == null || _bot == null) return false;
        if (!_model.GetBestHintMove(_bot.hardestConfig, botRandom ?? _bot.rng, out int card, out _, out int target)
            || card < 0 || target < 0 || target >= _network.Count)
            return false;
        sourceStack = playingCards[card].parentStack;
        targetStack = _network[target];
        return sourceStack != null;
    }

    public void ClearHint()
    {
        if (_hintSourceFXClone != null) SceneObject.Destroy(_hintSourceFXClone);
        if (_hintDestFXClone != null) SceneObject.Destroy(_hintDestFXClone);
        _hintSourceFXClone = _hintDestFXClone = null;
        _hintedCard?.TrackEffect(null);
        _hintedCard = null;
    }

    /// <summary>Every frame: keeps the last hint time, and gives a teaching hint after an idle spell on the player's turn.</summary>
    void TrackHints()
    {
        if (_model == null || watchOnly) return;
        if (hintShowing) _lastHintTime = Time.time;
        // The tutorial's own marks teach while a step is current.
        if (!localPlayerTurn || animationsProcessing || matchOver || tutorial.stepCurrent) return;
        int moves = _state.updates.moves.Count;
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
            if (!GetBestHintStacks(out var a, out var b) || hintShowing) return;
            var kind = GetDelayedHintType(a!, b!);
            if (kind != DelayedHintType.None && (learnedHints & kind) == 0) GetHint(true);
        }
    }

    /// <summary>
    /// A move of the player's own turn made with no hint on the board in the last two seconds teaches
    /// its kind: the kind's bit joins the learned mask.
    /// </summary>
    void LearnFromMove(int source, int target, bool wasLocalTurn)
    {
        if (!wasLocalTurn || Time.time - _lastHintTime < HintLearnWindow) return;
        if (source < 0 || source >= _network.Count || target < 0 || target >= _network.Count) return;
        var kind = GetDelayedHintType(_network[source], _network[target]);
        var mask = learnedHints;
        if (kind == DelayedHintType.None || (mask & kind) != 0) return;
        account.SetInt(BoardAccountFields.delayedHintsLearned, (int)(mask | kind));
        Log.Debug("SET HINTS MASK: " + (int)(mask | kind));
    }

    // ---- Undo ----

    /// <summary>Takes back the last dragged move of this hand; costs one undo.</summary>
    public void TakeBack() => TakeBack(free: false);

    /// <summary>Takes back the last dragged move of this hand; a free take-back spends no undo. True when cards went back.</summary>
    public bool TakeBack(bool free)
    {
        if (_model == null || matchOver || _undos.Count == 0 || !localPlayerTurn || animationsProcessing) return false;
        if (!free && undoStock <= 0)
        {
            Log.Info("No undos left; opening the shop");
            openShop?.Invoke();
            return false;
        }
        var record = _undos[^1];
        _undos.RemoveAt(_undos.Count - 1);
        // The record only holds while its cards still lie where the drag put them.
        if (record.cards.Count == 0 || record.cards.Any(c => FindStackWithCard(c.cardid) != record.targetStack))
        {
            Log.Warn($"Undo record no longer matches the board ({record.cards.Count} cards to {record.targetStack}); dropped");
            return false;
        }
        for (int i = 0; i < record.cards.Count; i++)
            MoveCardToStack(new MoveRequest(record.cards[i].cardid, record.sourceStack, (i > 0 ? MoveOrigin.RunFollower : MoveOrigin.Replay)) { leadsRun = i == 0 && record.cards.Count > 1 });
        // The take-back moves are no combo of their own, and the drag they undo no longer counts.
        _model.RestoreCombos(record.combosBefore);
        UploadLocalPlayerData();
        if (!free) account.AddInt(BoardAccountFields.undo, -1);
        Log.Info($"Undo{(free ? " (free)" : "")}: {record.cards.Count} card(s) back to {record.sourceStack}");
        return true;
    }

    // ---- Emotes ----

    /// <summary>Records an emote of the local player, stamped with the number of moves so far, for upload.</summary>
    public void SpawnEmoji(int id)
    {
        if (_model == null) return;
        localPlayerInfo.emotes.Add(new PlayerInfoEmojiEntry { emoji = id, nturn = _state.updates.moves.Count });
        UploadLocalPlayerData();
    }
}
