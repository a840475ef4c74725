using TableauDuel.Match;
using static TableauDuel.Tests.Match.BoardFixture;

namespace TableauDuel.Tests.Match;

public class DealTests
{
    static GameState Shuffled(int seed)
    {
        var s = new GameState();
        s.GenerateGame(new Random(seed));
        return s;
    }

    [Fact]
    public void StandardDealAlternatesBetweenThePlayersDecks()
    {
        var s = Shuffled(3);
        var d = s.startingDeck.ToList();
        var board = new MatchBoard(s) { logMoves = false };
        for (int i = 0; i < 4; i++) Assert.Equal(new[] { d[i] }, board.Stack(i).cards);
        Assert.Equal(Enumerable.Range(0, 24).Select(k => d[4 + 2 * k]), board.Stack(P1Deck).cards);
        Assert.Equal(Enumerable.Range(0, 24).Select(k => d[5 + 2 * k]), board.Stack(P2Deck).cards);
        Assert.Equal(d[50], board.Stack(P1Deck).topCard);
        Assert.Equal(d, s.startingDeck);
    }

    [Fact]
    public void BonusLevelDealsOneCardToTheOpponentsPileAndTheRestToPlayerOne()
    {
        var s = Shuffled(4);
        var d = s.startingDeck.ToList();
        var board = new MatchBoard(s, true, MatchMode.BonusLevel) { logMoves = false };
        Assert.Equal(new[] { d[4] }, board.Stack(P2Discard).cards);
        Assert.Equal(d.Skip(5), board.Stack(P1Deck).cards);
        Assert.Equal(d[51], board.Stack(P1Deck).topCard);
        Assert.Equal(0, board.Stack(P2Deck).count);
    }

    [Fact]
    public void SinglePlayerDealMovesHighCardsToTheFrontInReverseOrder()
    {
        var s = new GameState();
        // Tableau 2C 2D 2H 2S, then the remainder 3C KC 5C 9C followed by every other card.
        var front = new[] { "2C", "2D", "2H", "2S", "3C", "KC", "5C", "9C" }.Select(C).ToList();
        s.startingDeck = front.Concat(Enumerable.Range(0, 52).Except(front)).ToList();
        var remainder = s.startingDeck.Skip(4).ToList();
        var highs = remainder.Where(c => CardTable.Get(c).value >= 9).Reverse();
        var expected = highs.Concat(remainder.Where(c => CardTable.Get(c).value < 9)).ToList();

        var board = new MatchBoard(s, true, MatchMode.SinglePlayer) { logMoves = false };

        Assert.Equal(expected, s.startingDeck.Skip(4));
        var order = s.startingDeck.Skip(4).ToList();
        Assert.True(order.IndexOf(C("9C")) < order.IndexOf(C("KC")));
        Assert.True(order.IndexOf(C("3C")) < order.IndexOf(C("5C")));
        Assert.Equal(new[] { expected[0] }, board.Stack(P2Discard).cards);
        Assert.Equal(expected.Skip(1), board.Stack(P1Deck).cards);
    }

    [Fact]
    public void TutorialDealsOnlyItsLists()
    {
        var s = new GameState();
        s.startingDeck = Enumerable.Range(0, 52).ToList();
        s.pileCardsTutorial = new() { C("9S"), C("8H"), C("KC") };
        s.firstPlayerStartingCardsTutorial = new() { C("AH"), C("2H") };
        s.secondPlayerStartingCardsTutorial = new() { C("3D") };
        var board = new MatchBoard(s, true, MatchMode.Tutorial) { logMoves = false };
        Assert.Equal("Foundations: - - - - | Tableau: 9S / 8H / KC / - | P1 deck: 2 | P1 discard: - | P1 hand: - - - " +
                     "| P2 deck: 1 | P2 discard: - | P2 hand: - - - | turn 0", board.ToString());
        Assert.Equal(C("2H"), board.Stack(P1Deck).topCard);
        Assert.Equal(3, board.botDifficulty);
    }

    [Fact]
    public void DamagedStartingDeckDealsItsValidCardsOnly()
    {
        var s = new GameState { startingDeck = new() { 0, 1, 1, 99, -3, 2, 3, 4, 5 } };
        var board = new MatchBoard(s) { logMoves = false };
        Assert.Equal(6, board.allStacksNetwork.Sum(x => x.count));
        Assert.Equal(new[] { 0 }, board.Stack(T0).cards);
    }
}
