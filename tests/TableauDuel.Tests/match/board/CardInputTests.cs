using System.Numerics;
using TableauDuel.Match;
using TableauDuel.Match.Board;
using static TableauDuel.Tests.Match.Board.BoardRig;

namespace TableauDuel.Tests.Match.Board;

public class CardInputTests
{
    static BoardRig WithHand(string hand, params (int stack, string[] cards)[] more)
    {
        var rig = new BoardRig();
        var stacks = new List<(int, string[])>(more)
        {
            (rig.LocalHand(0), [hand]),
            (rig.LocalDeck, ["2C", "3C"]),
            (rig.game.opponentDeckStack.stackId, ["2D", "3D"]),
        };
        return rig.Position(stacks.ToArray());
    }

    /// <summary>Drops the hand card where it overlaps T1 more than T0 (after its pick-up shrink has finished).</summary>
    static void DropBetweenT0AndT1(BoardRig rig, string card, out List<int> candidates)
    {
        var from = Centre(rig.Card(card));
        var t0 = Centre(rig.game.tableauStacks[0]);
        var to = new Vector2(t0.X + 58, t0.Y);
        rig.Drag(from, to, release: false);
        rig.host.Step(20);
        candidates = rig.Card(card).FindStacksOverlapping();
        rig.Up(to);
    }

    [Theory]
    // Both take the card: the larger overlap (T1) wins.
    [InlineData("9C", T1)]
    // T1 overlaps more but refuses, so the next candidate (T0) takes it.
    [InlineData("5C", T0)]
    public void DropTriesStacksInOrderOfOverlap(string t1Top, int expected)
    {
        var rig = WithHand("8H", (T0, ["9S"]), (T1, [t1Top]));
        DropBetweenT0AndT1(rig, "8H", out var candidates);

        Assert.Equal(T1, candidates[0]);
        Assert.Contains(T0, candidates);
        Assert.DoesNotContain(rig.LocalDiscard, candidates);
        Assert.EndsWith("8H", rig.Names(expected));
        Assert.Equal("", rig.Names(rig.LocalHand(0)));
        rig.host.Step();
        Assert.Same(rig.game.tableauStacks[expected].sceneObject, rig.Card("8H").sceneObject.parent);
    }

    [Fact]
    public void RefusedDropSnapsBackToItsSlot()
    {
        var rig = WithHand("8H", (T0, ["5C"]));
        var from = Centre(rig.Card("8H"));
        rig.Drag(from, Centre(rig.game.tableauStacks[0]));
        rig.host.Step(2);

        var card = rig.Card("8H");
        Assert.Empty(rig.state.updates.moves);
        Assert.Equal("8H", rig.Names(rig.LocalHand(0)));
        Assert.Same(rig.game.localPlayerHandStacks[0].sceneObject, card.sceneObject.parent);
        Assert.Equal(Vector2.Zero, card.rectTransform.anchoredPosition);
        Assert.False(card.dragging);
        rig.host.Step(30);
        Assert.Equal(1f, card.rectTransform.localScale.X, 3);
    }

    [Fact]
    public void RefusedDropSaysWhyAboveTheCardUntilTheNextPickUp()
    {
        var rig = WithHand("8H", (T0, ["5C"]), (F0, ["AS"]));
        rig.Drag(Centre(rig.Card("8H")), Centre(rig.game.foundationStacks[0]));
        rig.host.Step(2);
        var note = rig.game.refusalNote!;
        Assert.True(note.showing);
        Assert.Equal("Only the next card of the same suit goes on a foundation", note.text);
        // Above the foundation the card was dropped on, not somewhere else on the board.
        var at = BoardRig.Centre(note.line);
        var foundation = Centre(rig.game.foundationStacks[0]);
        Assert.True(at.Y < foundation.Y && foundation.Y - at.Y < 150 && Math.Abs(at.X - foundation.X) < 300, $"note at {at}, foundation at {foundation}");

        rig.Drag(Centre(rig.Card("8H")), Centre(rig.game.tableauStacks[0]));
        rig.host.Step(2);
        Assert.Equal("On the tableau: one lower, in the other colour", note.text);
        rig.host.Step((int)(RefusalNote.ShowSeconds * 60) + 5);
        Assert.False(note.showing);
    }

    [Fact]
    public void DraggingATableauCardCarriesTheCardsAboveIt()
    {
        var rig = WithHand("KS", (T0, ["10S", "9H", "8C", "7D", "6S"]), (T1, ["9D"]));
        var third = rig.Card("8C");
        // Grab the visible strip of the third card of the fan.
        var grab = Centre(third) - new Vector2(0, 42);
        var delta = Centre(rig.game.tableauStacks[1]) - Centre(third);
        rig.Drag(grab, grab + delta);

        Assert.Equal("10S 9H", rig.Names(T0));
        Assert.Equal("9D 8C 7D 6S", rig.Names(T1));
        var moves = rig.state.updates.moves;
        Assert.Equal(new[] { false, true, true }, moves.Select(m => m.stackMove));
        Assert.All(moves, m => Assert.Equal(T1, m.destStack));
        var undo = Assert.Single(rig.game.undoMoves);
        Assert.Equal(new[] { "8C", "7D", "6S" }, undo.cards.Select(c => CardTable.Get(c.cardid).ShortName));
        Assert.Equal((T0, T1), (undo.sourceStack, undo.targetStack));
    }

    [Theory]
    [InlineData("AH", 1, true)]     // a quick tap sends the ace to the first empty foundation
    [InlineData("5C", 1, false)]    // no foundation takes it: nothing happens
    [InlineData("AH", 20, false)]   // a long press is a plain click, not a tap to the foundation
    public void TapOnAHandCard(string card, int heldFrames, bool goesToFoundation)
    {
        var rig = WithHand(card);
        var at = Centre(rig.Card(card));
        rig.Down(at);
        rig.host.Step(heldFrames - 1);
        rig.Up(at);

        if (!goesToFoundation)
        {
            Assert.Empty(rig.state.updates.moves);
            return;
        }
        Assert.Equal(card, rig.Names(F0));
        Assert.True(rig.game.animating, "the tapped card flies to the foundation");
        Assert.True(rig.Card(card).visuals.flying);
        rig.Settle();
        Assert.Same(rig.game.foundationStacks[0].sceneObject, rig.Card(card).sceneObject.parent);
        Assert.Equal(Vector2.Zero, rig.Card(card).rectTransform.anchoredPosition);
        Assert.Empty(rig.game.undoMoves);
    }

    [Fact]
    public void TappingTheDeckCardDrawsAHandOnlyWhenTheHandIsEmpty()
    {
        var rig = new BoardRig();
        rig.Position((rig.LocalDeck, ["2C", "3C", "4C", "5C", "6C"]), (rig.LocalHand(1), ["KD"]), (rig.game.opponentDeckStack.stackId, ["2D"]));
        var deckTop = rig.Card("6C");
        Assert.Equal(-1, rig.game.clickableCardId);
        rig.Tap(Centre(deckTop));
        Assert.Empty(rig.state.updates.moves);

        rig.Position((rig.LocalDeck, ["2C", "3C", "4C", "5C", "6C"]), (rig.game.opponentDeckStack.stackId, ["2D"]));
        Assert.Equal(deckTop.cardid, rig.game.clickableCardId);
        rig.Tap(Centre(deckTop));
        Assert.Equal(3, rig.state.updates.moves.Count);
        rig.Settle();
        Assert.Equal(new[] { "6C", "5C", "4C" }, Enumerable.Range(0, 3).Select(i => rig.Names(rig.LocalHand(i))));
        Assert.Equal("2C 3C", rig.Names(rig.LocalDeck));
        Assert.Equal(3, rig.game.localPlayerInfo.animationsPlayed);
        Assert.All(Enumerable.Range(0, 3), i => Assert.Same(rig.game.localPlayerHandStacks[i].sceneObject, rig.game.localPlayerHandStacks[i].topCard!.sceneObject.parent));
        Assert.False(rig.Card("6C").visuals.faceDown);
        Assert.True(rig.Card("3C").visuals.faceDown);
    }

    [Fact]
    public void NothingCanBePickedUpOnTheOpponentsTurn()
    {
        // Player two's board against a person: turn 0 belongs to the opponent.
        var rig = new BoardRig(isPlayerOne: false, againstBot: false);
        rig.Position((T0, ["9S"]), (rig.LocalHand(0), ["8H"]), (rig.LocalDeck, ["2C"]), (rig.game.opponentDeckStack.stackId, ["2D"]));
        Assert.False(rig.game.localPlayerTurn);
        Assert.All(rig.game.playingCards, c => Assert.False(c.canBeDragged));

        var card = rig.Card("8H");
        rig.Drag(Centre(card), Centre(rig.game.tableauStacks[0]), release: false);
        Assert.False(card.dragging);
        Assert.Same(rig.game.localPlayerHandStacks[0].sceneObject, card.sceneObject.parent);
        rig.Up(Centre(rig.game.tableauStacks[0]));
        Assert.Empty(rig.state.updates.moves);
        Assert.Equal("9S", rig.Names(T0));
    }
}

public class PointerMatchTests
{
    /// <summary>
    /// A whole match against the computer where every local move is made with the pointer: the
    /// strongest search picks the move, and the test drags or taps it on screen like a person.
    /// </summary>
    [Theory]
    [InlineData(1, 11)]
    [InlineData(2, 13)]
    [InlineData(3, 12)]
    [InlineData(4, 14)]
    public void WholeMatchIsPlayableWithThePointer(int difficulty, int seed)
    {
        var record = new TableauDuel.Match.GameState { againstBot = true, botDifficulty = difficulty };
        record.firstPlayer.id = "p1";
        record.GenerateGame(new Random(seed));
        var rig = new BoardRig(record: record, frameTime: 1f / 30f);
        var model = rig.model;
        var rng = new Random(seed);
        var hardest = TableauDuel.Match.BotDifficultyCatalog.BuiltIn()[^1];
        int pointerMoves = 0;

        while (!model.matchOver && rig.state.updates.moves.Count < 700)
        {
            Assert.True(rig.host.StepUntil(() => model.matchOver || (rig.game.localPlayerTurn && !rig.game.animationsProcessing), 3000),
                "the local turn never came back");
            rig.host.Step();
            if (model.matchOver) break;
            int before = rig.state.updates.moves.Count;
            int clickable = rig.game.clickableCardId;
            string what;
            if (clickable != -1)
            {
                what = "draw";
                rig.Tap(Centre(rig.game.playingCards[clickable]));
            }
            else
            {
                var available = rig.game.localPlayerHandStacks.Where(s => s.count > 0).Select(s => s.cards[^1]).ToList();
                var extra = new List<int>();
                bool useful = TableauDuel.Match.SolBot.CalculateBestMove(model, hardest, rng, available, out int card, out int target, extra, true);
                if (!useful || model.haveDiscarded)
                {
                    if (model.haveDiscarded || card < 0) card = available[0];
                    target = rig.LocalDiscard;
                }
                what = $"{TableauDuel.Match.CardTable.Get(card).ShortName} -> {target}";
                var pc = rig.game.playingCards[card];
                var src = pc.parentStack!;
                bool covered = src.cards[^1] != card;
                var grab = Centre(pc) - (covered ? new System.Numerics.Vector2(0, 44) : default);
                var dest = rig.game.allStacksNetwork[target];
                var aim = dest.count > 0 ? Centre(rig.game.playingCards[dest.cards[^1]]) : Centre(dest);
                rig.Drag(grab, grab + (aim - Centre(pc)), steps: 4, release: false);
                rig.host.Step(8);
                rig.Up(grab + (aim - Centre(pc)));
            }
            Assert.True(rig.state.updates.moves.Count > before, $"pointer move refused: {what} on {model}");
            pointerMoves++;
        }
        Assert.True(pointerMoves > 20, "too few moves were made with the pointer");
        if (model.matchOver)
        {
            rig.Settle(3000);
            Assert.True(rig.game.hud.victory.activeSelf ^ rig.game.hud.defeat.activeSelf);
        }
    }
}
