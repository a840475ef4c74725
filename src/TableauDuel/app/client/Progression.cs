using TableauDuel.Cloud;
using TableauDuel.Platform;

namespace TableauDuel.App;

/// <summary>The experience curve: a shape over 0..1 scaled by the highest level and the largest amount of experience.</summary>
public sealed class ExperienceCurve
{
    public const string ContentPath = "content/xp_curve.json";

    public AnimationCurve globalXPCurve = AnimationCurve.Linear(0, 0, 1, 1);
    public float maxXP = 10000;
    public float maxLevel = 100;

    /// <summary>Experience needed to complete level <paramref name="level"/>.</summary>
    public float XPForLevel(int level) => maxLevel == 0 ? 0 : globalXPCurve.Evaluate(level / maxLevel) * maxXP;

    public sealed class Content
    {
        public float maxXP = 10000;
        public float maxLevel = 100;
        public List<Point> points = new();
    }

    public sealed class Point
    {
        public float t;
        public float v;
    }

    static ExperienceCurve? _default;

    /// <summary>The curve from the content folder beside the program, loaded once.</summary>
    public static ExperienceCurve Default => _default ??= Load(Path.Combine(AppContext.BaseDirectory, ContentPath));

    /// <summary>Reads a curve file; a missing or damaged one gives the built-in straight line and a log line.</summary>
    public static ExperienceCurve Load(string path)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Experience curve not readable ({path}): {e.Message}; using a straight line");
            return new ExperienceCurve();
        }
        return Parse(json, path);
    }

    public static ExperienceCurve Parse(string json, string source = "experience curve")
    {
        if (!RecordSerializer.TryFromJson<Content>(json, out var c, out var error) || c.points.Count < 2
            || !float.IsFinite(c.maxXP) || !float.IsFinite(c.maxLevel) || c.maxLevel <= 0 || c.maxXP <= 0)
        {
            Log.Warn($"Experience curve damaged ({source}): {(error.Length > 0 ? error : "needs two points and positive scales")}; using a straight line");
            return new ExperienceCurve();
        }
        var keys = c.points.Where(p => float.IsFinite(p.t) && float.IsFinite(p.v)).OrderBy(p => p.t)
            .Select(p => new Keyframe(p.t, p.v)).ToArray();
        return new ExperienceCurve { globalXPCurve = new AnimationCurve(keys), maxXP = c.maxXP, maxLevel = c.maxLevel };
    }
}
