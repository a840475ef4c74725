namespace TableauDuel.Match;

/// <summary>What a stack is for.</summary>
public enum PileRole { Deck, Discard, Hand, Tableau, Foundation }

/// <summary>Whose stack it is, seen from the local player; tableau and foundations are shared.</summary>
public enum PileSide { Shared, Local, Opponent }

/// <summary>
/// One stack of the board: an ordered list of card ids (bottom first), its role and its side, from
/// which what may be done with it follows. The placement rule lives here; moves and turns live on
/// <see cref="MatchBoard"/>.
/// </summary>
public class StackModel
{
    public int stackId = -1;
    public PileRole role = PileRole.Tableau;
    public PileSide side = PileSide.Shared;
    /// <summary>The discard pile an empty deck is refilled from.</summary>
    public StackModel? fillFromWhenEmpty;

    /// <summary>A run of cards, not only the top one, may be picked up (tableau).</summary>
    public bool allCardsCanBeDragged => role == PileRole.Tableau;
    /// <summary>The local player picks cards up from it (their hand).</summary>
    public bool cardsCanBeDragged => role == PileRole.Hand && side == PileSide.Local;
    public bool legalDragDestination => role is PileRole.Tableau or PileRole.Foundation or PileRole.Discard;
    public bool cardsFaceDown => role == PileRole.Deck;
    /// <summary>Built up from the ace in one suit (foundation).</summary>
    public bool aceStack => role == PileRole.Foundation;
    /// <summary>Built down in alternating colours (tableau).</summary>
    public bool openStack => role == PileRole.Tableau;
    public bool localPlayerDiscardStack => role == PileRole.Discard && side == PileSide.Local;
    public bool opponentDiscardStack => role == PileRole.Discard && side == PileSide.Opponent;

    // Room for every card from the start: a stack's list never grows during a match.
    List<int> _cards = new(CardTable.NumCards);

    /// <summary>Card ids, bottom card first; callers may modify the list.</summary>
    public List<int> cards => _cards;

    public int count => _cards.Count;

    /// <summary>Id of the top card, or -1 when empty.</summary>
    public int topCard => _cards.Count > 0 ? _cards[^1] : -1;

    public void AssignCard(int ncard) => _cards.Add(ncard);

    public void RemoveCard(int ncard) => _cards.Remove(ncard);

    public void Clear() => _cards.Clear();

    public bool Contains(int ncard) => _cards.Contains(ncard);

    /// <summary>
    /// The placement rule: compares cards only. Whether the stack accepts drops at all and the
    /// further conditions of a move are checked by the move.
    /// </summary>
    public bool CanCardBePlacedHere(int card, StackModel? sourceStack)
    {
        var c = CardTable.Get(card);
        if (aceStack)
        {
            if (_cards.Count == 0) return c.value == 1;
            var t = CardTable.Get(topCard);
            return t.suit == c.suit && c.value == t.value + 1;
        }
        if (openStack)
        {
            if (_cards.Count == 0) return sourceStack == null || !sourceStack.openStack;
            var t = CardTable.Get(topCard);
            return t.color != c.color && c.value == t.value - 1;
        }
        if (opponentDiscardStack)
        {
            return _cards.Count > 0 && CardTable.FitsOnDiscard(card, topCard);
        }
        return true;
    }

    /// <summary>
    /// Refills this (empty) deck from a discard pile: the lists are exchanged and the deck's new list
    /// reversed, so the discard pile's bottom card ends on top. Returns the deck's new cards.
    /// </summary>
    public List<int> RefreshFromDiscard(StackModel discardPile)
    {
        (_cards, discardPile._cards) = (discardPile._cards, _cards);
        _cards.Reverse();
        return _cards;
    }
}
