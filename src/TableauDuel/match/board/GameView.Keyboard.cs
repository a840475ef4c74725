namespace TableauDuel.Match.Board;

public sealed partial class GameView
{
    /// <summary>Keyboard play of this board (made with the board).</summary>
    public BoardKeyboard? keyboard { get; internal set; }

    /// <summary>
    /// The local player's move of a card (with every card above it when the stack allows runs) to a
    /// network stack, without a drag: tested by the rules, flown to its place, undoable like a drop.
    /// False (nothing changes) when the move is not allowed now.
    /// </summary>
    public bool PlayCard(int cardid, int target)
    {
        if (!pickUpAllowed || animationsProcessing || target < 0 || target >= _network.Count) return false;
        int source = FindStackWithCard(cardid);
        if (source < 0 || source == target) return false;
        var stack = _network[source];
        int at = stack.cards.IndexOf(cardid);
        var followers = stack.cards.Skip(at + 1).ToList();
        if (followers.Count > 0 ? !stack.allCardsCanBeDragged : !(stack.cardsCanBeDragged || stack.allCardsCanBeDragged)) return false;
        if (!MoveCardToStack(new MoveRequest(cardid, target) { leadsRun = followers.Count > 0, fly = true })) return false;
        var moved = new List<PlayingCard> { playingCards[cardid] };
        moved.AddRange(followers.Select(c => playingCards[c]));
        RecordUndoableMove(moved, source, target);
        // The run was accepted as a whole, so its later cards follow without a test of their own.
        foreach (int c in followers) MoveCardToStack(new MoveRequest(c, target, MoveOrigin.RunFollower));
        _network[target].RaiseLanded(true);
        NextTutorialMove();
        return true;
    }

    /// <summary>Draws a hand when the deck is the card to tap now (the deck's tap, for keys).</summary>
    public bool DrawIfAllowed()
    {
        int clickable = clickableCardId;
        if (watchOnly || clickable < 0 || animationsProcessing) return false;
        CardClicked(clickable);
        return true;
    }
}
