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
    readonly Channel<byte[]> _events = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    int _queued;
    long _queuedBytes;
    /// <summary>The stream's ordering query, or null for the whole node.</summary>
    public QueryShape? Query;
    public RuleQuery? RuleQuery;
    public readonly QueryWindow Window = new();
    public bool Closed;

    /// <summary>Frames a reader may fall behind by before its stream is dropped; it reconnects and starts afresh.</summary>
    public const int MaxQueued = 10_000;
    /// <summary>Bytes a reader may fall behind by; one frame larger than this is still delivered on its own.</summary>
    public const long MaxQueuedBytes = 64L << 20;

    /// <summary>Why the stream was dropped, for the log; null while it keeps up.</summary>
    public string? Overflow;
    public bool Overflowed => Overflow is not null;

    public int Queued => Volatile.Read(ref _queued);

    public void Send(byte[] frame)
    {
        if (Closed) return;
        var queued = Volatile.Read(ref _queued);
        if (queued >= MaxQueued) { Overflow = $"{MaxQueued} events"; Close(); return; }
        if (queued > 0 && Interlocked.Read(ref _queuedBytes) + frame.Length > MaxQueuedBytes)
        {
            Overflow = $"{MaxQueuedBytes >> 20} MiB";
            Close();
            return;
        }
        Interlocked.Increment(ref _queued);
        Interlocked.Add(ref _queuedBytes, frame.Length);
        _events.Writer.TryWrite(frame);
    }

    /// <summary>Bytes sent but not yet taken by the reader.</summary>
    public long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    public ValueTask<bool> WaitToReadAsync(CancellationToken ct) => _events.Reader.WaitToReadAsync(ct);

    public bool TryRead(out byte[] frame)
    {
        if (!_events.Reader.TryRead(out frame!)) return false;
        Interlocked.Decrement(ref _queued);
        Interlocked.Add(ref _queuedBytes, -frame.Length);
        return true;
    }

    public void Close(byte[]? last = null)
    {
        if (Closed) return;
        if (last is not null) _events.Writer.TryWrite(last);
        Closed = true;
        _events.Writer.TryComplete();
    }
}

/// <summary>
/// Fans writes out to the open streams, indexed by path: a write visits only the streams at, above or below the
/// paths it touches, and each distinct stream path's event is serialised once and shared by its streams. Callers
/// serialise every method (the database's stream lock), so each stream receives events in the order writes were applied.
/// </summary>
internal sealed class EventStreams
{
    public static readonly byte[] KeepAlive = Frame("keep-alive", "null");
    public static readonly byte[] AuthRevoked = Frame("auth_revoked", "\"credential is no longer valid\"");
    public static readonly byte[] Cancel = Frame("cancel", "\"Permission denied.\"");

    /// <summary>The streams open on one path, and the paths below it that have streams.</summary>
    sealed class PathNode(PathNode? parent, string key, string[] path)
    {
        public readonly PathNode? Parent = parent;
        public readonly string Key = key;
        public readonly string[] Path = path;
        public Dictionary<string, PathNode>? Children;
        public readonly HashSet<EventStream> Streams = new();
        // Per-write scratch: how the write touches this path.
        public int Stamp, Inside;
        public bool Covering;
        public (string[] Path, JsonNode? Value) LastInside;
    }

    readonly PathNode _root = new(null, "", []);
    readonly HashSet<EventStream> _all = new();
    readonly List<PathNode> _touched = new();
    int _stamp;

    public int Count => _all.Count;

    public long QueuedBytes => _all.Sum(s => s.QueuedBytes);

    public void Add(EventStream s)
    {
        var node = _root;
        for (var i = 0; i < s.Path.Length; i++)
        {
            node.Children ??= new(StringComparer.Ordinal);
            if (!node.Children.TryGetValue(s.Path[i], out var child))
                node.Children[s.Path[i]] = child = new PathNode(node, s.Path[i], s.Path[..(i + 1)]);
            node = child;
        }
        node.Streams.Add(s);
        _all.Add(s);
    }

    public void Remove(EventStream s)
    {
        if (!_all.Remove(s)) return;
        var node = Find(s.Path);
        if (node is null) return;
        node.Streams.Remove(s);
        // Drop path nodes left with neither streams nor children.
        while (node.Parent is not null && node.Streams.Count == 0 && node.Children is not { Count: > 0 })
        {
            node.Parent.Children!.Remove(node.Key);
            node = node.Parent;
        }
    }

    /// <summary>Whether a stream is open at, above or below <paramref name="path"/>.</summary>
    public bool Touches(string[] path)
    {
        var node = _root;
        foreach (var key in path)
        {
            if (node.Streams.Count > 0) return true;
            if (node.Children is null || !node.Children.TryGetValue(key, out node)) return false;
        }
        return node.Streams.Count > 0 || node.Children is { Count: > 0 };
    }

    PathNode? Find(string[] path)
    {
        var node = _root;
        foreach (var key in path)
            if (node.Children is null || !node.Children.TryGetValue(key, out node)) return null;
        return node;
    }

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
    /// Delivers one applied write. <paramref name="patchBase"/> is the location of a PATCH (its ops are its children,
    /// possibly deep), null for a single-location write. <paramref name="stillReadable"/> re-checks a touched stream's read rule.
    /// </summary>
    public void Notify(IReadOnlyList<(string[] Path, JsonNode? Value)> ops, string[]? patchBase, JsonNode? root,
        Func<EventStream, bool> stillReadable, Action<string>? log = null)
    {
        if (_all.Count == 0) return;
        var stamp = ++_stamp;
        _touched.Clear();
        foreach (var op in ops)
        {
            // Streams strictly above the op see it inside their node; the op's own node and all below are covered.
            var node = _root;
            var depth = 0;
            for (; depth < op.Path.Length; depth++)
            {
                if (node.Streams.Count > 0)
                {
                    var n = Touch(node, stamp);
                    n.Inside++;
                    n.LastInside = op;
                }
                if (node.Children is null || !node.Children.TryGetValue(op.Path[depth], out var child)) break;
                node = child;
            }
            if (depth == op.Path.Length) Cover(node, stamp);
        }
        if (_touched.Count == 0) return;

        List<EventStream>? dropped = null;
        foreach (var node in _touched)
        {
            byte[]? frame = null;
            Dictionary<string, JsonNode?>? views = null;
            foreach (var s in node.Streams)
            {
                if (!s.Admin && !stillReadable(s)) { (dropped ??= new()).Add(s); continue; }
                if (s.Query is not null)
                {
                    // An ordering query's view is its own: only what enters, leaves or changes in its window.
                    // Streams with the same query on this node see the same view: it is computed once per write.
                    views ??= new();
                    if (!views.TryGetValue(s.Query.Key, out var view))
                        views[s.Query.Key] = view = QueryEngine.Apply(Json.Get(root, s.Path), s.Query);
                    if (s.Window.Next(view, s.Path) is { } windowFrame) s.Send(windowFrame);
                }
                else s.Send(frame ??= FrameFor(node.Path, ops, patchBase, root, node.Covering, node.Inside, node.LastInside));
                if (s.Closed) (dropped ??= new()).Add(s);
            }
            node.LastInside = default;
        }
        _touched.Clear();
        if (dropped is null) return;
        foreach (var s in dropped)
        {
            if (s.Overflowed) log?.Invoke($"Dropped a stream on {Json.PathText(s.Path)}: its reader fell {s.Overflow} behind");
            s.Close(Cancel);
            Remove(s);
        }
    }

    PathNode Touch(PathNode node, int stamp)
    {
        if (node.Stamp != stamp)
        {
            node.Stamp = stamp;
            node.Inside = 0;
            node.Covering = false;
            _touched.Add(node);
        }
        return node;
    }

    void Cover(PathNode node, int stamp)
    {
        if (node.Streams.Count > 0) Touch(node, stamp).Covering = true;
        if (node.Children is null) return;
        foreach (var child in node.Children.Values) Cover(child, stamp);
    }

    static byte[] FrameFor(string[] path, IReadOnlyList<(string[] Path, JsonNode? Value)> ops, string[]? patchBase,
        JsonNode? root, bool covering, int inside, (string[] Path, JsonNode? Value) lastInside)
    {
        if (!covering && patchBase is not null && Json.IsPrefix(path, patchBase) && inside == ops.Count)
        {
            // A PATCH at or below the node: its children as written, deep ones keyed by their path below the base.
            var data = new JsonObject();
            foreach (var op in ops)
                data[string.Join('/', op.Path, patchBase.Length, op.Path.Length - patchBase.Length)] = op.Value?.DeepClone();
            return DataFrame("patch", patchBase, path.Length, data);
        }
        if (!covering && inside == 1)
            return DataFrame("put", lastInside.Path, path.Length, lastInside.Value);
        return DataFrame("put", path, path.Length, Json.Get(root, path));
    }

    /// <summary>Revokes streams whose token has expired and, when due, sends keep-alives.</summary>
    public void Tick(long nowMs, bool keepAliveDue)
    {
        List<EventStream>? ended = null;
        foreach (var s in _all)
        {
            if (s.ExpiresMs <= nowMs)
            {
                s.Close(AuthRevoked);
                (ended ??= new()).Add(s);
            }
            else if (keepAliveDue)
            {
                s.Send(KeepAlive);
                if (s.Closed) (ended ??= new()).Add(s);
            }
        }
        if (ended is not null) foreach (var s in ended) Remove(s);
    }

    public void CloseAll()
    {
        foreach (var s in _all) s.Close();
        _all.Clear();
        _root.Children = null;
        _root.Streams.Clear();
    }
}
