using TableauDuel.Match;
using TableauDuel.Platform;

namespace TableauDuel.App;

/// <summary>
/// Reads a delivered match document and tells whether a board could deal and replay it. A record
/// that fails here is held back, so a damaged document shows as "not loadable" instead of a broken board.
/// </summary>
public static class MatchRecordCheck
{
    /// <summary>Network indices of a standard board: tableau, foundations and both players' stacks.</summary>
    public const int NumNetworkStacks = 18;

    /// <summary>Re-encodes a JSON tree and reads it as a match record; false with a reason when it is damaged.</summary>
    public static bool TryRead(object? tree, out GameState state, out string reason)
    {
        state = new GameState();
        if (tree is not Dictionary<string, object?>)
        {
            reason = "the document is not an object";
            return false;
        }
        if (!JsonTree.TryReadRecord(tree, out state, out var error))
        {
            reason = "the document does not parse: " + error;
            return false;
        }
        return IsPlayable(state, out reason);
    }

    /// <summary>The deck is a permutation of the 52 card ids and every move names a card and a board stack.</summary>
    public static bool IsPlayable(GameState state, out string reason)
    {
        reason = "";
        var deck = state.startingDeck;
        if (deck.Count != CardTable.NumCards)
        {
            reason = $"the starting deck holds {deck.Count} cards";
            return false;
        }
        var seen = new bool[CardTable.NumCards];
        foreach (var c in deck)
        {
            if (!CardTable.IsValidId(c) || seen[c])
            {
                reason = $"the starting deck is no permutation (card {c})";
                return false;
            }
            seen[c] = true;
        }
        var moves = state.updates.moves;
        for (int i = 0; i < moves.Count; i++)
        {
            var m = moves[i];
            if (m == null || !CardTable.IsValidId(m.cardNum) || m.destStack < 0 || m.destStack >= NumNetworkStacks)
            {
                reason = $"move {i} is damaged ({(m == null ? "null" : m.ToString())})";
                return false;
            }
        }
        return true;
    }
}
