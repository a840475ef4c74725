using System.Diagnostics;
using System.Globalization;
using TableauDuel.Match;
using TableauDuel.Bots;

// Match benchmarks, run by hand:
//   --case simulate [--seconds S] [--runs R] [simulate options]   matches per second on one core and per
//                                        core on all, by worker count, with the CPU got and a reference kernel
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
        return SimulateBench.Run(rest, configs);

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
