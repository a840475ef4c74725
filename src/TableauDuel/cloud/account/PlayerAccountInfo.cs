using TableauDuel.Platform;

namespace TableauDuel.Cloud;

/// <summary>One named counter of the account document.</summary>
public sealed class IntAccountField
{
    public string name = "";
    public int value;

    public IntAccountField Clone() => new() { name = name, value = value };
}

/// <summary>
/// The stored state of one talent inside the account document. The array always travels whole:
/// uploads carry all of it and applying an upload replaces it.
/// </summary>
public sealed class TalentCloudAccountState
{
    public int inSlot = -1;
    public int currentXP;
    public bool isUnlocked;
    public int usedCount;
}

/// <summary>The account document at "/user/{uid}/account".</summary>
public sealed class PlayerAccountInfo
{
    public string trxId = "";
    public int version;
    public string displayName = "";
    public string photoUrl = "";
    public int avatarID;
    public List<TalentCloudAccountState> talentAccountState = new();
    public List<IntAccountField> intFields = new();

    /// <summary>A migration step of old documents.</summary>
    public abstract class Modification
    {
        public string field = "";
        public int value;
        /// <param name="deleteAllGames">issues the delete of the signed-in user's games list</param>
        public abstract void Apply(PlayerAccountInfo info, Action? deleteAllGames);
    }

    /// <summary>Sets one counter to a value.</summary>
    public sealed class OneTimeModify : Modification
    {
        public override void Apply(PlayerAccountInfo info, Action? deleteAllGames) => info.SetIntField(field, value);
    }

    /// <summary>Deletes the signed-in user's games list.</summary>
    public sealed class OneTimeModifyDeleteAllGames : Modification
    {
        public override void Apply(PlayerAccountInfo info, Action? deleteAllGames)
        {
            Log.Info("Deleting all games for new version");
            deleteAllGames?.Invoke();
        }
    }

    /// <summary>Applied in order; a document's <see cref="version"/> counts how many it has had.</summary>
    public static readonly IReadOnlyList<Modification> historicalModifications =
    [
        new OneTimeModify { field = PlayerAccount.Fields.coins, value = 50 },
        new OneTimeModifyDeleteAllGames(),
    ];

    public static int latestVersion => historicalModifications.Count;

    public int GetIntField(string name)
    {
        foreach (var f in intFields)
            if (f.name == name) return f.value;
        return PlayerAccount.GetDefaultIntValue(name);
    }

    public void SetIntField(string name, int value)
    {
        Log.Info($"SetIntField({name},{value})");
        foreach (var f in intFields)
            if (f.name == name) { f.value = value; return; }
        intFields.Add(new IntAccountField { name = name, value = value });
    }

    /// <summary>A copy; counters are copied, the talent array is shared.</summary>
    public PlayerAccountInfo Clone() => new()
    {
        trxId = trxId,
        version = version,
        displayName = displayName,
        photoUrl = photoUrl,
        avatarID = avatarID,
        talentAccountState = talentAccountState,
        intFields = intFields.Select(f => f.Clone()).ToList(),
    };

    /// <summary>What changed since <paramref name="older"/>: counter and avatar differences, the rest as now.</summary>
    public PlayerAccountInfo GetDeltaFrom(PlayerAccountInfo older) => new()
    {
        displayName = displayName,
        avatarID = avatarID - older.avatarID,
        intFields = intFields.Select(f => new IntAccountField { name = f.name, value = f.value - older.GetIntField(f.name) }).ToList(),
        talentAccountState = talentAccountState,
        version = version,
    };

    /// <summary>Adds a delta: counters and the avatar add up; name, talents and version are taken over.</summary>
    public void ApplyDelta(PlayerAccountInfo delta)
    {
        if (!string.IsNullOrEmpty(delta.displayName)) displayName = delta.displayName;
        avatarID += delta.avatarID;
        foreach (var f in delta.intFields)
            SetIntField(f.name, GetIntField(f.name) + f.value);
        talentAccountState = delta.talentAccountState;
        version = delta.version;
    }

    /// <summary>Runs the whole migration list when the document is behind; true when it ran.</summary>
    public bool UpdateToLatestVersion(Action? deleteAllGames = null)
    {
        if (version == latestVersion) return false;
        foreach (var m in historicalModifications) m.Apply(this, deleteAllGames);
        version = latestVersion;
        return true;
    }

    public void SkipToLatestVersion() => version = latestVersion;

    /// <summary>
    /// Parses a stored document. Anything that is not an account document (null, a scalar, a list,
    /// a damaged record) yields false.
    /// </summary>
    public static bool TryParse(string? json, out PlayerAccountInfo info)
    {
        info = new PlayerAccountInfo();
        if (JsonTree.Parse(json) is not Dictionary<string, object?>) return false;
        if (!RecordSerializer.TryFromJson(json, out PlayerAccountInfo parsed, out _)) return false;
        parsed.trxId ??= "";
        parsed.displayName ??= "";
        parsed.photoUrl ??= "";
        parsed.talentAccountState ??= new();
        parsed.intFields = (parsed.intFields ?? new()).Where(f => f != null).ToList();
        foreach (var f in parsed.intFields) f.name ??= "";
        parsed.talentAccountState = parsed.talentAccountState.Where(t => t != null).ToList();
        info = parsed;
        return true;
    }

    public string ToJson() => RecordSerializer.ToJson(this);
}
