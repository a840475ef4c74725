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

    // What parsing found of the stored talent array (not part of the document's JSON form).
    /// <summary>The stored document had a talent array (an empty one counts).</summary>
    internal bool talentStateStored;
    /// <summary>Positions of stored talent records that were damaged; they parse as fresh records.</summary>
    internal readonly SortedSet<int> damagedTalentStates = new();
    /// <summary>Why the stored talent state could not be read as it stands; "" when it could.</summary>
    internal string talentStateProblem = "";
    /// <summary>The stored talent value as read when it was damaged; written back as it stands until the player replaces it.</summary>
    internal System.Text.Json.Nodes.JsonNode? talentStateRaw;
    /// <summary>In a delta: the talent array was not replaced by the player, so the stored one stays.</summary>
    internal bool keepStoredTalents;

    /// <summary>The stored talent value was damaged and the player has not replaced it yet.</summary>
    internal bool talentStateDamaged => talentStateProblem.Length > 0;

    /// <summary>The player replaced the talent array: from now on the clean array is the one to store.</summary>
    internal void ReplaceTalentState(List<TalentCloudAccountState> value)
    {
        talentAccountState = value;
        talentStateProblem = "";
        talentStateRaw = null;
        damagedTalentStates.Clear();
    }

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
        Log.Debug($"SetIntField({name},{value})");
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
        talentStateProblem = talentStateProblem,
    };

    /// <summary>A delta's avatarID when the avatar did not change.</summary>
    public const int AvatarUnchanged = -1;

    /// <summary>
    /// What changed since <paramref name="older"/>: counter differences, the avatar as its new value (or
    /// <see cref="AvatarUnchanged"/>), the rest as now. An avatar is a choice, not an amount: two devices
    /// choosing at once must leave one of their choices, never the sum of their changes.
    /// </summary>
    public PlayerAccountInfo GetDeltaFrom(PlayerAccountInfo older) => new()
    {
        displayName = displayName,
        avatarID = avatarID == older.avatarID ? AvatarUnchanged : avatarID,
        intFields = intFields.Select(f => new IntAccountField { name = f.name, value = f.value - older.GetIntField(f.name) }).ToList(),
        talentAccountState = talentAccountState,
        version = version,
        // A damaged stored value is not the player's to overwrite until they change equipment.
        keepStoredTalents = talentStateDamaged,
    };

    /// <summary>Adds a delta: counters add up; a changed avatar, the name, talents and version are taken over.</summary>
    public void ApplyDelta(PlayerAccountInfo delta)
    {
        if (!string.IsNullOrEmpty(delta.displayName)) displayName = delta.displayName;
        if (delta.avatarID != AvatarUnchanged) avatarID = delta.avatarID;
        foreach (var f in delta.intFields)
            SetIntField(f.name, GetIntField(f.name) + f.value);
        if (!delta.keepStoredTalents) ReplaceTalentState(delta.talentAccountState);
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
        // The talent array is read on its own, so a damaged one cannot cost the whole document.
        System.Text.Json.Nodes.JsonNode? talents = null;
        bool hasTalents = false;
        try
        {
            if (System.Text.Json.Nodes.JsonNode.Parse(json!, documentOptions: new() { AllowTrailingCommas = true, CommentHandling = System.Text.Json.JsonCommentHandling.Skip }) is System.Text.Json.Nodes.JsonObject doc
                && doc.ContainsKey(nameof(talentAccountState)))
            {
                hasTalents = true;
                talents = doc[nameof(talentAccountState)];
                doc.Remove(nameof(talentAccountState));
                json = doc.ToJsonString();
            }
        }
        // A document the tree reader took but the node reader does not (a repeated key) is read whole, as before.
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
        {
            hasTalents = false;
            talents = null;
        }
        if (!RecordSerializer.TryFromJson(json, out PlayerAccountInfo parsed, out _)) return false;
        parsed.trxId ??= "";
        parsed.displayName ??= "";
        parsed.photoUrl ??= "";
        parsed.intFields = (parsed.intFields ?? new()).Where(f => f != null).ToList();
        foreach (var f in parsed.intFields) f.name ??= "";
        if (hasTalents)
        {
            parsed.talentAccountState = new();
            parsed.ReadTalentStates(talents);
            if (parsed.talentStateDamaged) parsed.talentStateRaw = talents;
        }
        else
        {
            parsed.talentStateStored = parsed.talentAccountState != null && json!.Contains("\"talentAccountState\"", StringComparison.Ordinal);
            parsed.talentAccountState = (parsed.talentAccountState ?? new()).Select(t => t ?? new TalentCloudAccountState()).ToList();
        }
        info = parsed;
        return true;
    }

    /// <summary>
    /// Takes the stored talent array element by element; a damaged element becomes a fresh record at
    /// its own position (element i belongs to talent i) and is noted, as is a value that is no array.
    /// </summary>
    void ReadTalentStates(System.Text.Json.Nodes.JsonNode? node)
    {
        if (node == null) return;
        if (node is not System.Text.Json.Nodes.JsonArray array)
        {
            talentStateProblem = "the talent state is not an array";
            return;
        }
        talentStateStored = true;
        for (int i = 0; i < array.Count; i++)
        {
            if (array[i] is System.Text.Json.Nodes.JsonObject element
                && RecordSerializer.TryFromJson(element.ToJsonString(), out TalentCloudAccountState state, out _))
            {
                talentAccountState.Add(state);
                continue;
            }
            talentAccountState.Add(new TalentCloudAccountState());
            damagedTalentStates.Add(i);
        }
        if (damagedTalentStates.Count > 0)
            talentStateProblem = "damaged talent records at " + string.Join(", ", damagedTalentStates);
    }

    public string ToJson()
    {
        string json = RecordSerializer.ToJson(this);
        if (talentStateRaw == null) return json;
        var doc = System.Text.Json.Nodes.JsonNode.Parse(json)!.AsObject();
        doc[nameof(talentAccountState)] = talentStateRaw.DeepClone();
        return doc.ToJsonString();
    }
}
