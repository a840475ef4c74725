namespace TableauDuel.Load.Tests;

/// <summary>The ledger's bookkeeping: a match is checked only once both boards saw it finished, and then kept as counts.</summary>
public class LedgerTests
{
    [Fact]
    public void A_match_both_boards_saw_finished_is_ready_and_then_kept_as_its_count_and_hash()
    {
        var ledger = new Ledger();
        int[] moves = [Ledger.Pack(3, 9, false), Ledger.Pack(20, 14, true), Ledger.Pack(7, 0, false)];
        ledger.Observe(1, "g", 0, moves);
        ledger.Observe(2, "g", 0, moves[..2]);
        // One board, the same board twice, or a board short of the ledger's moves: not yet.
        ledger.Finished(1, "g", 3);
        ledger.Finished(1, "g", 3);
        ledger.Finished(2, "g", 2);
        Assert.Empty(ledger.ReadyToCheck());
        ledger.Finished(2, "g", 3);
        var (id, held) = Assert.Single(ledger.ReadyToCheck());
        Assert.Equal("g", id);
        Assert.Equal(moves, held);

        ledger.MarkChecked("g", new Ledger.Checked(3, Ledger.Hash(moves), "u1", "u2"));
        Assert.Empty(ledger.Snapshot());
        Assert.Equal((1, 3L, 3, 0), (ledger.matches, ledger.moves, ledger.Count("g"), ledger.held));
        // A fresh client replaying the finished match adds nothing and is no conflict.
        ledger.Observe(3, "g", 0, [Ledger.Pack(1, 1, false)]);
        Assert.Equal((1, 3L, 0), (ledger.matches, ledger.moves, ledger.conflicts));
        Assert.Equal(["g"], ledger.GameIds());
    }

    [Fact]
    public void The_hash_tells_order_and_length_apart()
    {
        int a = Ledger.Pack(1, 2, false), b = Ledger.Pack(2, 1, false);
        Assert.NotEqual(Ledger.Hash([a, b]), Ledger.Hash([b, a]));
        Assert.NotEqual(Ledger.Hash([a]), Ledger.Hash([a, a]));
        Assert.Equal(Ledger.Hash([a, b]), Ledger.Hash(new List<int> { a, b }));
    }
}
