using System.Numerics;
using TableauDuel.Platform;

namespace TableauDuel.Match.Board;

/// <summary>
/// Where the board's cards are on screen: the flights of executed moves (each card lifted to the
/// flight layer, flown to its slot and settled on its stack) and the layout of every stack.
/// </summary>
public sealed class CardFlights
{
    readonly GameView _board;
    int _running;

    internal CardFlights(GameView board) => _board = board;

    /// <summary>Duration of one card's flight, seconds.</summary>
    public float cardMoveTime { get; set; } = 0.5f;

    /// <summary>Moves whose cards are still in the air.</summary>
    public int running => _running;

    /// <summary>Lands every card at once and forgets the flights (a new match is shown).</summary>
    public void Reset()
    {
        foreach (var c in _board.playingCards) { c.CancelDrag(); c.visuals.CompleteFlight(); }
        _running = 0;
    }

    /// <summary>Lays out every stack's cards (all, or only those listed).</summary>
    public void LayOut(bool leaveCardPos, List<int>? cards)
    {
        foreach (var s in _board.allStacksNetwork) s.PositionCards(leaveCardPos, cards);
    }

    /// <summary>A dragged move: its cards are already where the player let go; the layout snaps them into their slots.</summary>
    public void Settle(ExecutedMove ex)
    {
        foreach (int c in ex.movedCards)
            if (_board.StackOfCard(c) is { } s) CardStack.MoveUnderKeepingPlace(_board.playingCards[c].sceneObject, s.sceneObject);
        LayOut(false, ex.movedCards);
    }

    /// <summary>Flies the cards of an executed move to their new slots; the first stack hears of the landing.</summary>
    public void Start(ExecutedMove ex, bool moveMadeByLocalPlayer)
    {
        if (ex.movedCards.Count == 0) return;
        _running++;
        int pending = ex.movedCards.Count;
        var firstDest = _board.StackOfCard(ex.movedCards[0]);
        var flown = new List<(PlayingCard card, CardStack stack)>();
        foreach (int id in ex.movedCards)
        {
            var card = _board.playingCards[id];
            var stack = _board.StackOfCard(id);
            if (stack == null) { pending--; continue; }
            // A card can be held while a move of the record takes it away; the record wins.
            foreach (var held in _board.playingCards)
                if (held.dragging && (held == card || held.dragChildren.Any(d => d.card == card))) held.CancelDrag();
            card.visuals.CompleteFlight();
            card.sceneObject.SetActive(true);
            card.canBeDragged = false;
            card.flying = true;
            CardStack.MoveUnderKeepingPlace(card.sceneObject, _board.stacksTransform);
            card.sceneObject.SetAsLastSibling();
            card.visuals.faceDown = stack.cardsFaceDown;
            // The slot's position expressed under the flight layer.
            int i = stack.cards.IndexOf(id);
            var slotWorld = stack.rectTransform.TransformPoint(stack.SlotPosition(i, stack.count));
            var dest = AnchoredPositionAt(card.rectTransform, slotWorld);
            Log.Debug($"MOVE CARD TO: {CardTable.Get(id).debugDescription} -> {stack.stackId}");
            flown.Add((card, stack));
            card.visuals.MoveCardAnim(dest, cardMoveTime, () =>
            {
                if (--pending > 0) return;
                foreach (var (c, s) in flown)
                {
                    c.flying = false;
                    // The card may have moved on since (a later move took it): settle it where it is now.
                    var now = _board.StackOfCard(c.cardid) ?? s;
                    CardStack.MoveUnderKeepingPlace(c.sceneObject, now.sceneObject);
                    c.sceneObject.SetAsLastSibling();
                    now.PositionCardOnStack(c);
                }
                Log.Debug("FINISH MOVE CARD");
                firstDest?.RaiseLanded(moveMadeByLocalPlayer);
                _running = Math.Max(0, _running - 1);
            });
        }
        if (pending <= 0) _running = Math.Max(0, _running - 1);
    }

    /// <summary>The anchored position that puts the object's pivot at a world point, under its current parent.</summary>
    static Vector2 AnchoredPositionAt(RectTransform child, Vector2 world)
    {
        var saved = child.anchoredPosition;
        var savedZ = child.position.Z;
        child.position = new Vector3(world, savedZ);
        var result = child.anchoredPosition;
        child.anchoredPosition = saved;
        return result;
    }
}
