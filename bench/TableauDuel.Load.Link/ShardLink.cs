namespace TableauDuel.Load;

/// <summary>
/// Per match, the longest move list any board has held (moves packed into ints by the shards); a board
/// that disagrees with it is a conflict. A match both boards have seen finished is checked against its
/// stored record during the run and then kept only as its count and a hash, so a long run does not hold
/// every move it ever played. Shared by every frame loop, so it locks.
/// </summary>
public sealed class Ledger
{
    sealed class Entry
    {
        public readonly List<int> moves = new();
        /// <summary>The players whose boards showed the match finished with every move of the ledger.</summary>
        public int finishedBy = -1, finishedByOther = -1;
    }

    /// <summary>A match checked against its stored record while the run went on.</summary>
    public readonly record struct Checked(int moves, ulong hash, string firstUid, string secondUid);

    readonly object _gate = new();
    readonly Dictionary<string, Entry> _moves = new();
    readonly Dictionary<string, Checked> _checked = new();
    int _conflicts;
    public Action<string> problem = _ => { };

    public int conflicts { get { lock (_gate) return _conflicts; } }
    public int matches { get { lock (_gate) return _moves.Count + _checked.Count; } }
    public long moves { get { lock (_gate) return _moves.Values.Sum(e => (long)e.moves.Count) + _checked.Values.Sum(c => (long)c.moves); } }
    /// <summary>Matches whose moves are still held (not checked yet).</summary>
    public int held { get { lock (_gate) return _moves.Count; } }

    /// <summary>The board of <paramref name="player"/> holds <paramref name="keys"/> from move <paramref name="from"/> on.</summary>
    public void Observe(int player, string gameId, int from, IReadOnlyList<int> keys)
    {
        lock (_gate)
        {
            // A checked match's boards are compared with its stored record at the end (by hash).
            if (_checked.ContainsKey(gameId)) return;
            if (!_moves.TryGetValue(gameId, out var entry)) _moves[gameId] = entry = new();
            var ledger = entry.moves;
            for (int j = 0; j < keys.Count; j++)
            {
                int i = from + j;
                if (i < ledger.Count)
                {
                    if (ledger[i] == keys[j]) continue;
                    _conflicts++;
                    problem($"board of player {player} holds {Describe(keys[j])} at {gameId}/{i}, another board had {Describe(ledger[i])}");
                }
                else if (i == ledger.Count) ledger.Add(keys[j]);
            }
        }
    }

    /// <summary>The board of <paramref name="player"/> shows the match finished after <paramref name="moves"/> moves.</summary>
    public void Finished(int player, string gameId, int moves)
    {
        lock (_gate)
        {
            if (!_moves.TryGetValue(gameId, out var entry) || entry.moves.Count != moves) return;
            if (entry.finishedBy < 0) entry.finishedBy = player;
            else if (entry.finishedBy != player) entry.finishedByOther = player;
        }
    }

    /// <summary>Matches both boards have seen finished, with the moves to compare with the stored record.</summary>
    public List<(string gameId, int[] moves)> ReadyToCheck()
    {
        lock (_gate) return _moves.Where(kv => kv.Value.finishedByOther >= 0).Select(kv => (kv.Key, kv.Value.moves.ToArray())).ToList();
    }

    /// <summary>The stored record matched: the moves are dropped, their count and hash kept.</summary>
    public void MarkChecked(string gameId, Checked c)
    {
        lock (_gate)
        {
            _moves.Remove(gameId);
            _checked[gameId] = c;
        }
    }

    public int Count(string gameId)
    {
        lock (_gate) return _moves.TryGetValue(gameId, out var e) ? e.moves.Count : _checked.TryGetValue(gameId, out var c) ? c.moves : 0;
    }

    /// <summary>The matches not checked yet, with their moves.</summary>
    public List<(string gameId, int[] moves)> Snapshot() { lock (_gate) return _moves.Select(kv => (kv.Key, kv.Value.moves.ToArray())).ToList(); }

    public List<(string gameId, Checked c)> CheckedMatches() { lock (_gate) return _checked.Select(kv => (kv.Key, kv.Value)).ToList(); }

    public List<string> GameIds() { lock (_gate) return _moves.Keys.Concat(_checked.Keys).ToList(); }

    /// <summary>FNV-1a over the packed moves: a board's list against a checked match's stored one.</summary>
    public static ulong Hash(IEnumerable<int> keys)
    {
        ulong h = 14695981039346656037;
        foreach (int k in keys)
            for (int b = 0; b < 32; b += 8) h = (h ^ (uint)((k >> b) & 0xff)) * 1099511628211;
        return h;
    }

    /// <summary>A move as "card:stack:run" (the packing <see cref="Pack"/> makes).</summary>
    public static string Describe(int key) => $"{(key >> 16) - 1}:{((key >> 1) & 0x7fff) - 1}:{key & 1}";

    public static int Pack(int cardNum, int destStack, bool stackMove) => ((cardNum + 1) << 16) | (((destStack + 1) & 0x7fff) << 1) | (stackMove ? 1 : 0);
}

/// <summary>What one player's client held at the end of the run, for the final check.</summary>
public sealed class PlayerSnapshot
{
    public int index;
    public string uid = "";
    public int gamesListed;
    /// <summary>Per match this client knows: listed, the moves it holds (board or games manager), its dispute.</summary>
    public readonly Dictionary<string, (bool listed, bool active, int[]? held, string? dispute)> games = new();
}

/// <summary>
/// Between the coordinator and one frame loop (a shard): the players it runs, where the cloud is, the shared
/// statistics, the run's phase, and what the loop hands back. The loop runs in a load context of its own, so
/// only types of this assembly and the base library cross.
/// </summary>
public sealed class ShardLink
{
    public int shard;
    /// <summary>Players of this loop: index, lobby player, index of the player it challenges (-1: none; always in this loop).</summary>
    public readonly List<(int index, bool lobby, int challengee)> players = new();
    public string databaseHostPort = "", authHostPort = "", dataDir = "";
    public double moveThink, speed, cutEvery, killEvery;
    public int fps, seed;
    public Latency latency = null!;
    public Ledger ledger = null!;
    public Action<string> problem = _ => { };
    /// <summary>Warnings and errors of this loop's clients.</summary>
    public Action<string> logLine = _ => { };

    public const int Playing = 0, Settling = 1, Done = 2;
    public volatile int phase;
    /// <summary>Set by the loop while settling: every upload acknowledged and every board caught up with the ledger.</summary>
    public volatile bool settled;
    public volatile bool started;
    /// <summary>Ongoing matches this loop's players hold (a match counts once per player).</summary>
    public volatile int ongoing;
    /// <summary>Matches at once over the whole run (set by the coordinator), and how many were asked for.</summary>
    public volatile int matchesAtOnce;
    public int targetMatches;
    /// <summary>While settling: who is not settled yet (for the log when settling runs out of time).</summary>
    public volatile string unsettled = "";
    public int cuts, kills;
    /// <summary>Killed clients still reachable after a full collection at the end (a leak when not 0).</summary>
    public int killedStillHeld;
    public readonly Samples frames = new();
    /// <summary>Bytes the loop's thread has allocated so far (set every frame).</summary>
    public long allocated;
    public List<PlayerSnapshot> snapshots = new();
    public Exception? failure;
}
