using TableauDuel.Match;
using static TableauDuel.Tests.Match.BoardFixture;

namespace TableauDuel.Tests.Match;

public class CardLookupTests
{
    static (int stack, int position) Scan(MatchBoard board, int card)
    {
        for (int i = 0; i < board.numStacks; i++)
        {
            int p = board.Stack(i).cards.IndexOf(card);
            if (p >= 0) return (i, p);
        }
        return (-1, -1);
    }

    static void AssertLookupsAgree(MatchBoard board)
    {
        for (int c = 0; c < CardTable.NumCards; c++)
            Assert.Equal(Scan(board, c), (board.FindCard(c, out int p), p));
    }

    [Fact]
    public void RememberedPositionsFollowMovesRunsRefillsAndListsChangedBehindTheBoard()
    {
        // A whole match: draws, runs carried between tableau stacks, deck refills and the match end.
        var catalog = BotDifficultyCatalog.BuiltIn();
        SimulateCommand.PlayMatch(7, catalog[2], catalog[0], 2000, catalog, false, out var played);
        var record = played.state;
        var board = new MatchBoard(new GameState { startingDeck = record.startingDeck, againstBot = true }, true, MatchMode.Standard, "player-one") { logMoves = false };
        for (int i = 0; i < record.updates.moves.Count; i++)
        {
            board.state.updates.moves.Add(record.updates.moves[i]);
            board.ExecuteMoveInternal(record.updates.moves[i], i);
            AssertLookupsAgree(board);
        }

        // Lists edited directly (as a test fixture or the bonus draw does) and a look-ahead run move.
        var b = Empty().Put(T0, "9S", "8H", "7C").Put(T1, "10D").Put(P1Deck, "2C", "3C", "4C");
        AssertLookupsAgree(b);
        b.Stack(P1Deck).cards.Remove(C("2C"));
        b.Stack(P1Deck).AssignCard(C("2C"));
        var undo = b.SimulateMove(new GameMove(C("9S"), T1));
        AssertLookupsAgree(b);
        b.SimulateMove(undo!);
        AssertLookupsAgree(b);
        Assert.Equal(-1, b.FindStackWithCard(-3));
        Assert.Equal(-1, b.FindStackWithCard(C("KD")));
    }
}
