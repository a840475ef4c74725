using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>
/// The window's figures, each from a real game process on the current X display (run under
/// <c>xvfb-run -a -s "-screen 0 1920x1080x24"</c> for the software-GL figures):
/// frame time in a match at 1920x1080, CPU of an idle client on the main menu, and launch to a
/// usable sign-in screen on a first run (fresh data) and on later runs. Each game runs with its own
/// HOME, so nothing of the user's settings or cloud data is touched.
/// </summary>
static partial class WindowBench
{
    public static int Run(string[] args)
    {
        if (!OperatingSystem.IsLinux()) return Skip("the window figures are measured on Linux only (CPU time from /proc)");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return Skip("no X display; run under xvfb-run -a -s \"-screen 0 1920x1080x24\"");
        string game = Path.Combine(AppContext.BaseDirectory, "TableauDuel.dll");
        int runs = 3;
        string which = "all";
        var extra = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--game" && i + 1 < args.Length) game = args[++i];
            else if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--only" && i + 1 < args.Length) which = args[++i];
            else extra.Add(args[i]);
        }
        if (!File.Exists(game)) return Skip($"game not found at {game}");
        Console.WriteLine($"game {game}; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} cores");
        if (which is "all" or "frame") Frame(game, runs, extra);
        if (which is "all" or "idle") Idle(game, runs, extra);
        if (which is "all" or "launch") Launch(game, runs, extra);
        return 0;
    }

    static int Skip(string reason)
    {
        Console.WriteLine("window benchmarks skipped: " + reason);
        return 0;
    }

    static void Frame(string game, int runs, List<string> extra)
    {
        var busy = new List<double>();
        var drawn = new List<double>();
        var whole = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            using var home = new TempHome();
            var output = RunToEnd(game, home, ["--demo-match", "--size", "1920x1080", "--quit-after", "12", .. extra], TimeSpan.FromSeconds(60));
            var m = StopLine().Match(output);
            if (!m.Success) { Console.WriteLine("frame: the game printed no frame statistics"); return; }
            busy.Add(double.Parse(m.Groups["busy"].Value, CultureInfo.InvariantCulture));
            drawn.Add(double.Parse(m.Groups["drawn"].Value, CultureInfo.InvariantCulture));
            whole.Add(double.Parse(m.Groups["whole"].Value, CultureInfo.InvariantCulture));
            Console.WriteLine("  run " + (r + 1) + ": " + m.Groups["stats"].Value);
        }
        Console.WriteLine($"frame in a match at 1920x1080, busy p99 (goal <= 8 ms): min {busy.Min():0.0} / median {Median(busy):0.0} ms; " +
                          $"drawn frames only {drawn.Min():0.0} / {Median(drawn):0.0} ms; whole frame p99 (60 fps is 16.7 ms): min {whole.Min():0.0} / median {Median(whole):0.0} ms");
    }

    static void Idle(string game, int runs, List<string> extra)
    {
        // The demonstration menu shows a search in progress (its spinner never stops); the sign-in
        // screen with nothing typed is a screen where nothing moves at all.
        IdleOn(game, runs, extra, "idle client on the main menu (goal <= 0.3 core)", ["--demo-menu"]);
        IdleOn(game, runs, extra, "idle client on the sign-in screen, nothing moving", []);
    }

    static void IdleOn(string game, int runs, List<string> extra, string what, string[] screen)
    {
        var cores = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            using var home = new TempHome();
            using var p = Start(game, home, [.. screen, "--size", "1280x720", "--quit-after", "14", .. extra]);
            var lines = new Lines(p);
            if (!lines.WaitFor("first frame shown", TimeSpan.FromSeconds(30))) { Console.WriteLine("idle: no frame shown"); Stop(p); return; }
            // Let the menu's entrance animations finish, then measure the process's CPU time (every thread).
            Thread.Sleep(4000);
            double cpu0 = CpuSeconds(p.Id);
            var sw = Stopwatch.StartNew();
            Thread.Sleep(5000);
            double cpu1 = CpuSeconds(p.Id);
            cores.Add((cpu1 - cpu0) / sw.Elapsed.TotalSeconds);
            Stop(p);
            Console.WriteLine($"  run {r + 1}: {cores[^1]:0.00} cores");
        }
        Console.WriteLine($"{what}: min {cores.Min():0.00} / median {Median(cores):0.00} cores");
    }

    static void Launch(string game, int runs, List<string> extra)
    {
        var first = new List<double>();
        var later = new List<double>();
        using var kept = new TempHome();
        for (int r = 0; r < runs; r++)
        {
            using var fresh = new TempHome();
            first.Add(LaunchOnce(game, fresh, extra));
        }
        LaunchOnce(game, kept, extra);
        for (int r = 0; r < runs; r++) later.Add(LaunchOnce(game, kept, extra));
        Console.WriteLine($"launch to a usable sign-in screen, first run (goal <= 1.0 s): min {first.Min():0.00} / median {Median(first):0.00} s; " +
                          $"later runs (goal <= 0.6 s): min {later.Min():0.00} / median {Median(later):0.00} s");
    }

    /// <summary>Seconds from starting the process until a frame was shown and the sign-in has its cloud.</summary>
    static double LaunchOnce(string game, TempHome home, List<string> extra)
    {
        var sw = Stopwatch.StartNew();
        using var p = Start(game, home, ["--size", "1280x720", "--quit-after", "4", .. extra]);
        var lines = new Lines(p);
        bool shown = lines.WaitFor("first frame shown", TimeSpan.FromSeconds(30));
        bool ready = lines.WaitFor("sign-in: cloud ready", TimeSpan.FromSeconds(30));
        double seconds = sw.Elapsed.TotalSeconds;
        Stop(p);
        if (!shown || !ready) Console.WriteLine("  launch: the game did not reach its sign-in screen");
        return seconds;
    }

    sealed class TempHome : IDisposable
    {
        public readonly string path = Directory.CreateTempSubdirectory("tableauduel-bench-").FullName;
        public void Dispose() { try { Directory.Delete(path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
    }

    static Process Start(string game, TempHome home, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(game);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home.path;
        psi.Environment.Remove("XDG_CONFIG_HOME");
        psi.Environment.Remove("XDG_DATA_HOME");
        return Process.Start(psi)!;
    }

    static string RunToEnd(string game, TempHome home, string[] args, TimeSpan limit)
    {
        using var p = Start(game, home, args);
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(limit)) Stop(p);
        return output + err.Result;
    }

    static void Stop(Process p)
    {
        try
        {
            if (p.HasExited) return;
            p.Kill();
            p.WaitForExit(10000);
        }
        catch (InvalidOperationException) { }
    }

    /// <summary>User and system CPU seconds of a process, all threads, from /proc.</summary>
    static double CpuSeconds(int pid)
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // Fields 14 and 15 of stat (utime, stime), counted from the state field, which is field 3.
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0;
    }

    static double Median(List<double> values)
    {
        var s = values.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>Standard output read on its own thread so the game never blocks on a full pipe.</summary>
    sealed class Lines
    {
        readonly List<string> _seen = new();
        public Lines(Process p)
        {
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_seen) { _seen.Add(e.Data); Monitor.PulseAll(_seen); } };
            p.BeginOutputReadLine();
        }

        public bool WaitFor(string text, TimeSpan limit)
        {
            var until = DateTime.UtcNow + limit;
            lock (_seen)
            {
                while (!_seen.Any(l => l.Contains(text, StringComparison.Ordinal)))
                {
                    var left = until - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero) return false;
                    Monitor.Wait(_seen, left);
                }
                return true;
            }
        }
    }

    [GeneratedRegex(@"desktop host stopped after \d+ frames[^(]*\((?<stats>.*busy per frame \(all but the wait\) mean [\d.]+ ms, p99 (?<busy>[\d.]+) ms; drawn frames busy mean [\d.]+ ms, p99 (?<drawn>[\d.]+) ms; whole frame mean [\d.]+ ms, p99 (?<whole>[\d.]+) ms)\)")]
    private static partial Regex StopLine();
}
