using TableauDuel.Match;
using TableauDuel.Match.Board;
using TableauDuel.Bots;
using TableauDuel.Platform;
using static TableauDuel.Tests.Match.Board.BoardRig;

namespace TableauDuel.Tests.Match.Board;

public class BoardFlowTests
{
    [Fact]
    public void TimedTurnRunningOutDuringAFlightWaitsForItThenDiscardsTheHand()
    {
        var rig = new BoardRig(timed: true);
        rig.Position((rig.LocalHand(0), ["AH"]), (rig.LocalHand(1), ["5C"]), (rig.LocalHand(2), ["KD"]),
            (rig.LocalDeck, ["2C", "3C"]), (rig.game.opponentDeckStack.stackId, ["2D", "3D"]));
        Assert.True(rig.model._countingLocalPlayerTurn);

        rig.Tap(Centre(rig.Card("AH")));
        Assert.True(rig.game.animating);
        rig.model._currentTimeLeft = 0.05f;
        rig.host.Step(6);

        // Time is up but the ace is still flying: nothing else moves yet.
        Assert.True(rig.game.animating);
        Assert.Equal(0f, rig.game.currentTimeLeft);
        Assert.Equal("0", rig.game.hud.timer.text.text);
        Assert.Single(rig.state.updates.moves);

        rig.Settle();
        Assert.Equal("AH", rig.Names(F0));
        Assert.Equal("5C KD", rig.Names(rig.LocalDiscard));
        Assert.Equal(new[] { 4, 9, 9 }, rig.state.updates.moves.Select(m => m.destStack));
        Assert.False(rig.game.localPlayerTurn);
        Assert.Equal(1, rig.model.nturn);
    }

    sealed class Intro : IMatchStartSequence
    {
        public bool running { get; set; }
        public void Begin(GameView game) { }
    }

    [Fact]
    public void PlayTimeDoesNotCountWhileTheVersusIntroPlays()
    {
        var rig = new BoardRig();
        var intro = new Intro { running = true };
        rig.game.matchStartSequence = intro;
        Assert.True(rig.game.localPlayerTurn);
        float before = rig.model.playerTurnTimeTaken;
        rig.host.StepSeconds(3f);
        Assert.Equal(before, rig.model.playerTurnTimeTaken);
        Assert.Equal("00:00", rig.game.hud.timeTaken.text);

        intro.running = false;
        rig.host.StepSeconds(2f);
        Assert.InRange(rig.model.playerTurnTimeTaken - before, 1.9f, 2.1f);
    }

    [Fact]
    public void AutomaticDrawAddsTheTurnTime()
    {
        var rig = new BoardRig(timed: true);
        rig.Position(false, (rig.LocalDeck, ["2C", "3C", "4C"]), (rig.game.opponentDeckStack.stackId, ["2D"]));
        rig.model._countingLocalPlayerTurn = true;
        rig.model._currentTimeLeft = 1.5f;
        rig.host.Step();
        Assert.Equal(3, rig.state.updates.moves.Count);
        Assert.InRange(rig.game.currentTimeLeft, 7.4f, 7.5f);
        rig.Settle();
        Assert.Equal("2C", rig.Names(rig.LocalHand(2)));
    }

    /// <summary>A match between two computer players, cut before its end and stripped of its result.</summary>
    static GameState RecordedMatch(int moves)
    {
        var configs = BotDifficultyCatalog.BuiltIn();
        var cfg = SolBot.ConfigForDifficulty(configs, 2);
        for (int seed = 1; ; seed++)
        {
            SimulateCommand.PlayMatch(seed, cfg, cfg, moves, configs, false, out var board);
            if (board.state.updates.moves.Count < moves) continue;
            var state = board.state;
            state.againstBot = false;
            state.firstPlayer.id = "p1";
            state.secondPlayer.id = "p2";
            state.updates.gameFinished = false;
            state.updates.winnerId = "";
            return RecordSerializer.FromJson<GameState>(RecordSerializer.ToJson(state));
        }
    }

    /// <summary>
    /// A board opened on a timed match replays the moves it has not shown yet, old turns of its own player
    /// among them (after a restart the stored counter lags). Between two replayed moves of such a turn the
    /// model says it is the local turn; a clock run out then must not discard the hand, or the discards land
    /// at the end of the record from a position that is not the record's.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TimedClockDiscardsNothingWhileOldTurnsReplay(bool isPlayerOne)
    {
        var record = RecordedMatch(70);
        record.timed = true;
        var reference = MatchBoard.FromRecord(RecordSerializer.FromJson<GameState>(RecordSerializer.ToJson(record)), isPlayerOne, logMoves: false);

        // Slow frames: the turn's clock runs out within an old turn's replay.
        var rig = new BoardRig(isPlayerOne, againstBot: false, record: record, frameTime: 1f);
        Assert.True(rig.host.StepUntil(() => !rig.game.animationsProcessing, 4000), "replay did not finish");
        rig.host.Step();

        Assert.Equal(70, record.updates.moves.Count);
        Assert.Equal(reference.ToString(), rig.model.ToString());
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(true, 25)]
    [InlineData(false, 0)]
    [InlineData(false, 25)]
    public void ReplayOnTheBoardReachesTheModelsPosition(bool isPlayerOne, int alreadyWatched)
    {
        var record = RecordedMatch(70);
        var reference = MatchBoard.FromRecord(RecordSerializer.FromJson<GameState>(RecordSerializer.ToJson(record)), isPlayerOne, logMoves: false);
        (isPlayerOne ? record.firstPlayer : record.secondPlayer).animationsPlayed = alreadyWatched;

        var rig = new BoardRig(isPlayerOne, againstBot: false, record: record, frameTime: 0.05f);
        Assert.True(rig.host.StepUntil(() => !rig.game.animationsProcessing, 2000), "replay did not finish");
        rig.host.Step();

        Assert.Equal(reference.ToString(), rig.model.ToString());
        Assert.Equal(70, rig.game.localPlayerInfo.animationsPlayed);
        Assert.Equal(reference.state.updates.nturn, record.updates.nturn);
        // Every card object sits on its stack, in stack order, face up or down as the stack says.
        foreach (var stack in rig.game.allStacksNetwork)
        {
            var shown = stack.sceneObject.children.Select(o => o.GetComponent<PlayingCard>()).OfType<PlayingCard>().ToList();
            Assert.Equal(stack.cards, shown.Select(c => c.cardid));
            Assert.All(shown, c => Assert.Equal(stack.cardsFaceDown, c.visuals.faceDown));
            Assert.All(shown, c => Assert.True(c.sceneObject.activeSelf));
        }
        // The local side is drawn at the bottom whichever player it is.
        Assert.Equal(isPlayerOne ? 8 : 13, rig.game.localPlayerDeckStack.stackId);
    }

    [Theory]
    [InlineData(1, 0.8f)]
    [InlineData(2, 0.2f)]
    public void ComputerTurnIsPlayedByTheBoardWithItsThinkingDelay(int difficulty, float delay)
    {
        var rig = new BoardRig(difficulty: difficulty);
        rig.Position((rig.LocalHand(0), ["5C"]), (rig.LocalDeck, ["2C", "3C", "4C"]), (T0, ["9S"]),
            (rig.game.opponentDeckStack.stackId, ["2D", "7H", "QS", "KC"]));
        // Discarding the only hand card ends the local turn.
        rig.Drag(Centre(rig.Card("5C")), Centre(rig.game.localPlayerDiscardStack));
        Assert.False(rig.game.localPlayerTurn);
        int before = rig.state.updates.moves.Count;
        float turnPassedAt = Time.time;

        Assert.True(rig.host.StepUntil(() => rig.state.updates.moves.Count > before, 300), "the computer never moved");
        float waited = Time.time - turnPassedAt;
        Assert.InRange(waited, delay, delay + 0.1f);

        // Its draw follows card after card without thinking again, each card flying.
        Assert.True(rig.game.animating);
        float drawStart = Time.time;
        Assert.True(rig.host.StepUntil(() => rig.state.updates.moves.Count >= before + 3, 300), "the draw did not complete");
        Assert.InRange(Time.time - drawStart, 2 * rig.game.cardMoveTime, 2 * rig.game.cardMoveTime + 0.15f);
        Assert.Equal("KC", rig.Names(rig.game.opponentHandStacks[0].stackId));
        Assert.Equal("QS", rig.Names(rig.game.opponentHandStacks[1].stackId));

        // Then it plays its turn out: the turn comes back to the local player.
        Assert.True(rig.host.StepUntil(() => rig.game.localPlayerTurn && !rig.game.animationsProcessing, 1200), "the computer's turn did not end");
        Assert.Contains(rig.state.updates.moves.Skip(before), m => m.destStack == rig.game.opponentDiscardStack.stackId);
    }
}

public class TurnWordingTests
{
    [Theory]
    [InlineData(0, false, true, TurnWording.DrawFromDeck)]
    [InlineData(3, false, false, TurnWording.DiscardNeeded)]
    [InlineData(2, true, false, TurnWording.RestOfHand)]
    [InlineData(0, true, false, "")]
    public void ThePanelSaysWhatIsStillNeeded(int hand, bool discarded, bool canDraw, string expected) =>
        Assert.Equal(expected, TurnWording.StillNeeded(hand, discarded, canDraw));

    [Fact]
    public void ACardTheOpponentPutsOnYourDiscardPileIsAnnounced()
    {
        var rig = new BoardRig(difficulty: 1);
        rig.Position((rig.LocalHand(0), ["5C"]), (rig.LocalDeck, ["2C", "3C", "4C"]), (T0, ["9S"]),
            (rig.game.opponentHandStacks[0].stackId, ["6C"]), (rig.game.opponentDeckStack.stackId, ["2D", "7H", "QS", "KC"]));
        rig.Drag(Centre(rig.Card("5C")), Centre(rig.game.localPlayerDiscardStack));
        Assert.False(rig.game.localPlayerTurn);
        Assert.Equal("", rig.game.notice);
        rig.game.AnimateMove(new GameMove(BoardFixture.C("6C"), rig.LocalDiscard), moveMadeByLocalPlayer: false);
        Assert.Equal("Opponent put 6\u2663 on your pile", rig.game.notice);
        rig.host.Step();
        Assert.Equal(rig.game.notice, rig.game.hud.turnHint.text);
    }
}

public class TimedTurnTests
{
    [Fact]
    public void TheLastSecondsTickAndARunOutTurnSaysWhatItDid()
    {
        var rig = new BoardRig(timed: true);
        rig.Position((rig.LocalHand(0), ["5C"]), (rig.LocalHand(1), ["9D"]), (rig.LocalDeck, ["2C", "3C", "4C"]), (T0, ["KS"]),
            (rig.game.opponentDeckStack.stackId, ["2D", "7H", "QS", "KC"]));
        Assert.True(rig.game.localPlayerTurn);
        var timer = rig.game.hud.timer;
        Assert.True(rig.host.StepUntil(() => timer.text.color == Color.FromHex("#FF6B5E"), 60 * 60), $"the last seconds never came: {timer.text.text} {timer.sceneObject.activeSelf} {rig.Names(rig.LocalHand(0))} {rig.game.localPlayerTurn}");
        float firstBeat = timer.tickStarted;
        var audio = new BoardSoundsTests.RecordingAudio();
        Sound.Use(audio);
        try
        {
            Assert.True(rig.host.StepUntil(() => timer.tickStarted > firstBeat, 90), "no beat on the next second");
            // Each new second of the player's own last seconds is heard once.
            Assert.Equal(1, audio.played.Count(e => e == SoundEffect.ClockTick));
        }
        finally { Sound.Use(SilentAudio.instance); }
        Assert.True(rig.host.StepUntil(() => rig.game.notice.StartsWith("Time's up"), 60 * 10), "the time-out was not announced");
        Assert.Matches("^Time's up: (hand card|[23] hand cards) discarded$", rig.game.notice);
        // The turn panel shows it on one line, whole (a cut "went to yo…" read as a fault).
        var hint = rig.game.hud.turnHint;
        Assert.Equal([rig.game.notice], hint.Layout(NullRenderer.instance).Select(l => l.line));
        Assert.All(rig.game.localPlayerHandStacks, h => Assert.Equal("", rig.Names(h.stackId)));
    }
}

public class BoardRobustnessTests
{
    [Fact]
    public void DamagedRecordedMovesAreSkippedAndTheReplayGoesOn()
    {
        var record = new GameState { againstBot = false };
        record.firstPlayer.id = "p1";
        record.secondPlayer.id = "p2";
        record.GenerateGame(new Random(4));
        int top = record.startingDeck[50];
        record.updates.moves.Add(new GameMove(99, 3));          // no such card
        record.updates.moves.Add(new GameMove(top, 77));        // no such stack
        record.updates.moves.Add(new GameMove(top, 10));        // a proper draw of player one's top card
        var warnings = new List<string>();
        void Capture(string line) { if (line.StartsWith("WARN", StringComparison.Ordinal)) warnings.Add(line); }
        Log.LineWritten += Capture;
        try
        {
            var rig = new BoardRig(isPlayerOne: false, againstBot: false, record: record);
            rig.Settle();
            Assert.Equal(3, rig.game.localPlayerInfo.animationsPlayed);
            Assert.Equal(CardTable.Get(top).ShortName, rig.Names(10));
            Assert.Same(rig.game.allStacksNetwork[10].sceneObject, rig.game.playingCards[top].sceneObject.parent);
        }
        finally { Log.LineWritten -= Capture; }
        Assert.Equal(2, warnings.Count(w => w.Contains("damaged move")));
    }

    [Fact]
    public void TimerShowsWholeSecondsUntilTimeIsUp()
    {
        var rig = new BoardRig();
        var timer = rig.game.hud.timer;
        timer.SetTime(6, 5.99f);
        Assert.Equal("5", timer.text.text);
        timer.SetTimeExpired();
        timer.SetTime(6, 4f);
        Assert.Equal("TIME UP!", timer.text.text);
    }
}

public class BoardHandOverTests
{
    sealed class RecordingSync : IMatchSync
    {
        public readonly List<string> calls = new();
        public GameState? newer;
        public void PushLocalPlayerGameData(string gameId, PlayerInfo playerInfo, bool isFirstPlayer) =>
            calls.Add($"player {gameId} {playerInfo.animationsPlayed} {isFirstPlayer}");
        public void PushGameUpdates(string gameId, GameUpdates updates, bool force) => calls.Add($"updates {gameId} {updates.moves.Count} {force}");
        public GameState? GetActiveGameInfo(string gameId) => newer;
        public float DBPingTime => 12;
        public float DBUpdateTime => 34;
    }

    [Fact]
    public void MovesMadeInOneFrameAreHandedOverOnceInTheNextFrame()
    {
        var rig = new BoardRig(againstBot: false);
        var sync = new RecordingSync();
        rig.sync = sync;
        rig.gameId = "g1";
        rig.game.syncGameToCloud = true;
        rig.Position((T0, ["10S", "9H", "8C"]), (T1, ["10C"]), (rig.LocalHand(0), ["KS"]), (rig.LocalDeck, ["2C"]),
            (rig.game.opponentDeckStack.stackId, ["2D"]));
        sync.calls.Clear();

        // A two-card drag is two moves in one frame.
        var grab = Centre(rig.Card("9H")) - new System.Numerics.Vector2(0, 42);
        var drop = grab + (Centre(rig.game.tableauStacks[1]) - Centre(rig.Card("9H")));
        rig.Drag(grab, drop, release: false);
        Assert.Empty(sync.calls);
        rig.Up(drop);
        Assert.Equal("10C 9H 8C", rig.Names(T1));
        Assert.Equal(new[] { "player g1 0 True", "updates g1 2 False" }, sync.calls);
        // The replay step then counts both moves as watched, which the next frame hands over.
        rig.host.Step();
        Assert.Equal("player g1 2 True", sync.calls[^1]);
        Assert.Equal(3, sync.calls.Count);
    }
}
