using TableauDuel.Platform;

namespace TableauDuel.Match;

/// <summary>The match code's way to the application log.</summary>
public static class MatchLog
{
    public static void Write(string line) => Log.Info(line);

    /// <summary>Detail for diagnosis, shown with "--verbose" only.</summary>
    public static void Debug(string line) => Log.Debug(line);

    public static void Debug([System.Runtime.CompilerServices.InterpolatedStringHandlerArgument] ref DebugLine line) => Log.Debug(ref line);

    /// <summary>Damaged input that was skipped or repaired.</summary>
    public static void Warn(string line) => Log.Warn(line);
}
