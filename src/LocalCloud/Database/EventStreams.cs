using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using LocalCloud.Database.Queries;
using LocalCloud.Rules;

namespace LocalCloud.Database;

/// <summary>One open server-sent-events stream on a node.</summary>
internal sealed class EventStream
{
    public required string[] Path;
    public required RuleAuth? Auth;
    public required bool Admin;
    /// <summary>When the stream's token expires (ms since the epoch); long.MaxValue without a token.</summary>
    public required long ExpiresMs;
    /// <summary>The stream's ordering query, or null for the whole node.</summary>
    public QuerySpec? Query;
    public RuleQuery? RuleQuery;
    public readonly QueryWindow Window = new();
    // The multi-reader kind: unlike the single-reader one it can count its backlog.
    public readonly Channel<byte[]> Events = Channel.CreateUnbounded<byte[]>();
    public bool Closed;
    /// <summary>Bytes sent but not yet taken by the reader; changed from both sides, so only through Interlocked.</summary>
    public long QueuedBytes;

    /// <summary>Frames a reader may fall behind by before its stream is dropped; it reconnects and starts afresh.</summary>
    public const int MaxQueued = 10_000;

    public void Send(byte[] frame)
    {
        if (Closed) return;
        if (Events.Reader.Count >= MaxQueued) { Overflowed = true; Close(); return; }
        if (Events.Writer.TryWrite(frame)) Interlocked.Add(ref QueuedBytes, frame.Length);
    }

    /// <summary>The reader took <paramref name="frame"/> off the queue.</summary>
    public void Taken(byte[] frame) => Interlocked.Add(ref QueuedBytes, -frame.Length);

    public bool Overflowed;

    public void Close(byte[]? last = null)
    {
        if (Closed) return;
        if (last is not null && Events.Writer.TryWrite(last)) Interlocked.Add(ref QueuedBytes, last.Length);
        Closed = true;
        Events.Writer.TryComplete();
    }
}

/// <summary>
/// Fans writes out to the open streams. Every method runs under the database gate, so each stream receives its
/// events in the order the writes were applied.
/// </summary>
internal sealed class EventStreams
{
    public static readonly byte[] KeepAlive = Frame("keep-alive", "null");
    public static readonly byte[] AuthRevoked = Frame("auth_revoked", "\"credential is no longer valid\"");
    public static readonly byte[] Cancel = Frame("cancel", "\"Permission denied.\"");

    readonly List<EventStream> _streams = new();

    public int Count => _streams.Count;

    public long QueuedBytes => _streams.Sum(s => Interlocked.Read(ref s.QueuedBytes));

    public void Add(EventStream s) => _streams.Add(s);

    public void Remove(EventStream s) => _streams.Remove(s);

    public static byte[] Frame(string name, string data) => Encoding.UTF8.GetBytes($"event: {name}\ndata: {data}\n\n");

    public static byte[] DataFrame(string name, IReadOnlyList<string> relPath, int from, JsonNode? data)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        buffer.Write("event: "u8);
        buffer.Write(Encoding.ASCII.GetBytes(name));
        buffer.Write("\ndata: "u8);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("path", Json.PathText(relPath, from));
            w.WritePropertyName("data");
            Json.Write(w, data);
            w.WriteEndObject();
        }
        buffer.Write("\n\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Delivers one applied write. <paramref name="patchBase"/> is the location of a PATCH (its ops are its children),
    /// null for a single-location write. <paramref name="stillReadable"/> re-checks a touched stream's read rule.
    /// </summary>
    public void Notify(IReadOnlyList<(string[] Path, JsonNode? Value)> ops, string[]? patchBase, JsonNode? root,
        Func<EventStream, bool> stillReadable, Action<string>? log = null)
    {
        if (_streams.Count == 0) return;
        // Every stream on the same node gets the same bytes.
        Dictionary<string, byte[]>? frames = null;
        List<EventStream>? cancelled = null;
        foreach (var s in _streams)
        {
            var relevant = 0;
            var inside = 0; // ops strictly below the stream's node
            var covering = false;
            (string[] Path, JsonNode? Value) lastInside = default;
            foreach (var op in ops)
            {
                if (Json.IsPrefix(op.Path, s.Path)) { relevant++; covering = true; }
                else if (Json.IsPrefix(s.Path, op.Path)) { relevant++; inside++; lastInside = op; }
            }
            if (relevant == 0) continue;
            if (!s.Admin && !stillReadable(s))
            {
                (cancelled ??= new()).Add(s);
                continue;
            }

            if (s.Query is not null)
            {
                if (s.Window.Next(Json.Get(root, s.Path), s.Query, s.Path) is { } windowFrame) s.Send(windowFrame);
                if (s.Closed) (cancelled ??= new()).Add(s);
                continue;
            }

            var key = string.Join('/', s.Path);
            frames ??= new();
            if (!frames.TryGetValue(key, out var frame))
                frames[key] = frame = FrameFor(s.Path, ops, patchBase, root, covering, inside, lastInside);
            s.Send(frame);
            if (s.Closed) (cancelled ??= new()).Add(s);
        }
        if (cancelled is null) return;
        foreach (var s in cancelled)
        {
            if (s.Overflowed) log?.Invoke($"Dropped a stream on {Json.PathText(s.Path)}: its reader fell {EventStream.MaxQueued} events behind");
            s.Close(Cancel);
            _streams.Remove(s);
        }
    }

    static byte[] FrameFor(string[] path, IReadOnlyList<(string[] Path, JsonNode? Value)> ops, string[]? patchBase,
        JsonNode? root, bool covering, int inside, (string[] Path, JsonNode? Value) lastInside)
    {
        if (!covering && patchBase is not null && Json.IsPrefix(path, patchBase) && inside == ops.Count
            && ops.All(op => op.Path.Length == patchBase.Length + 1))
        {
            var data = new JsonObject();
            foreach (var op in ops) data[op.Path[^1]] = op.Value?.DeepClone();
            return DataFrame("patch", patchBase, path.Length, data);
        }
        if (!covering && inside == 1)
            return DataFrame("put", lastInside.Path, path.Length, lastInside.Value);
        return DataFrame("put", path, path.Length, Json.Get(root, path));
    }

    /// <summary>Revokes streams whose token has expired and, when due, sends keep-alives.</summary>
    public void Tick(long nowMs, bool keepAliveDue)
    {
        for (var i = _streams.Count - 1; i >= 0; i--)
        {
            var s = _streams[i];
            if (s.ExpiresMs <= nowMs)
            {
                s.Close(AuthRevoked);
                _streams.RemoveAt(i);
            }
            else if (keepAliveDue)
            {
                s.Send(KeepAlive);
                if (s.Closed) _streams.RemoveAt(i);
            }
        }
    }

    public void CloseAll()
    {
        foreach (var s in _streams) s.Close();
        _streams.Clear();
    }
}
