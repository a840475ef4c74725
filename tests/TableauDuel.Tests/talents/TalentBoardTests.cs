/*
 * Plays talents on a board and checks their effect, price, cooldown and buttons. Board joins a
 * BoardRig to a test talent owner and a local stock of hints and undos. A test equips talents,
 * shows a position or match so that the buttons take them, presses with DoTalent, and reads the
 * game, the move list or the talent's cooldown. The longest test plays a seeded match and replays
 * its moves on the other player's board. A second class covers the ways from the client's screens
 * to the talent screen. Engine state is shared, so Dispose resets it.
 */
using System.Numerics;
using TableauDuel.Match;
using TableauDuel.Match.Board;
using TableauDuel.Platform;
using TableauDuel.Talents;
using TableauDuel.Tests.Match;
using TableauDuel.Tests.Match.Board;
using static TableauDuel.Tests.Match.Board.BoardRig;

namespace TableauDuel.Tests.Talents;

/// <summary>The talent buttons on a dealt board: the coin threshold, each effect, the cooldown, and a whole match.</summary>
public sealed class TalentBoardTests : IDisposable
{
    /// <summary>
    /// These numbers are indexes into owner.talents and also the talentID values that the buttons
    /// carry.
    /// </summary>
    const int Insight = 0, SecondThoughts = 1, Breather = 2, Foresight = 3, Gather = 4, Spyglass = 5;
    const int Hand0 = BoardFixture.P1Hand0;

    public void Dispose() => Engine.ResetForTests();

    sealed class Board
    {
        public readonly BoardRig rig;
        public readonly TestTalentOwner owner = new();
        public readonly LocalBoardStock stock = new();
        public readonly BoardTalents talents;

        /// <summary>
        /// The stock is put on the game before the talents are attached. With no record given, the
        /// rig supplies its own game state.
        /// </summary>
        public Board(bool timed = false, GameState? record = null, float frameTime = 1f / 60f)
        {
            rig = new BoardRig(timed: timed, record: record, frameTime: frameTime);
            rig.game.account = stock;
            // The talents the test uses sit in the three slots.
            talents = BoardTalents.Attach(rig.game, owner);
        }

        /// <summary>Equips the talents (slot by slot) and shows the board's match again, so the buttons take them.</summary>
        public Board Equip(params int[] talentIds)
        {
            // All talents leave their slots first, so a second call replaces the equipment.
            // Equip(Gather, Insight) puts talent 4 into slot 0 and talent 0 into slot 1. Only the
            // records change here; the buttons follow when Position or ShowGame shows a match, so
            // call one of those afterwards.
            foreach (var t in owner.talents) t.account.inSlot = -1;
            for (int p = 0; p < talentIds.Length; p++)
            {
                owner.talents[talentIds[p]].account.isUnlocked = true;
                owner.talents[talentIds[p]].account.inSlot = p;
            }
            return this;
        }

        /// <summary>Lays out a position with some deck cards on both sides, so nobody has won.</summary>
        public Board Position(params (int stack, string[] cards)[] more)
        {
            // A deck that the test lays out itself is kept; otherwise the local side gets 2C 3C
            // and the opponent 2D 3D. The step afterwards lets the buttons and the board catch up.
            var stacks = new List<(int, string[])>(more);
            if (!more.Any(m => m.stack == rig.LocalDeck)) stacks.Add((rig.LocalDeck, ["2C", "3C"]));
            if (!more.Any(m => m.stack == rig.game.opponentDeckStack.stackId)) stacks.Add((rig.game.opponentDeckStack.stackId, ["2D", "3D"]));
            rig.Position(stacks.ToArray());
            rig.host.Step();
            return this;
        }

        /// <summary>
        /// Single throws if no active button holds the talent, so asking for a button also asserts
        /// that it is shown exactly once.
        /// </summary>
        public TalentUseUI Button(int talent) => talents.playerTalentSlots.Single(b => b.sceneObject.activeSelf && b.talentID == talent);
        public Talent Talent(int talent) => owner.talents[talent];
        /// <summary>
        /// The record's move list grows with each move made, so an unchanged count shows that a
        /// talent only displayed something.
        /// </summary>
        public int moves => rig.state.updates.moves.Count;
    }

    /// <summary>
    /// One ace in the hand is enough for a hint to have something to show, and no move has been
    /// made that could be taken back.
    /// </summary>
    static Board AceInHand(params int[] equip) => new Board().Equip(equip).Position((Hand0, ["AH"]));

    [Fact]
    public void TheButtonsShowTheEquippedTalentsInSlotOrder()
    {
        var b = AceInHand(Gather, Insight);
        Assert.Equal([Gather, Insight], b.talents.playerTalentSlots.Where(s => s.sceneObject.activeSelf).Select(s => s.talentID));
        // Two talents for three slots leave the last button hidden.
        Assert.False(b.talents.playerTalentSlots[2].sceneObject.activeSelf);
        Assert.Same(b.Talent(Gather).currentSprite, b.Button(Gather).icon!.sprite);
        Assert.Same(b.rig.game, b.Button(Gather).theGameView);
        Assert.Same(b.talents.popup, b.Button(Gather).notEnoughMoneyPopup);

        // A locked talent's record may name a slot, but it gets no button; the tutorial shows none at all.
        b.Talent(Gather).account.isUnlocked = false;
        b.Position((Hand0, ["AH"]));
        Assert.Equal([Insight], b.talents.playerTalentSlots.Where(s => s.sceneObject.activeSelf).Select(s => s.talentID));
        // Equipment and locks are as before, so it is the mode alone that hides the remaining
        // button.
        b.rig.game.mode = MatchMode.Tutorial;
        b.Position((Hand0, ["AH"]));
        Assert.DoesNotContain(b.talents.playerTalentSlots, s => s.sceneObject.activeSelf);
    }

    /// <summary>
    /// The comparison is strict: a balance equal to the cost opens the popup and writes the log
    /// line, while one coin more lets the talent run. The balance, the stock of hints and usedCount
    /// stay unchanged either way; a successful use shows only in the hint, the press effect and the
    /// cooldown.
    /// </summary>
    [Theory]
    [InlineData(0, false)]   // the balance equals the cost: refused
    [InlineData(1, true)]    // one above: used, and nothing is charged
    public void UseNeedsABalanceAboveTheCost(int aboveCost, bool used)
    {
        var b = AceInHand(Insight);
        var lines = new List<string>();
        Log.LineWritten += lines.Add;
        b.owner.coins = b.Talent(Insight).costToUse + aboveCost;
        b.Button(Insight).DoTalent();
        // The log event is static, so the handler is removed before the asserts, where a failure
        // would leave it attached for later tests.
        Log.LineWritten -= lines.Add;

        Assert.Equal(used, b.rig.game.hintShowing);
        Assert.Equal(used, b.Button(Insight).pressFX!.isPlaying);
        Assert.Equal(!used, b.talents.popup.activeSelf);
        Assert.Equal(!used, lines.Contains("Sorry you don't have enough money to use this talent!"));
        Assert.Equal(b.Talent(Insight).costToUse + aboveCost, b.owner.coins);
        Assert.Equal(LocalBoardStock.StartingHints, b.stock.GetInt(BoardAccountFields.hint));
        Assert.Equal(0, b.Talent(Insight).account.usedCount);
        Assert.Equal(used ? b.Talent(Insight).cooldown : 0, b.Talent(Insight).match.cooldownRemaining);
    }

    [Fact]
    public void AButtonWithoutItsBoardLogsAndDoesNothing()
    {
        var b = AceInHand(Insight);
        var button = b.Button(Insight);
        // Without the game view there is nothing to act on. The press must end in a log line, with
        // neither the hint nor the money popup shown.
        button.theGameView = null;
        var lines = new List<string>();
        Log.LineWritten += lines.Add;
        button.DoTalent();
        Log.LineWritten -= lines.Add;
        Assert.Contains("Talent could not find GameView class", lines);
        Assert.False(b.rig.game.hintShowing);
        Assert.False(b.talents.popup.activeSelf);
    }

    [Fact]
    public void SecondThoughtsTakesBackLikeUndoWithoutSpendingAnUndo()
    {
        // The same drag on two boards: one takes it back with the talent, the other with the undo button.
        Board Dragged()
        {
            // QH may go on KC, and JC travels with it, so the drag moves a run of two cards from
            // T2 to T0 and leaves KS behind.
            var b = new Board().Equip(SecondThoughts).Position((Hand0, ["5D"]), (T2, ["KS", "QH", "JC"]), (T0, ["KC"]));
            var queen = b.rig.Card("QH");
            // The grab offset cancels out: the queen travels by the distance between the two card
            // centres plus 28, wherever she is held.
            var grab = Centre(queen) - new Vector2(0, 42);
            b.rig.Drag(grab, grab + (Centre(b.rig.Card("KC")) - Centre(queen)) + new Vector2(0, 28));
            b.rig.Settle();
            Assert.Equal("KC QH JC", b.rig.Names(T0));
            return b;
        }
        // One board at a time: each board has its own test host.
        var withUndo = Dragged();
        withUndo.rig.game.TakeBack();
        withUndo.rig.Settle();
        // The moves are kept as text because the first board is torn down before the second is
        // built.
        string undoMoves = Moves(withUndo);
        Assert.Equal(LocalBoardStock.StartingUndos - 1, withUndo.stock.GetInt(BoardAccountFields.undo));
        Engine.ResetForTests();

        var withTalent = Dragged();
        withTalent.Button(SecondThoughts).DoTalent();
        withTalent.rig.Settle();
        Assert.Equal("KS QH JC", withTalent.rig.Names(T2));
        // Equal move lists, including those of the taking back, show that the talent and the undo
        // button do the same to the record. Just the cost differs: the button uses up one undo,
        // the talent starts its cooldown.
        Assert.Equal(undoMoves, Moves(withTalent));
        Assert.Equal(LocalBoardStock.StartingUndos, withTalent.stock.GetInt(BoardAccountFields.undo));
        Assert.Equal(withTalent.Talent(SecondThoughts).cooldown, withTalent.Talent(SecondThoughts).match.cooldownRemaining);

        // A move is written as card>stack, with an s added when a run of cards moved together.
        static string Moves(Board b) => string.Join(" ", b.rig.state.updates.moves.Select(m => $"{m.cardNum}>{m.destStack}{(m.stackMove ? "s" : "")}"));
    }

    /// <summary>
    /// No move has been made, so there is nothing to undo. NotReady gives the reason as text, the
    /// button is disabled after a step, and pressing it anyway must not start the cooldown.
    /// </summary>
    [Fact]
    public void SecondThoughtsWithNothingToTakeBackIsNotSpent()
    {
        var b = AceInHand(SecondThoughts);
        Assert.Equal("Nothing to take back", TalentUseUI.NotReady(b.rig.game, b.Talent(SecondThoughts)));
        b.rig.host.Step();
        Assert.False(b.Button(SecondThoughts).button!.interactable);
        b.Button(SecondThoughts).DoTalent();
        Assert.Equal(0, b.Talent(SecondThoughts).match.cooldownRemaining);
    }

    [Fact]
    public void BreatherAddsTenSecondsToTheRunningClockOfATimedTurnOnly()
    {
        var timed = new Board(timed: true).Equip(Breather).Position((Hand0, ["AH"]));
        // A second of play gets the clock running, so the bonus is added to a value in use and not
        // to a fresh turn.
        timed.rig.host.StepSeconds(1f);
        float before = timed.rig.game.currentTimeLeft;
        int moves = timed.moves;
        Assert.True(before > 0);
        timed.Button(Breather).DoTalent();
        Assert.Equal(before + BreatherTalentBehavior.ExtraSeconds, timed.rig.game.currentTimeLeft, 3);
        // The extra time is no move: nothing is added to the record.
        Assert.Equal(moves, timed.moves);
        Engine.ResetForTests();

        // The second board has no turn clock, so the talent refuses with a reason and its cooldown
        // stays at 0.
        var untimed = AceInHand(Breather);
        Assert.Equal("Timed turns only", TalentUseUI.NotReady(untimed.rig.game, untimed.Talent(Breather)));
        untimed.Button(Breather).DoTalent();
        Assert.Equal(0, untimed.Talent(Breather).match.cooldownRemaining);
    }

    [Fact]
    public void ForesightShowsTheCardsTheNextDrawBrings()
    {
        // Cards are listed from the bottom up, so 4H is on top of the deck. Three hand stacks need
        // three cards: 4H and 9C empty the deck, and the third is KD from the bottom of the
        // discard pile.
        var b = new Board().Equip(Foresight).Position((BoardFixture.P1Deck, ["9C", "4H"]), (BoardFixture.P1Discard, ["KD", "QS"]));
        int moves = b.moves;
        b.Button(Foresight).DoTalent();
        var peek = b.rig.game.sceneObject.GetComponentInChildren<PeekView>();
        Assert.NotNull(peek);
        // The search finds all images of the view, so the name prefix picks out the card faces.
        var shown = peek.sceneObject.GetComponentsInChildren<Image>().Where(i => i.sceneObject.name.StartsWith("Card")).Select(i => i.sprite).ToList();
        // Deck from the top, then the discard pile from the bottom.
        Assert.Equal(new[] { "4H", "9C", "KD" }.Select(n => TableauDuel.Presentation.CardArt.Face(BoardFixture.C(n), default)), shown);
        Assert.Equal(moves, b.moves);

        // A real draw has to bring the same three cards in the same order that the view promised.
        b.rig.game.DrawCards();
        b.rig.Settle();
        Assert.Equal(["4H", "9C", "KD"], b.rig.game.localPlayerHandStacks.Select(s => b.rig.Names(s.stackId)));
        // The view removes itself after a while; five seconds are enough for that.
        b.rig.host.StepSeconds(5f);
        Assert.False(peek.sceneObject.alive);
    }

    [Fact]
    public void SpyglassShowsTheTopOfTheOpponentsDeck()
    {
        var b = new Board().Equip(Spyglass).Position((Hand0, ["AH"]), (BoardFixture.P2Deck, ["2D", "3D", "4D", "5D"]));
        b.Button(Spyglass).DoTalent();
        var shown = b.rig.game.sceneObject.GetComponentInChildren<PeekView>()!.sceneObject.GetComponentsInChildren<Image>()
            .Where(i => i.sceneObject.name.StartsWith("Card")).Select(i => i.sprite);
        // The fourth card, 2D, lies at the bottom and is left out: three cards are shown, starting
        // from the top.
        Assert.Equal(new[] { "5D", "4D", "3D" }.Select(n => TableauDuel.Presentation.CardArt.Face(BoardFixture.C(n), default)), shown);
    }

    [Fact]
    public void GatherSendsEveryFittingCardHomeAsOrdinaryMoves()
    {
        // AH leaves the hand, AS leaves T2, and 2H can follow from T1 once AH is home. That makes
        // three moves, while 5C fits nowhere and stays in the hand.
        var b = new Board().Equip(Gather).Position((Hand0, ["AH"]), (BoardFixture.P1Hand1, ["5C"]), (T1, ["9S", "2H"]), (T2, ["AS"]));
        int moves = b.moves;
        b.Button(Gather).DoTalent();
        b.rig.Settle();
        // Which foundation an ace takes does not matter, so empty ones are dropped and the names
        // sorted.
        var home = b.rig.game.foundationStacks.Select(f => b.rig.Names(f.stackId)).Where(n => n.Length > 0).OrderBy(n => n).ToList();
        Assert.Equal(["AH 2H", "AS"], home);
        Assert.Equal("5C", b.rig.Names(BoardFixture.P1Hand1));
        Assert.Equal(moves + 3, b.moves);
        // With the fitting cards gone, the talent itself reports that it has no work left.
        Assert.Equal("No card fits a foundation", b.Talent(Gather).behavior!.Unavailable(b.rig.game));
    }

    [Fact]
    public void AUsedTalentRestsForItsCooldownCountedInOwnTurns()
    {
        // A dealt board: both decks are full, so the match runs for many turns.
        var b = new Board().Equip(Foresight);
        b.rig.game.ShowGame(null, "", null, b.rig.state, true);
        b.rig.host.Step();
        var talent = b.Talent(Foresight);
        var button = b.Button(Foresight);
        Assert.Equal(3, talent.cooldown);
        Assert.True(button.button!.interactable);
        button.DoTalent();
        b.rig.host.Step();
        Assert.False(button.button.interactable);
        Assert.True(button.cooldownShade!.activeSelf);
        Assert.Equal("3", button.cooldownText!.text);
        // Pressing while it rests does nothing.
        foreach (var p in b.rig.game.sceneObject.GetComponentsInChildren<PeekView>()) SceneObject.DestroyImmediate(p.sceneObject);
        // The views from the first press were destroyed, so a PeekView found now could come only
        // from this press.
        button.DoTalent();
        Assert.Null(b.rig.game.sceneObject.GetComponentInChildren<PeekView>());

        // The cooldown of 3 drops by one with each local turn that comes round: 2, 1, 0. At 0 the
        // text is empty and the button can be pressed again.
        for (int rest = 2; rest >= 0; rest--)
        {
            PassTurnAndWaitForTheNext(b);
            Assert.Equal(rest, talent.match.cooldownRemaining);
            b.rig.host.Step();
            Assert.Equal(rest > 0 ? rest.ToString() : "", button.cooldownText.text);
        }
        Assert.True(button.button.interactable);
    }

    /// <summary>Card id to hand stack of the local hand's top cards.</summary>
    static Dictionary<int, int> HandCards(MatchBoard model)
    {
        // Empty hand stacks are left out, so a lookup finds only cards that were on top of a hand
        // stack when the board was read.
        var result = new Dictionary<int, int>();
        for (int h = 0; h < model.numCardsInPlayerHand; h++)
        {
            int stack = model.HandIndex(model.localSide, h);
            if (model.Stack(stack).count > 0) result[model.Stack(stack).topCard] = stack;
        }
        return result;
    }

    /// <summary>Draws if the hand is empty, ends the local turn (the hand goes to the discard pile) and lets the computer play.</summary>
    static void PassTurnAndWaitForTheNext(Board b)
    {
        int turn = b.rig.game.nturn;
        // A clickableCardId other than -1 means that a draw is waiting, and it is carried out
        // before the turn is ended.
        if (b.rig.game.clickableCardId != -1)
        {
            b.rig.game.DrawCards();
            b.rig.Settle();
        }
        b.rig.game.ForceEndTurn();
        // A higher turn number alone could belong to the computer, so the wait also asks for the
        // local side and for finished animations. The limit of 3000 steps turns a stuck match into
        // a failure instead of an endless loop.
        Assert.True(b.rig.host.StepUntil(() => b.rig.game.nturn > turn && b.rig.game.localPlayerTurn && !b.rig.game.animationsProcessing, 3000),
            "the local turn never came back");
    }

    [Fact]
    public void AWholeMatchWithTalentsReplaysIdenticallyOnTheOtherBoard()
    {
        var record = new GameState { againstBot = true, botDifficulty = 2 };
        record.firstPlayer.id = "p1";
        // The fixed seed deals the same cards in each run, so a failure can be repeated.
        record.GenerateGame(new Random(11));
        var b = new Board(record: record, frameTime: 1f / 30f).Equip(Insight, SecondThoughts, Gather);
        b.rig.game.ShowGame(null, "", null, record, true);
        // A large balance keeps the coin threshold from deciding which talents are used.
        b.owner.coins = 1000;
        var model = b.rig.model;
        // Three tables keyed by number: used counts successful uses by talent, lastHand remembers
        // which hand stack a card was on, and tried holds the move count at which a talent was
        // last pressed.
        var used = new Dictionary<int, int>();
        var lastHand = new Dictionary<int, int>();
        var tried = new Dictionary<int, int>();
        // 900 moves bound a match that does not finish; the replay check below works for an
        // unfinished match too.
        while (!model.matchOver && b.moves < 900)
        {
            Assert.True(b.rig.host.StepUntil(() => model.matchOver || (b.rig.game.localPlayerTurn && !b.rig.game.animationsProcessing), 3000),
                "the local turn never came back");
            b.rig.host.Step();
            // The computer may have ended the match during the wait, and then there is no local
            // turn to play.
            if (model.matchOver) break;
            // A talent whenever one is ready, else the computer's choice for the local player.
            // (A talent that found nothing to do is not pressed again on the same position.)
            var ready = b.talents.playerTalentSlots.FirstOrDefault(s => s.sceneObject.activeSelf && tried.GetValueOrDefault(s.talentID, -1) != b.moves
                && TalentUseUI.NotReady(b.rig.game, b.Talent(s.talentID)) == null);
            // Noted before anything is done, so that the checks for progress compare against the
            // start of this pass.
            int movesBefore = b.moves;
            // A ready talent goes before the draw; otherwise drawing fills a pass of its own and
            // the loop starts again.
            if (b.rig.game.clickableCardId != -1 && ready == null)
            {
                b.rig.game.DrawCards();
                Assert.True(b.moves > movesBefore, "the draw was refused on " + model);
                b.rig.Settle();
                continue;
            }
            if (ready != null)
            {
                int rest = b.Talent(ready.talentID).match.cooldownRemaining;
                tried[ready.talentID] = b.moves;
                ready.DoTalent();
                // A press counts as a use only if it raised the cooldown. One that found nothing
                // to do is kept in tried until the move count changes.
                if (b.Talent(ready.talentID).match.cooldownRemaining > rest) used[ready.talentID] = used.GetValueOrDefault(ready.talentID) + 1;
                // Insight leaves a hint on the board, which is cleared before play goes on.
                b.rig.game.ClearHint();
            }
            else
            {
                int before = b.moves;
                b.rig.game.PlayMoveForPlayer();
                // A single card from the hand to the tableau is what a drag would have made undoable.
                if (b.moves == before + 1 && record.updates.moves[^1] is var m && MatchBoard.IsTableau(m.destStack))
                {
                    b.rig.Settle();
                    var card = b.rig.game.playingCards[m.cardNum];
                    if (lastHand.TryGetValue(m.cardNum, out int from)) b.rig.game.RecordUndoableMove([card], from, m.destStack);
                }
            }
            // Read at the end of the pass, so that the next one can still tell where a card lay
            // before it was moved.
            lastHand = HandCards(model);
            // A pass without a talent must add a move, or the loop would repeat the same position
            // without end.
            Assert.True(ready != null || b.moves > movesBefore, "no progress on " + model);
        }
        b.rig.Settle(3000);
        // Two different talents must have worked, and one of them has to be able to move cards; a
        // match with hints alone would say little about the replay.
        Assert.True(used.Count >= 2, "talents used: " + string.Join(", ", used.Select(u => $"{u.Key}x{u.Value}")));
        Assert.True(used.GetValueOrDefault(SecondThoughts) + used.GetValueOrDefault(Gather) > 0, "no talent changed the board");

        // The other player's board deals from the same record and replays every move.
        var json = RecordSerializer.ToJson(record);
        // Going through JSON keeps the two boards from sharing objects, so the replay depends only
        // on what the serialised record holds.
        var other = MatchBoard.FromRecord(RecordSerializer.FromJson<GameState>(json), isPlayerOne: false);
        other.ExecuteStartingMoves(record.updates.moves.Count);
        // Both models number the stacks alike although they are seen from opposite sides, so
        // stacks are compared by index.
        for (int i = 0; i < model.numStacks; i++)
            Assert.Equal(MatchBoard.CardsText(model.Stack(i).cards), MatchBoard.CardsText(other.Stack(i).cards));
        Assert.Equal(model.matchOver, other.matchOver);
    }
}

/// <summary>How the client's screens reach the talent screen: the house advert and the unlock announcement.</summary>
public sealed class TalentScreenRoutesTests : IDisposable
{
    public void Dispose() => Engine.ResetForTests();

    [Fact]
    public void TheNewTalentsAdvertOpensTheTalentScreen()
    {
        // The game, the client and the menu are built separately; Attach ties the game to the
        // client's context, from which the test then takes the adverts manager.
        var rig = new BoardRig();
        var client = TableauDuel.Scenes.GameScene.BuildClient("Test.", activate: false);
        var menu = Widgets.CreateCanvas("Menu").sceneObject;
        client.theTEManager = TalentEquipManager.Build(menu, client);
        TableauDuel.Screens.BoardServices.Attach(rig.game, client.context, client, withSocial: false);
        Assert.NotNull(rig.game.sceneObject.GetComponent<BoardTalents>());

        // Invoking the callback with the advert's name stands in for a tap on it and must open the
        // talent screen.
        client.context.Get<TableauDuel.Screens.AdsManager>()!.houseAdvertTapped!("New Talents");
        Assert.True(client.theTEManager.shown);
    }

    [Fact]
    public void AnUnlockMadeWhileTheMenuIsAwayIsAnnouncedOnceItIsBack()
    {
        var host = new TestHost();
        var owner = new TestTalentOwner();
        // The menu starts inactive, so the banner built below it cannot run or show until the menu
        // is switched on.
        var menu = new SceneObject("MainMenu", Widgets.CreateCanvas("Menu").sceneObject, active: false);
        var screen = TalentEquipManager.Build(menu, owner);
        var banner = TalentUnlockBanner.Build(menu, screen);
        // Announcing on an inactive banner must keep the talent waiting. A second of stepping
        // shows that it is neither displayed nor lost in the meantime.
        banner.Announce(owner.talents[1]);
        host.StepSeconds(1f);
        Assert.False(banner.showing);

        menu.SetActive(true);
        host.Step();
        Assert.True(banner.showing);
        Assert.Equal($"New talent unlocked: {owner.talents[1].talentName}!", banner.line!.text);
        // Half a second past the display time the banner has to be hidden, and an empty queue
        // shows that the unlock is not announced twice.
        host.StepSeconds(TalentUnlockBanner.ShowSeconds + 0.5f);
        Assert.False(banner.showing);
        Assert.Equal(0, banner.waiting);
    }
}
