using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Match;
using TableauDuel.Match.Board;
using TableauDuel.Platform;

namespace TableauDuel.Load;

/// <summary>
/// The load run: starts the cloud, signs the players up, keeps their matches going while faults strike,
/// then lets uploads settle and checks every stored match against what the boards played.
/// </summary>
public sealed class LoadDriver
{
    readonly LoadOptions _o;
    public readonly Random random;
    public readonly Latency latency = new();
    public CloudConfig config = null!;
    public double moveThink;
    readonly List<LoadPlayer> _players = new();
    CloudProcess _cloud = null!;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly List<(long from, long to)> _faultWindows = new();
    int _restarts, _cuts, _kills;
    readonly List<string> _problems = new();
    StreamWriter? _log;

    /// <summary>Per match, the longest move list any board has held; a board that disagrees with it is noted.</summary>
    readonly Dictionary<string, List<string>> _ledger = new();
    readonly Dictionary<(int player, string game), int> _checked = new();
    int _boardConflicts;

    public LoadDriver(LoadOptions o)
    {
        _o = o;
        random = new Random(o.seed);
        moveThink = o.moveThinkSeconds / o.speed;
    }

    double now => _clock.Elapsed.TotalSeconds;

    public int Run()
    {
        string dir = _o.dataDir.Length > 0 ? _o.dataDir : Path.Combine(Path.GetTempPath(), "td-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        _log = new StreamWriter(Path.Combine(dir, "load.log")) { AutoFlush = false };
        Log.writeFile = false;
        Log.writeConsole = false;
        Log.LineWritten += line =>
        {
            if (line.Contains("ERROR ", StringComparison.Ordinal) || line.Contains("WARN ", StringComparison.Ordinal)) lock (_log) _log.WriteLine(line);
        };
        Settings.store = new SettingsStore(dir, "load");
        _cloud = new CloudProcess(Path.Combine(dir, "cloud"));
        try
        {
            _cloud.Start(TimeSpan.FromSeconds(60));
            config = CloudConfig.ForEmulator($"127.0.0.1:{_cloud.databasePort}", $"127.0.0.1:{_cloud.authPort}");
            CloudConfig.current = config;
            latency.inFault = t => _faultWindows.Exists(w => t >= w.from && t <= w.to);
            var host = new LoadHost(new HostOptions { timeScale = (float)_o.speed, firstScene = "Load", targetFps = _o.fps }, Frame);
            Scene.builders["Load"] = _ => Build();
            host.Run();
            return Report(dir);
        }
        finally
        {
            _cloud.Dispose();
            lock (_log) _log.Dispose();
        }
    }

    void Build()
    {
        int n = _o.matches * 2;
        for (int i = 0; i < n; i++) _players.Add(new LoadPlayer(this, i));
        int lobbyPairs = (int)Math.Round(_o.matches * _o.lobbyShare);
        for (int pair = 0; pair < _o.matches; pair++)
        {
            LoadPlayer a = _players[2 * pair], b = _players[2 * pair + 1];
            if (pair < lobbyPairs) a.lobby = b.lobby = true;
            else a.challengee = b;
        }
        foreach (var p in _players) p.Spawn();
    }

    enum Phase { Playing, Settling, Done }
    Phase _phase = Phase.Playing;
    double _settleStart, _nextRestart, _nextCut, _nextKill, _nextMemory, _nextProgress;
    readonly List<(double t, long driver, long cloud)> _memory = new();

    double Next(double every) => every <= 0 ? double.MaxValue : now + every * (0.5 + random.NextDouble());

    /// <summary>One frame: players step, faults strike when due; false once the run is over.</summary>
    bool Frame()
    {
        if (_nextRestart == 0)
        {
            _nextRestart = Next(_o.restartEvery);
            _nextCut = Next(_o.cutEvery);
            _nextKill = Next(_o.killEvery);
            _nextMemory = now + 10;
            _nextProgress = now + 30;
        }
        bool playing = _phase == Phase.Playing;
        foreach (var p in _players)
        {
            try { p.Step(now, makeMatches: playing, play: playing); }
            catch (Exception e) { Problem($"player {p.index} step failed: {e.GetType().Name}: {e.Message}"); }
        }
        if (now >= _nextMemory)
        {
            _memory.Add((now, GC.GetTotalMemory(false), _cloud.WorkingSet()));
            _nextMemory = now + 10;
        }
        if (now >= _nextProgress)
        {
            Console.Error.WriteLine($"load: {now:0} s, {_ledger.Count} matches, {_ledger.Values.Sum(l => l.Count)} moves, e2e {latency.endToEnd.Summary()}");
            _nextProgress = now + 30;
        }
        if (playing)
        {
            if (now >= _nextRestart && (_o.maxRestarts < 0 || _restarts < _o.maxRestarts)) RestartCloud();
            if (now >= _nextCut) CutStreams();
            if (now >= _nextKill) KillClient();
            if (now >= _o.seconds)
            {
                _phase = Phase.Settling;
                _settleStart = now;
            }
            return true;
        }
        // Settling: no new moves; every upload acknowledged and every signed-in board caught up with the ledger.
        bool settled = _players.All(p => p.signedIn && p.uploadsSettled) && AllCaughtUp();
        return !(settled && now - _settleStart > 3) && now - _settleStart < _o.settleSeconds;
    }

    void RestartCloud()
    {
        long from = Stopwatch.GetTimestamp();
        Console.Error.WriteLine($"load: {now:0} s: cloud SIGKILLed");
        _cloud.Kill();
        // Down for a moment, as a crashed service is before it is brought back.
        Thread.Sleep(random.Next(200, 1500));
        _cloud.Start(TimeSpan.FromSeconds(60));
        _restarts++;
        // Latency samples taken until the clients have reconnected are not counted as calm ones.
        _faultWindows.Add((from, Stopwatch.GetTimestamp() + 10 * Stopwatch.Frequency));
        _nextRestart = Next(_o.restartEvery);
    }

    void CutStreams()
    {
        var signedIn = _players.Where(p => p.signedIn).ToList();
        if (signedIn.Count > 0)
        {
            var p = signedIn[random.Next(signedIn.Count)];
            p.client.dataStore?.RefreshConnections();
            _cuts++;
        }
        _nextCut = Next(_o.cutEvery);
    }

    void KillClient()
    {
        // Only a client whose moves are all stored: a crash before an upload loses that move by design.
        var candidates = _players.Where(p => p.signedIn && p.uploadsSettled && p.board is not { localPlayerTurn: true }).ToList();
        if (candidates.Count > 0)
        {
            var p = candidates[random.Next(candidates.Count)];
            _checked.Keys.Where(k => k.player == p.index).ToList().ForEach(k => _checked.Remove(k));
            p.Kill();
            p.Spawn();
            _kills++;
        }
        _nextKill = Next(_o.killEvery);
    }

    static string Key(GameMove m) => $"{m.cardNum}:{m.destStack}:{(m.stackMove ? 1 : 0)}";

    /// <summary>Takes what a board holds into the match's ledger.</summary>
    public void Observe(LoadPlayer p, GameView b)
    {
        var moves = b.state.updates.moves;
        if (b.gameId.Length == 0) return;
        if (!_ledger.TryGetValue(b.gameId, out var ledger)) _ledger[b.gameId] = ledger = new();
        var k = (p.index, b.gameId);
        int from = _checked.GetValueOrDefault(k);
        if (from > moves.Count) from = 0;
        for (int i = from; i < moves.Count; i++)
        {
            var key = Key(moves[i]);
            if (i < ledger.Count)
            {
                if (ledger[i] != key)
                {
                    _boardConflicts++;
                    Problem($"board of player {p.index} holds {key} at {b.gameId}/{i}, another board had {ledger[i]}");
                }
            }
            else ledger.Add(key);
        }
        _checked[k] = moves.Count;
    }

    bool AllCaughtUp()
    {
        foreach (var p in _players)
        {
            var games = p.client.gamesManager;
            if (games == null) return false;
            foreach (var (id, state) in games.activeGames)
                if (_ledger.TryGetValue(id, out var l) && state.updates.moves.Count < l.Count) return false;
        }
        return true;
    }

    /// <summary>Listed by one player only, and the other never opened it (its player record untouched).</summary>
    static bool OneSided(GameState stored, string gameId, Dictionary<string, LoadPlayer> byUid)
    {
        bool Lists(string u) => byUid.TryGetValue(u, out var p) && p.client.gamesManager?.allGames.ContainsKey(gameId) == true;
        bool first = Lists(stored.firstPlayer.id), second = Lists(stored.secondPlayer.id);
        if (first == second) return false;
        var absent = first ? stored.secondPlayer : stored.firstPlayer;
        return absent.heartbeat == 0;
    }

    void Problem(string line)
    {
        if (_problems.Count < 200) _problems.Add(line);
    }

    // ---- the final check ----

    int Report(string dir)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", _cloud.adminToken);
        var byUid = _players.Where(p => p.uid.Length > 0).ToDictionary(p => p.uid);
        int started = 0, finished = 0, resumable = 0, stuck = 0, oneSided = 0, disputed = 0, lost = 0, doubled = 0, desynced = 0, moves = 0;
        foreach (var (gameId, ledger) in _ledger)
        {
            started++;
            string text;
            try { text = http.GetStringAsync($"{config.databaseUrl}/games/{gameId}.json").GetAwaiter().GetResult(); }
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
            bool desync = false;
            foreach (var uid in new[] { stored.firstPlayer.id, stored.secondPlayer.id })
            {
                if (!byUid.TryGetValue(uid, out var p)) continue;
                var held = p.board is { } b && b.gameId == gameId ? b.state : p.client.gamesManager?.GetActiveGameInfo(gameId);
                if (held == null) continue;
                if (!held.updates.moves.Select(Key).SequenceEqual(keys)) desync = true;
            }
            if (desync) { desynced++; Problem($"{gameId}: a client holds another move list than the stored one"); }
            // The clients' referee: a match either player's client judged disputed.
            var dispute = new[] { stored.firstPlayer.id, stored.secondPlayer.id }
                .Select(u => byUid.TryGetValue(u, out var p) ? p.client.gamesManager?.GetDispute(gameId) : null).FirstOrDefault(d => d != null);
            if (dispute != null) { disputed++; Problem($"{gameId}: disputed: {dispute.detail}"); }
            if (stored.updates.gameFinished) finished++;
            else if (new[] { stored.firstPlayer.id, stored.secondPlayer.id }.All(u => byUid.TryGetValue(u, out var p) && p.client.gamesManager?.allGames.ContainsKey(gameId) == true)) resumable++;
            else if (OneSided(stored, gameId, byUid))
            {
                // The lobby's known race: a host made this match for a joiner whose scan settled on another one.
                oneSided++;
            }
            else
            {
                stuck++;
                string Where(string u) => byUid.TryGetValue(u, out var p)
                    ? $"player {p.index} lists {p.client.gamesManager?.allGames.Count ?? -1} matches, holds it {p.client.gamesManager?.GetActiveGameInfo(gameId) != null}"
                    : "not a player of this run";
                Problem($"{gameId}: neither finished nor listed for both players ({Where(stored.firstPlayer.id)}; {Where(stored.secondPlayer.id)})");
            }
        }
        // Memory: the first sample after five minutes (or a third of the run, when shorter) against the last.
        double settle = Math.Min(300, _o.seconds / 3);
        var after = _memory.FirstOrDefault(m => m.t >= settle);
        var last = _memory.Count > 0 ? _memory[^1] : default;
        string Mb(long b) => (b / 1048576.0).ToString("0", CultureInfo.InvariantCulture);
        string Growth(long a, long b) => a <= 0 ? "?" : ((b - a) * 100.0 / a).ToString("+0;-0", CultureInfo.InvariantCulture) + "%";
        bool ok = lost == 0 && doubled == 0 && desynced == 0 && stuck == 0 && disputed == 0 && _boardConflicts == 0 && started > 0;
        foreach (var line in _problems) Console.Error.WriteLine("load: " + line);
        File.WriteAllLines(Path.Combine(dir, "problems.txt"), _problems);
        Console.WriteLine(string.Join(", ",
            $"load {(ok ? "PASS" : "FAIL")}: {_o.matches} matches at once for {_o.seconds:0} s at x{_o.speed:0.#}",
            $"matches {started} started {finished} finished {resumable} resumable {oneSided} one-sided {stuck} stuck",
            $"moves {moves}",
            $"lost {lost} doubled {doubled} desynced {desynced} disputed {disputed} board conflicts {_boardConflicts}",
            $"faults: {_restarts} restarts {_cuts} stream cuts {_kills} client kills",
            $"e2e {latency.endToEnd.Summary()} (calm {latency.endToEndCalm.Summary()})",
            $"upload {latency.upload.Summary()} (calm {latency.uploadCalm.Summary()})",
            $"stream {latency.stream.Summary()}",
            $"memory driver {Mb(after.driver)}->{Mb(last.driver)} MB ({Growth(after.driver, last.driver)}) cloud {Mb(after.cloud)}->{Mb(last.cloud)} MB ({Growth(after.cloud, last.cloud)})"));
        return ok ? 0 : 1;
    }
}

/// <summary>The frame loop without a window, paced to 60 frames a second, until the driver says stop.</summary>
sealed class LoadHost(HostOptions options, Func<bool> frame) : Host(options)
{
    public override int Run()
    {
        Application.isHeadless = true;
        Screen.SetSize(options.width, options.height);
        Boot();
        var clock = Stopwatch.StartNew();
        double last = 0, budget = 1.0 / options.targetFps;
        while (!Application.quitRequested)
        {
            double t = clock.Elapsed.TotalSeconds;
            Input.Feed(input);
            input.ClearEvents();
            Engine.Frame((float)(t - last));
            last = t;
            if (!frame()) break;
            double spare = budget - (clock.Elapsed.TotalSeconds - t);
            if (spare > 0.001) Thread.Sleep(TimeSpan.FromSeconds(spare));
        }
        return 0;
    }
}
