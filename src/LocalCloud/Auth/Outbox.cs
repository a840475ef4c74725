using System.Text.Json;
using System.Text.Json.Nodes;

namespace LocalCloud.Auth;

/// <summary>An e-mail the real service would send: who to, what for, the code and the link that carries it.</summary>
internal sealed record OutOfBandMessage(string Email, string RequestType, string OobCode, string OobLink, long CreatedMs, long ExpiresMs)
{
    public JsonObject ToJson() => new()
    {
        ["email"] = Email,
        ["requestType"] = RequestType,
        ["oobCode"] = OobCode,
        ["oobLink"] = OobLink,
        ["createdAt"] = CreatedMs,
        ["expiresAt"] = ExpiresMs,
    };

    public static OutOfBandMessage? FromJson(JsonNode? node)
    {
        if (node is not JsonObject o) return null;
        string? S(string name) => o[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        long L(string name) => o[name] is JsonValue v && v.TryGetValue<long>(out var n) ? n : 0;
        return S("email") is { } email && S("requestType") is { } type && S("oobCode") is { } code && S("oobLink") is { } link
            ? new OutOfBandMessage(email, type, code, link, L("createdAt"), L("expiresAt"))
            : null;
    }
}

/// <summary>
/// Where out-of-band messages go instead of the mail: one owner-only JSON file each under <c>outbox/</c> in the data
/// folder (kept in memory when there is none). The files hold the codes, so they are the only place the codes are
/// kept in the clear; the database keeps their hashes.
/// </summary>
internal sealed class Outbox(string dataDir)
{
    readonly List<OutOfBandMessage> _memory = new();
    readonly object _gate = new();

    public string? Folder => dataDir == "" ? null : Path.Combine(dataDir, "outbox");

    /// <summary>Keeps the message; returns the file it went to, or null when kept in memory.</summary>
    public string? Add(OutOfBandMessage message)
    {
        lock (_gate)
        {
            if (Folder is not { } folder)
            {
                _memory.Add(message);
                return null;
            }
            Directory.CreateDirectory(folder);
            var stamp = DateTimeOffset.FromUnixTimeMilliseconds(message.CreatedMs).UtcDateTime.ToString("yyyyMMdd'T'HHmmssfff", System.Globalization.CultureInfo.InvariantCulture);
            var name = $"{stamp}-{message.RequestType}-{message.OobCode[..8]}.json";
            var path = Path.Combine(folder, name);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var file = new FileStream(path, options))
                JsonSerializer.Serialize(file, message.ToJson(), new JsonSerializerOptions { WriteIndented = true });
            return Path.Combine("outbox", name);
        }
    }

    /// <summary>Every message kept, oldest first; an unreadable file is skipped.</summary>
    public List<OutOfBandMessage> All(Action<string> log)
    {
        lock (_gate)
        {
            if (Folder is not { } folder) return [.. _memory];
            var result = new List<OutOfBandMessage>();
            if (!Directory.Exists(folder)) return result;
            foreach (var file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
            {
                try
                {
                    if (OutOfBandMessage.FromJson(JsonNode.Parse(File.ReadAllText(file))) is { } m) result.Add(m);
                    else log($"Skipped an unreadable outbox message: {Path.GetFileName(file)}");
                }
                catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
                {
                    log($"Skipped an unreadable outbox message: {Path.GetFileName(file)}");
                }
            }
            return result;
        }
    }
}
