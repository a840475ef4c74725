using System.Collections;
using TableauDuel.App;
using TableauDuel.Cloud;
using TableauDuel.Platform;

namespace TableauDuel.Bots;

/// <summary>
/// A bot with a human-looking name and avatar: it writes an account document under its bot id and
/// enters itself in the public challengers list so players can pick it; its games manager then
/// watches the games list under the bot id.
/// </summary>
public sealed class BotPersona : Component
{
    public const string NamesContentPath = "content/bot_names.json";
    public const string ObjectNamePrefix = "BotPersona";

    public GamesManager? _gamesManager;
    /// <summary>The names list as JSON text; null reads content/bot_names.json beside the program.</summary>
    public string? _nameText;
    public DataStore? _dataStore;
    public string botId = "";

    static NamesInfo? _namesInfo;
    Info? _info;
    int _shownActiveGames = -1;

    /// <summary>The names list, parsed once per process.</summary>
    public NamesInfo namesInfo => _namesInfo ??= ParseNames(_nameText ?? ReadNamesContent());

    /// <summary>Forgets the process-wide names cache (tests).</summary>
    public static void ResetNames() => _namesInfo = null;

    /// <summary>The persona record: loaded from the settings store (or new), with a freshly drawn name and avatar.</summary>
    public Info info
    {
        get
        {
            if (_info != null) return _info;
            var stored = Settings.store.GetString(botId, "");
            Info record;
            if (stored.Length == 0) record = new Info();
            else if (!RecordSerializer.TryFromJson(stored, out record, out var error) || record.accountInfo == null)
            {
                Log.Warn($"bot persona {botId}: stored record damaged ({error}); starting a new one");
                record = new Info();
            }
            record.Generate(namesInfo);
            _info = record;
            sceneObject.name = ObjectNamePrefix + record.accountInfo.displayName;
            return record;
        }
    }

    public void SaveInfo() => Settings.store.SetString(botId, RecordSerializer.ToJson(info));

    static string ReadNamesContent()
    {
        var path = Path.Combine(AppContext.BaseDirectory, NamesContentPath);
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"bot persona: names list not readable ({path}): {e.Message}");
            return "";
        }
    }

    public static NamesInfo ParseNames(string json)
    {
        if (RecordSerializer.TryFromJson<NamesInfo>(json, out var names, out var error) && names.names != null) return names;
        Log.Warn("bot persona: names list damaged: " + error);
        return new NamesInfo();
    }

    protected override void Start()
    {
        if (_dataStore == null || !DbKeys.IsValidKey(botId))
        {
            Log.Error($"bot persona cannot start: {(_dataStore == null ? "no data store" : "the bot id is not a valid key")}");
            enabled = false;
            return;
        }
        var record = info;
        SaveInfo();
        _dataStore.PutData(DbPaths.Account(botId), RecordSerializer.ToJson(record.accountInfo), "", null, null);
        StartCoroutine(KeepListedCo());
        _gamesManager?.Begin(botId, _dataStore, countResults: false);
    }

    protected override void Update()
    {
        // The count goes to the log when it changes; a line every frame would drown the log.
        int n = _gamesManager?.activeGames.Count ?? 0;
        if (n == _shownActiveGames) return;
        _shownActiveGames = n;
        Log.Debug("ACTIVE GAMES: " + n);
    }

    /// <summary>A persona is always around: it republishes its entry before the list counts it as gone.</summary>
    IEnumerator KeepListedCo()
    {
        while (true)
        {
            yield return RegisterChallengerCo();
            yield return new WaitForSecondsRealtime((float)ChallengersList.RepublishAfter.TotalSeconds);
        }
    }

    IEnumerator RegisterChallengerCo()
    {
        var read = new WaitForResult<(string body, string etag)?>();
        _dataStore!.GetData(DbPaths.Challengers, (body, etag) => read.Set((body, etag)), _ => read.Set(null));
        yield return read;
        if (read.result is not { } answer)
        {
            Log.Warn($"bot persona {botId}: could not read the challengers list; not listed");
            yield break;
        }
        var list = ChallengersList.Parse(answer.body);
        if (!ApplyPersona(list, botId, info.accountInfo.displayName, info.accountInfo.avatarID, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())) yield break;
        Log.Debug("WRITE CHALLENGERS");
        _dataStore.PutData(DbPaths.Challengers, RecordSerializer.ToJson(list), answer.etag, null, null);
    }

    /// <summary>
    /// Drops unnamed entries and brings the persona's entry up to date (level 1, no picture), or
    /// appends one, keeping at most 16. True when the list must be written.
    /// </summary>
    public static bool ApplyPersona(ActivePlayers list, string botId, string displayName, int avatarID, long nowMs = 0)
    {
        list.players ??= new List<ActivePlayerInfo>();
        list.players.RemoveAll(p => p == null || p.displayName.Length == 0);
        bool found = false, changed = false;
        foreach (var own in list.players.Where(p => p.id == botId))
        {
            found = true;
            changed |= own.avatarID != avatarID || own.displayName != displayName || own.level != 1;
            own.avatarID = avatarID;
            own.displayName = displayName;
            own.level = 1;
            if (nowMs > 0 && nowMs - own.lastSeen >= (long)ChallengersList.RepublishAfter.TotalMilliseconds * 9 / 10) changed = true;
            if (changed && nowMs > 0) own.lastSeen = nowMs;
        }
        if (found) return changed;
        list.players.Add(new ActivePlayerInfo { id = botId, displayName = displayName, avatarID = avatarID, level = 1, lastSeen = nowMs });
        while (list.players.Count > ActivePlayers.MaxPlayers) list.players.RemoveAt(0);
        return true;
    }
}
