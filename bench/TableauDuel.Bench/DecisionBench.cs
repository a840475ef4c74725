using System.Diagnostics;
using System.Globalization;
using TableauDuel.Match;

/// <summary>
/// The computer's thinking time per decision (hard and expert, one thread) and the bytes a move
/// allocates in a simulated match.
/// </summary>
static class DecisionBench
{
    /// <summary>--case decisions [--games N]: expert against hard, both seats; every non-draw call timed.</summary>
    public static int RunDecisions(string[] args, List<BotConfig> configs)
    {
        int games = args.Length == 2 && args[0] == "--games" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 400;
        var hard = SolBot.ConfigForDifficulty(configs, 3);
        var expert = BotDifficultyCatalog.DefaultExpert;
        Play(20, hard, expert, configs, new(), new(), new(), new()); // warm up
        var hardTimes = new List<double>();
        var expertTimes = new List<double>();
        var planTimes = new List<double>();
        var planNodes = new List<double>();
        Play(games, hard, expert, configs, hardTimes, expertTimes, planTimes, planNodes);
        Console.WriteLine($"per decision, one thread, {games} matches expert against hard (both seats), node cap {expert.maxNodes}:");
        Report("hard", hardTimes, "us");
        Report("expert, every move", expertTimes, "us");
        Report("expert, moves that planned a turn", planTimes, "us");
        Report("expert, nodes a plan visited", planNodes, "");
        return 0;
    }

    static void Play(int games, BotConfig hard, ExpertConfig expert, List<BotConfig> configs,
        List<double> hardTimes, List<double> expertTimes, List<double> planTimes, List<double> planNodes)
    {
        double tick = 1e6 / Stopwatch.Frequency;
        for (int g = 0; g < games; g++)
        {
            bool expertFirst = (g & 1) == 0;
            var (board, bot1, bot2) = NewMatch(g + 1, configs, expertFirst ? expert : null, expertFirst ? null : expert);
            var expertBot = expertFirst ? bot1 : bot2;
            while (!board.matchOver && board.state.updates.moves.Count < SimulateCommand.DefaultMaxMoves)
            {
                bool p1 = board.localPlayerTurn;
                var bot = p1 ? bot1 : bot2;
                bool isExpert = bot == expertBot;
                long t0 = Stopwatch.GetTimestamp();
                var action = isExpert ? bot.PlayExpertMove(p1) : bot.PlayMove(p1, hard);
                double us = (Stopwatch.GetTimestamp() - t0) * tick;
                if (!action.didSomething) break;
                if (action.isDraw) continue;
                if (!isExpert) { hardTimes.Add(us); continue; }
                expertTimes.Add(us);
                if (bot.expertSearch.lastNodes > 0) { planTimes.Add(us); planNodes.Add(bot.expertSearch.lastNodes); }
            }
        }
    }

    static (MatchBoard board, SolBot bot1, SolBot bot2) NewMatch(int seed, List<BotConfig> configs, ExpertConfig? e1, ExpertConfig? e2)
    {
        var rng = new Random(seed);
        var state = new GameState { againstBot = true };
        state.firstPlayer.id = "player-one";
        state.GenerateGame(rng);
        var board = new MatchBoard(state, isPlayerOne: true) { logMoves = false, recycleMoveRecords = true };
        return (board, new SolBot(board, configs, rng, e1), new SolBot(board, configs, rng, e2));
    }

    static void Report(string what, List<double> values, string unit)
    {
        if (values.Count == 0) { Console.WriteLine($"  {what}: none"); return; }
        values.Sort();
        double P(double q) => values[Math.Min(values.Count - 1, (int)(q * values.Count))];
        Console.WriteLine($"  {what}: median {P(0.5):F1}{unit}, p99 {P(0.99):F1}{unit}, max {values[^1]:F1}{unit} ({values.Count} decisions)");
    }

    /// <summary>--case allocation [--games N]: bytes allocated per move once a match is under way (one thread).</summary>
    public static int RunAllocation(string[] args, List<BotConfig> configs)
    {
        int games = args.Length == 2 && args[0] == "--games" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 500;
        var hard = SolBot.ConfigForDifficulty(configs, 3);
        var easy = SolBot.ConfigForDifficulty(configs, 1);
        Measure("hard against easy", games, configs, hard, easy, null);
        Measure("hard against hard", games, configs, hard, hard, null);
        Measure("expert against hard", games, configs, hard, hard, BotDifficultyCatalog.DefaultExpert);

        // The simulate command as it runs: a worker deals every match on its own board and records.
        foreach (var (p1, p2) in new[] { (3, 1), (4, 3) })
        {
            var o = new SimulateCommand.Options { games = games, p1 = p1, p2 = p2, seed = 5 };
            SimulateCommand.RunSimulation(o, configs, 1);
            long before = GC.GetTotalAllocatedBytes(precise: true);
            var r = SimulateCommand.RunSimulation(o, configs, 1);
            long bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
            Console.WriteLine($"simulate --p1 {p1} --p2 {p2}, one worker, everything counted: {bytes / games} bytes a match, " +
                              $"{bytes / (r.averageMoves * games):F2} bytes a move");
        }
        return 0;
    }

    static void Measure(string what, int games, List<BotConfig> configs, BotConfig p1, BotConfig p2, ExpertConfig? expert)
    {
        var spare = new List<GameMove>();
        var search = expert != null ? new ExpertSearch(expert) : null;
        long movesBytes = 0, matchBytes = 0, moves = 0, steadyBytes = 0, steadyMoves = 0;
        for (int round = 0; round < 2; round++)
        {
            // The first round fills the pool of move objects, as a simulation worker's first match does.
            movesBytes = matchBytes = moves = steadyBytes = steadyMoves = 0;
            for (int g = 0; g < games; g++)
            {
                long m0 = GC.GetAllocatedBytesForCurrentThread();
                var (board, bot1, bot2) = NewMatch(g + 1, configs, expert, null);
                board.spareMoves = spare;
                if (search != null) bot1.expertSearch = search;
                board.state.updates.moves.Capacity = Math.Max(spare.Count, 256);
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                var list = board.state.updates.moves;
                long s0 = 0;
                int s0Moves = 0;
                while (!board.matchOver && list.Count < SimulateCommand.DefaultMaxMoves)
                {
                    // The records a board and its bots reuse are made on their first moves; after the first
                    // turns of a match a move allocates only what a first-time record or refill needs.
                    if (s0Moves == 0 && list.Count >= 60) { s0 = GC.GetAllocatedBytesForCurrentThread(); s0Moves = list.Count; }
                    bool one = board.localPlayerTurn;
                    var action = one ? expert != null ? bot1.PlayExpertMove(true) : bot1.PlayMove(true, p1) : bot2.PlayMove(false, p2);
                    if (!action.didSomething) break;
                }
                long b1 = GC.GetAllocatedBytesForCurrentThread();
                movesBytes += b1 - b0;
                if (s0Moves > 0) { steadyBytes += b1 - s0; steadyMoves += list.Count - s0Moves; }
                matchBytes += b0 - m0;
                moves += list.Count;
                spare.AddRange(list);
            }
        }
        Console.WriteLine($"{what}: {(double)movesBytes / moves:F2} bytes a move over {moves} moves " +
                          $"({(double)steadyBytes / Math.Max(1, steadyMoves):F2} from the 60th move on); setting up a match {matchBytes / games} bytes");
    }
}
