using TableauDuel.Match;
using TableauDuel.Bots;
using TableauDuel.Platform;
using static TableauDuel.Tests.Match.BoardFixture;

namespace TableauDuel.Tests.Match;

public class MoveTests
{
    /// <summary>Player one to move, with a spare card in each deck so neither side has won.</summary>
    static MatchBoard Board(bool timed = false) =>
        Empty(timed: timed).Put(P1Deck, "KS").Put(P2Deck, "KH");

    [Theory]
    [InlineData(P1Hand0, P1Discard, true)]   // a hand card may be discarded
    [InlineData(T0, P1Discard, false)]       // a tableau card may not
    [InlineData(P1Hand0, P1Hand0, false)]    // a drop on its own stack changes nothing
    [InlineData(P1Hand0, P2Hand0, false)]    // hand stacks take no drops
    [InlineData(P1Hand0, P1Deck, false)]
    public void DropTargets(int from, int to, bool made)
    {
        var board = Board().Put(from, "5D");
        if (from != T0) board.Put(T0, "QC");
        int before = board.state.updates.moves.Count;
        var r = board.MoveCardToStack(new MoveRequest(C("5D"), to));
        Assert.Equal(made, r.made);
        Assert.Equal(made ? before + 1 : before, board.state.updates.moves.Count);
        Assert.Equal(made ? to : from, board.FindStackWithCard(C("5D")));
    }

    [Theory]
    [InlineData("AH", false)] // an ace belongs on a foundation
    [InlineData("2H", true)]
    public void HandCardOnTheOpponentsPileWithAnAceOnTop(string card, bool made)
    {
        var board = Board().Put(P2Discard, "AH").Put(P1Hand0, card == "AH" ? "AC" : card);
        int id = C(card == "AH" ? "AC" : card);
        Assert.Equal(made, board.MoveCardToStack(new MoveRequest(id, P2Discard)).made);
    }

    [Fact]
    public void ARunMayEndOnlyOnATableauStack()
    {
        var board = Board().Put(T0, "9S", "8H", "7C").Put(T1, "9H").Put(F0, "7H");
        Assert.False(board.MoveCardToStack(new MoveRequest(C("8H"), F0) { leadsRun = true }).made);
        Assert.True(board.IsLegalMove(C("8H"), T1, hasAdditionalCards: false) == false);
        board.Put(T2, "9C");
        Assert.True(board.MoveCardToStack(new MoveRequest(C("8H"), T2) { leadsRun = true }).made);
        Assert.True(board.MoveCardToStack(new MoveRequest(C("7C"), T2, MoveOrigin.RunFollower)).made);
        Assert.Equal("9C 8H 7C", board.Names(T2));
        Assert.True(board.state.updates.moves[^1].stackMove);
    }

    [Fact]
    public void DiscardingTheLastHandCardPassesTheTurn()
    {
        var board = Board().Put(P1Hand0, "5D").Put(P1Hand1, "6C");
        board.MoveCardToStack(new MoveRequest(C("6C"), P1Discard));
        Assert.Equal(0, board.nturn);
        Assert.True(board.haveDiscarded);
        var r = board.MoveCardToStack(new MoveRequest(C("5D"), P1Discard));
        Assert.True(r.executed!.turnPassed);
        Assert.Equal(1, board.nturn);
        Assert.Equal(1, board.state.updates.nturn);
        Assert.False(board.localPlayerTurn);
        Assert.False(board.haveDiscarded);
    }

    [Fact]
    public void EmptyingTheHandWithoutADiscardLetsTheSideDrawAgain()
    {
        var board = Board().Put(T0, "6S").Put(P1Hand0, "5D");
        var r = board.MoveCardToStack(new MoveRequest(C("5D"), T0));
        Assert.False(r.executed!.turnPassed);
        Assert.Equal(0, board.nturn);
        Assert.Equal(C("KS"), board.ClickableCardId(animating: false));
        Assert.Single(board.DrawCards());
    }

    [Fact]
    public void DrawTakesDeckCardsThenDiscardPileFromTheBottom()
    {
        var board = Empty().Put(P1Deck, "KS").Put(P1Discard, "AH", "2C", "3S").Put(P2Deck, "KH");
        var moves = board.DrawCards();
        Assert.Equal(new[] { (C("KS"), P1Hand0), (C("AH"), P1Hand1), (C("2C"), P1Hand2) },
            moves.Select(m => (m.cardNum, m.destStack)));
        board.ExecuteStartingMoves(moves.Count);
        Assert.Equal("KS", board.Names(P1Hand0));
        Assert.Equal("AH", board.Names(P1Hand1));
        Assert.Equal("2C", board.Names(P1Hand2));
        Assert.Equal("3S", board.Names(P1Discard));
    }

    [Fact]
    public void LocalDeckRefillsOnlyOnTheLocalTurnWithAnEmptyHand()
    {
        // Player one plays its last hand card to the tableau with an empty deck: refilled, discard bottom on top.
        var board = Empty().Put(P1Discard, "AH", "2C", "3S").Put(P1Hand0, "5D").Put(P1Hand1, "9D").Put(T0, "6S").Put(T1, "10S").Put(P2Deck, "KH");
        var r = board.MoveCardToStack(new MoveRequest(C("5D"), T0));
        Assert.False(r.executed!.deckRefilled); // a hand card is left
        r = board.MoveCardToStack(new MoveRequest(C("9D"), T1));
        Assert.True(r.executed!.deckRefilled);
        Assert.Equal(C("AH"), board.Stack(P1Deck).topCard);
        Assert.Equal(0, board.Stack(P1Discard).count);
        Assert.Contains(C("3S"), r.executed.movedCards);

        // Player two's board watching player one move: its own empty deck is not refilled off turn.
        var p2 = Empty(isPlayerOne: false).Put(P2Discard, "AH", "2C").Put(P1Hand0, "5D").Put(P1Hand1, "4C").Put(T0, "6S").Put(P1Deck, "KH");
        p2.ExecuteMoveInternal(new GameMove(C("5D"), T0));
        Assert.Equal(0, p2.Stack(P2Deck).count);
        Assert.Equal(2, p2.Stack(P2Discard).count);
    }

    [Fact]
    public void ComboCountsHandPlaysOfTheLocalTurn()
    {
        var board = Board().Put(T0, "9S").Put(P1Hand0, "8H").Put(P1Hand1, "7C").Put(P1Hand2, "6D");
        foreach (var (card, to) in new[] { ("8H", T0), ("7C", T0), ("6D", T0) })
            Assert.True(board.MoveCardToStack(new MoveRequest(C(card), to)).executed!.comboMove);
        Assert.Equal(3, board.localPlayerInfo.currentCombo);
        Assert.Equal(1, board.playerComboCount);
        Assert.Equal(3, board.localPlayerInfo.longestCombo);
    }

    [Fact]
    public void DamagedRecordedMovesAreSkipped()
    {
        var s = new GameState();
        s.GenerateGame(new Random(5));
        int t0 = s.startingDeck[0];
        s.updates.moves.Add(new GameMove(99, 0));
        s.updates.moves.Add(new GameMove(t0, 40));
        s.updates.moves.Add(new GameMove(t0, 4 + 0)); // legal or not, replay trusts it
        var board = MatchBoard.FromRecord(s);
        Assert.Equal(BoardFixture.F0, board.FindStackWithCard(t0));
        Assert.Equal(52, board.allStacksNetwork.Sum(x => x.count));
    }

    [Fact]
    public void NoMoveIsAcceptedOnceASideHasWon()
    {
        var board = Empty().Put(P1Hand0, "5D").Put(T0, "6S").Put(P2Deck, "KH");
        Assert.True(board.MoveCardToStack(new MoveRequest(C("5D"), T0)).made);
        Assert.True(board.localPlayerHasWon);
        Assert.True(board.state.updates.gameFinished);
        Assert.Equal("p1", board.state.updates.winnerId);
        board.Put(T0, "KC");
        Assert.False(board.MoveCardToStack(new MoveRequest(C("KC"), T1, MoveOrigin.Computer)).made);
    }

    [Fact]
    public void FinishedMatchWithoutWinnerIdCountsAsLostOnBothBoards()
    {
        foreach (bool p1 in new[] { true, false })
        {
            var board = Board();
            board.localUserId = p1 ? "p1" : "p2";
            board.state.updates.gameFinished = true;
            board.state.updates.winnerId = "";
            Assert.True(board.opponentHasWon);
            Assert.False(board.localPlayerHasWon);
        }
    }

    [Fact]
    public void SimulateMoveCarriesTheCardsAboveAndItsUndoRestores()
    {
        var board = Board().Put(T0, "9S", "8H", "7C").Put(T1, "9H");
        string before = board.ToString();
        var undo = board.SimulateMove(new GameMove(C("8H"), T1));
        Assert.Equal("9H 8H 7C", board.Names(T1));
        board.SimulateMove(undo!);
        Assert.Equal(before, board.ToString());
        Assert.Null(board.SimulateMove(new GameMove(C("2D"), T1)));
        Assert.Empty(board.state.updates.moves);
    }

    [Theory]
    [InlineData(MatchMode.BonusLevel)]
    [InlineData(MatchMode.SinglePlayer)]
    public void ModesWithoutAnOpponentKeepTheTurnAfterADiscard(MatchMode mode)
    {
        var board = Empty(mode: mode).Put(P1Deck, "KS", "QS").Put(P2Discard, "KH").Put(P1Hand0, "5D");
        Assert.True(board.MoveCardToStack(new MoveRequest(C("5D"), P1Discard)).executed!.turnPassed);
        Assert.True(board.localPlayerTurn);
        Assert.Equal(C("QS"), board.ClickableCardId(false));
        Assert.Equal(mode == MatchMode.SinglePlayer ? 1 : 0, board.singlePlayerTurnsUsed);
        Assert.False(board.ComputerOpponentMayAct(false, true));
    }

    [Theory]
    [InlineData(true)]  // the local player wins with its last card on the computer's pile
    [InlineData(false)] // the computer (player one) wins with its last card on the local pile
    public void AWinningMoveOntoTheLosersPilePassesTheTurnOnce(bool localWins)
    {
        var board = Empty(isPlayerOne: localWins).Put(P1Hand0, "2H").Put(P2Discard, "AH").Put(P2Deck, "KH");
        var r = board.MoveCardToStack(new MoveRequest(C("2H"), P2Discard, (!localWins ? MoveOrigin.Computer : MoveOrigin.Player)));
        Assert.True(r.executed!.finishedMatch);
        Assert.False(r.executed.turnPassed);
        Assert.Equal(1, board.nturn);
        Assert.Equal(1, board.state.updates.nturn);
        Assert.False(board.haveDiscarded);
        Assert.True(board.state.updates.gameFinished);
        Assert.Equal(localWins ? "p1" : "", board.state.updates.winnerId);
        Assert.Equal(localWins, board.localPlayerHasWon);
        Assert.Equal(!localWins, board.opponentHasWon);
    }

    [Theory]
    [InlineData(23, false)]
    [InlineData(24, true)] // the 25th turn end is the defeat
    public void SinglePlayerTurnLimitRecordsTheDefeatOnTheTurnEnd(int turnsUsed, bool lost)
    {
        var board = Empty(mode: MatchMode.SinglePlayer).Put(P1Deck, "KS", "QS").Put(P2Discard, "KH").Put(P1Hand0, "5D");
        board.singlePlayerTurnsUsed = turnsUsed;
        var r = board.MoveCardToStack(new MoveRequest(C("5D"), P1Discard));
        Assert.True(r.executed!.turnPassed);
        Assert.Equal(lost, r.executed.finishedMatch);
        Assert.Equal(lost, board.opponentHasWon);
        Assert.Equal(lost, board.state.updates.gameFinished);
        Assert.Equal("", board.state.updates.winnerId);
        Assert.Equal(1, board.nturn);
        Assert.Equal(1, board.state.updates.nturn);
    }

    [Fact]
    public void HealthBarsCountEachSidesCards()
    {
        var board = Empty();
        var ids = Enumerable.Range(0, 40).ToList();
        foreach (int c in ids.Take(10)) board.Stack(P1Deck).AssignCard(c);
        foreach (int c in ids.Skip(10)) board.Stack(P2Deck).AssignCard(c);
        var bars = board.GetHealthBars();
        Assert.Equal((10, 30), (bars.player, bars.opponent));
        Assert.Equal(10f / 24f, bars.playerFill, 4);
        Assert.Equal(1f, bars.opponentFill);
        Assert.Equal(0.75f, bars.balanceFill, 4);
    }

    [Theory]
    [InlineData(59.9f, "00:59")]
    [InlineData(3725f, "62:05")]
    [InlineData(6000f, "99:59")]
    [InlineData(0f, "00:00")]
    public void TurnTimeDisplay(float seconds, string text) => Assert.Equal(text, MatchBoard.FormatTurnTime(seconds));

    [Fact]
    public void TimedTurnStartsAtSixAndAnAutomaticDrawAddsSix()
    {
        var board = Board(timed: true).Put(P1Deck, "QS", "JS");
        Assert.Equal(6f, board.UpdatePlayerTimeCounter(0.1f, false, allMovesExecuted: false).shownTime);
        Assert.Equal(1.5f, board.UpdatePlayerTimeCounter(4.5f, false, allMovesExecuted: false).shownTime, 3);
        var step = board.UpdatePlayerTimeCounter(0f, false, allMovesExecuted: true);
        Assert.Equal(7.5f, step.shownTime, 3);
        Assert.Equal(3, step.drawMoves.Count);
    }

    [Fact]
    public void TimeOutWaitsForAnimationThenDiscardsTheHandAndPassesTheTurn()
    {
        var board = Board(timed: true).Put(P1Hand0, "5D").Put(P1Hand2, "9C");
        board.UpdatePlayerTimeCounter(0f, false, true);
        var step = board.UpdatePlayerTimeCounter(7f, animating: true, allMovesExecuted: true);
        Assert.Equal(0f, step.shownTime);
        Assert.Empty(step.forcedDiscards);
        step = board.UpdatePlayerTimeCounter(0.1f, animating: false, allMovesExecuted: true);
        Assert.Equal(2, step.forcedDiscards.Count(r => r.made));
        Assert.Equal("5D 9C", board.Names(P1Discard));
        Assert.Equal(1, board.nturn);
        Assert.False(board.UpdatePlayerTimeCounter(0.1f, false, true).clockVisible);
    }

    [Fact]
    public void OpponentsClockRunsOnlyForTheCurrentTurn()
    {
        var board = Board(timed: true).Put(P1Hand0, "5D");
        board.MoveCardToStack(new MoveRequest(C("5D"), P1Discard));
        board.opponentPlayerInfo.timeLeft = 3f;
        board.opponentPlayerInfo.timeLeftTurnNum = 0;
        Assert.False(board.UpdatePlayerTimeCounter(1f, false, true).clockVisible);
        board.opponentPlayerInfo.timeLeftTurnNum = 1;
        var step = board.UpdatePlayerTimeCounter(1f, false, true);
        Assert.True(step.showingOpponentClock);
        Assert.Equal(2f, step.shownTime, 3);
    }

    [Fact]
    public void BonusLevelDrawChoiceBringsPlayableCardsAndRestoresTheBoard()
    {
        var board = Empty(mode: MatchMode.BonusLevel).Put(T0, "9S").Put(T1, "2H").Put(T2, "2D").Put(T3, "5S")
            .Put(P2Discard, "KD").Put(P1Deck, "4C", "8H", "QD", "2S", "AD", "JD");
        string before = board.ToString();
        var chosen = board.FudgeBonusLevelCardDraw(BotConfig.AllWeights(1), new Random(1));
        Assert.Equal(before, board.ToString());
        // 8H fits the tableau, QD loads the opponent's pile, AD starts a foundation; 4C does nothing.
        Assert.Equal(new[] { C("8H"), C("QD"), C("AD") }, chosen);
    }

    public static IEnumerable<object[]> ReplayCases() =>
        // Seeds 4 and 3255 end with the winner's last card on the loser's pile (won by player one, then by the computer).
        from seed in new[] { 11, 12, 13, 4, 3255 }
        from cut in new[] { 60, int.MaxValue }
        from p1 in new[] { true, false }
        select new object[] { seed, cut, p1 };

    [Theory]
    [MemberData(nameof(ReplayCases))]
    public void ReplayingARecordGivesTheSameBoardAndTurns(int seed, int cut, bool asPlayerOne)
    {
        var hard = BotConfig.AllWeights(1, true);
        var easy = BotDifficultyCatalog.BuiltIn()[0];
        var played = SimulateCommand.PlayMatch(seed, hard, easy, 2000, BotDifficultyCatalog.BuiltIn(), false, out var original);
        Assert.True(played.winner != 0);

        var record = original.state;
        if (cut < record.updates.moves.Count)
        {
            // Replay a match in progress: the original board as it stood after `cut` moves.
            record.updates.moves.RemoveRange(cut, record.updates.moves.Count - cut);
            record.updates = RecordSerializer.FromJson<GameUpdates>(RecordSerializer.ToJson(record.updates));
            record.updates.nturn = 0;
            record.updates.gameFinished = false;
            record.updates.winnerId = "";
            original = MatchBoard.FromRecord(RecordSerializer.FromJson<GameState>(RecordSerializer.ToJson(record)), true, MatchMode.Standard, "player-one", logMoves: false);
        }
        var copy = RecordSerializer.FromJson<GameState>(RecordSerializer.ToJson(original.state));
        copy.updates.nturn = 0;
        copy.updates.gameFinished = false;
        copy.updates.winnerId = "";
        var replayed = MatchBoard.FromRecord(copy, asPlayerOne, MatchMode.Standard, asPlayerOne ? "player-one" : "", logMoves: false);

        Assert.Equal(original.ToString(), replayed.ToString());
        for (int i = 0; i < original.numStacks; i++) Assert.Equal(original.Stack(i).cards, replayed.Stack(i).cards);
        Assert.Equal(original.nturn, replayed.nturn);
        Assert.Equal(original.state.updates.nturn, replayed.state.updates.nturn);
        Assert.Equal(original.state.updates.gameFinished, replayed.state.updates.gameFinished);
        if (asPlayerOne) Assert.Equal(original.state.updates.winnerId, replayed.state.updates.winnerId);
        if (original.state.updates.gameFinished)
        {
            // The win passes the turn to the loser, once.
            int winnerSide = original.localPlayerHasWon ? 0 : 1;
            Assert.Equal(1 - winnerSide, original.state.updates.nturn & 1);
        }
    }
}
