using TableauDuel.Match;
using TableauDuel.Platform;

namespace TableauDuel.Match;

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
    /// <summary>Expert (difficulty 4) plans its turn rather than rolling preferences, so its settings stand apart.</summary>
    public ExpertConfig expertConfig = new();
}

/// <summary>Loads the difficulty table from content/bot_difficulty.json.</summary>
public static class BotDifficultyCatalog
{
    public const string ContentPath = "content/bot_difficulty.json";

    static BotDifficultyContent? _cached;
    static readonly object _lock = new();

    /// <summary>The table from the content folder beside the program, loaded once.</summary>
    public static List<BotConfig> Default => DefaultContent.difficultyConfigs;

    /// <summary>Expert's settings from the same file.</summary>
    public static ExpertConfig DefaultExpert => DefaultContent.expertConfig;

    static BotDifficultyContent DefaultContent
    {
        get
        {
            lock (_lock) return _cached ??= LoadContent(Path.Combine(AppContext.BaseDirectory, ContentPath));
        }
    }

    /// <summary>Reads a table; a missing or damaged file gives the built-in table and a log line.</summary>
    public static List<BotConfig> Load(string path) => LoadContent(path).difficultyConfigs;

    /// <summary>Reads the whole file; a missing or damaged file gives the built-in settings and a log line.</summary>
    public static BotDifficultyContent LoadContent(string path)
    {
        string? json = null;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MatchLog.Warn($"Bot difficulty content not readable ({path}): {e.Message}; using built-in settings");
            return new BotDifficultyContent { difficultyConfigs = BuiltIn() };
        }
        if (!RecordSerializer.TryFromJson<BotDifficultyContent>(json, out var content, out var error) || content.difficultyConfigs.Count == 0)
        {
            MatchLog.Warn($"Bot difficulty content damaged ({path}): {(error == "" ? "no settings records" : error)}; using built-in settings");
            return new BotDifficultyContent { difficultyConfigs = BuiltIn() };
        }
        foreach (var c in content.difficultyConfigs) Clamp(c);
        content.expertConfig ??= new ExpertConfig();
        Clamp(content.expertConfig);
        return content;
    }

    static void Clamp(ExpertConfig e)
    {
        // A node cap below one would never plan; one far above the default would blow the thinking budget.
        e.maxNodes = Math.Clamp(e.maxNodes, 1, 1_000_000);
        e.maxTableauMoves = Math.Clamp(e.maxTableauMoves, 0, 8);
        static float F(float v) => float.IsFinite(v) ? v : 0f;
        e.cardsLeft = F(e.cardsLeft);
        e.redraw = F(e.redraw);
        e.tableauOntoOwnPile = F(e.tableauOntoOwnPile);
        e.opponentCardOntoOwnPile = F(e.opponentCardOntoOwnPile);
        e.opponentCardPlayable = F(e.opponentCardPlayable);
        e.emptyTableau = F(e.emptyTableau);
        e.tableauMove = F(e.tableauMove);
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
