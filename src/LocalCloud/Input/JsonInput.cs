using System.Text.Json;
using System.Text.Json.Nodes;

namespace LocalCloud.Input;

/// <summary>
/// Reads a JSON request body into a tree, refusing what the stored form cannot hold: numbers that are not finite
/// doubles (<c>1e400</c>), strings or keys with invalid UTF-8 or lone surrogates, and anything after the value.
/// A repeated key keeps its last value, as the real service does. Numbers come out as doubles.
/// </summary>
internal static class JsonInput
{
    /// <summary>Nesting the reader accepts; the database's own depth limit (32) is checked by its caller.</summary>
    public const int MaxNesting = 256;

    public static bool TryParse(ReadOnlySpan<byte> utf8, out JsonNode? value, out string problem)
    {
        value = null;
        problem = "";
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MaxNesting });
        try
        {
            if (!reader.Read()) { problem = "no value"; return false; }
            value = ReadValue(ref reader);
            // Trailing content after the value makes this Read throw.
            if (reader.Read()) { problem = "more than one value"; value = null; return false; }
            return true;
        }
        catch (JsonException) { problem = "not valid JSON"; }
        catch (InvalidOperationException) { problem = "invalid UTF-8 or a lone surrogate in a string"; }
        catch (FormatException) { problem = "a number out of range"; }
        value = null;
        return false;
    }

    static JsonNode? ReadValue(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var o = new JsonObject();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var key = reader.GetString()!;
                    reader.Read();
                    // The indexer replaces an earlier value of the same key: the last one wins.
                    o[key] = ReadValue(ref reader);
                }
                return o;
            }
            case JsonTokenType.StartArray:
            {
                var a = new JsonArray();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) a.Add(ReadValue(ref reader));
                return a;
            }
            case JsonTokenType.String:
                return JsonValue.Create(reader.GetString()!);
            case JsonTokenType.Number:
                if (!reader.TryGetDouble(out var d) || !double.IsFinite(d)) throw new FormatException();
                return JsonValue.Create(d);
            case JsonTokenType.True:
                return JsonValue.Create(true);
            case JsonTokenType.False:
                return JsonValue.Create(false);
            case JsonTokenType.Null:
                return null;
            default:
                throw new JsonException();
        }
    }
}
