namespace TableauDuel.Match;

/// <summary>Why the rules refuse a player's move; <see cref="None"/> when they allow it.</summary>
public enum PlacementRefusal
{
    None,
    NotADropTarget,
    OwnDiscardTakesHandCards,
    RunOnlyOnTableau,
    FoundationStartsWithAce,
    FoundationNextOfSuit,
    EmptyTableauNotFromTableau,
    TableauDownAlternating,
    OpponentDiscardEmpty,
    OpponentDiscardMatch,
    AceGoesOnFoundation,
}

/// <summary>
/// The reason query beside the legality test: the same checks in the same order as
/// <see cref="MatchBoard.IsLegalMoveForSide"/>, naming the first one that fails, and one short line for
/// the player per reason.
/// </summary>
public static class PlacementRefusals
{
    public static PlacementRefusal RefusalFor(this MatchBoard board, int card, int target, bool hasAdditionalCards = false)
    {
        int side = board.localSide;
        if (!CardTable.IsValidId(card) || !board.IsValidStack(target)) return PlacementRefusal.NotADropTarget;
        int source = board.FindStackWithCard(card);
        if (source < 0 || source == target) return PlacementRefusal.NotADropTarget;
        var dest = board.Stack(target);
        if (!dest.legalDragDestination) return PlacementRefusal.NotADropTarget;
        if (target == board.DiscardIndex(side) && !board.IsHandStack(side, source)) return PlacementRefusal.OwnDiscardTakesHandCards;
        if (hasAdditionalCards && !dest.allCardsCanBeDragged) return PlacementRefusal.RunOnlyOnTableau;
        if (!board.CanCardBePlacedFor(side, card, target, source))
        {
            bool empty = dest.count == 0;
            if (MatchBoard.IsFoundation(target)) return empty ? PlacementRefusal.FoundationStartsWithAce : PlacementRefusal.FoundationNextOfSuit;
            if (MatchBoard.IsTableau(target)) return empty ? PlacementRefusal.EmptyTableauNotFromTableau : PlacementRefusal.TableauDownAlternating;
            return empty ? PlacementRefusal.OpponentDiscardEmpty : PlacementRefusal.OpponentDiscardMatch;
        }
        if (!board.IsLegalMoveForSide(side, card, target, hasAdditionalCards)) return PlacementRefusal.AceGoesOnFoundation;
        return PlacementRefusal.None;
    }

    /// <summary>The line shown near a refused card.</summary>
    public static string Text(this PlacementRefusal refusal) => refusal switch
    {
        PlacementRefusal.None => "",
        PlacementRefusal.NotADropTarget => "Cards can't be put there",
        PlacementRefusal.OwnDiscardTakesHandCards => "Only a card from your hand goes on your discard pile",
        PlacementRefusal.RunOnlyOnTableau => "A run of cards moves only onto the tableau",
        PlacementRefusal.FoundationStartsWithAce => "A foundation starts with an ace",
        PlacementRefusal.FoundationNextOfSuit => "Only the next card of the same suit goes on a foundation",
        PlacementRefusal.EmptyTableauNotFromTableau => "An empty tableau pile takes a card from your hand, not the tableau",
        PlacementRefusal.TableauDownAlternating => "On the tableau: one lower, in the other colour",
        PlacementRefusal.OpponentDiscardEmpty => "Nothing goes on an empty discard pile",
        PlacementRefusal.OpponentDiscardMatch => "The opponent's pile takes the same value, or the same suit one up or down",
        PlacementRefusal.AceGoesOnFoundation => "An ace from your hand goes on a foundation",
        _ => "",
    };
}
