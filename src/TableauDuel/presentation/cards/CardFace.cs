namespace TableauDuel.Presentation;

/// <summary>The four suits, in the order of the card table's ids.</summary>
public enum Suit { Clubs = 0, Diamonds = 1, Hearts = 2, Spades = 3 }

/// <summary>A card face as drawn: suit and value (1 ace to 13 king).</summary>
public readonly record struct CardFace(Suit suit, int value)
{
    public const int Count = 52;

    /// <summary>
    /// The face of a card id in the fixed order every client shares: id = suit * 13 + (value - 1).
    /// The rules model's card table is built from this, so the drawing and the rules cannot drift.
    /// </summary>
    public static CardFace OfId(int cardid) => new((Suit)(cardid / 13), cardid % 13 + 1);
}
