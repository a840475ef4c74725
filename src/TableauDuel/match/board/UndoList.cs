using TableauDuel.Platform;

namespace TableauDuel.Match.Board;

/// <summary>
/// The undoable drags of the current hand, oldest first, and taking the last one back (one undo
/// from the account's stock unless free).
/// </summary>
public sealed class UndoList
{
    readonly GameView _board;
    readonly List<GameView.UndoRecord> _undos = new();
    ComboCounters? _combosBeforeLastMove;

    internal UndoList(GameView board) => _board = board;

    public IReadOnlyList<GameView.UndoRecord> moves => _undos;
    public int count => _undos.Count;

    /// <summary>The combo counters before a move is tried: a drag recorded after it takes them back with it.</summary>
    public void NoteCombosBeforeMove(ComboCounters before) => _combosBeforeLastMove = before;

    public void Record(List<PlayingCard> cards, int sourceStack, int targetStack) =>
        _undos.Add(new GameView.UndoRecord
        {
            cards = new List<PlayingCard>(cards), sourceStack = sourceStack, targetStack = targetStack,
            combosBefore = _combosBeforeLastMove ?? _board.model?.CaptureCombos() ?? default,
        });

    public void Clear() => _undos.Clear();

    /// <summary>Takes back the last dragged move of this hand; a free take-back spends no undo. True when cards went back.</summary>
    public bool TakeBack(bool free)
    {
        var model = _board.model;
        if (model == null || _board.matchOver || _undos.Count == 0 || !_board.localPlayerTurn || _board.animationsProcessing) return false;
        if (!free && _board.undoStock <= 0)
        {
            Log.Info("No undos left; opening the shop");
            _board.openShop?.Invoke();
            return false;
        }
        var record = _undos[^1];
        _undos.RemoveAt(_undos.Count - 1);
        // The record only holds while its cards still lie where the drag put them.
        if (record.cards.Count == 0 || record.cards.Any(c => _board.FindStackWithCard(c.cardid) != record.targetStack))
        {
            Log.Warn($"Undo record no longer matches the board ({record.cards.Count} cards to {record.targetStack}); dropped");
            return false;
        }
        for (int i = 0; i < record.cards.Count; i++)
            _board.MoveCardToStack(new MoveRequest(record.cards[i].cardid, record.sourceStack, (i > 0 ? MoveOrigin.RunFollower : MoveOrigin.Replay)) { leadsRun = i == 0 && record.cards.Count > 1 });
        // The take-back moves are no combo of their own, and the drag they undo no longer counts.
        model.RestoreCombos(record.combosBefore);
        _board.UploadLocalPlayerData();
        if (!free) _board.account.AddInt(BoardAccountFields.undo, -1);
        Log.Info($"Undo{(free ? " (free)" : "")}: {record.cards.Count} card(s) back to {record.sourceStack}");
        return true;
    }
}
