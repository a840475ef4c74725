using TableauDuel.Platform;

namespace TableauDuel.Match;

/// <summary>
/// The board's authored reward settings: base coins, experience and gems for a win and a loss, and
/// the three coin bonuses, each a curve over a counter scaled by a span, times a factor, plus an offset.
/// Read from content/rewards.json.
/// </summary>
public sealed class RewardSettings
{
    public int wonCoins = 100, defeatCoins = 25;
    public int wonXP = 100, defeatXP = 30;
    public int wonGems = 2, defeatGems = 0;

    public AnimationCurve.Data timeBonus = Line();
    public float minAverageTime = 0f, maxAverageTime = 600f;
    public float minAverageTimeReward = 0f, maxAverageTimeReward = 30f;

    public AnimationCurve.Data comboLengthBonus = Line();
    public float minComboLength = 2f, maxComboLength = 12f;
    public float minComboLengthReward = 0f, maxComboLengthReward = 40f;

    public AnimationCurve.Data comboCountBonus = Line();
    public float minComboCount = 0f, maxComboCount = 10f;
    public float minComboCountReward = 0f, maxComboCountReward = 40f;

    public const string ContentPath = "content/rewards.json";

    AnimationCurve? _timeCurve, _lengthCurve, _countCurve;

    public AnimationCurve timeBonusCurve => _timeCurve ??= AnimationCurve.FromData(timeBonus);
    public AnimationCurve comboLengthBonusCurve => _lengthCurve ??= AnimationCurve.FromData(comboLengthBonus);
    public AnimationCurve comboCountBonusCurve => _countCurve ??= AnimationCurve.FromData(comboCountBonus);

    static AnimationCurve.Data Line() => AnimationCurve.Linear(0, 0, 1, 1).ToData();

    static RewardSettings? _default;
    static readonly object Gate = new();

    /// <summary>The settings from the content folder beside the program, loaded once.</summary>
    public static RewardSettings Default
    {
        get { lock (Gate) return _default ??= Load(Path.Combine(AppContext.BaseDirectory, ContentPath)); }
    }

    /// <summary>Reads the settings; a missing or damaged file gives the built-in settings and a log line.</summary>
    public static RewardSettings Load(string path)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MatchLog.Warn($"Reward settings not readable ({path}): {e.Message}; using built-in settings");
            return new RewardSettings();
        }
        return Parse(json, path);
    }

    public static RewardSettings Parse(string json, string source = "reward settings")
    {
        if (!RecordSerializer.TryFromJson<RewardSettings>(json, out var settings, out var error))
        {
            MatchLog.Warn($"Reward settings damaged ({source}): {error}; using built-in settings");
            return new RewardSettings();
        }
        settings.Repair(source);
        return settings;
    }

    /// <summary>
    /// A span whose bounds are equal (or not numbers) would divide by zero: it falls back to the
    /// built-in span. A missing curve takes the built-in one.
    /// </summary>
    void Repair(string source)
    {
        var builtIn = new RewardSettings();
        void Span(string name, ref float min, ref float max, float defMin, float defMax)
        {
            if (float.IsFinite(min) && float.IsFinite(max) && max != min) return;
            MatchLog.Warn($"Reward settings ({source}): the {name} span {min}..{max} is empty; using {defMin}..{defMax}");
            (min, max) = (defMin, defMax);
        }
        Span("average time", ref minAverageTime, ref maxAverageTime, builtIn.minAverageTime, builtIn.maxAverageTime);
        Span("combo length", ref minComboLength, ref maxComboLength, builtIn.minComboLength, builtIn.maxComboLength);
        Span("combo count", ref minComboCount, ref maxComboCount, builtIn.minComboCount, builtIn.maxComboCount);
        if (timeBonus?.keys is not { Count: > 0 }) timeBonus = builtIn.timeBonus;
        if (comboLengthBonus?.keys is not { Count: > 0 }) comboLengthBonus = builtIn.comboLengthBonus;
        if (comboCountBonus?.keys is not { Count: > 0 }) comboCountBonus = builtIn.comboCountBonus;
    }
}
