namespace TableauDuel.Load;

/// <summary>
/// Per match, the longest move list any board has held (moves packed into ints by the shards); a board
/// that disagrees with it is a conflict. Shared by every frame loop, so it locks.
/// </summary>
public sealed class Ledger
{
    readonly object _gate = new();
    readonly Dictionary<string, List<int>> _moves = new();
    int _conflicts;
    public Action<string> problem = _ => { };

    public int conflicts { get { lock (_gate) return _conflicts; } }
    public int matches { get { lock (_gate) return _moves.Count; } }
    public long moves { get { lock (_gate) return _moves.Values.Sum(l => (long)l.Count); } }

    /// <summary>The board of <paramref name="player"/> holds <paramref name="keys"/> from move <paramref name="from"/> on.</summary>
    public void Observe(int player, string gameId, int from, IReadOnlyList<int> keys)
    {
        lock (_gate)
        {
            if (!_moves.TryGetValue(gameId, out var ledger)) _moves[gameId] = ledger = new();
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

    public int Count(string gameId) { lock (_gate) return _moves.TryGetValue(gameId, out var l) ? l.Count : 0; }

    public List<(string gameId, int[] moves)> Snapshot() { lock (_gate) return _moves.Select(kv => (kv.Key, kv.Value.ToArray())).ToList(); }

    public List<string> GameIds() { lock (_gate) return _moves.Keys.ToList(); }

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
