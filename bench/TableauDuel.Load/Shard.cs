using System.Diagnostics;
using TableauDuel.Cloud;
using TableauDuel.Match;
using TableauDuel.Match.Board;
using TableauDuel.Platform;

namespace TableauDuel.Load;

/// <summary>
/// One frame loop of the load run and the players it steps. The engine keeps its clock, scene, step tasks
/// and main-thread queue in statics, so each loop runs in a load context of its own (see
/// <see cref="ShardContext"/>) on a thread of its own: a client belongs to one loop, and no engine state is
/// shared between loops. Streams are cut and clients killed here, at the loop's share of the run's rate.
/// </summary>
public sealed class Shard
{
    readonly ShardLink _link;
    public readonly Random random;
    public CloudConfig config = null!;
    readonly List<LoadPlayer> _players = new();
    readonly Stopwatch _clock = Stopwatch.StartNew();
    double _nextCut, _nextKill, _lastFrame;
    long _frameCount;
    /// <summary>Clients killed during the run: once gone from the scene nothing may hold them.</summary>
    readonly List<WeakReference> _killed = new();

    Shard(ShardLink link)
    {
        _link = link;
        random = new Random(link.seed * 7919 + link.shard);
    }

    public double moveThink => _link.moveThink;
    /// <summary>The run holds as many matches at once as it was asked for: players start no extra ones.</summary>
    public bool atCapacity => _link.matchesAtOnce >= _link.targetMatches;
    public Latency latency => _link.latency;
    double now => _clock.Elapsed.TotalSeconds;

    /// <summary>The loop's thread: runs until the coordinator sets <see cref="ShardLink.Done"/>, then snapshots its clients.</summary>
    public static void Run(ShardLink link)
    {
        try { new Shard(link).Loop(); }
        catch (Exception e) { link.failure = e; }
    }

    void Loop()
    {
        Log.writeFile = false;
        Log.writeConsole = false;
        Log.LineWritten += line =>
        {
            if (line.Contains("ERROR ", StringComparison.Ordinal) || line.Contains("WARN ", StringComparison.Ordinal)) _link.logLine(line);
        };
        // Each loop has its own settings folder: device keys and settings files are per installation.
        string settings = Path.Combine(_link.dataDir, $"settings{_link.shard}");
        Directory.CreateDirectory(settings);
        Settings.store = new SettingsStore(settings, "load");
        config = CloudConfig.ForEmulator(_link.databaseHostPort, _link.authHostPort);
        CloudConfig.current = config;
        var host = new LoadHost(new HostOptions { timeScale = (float)_link.speed, firstScene = "Load", targetFps = _link.fps }, Frame);
        Scene.builders["Load"] = _ => Build();
        host.Run();
        _link.snapshots = Snapshot();
        // The destroyed objects leave the scene at the end of their frame; anything still holding a killed
        // client after a full collection keeps its whole tree (board, games manager, monitors) alive.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        _link.killedStillHeld = _killed.Count(w => w.IsAlive);
    }

    void Build()
    {
        var byIndex = new Dictionary<int, LoadPlayer>();
        foreach (var (index, lobby, _) in _link.players)
        {
            var p = new LoadPlayer(this, index) { lobby = lobby };
            byIndex[index] = p;
            _players.Add(p);
        }
        foreach (var (index, _, challengee) in _link.players)
            if (challengee >= 0) byIndex[index].challengee = byIndex[challengee];
        foreach (var p in _players) p.Spawn();
        _nextCut = Next(_link.cutEvery);
        _nextKill = Next(_link.killEvery);
        _link.started = true;
    }

    double Next(double every) => every <= 0 ? double.MaxValue : now + every * (0.5 + random.NextDouble());

    /// <summary>One frame: players step, faults strike when due; false once the run is over.</summary>
    bool Frame()
    {
        if (_lastFrame > 0 && (_frameCount++ & 15) == 0) _link.frames.Add((now - _lastFrame) * 1000);
        _lastFrame = now;
        _link.allocated = GC.GetAllocatedBytesForCurrentThread();
        int phase = _link.phase;
        if (phase == ShardLink.Done) return false;
        bool playing = phase == ShardLink.Playing;
        foreach (var p in _players)
        {
            try { p.Step(now, makeMatches: playing, play: playing); }
            catch (Exception e) { _link.problem($"player {p.index} step failed: {e.GetType().Name}: {e.Message}"); }
        }
        _link.ongoing = _players.Sum(p => p.ongoingCount);
        if (playing)
        {
            if (now >= _nextCut) CutStreams();
            if (now >= _nextKill) KillClient();
        }
        else
        {
            _link.settled = _players.All(p => p.signedIn && p.uploadsSettled) && AllCaughtUp();
            _link.unsettled = _link.settled ? "" : string.Join(", ", _players.Where(p => !p.signedIn).Select(p => $"player {p.index} signed out")
                .Concat(_players.Where(p => p.signedIn && !p.uploadsSettled).Select(p => $"player {p.index} uploading"))
                .Concat(_players.Where(p => p.signedIn && Behind(p) is { } id).Select(p => $"player {p.index} behind on {Behind(p)}")).Take(8));
        }
        return true;
    }

    void CutStreams()
    {
        var signedIn = _players.Where(p => p.signedIn).ToList();
        if (signedIn.Count > 0)
        {
            signedIn[random.Next(signedIn.Count)].client.dataStore?.RefreshConnections();
            Interlocked.Increment(ref _link.cuts);
        }
        _nextCut = Next(_link.cutEvery);
    }

    void KillClient()
    {
        // Only a client whose moves are all stored: a crash before an upload loses that move by design.
        var candidates = _players.Where(p => p.signedIn && p.uploadsSettled && p.board is not { localPlayerTurn: true }).ToList();
        if (candidates.Count > 0)
        {
            var p = candidates[random.Next(candidates.Count)];
            _killed.Add(new WeakReference(p.client));
            p.Kill();
            p.Spawn();
            Interlocked.Increment(ref _link.kills);
        }
        _nextKill = Next(_link.killEvery);
    }

    public static int Key(GameMove m) => Ledger.Pack(m.cardNum, m.destStack, m.stackMove);

    /// <summary>Takes what a board holds, from the first move this player has not handed in yet, into the match's ledger.</summary>
    public void Observe(LoadPlayer p, GameView b)
    {
        if (b.gameId.Length == 0) return;
        var moves = b.state.updates.moves;
        int from = p.ledgerChecked.GetValueOrDefault(b.gameId);
        if (from > moves.Count) from = 0;
        if (from == moves.Count)
        {
            if (b.state.updates.gameFinished) _link.ledger.Finished(p.index, b.gameId, moves.Count);
            return;
        }
        var keys = new int[moves.Count - from];
        for (int i = from; i < moves.Count; i++) keys[i - from] = Key(moves[i]);
        _link.ledger.Observe(p.index, b.gameId, from, keys);
        p.ledgerChecked[b.gameId] = moves.Count;
    }

    /// <summary>A match this player's client holds with fewer moves than some board played, or null.</summary>
    string? Behind(LoadPlayer p) => p.client.gamesManager?.activeGames.FirstOrDefault(kv => kv.Value.updates.moves.Count < _link.ledger.Count(kv.Key)).Key;

    bool AllCaughtUp()
    {
        foreach (var p in _players)
        {
            var games = p.client.gamesManager;
            if (games == null) return false;
            foreach (var (id, state) in games.activeGames)
                if (state.updates.moves.Count < _link.ledger.Count(id)) return false;
        }
        return true;
    }

    List<PlayerSnapshot> Snapshot()
    {
        var ids = _link.ledger.GameIds();
        var list = new List<PlayerSnapshot>();
        foreach (var p in _players)
        {
            var gm = p.client.gamesManager;
            var snap = new PlayerSnapshot { index = p.index, uid = p.uid, gamesListed = gm?.allGames.Count ?? -1 };
            list.Add(snap);
            if (gm == null) continue;
            foreach (var id in ids)
            {
                bool listed = gm.allGames.ContainsKey(id);
                var active = gm.GetActiveGameInfo(id);
                var held = p.board is { } b && b.gameId == id ? b.state : active;
                var dispute = gm.GetDispute(id)?.detail;
                if (listed || held != null || dispute != null)
                    snap.games[id] = (listed, active != null, held?.updates.moves.Select(Key).ToArray(), dispute);
            }
        }
        return list;
    }
}

/// <summary>The frame loop without a window, paced to the frame rate asked for, until the loop says stop.</summary>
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
