namespace TableauDuel.Platform;

/// <summary>The process's command-line arguments (without the program name).</summary>
public static class CommandLineArgs
{
    static string[] _args = [];
    public static IReadOnlyList<string> args => _args;
    public static void Set(string[] args) => _args = args.ToArray();
}
