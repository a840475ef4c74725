using System.Diagnostics;
using System.Globalization;
using TableauDuel.Match;
using TableauDuel.Bots;

// Match benchmarks, run by hand:
//   --case simulate [simulate options]   matches per second per core, and the simulate summary
//   --case replay [--iterations N]       rebuilding a board from a recorded 400-move match
//   --case frame [--frames N]            one board frame, headless, nothing animating
//   --case decisions [--games N]         thinking time per decision of hard and expert: median, p99
//   --case allocation [--games N]        bytes allocated per move in a simulated match
//   --case window [--only frame|idle|launch] [--runs N]   real game processes on the X display: frame
//                                        at 1920x1080, idle main-menu CPU, launch to a usable sign-in
static int Fail(string message)
{
    Console.Error.WriteLine(message);
    Console.WriteLine("usage: TableauDuel.Bench --case simulate|simulate-cli|replay|frame|decisions|allocation|window [options]");
    return 2;
}

if (args.Length < 2 || args[0] != "--case") return Fail("missing --case");
string benchCase = args[1];
var rest = args[2..];
var configs = BotDifficultyCatalog.Default;

switch (benchCase)
{
    case "simulate-cli":
        // The simulate entry point exactly as the game's command line runs it.
        return SimulateCommand.Run(rest);

    case "simulate":
    {
        if (rest.Length == 0) rest = ["--games", "2000", "--p1", "3", "--p2", "1", "--seed", "1"];
        if (!SimulateCommand.TryParse(rest, out var o, out var error)) return Fail(error);
        SimulateCommand.RunSimulation(new SimulateCommand.Options { games = 300, p1 = o.p1, p2 = o.p2, seed = 99 }, configs, 1); // warm up
        var one = SimulateCommand.RunSimulation(o, configs, 1);
        int gcBefore = GC.CollectionCount(0);
        var pauseBefore = GC.GetTotalPauseDuration();
        var all = SimulateCommand.RunSimulation(o, configs, Environment.ProcessorCount);
        int gcs = GC.CollectionCount(0) - gcBefore;
        var pause = GC.GetTotalPauseDuration() - pauseBefore;
        Console.WriteLine($"single core: {one.matchesPerSecond:F0} matches/s ({one.averageMoves:F1} moves a match, " +
                          $"{one.matchesPerSecond * one.averageMoves:F0} moves/s)");
        Console.WriteLine($"{Environment.ProcessorCount} cores: {all.matchesPerSecond:F0} matches/s, " +
                          $"{all.matchesPerSecond / Environment.ProcessorCount:F0} per core; {gcs} collections pausing " +
                          $"{pause.TotalMilliseconds:F0} ms of {all.seconds * 1000:F0} ms ({(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC)");
        Console.WriteLine($"same results on 1 and {Environment.ProcessorCount} workers: " +
                          (one.p1Wins == all.p1Wins && one.p2Wins == all.p2Wins && one.capped == all.capped));
        // Per-core rate by worker count: where it falls, something is shared (GC, memory, or other load on the machine).
        var counts = new List<int> { 2, 4, 8 };
        if (Environment.ProcessorCount > 8) counts.Add(Environment.ProcessorCount);
        foreach (int n in counts.Where(n => n <= Environment.ProcessorCount))
        {
            var r = SimulateCommand.RunSimulation(o, configs, n);
            Console.WriteLine($"  {n} workers: {r.matchesPerSecond / n:F0} matches/s per worker");
        }
        return 0;
    }

    case "replay":
    {
        int iterations = 20000;
        if (rest.Length == 2 && rest[0] == "--iterations") iterations = int.Parse(rest[1], CultureInfo.InvariantCulture);
        var record = BuildRecordedMatch(400, configs);
        string json = TableauDuel.Platform.RecordSerializer.ToJson(record);
        Console.WriteLine($"recorded match: {record.updates.moves.Count} moves, {json.Length} bytes of JSON");
        string expected = Replay(json);

        for (int i = 0; i < 200; i++) Replay(json); // warm up
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < iterations; i++) Replay(record);
        double boardOnly = sw.Elapsed.TotalSeconds;
        sw.Restart();
        int parseIterations = Math.Max(1, iterations / 10);
        for (int i = 0; i < parseIterations; i++) Replay(json);
        double withParse = sw.Elapsed.TotalSeconds;
        Console.WriteLine($"replay from the record object: {iterations / boardOnly:F0} matches/s, " +
                          $"{boardOnly / iterations * 1e6:F1} us a match, {iterations * 400 / boardOnly / 1e6:F2} M moves/s");
        Console.WriteLine($"replay including JSON parse: {parseIterations / withParse:F0} matches/s, " +
                          $"{withParse / parseIterations * 1e6:F1} us a match");
        Console.WriteLine("replayed board matches the original: " + (Replay(json) == expected));
        return 0;
    }

    case "frame":
        return BoardFrameBench.Run(rest);

    case "window":
        return WindowBench.Run(rest);

    case "decisions":
        return DecisionBench.RunDecisions(rest, configs);

    case "allocation":
        return DecisionBench.RunAllocation(rest, configs);

    default:
        return Fail("unknown case " + benchCase);
}

static string Replay(object source)
{
    var state = source is string json ? TableauDuel.Platform.RecordSerializer.FromJson<GameState>(json) : (GameState)source;
    var board = new MatchBoard(state) { logMoves = false };
    board.ExecuteStartingMoves(state.updates.moves.Count);
    return board.ToString();
}

static GameState BuildRecordedMatch(int moves, List<BotConfig> configs)
{
    var cfg = SolBot.ConfigForDifficulty(configs, 2);
    for (int seed = 1; ; seed++)
    {
        var r = SimulateCommand.PlayMatch(seed, cfg, cfg, moves, configs, false, out var board);
        if (r.moves >= moves)
        {
            var state = board.state;
            state.updates.moves.RemoveRange(moves, state.updates.moves.Count - moves);
            state.updates.nturn = 0;
            state.updates.gameFinished = false;
            state.updates.winnerId = "";
            return state;
        }
    }
}
