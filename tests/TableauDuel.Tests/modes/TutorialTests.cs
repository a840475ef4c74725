using TableauDuel.Match;
using TableauDuel.Match.Board;
using TableauDuel.Modes;
using static TableauDuel.Tests.Modes.ModeRig;

namespace TableauDuel.Tests.Modes;

public sealed class TutorialTests
{
    // Player one draws 8H AC 2D; the opponent's deck is 3S 4S 5S.
    static readonly string[] Pile = ["9S", "10H", "4C", "KD"];
    static readonly string[] PlayerDeck = ["8H", "AC", "2D"];
    static readonly string[] OpponentDeck = ["3S", "4S", "5S"];

    static TutorialScript Fixture(params TutorialStepContent[] afterDraw) =>
        Script(Pile, PlayerDeck, OpponentDeck, [Step("8H"), .. afterDraw]);

    static (ModeRig rig, TutorialController t) Drawn(params TutorialStepContent[] afterDraw)
    {
        var rig = new ModeRig();
        var t = rig.Tutorial(Fixture(afterDraw));
        rig.host.StepSeconds(0.2f);
        // The opening messages cover the board until both are read.
        t.FirstInfo();
        t.FirstInfo();
        rig.game.DrawCards();
        rig.Settle();
        return (rig, t);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void TheSkipButtonShowsAfterATenthOfASecondOnlyToAPlayerWithAWin(int wins, bool shown)
    {
        var rig = new ModeRig();
        var t = rig.Tutorial(Fixture(), wins);
        Assert.True(t.skipButton!.activeSelf);
        Assert.False(t._firstInfoMessage1!.activeSelf);
        rig.host.StepSeconds(0.15f);
        Assert.True(t._firstInfoMessage1.activeSelf);
        Assert.Equal(shown, t.skipButton.activeSelf);
        Assert.Equal(TutorialController.StartEvent, Assert.Single(rig.events));
        // Skipping leaves the match the way leaving any match does.
        t.skipButton.GetComponent<TableauDuel.Platform.Button>()!.onClick.Invoke();
        Assert.Equal("left", rig.events[^1]);
    }

    [Fact]
    public void TheDealIsTheAuthoredOneWithEachDeckTopFirst()
    {
        var rig = new ModeRig();
        rig.Tutorial(Fixture());
        Assert.Equal("9S", rig.Names(0));
        Assert.Equal("KD", rig.Names(3));
        Assert.Equal(rig.Id("8H"), rig.model.Stack(rig.model.DeckIndex(0)).topCard);
        Assert.Equal("2D AC 8H", rig.Names(rig.model.DeckIndex(0)));
        Assert.Equal("5S 4S 3S", rig.Names(rig.model.DeckIndex(1)));
        Assert.Equal(52 - 10, rig.game.playingCards.Count(c => rig.model.FindStackWithCard(c.cardid) < 0));
    }

    [Theory]
    [InlineData(new[] { "9S", "10H" }, new[] { "9S", "10H", "-", "-" })]
    [InlineData(new[] { "9S", "10H", "4C", "KD", "QC", "JD" }, new[] { "9S", "10H", "4C", "KD" })]
    public void APileListShorterOrLongerThanTheOpenStacksFillsWhatIsThere(string[] pile, string[] tableau)
    {
        var rig = new ModeRig();
        rig.Tutorial(Script(pile, PlayerDeck, OpponentDeck));
        Assert.Equal(tableau, Enumerable.Range(0, 4).Select(i => rig.model.Stack(i).count == 0 ? "-" : rig.Names(i)));
        if (pile.Length > 4) Assert.Equal(-1, rig.model.FindStackWithCard(rig.Id("QC")));
    }

    [Fact]
    public void WhileAStepIsCurrentOnlyItsMoveIsTakenEvenWhereTheRulesRefuseIt()
    {
        // Step 1: 8H onto the 10H, which the tableau rule refuses.
        var (rig, t) = Drawn(Step("8H", "tableau1"));
        var game = rig.game;
        Assert.True(rig.model.IsLegalMove(rig.Id("AC"), MatchBoard.FoundationStart, false));
        Assert.False(game.MoveCardToStack(new MoveRequest(rig.Card("AC").cardid, MatchBoard.FoundationStart)));
        Assert.False(game.MoveCardToStack(new MoveRequest(rig.Card("8H").cardid, 0)));
        Assert.False(rig.model.IsLegalMove(rig.Id("8H"), 1, false));
        Assert.True(game.MoveCardToStack(new MoveRequest(rig.Card("8H").cardid, 1)));
        Assert.Equal("10H 8H", rig.Names(1));
        // The computer's moves are not the step's business.
        Assert.True(rig.model.MoveCardToStack(new MoveRequest(rig.Id("2D"), 2, MoveOrigin.Computer)).made);
    }

    [Fact]
    public void ADropOntoAnyStackHoldingTheDestinationCardIsTaken()
    {
        // The step names the 9S (on tableau 0) and, as its stack, tableau 3.
        var (rig, _) = Drawn(Step("8H", "tableau3", "9S"));
        rig.Drag(Centre(rig.Card("8H").rectTransform), Centre(rig.Card("9S").rectTransform));
        Assert.Equal("9S 8H", rig.Names(0));
    }

    [Fact]
    public void AfterTheLastStepTheOrdinaryRulesApplyAgain()
    {
        var (rig, t) = Drawn(Step("AC", "foundation0"));
        rig.Tap(Centre(rig.Card("AC").rectTransform));
        rig.Settle();
        Assert.Null(t.currentHint);
        Assert.Null(rig.model.tutorialMoveRule);
        Assert.True(t._finalMessage!.activeSelf);
        Assert.True(t._sideMenu!.activeSelf);
        Assert.False(rig.game.MoveCardToStack(new MoveRequest(rig.Card("8H").cardid, 1)));
        Assert.True(rig.game.MoveCardToStack(new MoveRequest(rig.Card("8H").cardid, 0)));
    }

    [Fact]
    public void AStepWithNoDelayShowsOnTheFirstFrameAndOneWithADelayWhenItIsOver()
    {
        var (rig, t) = Drawn(Step("8H", "tableau0", delay: 0), Step("AC", "foundation0", delay: 1f));
        rig.host.Step();
        Assert.True(t.hints[1].shown);
        Assert.True(rig.game.MoveCardToStack(new MoveRequest(rig.Card("8H").cardid, 0)));
        rig.game.NextTutorialMove();
        rig.host.Step();
        Assert.False(t.hints[2].shown);
        rig.host.StepSeconds(0.9f);
        Assert.False(t.hints[2].shown);
        rig.host.StepSeconds(0.2f);
        Assert.True(t.hints[2].shown);
        Assert.NotNull(t.hints[2].sourceFXClone);
    }

    [Fact]
    public void TheStepHidesOnTheOpponentsTurnAndItsCountdownStartsAgain()
    {
        var rig = new ModeRig();
        var hint = new SceneObjectHint(rig, delay: 0.5f).hint;
        for (int i = 0; i < 40; i++) { hint.SetActive(true); rig.host.Step(); }
        Assert.True(hint.shown);
        hint.SetActive(false);
        Assert.False(hint.shown);
        Assert.Equal(0.5f, hint._delayLeft);
        hint.SetActive(true);
        Assert.False(hint.shown);
        Assert.InRange(hint._delayLeft, 0.48f, 0.5f);
    }

    /// <summary>Where a player takes hold of a card: its centre, or the strip left showing under the cards on it.</summary>
    static System.Numerics.Vector2 Grip(PlayingCard card)
    {
        var rt = card.rectTransform;
        bool covered = card.parentStack is { } s && s.cards[^1] != card.cardid;
        return covered ? rt.TransformPoint(new System.Numerics.Vector2(rt.rect.center.X, rt.rect.y + 12)) : Centre(rt);
    }

    /// <summary>A bare step with no cards to mark, for the countdown alone.</summary>
    sealed class SceneObjectHint
    {
        public readonly TutorialHint hint;
        public SceneObjectHint(ModeRig rig, float delay)
        {
            var o = new TableauDuel.Platform.SceneObject("Step", rig.game.sceneObject, active: false);
            hint = o.AddComponent(new TutorialHint { delayTime = delay, game = rig.game });
        }
    }

    [Fact]
    public void OnATallBoardTheOpeningMessageAndTheSkipButtonStayInTheWindow()
    {
        var rig = new ModeRig();
        var t = rig.Tutorial(Fixture());
        var canvas = rig.game.sceneObject.parent!.GetComponent<TableauDuel.Platform.Canvas>()!;
        TableauDuel.Platform.Screen.SetSize(720, 1280);
        GameView.FitCanvas(canvas, rig.game);
        rig.host.StepSeconds(0.2f);
        Assert.True(rig.game.portraitBoard!.portrait);

        // The tall board's shift of the play area pushed these centre- and corner-anchored overlays off the window.
        var box = t._firstInfoPanel!.FindChild("Box")!.rectTransform.WorldRect;
        Assert.True(box.x >= 0 && box.xMax <= 720 && box.y >= 0 && box.yMax <= 1280, $"the opening message is at {box}");
        Assert.InRange(box.center.X, 355f, 365f);
        t.skipButton!.SetActive(true);
        var skip = t.skipButton.rectTransform.WorldRect;
        Assert.True(skip.x >= 0 && skip.xMax <= 720 && skip.y >= 0 && skip.yMax <= 1280, $"the skip button is at {skip}");
    }

    [Fact]
    public void TheScriptIsPlayedWithThePointerFromTheFirstMessageToTheEndAndTheMatchCanBeFinished()
    {
        var script = TutorialScript.Load(Path.Combine(AppContext.BaseDirectory, TutorialScript.ContentPath));
        Assert.NotNull(script);
        var rig = new ModeRig();
        var t = rig.Tutorial(script);
        var game = rig.game;
        rig.host.StepSeconds(0.2f);
        Assert.True(t._firstInfoMessage1!.activeSelf);
        rig.Tap(Centre(t._firstInfoButton!.rectTransform));
        Assert.True(t._firstInfoMessage2!.activeSelf && !t._firstInfoMessage1.activeSelf);
        rig.Tap(Centre(t._firstInfoMessage2.FindChild("Button")!.rectTransform));
        Assert.False(t._firstInfoPanel!.activeSelf);
        Assert.True(t.drawCardFX!.sceneObject.activeSelf);

        int done = 0;
        while (t.currentHint is { } step)
        {
            Assert.True(rig.host.StepUntil(() => step.shown, 1200), $"step {done} never showed");
            Assert.True(step.label!.text.Length > 0);
            rig.host.Step();
            // The bubble stays on the board, off the panels beside it (it used to cover "them" of the turn panel).
            var bubble = step.rectTransform.WorldRect;
            foreach (var panel in new[] { "OpponentPanel", "TurnPanel", "LocalPanel", "ShopButton" })
                Assert.False(bubble.Overlaps(game.sceneObject.FindDeep(panel)!.rectTransform.WorldRect), $"step {done + 1}'s bubble covers {panel}");
            var card = game.playingCards[step.sourceCard];
            if (card.parentStack == game.localPlayerDeckStack) rig.Tap(Centre(card.rectTransform));
            else
            {
                var target = step.destinationCard >= 0 ? game.playingCards[step.destinationCard].rectTransform : step.destinationStack!.rectTransform;
                rig.Drag(Grip(card), Centre(target));
            }
            Assert.True(t.currentHint != step, $"step {done} ({step.label.text}) was not taken");
            rig.Settle();
            done++;
        }
        Assert.Equal(script.steps.Count, done);
        Assert.True(t._finalMessage!.activeSelf);
        Assert.Null(rig.model.tutorialMoveRule);

        // Free to finish: the player's own move maker empties the player's cards first.
        for (int i = 0; i < 400 && !game.matchOver; i++)
        {
            rig.Settle();
            if (!game.localPlayerTurn) { rig.host.Step(); continue; }
            if (game.clickableCardId >= 0) game.CardClicked(game.clickableCardId);
            else game.PlayMoveForPlayer();
            rig.host.Step();
        }
        Assert.True(game.localPlayerHasWon);
        rig.host.StepSeconds(1f);
        Assert.Contains(TutorialController.CompleteEvent, rig.events);
    }
}
