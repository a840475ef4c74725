using System.Text.Json;
using System.Text.Json.Serialization;

namespace TableauDuel.Platform;

/// <summary>
/// Serialises plain records of public fields: fields in declaration order under their own names,
/// lists as arrays, nested records as objects, an absent string written as "". Fields missing from
/// the input keep the values the record's constructor gave them.
/// </summary>
public static class RecordSerializer
{
    public static readonly JsonSerializerOptions Options = CreateOptions();

    static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
            NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            // Non-public members and properties are not part of a record's JSON form.
            IgnoreReadOnlyProperties = true,
        };
        o.Converters.Add(new NullStringAsEmpty());
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Parses JSON into a record; throws <see cref="JsonException"/> on malformed text.</summary>
    public static T FromJson<T>(string json) where T : new() =>
        JsonSerializer.Deserialize<T>(json, Options) ?? new T();

    /// <summary>Parses JSON into a record, or returns false (and the error) instead of throwing.</summary>
    public static bool TryFromJson<T>(string? json, out T record, out string error) where T : new()
    {
        record = new T();
        error = "";
        if (string.IsNullOrWhiteSpace(json)) { error = "empty document"; return false; }
        try
        {
            var parsed = JsonSerializer.Deserialize<T>(json, Options);
            if (parsed is null) { error = "null document"; return false; }
            record = parsed;
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>The same from UTF-8 bytes.</summary>
    public static bool TryFromJson<T>(ReadOnlySpan<byte> utf8, out T record, out string error) where T : new()
    {
        record = new T();
        error = "";
        if (utf8.Trim(" \t\r\n"u8).IsEmpty) { error = "empty document"; return false; }
        try
        {
            var parsed = JsonSerializer.Deserialize<T>(utf8, Options);
            if (parsed is null) { error = "null document"; return false; }
            record = parsed;
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            error = e.Message;
            return false;
        }
    }

    sealed class NullStringAsEmpty : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType switch
            {
                JsonTokenType.Null => "",
                JsonTokenType.String => reader.GetString() ?? "",
                JsonTokenType.Number => reader.TryGetInt64(out var l) ? l.ToString(System.Globalization.CultureInfo.InvariantCulture)
                                                                      : reader.GetDouble().ToString(System.Globalization.CultureInfo.InvariantCulture),
                JsonTokenType.True => "true",
                JsonTokenType.False => "false",
                _ => throw new JsonException($"expected a string, found {reader.TokenType}"),
            };

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value ?? "");
    }
}
