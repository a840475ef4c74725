using System.Globalization;
using TableauDuel.Platform;
using TableauDuel.App;

namespace TableauDuel.Scenes;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "simulate")
            return RunTool("simulate", args[1..]);

        if (CommandLineCheck.WantsHelp(args))
        {
            Console.Out.Write(CommandLineCheck.Usage);
            return 0;
        }
        if (CommandLineCheck.Check(args) is { } bad)
        {
            Console.Error.WriteLine(bad);
            return 2;
        }
        Log.verbose = args.Contains("--verbose");
        var game = GameOptions.Parse(args);
        var options = ParseHostOptions(args, out bool headless, out string? error);
        if (error != null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        // Before the settings are read: the start's own methods are among those compiled ahead.
        if (!headless) StartupJit.Begin("window");
        Settings.UseProfile(options.profile);
        Scene.builders["Scene1"] = scene => GameScene.Build(scene, game);
        // The embedded cloud starts while the window opens.
        GameScene.StartCloud(game);
        Host host = headless ? new HeadlessHost(options) : new Platform.Desktop.DesktopHost(options);
        try
        {
            return host.Run();
        }
        catch (Exception e)
        {
            Log.Exception("host stopped with an error", e);
            return 1;
        }
    }

    static int RunTool(string name, string[] args)
    {
        Log.writeFile = false;
        return name switch
        {
            "simulate" => Match.SimulateCommand.Run(args),
            _ => 2,
        };
    }

    /// <summary>Reads the options every host shares; unknown options are left for the game.</summary>
    public static HostOptions ParseHostOptions(string[] args, out bool headless, out string? error)
    {
        var o = new HostOptions();
        headless = false;
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                Log.Warn($"option {a} is missing its value and is ignored");
                return null;
            }
            switch (a)
            {
                case "--headless": headless = true; break;
                case "--quit-after":
                    if (Next() is { } q && float.TryParse(q, NumberStyles.Float, CultureInfo.InvariantCulture, out var qs)) o.quitAfterSeconds = qs;
                    break;
                case "--screenshot":
                    if (Next() is { } f) o.screenshotFile = f;
                    break;
                case "--profile":
                    if (Next() is { } p)
                    {
                        if (p.Length == 0 || p.Length > 64 || p.Any(ch => !(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_')))
                            error = "--profile takes letters, digits, '-' and '_' only";
                        else o.profile = p;
                    }
                    break;
                case "--time-scale":
                    if (Next() is { } t && float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var ts) && ts > 0) o.timeScale = ts;
                    break;
                case "--size":
                    if (Next() is { } sz && CommandLineCheck.TryParseSize(sz, out var wi, out var hi))
                    { o.width = wi; o.height = hi; o.sizeGiven = true; }
                    break;
            }
        }
        return o;
    }
}
