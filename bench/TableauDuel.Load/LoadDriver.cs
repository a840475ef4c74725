using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Reflection;
using System.Runtime.Loader;
using TableauDuel.Cloud;
using TableauDuel.App;
using TableauDuel.Match;
using TableauDuel.Platform;

namespace TableauDuel.Load;

/// <summary>
/// The load run's coordinator: starts the cloud, hands the players to several frame loops (shards, one
/// thread each), restarts the cloud while they play, samples memory, then lets uploads settle and checks
/// every stored match against what the boards played.
/// </summary>
public sealed class LoadDriver
{
    readonly LoadOptions _o;
    readonly Random _random;
    public readonly Latency latency = new();
    readonly Ledger _ledger = new();
    CloudProcess _cloud = null!;
    CloudConfig _config = null!;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    int _restarts;
    readonly List<string> _problems = new();
    readonly List<ShardLink> _links = new();
    readonly List<MemorySample> _memory = new();
    /// <summary>Matches at once, sampled by the coordinator's clock.</summary>
    readonly Samples _atOnce = new();
    StreamWriter? _log;

    public LoadDriver(LoadOptions o)
    {
        _o = o;
        _random = new Random(o.seed);
        _ledger.problem = Problem;
    }

    double now => _clock.Elapsed.TotalSeconds;

    public int Run()
    {
        string dir = _o.dataDir.Length > 0 ? _o.dataDir : Path.Combine(Path.GetTempPath(), "td-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        _log = new StreamWriter(Path.Combine(dir, "load.log")) { AutoFlush = false };
        _cloud = new CloudProcess(Path.Combine(dir, "cloud"));
        using var census = _o.allocationCensus ? new AllocationCensus() : null;
        try
        {
            _cloud.Start(TimeSpan.FromSeconds(60));
            _config = CloudConfig.ForEmulator($"127.0.0.1:{_cloud.databasePort}", $"127.0.0.1:{_cloud.authPort}");
            var threads = StartShards(dir);
            Coordinate(threads);
            foreach (var l in _links)
                if (l.failure is { } e) Problem($"frame loop {l.shard} failed: {e.GetType().Name}: {e.Message}");
            if (census != null) File.WriteAllLines(Path.Combine(dir, "allocations.tsv"), census.Top(40));
            return Report(dir);
        }
        finally
        {
            _cloud.Dispose();
            lock (_log) _log.Dispose();
        }
    }

    /// <summary>Pairs stay in one loop (a challenger steps its challengee); pairs are dealt to the loops in turn.</summary>
    List<Thread> StartShards(string dir)
    {
        int loops = Math.Clamp(_o.loops, 1, Math.Max(1, _o.matches));
        int lobbyPairs = (int)Math.Round(_o.matches * _o.lobbyShare);
        for (int s = 0; s < loops; s++)
        {
            _links.Add(new ShardLink
            {
                shard = s, databaseHostPort = $"127.0.0.1:{_cloud.databasePort}", authHostPort = $"127.0.0.1:{_cloud.authPort}",
                dataDir = dir, moveThink = _o.moveThinkSeconds / _o.speed, speed = _o.speed, fps = _o.fps, seed = _o.seed,
                // The run's rates of stream cuts and client kills, shared out over the loops.
                cutEvery = _o.cutEvery * loops, killEvery = _o.killEvery * loops,
                latency = latency, ledger = _ledger, problem = Problem, targetMatches = _o.matches,
                logLine = line => { lock (_log!) _log.WriteLine(line); },
            });
        }
        for (int pair = 0; pair < _o.matches; pair++)
        {
            var link = _links[pair % loops];
            int a = 2 * pair, b = a + 1;
            bool lobby = pair < lobbyPairs;
            link.players.Add((a, lobby, lobby ? -1 : b));
            link.players.Add((b, lobby, -1));
        }
        var threads = new List<Thread>();
        foreach (var link in _links)
        {
            var context = new ShardContext($"loop {link.shard}");
            var shard = context.LoadFromAssemblyPath(typeof(LoadDriver).Assembly.Location).GetType(typeof(Shard).FullName!)!;
            var run = shard.GetMethod(nameof(Shard.Run), BindingFlags.Public | BindingFlags.Static)!;
            var t = new Thread(() => run.Invoke(null, [link])) { Name = $"frame loop {link.shard}", IsBackground = true };
            t.Start();
            threads.Add(t);
        }
        return threads;
    }

    enum Phase { Playing, Settling }

    /// <summary>The run's clock: cloud restarts, memory and progress while playing; then settling until every loop is settled.</summary>
    void Coordinate(List<Thread> threads)
    {
        double nextRestart = Next(_o.restartEvery), nextMemory = now + 10, nextProgress = now + 30, settleStart = 0, nextCheck = now + 15;
        var phase = Phase.Playing;
        while (true)
        {
            Thread.Sleep(20);
            if (threads.Any(t => !t.IsAlive)) { Problem("a frame loop ended early"); break; }
            int atOnce = (_links.Sum(l => l.ongoing) + 1) / 2;
            foreach (var l in _links) l.matchesAtOnce = atOnce;
            _atOnce.Add(atOnce);
            if (now >= nextMemory) { SampleMemory(); nextMemory = now + 10; }
            if (now >= nextCheck) { CheckFinished(); nextCheck = now + 10; }
            if (now >= nextProgress)
            {
                Console.Error.WriteLine($"load: {now:0} s, {_ledger.matches} matches ({(_links.Sum(l => l.ongoing) + 1) / 2} at once), {_ledger.moves} moves, e2e {latency.endToEnd.Summary()}");
                nextProgress = now + 30;
            }
            if (phase == Phase.Playing)
            {
                if (now >= nextRestart && (_o.maxRestarts < 0 || _restarts < _o.maxRestarts)) { RestartCloud(); nextRestart = Next(_o.restartEvery); }
                if (now >= _o.seconds)
                {
                    phase = Phase.Settling;
                    settleStart = now;
                    foreach (var l in _links) l.phase = ShardLink.Settling;
                }
                continue;
            }
            // Settling: no new moves; every upload acknowledged and every signed-in board caught up with the ledger.
            bool settled = _links.All(l => l.settled);
            if (settled && now - settleStart > 3) break;
            if (now - settleStart >= _o.settleSeconds)
            {
                Problem("settling ran out of time: " + string.Join("; ", _links.Where(l => !l.settled).Select(l => l.unsettled)));
                break;
            }
        }
        SampleMemory();
        foreach (var l in _links) l.phase = ShardLink.Done;
        foreach (var t in threads)
            if (!t.Join(TimeSpan.FromSeconds(60))) Problem($"{t.Name} did not stop");
    }

    double Next(double every) => every <= 0 ? double.MaxValue : now + every * (0.5 + _random.NextDouble());

    void RestartCloud()
    {
        long from = Stopwatch.GetTimestamp();
        Console.Error.WriteLine($"load: {now:0} s: cloud SIGKILLed");
        _cloud.Kill();
        // Down for a moment, as a crashed service is before it is brought back.
        Thread.Sleep(_random.Next(200, 1500));
        _cloud.Start(TimeSpan.FromSeconds(60));
        _restarts++;
        _restartedAt.Add(now);
        // Latency samples taken until the clients have reconnected are not counted as calm ones.
        latency.Fault(from, Stopwatch.GetTimestamp() + 10 * Stopwatch.Frequency);
    }

    HttpClient? _admin;

    /// <summary>
    /// Compares every match both boards have seen finished with its stored record now, and keeps only its count
    /// and hash after that; one that does not match yet (the cloud down, an upload still on its way) stays for
    /// the final check, which reports it.
    /// </summary>
    void CheckFinished()
    {
        _admin ??= AdminClient();
        foreach (var (gameId, moves) in _ledger.ReadyToCheck())
        {
            string text;
            try { text = _admin.GetStringAsync($"{_config.databaseUrl}/games/{gameId}.json").GetAwaiter().GetResult(); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return; }
            if (!MatchRecordCheck.TryRead(JsonTree.Parse(text), out var stored, out _) || !stored.updates.gameFinished) continue;
            var keys = stored.updates.moves.Select(Shard.Key).ToArray();
            if (!keys.AsSpan().SequenceEqual(moves)) continue;
            _ledger.MarkChecked(gameId, new Ledger.Checked(keys.Length, Ledger.Hash(keys), stored.firstPlayer.id, stored.secondPlayer.id));
        }
    }

    HttpClient AdminClient()
    {
        var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", _cloud.adminToken);
        return http;
    }

    // When the cloud came back: a fresh process's memory is not the run's, so the cloud's figures skip the minute after.
    readonly List<double> _restartedAt = new();

    readonly record struct MemorySample(double t, long driverLive, long driverResident, long cloudLive, long cloudResident, long stored);

    /// <summary>
    /// Live bytes after the last full collection (what is held, not what awaits collection) and resident
    /// memory, for the driver and the cloud, and the size of the cloud's data on disk beside them.
    /// </summary>
    void SampleMemory()
    {
        var (cloudLive, cloudResident) = _cloud.Memory(TimeSpan.FromSeconds(5));
        _memory.Add(new MemorySample(now, CloudProcess.LiveBytes(), Environment.WorkingSet, cloudLive, cloudResident, DirectoryBytes(_cloud.dataDir)));
    }

    static long DirectoryBytes(string dir)
    {
        try { return new DirectoryInfo(dir).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => { try { return f.Length; } catch (IOException) { return 0; } }); }
        catch (IOException) { return 0; }
    }

    static string Key(GameMove m) => Ledger.Describe(Ledger.Pack(m.cardNum, m.destStack, m.stackMove));

    /// <summary>Listed by one player only, and the other never opened it (its player record untouched).</summary>
    static bool OneSided(GameState stored, string gameId, Dictionary<string, PlayerSnapshot> byUid)
    {
        bool Lists(string u) => byUid.TryGetValue(u, out var p) && p.games.TryGetValue(gameId, out var g) && g.listed;
        bool first = Lists(stored.firstPlayer.id), second = Lists(stored.secondPlayer.id);
        if (first == second) return false;
        var absent = first ? stored.secondPlayer : stored.firstPlayer;
        return absent.heartbeat == 0;
    }

    void Problem(string line)
    {
        lock (_problems)
            if (_problems.Count < 200) _problems.Add(line);
    }

    // ---- the final check ----

    int Report(string dir)
    {
        using var http = _admin ?? AdminClient();
        var byUid = _links.SelectMany(l => l.snapshots).Where(p => p.uid.Length > 0).GroupBy(p => p.uid).ToDictionary(g => g.Key, g => g.First());
        int started = 0, finished = 0, resumable = 0, stuck = 0, oneSided = 0, disputed = 0, lost = 0, doubled = 0, desynced = 0, moves = 0;
        (bool listed, bool active, int[]? held, string? dispute) HeldBy(string uid, string gameId) =>
            byUid.TryGetValue(uid, out var p) && p.games.TryGetValue(gameId, out var g) ? g : default;
        // Checked during the run: stored and played alike, and finished; what the clients still hold must match too.
        foreach (var (gameId, c) in _ledger.CheckedMatches())
        {
            started++;
            finished++;
            moves += c.moves;
            var uids = new[] { c.firstUid, c.secondUid };
            if (uids.Any(u => HeldBy(u, gameId).held is { } h && Ledger.Hash(h) != c.hash))
            {
                desynced++;
                Problem($"{gameId}: a client holds another move list than the stored one");
            }
            if (uids.Select(u => HeldBy(u, gameId).dispute).FirstOrDefault(d => d != null) is { } dispute) { disputed++; Problem($"{gameId}: disputed: {dispute}"); }
        }
        foreach (var (gameId, ledgerKeys) in _ledger.Snapshot())
        {
            var ledger = ledgerKeys.Select(Ledger.Describe).ToList();
            started++;
            string text;
            try { text = http.GetStringAsync($"{_config.databaseUrl}/games/{gameId}.json").GetAwaiter().GetResult(); }
            catch (Exception e) { Problem($"{gameId}: stored record unreadable: {e.Message}"); stuck++; continue; }
            if (!MatchRecordCheck.TryRead(JsonTree.Parse(text), out var stored, out var why))
            {
                Problem($"{gameId}: stored record does not load: {why}");
                stuck++;
                lost += ledger.Count;
                continue;
            }
            var keys = stored.updates.moves.Select(Key).ToList();
            moves += keys.Count;
            int common = 0;
            while (common < keys.Count && common < ledger.Count && keys[common] == ledger[common]) common++;
            if (common < ledger.Count) { lost += ledger.Count - common; Problem($"{gameId}: boards played {ledger.Count} moves, {common} stored in order of {keys.Count}"); }
            if (keys.Count > common) { doubled += keys.Count - common; Problem($"{gameId}: {keys.Count - common} stored moves no board played there"); }
            var ids = new[] { stored.firstPlayer.id, stored.secondPlayer.id };
            (bool listed, bool active, int[]? held, string? dispute) Held(string uid) =>
                byUid.TryGetValue(uid, out var p) && p.games.TryGetValue(gameId, out var g) ? g : default;
            if (ids.Any(u => Held(u).held is { } h && !h.Select(Ledger.Describe).SequenceEqual(keys)))
            {
                desynced++;
                Problem($"{gameId}: a client holds another move list than the stored one");
            }
            // The clients' referee: a match either player's client judged disputed.
            if (ids.Select(u => Held(u).dispute).FirstOrDefault(d => d != null) is { } dispute) { disputed++; Problem($"{gameId}: disputed: {dispute}"); }
            if (stored.updates.gameFinished) finished++;
            else if (ids.All(u => Held(u).listed)) resumable++;
            else if (OneSided(stored, gameId, byUid))
            {
                // The lobby's known race: a host made this match for a joiner whose scan settled on another one.
                oneSided++;
            }
            else
            {
                stuck++;
                string Where(string u) => byUid.TryGetValue(u, out var p)
                    ? $"player {p.index} lists {p.gamesListed} matches, holds it {Held(u).active}"
                    : "not a player of this run";
                Problem($"{gameId}: neither finished nor listed for both players ({Where(stored.firstPlayer.id)}; {Where(stored.secondPlayer.id)})");
            }
        }
        // Memory: the median of the minute after five minutes (or a third of the run, when shorter) against the median of
        // the last minute of play. A sample is the heap after whichever collection ran last, so a single one swings by a
        // tenth or more with what is in flight; the cloud's skip the minute after each restart.
        double settle = Math.Min(300, _o.seconds / 3), window = Math.Min(60, _o.seconds / 6);
        bool CloudSteady(MemorySample m) => !_restartedAt.Exists(r => m.t >= r && m.t < r + 60);
        long Median(Func<MemorySample, long> value, double from, double to, bool cloud)
        {
            var values = _memory.Where(m => m.t >= from && m.t < to && (!cloud || CloudSteady(m))).Select(value).Order().ToList();
            return values.Count == 0 ? 0 : values[values.Count / 2];
        }
        (long, long) Window(Func<MemorySample, long> value, bool cloud = false) =>
            (Median(value, settle, settle + window, cloud), Median(value, _o.seconds - window, _o.seconds + 1, cloud));
        string Mb(long b) => (b / 1048576.0).ToString("0", CultureInfo.InvariantCulture);
        string Growth(long a, long b) => a <= 0 ? "?" : ((b - a) * 100.0 / a).ToString("+0;-0", CultureInfo.InvariantCulture) + "%";
        string Span((long a, long b) w) => $"{Mb(w.a)}->{Mb(w.b)} MB ({Growth(w.a, w.b)})";
        string Rate(long bytes) => (bytes / 1048576.0 / Math.Max(1, now)).ToString("0.0", CultureInfo.InvariantCulture);
        int cuts = _links.Sum(l => l.cuts), kills = _links.Sum(l => l.kills), held = _links.Sum(l => l.killedStillHeld);
        if (held > 0) Problem($"{held} of {kills} killed clients are still held after a full collection");
        bool ok = lost == 0 && doubled == 0 && desynced == 0 && stuck == 0 && disputed == 0 && _ledger.conflicts == 0 && started > 0 && held == 0
            && _links.All(l => l.failure == null);
        List<string> problems;
        lock (_problems) problems = _problems.ToList();
        foreach (var line in problems) Console.Error.WriteLine("load: " + line);
        File.WriteAllLines(Path.Combine(dir, "problems.txt"), problems);
        File.WriteAllLines(Path.Combine(dir, "memory.tsv"), new[] { "seconds\tdriver_live\tdriver_resident\tcloud_live\tcloud_resident\tstored" }
            .Concat(_memory.Select(m => $"{m.t:0}\t{m.driverLive}\t{m.driverResident}\t{m.cloudLive}\t{m.cloudResident}\t{m.stored}")));
        Console.WriteLine(string.Join(", ",
            $"load {(ok ? "PASS" : "FAIL")}: {_o.matches} matches at once for {_o.seconds:0} s at x{_o.speed:0.#} on {_links.Count} frame loops",
            $"matches {started} started {finished} finished {resumable} resumable {oneSided} one-sided {stuck} stuck, at once p50 {_atOnce.Percentile(0.5):0} max {_atOnce.max:0}",
            $"moves {moves} ({_ledger.CheckedMatches().Count} matches checked while playing), games lists at most {byUid.Values.Select(p => p.gamesListed).DefaultIfEmpty(0).Max()} matches",
            $"lost {lost} doubled {doubled} desynced {desynced} disputed {disputed} board conflicts {_ledger.conflicts}",
            $"faults: {_restarts} restarts {cuts} stream cuts {kills} client kills ({held} still held)",
            $"e2e {latency.endToEnd.Summary()} (calm {latency.endToEndCalm.Summary()})",
            $"upload {latency.upload.Summary()} (calm {latency.uploadCalm.Summary()})",
            $"stream {latency.stream.Summary()}",
            $"off the network e2e {latency.network.Summary()} (calm {latency.networkCalm.Summary()}), then waiting for the frame {latency.mainThreadWait.Summary()}",
            $"driver GC pauses {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms over {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} gen0/1/2 collections",
            $"allocated {Rate(GC.GetTotalAllocatedBytes())} MB/s ({string.Join(" / ", _links.Select(l => Rate(l.allocated)))} per loop)",
            $"frames {string.Join(" / ", _links.Select(l => l.frames.Percentile(0.5).ToString("0.0", CultureInfo.InvariantCulture) + "|" + l.frames.Percentile(0.99).ToString("0.0", CultureInfo.InvariantCulture)))} ms (p50|p99 per loop)",
            $"memory, median of {settle:0}-{settle + window:0} s against the last {window:0} s: driver live {Span(Window(m => m.driverLive))} resident {Span(Window(m => m.driverResident))}"
            + $" cloud live {Span(Window(m => m.cloudLive, cloud: true))} resident {Span(Window(m => m.cloudResident, cloud: true))} stored data {Span(Window(m => m.stored))}"));
        return ok ? 0 : 1;
    }
}

/// <summary>
/// A frame loop's own copy of the game (and this driver, which runs it): the engine's statics are per
/// load context, so loops on different threads share none. Everything else (the base library, the
/// shared statistics of TableauDuel.Load.Link, native libraries) comes from the default context.
/// </summary>
sealed class ShardContext(string name) : AssemblyLoadContext(name)
{
    static readonly HashSet<string> Own = ["TableauDuel", "TableauDuel.Load", "LocalCloud"];

    protected override Assembly? Load(AssemblyName assemblyName) =>
        assemblyName.Name is { } n && Own.Contains(n) ? LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, n + ".dll")) : null;
}
