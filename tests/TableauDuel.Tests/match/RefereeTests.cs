using TableauDuel.Match;
using TableauDuel.Bots;
using TableauDuel.Platform;

namespace TableauDuel.Tests.Match;

public class RefereeTests
{
    static readonly List<BotConfig> Catalog = BotDifficultyCatalog.BuiltIn();

    /// <summary>A finished simulated match as it would be stored, both sides played by the search.</summary>
    public static GameState SimulatedRecord(int seed, int p1 = 2, int p2 = 2, bool expert = false)
    {
        SimulateCommand.PlayMatch(seed, Catalog[p1], Catalog[p2], 2000, Catalog, true, out var board,
            expert1: expert ? new ExpertConfig() : null);
        return board.state;
    }

    /// <summary>The moves of a whole match on this deal, played by the search, that the given side (0 or 1) wins.</summary>
    public static List<GameMove> MatchWonBy(GameState deal, int side)
    {
        for (int seed = 1; seed < 500; seed++)
        {
            var copy = RecordSerializer.FromJson<GameState>(RecordSerializer.ToJson(deal));
            copy.updates = new GameUpdates();
            copy.againstBot = true;
            var board = new MatchBoard(copy, isPlayerOne: true) { logMoves = false };
            var rng = new Random(seed);
            var bot1 = new SolBot(board, Catalog, rng);
            var bot2 = new SolBot(board, Catalog, rng);
            // The side that should win plays the strongest settings, the other the weakest.
            BotConfig strong = Catalog[^1], weak = Catalog[0];
            while (!board.matchOver && copy.updates.moves.Count < 3000)
            {
                var action = board.localPlayerTurn ? bot1.PlayMove(true, side == 0 ? strong : weak) : bot2.PlayMove(false, side == 1 ? strong : weak);
                if (!action.didSomething || !action.moves[0].made) break;
            }
            if (board.localPlayerHasWon == (side == 0) && board.matchOver) return copy.updates.moves;
        }
        throw new InvalidOperationException("no match on this deal is won by side " + side);
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(2, 1, false)]
    [InlineData(0, 2, false)]
    [InlineData(2, 2, true)]
    public void TheSearchNeverPlaysAMoveTheRefereeRefuses(int p1, int p2, bool expert)
    {
        for (int seed = 1; seed <= 40; seed++)
        {
            var record = SimulatedRecord(seed, p1, p2, expert);
            Assert.True(MatchReferee.Judge(record).valid, $"seed {seed} against the computer: {MatchReferee.Judge(record)}");

            // The same moves judged as a match between two people: the computer's side is checked too.
            record.againstBot = false;
            record.secondPlayer.id = "p2";
            if (record.updates is { gameFinished: true, winnerId: "" }) record.updates.winnerId = "p2";
            var verdict = MatchReferee.Judge(record);
            Assert.True(verdict.valid, $"seed {seed} between people: {verdict}");
        }
    }
}
