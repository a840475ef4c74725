using System.Globalization;
using System.Text;
using System.Text.Json;

namespace TableauDuel.Platform;

/// <summary>
/// The generic JSON reader and writer for JSON trees.
/// </summary>
/// <remarks>
/// A JSON tree is a plain <c>object?</c>: <c>null</c>, <see cref="bool"/>, <see cref="double"/> (every
/// number), <see cref="string"/>, <see cref="List{T}"/> of <c>object?</c> and
/// <see cref="Dictionary{TKey,TValue}"/> from string to <c>object?</c>. Plain BCL types keep the trees
/// cheap to build, easy to pattern-match (<c>tree is Dictionary&lt;string, object?&gt; map</c>) and
/// free of a second object model; monitors change them in place.
/// </remarks>
public static class JsonTree
{
    static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 256 };
    // Text goes to the database and to files, never into HTML, so only what JSON requires is escaped.
    static readonly System.Text.Encodings.Web.JavaScriptEncoder RelaxedEscaping =
        System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    /// <summary>Decodes JSON text; text that does not parse yields null (as does the text "null").</summary>
    public static object? Parse(string? text) => TryParse(text, out var value, out _) ? value : null;

    /// <summary>Decodes JSON text, telling "null" apart from text that does not parse.</summary>
    public static bool TryParse(string? text, out object? value, out string error)
    {
        value = null;
        error = "";
        if (string.IsNullOrWhiteSpace(text)) { error = "empty text"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(text, ReadOptions);
            value = FromElement(doc.RootElement);
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    static object? FromElement(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var map = new Dictionary<string, object?>();
                foreach (var p in e.EnumerateObject()) map[p.Name] = FromElement(p.Value);
                return map;
            case JsonValueKind.Array:
                var list = new List<object?>(e.GetArrayLength());
                foreach (var item in e.EnumerateArray()) list.Add(FromElement(item));
                return list;
            case JsonValueKind.String: return e.GetString();
            case JsonValueKind.Number: return e.GetDouble();
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            default: return null;
        }
    }

    /// <summary>Encodes a tree as compact JSON text. Integral numbers are written without a fraction.</summary>
    public static string Write(object? tree)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true, Encoder = RelaxedEscaping }))
            WriteValue(w, tree);
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// Reads a tree as a record (<see cref="RecordSerializer"/>'s form) through UTF-8 in a pooled buffer, without
    /// JSON text in between: match records are read again with every delivery, heartbeats included.
    /// </summary>
    public static bool TryReadRecord<T>(object? tree, out T record, out string error) where T : new()
    {
        using var buffer = new PooledBufferWriter();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true, Encoder = RelaxedEscaping }))
            WriteValue(w, tree);
        return RecordSerializer.TryFromJson(buffer.written, out record, out error);
    }

    /// <summary>A growing byte buffer rented from the shared pool and given back on dispose.</summary>
    sealed class PooledBufferWriter : System.Buffers.IBufferWriter<byte>, IDisposable
    {
        byte[] _array = System.Buffers.ArrayPool<byte>.Shared.Rent(4096);
        int _count;

        public ReadOnlySpan<byte> written => _array.AsSpan(0, _count);

        public void Advance(int count) => _count += count;

        public Memory<byte> GetMemory(int sizeHint = 0) { Ensure(sizeHint); return _array.AsMemory(_count); }

        public Span<byte> GetSpan(int sizeHint = 0) { Ensure(sizeHint); return _array.AsSpan(_count); }

        void Ensure(int sizeHint)
        {
            if (_array.Length - _count >= Math.Max(sizeHint, 1)) return;
            var bigger = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(_array.Length * 2, _count + sizeHint));
            _array.AsSpan(0, _count).CopyTo(bigger);
            System.Buffers.ArrayPool<byte>.Shared.Return(_array);
            _array = bigger;
        }

        public void Dispose()
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(_array);
            _array = [];
        }
    }

    static void WriteValue(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case double d: WriteNumber(w, d); break;
            case float f: WriteNumber(w, f); break;
            case int i: w.WriteNumberValue(i); break;
            case decimal m: w.WriteNumberValue(m); break;
            case long l: w.WriteNumberValue(l); break;
            // The parsed trees' own types first: their enumerators are structs, an interface's is an allocation.
            case Dictionary<string, object?> parsedMap:
                w.WriteStartObject();
                foreach (var (k, child) in parsedMap) { w.WritePropertyName(k); WriteValue(w, child); }
                w.WriteEndObject();
                break;
            case List<object?> parsedList:
                w.WriteStartArray();
                foreach (var child in parsedList) WriteValue(w, child);
                w.WriteEndArray();
                break;
            case IDictionary<string, object?> map:
                w.WriteStartObject();
                foreach (var (k, child) in map) { w.WritePropertyName(k); WriteValue(w, child); }
                w.WriteEndObject();
                break;
            case IEnumerable<object?> list:
                w.WriteStartArray();
                foreach (var child in list) WriteValue(w, child);
                w.WriteEndArray();
                break;
            // Typed collections a caller builds by hand (a Dictionary<string, string>, an int[]).
            case System.Collections.IDictionary typedMap:
                w.WriteStartObject();
                foreach (System.Collections.DictionaryEntry e in typedMap)
                {
                    w.WritePropertyName(Convert.ToString(e.Key, CultureInfo.InvariantCulture) ?? "");
                    WriteValue(w, e.Value);
                }
                w.WriteEndObject();
                break;
            case System.Collections.IEnumerable typedList:
                w.WriteStartArray();
                foreach (var child in typedList) WriteValue(w, child);
                w.WriteEndArray();
                break;
            default:
                // Anything else is not a tree value; its text form is the least surprising encoding.
                w.WriteStringValue(Convert.ToString(v, CultureInfo.InvariantCulture));
                break;
        }
    }

    static void WriteNumber(Utf8JsonWriter w, double d)
    {
        // JSON has no NaN or infinities.
        if (double.IsNaN(d) || double.IsInfinity(d)) { w.WriteNullValue(); return; }
        if (d == Math.Floor(d) && Math.Abs(d) < 9.007199254740992E15) w.WriteNumberValue((long)d);
        else w.WriteNumberValue(d);
    }

    /// <summary>Encodes a string as a quoted JSON string (for storing a scalar).</summary>
    public static string Quote(string s) => Write(s);

    /// <summary>The map entry for <paramref name="key"/>, or null when the tree is no map or has none.</summary>
    public static object? Get(object? tree, string key) =>
        tree is Dictionary<string, object?> map && map.TryGetValue(key, out var v) ? v : null;

    /// <summary>
    /// Applies one stream event to a held tree: a put (<paramref name="replace"/>) replaces the value
    /// at <paramref name="path"/>, a patch stores each entry of <paramref name="obj"/> there.
    /// Maps are created along the path where needed; a put of null keeps the key with a null entry.
    /// </summary>
    public static void PatchJson(string path, object? obj, ref object? node, bool replace)
    {
        if (path is "" or "/")
        {
            if (replace) { node = obj; return; }
            if (node is not Dictionary<string, object?> target) node = target = new Dictionary<string, object?>();
            if (obj is Dictionary<string, object?> entries)
                // Index keys in number order ("moves/9" before "moves/10"), whatever order the event lists
                // them in, so entries appended to an array keep it an array.
                foreach (var (k, v) in entries.OrderBy(e => e.Key, PathOrder.Instance))
                {
                    // A multi-path update names deep children by their path ("moves/12"): each is a put there.
                    if (k.Contains('/')) PatchJson(k, v, ref node, replace: true);
                    else target[k] = v;
                }
            return;
        }
        int start = path[0] == '/' ? 1 : 0;
        int slash = path.IndexOf('/', start);
        string segment = slash < 0 ? path[start..] : path[start..slash];
        string rest = slash < 0 ? "" : path[slash..];
        // An array as the cloud sends it stays one when an entry is set or appended by index, and a first
        // entry "0" starts one, as the cloud itself would show it.
        if ((segment.Length == 1 || segment[0] != '0')
            && int.TryParse(segment, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index)
            && (node is List<object?> || (node is null && index == 0)))
        {
            var list = node as List<object?> ?? new List<object?>();
            node = list;
            if (index >= 2 * (list.Count + 1)) { node = ToMap(list); PatchJson(path, obj, ref node, replace); return; }
            while (list.Count <= index) list.Add(null);
            var item = list[index];
            PatchJson(rest, obj, ref item, replace);
            list[index] = item;
            return;
        }
        if (node is not Dictionary<string, object?> map) node = map = new Dictionary<string, object?>();
        map.TryGetValue(segment, out var child);
        PatchJson(rest, obj, ref child, replace);
        map[segment] = child;
    }

    sealed class PathOrder : IComparer<string>
    {
        public static readonly PathOrder Instance = new();

        public int Compare(string? a, string? b)
        {
            var x = (a ?? "").Split('/');
            var y = (b ?? "").Split('/');
            for (int i = 0; i < Math.Min(x.Length, y.Length); i++)
            {
                int c = long.TryParse(x[i], out var m) && long.TryParse(y[i], out var n) ? m.CompareTo(n) : string.CompareOrdinal(x[i], y[i]);
                if (c != 0) return c;
            }
            return x.Length.CompareTo(y.Length);
        }
    }

    static Dictionary<string, object?> ToMap(List<object?> list)
    {
        var map = new Dictionary<string, object?>();
        for (var i = 0; i < list.Count; i++)
            if (list[i] is not null) map[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = list[i];
        return map;
    }
}
