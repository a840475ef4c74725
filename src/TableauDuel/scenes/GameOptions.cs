using TableauDuel.Cloud;
using TableauDuel.Platform;
using TableauDuel.Screens;

namespace TableauDuel.Scenes;

/// <summary>
/// The game's command line, parsed once at start and handed down: each subsystem gets the typed
/// values it needs, none reads the command line itself. (The host's options are parsed beside it.)
/// </summary>
public sealed record GameOptions
{
    /// <summary>The arguments as given, for the cloud configuration ("--cloud-config FILE").</summary>
    public IReadOnlyList<string> args { get; init; } = [];
    /// <summary>"--bot" and its options; <see cref="BotOptions.bot"/> is false without "--bot".</summary>
    public BotOptions bot { get; init; } = new();
    /// <summary>"--local-match" or "--demo-match" (with "--demo-timed", "--demo-hint", "--demo-shop").</summary>
    public LocalMatchOptions? localMatch { get; init; }
    public bool demoSocial { get; init; }
    /// <summary>"--demo-sequences" and the sequence to show.</summary>
    public string? demoSequences { get; init; }
    public bool persona { get; init; }
    public bool demoMenu { get; init; }
    public bool demoFinish { get; init; }
    public bool demoSettings { get; init; }
    public bool demoFriends { get; init; }
    /// <summary>"--demo-popup NAME": with the menu demo, that popup open over it.</summary>
    public string? demoPopup { get; init; }
    public bool startScreen { get; init; }
    public bool twoClients { get; init; }
    /// <summary>"--demo-modes-autoplay" and the mode to play (default "tutorial").</summary>
    public string? modesAutoplay { get; init; }
    /// <summary>"replay FILE" or "replay --match ID": opens that record's replay at once.</summary>
    public ReplayOptions? replay { get; init; }

    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var line = new CommandLine(args);
        bool demoMatch = line.HasFlag(LocalMatchScreen.DemoMatchOption);
        return new GameOptions
        {
            args = args.ToArray(),
            bot = BotOptions.Parse(args),
            localMatch = demoMatch || line.HasFlag(LocalMatchScreen.LocalMatchOption)
                ? new LocalMatchOptions(demoMatch, line.HasFlag(LocalMatchScreen.DemoTimedOption), line.HasFlag(LocalMatchScreen.DemoHintOption), line.HasFlag(LocalMatchScreen.DemoShopOption))
                : null,
            demoSocial = line.HasFlag(SocialDemo.Option),
            demoSequences = line.HasFlag(SequenceDemo.Option) ? line.GetValue(SequenceDemo.Option) ?? "versus" : null,
            persona = line.HasFlag(Bots.BotPersonaScene.Option),
            demoMenu = line.HasFlag(MenuDemo.Option),
            demoFinish = line.HasFlag(MenuDemo.FinishOption),
            demoSettings = line.HasFlag(MenuDemo.SettingsOption),
            demoFriends = line.HasFlag(MenuDemo.FriendsOption),
            demoPopup = line.GetValue(MenuDemo.PopupOption),
            startScreen = line.HasFlag("--start-screen"),
            twoClients = line.HasFlag(HarnessScene.Option),
            replay = ReplayOptions.Parse(args),
            modesAutoplay = line.HasFlag(Modes.ModesAutopilot.Option) ? line.GetValue(Modes.ModesAutopilot.Option) ?? "tutorial" : null,
        };
    }
}

/// <summary>The "replay" command: a record saved to a file, or a match of the cloud by its id.</summary>
public sealed record ReplayOptions(string? file, string? matchId)
{
    public const string Command = "replay";
    public const string MatchOption = "--match";

    /// <summary>Null unless the command line starts with "replay".</summary>
    public static ReplayOptions? Parse(IReadOnlyList<string> args)
    {
        if (args.Count == 0 || args[0] != Command) return null;
        // The file comes right after the command; the host's options may follow.
        string? file = args.Count > 1 && !args[1].StartsWith("--", StringComparison.Ordinal) ? args[1] : null;
        string? match = null;
        for (int i = 1; i + 1 < args.Count; i++)
            if (args[i] == MatchOption) match = args[i + 1];
        return new ReplayOptions(file, match);
    }
}
