using TableauDuel.Cloud;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Talents;

/// <summary>The talent catalogue as authored in content/talents.json; each client makes its own copy.</summary>
public static class TalentCatalogue
{
    public const string ContentPath = "content/talents.json";

    /// <summary>One authored talent: the talent's fields plus the key of its effect and icon.</summary>
    public sealed class Entry
    {
        public int id;
        public string effect = "";
        public string talentName = "";
        public string description = "";
        public int costToUse;
        public int unlocksAt;
        public int totalXP;
        public int currentLevel;
        public int maxLevels;
        public int upgradeCost;
        public int cooldown;
        /// <summary>The authored account record, for an account that has stored none.</summary>
        public TalentCloudAccountState account = new();
    }

    public sealed class Content
    {
        public List<Entry> talents = new();
    }

    static Content? _content;

    /// <summary>A fresh catalogue from the content file; its records belong to the caller.</summary>
    public static Talent[] LoadDefault()
    {
        _content ??= Read(Path.Combine(AppContext.BaseDirectory, ContentPath));
        return Build(_content);
    }

    /// <summary>Reads the content; a missing or damaged file gives an empty catalogue and a log line.</summary>
    public static Content Read(string path)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Talent catalogue not readable ({path}): {e.Message}; no talents");
            return new Content();
        }
        if (!RecordSerializer.TryFromJson<Content>(json, out var content, out var error))
        {
            Log.Error($"Talent catalogue damaged ({path}): {error}; no talents");
            return new Content();
        }
        content.talents = (content.talents ?? new()).Where(t => t != null).ToList();
        return content;
    }

    /// <summary>New talent objects (fresh records, icons, effects) for the entries.</summary>
    public static Talent[] Build(Content content) => content.talents.Select(e =>
    {
        var authored = e.account ?? new TalentCloudAccountState();
        return new Talent
        {
            id = e.id,
            talentName = e.talentName,
            description = e.description,
            costToUse = e.costToUse,
            unlocksAt = e.unlocksAt,
            totalXP = e.totalXP,
            currentLevel = Math.Clamp(e.currentLevel, 0, Math.Max(0, e.maxLevels)),
            maxLevels = Math.Max(0, e.maxLevels),
            upgradeCost = e.upgradeCost,
            cooldown = Math.Max(0, e.cooldown),
            account = Copy(authored),
            talentImg = TalentArt.Icons(e.effect, Math.Max(0, e.maxLevels)),
            behavior = TalentBehavior.ForKey(e.effect),
        };
    }).ToArray();

    public static TalentCloudAccountState Copy(TalentCloudAccountState s) =>
        new() { inSlot = s.inSlot, currentXP = s.currentXP, isUnlocked = s.isUnlocked, usedCount = s.usedCount };
}
