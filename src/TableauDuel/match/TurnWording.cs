namespace TableauDuel.Match;

/// <summary>
/// The words the board, the hints and the rules page use for a turn: one wording of the turn rule everywhere.
/// </summary>
public static class TurnWording
{
    public const string TurnRule = "A turn ends once you have discarded and your hand is empty.";
    public const string DrawFromDeck = "Click your deck to draw";
    public const string DiscardNeeded = "Discard a card";
    public const string RestOfHand = "Play or discard the rest of your hand";
    /// <summary>The bonus level after its clock ran out: the hand is played out with free hints.</summary>
    public const string BonusTimeUp = "Time's up: empty your hand to finish";

    /// <summary>What the local player still needs to do this turn.</summary>
    public static string StillNeeded(int handCards, bool haveDiscarded, bool canDraw)
    {
        if (handCards == 0) return haveDiscarded ? "" : canDraw ? DrawFromDeck : "";
        return haveDiscarded ? RestOfHand : DiscardNeeded;
    }

    /// <summary>The notice of a turn that ran out; short enough for the turn panel's one line.</summary>
    public static string TimeUp(int discardedHandCards) =>
        discardedHandCards == 1 ? "Time's up: hand card discarded" : $"Time's up: {discardedHandCards} hand cards discarded";

    static readonly string[] SuitSymbols = ["\u2663", "\u2666", "\u2665", "\u2660"];

    /// <summary>A card as a player reads it: "7♥", "Q♠", "A♣".</summary>
    public static string CardName(Card c)
    {
        string value = c.value switch { 1 => "A", 11 => "J", 12 => "Q", 13 => "K", _ => c.value.ToString() };
        int s = (int)c.suit;
        return value + (s >= 0 && s < SuitSymbols.Length ? SuitSymbols[s] : "");
    }

}
