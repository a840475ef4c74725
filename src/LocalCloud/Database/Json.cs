/*
 * Reads, edits, compares and prints JSON trees addressed by arrays of keys. Get hands back the
 * live node and Set attaches the very node it is given, so a caller that needs an independent copy
 * goes through DeepClone. Printing runs through the recursive Write, which sorts keys and picks
 * object or array form; ToUtf8, ToText, ETag and the last step of DeepEquals rest on it, so a
 * change to its output also changes entity tags. There is no locking here, so callers must keep
 * Set apart from concurrent use of the same tree.
 */
using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace LocalCloud.Database;

/// <summary>
/// The stored form of values: objects (no arrays, no nulls, never empty) and primitives (string, bool, number as double).
/// Output follows the real service: integer-like keys first, numbers without a fraction written as integers, and
/// objects whose keys are mostly array indexes written back as arrays.
/// </summary>
internal static class Json
{
    public const int MaxDepth = 32;
    public const int MaxKeyBytes = 768;
    public const int MaxStringBytes = 10 * 1024 * 1024;
    public const string NullETag = "null_etag";

    /// <summary>
    /// Write depends on this order twice: for output that ignores insertion order, and for filling
    /// array slots in a single pass.
    /// </summary>
    public static readonly IComparer<string> KeyOrder = new KeyComparer();

    public static bool IsValidKey(string key)
    {
        // The limit counts UTF-8 bytes, not characters: 768 ASCII letters pass, but only 256
        // characters of three bytes each.
        if (key.Length == 0 || Encoding.UTF8.GetByteCount(key) > MaxKeyBytes) return false;
        foreach (var c in key)
            if (c is '.' or '$' or '#' or '[' or ']' or '/' || c < 0x20 || c == 0x7F) return false;
        return true;
    }

    /// <summary>
    /// Keys before from are skipped. A missing key, or a primitive met before the path ends, gives
    /// null; an empty path gives the root itself.
    /// </summary>
    public static JsonNode? Get(JsonNode? root, IReadOnlyList<string> path, int from = 0)
    {
        var node = root;
        for (var i = from; i < path.Count && node is not null; i++)
            node = node is JsonObject o && o.TryGetPropertyValue(path[i], out var child) ? child : null;
        return node;
    }

    /// <summary>Puts <paramref name="value"/> (already normalised; null deletes) at the path, pruning parents left empty.</summary>
    public static void Set(ref JsonNode? root, IReadOnlyList<string> path, JsonNode? value)
    {
        // The empty path names the root, which has no parent object to edit, hence the ref
        // parameter.
        if (path.Count == 0) { root = value; return; }
        if (value is null)
        {
            // Walk down; stop when the path is already absent.
            var chain = new JsonObject[path.Count];
            var node = root;
            for (var i = 0; i < path.Count; i++)
            {
                if (node is not JsonObject o) return;
                chain[i] = o;
                if (i == path.Count - 1) break;
                if (!o.TryGetPropertyValue(path[i], out node)) return;
            }
            // Reaching here means the loop stopped at the last key, so each chain slot holds the
            // object that owns the key at the same index.
            chain[^1].Remove(path[^1]);
            // Climbs from the deepest object and stops at the first that still has keys. Deleting
            // a/b/c where c was the only leaf empties b, then a, and the next line turns the
            // emptied root into null.
            for (var i = path.Count - 1; i > 0 && chain[i].Count == 0; i--) chain[i - 1].Remove(path[i - 1]);
            if (chain[0].Count == 0) root = null;
            return;
        }
        if (root is not JsonObject cur) { cur = new JsonObject(); root = cur; }
        for (var i = 0; i < path.Count - 1; i++)
        {
            // A primitive in the way is replaced by an object, so writing a/b over a = 5 discards
            // the 5.
            if (!cur.TryGetPropertyValue(path[i], out var next) || next is not JsonObject nextObj)
            {
                nextObj = new JsonObject();
                cur[path[i]] = nextObj;
            }
            cur = nextObj;
        }
        // A JsonNode can have only one parent and assigning an attached one throws, so the value
        // is moved out of its old object, which loses that property.
        if (value.Parent is JsonObject oldParent) oldParent.Remove(value.GetPropertyName());
        cur[path[^1]] = value;
    }

    /// <summary>
    /// A path counts as a prefix of itself, and the empty path is a prefix of every path.
    /// </summary>
    public static bool IsPrefix(IReadOnlyList<string> prefix, IReadOnlyList<string> path)
    {
        if (prefix.Count > path.Count) return false;
        for (var i = 0; i < prefix.Count; i++)
            if (!string.Equals(prefix[i], path[i], StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>
    /// For a, b, c with from 1 the result is "/b/c". Keys are joined unescaped.
    /// </summary>
    public static string PathText(IReadOnlyList<string> path, int from = 0)
    {
        if (path.Count <= from) return "/";
        var sb = new StringBuilder();
        for (var i = from; i < path.Count; i++) sb.Append('/').Append(path[i]);
        return sb.ToString();
    }

    // ---- output ----

    public static byte[] ToUtf8(JsonNode? node, bool pretty = false)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // The writer must be disposed before the buffer is read, because disposal flushes its
        // pending bytes.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = pretty, SkipValidation = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            Write(w, node);
        return buffer.WrittenSpan.ToArray();
    }

    public static string ToText(JsonNode? node, bool pretty = false) => Encoding.UTF8.GetString(ToUtf8(node, pretty));

    public static void Write(Utf8JsonWriter w, JsonNode? node)
    {
        switch (node)
        {
            case null:
                w.WriteNullValue();
                break;
            case JsonObject o:
                var keys = new string[o.Count];
                var n = 0;
                foreach (var kv in o) keys[n++] = kv.Key;
                Array.Sort(keys, KeyOrder);
                if (LooksLikeArray(keys, out var length))
                {
                    w.WriteStartArray();
                    var k = 0;
                    for (var i = 0; i < length; i++)
                    {
                        // Keys are sorted, distinct and already accepted as indexes, so k only
                        // moves forward: keys 0 and 2 give slot 0, a null, then slot 2.
                        if (k < keys.Length && int.Parse(keys[k]) == i) { Write(w, o[keys[k]]); k++; }
                        else w.WriteNullValue();
                    }
                    w.WriteEndArray();
                }
                else
                {
                    w.WriteStartObject();
                    foreach (var key in keys) { w.WritePropertyName(key); Write(w, o[key]); }
                    w.WriteEndObject();
                }
                break;
            case JsonValue v:
                WritePrimitive(w, v);
                break;
            case JsonArray a:
                // Not stored, but rules hand-made views may still contain one.
                w.WriteStartArray();
                foreach (var item in a) Write(w, item);
                w.WriteEndArray();
                break;
        }
    }

    static void WritePrimitive(Utf8JsonWriter w, JsonValue v)
    {
        if (v.TryGetValue<string>(out var s)) w.WriteStringValue(s);
        else if (v.TryGetValue<bool>(out var b)) w.WriteBooleanValue(b);
        else if (v.TryGetValue<double>(out var d))
        {
            // Below 2^53 a whole double converts to long exactly, so 3.0 prints as 3 while 2.5
            // stays as it is.
            if (Math.Abs(d) < 9007199254740992d && d == Math.Floor(d)) w.WriteNumberValue((long)d);
            else w.WriteNumberValue(d);
        }
        else v.WriteTo(w);
    }

    // The real service turns an object back into an array when its keys are small non-negative integers
    // and more than half of the slots are filled.
    static bool LooksLikeArray(string[] sortedKeys, out int length)
    {
        length = 0;
        // Without this an empty object would pass the test below and print as [] instead of {}.
        if (sortedKeys.Length == 0) return false;
        var max = -1;
        foreach (var k in sortedKeys)
        {
            if (!TryIndex(k, out var i)) return false;
            if (i > max) max = i;
        }
        // Two keys allow a highest index of 3: keys 0 and 3 print as a four-slot array, 0 and 4
        // stay an object.
        if (max >= 2 * sortedKeys.Length) return false;
        length = max + 1;
        return true;
    }

    static bool TryIndex(string key, out int index)
    {
        index = 0;
        // Nine digits always fit an int, and refusing leading zeros keeps "1" and "01" from
        // claiming the same slot.
        if (key.Length == 0 || key.Length > 9 || (key.Length > 1 && key[0] == '0')) return false;
        foreach (var c in key) if (c is < '0' or > '9') return false;
        index = int.Parse(key);
        return true;
    }

    /// <summary>Entity tag of a node: base64 SHA-1 of its canonical JSON (28 characters), "null_etag" when absent.</summary>
    public static string ETag(JsonNode? node) =>
        node is null ? NullETag : Convert.ToBase64String(SHA1.HashData(ToUtf8(node)));

    public static bool DeepEquals(JsonNode? a, JsonNode? b)
    {
        if (a is null || b is null) return a is null && b is null;
        if (a is JsonObject oa)
        {
            if (b is not JsonObject ob || oa.Count != ob.Count) return false;
            foreach (var kv in oa)
                if (!ob.TryGetPropertyValue(kv.Key, out var other) || !DeepEquals(kv.Value, other)) return false;
            return true;
        }
        // Needed before the text comparison, since an object with the key 0 and a one-item array
        // can print the same.
        if (b is JsonObject) return false;
        // The text fallback lets numbers held as different .NET types match, such as int 1 and
        // double 1.0.
        return JsonNode.DeepEquals(a, b) || ToText(a) == ToText(b);
    }

    public static JsonNode? DeepClone(JsonNode? node) => node?.DeepClone();

    sealed class KeyComparer : IComparer<string>
    {
        public int Compare(string? x, string? y)
        {
            var xi = TryInt32(x!, out var a);
            var yi = TryInt32(y!, out var b);
            // Numeric comparison puts "2" before "10", which ordinal comparison would reverse.
            if (xi && yi) return a.CompareTo(b);
            if (xi) return -1;
            if (yi) return 1;
            return string.CompareOrdinal(x, y);
        }

        static bool TryInt32(string s, out int value)
        {
            value = 0;
            if (s.Length == 0 || s.Length > 11) return false;
            var start = s[0] == '-' ? 1 : 0;
            if (start == s.Length) return false;
            if (s[start] == '0' && s.Length > start + 1) return false;
            if (s == "-0") return false;
            for (var i = start; i < s.Length; i++) if (s[i] is < '0' or > '9') return false;
            // Digits beyond the int range fail here, so such a key sorts as text after the integer
            // keys.
            return int.TryParse(s, out value);
        }
    }
}
