using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using LocalCloud.Input;

namespace LocalCloud.Database;

/// <summary>Parses and checks request bodies the way the real service does, with its error texts.</summary>
internal static class WriteBody
{
    public const string BadJson = "Invalid data; couldn't parse JSON object, array, or value.";
    public const string NoData = "No data supplied.";
    public const string TooLarge = "Data to write exceeds the maximum size that can be modified with a single request.";
    public const string TooDeep = "Data to write exceeds the maximum depth of 32.";
    public const string BadPatch = "Invalid data; couldn't parse JSON object. Are you sending a JSON object with valid key names?";
    public const string BadServerValue = "Invalid data; couldn't parse server value.";
    public const string IncrementOverflow = "Invalid data; the increment's result is not a finite number.";

    static string BadKey(int line, int column) =>
        $"Invalid data; couldn't parse key beginning at {line}:{column}. Key value can't be empty or contain $ # [ ] / or .";

    /// <summary>
    /// Parses a body whose value will be stored <paramref name="pathDepth"/> keys below the root; a body of more than
    /// <paramref name="maxKeys"/> keys is refused as too large, so one write's cost stays bounded.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> body, int pathDepth, bool patch, out JsonNode? value, out string error, long maxKeys = long.MaxValue)
    {
        value = null;
        error = "";
        if (IsBlank(body)) { error = NoData; return false; }
        var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = JsonInput.MaxNesting });
        long keys = -1; // every value but the outermost one sits under a key
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is not (JsonTokenType.PropertyName or JsonTokenType.EndObject or JsonTokenType.EndArray) && ++keys > maxKeys)
                {
                    error = TooLarge;
                    return false;
                }
                var depth = pathDepth + reader.CurrentDepth;
                if (reader.TokenType == JsonTokenType.PropertyName)
                {
                    var key = reader.GetString()!;
                    var keyOk = key is ".sv" or ".value" or ".priority" || (patch && reader.CurrentDepth == 1 ? IsValidPatchKey(key) : Json.IsValidKey(key));
                    if (!keyOk)
                    {
                        var (line, col) = Position(body, (int)reader.TokenStartIndex);
                        error = BadKey(line, col);
                        return false;
                    }
                    var keyDepth = patch && reader.CurrentDepth == 1 ? key.Split('/').Length : 1;
                    if (depth - 1 + keyDepth > Json.MaxDepth) { error = TooDeep; return false; }
                }
                else if (reader.TokenType == JsonTokenType.String && reader.ValueSpan.Length > Json.MaxStringBytes)
                {
                    error = TooLarge;
                    return false;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a key with invalid UTF-8 or a lone surrogate.
            error = BadJson;
            return false;
        }
        if (!JsonInput.TryParse(body, out value, out _)) { error = BadJson; return false; }
        if (patch && value is not JsonObject) { error = BadPatch; return false; }
        return true;
    }

    static bool IsValidPatchKey(string key)
    {
        foreach (var part in key.Trim('/').Split('/'))
            if (!Json.IsValidKey(part)) return false;
        return true;
    }

    public static string[] PatchKeyPath(string key) => key.Trim('/').Split('/');

    static bool IsBlank(ReadOnlySpan<byte> body)
    {
        foreach (var b in body) if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return false;
        return true;
    }

    static (int Line, int Column) Position(ReadOnlySpan<byte> body, int offset)
    {
        var line = 1;
        var lineStart = 0;
        for (var i = 0; i < offset && i < body.Length; i++)
            if (body[i] == '\n') { line++; lineStart = i + 1; }
        return (line, Encoding.UTF8.GetCharCount(body[lineStart..offset]) + 1);
    }

    /// <summary>
    /// Turns a parsed value into the stored form: arrays become objects keyed by index, nulls and empty objects vanish,
    /// server values are resolved against <paramref name="current"/> (the value now stored at the same place).
    /// </summary>
    public static JsonNode? Normalize(JsonNode? node, JsonNode? current, long nowMs, out string? error)
    {
        error = null;
        switch (node)
        {
            case null:
                return null;
            case JsonArray a:
            {
                var o = new JsonObject();
                for (var i = 0; i < a.Count; i++)
                {
                    var key = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                    var child = Normalize(a[i], Json.Get(current, [key]), nowMs, out error);
                    if (error is not null) return null;
                    if (child is not null) o[key] = child;
                }
                return o.Count == 0 ? null : o;
            }
            case JsonObject obj:
            {
                if (obj.TryGetPropertyValue(".sv", out var sv)) return ServerValue(sv, current, nowMs, out error);
                if (obj.TryGetPropertyValue(".value", out var inner)) return Normalize(inner, current, nowMs, out error);
                var o = new JsonObject();
                foreach (var kv in obj)
                {
                    if (kv.Key == ".priority") continue;
                    var child = Normalize(kv.Value, Json.Get(current, [kv.Key]), nowMs, out error);
                    if (error is not null) return null;
                    if (child is not null) o[kv.Key] = child;
                }
                return o.Count == 0 ? null : o;
            }
            case JsonValue v:
                return Primitive(v);
        }
        return null;
    }

    static JsonNode? Primitive(JsonValue v)
    {
        switch (v.GetValueKind())
        {
            case JsonValueKind.String: return JsonValue.Create(v.GetValue<string>());
            case JsonValueKind.True: return JsonValue.Create(true);
            case JsonValueKind.False: return JsonValue.Create(false);
            case JsonValueKind.Number: return JsonValue.Create(v.GetValue<double>());
            default: return null;
        }
    }

    static JsonNode? ServerValue(JsonNode? sv, JsonNode? current, long nowMs, out string? error)
    {
        error = null;
        if (sv is JsonValue s && s.GetValueKind() == JsonValueKind.String && s.GetValue<string>() == "timestamp")
            return JsonValue.Create((double)nowMs);
        if (sv is JsonObject o && o.Count == 1 && o["increment"] is JsonValue inc && inc.GetValueKind() == JsonValueKind.Number)
        {
            var by = inc.GetValue<double>();
            var baseValue = current is JsonValue c && c.GetValueKind() == JsonValueKind.Number ? c.GetValue<double>() : 0;
            var sum = baseValue + by;
            if (!double.IsFinite(sum)) { error = IncrementOverflow; return null; }
            return JsonValue.Create(sum);
        }
        error = BadServerValue;
        return null;
    }
}
