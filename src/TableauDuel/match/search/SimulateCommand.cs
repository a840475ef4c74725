using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using TableauDuel.Match;

namespace TableauDuel.Match;

/// <summary>Outcome of one simulated match.</summary>
public readonly record struct SimulatedMatch(int winner, int moves, bool capped, bool stalled, int illegalMoves);

/// <summary>What one simulation worker hands from match to match, so that a move allocates nothing.</summary>
public sealed class SimulationWorker
{
    public readonly List<GameMove> spareMoves = new();
    public ExpertSearch? expert1, expert2;
    /// <summary>The two sides of the worker's board, restarted for each match.</summary>
    public SolBot? bot1, bot2;
    /// <summary>Seeded again for each match: the same draws as a new generator from that seed.</summary>
    public readonly ReseededRandom random = new(0);
    /// <summary>The board and record of the worker's last match, dealt afresh for the next.</summary>
    public MatchBoard? board;
}

/// <summary>
/// `simulate`: computer against computer on the rules model alone. With a seed the run is
/// reproducible: each match's seed is drawn up front, so the worker count does not change results.
/// </summary>
public static class SimulateCommand
{
    public const string Usage = "usage: simulate --games N --p1 LEVEL --p2 LEVEL [--seed S] [--max-moves M] [--json]" +
                                "  (LEVEL: 1 easy, 2 medium, 3 hard, 4 expert, by number or name)";
    static readonly string[] LevelNames = ["easy", "medium", "hard", "expert"];
    public const int DefaultMaxMoves = 2000;

    public sealed class Options
    {
        public int games;
        public int p1;
        public int p2;
        public int? seed;
        public int maxMoves = DefaultMaxMoves;
        public bool json;
    }

    public sealed class Summary
    {
        public int games;
        public int p1;
        public int p2;
        public int p1Wins;
        public int p2Wins;
        public int capped;
        public int stalled;
        public int illegalMoves;
        public double averageMoves;
        public double seconds;
        public double matchesPerSecond;
    }

    public static int Run(string[] args)
    {
        if (args.Any(a => a is "--help" or "-h"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (!TryParse(args, out var o, out var error))
        {
            Console.Error.WriteLine(error);
            Console.WriteLine(Usage);
            return 2;
        }
        var s = RunSimulation(o, BotDifficultyCatalog.Default, Environment.ProcessorCount, expert: BotDifficultyCatalog.DefaultExpert);
        Console.WriteLine($"games: {s.games}, p1 (level {s.p1}) wins: {s.p1Wins}, p2 (level {s.p2}) wins: {s.p2Wins}, " +
                          $"capped at {o.maxMoves} moves: {s.capped}, stalled: {s.stalled}, " +
                          $"average moves: {s.averageMoves.ToString("F1", CultureInfo.InvariantCulture)}, " +
                          $"matches/s: {s.matchesPerSecond.ToString("F0", CultureInfo.InvariantCulture)}");
        if (o.json) Console.WriteLine(JsonSerializer.Serialize(s, new JsonSerializerOptions { IncludeFields = true }));
        return 0;
    }

    public static bool TryParse(string[] args, out Options o, out string error)
    {
        o = new Options();
        error = "";
        bool haveGames = false, haveP1 = false, haveP2 = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--json") { o.json = true; continue; }
            int named = i + 1 < args.Length && a is "--p1" or "--p2" ? Array.IndexOf(LevelNames, args[i + 1].ToLowerInvariant()) : -1;
            int v = named + 1;
            if (named < 0 && (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out v)))
            {
                error = $"missing or bad value for {a}";
                return false;
            }
            i++;
            switch (a)
            {
                case "--games" when v > 0: o.games = v; haveGames = true; break;
                case "--p1" when v >= 1: o.p1 = v; haveP1 = true; break;
                case "--p2" when v >= 1: o.p2 = v; haveP2 = true; break;
                case "--seed": o.seed = v; break;
                case "--max-moves" when v > 0: o.maxMoves = v; break;
                default: error = $"unknown option or bad value: {a} {v}"; return false;
            }
        }
        if (!haveGames || !haveP1 || !haveP2) { error = "--games, --p1 and --p2 are required"; return false; }
        return true;
    }

    /// <summary>Plays the matches; level 4 plays expert with <paramref name="expert"/> (the content's settings when none).</summary>
    public static Summary RunSimulation(Options o, List<BotConfig> configs, int workers, bool verifyMoves = false, ExpertConfig? expert = null)
    {
        expert ??= BotDifficultyCatalog.DefaultExpert;
        var expert1 = o.p1 == SolBot.ExpertDifficulty ? expert : null;
        var expert2 = o.p2 == SolBot.ExpertDifficulty ? expert : null;
        var seedSource = o.seed is int s ? new Random(s) : new Random();
        var seeds = new int[o.games];
        for (int i = 0; i < seeds.Length; i++) seeds[i] = seedSource.Next();
        var results = new SimulatedMatch[o.games];
        var cfg1 = SolBot.ConfigForDifficulty(configs, o.p1);
        var cfg2 = SolBot.ConfigForDifficulty(configs, o.p2);

        var sw = Stopwatch.StartNew();
        // Each worker hands a finished match's move objects to its next match, so a move allocates nothing.
        Parallel.For(0, o.games, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, workers) },
            () => new SimulationWorker(),
            (i, _, worker) =>
            {
                results[i] = PlayMatch(seeds[i], cfg1, cfg2, o.maxMoves, configs, verifyMoves, out var board, worker: worker,
                    expert1: expert1, expert2: expert2);
                worker.spareMoves.AddRange(board.state.updates.moves);
                return worker;
            },
            _ => { });
        sw.Stop();

        var sum = new Summary { games = o.games, p1 = o.p1, p2 = o.p2, seconds = sw.Elapsed.TotalSeconds };
        long moves = 0;
        foreach (var r in results)
        {
            if (r.winner == 1) sum.p1Wins++;
            else if (r.winner == 2) sum.p2Wins++;
            if (r.capped) sum.capped++;
            if (r.stalled) sum.stalled++;
            sum.illegalMoves += r.illegalMoves;
            moves += r.moves;
        }
        sum.averageMoves = o.games == 0 ? 0 : (double)moves / o.games;
        sum.matchesPerSecond = sum.seconds > 0 ? o.games / sum.seconds : 0;
        return sum;
    }

    /// <summary>A record as a new computer match has it (a worker's record is used again; its moves were handed back).</summary>
    static void ResetRecord(GameState state)
    {
        var u = state.updates;
        u.moves.Clear();
        u.nturn = 0;
        u.gameFinished = u.gameDeleted = false;
        u.winnerId = "";
        static void Fresh(PlayerInfo p)
        {
            p.currentCombo = p.longestCombo = p.numCombos = 0;
            p.timeTaken = 0f;
        }
        Fresh(state.firstPlayer);
        Fresh(state.secondPlayer);
        state.firstPlayer.id = "player-one";
        state.firstPlayer.displayName = "P1";
        state.secondPlayer.displayName = "Bot";
    }

    /// <summary>
    /// Plays one match, player one's side through the player's perspective and player two as the
    /// computer opponent, until a side has won or the move cap is reached. Returns the final board too.
    /// A side given an expert configuration plans its turns instead of using its settings record.
    /// </summary>
    public static SimulatedMatch PlayMatch(int seed, BotConfig p1, BotConfig p2, int maxMoves, List<BotConfig> configs,
        bool verifyMoves, out MatchBoard board, List<string>? illegal = null, SimulationWorker? worker = null,
        ExpertConfig? expert1 = null, ExpertConfig? expert2 = null)
    {
        Random rng = worker != null ? worker.random.Reseed(seed) : new Random(seed);
        var state = worker?.board?.state ?? new GameState { againstBot = true };
        ResetRecord(state);
        state.GenerateGame(rng);
        if (worker?.board is { } reused)
        {
            board = reused;
            board.Restart(state);
        }
        else
        {
            board = new MatchBoard(state, isPlayerOne: true) { logMoves = false, recycleMoveRecords = true, spareMoves = worker?.spareMoves };
            if (worker != null)
            {
                worker.board = board;
                state.updates.moves.Capacity = 512;
            }
        }
        SolBot bot1, bot2;
        // A side without an expert configuration never plans, so only a planning side's settings must match.
        if (worker?.bot1 is { } b1 && worker.bot2 is { } b2 && b1.board == board && b1.difficultyConfigs == configs
            && (expert1 is null || b1.expertConfig == expert1) && (expert2 is null || b2.expertConfig == expert2))
        {
            (bot1, bot2) = (b1, b2);
            bot1.Restart(rng);
            bot2.Restart(rng);
        }
        else
        {
            bot1 = new SolBot(board, configs, rng, expert1);
            bot2 = new SolBot(board, configs, rng, expert2);
            if (worker != null) (worker.bot1, worker.bot2) = (bot1, bot2);
        }
        bot1.verifyMoves = bot2.verifyMoves = verifyMoves;
        if (worker != null && expert1 != null) (bot1.expertSearch = worker.expert1 ??= new ExpertSearch(expert1)).Forget();
        if (worker != null && expert2 != null) (bot2.expertSearch = worker.expert2 ??= new ExpertSearch(expert2)).Forget();
        var moves = state.updates.moves;
        bool stalled = false;
        while (!board.matchOver && moves.Count < maxMoves)
        {
            var action = board.localPlayerTurn
                ? expert1 != null ? bot1.PlayExpertMove(true) : bot1.PlayMove(true, p1)
                : expert2 != null ? bot2.PlayExpertMove(false) : bot2.PlayMove(false, p2);
            if (!action.didSomething || !action.moves[0].made) { stalled = true; break; }
        }
        illegal?.AddRange(bot1.illegalMoves);
        illegal?.AddRange(bot2.illegalMoves);
        int winner = board.localPlayerHasWon ? 1 : board.opponentHasWon ? 2 : 0;
        int refused = bot1.illegalMoves.Count + bot2.illegalMoves.Count + bot1.expertRejected + bot2.expertRejected;
        return new SimulatedMatch(winner, moves.Count, winner == 0 && !stalled, stalled, refused);
    }
}
