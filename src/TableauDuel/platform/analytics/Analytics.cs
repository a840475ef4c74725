using System.Globalization;
using System.Text;
using System.Text.Json;

namespace TableauDuel.Platform;

/// <summary>Where one client's analytics events go.</summary>
public interface IAnalyticsSink
{
    /// <summary>A custom event with named values, in order.</summary>
    void CustomEvent(string name, params (string key, object? value)[] values);
    /// <summary>A standard event (level up, tutorial start and complete) with optional values.</summary>
    void StandardEvent(string name, params (string key, object? value)[] values);
}

/// <summary>
/// The analytics service of one client: standard and custom events, each one JSON line in an event
/// file beside the application log ("analytics.jsonl" under the user's state directory). Values keep
/// the order the caller gave them. A file that cannot be written costs a log line, never the game.
/// </summary>
public sealed class AnalyticsFile : IAnalyticsSink
{
    // Clients of one process may share the file; a line is appended whole.
    static readonly object Gate = new();

    /// <summary>Set false to keep events off disk. Beside the log, the file is written only while the log file is.</summary>
    public bool writeFile = true;
    /// <summary>Where events go; null means beside the application log.</summary>
    public string? directory;

    bool storing => writeFile && (directory != null || Log.writeFile);
    /// <summary>Receives every event line as written (tests read events through it).</summary>
    public event Action<string>? EventWritten;

    public string filePath => Path.Combine(directory ?? Log.LogDirectory, Analytics.FileName);

    public void CustomEvent(string name, params (string key, object? value)[] values) => Write("custom", name, values);

    public void StandardEvent(string name, params (string key, object? value)[] values) => Write("standard", name, values);

    void Write(string kind, string name, (string key, object? value)[] values)
    {
        var line = Analytics.FormatEvent(kind, name, DateTime.UtcNow, values);
        if (storing)
        {
            lock (Gate)
            {
                try
                {
                    var path = filePath;
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    // Owner-only, as the game's log beside it.
                    var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
                    if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                    using (var file = new FileStream(path, options)) file.Write(System.Text.Encoding.UTF8.GetBytes(line + "\n"));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warn($"analytics event {name} not stored: {e.Message}");
                }
            }
        }
        try { EventWritten?.Invoke(line); }
        catch (Exception e) { Log.Exception("analytics listener failed", e); }
    }
}

/// <summary>The analytics event format.</summary>
public static class Analytics
{
    public const string FileName = "analytics.jsonl";

    /// <summary>One event as its JSON line: kind, name, UTC time, then the values in order.</summary>
    public static string FormatEvent(string kind, string name, DateTime utc, IReadOnlyList<(string key, object? value)> values)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("kind", kind);
            w.WriteString("event", name);
            w.WriteString("time", utc.ToString("O", CultureInfo.InvariantCulture));
            w.WriteStartArray("values");
            foreach (var (key, value) in values)
            {
                w.WriteStartObject();
                w.WriteString("key", key);
                w.WritePropertyName("value");
                switch (value)
                {
                    case null: w.WriteNullValue(); break;
                    case bool b: w.WriteBooleanValue(b); break;
                    case int i: w.WriteNumberValue(i); break;
                    case long l: w.WriteNumberValue(l); break;
                    // JSON has no NaN or infinities.
                    case float f: if (float.IsFinite(f)) w.WriteNumberValue(f); else w.WriteNullValue(); break;
                    case double d: if (double.IsFinite(d)) w.WriteNumberValue(d); else w.WriteNullValue(); break;
                    default: w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
