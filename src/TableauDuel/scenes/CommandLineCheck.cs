using System.Globalization;
using TableauDuel.Cloud;
using TableauDuel.Platform;

namespace TableauDuel.Scenes;

/// <summary>
/// Every option the game takes, checked before anything starts: "--help" prints <see cref="Usage"/>,
/// an unknown option or a bad value is refused with one line naming it (the process exits 2), so a
/// typo never runs a game that silently ignores it.
/// </summary>
public static class CommandLineCheck
{
    public const int MinWidth = HostOptions.MinWidth, MinHeight = HostOptions.MinHeight;

    enum Kind { Flag, Text, OptionalText, Seconds, PositiveNumber, Count, Size, Level, Profile }

    sealed record OptionRule(Kind kind, string help);

    static readonly (string name, OptionRule rule)[] Options =
    [
        ("--help", new(Kind.Flag, "print this text and exit (also -h)")),
        ("--headless", new(Kind.Flag, "run the same loop without a window")),
        ("--quit-after", new(Kind.Seconds, "SECONDS  quit after that many seconds, as closing the window does")),
        ("--screenshot", new(Kind.Text, "FILE  save the last frame as PNG on quit; F12 saves FILE-1, FILE-2, ...")),
        ("--profile", new(Kind.Profile, "NAME  keep a second player's settings apart on one machine")),
        ("--time-scale", new(Kind.PositiveNumber, "F  game time runs F times faster")),
        ("--size", new(Kind.Size, $"WxH  window size in pixels (default 1280x720, at least {MinWidth}x{MinHeight})")),
        ("--verbose", new(Kind.Flag, "show debug lines on the console and in the log")),
        ("--cloud-config", new(Kind.Text, "FILE  use the cloud described in FILE")),
        ("--local-match", new(Kind.Flag, "skip sign-in: a match against the computer kept in memory only")),
        ("--persona", new(Kind.Flag, "run a bot persona")),
        ("--bot", new(Kind.Flag, "bot mode; the options below count only after it")),
        ("--nick", new(Kind.Text, "N  bot display name")),
        ("--email", new(Kind.Text, "E  bot e-mail")),
        ("--passwd", new(Kind.Text, "P  bot password")),
        ("--register", new(Kind.Flag, "create the bot account instead of signing in")),
        ("--num-games", new(Kind.Count, "N  games the bot plays")),
        ("--ttl", new(Kind.Seconds, "S  the bot's time to live")),
        ("--difficulty", new(Kind.Level, "LEVEL  the computer opponent's level: easy, medium, hard, expert or 0, 1, 2, 4")),
        ("--avatar", new(Kind.Count, "A  the bot account's avatar")),
        ("--botid", new(Kind.Text, "ID  the bot persona's id")),
        ("--start-screen", new(Kind.Flag, "developer: the engine's demonstration screen")),
        ("--demo-match", new(Kind.Flag, "developer: a match where the computer plays both sides")),
        ("--demo-timed", new(Kind.Flag, "developer: with --demo-match, timed turns")),
        ("--demo-hint", new(Kind.Flag, "developer: with --demo-match, stops on a hand and asks for a hint")),
        ("--demo-shop", new(Kind.Flag, "developer: with --demo-hint, opens the shop and buys a hint")),
        ("--demo-social", new(Kind.Flag, "developer: chat, emotes, shop and banner")),
        ("--demo-menu", new(Kind.Flag, "developer: the main menu with a made-up games list")),
        ("--demo-finish", new(Kind.Flag, "developer: with --demo-menu, a panel plays its reward sequence")),
        ("--demo-sequences", new(Kind.OptionalText, "[versus|victory|defeat|combo]  developer: a match sequence")),
        ("--two-clients", new(Kind.Flag, "developer: two complete clients in one window")),
        ("--demo-modes-autoplay", new(Kind.OptionalText, "[MODE]  developer: a guided mode played by itself")),
        ("--demo-settings", new(Kind.Flag, "developer: with --demo-menu, the settings popup")),
        ("--demo-friends", new(Kind.Flag, "developer: with --demo-menu, the friends popup")),
        ("--demo-popup", new(Kind.Text, "NAME  developer: with --demo-menu, a popup open: info, give-up, reset, facebook or card-faces")),
        ("--match", new(Kind.Text, "ID  with replay: the cloud match to watch")),
    ];

    static readonly Dictionary<string, OptionRule> ByName = Options.ToDictionary(o => o.name, o => o.rule, StringComparer.Ordinal);

    public static string Usage
    {
        get
        {
            var w = new System.Text.StringBuilder();
            w.AppendLine("usage: TableauDuel [OPTIONS]");
            w.AppendLine("       TableauDuel simulate --games N --p1 LEVEL --p2 LEVEL [--seed S] [--max-moves M] [--json]");
            w.AppendLine("       TableauDuel replay FILE | replay --match ID [OPTIONS]");
            w.AppendLine();
            foreach (var (name, rule) in Options)
            {
                int space = rule.kind is Kind.Flag ? -1 : rule.help.IndexOf("  ", StringComparison.Ordinal);
                string left = space < 0 ? name : name + " " + rule.help[..space];
                string right = space < 0 ? rule.help : rule.help[(space + 2)..];
                w.Append("  ").Append(left.PadRight(30)).Append(' ').AppendLine(right);
            }
            return w.ToString();
        }
    }

    public static bool WantsHelp(IReadOnlyList<string> args) => args.Any(a => a is "--help" or "-h");

    /// <summary>The one line naming the first unknown option or bad value, or null when the line is fine.</summary>
    public static string? Check(IReadOnlyList<string> args)
    {
        int first = 0;
        // "replay FILE" / "replay --match ID": the command and its file come first.
        if (args.Count > 0 && args[0] == ReplayOptions.Command)
        {
            first = 1;
            if (args.Count > 1 && !args[1].StartsWith("--", StringComparison.Ordinal)) first = 2;
            else if (!args.Contains(ReplayOptions.MatchOption)) return "replay needs a FILE or --match ID (see --help)";
        }
        for (int i = first; i < args.Count; i++)
        {
            string a = args[i];
            if (a == "-h") continue;
            if (!ByName.TryGetValue(a, out var rule))
                return a.StartsWith('-') ? $"unknown option {a} (see --help)" : $"unexpected argument \"{a}\" (see --help)";
            if (rule.kind == Kind.Flag) continue;
            bool hasValue = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
            if (rule.kind == Kind.OptionalText)
            {
                if (hasValue) i++;
                continue;
            }
            if (!hasValue) return $"option {a} needs a value: {a} {ValueName(rule)}";
            string v = args[++i];
            if (BadValue(rule.kind, v) is { } why) return $"option {a}: {why}, not \"{v}\"";
        }
        return null;
    }

    static string ValueName(OptionRule rule)
    {
        int space = rule.help.IndexOf("  ", StringComparison.Ordinal);
        return space < 0 ? "VALUE" : rule.help[..space];
    }

    static string? BadValue(Kind kind, string v)
    {
        switch (kind)
        {
            case Kind.Seconds:
                return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && float.IsFinite(s) && s >= 0 ? null : "needs a number of seconds, 0 or more";
            case Kind.PositiveNumber:
                return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) && f > 0 ? null : "needs a number above 0";
            case Kind.Count:
                return int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out _) ? null : "needs a whole number, 0 or more";
            case Kind.Size:
                return TryParseSize(v, out _, out _) ? null : $"needs WIDTHxHEIGHT of at least {MinWidth}x{MinHeight}";
            case Kind.Level:
                return BotOptions.ParseLevel(v) is not null ? null : "needs a level: easy, medium, hard, expert, or 0, 1, 2, 4";
            case Kind.Profile:
                return v.Length is > 0 and <= 64 && v.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_') ? null : "takes letters, digits, '-' and '_' only";
            default:
                return v.Length > 0 ? null : "needs a value";
        }
    }

    public static bool TryParseSize(string v, out int width, out int height)
    {
        width = height = 0;
        return v.Split('x') is [var w, var h]
            && int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(h, NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width >= MinWidth && height >= MinHeight && width <= 16384 && height <= 16384;
    }
}
