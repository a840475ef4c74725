using System.Globalization;
using TableauDuel.Platform;

namespace TableauDuel.Cloud;

/// <summary>
/// The command-line options of bot mode. Options count only after "--bot" ("--botid" counts anywhere);
/// arguments that are not bot options are skipped. A value-taking option with nothing after it, or
/// with a value that is not a number where one is needed, is logged and ignored.
/// </summary>
public sealed class BotOptions
{
    public const string DefaultNick = "Ruzud";
    public const string DefaultBotId = "XTE-6794338";
    /// <summary>Where the bot account's defaults come from when "--email" or "--passwd" is not given.</summary>
    public const string EmailVariable = "TABLEAUDUEL_BOT_EMAIL", PasswordVariable = "TABLEAUDUEL_BOT_PASSWORD";

    public bool bot;
    public string nick = DefaultNick;
    public string email = "";
    public string passwd = "";
    public bool register;
    public int? numGames;
    public float? ttl;
    public int? difficulty;
    public int? avatar;
    /// <summary>The value after "--botid", or null.</summary>
    public string? botId;

    static readonly HashSet<string> ValueOptions = ["--nick", "--email", "--passwd", "--num-games", "--ttl", "--difficulty", "--avatar", "--botid"];

    public static BotOptions Parse(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var o = new BotOptions
        {
            email = environment(EmailVariable) ?? "",
            passwd = environment(PasswordVariable) ?? "",
        };
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a == "--botid")
            {
                if (TakeValue(args, ref i, a) is { } id) o.botId = id;
                continue;
            }
            if (!o.bot)
            {
                if (a == "--bot") o.bot = true;
                continue;
            }
            if (a == "--register") { o.register = true; continue; }
            if (!ValueOptions.Contains(a)) continue;
            if (TakeValue(args, ref i, a) is not { } v) continue;
            switch (a)
            {
                case "--nick": o.nick = v; break;
                case "--email": o.email = v; break;
                case "--passwd": o.passwd = v; break;
                case "--num-games": o.numGames = Int(a, v) ?? o.numGames; break;
                case "--difficulty":
                    if (ParseLevel(v) is { } level) o.difficulty = level;
                    else Log.Warn($"option {a} needs a level (easy, medium, hard, expert or a number); ignored");
                    break;
                case "--avatar": o.avatar = Int(a, v) ?? o.avatar; break;
                case "--ttl":
                    if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && float.IsFinite(t)) o.ttl = t;
                    else Log.Warn($"option {a} needs a decimal number; ignored");
                    break;
            }
        }
        return o;
    }

    static string? TakeValue(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count)
        {
            Log.Warn($"option {option} is missing its value and is ignored");
            return null;
        }
        return args[++i];
    }

    static readonly (string name, int index)[] LevelNames = [("easy", 0), ("medium", 1), ("hard", 2), ("expert", 4)];

    /// <summary>A computer level by name or by its settings index (0 easy, 1 medium, 2 hard, 4 expert); null when neither.</summary>
    public static int? ParseLevel(string v)
    {
        foreach (var (name, index) in LevelNames)
            if (string.Equals(v, name, StringComparison.OrdinalIgnoreCase)) return index;
        return int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 0 and <= 4 ? n : null;
    }

    static int? Int(string option, string v)
    {
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return n;
        Log.Warn($"option {option} needs a whole number; ignored");
        return null;
    }
}
