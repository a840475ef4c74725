using System.Text.Json.Nodes;
using LocalCloud.Database.Queries;
using LocalCloud.Hosting;
using LocalCloud.Rules;

namespace LocalCloud.Database;

internal enum WriteKind { Put, Patch, Post, Delete }

/// <summary>Who is asking: the verified caller (null = signed out) or the admin, who bypasses the rules.</summary>
internal readonly record struct Caller(RuleAuth? Auth, bool Admin, long ExpiresMs);

internal readonly record struct Outcome(int Status, JsonNode? Body, string? Error, string? ETag, string? PushName = null);

/// <summary>
/// The database: the live tree in memory, every write committed to SQLite before it is applied and answered,
/// the rules checked on every request, and the open streams told of every change.
/// </summary>
internal sealed class DatabaseService
{
    public const string PermissionDenied = "Permission denied";

    readonly Storage _storage;
    readonly Action<string> _log;
    readonly PushIds _pushIds = new();
    readonly EventStreams _streams = new();
    readonly LiveView _live;
    JsonNode? _root;
    RuleSet _rules;

    public DatabaseService(Storage storage, RuleSet rules, Action<string> log)
    {
        _storage = storage;
        _rules = rules;
        _log = log;
        _live = new LiveView(() => _root);
        lock (_storage.Gate) _root = _storage.LoadTree(log);
    }

    public static long NowMs => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public int StreamCount { get { lock (_storage.Gate) return _streams.Count; } }

    long _writes;
    /// <summary>Writes applied since start, for the console's writes-per-second chart.</summary>
    public long WriteCount => Interlocked.Read(ref _writes);

    /// <summary>Bytes of events waiting in the open streams' queues.</summary>
    public long QueuedBytes { get { lock (_storage.Gate) return _streams.QueuedBytes; } }

    /// <summary>Runs <paramref name="look"/> on the live tree and rules under the gate; it must not keep the tree.</summary>
    public T Inspect<T>(Func<JsonNode?, RuleSet, T> look)
    {
        lock (_storage.Gate) return look(_root, _rules);
    }

    public void ReplaceRules(RuleSet rules)
    {
        lock (_storage.Gate) _rules = rules;
    }

    public Outcome Read(string[] path, Caller caller, bool wantTag, Func<JsonNode?, JsonNode?>? shape = null, ParsedQuery query = default)
    {
        lock (_storage.Gate)
        {
            if (!caller.Admin && !_rules.CanRead(path, _live, caller.Auth, NowMs, query.Rules))
                return new Outcome(401, null, PermissionDenied, null);
            if (query.Spec is { } spec)
            {
                if (MissingIndex(path, spec) is { } error) return new Outcome(400, null, error, null);
                var view = QueryEngine.Apply(Json.Get(_root, path), spec);
                return new Outcome(200, view, null, wantTag ? Json.ETag(view) : null);
            }
            var value = Json.Get(_root, path);
            // Serialise under the gate: the tree is mutated in place by writes.
            var body = shape is null ? value?.DeepClone() : shape(value);
            // Hashing a large node is not free: only when the caller asks for the tag.
            return new Outcome(200, body, null, wantTag ? Json.ETag(value) : null);
        }
    }

    public Outcome Write(WriteKind kind, string[] path, JsonNode? body, string? ifMatch, Caller caller, bool wantTag)
    {
        var now = NowMs;
        lock (_storage.Gate)
        {
            var ops = new List<(string[] Path, JsonNode? Value)>();
            string? pushName = null;
            string[]? patchBase = null;
            switch (kind)
            {
                case WriteKind.Put:
                case WriteKind.Delete:
                {
                    string? error = null;
                    var value = kind == WriteKind.Delete ? null : WriteBody.Normalize(body, Json.Get(_root, path), now, out error);
                    if (error is not null) return Fail(400, error);
                    ops.Add((path, value));
                    break;
                }
                case WriteKind.Post:
                {
                    pushName = _pushIds.Next(now);
                    var value = WriteBody.Normalize(body, null, now, out var error);
                    if (error is not null) return Fail(400, error);
                    ops.Add(([.. path, pushName], value));
                    break;
                }
                case WriteKind.Patch:
                {
                    patchBase = path;
                    foreach (var kv in (JsonObject)body!)
                    {
                        string[] child = [.. path, .. WriteBody.PatchKeyPath(kv.Key)];
                        var value = WriteBody.Normalize(kv.Value, Json.Get(_root, child), now, out var error);
                        if (error is not null) return Fail(400, error);
                        foreach (var other in ops)
                            if (Json.IsPrefix(other.Path, child) || Json.IsPrefix(child, other.Path))
                                return Fail(400, $"Invalid data; path {Json.PathText(other.Path)} is an ancestor of another path in the update.");
                        ops.Add((child, value));
                    }
                    break;
                }
            }

            var current = Json.Get(_root, path);
            if (ifMatch is not null)
            {
                var tag = Json.ETag(current);
                if (!string.Equals(tag, ifMatch, StringComparison.Ordinal))
                    return new Outcome(412, current?.DeepClone(), null, tag);
            }

            if (!caller.Admin)
            {
                var after = new OverlayView(_root, ops);
                foreach (var op in ops)
                    if (!_rules.CanWrite(op.Path, _live, after, caller.Auth, now))
                        return Fail(401, PermissionDenied);
            }

            try
            {
                _storage.WriteTree(ops);
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or InvalidOperationException)
            {
                _log($"Database write failed at {Json.PathText(path)}: {e.Message}");
                return Fail(500, "Internal error; nothing was written.");
            }

            foreach (var op in ops) Json.Set(ref _root, op.Path, op.Value);
            _writes++;
            _streams.Notify(ops, patchBase, _root, s => _rules.CanRead(s.Path, _live, s.Auth, now, s.RuleQuery), _log);

            var tagAfter = wantTag || ifMatch is not null ? Json.ETag(Json.Get(_root, path)) : null;
            switch (kind)
            {
                case WriteKind.Post:
                    return new Outcome(200, new JsonObject { ["name"] = pushName }, null, tagAfter, pushName);
                case WriteKind.Patch:
                {
                    var echo = new JsonObject();
                    foreach (var kv in (JsonObject)body!)
                        echo[kv.Key] = Json.Get(_root, [.. path, .. WriteBody.PatchKeyPath(kv.Key)])?.DeepClone();
                    return new Outcome(200, echo, null, tagAfter);
                }
                case WriteKind.Delete:
                    return new Outcome(200, null, null, tagAfter);
                default:
                    return new Outcome(200, Json.Get(_root, path)?.DeepClone(), null, tagAfter);
            }
        }
    }

    static Outcome Fail(int status, string error) => new(status, null, error, null);

    string? MissingIndex(string[] path, QuerySpec spec) =>
        spec.IndexName is { } index && !_rules.IsIndexed(path, index) ? QueryErrors.IndexNotDefined(index, Json.PathText(path)) : null;

    /// <summary>
    /// Opens a stream; its first event (the node's whole value, or the query's view of it) is already queued.
    /// Null with the status and text when the read is refused.
    /// </summary>
    public (EventStream? Stream, int Status, string? Error) OpenStream(string[] path, Caller caller, ParsedQuery query = default)
    {
        lock (_storage.Gate)
        {
            if (!caller.Admin && !_rules.CanRead(path, _live, caller.Auth, NowMs, query.Rules)) return (null, 401, PermissionDenied);
            if (query.Spec is { } spec && MissingIndex(path, spec) is { } error) return (null, 400, error);
            var s = new EventStream { Path = path, Auth = caller.Auth, Admin = caller.Admin, ExpiresMs = caller.ExpiresMs, Query = query.Spec, RuleQuery = query.Rules };
            var first = Json.Get(_root, path);
            if (query.Spec is not null) first = s.Window.Reset(first, query.Spec);
            s.Send(EventStreams.DataFrame("put", path, path.Length, first));
            _streams.Add(s);
            return (s, 200, null);
        }
    }

    public void CloseStream(EventStream s)
    {
        lock (_storage.Gate)
        {
            _streams.Remove(s);
            s.Close();
        }
    }

    public void Tick(bool keepAliveDue)
    {
        lock (_storage.Gate) _streams.Tick(NowMs, keepAliveDue);
    }

    public void CloseAllStreams()
    {
        lock (_storage.Gate) _streams.CloseAll();
    }
}
