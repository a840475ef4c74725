using TableauDuel.Match;
using TableauDuel.Modes;

namespace TableauDuel.Tests.Modes;

public sealed class BonusAndSinglePlayerTests
{
    static GameState Shuffled(int seed)
    {
        var s = new GameState { againstBot = true };
        s.GenerateGame(new Random(seed));
        return s;
    }

    [Fact]
    public void TheBonusLevelClockStartsAtItsStartingTimeAndTheComputerNeverMoves()
    {
        var rig = new ModeRig();
        var bonus = BonusLevelController.Attach(rig.game);
        rig.Show(bonus.GenerateGameState());
        Assert.Equal(20f, rig.model._currentTimeLeft);
        Assert.Equal(2f, rig.model._timePerTurn);
        Assert.True(rig.game.gameTimed && rig.game.localPlayerTurn);
        rig.host.StepSeconds(3f);
        Assert.Equal(0, rig.model.CountHandCards(1));
        Assert.Equal(1, rig.model.CountCards(1));
    }

    [Fact]
    public void TimeRunningOutWithCardsInHandGivesOneFreeHintAndTheNextMoveAnother()
    {
        var rig = new ModeRig();
        var bonus = BonusLevelController.Attach(rig.game);
        bonus.startingTime = 0.5f;
        // A deal whose bonus draw leaves a useful move in the hand after one discard.
        rig.Show(Shuffled(12));
        var game = rig.game;
        // A free hint either marks a move or, with only discards left, says there is none.
        int freeHints = 0;
        void Count(string line) { if (line.Contains("Hint (free)") || line.Contains("No hint found")) freeHints++; }
        TableauDuel.Platform.Log.LineWritten += Count;
        try
        {
            rig.host.StepSeconds(0.3f);
            Assert.True(rig.host.StepUntil(() => game.hud.timer.timeExpired, 600), "the clock never ran out");
            Assert.True(rig.model.CountHandCards(0) > 1);
            Assert.Equal(1, freeHints);
            Assert.False(game.matchOver);
            rig.host.StepSeconds(6f);
            Assert.Equal(TurnWording.BonusTimeUp, game.hud.turnHint.text);

            // The next move with cards still in hand brings another free hint.
            var card = game.localPlayerHandStacks.First(h => h.count > 0).topCard!;
            Assert.True(game.MoveCardToStack(new MoveRequest(card.cardid, game.localPlayerDiscardStack.stackId)));
            Assert.Equal(2, freeHints);
        }
        finally { TableauDuel.Platform.Log.LineWritten -= Count; }
        // Emptying the hand after the time is up wins the level.
        while (rig.model.CountHandCards(0) > 0)
            game.MoveCardToStack(new MoveRequest(game.localPlayerHandStacks.First(h => h.count > 0).topCard!.cardid, game.localPlayerDiscardStack.stackId));
        Assert.True(game.localPlayerHasWon);
    }

    [Fact]
    public void SinglePlayerHealthFollowsTheTurnsAndThe25thTurnEndLoses()
    {
        var rig = new ModeRig();
        var single = SinglePlayerController.Attach(rig.game);
        rig.Show(single.GenerateGameState());
        var game = rig.game;
        var model = rig.model;
        for (int turn = 1; turn <= 25; turn++)
        {
            // One hand card, discarded: a turn end by a discard.
            foreach (var h in model.localPlayerHandStacks) h.Clear();
            int card = model.localPlayerDeckStack.topCard;
            model.localPlayerDeckStack.RemoveCard(card);
            model.Stack(model.HandIndex(0, 0)).AssignCard(card);
            Assert.True(game.MoveCardToStack(new MoveRequest(game.playingCards[card].cardid, game.localPlayerDiscardStack.stackId)));
            Assert.Equal(turn, single._nturn);
            if (turn == 10)
            {
                Assert.Equal(0.6f, single.healthPercent, 4);
                Assert.Equal(0.6f, model.GetHealthBars().balanceFill, 4);
            }
            Assert.Equal(turn == 25, single.hasLost);
            Assert.Equal(turn == 25, game.opponentHasWon);
        }
        Assert.True(model.localPlayerTurn);
    }

    [Fact]
    public void ASinglePlayerRemainderWithoutHighCardsKeepsItsOrder()
    {
        var s = new GameState { startingDeck = [.. new[] { "9S", "KH", "QD", "JC", "3C", "5D", "2H", "7S" }.Select(TutorialScript.ParseCard)] };
        var board = new MatchBoard(s, true, MatchMode.SinglePlayer) { logMoves = false };
        Assert.Equal("3C", MatchBoard.CardsText(board.opponentDiscardStack.cards));
        Assert.Equal("5D 2H 7S", MatchBoard.CardsText(board.localPlayerDeckStack.cards));
    }
}
