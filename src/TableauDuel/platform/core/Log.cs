using System.Runtime.CompilerServices;

namespace TableauDuel.Platform;

/// <summary>
/// One plain line per event, to the console and to a log file under the user's state directory.
/// Callers never pass passwords, tokens or cookies.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static FileStream? _file;
    static bool _fileTried;

    /// <summary>Set false in tests and tools that should not write the user's log file.</summary>
    public static bool writeFile = true;
    public static bool writeConsole = true;
    /// <summary>"--verbose": debug lines (the detailed trace of requests, streams and screens) are written too.</summary>
    public static bool verbose;
    /// <summary>Optional extra sink (tests capture lines through it).</summary>
    public static event Action<string>? LineWritten;

    public static string LogDirectory =>
        Path.Combine(Environment.GetEnvironmentVariable("XDG_STATE_HOME") is { Length: > 0 } s
            ? s : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state"),
            "TableauDuel");

    /// <summary>What a log line may show of an e-mail address: "a***@example.com".</summary>
    public static string MaskEmail(string email)
    {
        int at = email.LastIndexOf('@');
        return at <= 0 ? "***" : email[..1] + "***" + email[at..];
    }

    /// <summary>Detail for diagnosis; written only with <see cref="verbose"/>.</summary>
    public static void Debug(string line)
    {
        if (verbose) Write("", line);
    }

    /// <summary>The same for an interpolated line: without <see cref="verbose"/> its parts are not even formatted.</summary>
    public static void Debug([InterpolatedStringHandlerArgument] ref DebugLine line)
    {
        if (line.on) Write("", line.ToStringAndClear());
    }

    public static void Info(string line) => Write("", line);
    public static void Warn(string line) => Write("WARN ", line);
    public static void Error(string line) => Write("ERROR ", line);
    public static void Exception(string context, Exception e) => Write("ERROR ", $"{context}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    static void Write(string level, string line)
    {
        var text = level + line;
        lock (Gate)
        {
            if (writeConsole) Console.WriteLine(text);
            if (writeFile) WriteFile(text);
        }
        LineWritten?.Invoke(text);
    }

    static void WriteFile(string text)
    {
        if (!_fileTried)
        {
            _fileTried = true;
            try
            {
                Directory.CreateDirectory(LogDirectory);
                // Owner-only: the log names accounts and cloud addresses.
                var path = Path.Combine(LogDirectory, "game.log");
                // No buffering: each line goes down as one append, so two processes sharing the log never split a line.
                var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite, BufferSize = 0 };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                _file = new FileStream(path, options);
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.WriteLine($"WARN log file unavailable: {e.Message}");
            }
        }
        if (_file == null) return;
        try { _file.Write(System.Text.Encoding.UTF8.GetBytes($"{DateTime.UtcNow:O} {text}\n")); }
        catch (IOException) { }
    }
}

/// <summary>Builds a debug line only while debug lines are written (stream events come by the hundred a second).</summary>
[InterpolatedStringHandler]
public ref struct DebugLine
{
    DefaultInterpolatedStringHandler _text;
    internal readonly bool on;

    public DebugLine(int literalLength, int formattedCount, out bool shouldAppend)
    {
        on = shouldAppend = Log.verbose;
        _text = on ? new DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
    }

    public void AppendLiteral(string value) => _text.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => _text.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => _text.AppendFormatted(value, format);
    public void AppendFormatted(string? value) => _text.AppendFormatted(value);
    internal string ToStringAndClear() => _text.ToStringAndClear();
}
