using TableauDuel.Cloud;
using TableauDuel.Platform;

namespace TableauDuel.App;

/// <summary>
/// What each rank opens on the menu, authored in content/rank_unlocks.json. Everything not listed is
/// open to every player; a damaged entry is dropped (and said), so a bad file can only open things.
/// </summary>
public sealed class RankUnlocks
{
    public const string ContentPath = "content/rank_unlocks.json";
    public const string BonusLevel = "bonusLevel", TimedComputer = "timedComputer", ExpertComputer = "expertComputer", Crown = "crown";

    public sealed record Unlock(string key, string name, PlayerAccount.Rank rank);

    readonly Dictionary<string, Unlock> _byKey;
    readonly Dictionary<PlayerAccount.Rank, string> _howToReach;

    RankUnlocks(IEnumerable<Unlock> unlocks, Dictionary<PlayerAccount.Rank, string> howToReach)
    {
        _byKey = unlocks.GroupBy(u => u.key).ToDictionary(g => g.Key, g => g.First());
        _howToReach = howToReach;
    }

    public IEnumerable<Unlock> all => _byKey.Values.OrderBy(u => u.rank);

    /// <summary>The rank that opens <paramref name="key"/>; Beginner (open to all) when it is not gated.</summary>
    public PlayerAccount.Rank RankFor(string key) => _byKey.TryGetValue(key, out var u) ? u.rank : PlayerAccount.Rank.Beginner;

    public bool IsUnlocked(string key, PlayerAccount.Rank rank) => rank >= RankFor(key);

    /// <summary>What a locked entry says: "Reach Intermediate to unlock".</summary>
    public string LockedLine(string key) => $"Reach {RankFor(key)} to unlock";

    /// <summary>The longer word when a locked entry is tapped: the line, what it opens and how to get there.</summary>
    public string LockedMessage(string key)
    {
        var rank = RankFor(key);
        string what = _byKey.TryGetValue(key, out var u) ? u.name : key;
        string how = _howToReach.TryGetValue(rank, out var h) ? " " + h : "";
        return $"Reach {rank} to unlock {what}.{how}";
    }

    /// <summary>What reaching exactly <paramref name="rank"/> opens, for its announcement.</summary>
    public IReadOnlyList<Unlock> OpenedAt(PlayerAccount.Rank rank) => all.Where(u => u.rank == rank).ToList();

    public sealed class Content
    {
        public List<RankEntry> ranks = new();
        public List<UnlockEntry> unlocks = new();
    }

    public sealed class RankEntry
    {
        public string rank = "";
        public string howToReach = "";
    }

    public sealed class UnlockEntry
    {
        public string key = "";
        public string name = "";
        public string rank = "";
    }

    /// <summary>Nothing gated: what a missing or damaged file gives.</summary>
    public static RankUnlocks None => new([], new());

    static RankUnlocks? _default;

    /// <summary>The table from the content folder beside the program, loaded once (it is authored, never changed at run time).</summary>
    public static RankUnlocks Default => _default ??= Load(Path.Combine(AppContext.BaseDirectory, ContentPath));

    public static RankUnlocks Load(string path)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Rank unlocks not readable ({path}): {e.Message}; every mode is open");
            return None;
        }
        return Parse(json, path);
    }

    public static RankUnlocks Parse(string json, string source = "rank unlocks")
    {
        if (!RecordSerializer.TryFromJson<Content>(json, out var c, out var error))
        {
            Log.Warn($"Rank unlocks damaged ({source}): {error}; every mode is open");
            return None;
        }
        var unlocks = new List<Unlock>();
        foreach (var e in c.unlocks)
        {
            if (e.key.Length == 0 || !TryRank(e.rank, out var rank))
            {
                Log.Warn($"Rank unlocks ({source}): entry \"{e.key}\" has no key or no known rank (\"{e.rank}\"); it stays open");
                continue;
            }
            unlocks.Add(new Unlock(e.key, e.name.Length > 0 ? e.name : e.key, rank));
        }
        var how = new Dictionary<PlayerAccount.Rank, string>();
        foreach (var r in c.ranks)
            if (TryRank(r.rank, out var rank) && r.howToReach.Length > 0) how[rank] = r.howToReach;
        return new RankUnlocks(unlocks, how);
    }

    static bool TryRank(string text, out PlayerAccount.Rank rank) =>
        Enum.TryParse(text, ignoreCase: false, out rank) && Enum.IsDefined(rank) && !int.TryParse(text, out _);
}
