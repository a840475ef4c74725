using System.Text.Json.Nodes;
using System.Threading.Channels;
using LocalCloud.Database.Queries;
using LocalCloud.Hosting;
using LocalCloud.Rules;

namespace LocalCloud.Database;

internal enum WriteKind { Put, Patch, Post, Delete }

/// <summary>Who is asking: the verified caller (null = signed out) or the admin, who bypasses the rules.</summary>
internal readonly record struct Caller(RuleAuth? Auth, bool Admin, long ExpiresMs);

/// <summary>An answer: <paramref name="Body"/> as a value, or <paramref name="Utf8"/> already serialised (reads).</summary>
internal readonly record struct Outcome(int Status, JsonNode? Body, string? Error, string? ETag, string? PushName = null, byte[]? Utf8 = null);

/// <summary>
/// The database. Writes queue to one writer, which applies a batch of them in one SQLite transaction (one fsync),
/// and only then updates the tree that reads and streams see, tells the streams, and answers every request of the
/// batch: nothing is acknowledged or visible before it is durable, and reads never wait for a commit.
/// </summary>
internal sealed class DatabaseService
{
    public const string PermissionDenied = "Permission denied";
    const string WriteFailed = "Internal error; nothing was written.";
    /// <summary>Requests one transaction takes at most; the rest go in the next, so answers keep flowing.</summary>
    const int MaxBatch = 1024;

    sealed record PendingWrite(WriteKind Kind, string[] Path, JsonNode? Body, string? IfMatch, Caller Caller, bool WantTag)
    {
        /// <summary>A PUT without server values, made ready on the request's thread: the single writer only stores it.</summary>
        public Ready? Ready;
        public readonly TaskCompletionSource<Outcome> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Outcome Outcome;
        public List<(string[] Path, JsonNode? Value)>? Applied; // copies for the committed tree, null when nothing changes
        public string[]? PatchBase;
    }

    readonly Storage _storage;
    readonly Action<string> _log;
    readonly PushIds _pushIds = new();
    readonly EventStreams _streams = new();
    readonly Channel<PendingWrite> _queue = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    readonly Task _writer;

    // The committed tree: read by requests under the read lock, changed only by the writer under the write lock.
    readonly ReaderWriterLockSlim _treeLock = new(LockRecursionPolicy.NoRecursion);
    JsonNode? _root;
    readonly LiveView _live;
    // The writer's own copy, ahead of the committed tree by the batch being written.
    JsonNode? _working;
    readonly LiveView _workingView;
    // Held while streams are added, removed or told of a write, so a new stream's first value and the events after it line up.
    readonly object _streamGate = new();
    volatile RuleSet _rules;

    public DatabaseService(Storage storage, RuleSet rules, Action<string> log)
    {
        _storage = storage;
        _rules = rules;
        _log = log;
        _live = new LiveView(() => _root);
        _workingView = new LiveView(() => _working);
        _root = _storage.LoadTree(log);
        _working = _root?.DeepClone();
        _writer = Task.Run(WriteLoop);
        _syncer = Task.Run(SyncLoop);
    }

    public static long NowMs => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public int StreamCount { get { lock (_streamGate) return _streams.Count; } }

    long _writes;
    /// <summary>Writes published since start, for the console's writes-per-second chart.</summary>
    public long WriteCount => Interlocked.Read(ref _writes);

    /// <summary>Bytes of events waiting in the open streams' queues.</summary>
    public long QueuedBytes { get { lock (_streamGate) return _streams.QueuedBytes; } }

    /// <summary>Runs <paramref name="look"/> on the committed tree and the rules in force; it must not keep the tree.</summary>
    public T Inspect<T>(Func<JsonNode?, RuleSet, T> look)
    {
        _treeLock.EnterReadLock();
        try { return look(_root, _rules); }
        finally { _treeLock.ExitReadLock(); }
    }

    public void ReplaceRules(RuleSet rules) => _rules = rules;

    /// <summary>Reads from the committed tree; <paramref name="shape"/> may replace the value (shallow reads).</summary>
    public Outcome Read(string[] path, Caller caller, bool wantTag, bool pretty, Func<JsonNode?, JsonNode?>? shape = null, ParsedQuery query = default)
    {
        _treeLock.EnterReadLock();
        try
        {
            if (!caller.Admin && !_rules.CanRead(path, _live, caller.Auth, NowMs, query.Rules))
                return new Outcome(401, null, PermissionDenied, null);
            if (query.Shape is { } filter)
            {
                if (MissingIndex(path, filter) is { } error) return new Outcome(400, null, error, null);
                var view = QueryEngine.Apply(Json.Get(_root, path), filter);
                return new Outcome(200, null, null, wantTag ? Json.ETag(view) : null, Utf8: Json.ToUtf8(view, pretty));
            }
            var value = Json.Get(_root, path);
            // Serialised under the lock: the writer changes the tree in place.
            var bytes = Json.ToUtf8(shape is null ? value : shape(value), pretty);
            // Hashing a large node is not free: only when the caller asks for the tag.
            return new Outcome(200, null, null, wantTag ? Json.ETag(value) : null, Utf8: bytes);
        }
        finally
        {
            _treeLock.ExitReadLock();
        }
    }

    /// <summary>A PUT's stored value, its copy for the committed tree, and its answer, worked out before it queues.</summary>
    sealed record Ready(JsonNode? Value, JsonNode? Copy, byte[] Echo, string? ETag);

    /// <summary>
    /// Queues a write; the answer comes once it is durable (or refused). <paramref name="plain"/>: the body holds no
    /// server value, so a PUT's stored value does not depend on the tree and is prepared here, off the writer.
    /// </summary>
    public Task<Outcome> WriteAsync(WriteKind kind, string[] path, JsonNode? body, string? ifMatch, Caller caller, bool wantTag, bool plain = false)
    {
        var w = new PendingWrite(kind, path, body, ifMatch, caller, wantTag);
        if (plain && kind == WriteKind.Put)
        {
            var value = WriteBody.Normalize(body, null, NowMs, out var error);
            if (error is null)
                w.Ready = new Ready(value, value?.DeepClone(), Json.ToUtf8(value), wantTag || ifMatch is not null ? Json.ETag(value) : null);
        }
        if (!_queue.Writer.TryWrite(w)) return Task.FromResult(Fail(503, "The database is shutting down."));
        return w.Done.Task;
    }

    /// <summary>Lets the queued writes finish and stops the writer.</summary>
    public async Task StopAsync()
    {
        _queue.Writer.TryComplete();
        await _writer.ConfigureAwait(false);
        await _syncer.ConfigureAwait(false);
    }

    /// <summary>A committed batch on its way to the disk; <paramref name="Drained"/> is set once it is published.</summary>
    sealed record Committed(List<PendingWrite> Batch, TaskCompletionSource? Drained = null);

    // The writer stores batch after batch in the WAL without waiting for the disk; the syncer makes everything
    // stored so far durable with one fsync, then publishes those batches and answers them. Writing the next batch
    // thus overlaps the fsync of the last.
    readonly Channel<Committed> _committed = Channel.CreateUnbounded<Committed>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
    readonly Task _syncer;

    async Task WriteLoop()
    {
        var reader = _queue.Reader;
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                var batch = new List<PendingWrite>();
                while (batch.Count < MaxBatch && reader.TryRead(out var w)) batch.Add(w);
                bool stored;
                try
                {
                    stored = WriteBatch(batch);
                }
                catch (Exception e)
                {
                    // Never leave a request unanswered, and keep the writer alive for the next batch.
                    _log($"Database writer failed: {e.GetType().Name}: {e.Message}");
                    stored = false;
                }
                if (stored)
                {
                    _committed.Writer.TryWrite(new Committed(batch));
                    continue;
                }
                // Nothing of this batch was stored: answer it after the batches before it, then start again
                // from the committed tree.
                foreach (var w in batch) { w.Outcome = Fail(500, WriteFailed); w.Applied = null; }
                var drained = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                _committed.Writer.TryWrite(new Committed(batch, drained));
                await drained.Task.ConfigureAwait(false);
                _working = Snapshot();
            }
        }
        finally
        {
            _committed.Writer.TryComplete();
        }
    }

    JsonNode? Snapshot()
    {
        _treeLock.EnterReadLock();
        try { return _root?.DeepClone(); }
        finally { _treeLock.ExitReadLock(); }
    }

    /// <summary>Checks and stores a batch in one transaction, not yet synced; false when the transaction failed.</summary>
    bool WriteBatch(List<PendingWrite> batch)
    {
        var now = NowMs;
        var rows = _storage.Rows;
        var changed = false;
        rows.Begin();
        try
        {
            foreach (var w in batch)
            {
                w.Outcome = Prepare(w, now);
                changed |= w.Applied is not null;
            }
            if (changed) rows.Commit();
            else rows.Rollback();
            return true;
        }
        catch (Exception e)
        {
            // Storage failures mostly; anything else must not leave the transaction open either.
            rows.Rollback();
            _log($"Database write failed ({batch.Count} requests): {e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    async Task SyncLoop()
    {
        var reader = _committed.Reader;
        var pending = new List<Committed>();
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            pending.Clear();
            while (reader.TryRead(out var c)) pending.Add(c);
            var durable = true;
            if (pending.Exists(c => c.Batch.Exists(w => w.Applied is not null)))
            {
                try
                {
                    _storage.SyncTree();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    _log($"Database sync failed: {e.Message}");
                    durable = false;
                }
            }
            foreach (var c in pending)
            {
                Publish(c.Batch, durable);
                c.Drained?.TrySetResult();
            }
        }
    }

    /// <summary>Durable: now visible to reads and streams, in the order the writes were applied, and answered.</summary>
    void Publish(List<PendingWrite> batch, bool durable)
    {
        var now = NowMs;
        void Answer(PendingWrite w) =>
            w.Done.TrySetResult(durable || w.Applied is null ? w.Outcome : Fail(500, "Internal error; the write may not have reached the disk."));
        if (!batch.Exists(w => w.Applied is not null))
        {
            foreach (var w in batch) Answer(w);
            return;
        }
        lock (_streamGate)
            foreach (var w in batch)
            {
                if (w.Applied is null) { Answer(w); continue; }
                _treeLock.EnterWriteLock();
                try
                {
                    foreach (var op in w.Applied) Json.Set(ref _root, op.Path, op.Value);
                }
                finally
                {
                    _treeLock.ExitWriteLock();
                }
                Interlocked.Increment(ref _writes);
                // The writer hears first; its answer is on its way while the watchers are told.
                Answer(w);
                // Only this thread changes the committed tree, so it reads it here without the lock.
                _streams.Notify(w.Applied, w.PatchBase, _root, s => _rules.CanRead(s.Path, _live, s.Auth, now, s.RuleQuery), _log);
            }
    }

    /// <summary>Checks one write against the writer's tree, stores its rows in the open transaction and applies it there.</summary>
    Outcome Prepare(PendingWrite w, long now)
    {
        var (kind, path, body) = (w.Kind, w.Path, w.Body);
        var ops = new List<(string[] Path, JsonNode? Value)>();
        string? pushName = null;
        string[]? patchBase = null;
        switch (kind)
        {
            case WriteKind.Put when w.Ready is not null:
                ops.Add((path, w.Ready.Value));
                break;
            case WriteKind.Put:
            case WriteKind.Delete:
            {
                string? error = null;
                var value = kind == WriteKind.Delete ? null : WriteBody.Normalize(body, Json.Get(_working, path), now, out error);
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
                    var value = WriteBody.Normalize(kv.Value, Json.Get(_working, child), now, out var error);
                    if (error is not null) return Fail(400, error);
                    foreach (var other in ops)
                        if (Json.IsPrefix(other.Path, child) || Json.IsPrefix(child, other.Path))
                            return Fail(400, $"Invalid data; path {Json.PathText(other.Path)} is an ancestor of another path in the update.");
                    ops.Add((child, value));
                }
                break;
            }
        }

        if (w.IfMatch is not null)
        {
            var current = Json.Get(_working, path);
            var tag = Json.ETag(current);
            if (!string.Equals(tag, w.IfMatch, StringComparison.Ordinal))
                return new Outcome(412, current?.DeepClone(), null, tag);
        }

        if (!w.Caller.Admin)
        {
            var after = new OverlayView(_working, ops);
            var rules = _rules;
            foreach (var op in ops)
                if (!rules.CanWrite(op.Path, _workingView, after, w.Caller.Auth, now))
                    return Fail(401, PermissionDenied);
        }

        foreach (var op in ops) _storage.Rows.Replace(op.Path, Json.Get(_working, op.Path), op.Value, _working);
        w.PatchBase = patchBase;
        if (w.Ready is { } ready)
        {
            w.Applied = [(path, ready.Copy)];
            Json.Set(ref _working, path, ready.Value);
            return new Outcome(200, null, null, ready.ETag, Utf8: ready.Echo);
        }
        var applied = new List<(string[] Path, JsonNode? Value)>(ops.Count);
        foreach (var op in ops)
        {
            applied.Add((op.Path, op.Value?.DeepClone()));
            Json.Set(ref _working, op.Path, op.Value);
        }
        w.Applied = applied;
        w.PatchBase = patchBase;

        var tagAfter = w.WantTag || w.IfMatch is not null ? Json.ETag(Json.Get(_working, path)) : null;
        switch (kind)
        {
            case WriteKind.Post:
                return new Outcome(200, new JsonObject { ["name"] = pushName }, null, tagAfter, pushName);
            case WriteKind.Patch:
            {
                var echo = new JsonObject();
                foreach (var kv in (JsonObject)body!)
                    echo[kv.Key] = Json.Get(_working, [.. path, .. WriteBody.PatchKeyPath(kv.Key)])?.DeepClone();
                return new Outcome(200, echo, null, tagAfter);
            }
            case WriteKind.Delete:
                return new Outcome(200, null, null, tagAfter);
            default:
                return new Outcome(200, Json.Get(_working, path)?.DeepClone(), null, tagAfter);
        }
    }

    static Outcome Fail(int status, string error) => new(status, null, error, null);

    string? MissingIndex(string[] path, QueryShape filter) =>
        filter.IndexName is { } index && !_rules.IsIndexed(path, index) ? QueryErrors.IndexNotDefined(index, Json.PathText(path)) : null;

    /// <summary>
    /// Opens a stream; its first event (the node's whole value, or the query's view of it) is already queued.
    /// Null with the status and text when the read is refused.
    /// </summary>
    public (EventStream? Stream, int Status, string? Error) OpenStream(string[] path, Caller caller, ParsedQuery query = default)
    {
        lock (_streamGate)
        {
            _treeLock.EnterReadLock();
            try
            {
                if (!caller.Admin && !_rules.CanRead(path, _live, caller.Auth, NowMs, query.Rules)) return (null, 401, PermissionDenied);
                if (query.Shape is { } filter && MissingIndex(path, filter) is { } error) return (null, 400, error);
                var s = new EventStream { Path = path, Auth = caller.Auth, Admin = caller.Admin, ExpiresMs = caller.ExpiresMs, Query = query.Shape, RuleQuery = query.Rules };
                var first = Json.Get(_root, path);
                if (query.Shape is not null) first = s.Window.Reset(first, query.Shape);
                s.Send(EventStreams.DataFrame("put", path, path.Length, first));
                _streams.Add(s);
                return (s, 200, null);
            }
            finally
            {
                _treeLock.ExitReadLock();
            }
        }
    }

    public void CloseStream(EventStream s)
    {
        lock (_streamGate)
        {
            _streams.Remove(s);
            s.Close();
        }
    }

    public void Tick(bool keepAliveDue)
    {
        lock (_streamGate) _streams.Tick(NowMs, keepAliveDue);
    }

    public void CloseAllStreams()
    {
        lock (_streamGate) _streams.CloseAll();
    }
}
