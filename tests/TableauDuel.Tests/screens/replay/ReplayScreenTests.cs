using TableauDuel.Match;
using TableauDuel.Platform;
using TableauDuel.Screens;
using TableauDuel.Tests.Match;

namespace TableauDuel.Tests.Screens.Replay;

public class ReplayScreenTests
{
    static string Board(ReplayScreen s) => string.Join("|", s.game.model!.allStacksNetwork.Select(x => string.Join(",", x.cards)));

    static void Settle(TestHost host, ReplayScreen s)
    {
        for (int i = 0; i < 600 && !s.settled; i++) host.Step();
        Assert.True(s.settled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PlayingAtFourTimesReachesTheFinalBoardWithoutMarkingAnythingForUpload(bool asPlayerOne)
    {
        var host = new TestHost(1f / 30f);
        var (record, final) = MatchReplayTests.FinishedMatch();
        var screen = ReplayScreen.Open(record, "m1", asPlayerOne);
        screen.SetSpeed(4);
        Assert.Equal(4f, screen.speed);
        screen.Play();
        for (int i = 0; i < 20000 && screen.playing; i++)
        {
            host.Step();
            Assert.False(screen.game.localPlayerDataDirty || screen.game.gameUpdatesDirty);
        }
        Settle(host, screen);
        Assert.Equal(record.updates.moves.Count, screen.position);
        for (int i = 0; i < final.numStacks; i++) Assert.Equal(final.Stack(i).cards, screen.game.model!.Stack(i).cards);
        Assert.True(screen.game.matchOver);
        Assert.Equal(final.localPlayerHasWon == asPlayerOne, screen.game.localPlayerHasWon);
    }

    [Fact]
    public void SteppingBackThenForwardGivesTheSameBoard()
    {
        var host = new TestHost();
        var (record, _) = MatchReplayTests.FinishedMatch();
        var screen = ReplayScreen.Open(record);
        screen.JumpToTurn(5);
        for (int i = 0; i < 4; i++) { screen.StepForward(); Settle(host, screen); }
        int at = screen.position;
        string before = Board(screen);

        screen.StepBack();
        host.Step();
        Assert.True(screen.position < at);
        Assert.NotEqual(before, Board(screen));
        screen.StepForward();
        Settle(host, screen);
        Assert.Equal(at, screen.position);
        Assert.Equal(before, Board(screen));

        // Swapping sides keeps the position and the cards.
        screen.SwapSide();
        host.Step();
        Assert.False(screen.isPlayerOne);
        Assert.Equal(before, Board(screen));
        Assert.Equal(screen.replay.TurnAt(at), screen.turn);
    }

    [Fact]
    public void SaveReplayOnTheMatchOverScreenWritesTheBoardsRecord()
    {
        var dir = Path.Combine(Path.GetTempPath(), "replays-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = new TestHost();
            var (record, _) = MatchReplayTests.FinishedMatch();
            var canvas = Widgets.CreateCanvas("Board", 0, 1280, 720);
            var game = TableauDuel.Match.Board.GameView.Create(canvas.sceneObject);
            game.syncGameToCloud = false;
            game.ShowGame(null, "m42", null, record, true);
            var screen = MatchOverVisuals.Create(canvas.sceneObject, victory: true);
            screen.replayDirectory = dir;
            screen.Show(new BoardMatchOver(game));
            host.Step();
            Assert.True(screen.saveReplayButton!.sceneObject.activeSelf);

            screen.saveReplayButton.onClick.Invoke();
            Assert.NotNull(screen.savedReplayPath);
            Assert.EndsWith("-m42.json", screen.savedReplayPath);
            Assert.True(ReplayFiles.TryLoad(screen.savedReplayPath!, out var back, out _));
            Assert.Equal(record.updates.moves.Count, back.updates.moves.Count);

            screen.Show(new MatchOverFigures());
            Assert.False(screen.saveReplayButton.sceneObject.activeSelf);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void ASavedReplayOpensAgainAndADamagedFileIsReported()
    {
        var dir = Path.Combine(Path.GetTempPath(), "replays-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (record, _) = MatchReplayTests.FinishedMatch();
            var path = ReplayFiles.Save(record, "-Mx/../ab", dir);
            Assert.NotNull(path);
            Assert.Equal(dir, Path.GetDirectoryName(path));
            Assert.True(ReplayFiles.TryLoad(path!, out var back, out _));
            Assert.Equal(RecordSerializer.ToJson(record), RecordSerializer.ToJson(back));

            File.WriteAllText(path!, "{\"startingDeck\": [");
            Assert.False(ReplayFiles.TryLoad(path!, out _, out var error));
            Assert.Contains("not a match record", error);
            Assert.False(ReplayFiles.TryLoad(Path.Combine(dir, "missing.json"), out _, out error));
            Assert.Contains("cannot read", error);
        }
        finally { Directory.Delete(dir, true); }
    }
}
