using TableauDuel.Match;
using TableauDuel.Platform;

namespace TableauDuel.Opponents;

/// <summary>One difficulty's settings: each weight is the chance (0 to 1) that a preference is taken.</summary>
public class BotConfig
{
    public string name = "";
    public float tableauToDiscard = 1f;
    public float rearrangeTableau = 1f;
    public float handToOpponentDiscard = 1f;
    public float handToTableau = 1f;
    public float handToFoundation = 1f;
    public float tableauToFoundation = 1f;
    public float discardIntelligence = 1f;
    public bool lookAtOpponentDeck;

    public static BotConfig AllWeights(float w, bool lookAtOpponentDeck = false) => new()
    {
        tableauToDiscard = w, rearrangeTableau = w, handToOpponentDiscard = w, handToTableau = w,
        handToFoundation = w, tableauToFoundation = w, discardIntelligence = w, lookAtOpponentDeck = lookAtOpponentDeck,
    };
}

/// <summary>The content file's shape: one record per difficulty, easiest first.</summary>
public class BotDifficultyContent
{
    public List<BotConfig> difficultyConfigs = new();
}

/// <summary>Loads the difficulty table from content/bot_difficulty.json.</summary>
public static class BotDifficultyCatalog
{
    public const string ContentPath = "content/bot_difficulty.json";

    static List<BotConfig>? _cached;
    static readonly object _lock = new();

    /// <summary>The table from the content folder beside the program, loaded once.</summary>
    public static List<BotConfig> Default
    {
        get
        {
            lock (_lock) return _cached ??= Load(Path.Combine(AppContext.BaseDirectory, ContentPath));
        }
    }

    /// <summary>Reads a table; a missing or damaged file gives the built-in table and a log line.</summary>
    public static List<BotConfig> Load(string path)
    {
        string? json = null;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MatchLog.Warn($"Bot difficulty content not readable ({path}): {e.Message}; using built-in settings");
            return BuiltIn();
        }
        if (!RecordSerializer.TryFromJson<BotDifficultyContent>(json, out var content, out var error) || content.difficultyConfigs.Count == 0)
        {
            MatchLog.Warn($"Bot difficulty content damaged ({path}): {(error == "" ? "no settings records" : error)}; using built-in settings");
            return BuiltIn();
        }
        foreach (var c in content.difficultyConfigs) Clamp(c);
        return content.difficultyConfigs;
    }

    static void Clamp(BotConfig c)
    {
        static float C(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
        c.tableauToDiscard = C(c.tableauToDiscard);
        c.rearrangeTableau = C(c.rearrangeTableau);
        c.handToOpponentDiscard = C(c.handToOpponentDiscard);
        c.handToTableau = C(c.handToTableau);
        c.handToFoundation = C(c.handToFoundation);
        c.tableauToFoundation = C(c.tableauToFoundation);
        c.discardIntelligence = C(c.discardIntelligence);
    }

    public static List<BotConfig> BuiltIn() => new()
    {
        new BotConfig { name = "easy", tableauToDiscard = 0.3f, rearrangeTableau = 0.3f, handToOpponentDiscard = 0.4f,
            handToTableau = 0.5f, handToFoundation = 0.6f, tableauToFoundation = 0.4f, discardIntelligence = 0.2f },
        new BotConfig { name = "medium", tableauToDiscard = 0.7f, rearrangeTableau = 0.6f, handToOpponentDiscard = 0.7f,
            handToTableau = 0.8f, handToFoundation = 0.9f, tableauToFoundation = 0.7f, discardIntelligence = 0.6f },
        new BotConfig { name = "hard", lookAtOpponentDeck = true },
    };
}
