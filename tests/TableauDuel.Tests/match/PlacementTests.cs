using TableauDuel.Match;
using static TableauDuel.Tests.Match.BoardFixture;

namespace TableauDuel.Tests.Match;

public class PlacementTests
{
    // dest: stack index; top: card on it or "" for empty; source: stack the card comes from (-1 none).
    [Theory]
    [InlineData(F0, "", "AS", -1, true)]
    [InlineData(F0, "", "2S", -1, false)]
    [InlineData(F0, "5H", "6H", -1, true)]
    [InlineData(F0, "5H", "6D", -1, false)]
    [InlineData(F0, "5H", "4H", -1, false)]
    [InlineData(F0, "KH", "AH", -1, false)]
    [InlineData(T0, "9S", "8H", -1, true)]
    [InlineData(T0, "9C", "8D", P1Hand0, true)]
    [InlineData(T0, "9S", "8C", -1, false)]
    [InlineData(T0, "9S", "10H", -1, false)]
    [InlineData(T0, "AH", "KS", -1, false)]
    [InlineData(T0, "", "5D", P1Hand0, true)]
    [InlineData(T0, "", "5D", -1, true)]
    [InlineData(T0, "", "5D", T1, false)]
    [InlineData(P2Discard, "7C", "7H", -1, true)]
    [InlineData(P2Discard, "7C", "6C", -1, true)]
    [InlineData(P2Discard, "7C", "8C", -1, true)]
    [InlineData(P2Discard, "7C", "6S", -1, false)]
    [InlineData(P2Discard, "KC", "AC", -1, false)]
    [InlineData(P2Discard, "", "7C", -1, false)]
    [InlineData(P1Discard, "7C", "2D", -1, true)]
    [InlineData(P1Hand1, "", "2D", -1, true)]
    public void PlacementRule(int dest, string top, string card, int source, bool accepted)
    {
        var board = Empty();
        if (top != "") board.Put(dest, top);
        var src = source < 0 ? null : board.Stack(source);
        Assert.Equal(accepted, board.Stack(dest).CanCardBePlacedHere(C(card), src));
        Assert.Equal(accepted, board.CanCardBePlacedFor(board.localSide, C(card), dest, source));
    }

    [Fact]
    public void NetworkNumberingDependsOnWhoIsPlayerOne()
    {
        var p1 = Empty(isPlayerOne: true);
        var p2 = Empty(isPlayerOne: false);
        Assert.Equal(8, p1.localPlayerDeckStack.stackId);
        Assert.Equal(13, p1.opponentDeckStack.stackId);
        Assert.Equal(13, p2.localPlayerDeckStack.stackId);
        Assert.Equal(8, p2.opponentDeckStack.stackId);
        Assert.Equal(new[] { 15, 16, 17 }, p2.localPlayerHandStacks.Select(s => s.stackId));
        Assert.True(p2.Stack(P2Discard).localPlayerDiscardStack);
        Assert.True(p2.Stack(P1Discard).opponentDiscardStack);
        Assert.True(p2.Stack(P2Hand0).cardsCanBeDragged);
        Assert.False(p2.Stack(P1Hand0).cardsCanBeDragged);
        Assert.Same(p2.Stack(P2Discard), p2.Stack(P2Deck).fillFromWhenEmpty);
    }

    [Fact]
    public void RefreshFromDiscardPutsTheDiscardBottomOnTop()
    {
        var board = Empty().Put(P1Discard, "AH", "2C", "3S");
        var deck = board.Stack(P1Deck);
        deck.RefreshFromDiscard(board.Stack(P1Discard));
        Assert.Equal("3S 2C AH", board.Names(P1Deck));
        Assert.Equal(C("AH"), deck.topCard);
        Assert.Equal(0, board.Stack(P1Discard).count);
    }
}
