namespace TableauDuel.Platform;

/// <summary>Read access to the command-line arguments: flags ("--bot") and options with a value ("--nick N").</summary>
public static class CommandLine
{
    /// <summary>The arguments without the program name.</summary>
    public static IReadOnlyList<string> Args => CommandLineArgs.args;

    public static bool HasFlag(string name) => Args.Contains(name, StringComparer.Ordinal);

    /// <summary>The value after <paramref name="name"/>, or null when the option is absent or has no value.</summary>
    public static string? GetValue(string name)
    {
        var args = Args;
        for (int i = 0; i < args.Count - 1; i++)
            if (args[i] == name && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[i + 1];
        return null;
    }
}
