using TableauDuel.Match;

namespace TableauDuel.Tests.Match;

/// <summary>Builds small boards by hand: every stack empty, then the cards a test names.</summary>
static class BoardFixture
{
    public const int T0 = 0, T1 = 1, T2 = 2, T3 = 3, F0 = 4, F1 = 5, F2 = 6, F3 = 7;
    public const int P1Deck = 8, P1Discard = 9, P1Hand0 = 10, P1Hand1 = 11, P1Hand2 = 12;
    public const int P2Deck = 13, P2Discard = 14, P2Hand0 = 15, P2Hand1 = 16, P2Hand2 = 17;

    /// <summary>Card id from a short name: "9S", "10H", "AD", "QC".</summary>
    public static int C(string name)
    {
        var suit = name[^1] switch { 'C' => CardSuit.Clubs, 'D' => CardSuit.Diamonds, 'H' => CardSuit.Hearts, 'S' => CardSuit.Spades, _ => throw new ArgumentException(name) };
        var v = name[..^1] switch { "A" => 1, "J" => 11, "Q" => 12, "K" => 13, var n => int.Parse(n) };
        return CardTable.IdOf(suit, v);
    }

    public static MatchBoard Empty(bool isPlayerOne = true, bool againstBot = true, bool timed = false, MatchMode mode = MatchMode.Standard)
    {
        var state = new GameState { againstBot = againstBot, timed = timed };
        state.firstPlayer.id = "p1";
        state.secondPlayer.id = againstBot ? "" : "p2";
        state.GenerateGame(new Random(1));
        var board = new MatchBoard(state, isPlayerOne, mode) { logMoves = false };
        foreach (var s in board.allStacksNetwork) s.Clear();
        return board;
    }

    public static MatchBoard Put(this MatchBoard board, int stack, params string[] cards)
    {
        foreach (var c in cards) board.Stack(stack).AssignCard(C(c));
        return board;
    }

    public static string Names(this MatchBoard board, int stack) => MatchBoard.CardsText(board.Stack(stack).cards);
}
