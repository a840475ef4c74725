using System.Numerics;
using TableauDuel.Match;
using TableauDuel.Match.Board;
using TableauDuel.Platform;
using TableauDuel.Tests.Match.Board;
using static TableauDuel.Tests.Match.Board.BoardRig;

namespace TableauDuel.Tests.Match.Hints;

public class HintUndoTests
{
    /// <summary>A board on the local player's turn with some deck cards on both sides, so nobody has won.</summary>
    static (BoardRig rig, LocalBoardStock stock) Board(params (int stack, string[] cards)[] more)
    {
        var rig = new BoardRig();
        var stacks = new List<(int, string[])>(more)
        {
            (rig.LocalDeck, ["2C", "3C"]),
            (rig.game.opponentDeckStack.stackId, ["2D", "3D"]),
        };
        rig.Position(stacks.ToArray());
        var stock = new LocalBoardStock();
        rig.game.account = stock;
        return (rig, stock);
    }

    const int Hand0 = BoardFixture.P1Hand0;

    static (BoardRig rig, LocalBoardStock stock) AceInHand() => Board((Hand0, ["AH"]));

    // Nothing fits anywhere: tableau tops take no black five, no tableau card moves, the opponent's king takes nothing.
    static (BoardRig, LocalBoardStock) DiscardOnly() =>
        Board((Hand0, ["5C"]), (T0, ["9H"]), (T1, ["9D"]), (T2, ["JH"]), (T3, ["QD"]), (BoardFixture.P2Discard, ["KH"]));

    [Fact]
    public void PaidHintMarksTheCardAndItsPlaceAndCostsOne()
    {
        var (rig, stock) = AceInHand();
        rig.game.RequestHint();

        Assert.True(rig.game.hintShowing);
        Assert.Equal(2, stock.GetInt(BoardAccountFields.hint));
        var ace = rig.Card("AH");
        Assert.NotNull(ace.sceneObject.FindChild("HintSourceFX"));
        Assert.Same(ace.sceneObject.FindChild("HintSourceFX"), ace._particleEffectDeactivateOnDrag);
        Assert.Contains(rig.game.foundationStacks, f => f.sceneObject.FindChild("HintDestFX") != null);

        // The move itself removes both effects.
        rig.game.MoveCardToStack(new MoveRequest(ace.cardid, F0));
        Assert.False(rig.game.hintShowing);
        Assert.Null(ace._particleEffectDeactivateOnDrag);
    }

    [Fact]
    public void HintWithNoStockShowsNothingAndOffersTheShop()
    {
        var (rig, stock) = AceInHand();
        stock.AddInt(BoardAccountFields.hint, -LocalBoardStock.StartingHints);
        int shopOpened = 0;
        rig.game.openShop = () => shopOpened++;

        rig.game.RequestHint();
        rig.host.Step();

        Assert.False(rig.game.hintShowing);
        Assert.False(rig.game._noHintsFoundController.showing);
        Assert.Equal(1, shopOpened);
        Assert.Equal(0, stock.GetInt(BoardAccountFields.hint));
    }

    [Fact]
    public void DiscardOnlyPositionShowsTheNoHintMessageForThreeSecondsAndSpendsNothing()
    {
        var (rig, stock) = DiscardOnly();
        Assert.False(rig.game.GetBestHintStacks(out var s, out var t));
        Assert.Null(s);
        Assert.Null(t);

        rig.game.RequestHint();
        Assert.False(rig.game.hintShowing);
        Assert.True(rig.game._noHintsFoundController.showing);
        Assert.Equal(LocalBoardStock.StartingHints, stock.GetInt(BoardAccountFields.hint));

        rig.host.StepSeconds(2.8f);
        Assert.True(rig.game._noHintsFoundController.showing);
        rig.host.StepSeconds(0.3f);
        Assert.False(rig.game._noHintsFoundController.showing);
    }

    public enum HintBefore { None, OnBoard, ClearedLongAgo }

    [Theory]
    [InlineData(HintBefore.None, 0, 4)]
    [InlineData(HintBefore.OnBoard, 0, 0)]
    [InlineData(HintBefore.ClearedLongAgo, 0, 4)]
    [InlineData(HintBefore.None, 1 | 8, 1 | 4 | 8)]   // bits learned before stay
    [InlineData(HintBefore.None, 4 | 32, 4 | 32)]     // a known kind changes nothing
    public void AMoveMadeWithoutARecentHintTeachesItsKind(HintBefore before, int maskBefore, int maskAfter)
    {
        var (rig, stock) = AceInHand();
        stock.SetInt(BoardAccountFields.delayedHintsLearned, maskBefore);
        if (before != HintBefore.None) rig.game.RequestHint();
        if (before == HintBefore.ClearedLongAgo)
        {
            rig.game.ClearHint();
            rig.host.StepSeconds(2.1f);
        }
        else rig.host.Step();

        Assert.True(rig.game.MoveCardToStack(new MoveRequest(rig.Card("AH").cardid, F0)));
        Assert.Equal(maskAfter, stock.GetInt(BoardAccountFields.delayedHintsLearned));
    }

    [Fact]
    public void HintShownWithinTwoSecondsBeforeTheMoveTeachesNothing()
    {
        var (rig, stock) = AceInHand();
        rig.game.RequestHint();
        rig.host.StepSeconds(1f);
        rig.game.ClearHint();
        rig.host.StepSeconds(0.5f);
        rig.game.MoveCardToStack(new MoveRequest(rig.Card("AH").cardid, F0));
        Assert.Equal(0, stock.GetInt(BoardAccountFields.delayedHintsLearned));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AfterSixIdleSecondsAFreeHintTeachesOnlyAnUnlearnedKind(bool alreadyLearned, bool hintExpected)
    {
        var (rig, stock) = AceInHand();
        if (alreadyLearned) stock.AddInt(BoardAccountFields.delayedHintsLearned, (int)DelayedHintType.HandToFoundation);

        rig.host.StepSeconds(5.5f);
        Assert.False(rig.game.hintShowing);
        rig.host.StepSeconds(0.7f);
        Assert.Equal(hintExpected, rig.game.hintShowing);
        Assert.Equal(LocalBoardStock.StartingHints, stock.GetInt(BoardAccountFields.hint));
        Assert.True(rig.game.delayedHintCount < 0);

        // One teaching hint per idle spell: without a move, none comes back.
        rig.game.ClearHint();
        rig.host.StepSeconds(7f);
        Assert.False(rig.game.hintShowing);
    }

    [Fact]
    public void UndoingATwoCardDragReturnsBothInOrderAndCostsOne()
    {
        var (rig, stock) = Board((Hand0, ["5D"]), (T2, ["KS", "QH", "JC"]), (T0, ["KC"]));

        var queen = rig.Card("QH");
        var grab = Centre(queen) - new Vector2(0, 42);
        rig.Drag(grab, grab + (Centre(rig.Card("KC")) - Centre(queen)) + new Vector2(0, 28));
        rig.Settle();
        Assert.Equal("KC QH JC", rig.Names(T0));
        Assert.Single(rig.game.undoMoves);

        rig.game.TakeBack();
        rig.Settle();

        Assert.Equal("KS QH JC", rig.Names(T2));
        Assert.Equal("KC", rig.Names(T0));
        var moves = rig.state.updates.moves;
        Assert.Equal(4, moves.Count);
        Assert.Equal((BoardFixture.C("QH"), T2, false), (moves[2].cardNum, moves[2].destStack, moves[2].stackMove));
        Assert.Equal((BoardFixture.C("JC"), T2, true), (moves[3].cardNum, moves[3].destStack, moves[3].stackMove));
        Assert.Equal(LocalBoardStock.StartingUndos - 1, stock.GetInt(BoardAccountFields.undo));
        Assert.Empty(rig.game.undoMoves);

        // Nothing left to take back: the button spends nothing.
        rig.game.TakeBack();
        Assert.Equal(LocalBoardStock.StartingUndos - 1, stock.GetInt(BoardAccountFields.undo));
    }

    [Fact]
    public void AfterADrawTheMovesOfThePreviousHandCannotBeTakenBack()
    {
        var (rig, stock) = AceInHand();
        var ace = rig.Card("AH");
        rig.Drag(Centre(ace), Centre(rig.game.foundationStacks[0]));
        rig.Settle();
        Assert.Equal("AH", rig.Names(F0));
        Assert.Single(rig.game.undoMoves);

        rig.game.DrawCards();
        rig.Settle();
        Assert.Empty(rig.game.undoMoves);
        int moves = rig.state.updates.moves.Count;

        rig.game.TakeBack();
        rig.Settle();
        Assert.Equal("AH", rig.Names(F0));
        Assert.Equal(moves, rig.state.updates.moves.Count);
        Assert.Equal(LocalBoardStock.StartingUndos, stock.GetInt(BoardAccountFields.undo));
    }

    [Fact]
    public void HintsAndUndosOnAFinishedBoardDoNothingAndSpendNothing()
    {
        // The last two local cards: once both are on the foundation the local player has won.
        var rig = new BoardRig();
        rig.Position((rig.LocalHand(0), ["AH"]), (rig.LocalHand(1), ["2H"]), (rig.game.opponentDeckStack.stackId, ["2D", "3D"]));
        var stock = new LocalBoardStock();
        rig.game.account = stock;
        int shopOpened = 0;
        rig.game.openShop = () => shopOpened++;
        rig.Drag(Centre(rig.Card("AH")), Centre(rig.game.foundationStacks[0]));
        rig.Settle();
        rig.game.RecordUndoableMove([rig.Card("AH")], rig.LocalHand(0), F0);
        rig.Drag(Centre(rig.Card("2H")), Centre(rig.game.foundationStacks[0]));
        rig.Settle();
        Assert.True(rig.game.matchOver);
        int moves = rig.state.updates.moves.Count;

        rig.game.RequestHint();
        rig.game.GetHint(true);
        rig.game.TakeBack();
        rig.host.StepSeconds(7f);

        Assert.False(rig.game.hintShowing);
        Assert.False(rig.game._noHintsFoundController.showing);
        Assert.Equal(moves, rig.state.updates.moves.Count);
        Assert.Equal((LocalBoardStock.StartingHints, LocalBoardStock.StartingUndos, 0),
            (stock.GetInt(BoardAccountFields.hint), stock.GetInt(BoardAccountFields.undo), shopOpened));
    }

    [Fact]
    public void TakingBackADiscardTakesBackTheDiscard()
    {
        // 5S can go to the local discard pile or onto the red six; AH to a foundation.
        var (rig, _) = Board((Hand0, ["5S"]), (BoardFixture.P1Hand1, ["AH"]), (T0, ["6H"]));
        rig.Drag(Centre(rig.Card("5S")), Centre(rig.game.localPlayerDiscardStack));
        rig.Settle();
        Assert.True(rig.model.haveDiscarded);

        Assert.True(rig.game.TakeBack(free: true));
        rig.Settle();
        Assert.Equal("5S", rig.Names(Hand0));
        Assert.False(rig.model.haveDiscarded);

        // Emptying the hand without a discard now leaves the turn where it is.
        rig.Drag(Centre(rig.Card("5S")), Centre(rig.game.tableauStacks[0]));
        rig.Drag(Centre(rig.Card("AH")), Centre(rig.game.foundationStacks[0]));
        rig.Settle();
        Assert.Equal(("6H 5S", "AH"), (rig.Names(T0), rig.Names(F0)));
        Assert.True(rig.game.localPlayerTurn);
    }

    [Fact]
    public void PlayUndoPlayCountsOneComboMove()
    {
        var (rig, _) = Board((Hand0, ["5S"]), (BoardFixture.P1Hand1, ["9C"]), (T0, ["6H"]));
        var me = rig.model.localPlayerInfo;
        for (int round = 0; round < 2; round++)
        {
            rig.Drag(Centre(rig.Card("5S")), Centre(rig.game.tableauStacks[0]));
            rig.Settle();
            Assert.Equal("6H 5S", rig.Names(T0));
            if (round == 0) Assert.True(rig.game.TakeBack(free: true));
            rig.Settle();
        }
        Assert.Equal((1, 1, 0), (me.currentCombo, me.longestCombo, me.numCombos));
        Assert.Equal((0, 1), (rig.model.playerComboCount, rig.model.playerComboLength));
    }
}
