namespace TableauDuel.Platform;

/// <summary>Reads a list of command-line arguments: flags ("--bot") and options with a value ("--nick N").</summary>
public sealed class CommandLine(IReadOnlyList<string> args)
{
    public IReadOnlyList<string> Args => args;

    public bool HasFlag(string name) => args.Contains(name, StringComparer.Ordinal);

    /// <summary>The value after <paramref name="name"/>, or null when the option is absent or has no value.</summary>
    public string? GetValue(string name)
    {
        for (int i = 0; i < args.Count - 1; i++)
            if (args[i] == name && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[i + 1];
        return null;
    }
}
