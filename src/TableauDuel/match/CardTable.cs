using TableauDuel.Presentation;

namespace TableauDuel.Match;

/// <summary>A card's face: suit and value (1 ace to 13 king).</summary>
public readonly record struct Card(int cardid, CardSuit suit, int value)
{
    public CardColor color => suit is CardSuit.Clubs or CardSuit.Spades ? CardColor.Black : CardColor.Red;

    /// <summary>Log form: value then suit name, e.g. "12Hearts".</summary>
    public string debugDescription => value + suit.ToString();

    /// <summary>Short form for board dumps, e.g. "QH", "10C", "AS".</summary>
    public string ShortName => ValueName(value) + suit.ToString()[0];

    static string ValueName(int v) => v switch { 1 => "A", 11 => "J", 12 => "Q", 13 => "K", _ => v.ToString() };
}

/// <summary>
/// The fixed card table every client shares: id = suit * 13 + (value - 1), suits in
/// <see cref="CardSuit"/> order. Moves carry only ids, so this must never change.
/// </summary>
public static class CardTable
{
    public const int NumCards = CardFace.Count;

    static readonly Card[] _cards = Build();
    // Placement relations as lookups (index top * 52 + card): the computer's search asks them millions of times a second.
    static readonly bool[] _fitsOnDiscard = Relation((c, t) => c.value == t.value || (c.suit == t.suit && Math.Abs(c.value - t.value) == 1));
    static readonly bool[] _fitsOnTableau = Relation((c, t) => t.color != c.color && c.value == t.value - 1);
    static readonly bool[] _fitsOnFoundation = Relation((c, t) => t.suit == c.suit && c.value == t.value + 1);

    static bool[] Relation(Func<Card, Card, bool> fits)
    {
        var table = new bool[NumCards * NumCards];
        for (int t = 0; t < NumCards; t++)
            for (int c = 0; c < NumCards; c++) table[t * NumCards + c] = fits(_cards[c], _cards[t]);
        return table;
    }

    static Card[] Build()
    {
        var cards = new Card[NumCards];
        for (int i = 0; i < NumCards; i++)
        {
            var face = CardFace.OfId(i);
            cards[i] = new Card(i, (CardSuit)face.suit, face.value);
        }
        return cards;
    }

    public static bool IsValidId(int cardid) => cardid >= 0 && cardid < NumCards;

    public static Card Get(int cardid) => _cards[cardid];

    public static int IdOf(CardSuit suit, int value) => (int)suit * 13 + value - 1;

    /// <summary>Same value (any suit), or same suit one apart: what may go on a discard pile's top card.</summary>
    public static bool FitsOnDiscard(int card, int top) => _fitsOnDiscard[top * NumCards + card];

    /// <summary>Other colour and one lower: what may go on a tableau stack's top card.</summary>
    public static bool FitsOnTableau(int card, int top) => _fitsOnTableau[top * NumCards + card];

    /// <summary>Same suit and one higher: what may go on a foundation's top card.</summary>
    public static bool FitsOnFoundation(int card, int top) => _fitsOnFoundation[top * NumCards + card];

    /// <summary>Rank of a card id (1 ace to 13 king), without the table.</summary>
    public static int ValueOf(int cardid) => cardid % 13 + 1;
}
