using System.Diagnostics;
using System.Globalization;
using TableauDuel.Match;

/// <summary>
/// Matches per second per core through the simulate command's own worker loop, on one worker and on
/// every core. Each figure is a run of several seconds after a warm-up, repeated; the worst and the
/// median are printed. Beside each row: the CPU the process really got (other load on the machine
/// takes cores away) and a reference kernel that touches no memory, so a fall in the per-worker rate
/// can be told apart from the machine's own (clock, hypervisor, neighbours).
/// </summary>
static class SimulateBench
{
    const int GoalOneCore = 10_000, GoalPerCore = 8_000;

    public static int Run(string[] args, List<BotConfig> configs)
    {
        double seconds = 3;
        int runs = 3;
        int[]? workerCounts = null;
        var simArgs = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length) seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--workers" && i + 1 < args.Length)
                workerCounts = args[++i].Split(',').Select(w => int.Parse(w, CultureInfo.InvariantCulture)).ToArray();
            else simArgs.Add(args[i]);
        }
        if (simArgs.Count == 0) simArgs.AddRange(["--games", "2000", "--p1", "3", "--p2", "1", "--seed", "1"]);
        if (!SimulateCommand.TryParse(simArgs.ToArray(), out var o, out var error))
        {
            Console.Error.WriteLine(error);
            Console.WriteLine("usage: --case simulate [--seconds S] [--runs R] [--workers 1,2,4,...] [--games N --p1 LEVEL --p2 LEVEL --seed S]");
            return 2;
        }

        int cores = Environment.ProcessorCount;
        var counts = (workerCounts ?? [1, 2, 4, 8, cores]).Where(n => n >= 1 && n <= cores).Distinct().Order().ToArray();
        Console.WriteLine($"simulate --p1 {o.p1} --p2 {o.p2}: {cores} cores, {runs} runs of ~{seconds:F0} s per figure (worst / median), " +
                          $"{(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC, load average {LoadAverage()}");

        // Warm-up until tiered compilation has settled: a second on every core, then one on one worker.
        Measure(o, configs, cores, 1.0, rateGuess: 5_000);
        double guess = Measure(o, configs, 1, 1.0, rateGuess: 5_000).perWorker;

        var check1 = SimulateCommand.RunSimulation(o, configs, 1);
        var checkAll = SimulateCommand.RunSimulation(o, configs, cores);
        Console.WriteLine($"same results on 1 and {cores} workers over {o.games} games: " +
                          (check1.p1Wins == checkAll.p1Wins && check1.p2Wins == checkAll.p2Wins && check1.capped == checkAll.capped) +
                          $" ({check1.averageMoves:F1} moves a match)");

        // Runs interleave the worker counts, so a burst of other load spreads over all rows rather than one.
        var sim = counts.ToDictionary(n => n, _ => new List<Figure>());
        var reference = counts.ToDictionary(n => n, _ => new List<double>());
        double kernelGuess = ReferenceKernel(1, 0.3, 0);
        for (int r = 0; r < runs; r++)
            foreach (int n in counts)
            {
                sim[n].Add(Measure(o, configs, n, seconds, guess));
                reference[n].Add(ReferenceKernel(n, Math.Min(1.0, seconds / 3), kernelGuess));
            }

        Console.WriteLine();
        if (sim.TryGetValue(1, out var one))
            Console.WriteLine($"single core: {Fig(one, x => x.perWorker)} matches/s (goal >= {GoalOneCore:N0})");
        if (sim.TryGetValue(cores, out var all))
        {
            Console.WriteLine($"{cores} cores:  {Fig(all, x => x.perWorker)} matches/s per core (goal >= {GoalPerCore:N0}), " +
                              $"{Fig(all, x => x.perWorker * cores)} in all");
            Console.WriteLine($"  GC in the {cores}-worker runs: " +
                              string.Join(", ", all.Select(x => $"{x.collections} collections pausing {x.pauseMs:F0} ms of {x.seconds * 1000:F0}")));
        }
        Console.WriteLine();
        Console.WriteLine("workers  matches/s per worker  per CPU-second  CPU got (cores)  reference kernel per worker (vs 1)");
        double ref1 = reference.TryGetValue(1, out var kernelOne) ? Median(kernelOne) : kernelGuess;
        foreach (int n in counts)
        {
            var runsN = sim[n];
            Console.WriteLine($"{n,7}  {Fig(runsN, x => x.perWorker),20}  {Fig(runsN, x => x.perCpuSecond),14}  " +
                              $"{Median(runsN.Select(x => x.cpuCores).ToList()),15:F1}  " +
                              $"{Median(reference[n]) / ref1,8:P0}");
        }
        Console.WriteLine("(CPU got: process CPU time over wall time; below the worker count, other processes had the rest.)");
        Console.WriteLine($"load average at the end {LoadAverage()}");
        return 0;
    }

    readonly record struct Figure(double perWorker, double perCpuSecond, double cpuCores, int collections, double pauseMs, double seconds);

    /// <summary>One run through <see cref="SimulateCommand.RunSimulation"/> with enough games to last about <paramref name="seconds"/>.</summary>
    static Figure Measure(SimulateCommand.Options o, List<BotConfig> configs, int workers, double seconds, double rateGuess)
    {
        var opts = new SimulateCommand.Options { games = Math.Max(workers * 4, (int)(rateGuess * workers * seconds)), p1 = o.p1, p2 = o.p2, seed = o.seed, maxMoves = o.maxMoves };
        var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        int gcBefore = GC.CollectionCount(0);
        var pauseBefore = GC.GetTotalPauseDuration();
        var s = SimulateCommand.RunSimulation(opts, configs, workers);
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpuBefore).TotalSeconds;
        double rate = s.matchesPerSecond;
        return new Figure(rate / workers, cpu > 0 ? opts.games / cpu : 0, cpu / s.seconds, GC.CollectionCount(0) - gcBefore,
            (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds, s.seconds);
    }

    /// <summary>
    /// Rounds of a register-only mix on <paramref name="threads"/> dedicated threads started together:
    /// per-thread rounds per second. It shares nothing, so its fall with thread count is the machine's.
    /// </summary>
    static double ReferenceKernel(int threads, double seconds, double rateGuess)
    {
        long rounds = rateGuess > 0 ? (long)(rateGuess * seconds) : 20_000_000;
        var done = new double[threads];
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            var sw = Stopwatch.StartNew();
            ulong x = (ulong)t + 1;
            for (long i = 0; i < rounds; i++) x = (x ^ (x >> 31)) * 0x9E3779B97F4A7C15UL + 1;
            done[t] = rounds / sw.Elapsed.TotalSeconds + (x == 42 ? 1 : 0);
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        return done.Average();
    }

    static string Fig(List<Figure> runs, Func<Figure, double> f)
    {
        var v = runs.Select(f).ToList();
        return $"{v.Min():N0} / {Median(v):N0}";
    }

    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count == 0 ? 0 : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}
