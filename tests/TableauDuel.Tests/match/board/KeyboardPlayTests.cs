using TableauDuel.Match;
using TableauDuel.Match.Board;
using TableauDuel.Platform;
using static TableauDuel.Tests.Match.Board.BoardRig;

namespace TableauDuel.Tests.Match.Board;

/// <summary>The board played with keys only: the pointer never moves or presses.</summary>
public class KeyboardPlayTests
{
    static void Press(BoardRig rig, Key k, bool control = false)
    {
        if (control) rig.host.inputState.held.Add(Key.LeftControl);
        rig.host.inputState.held.Add(k);
        rig.host.Step();
        rig.host.inputState.held.Remove(k);
        rig.host.inputState.held.Remove(Key.LeftControl);
        rig.host.Step();
    }

    static readonly Key[] Digits = [Key.Alpha0, Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6, Key.Alpha7, Key.Alpha8, Key.Alpha9];

    /// <summary>Selects a stack the way a player would: its number key, then arrows for the foundations.</summary>
    static void Select(BoardRig rig, CardStack stack)
    {
        var keys = rig.game.keyboard!;
        int digit = stack.role switch
        {
            StackRole.Tableau => 1 + stack.roleIndex,
            StackRole.LocalHand => 5 + stack.roleIndex,
            StackRole.LocalDiscard => 8,
            StackRole.OpponentDiscard => 9,
            _ => 0,
        };
        Press(rig, Digits[digit]);
        for (int i = 0; i < 8 && keys.selectedStack != stack.stackId; i++) Press(rig, Key.Right);
        Assert.Equal(stack.stackId, keys.selectedStack);
    }

    /// <summary>One move of the local player chosen by the hint search, made with keys; false when none was made.</summary>
    static bool PlayOneMove(BoardRig rig, Random rng)
    {
        var game = rig.game;
        var keys = game.keyboard!;
        int before = game.state.updates.moves.Count;
        if (game.clickableCardId >= 0)
        {
            Press(rig, Key.D);
            return game.state.updates.moves.Count > before;
        }
        if (!game.model!.GetBestHintMove(game.bot!.hardestConfig, rng, out int card, out _, out int target) || target < 0)
        {
            // Nothing useful: discard the first hand card.
            var hand = game.localPlayerHandStacks.First(s => s.count > 0);
            card = hand.cards[^1];
            target = game.localPlayerDiscardStack.stackId;
        }
        var source = game.StackOfCard(card)!;
        Select(rig, source);
        Press(rig, Key.Space);
        while (keys.heldCard != card && keys.heldCard >= 0 && source.cards.IndexOf(keys.heldCard) > source.cards.IndexOf(card)) Press(rig, Key.Up);
        Assert.Equal(card, keys.heldCard);
        Select(rig, game.allStacksNetwork[target]);
        Press(rig, Key.Return);
        return game.state.updates.moves.Count > before;
    }

    [Fact]
    public void AWholeMatchAgainstTheComputerIsPlayedWithKeysOnly()
    {
        var rig = new BoardRig(againstBot: true, difficulty: 1);
        var rng = new Random(5);
        var pointer = rig.host.inputState.pointer;
        int localMoves = 0, frames = 0;
        while (!rig.game.matchOver && frames++ < 60000)
        {
            if (rig.game.localPlayerTurn && !rig.game.animationsProcessing)
            {
                Assert.True(PlayOneMove(rig, rng), "a keyboard move was refused");
                localMoves++;
            }
            else rig.host.Step();
        }
        Assert.True(rig.game.matchOver, "the match did not end");
        Assert.True(localMoves > 10);
        Assert.Equal(pointer, rig.host.inputState.pointer);
        Assert.False(rig.host.inputState.pointerHeld);
        // Moves made with keys are ordinary recorded moves: a replay of the record reaches the same board.
        rig.Settle();
        var replayed = new MatchReplay(rig.state).BoardAt(rig.state.updates.moves.Count, true);
        for (int i = 0; i < replayed.numStacks; i++) Assert.Equal(rig.model.Stack(i).cards, replayed.Stack(i).cards);
    }

    [Fact]
    public void KeysPickUpARunPutItBackTakeAMoveBackAndRefuseAnIllegalDrop()
    {
        var rig = new BoardRig();
        rig.Position((T0, ["KS", "QH", "JS"]), (T1, ["KD"]), (rig.LocalHand(0), ["5C"]), (rig.LocalHand(1), ["9D"]),
            (rig.LocalDeck, ["2C", "3C"]), (rig.game.opponentDeckStack.stackId, ["2D"]));
        var keys = rig.game.keyboard!;
        Assert.False(keys.active);

        // Tableau 1: Space holds the top card, Up adds the queen beneath it; Esc puts them back.
        Press(rig, Key.Alpha1);
        Press(rig, Key.Space);
        Assert.Equal(BoardFixture.C("JS"), keys.heldCard);
        Press(rig, Key.Up);
        Assert.Equal(BoardFixture.C("QH"), keys.heldCard);
        Assert.True(rig.Card("JS").visuals.highlighted && rig.Card("QH").visuals.highlighted);
        Press(rig, Key.Escape);
        Assert.Equal(-1, keys.heldCard);
        Assert.False(rig.Card("JS").visuals.highlighted);

        // The queen of hearts with the jack onto the king of diamonds: red on red, refused, nothing moves.
        Press(rig, Key.Space);
        Press(rig, Key.Up);
        Press(rig, Key.Alpha2);
        Press(rig, Key.Space);
        Assert.Equal("KS QH JS", rig.Names(T0));
        Assert.Empty(rig.state.updates.moves);

        // Hand slot 1 to the discard pile (8) with Enter.
        Press(rig, Key.Alpha5);
        Press(rig, Key.Space);
        Press(rig, Key.Alpha8);
        Press(rig, Key.Return);
        rig.Settle();
        Assert.Equal("5C", rig.Names(rig.LocalDiscard));
        Assert.Single(rig.state.updates.moves);

        // Ctrl+Z takes it back.
        int undos = rig.game.undoStock;
        Press(rig, Key.Z, control: true);
        rig.Settle();
        Assert.Equal("5C", rig.Names(rig.LocalHand(0)));
        Assert.Equal(undos - 1, rig.game.undoStock);
    }
}
