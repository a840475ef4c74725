using TableauDuel.Match;
using static TableauDuel.Tests.Match.BoardFixture;

namespace TableauDuel.Tests.Match;

public class RefusalTests
{
    // The card sits on `from` (above `under`, when given); `top` is on `dest` ("" for empty).
    [Theory]
    [InlineData(P1Hand0, "", "2S", F0, "", PlacementRefusal.FoundationStartsWithAce)]
    [InlineData(P1Hand0, "", "6D", F0, "5H", PlacementRefusal.FoundationNextOfSuit)]
    [InlineData(P1Hand0, "", "7H", F0, "5H", PlacementRefusal.FoundationNextOfSuit)]
    [InlineData(P1Hand0, "", "6H", F0, "5H", PlacementRefusal.None)]
    [InlineData(P1Hand0, "", "8C", T0, "9S", PlacementRefusal.TableauDownAlternating)]
    [InlineData(P1Hand0, "", "10H", T0, "9S", PlacementRefusal.TableauDownAlternating)]
    [InlineData(T1, "", "5D", T0, "", PlacementRefusal.EmptyTableauNotFromTableau)]
    [InlineData(P1Hand0, "", "5D", T0, "", PlacementRefusal.None)]
    [InlineData(P1Hand0, "", "7C", P2Discard, "", PlacementRefusal.OpponentDiscardEmpty)]
    [InlineData(P1Hand0, "", "6S", P2Discard, "7C", PlacementRefusal.OpponentDiscardMatch)]
    [InlineData(P1Hand0, "", "7H", P2Discard, "7C", PlacementRefusal.None)]
    [InlineData(P1Hand0, "", "AC", P2Discard, "2C", PlacementRefusal.AceGoesOnFoundation)]
    [InlineData(T0, "", "4D", P1Discard, "", PlacementRefusal.OwnDiscardTakesHandCards)]
    [InlineData(P1Hand0, "", "4D", P1Discard, "9S", PlacementRefusal.None)]
    [InlineData(P1Hand0, "", "4D", P1Hand1, "", PlacementRefusal.NotADropTarget)]
    [InlineData(P1Hand0, "", "4D", P1Deck, "", PlacementRefusal.NotADropTarget)]
    [InlineData(T0, "", "4D", T0, "", PlacementRefusal.NotADropTarget)]
    [InlineData(T1, "9S", "8H", F0, "7H", PlacementRefusal.RunOnlyOnTableau)]
    public void RefusalNamesTheFirstRuleThatFails(int from, string under, string card, int dest, string top, PlacementRefusal expected)
    {
        var board = Empty();
        if (under != "") board.Put(from, under);
        if (top != "" && dest != from) board.Put(dest, top);
        board.Put(from, card);
        bool run = under != "" && MatchBoard.IsTableau(from);
        var refusal = board.RefusalFor(C(card), dest, run);
        Assert.Equal(expected, refusal);
        // The reason and the legality test never disagree.
        Assert.Equal(expected == PlacementRefusal.None, board.IsLegalMove(C(card), dest, run));
        Assert.Equal(expected == PlacementRefusal.None, refusal.Text() == "");
    }
}
