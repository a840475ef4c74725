using TableauDuel.Match;
using TableauDuel.Platform;

namespace TableauDuel.Tests.Match;

public class MatchReplayTests
{
    /// <summary>A whole match between two computer players, as its record stands at the end.</summary>
    internal static (GameState record, MatchBoard final) FinishedMatch(int seed = 11)
    {
        var configs = BotDifficultyCatalog.BuiltIn();
        var played = SimulateCommand.PlayMatch(seed, configs[1], configs[0], 2000, configs, false, out var board);
        Assert.True(played.winner != 0);
        var record = RecordSerializer.FromJson<GameState>(RecordSerializer.ToJson(board.state));
        record.firstPlayer.id = "p1";
        record.firstPlayer.displayName = "Ann";
        record.secondPlayer.displayName = "Bot";
        return (record, board);
    }

    [Theory]
    [InlineData(11, true)]
    [InlineData(11, false)]
    [InlineData(3255, true)]
    [InlineData(3255, false)]
    public void ReplayReachesTheRecordedFinalBoardFromEitherSide(int seed, bool asPlayerOne)
    {
        var (record, final) = FinishedMatch(seed);
        var replay = new MatchReplay(record);
        var end = replay.BoardAt(replay.moveCount, asPlayerOne);

        for (int i = 0; i < final.numStacks; i++) Assert.Equal(final.Stack(i).cards, end.Stack(i).cards);
        Assert.Equal(final.nturn, end.nturn);
        Assert.Equal(final.nturn, replay.finalNturn);
        Assert.True(end.matchOver);
        Assert.Equal(final.localPlayerHasWon, asPlayerOne ? end.localPlayerHasWon : end.opponentHasWon);
        // The record handed in is left alone.
        Assert.Equal(final.state.updates.moves.Count, record.updates.moves.Count);
        Assert.True(record.updates.gameFinished);
    }

    [Fact]
    public void StepsAndTurnsCoverTheMatchInOrder()
    {
        var (record, _) = FinishedMatch();
        var replay = new MatchReplay(record);
        Assert.True(replay.turnCount > 2);
        Assert.Equal(0, replay.TurnStart(0));
        for (int t = 1; t < replay.turnCount; t++)
        {
            int start = replay.TurnStart(t);
            Assert.True(start > replay.TurnStart(t - 1));
            Assert.Equal(t, replay.TurnAt(start));
            Assert.Equal(t - 1, replay.TurnAt(start - 1));
            // Each turn's start is where the board's turn counter moved on.
            Assert.True(replay.BoardAt(start, true).nturn > replay.BoardAt(start - 1, true).nturn);
        }

        // Forward then back lands on the same positions; a multi-card move is one step.
        var forward = new List<int> { 0 };
        while (forward[^1] < replay.moveCount) forward.Add(replay.NextStep(forward[^1]));
        for (int i = forward.Count - 1; i > 0; i--) Assert.Equal(forward[i - 1], replay.PreviousStep(forward[i]));
        foreach (int p in forward.Skip(1).SkipLast(1)) Assert.False(record.updates.moves[p].stackMove);
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("{ not json", "")]
    [InlineData("{\"startingDeck\":[1,2,3]}", "52 cards")]
    public void DamagedReplayFilesAreRefusedWithAReason(string text, string reasonPart)
    {
        Assert.False(MatchReplay.TryParse(text, out _, out var error));
        Assert.NotEqual("", error);
        Assert.Contains(reasonPart, error);
    }

    [Fact]
    public void AMoveNamingNoCardOrStackIsRefused()
    {
        var (record, _) = FinishedMatch();
        record.updates.moves[3].destStack = 99;
        Assert.False(MatchReplay.TryParse(MatchReplay.ToFile(record), out _, out var error));
        Assert.Contains("move 4", error);

        record.updates.moves[3].destStack = 0;
        Assert.True(MatchReplay.TryParse(MatchReplay.ToFile(record), out var back, out _));
        Assert.Equal(record.updates.moves.Count, back.updates.moves.Count);
    }
}
