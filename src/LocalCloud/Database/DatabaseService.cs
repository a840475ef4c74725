using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using LocalCloud.Database.Queries;
using LocalCloud.Hosting;
using LocalCloud.Rules;

namespace LocalCloud.Database;

/// <summary>What a queued request asks of the writer: a write, or (the database's own) bringing cold slots into memory or sending idle ones out.</summary>
internal enum WriteKind { Put, Patch, Post, Delete, Thaw, Cool }

/// <summary>Who is asking: the verified caller (null = signed out) or the admin, who bypasses the rules.</summary>
internal readonly record struct Caller(RuleAuth? Auth, bool Admin, long ExpiresMs);

/// <summary>An answer: <paramref name="Body"/> as a value, or <paramref name="Utf8"/> already serialised (reads).</summary>
internal readonly record struct Outcome(int Status, JsonNode? Body, string? Error, string? ETag, string? PushName = null, byte[]? Utf8 = null);

/// <summary>
/// The database. Writes queue to one writer, which applies a batch of them in one SQLite transaction (one fsync),
/// and only then updates the tree that reads and streams see, tells the streams, and answers every request of the
/// batch: nothing is acknowledged or visible before it is durable, and reads never wait for a commit.
/// Only the working set is in memory: a slot (an object at /top/key) idle for a while is dropped from both trees and
/// stays in its rows ("cold"); the writer brings it back ("thaws" it) before anything reads or writes it, and a thaw is
/// published like a write, so a value given to a client still only ever comes from the committed tree.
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
        /// <summary>Slots the writer brought in from the rows for this request (copies), put in the committed tree before it.</summary>
        public List<(string[] Path, JsonNode? Value)>? Thawed;
        /// <summary>Slots the writer let go cold (a sweep), dropped from the committed tree unless a stream opened on them meanwhile.</summary>
        public List<string[]>? Cooled;
        /// <summary>A sweep's idle threshold.</summary>
        public long IdleMs;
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

    // Cold slots of each tree: the committed one's changes only under the write lock (at publish), the writer's only on
    // the writer. The two differ by thaws and sweeps on their way to the publish.
    readonly ColdSlots _cold = new();
    ColdSlots _workingCold;
    /// <summary>Idle time after which a slot goes cold; 0: never (and always in memory, where only the writer can read the rows).</summary>
    readonly long _coldAfterMs;
    // When each hot slot was last read or written; read by the writer's sweeps.
    readonly ConcurrentDictionary<(string, string), long> _lastUse = new();
    // Slots a sweep let go that the publish kept, because a stream opened on them meanwhile: the writer takes them back.
    readonly ConcurrentQueue<string[]> _declined = new();
    // The request the writer is preparing: thaws made on the way (the rules reading a cold slot) are published with it.
    PendingWrite? _preparing;
    Task<int>? _sweep;
    long _nextSweepMs;
    /// <summary>Reads that keep finding their slots cooled again before they get to them give up after this many thaws.</summary>
    const int MaxThaws = 16;

    public DatabaseService(Storage storage, RuleSet rules, Action<string> log, TimeSpan coldAfter = default)
    {
        _storage = storage;
        _rules = rules;
        _log = log;
        _coldAfterMs = storage.Location == ":memory:" ? 0 : Math.Max(0, (long)coldAfter.TotalMilliseconds);
        _live = new LiveView(() => _root, ReadCold);
        _workingView = new LiveView(() => _working, ThawOnDemand);
        // Only what is not inside a slot is loaded: each slot's rows wait until something needs them.
        var (hot, coldSlots) = _storage.LoadShallow(log);
        _root = hot;
        foreach (var slot in coldSlots) _cold.Add(slot[0], slot[1]);
        _working = _root?.DeepClone();
        _workingCold = _cold.Clone();
        _nextSweepMs = NowMs + _coldAfterMs / 2;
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

    /// <summary>
    /// Runs <paramref name="look"/> on the committed tree (cold slots read from the rows) and the rules in force;
    /// it must not keep the view.
    /// </summary>
    public T Inspect<T>(Func<ITreeView, RuleSet, T> look)
    {
        _treeLock.EnterReadLock();
        try { return look(_live, _rules); }
        finally { _treeLock.ExitReadLock(); }
    }

    /// <summary>Object slots in memory and in the rows only, for the console.</summary>
    public (int Hot, int Cold) SlotCounts
    {
        get
        {
            _treeLock.EnterReadLock();
            try { return (HotSlots(_root), _cold.Count); }
            finally { _treeLock.ExitReadLock(); }
        }
    }

    static int HotSlots(JsonNode? root)
    {
        var n = 0;
        if (root is JsonObject top)
            foreach (var (_, node) in top)
                if (node is JsonObject slots)
                    foreach (var (_, slot) in slots)
                        if (slot is JsonObject) n++;
        return n;
    }

    /// <summary>
    /// The committed side's rules reading into a cold slot: read from the rows, never put into the tree (the read lock,
    /// or the publishing thread, is held). The rows may be a batch ahead of the tree: the rules may see a write that is
    /// stored but not yet durable, never a client.
    /// </summary>
    bool ReadCold(IReadOnlyList<string> path, out JsonNode? value)
    {
        value = null;
        if (!_cold.AnyFor(path)) return false;
        if (path.Count >= 2)
        {
            value = _storage.ReadThrough(path, _log);
            return true;
        }
        var copy = Json.Get(_root, path)?.DeepClone();
        foreach (var slot in _cold.For(path)) Json.Set(ref copy, slot[path.Count..], _storage.ReadThrough(slot, _log));
        value = copy;
        return true;
    }

    void MarkUsed(IReadOnlyList<string> path)
    {
        if (_coldAfterMs > 0 && path.Count >= 2) _lastUse[(path[0], path[1])] = NowMs;
    }

    /// <summary>Brings the slots a read of <paramref name="path"/> needs into the committed tree; done once published, false when shutting down.</summary>
    async Task<bool> ThawAsync(string[] path)
    {
        var w = new PendingWrite(WriteKind.Thaw, path, null, null, new Caller(null, true, long.MaxValue), false);
        if (!_queue.Writer.TryWrite(w)) return false;
        await w.Done.Task.ConfigureAwait(false);
        return true;
    }

    static Outcome ShuttingDown => Fail(503, "The database is shutting down.");

    /// <summary>
    /// Lets slots idle for <paramref name="idle"/> or more go cold, as the periodic sweep does; the number let go
    /// once published. Nothing in memory storage.
    /// </summary>
    public async Task<int> CoolAsync(TimeSpan idle)
    {
        if (_storage.Location == ":memory:") return 0;
        var w = new PendingWrite(WriteKind.Cool, [], null, null, new Caller(null, true, long.MaxValue), false) { IdleMs = (long)idle.TotalMilliseconds };
        if (!_queue.Writer.TryWrite(w)) return 0;
        await w.Done.Task.ConfigureAwait(false);
        return w.Cooled?.Count ?? 0;
    }

    public void ReplaceRules(RuleSet rules) => _rules = rules;

    /// <summary>Reads from the committed tree; <paramref name="shape"/> may replace the value (shallow reads).</summary>
    public async ValueTask<Outcome> ReadAsync(string[] path, Caller caller, bool wantTag, bool pretty, Func<JsonNode?, JsonNode?>? shape = null, ParsedQuery query = default)
    {
        for (var thaws = 0; ; thaws++)
        {
            var outcome = TryRead(path, caller, wantTag, pretty, shape, query, out var cold);
            if (!cold) return outcome;
            if (thaws == MaxThaws) return GaveUp(path);
            if (!await ThawAsync(path).ConfigureAwait(false)) return ShuttingDown;
        }
    }

    Outcome GaveUp(string[] path)
    {
        _log($"Database read of {Json.PathText(path)} gave up: its data kept going cold before it could be read");
        return Fail(503, "The database is busy; try again.");
    }

    /// <summary>The read, or <paramref name="cold"/> when it needs slots that are not in memory.</summary>
    Outcome TryRead(string[] path, Caller caller, bool wantTag, bool pretty, Func<JsonNode?, JsonNode?>? shape, ParsedQuery query, out bool cold)
    {
        cold = false;
        _treeLock.EnterReadLock();
        try
        {
            if (!caller.Admin && !_rules.CanRead(path, _live, caller.Auth, NowMs, query.Rules))
                return new Outcome(401, null, PermissionDenied, null);
            if (_cold.AnyFor(path)) { cold = true; return default; }
            MarkUsed(path);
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
        if (!_queue.Writer.TryWrite(w)) return Task.FromResult(ShuttingDown);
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
                foreach (var w in batch) { w.Outcome = Fail(500, WriteFailed); w.Applied = null; w.Thawed = null; w.Cooled = null; }
                var drained = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                _committed.Writer.TryWrite(new Committed(batch, drained));
                await drained.Task.ConfigureAwait(false);
                (_working, _workingCold) = Snapshot();
            }
        }
        finally
        {
            _committed.Writer.TryComplete();
        }
    }

    (JsonNode?, ColdSlots) Snapshot()
    {
        _treeLock.EnterReadLock();
        try { return (_root?.DeepClone(), _cold.Clone()); }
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
                _preparing = w;
                try { w.Outcome = Prepare(w, now); }
                finally { _preparing = null; }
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
        if (!batch.Exists(w => w.Applied is not null || w.Thawed is not null || w.Cooled is not null))
        {
            foreach (var w in batch) Answer(w);
            return;
        }
        lock (_streamGate)
            foreach (var w in batch)
            {
                if (w.Thawed is not null || w.Cooled is not null) Move(w);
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

    /// <summary>
    /// A request's thaws and a sweep's cooling, in the committed tree (the stream gate is held). Thaws change no value,
    /// so no stream hears of them. A slot a stream opened on since the sweep chose it stays.
    /// </summary>
    void Move(PendingWrite w)
    {
        _treeLock.EnterWriteLock();
        try
        {
            if (w.Thawed is not null)
                foreach (var (slot, value) in w.Thawed)
                {
                    Json.Set(ref _root, slot, value);
                    _cold.Remove(slot[0], slot[1]);
                }
            if (w.Cooled is not null)
                foreach (var slot in w.Cooled)
                {
                    if (_streams.Touches(slot)) { _declined.Enqueue(slot); continue; }
                    Json.Set(ref _root, slot, null);
                    _cold.Add(slot[0], slot[1]);
                }
        }
        finally
        {
            _treeLock.ExitWriteLock();
        }
    }

    /// <summary>The writer's rules reading a slot that is cold in its tree: brought in first, then read from the tree.</summary>
    bool ThawOnDemand(IReadOnlyList<string> path, out JsonNode? value)
    {
        ThawFor(path);
        value = null;
        return false;
    }

    /// <summary>Brings the slots a use of <paramref name="path"/> needs into the writer's tree; the thaws go with the request being prepared.</summary>
    void ThawFor(IReadOnlyList<string> path)
    {
        MarkUsed(path);
        if (!_workingCold.AnyFor(path)) return;
        foreach (var slot in _workingCold.For(path)) Thaw(slot);
    }

    void Thaw(string[] slot)
    {
        // The open transaction sees the batch so far; a slot is always thawed before anything in the batch writes it.
        var value = _storage.Rows.LoadBelow(slot, _log);
        _workingCold.Remove(slot[0], slot[1]);
        MarkUsed(slot);
        if (value is not null) Json.Set(ref _working, slot, value);
        // Even with no rows left (all damaged): the committed tree must stop counting it cold.
        (_preparing!.Thawed ??= new()).Add((slot, value?.DeepClone()));
    }

    /// <summary>Thaws what a write will read or change: each location it writes, and its whole path when its tag is wanted.</summary>
    void ThawForWrite(PendingWrite w)
    {
        switch (w.Kind)
        {
            case WriteKind.Patch:
                foreach (var kv in (JsonObject)w.Body!) ThawFor([.. w.Path, .. WriteBody.PatchKeyPath(kv.Key)]);
                break;
            case WriteKind.Post:
                // A new child: only the slot it lands in, when the path is inside one.
                if (w.Path.Length >= 2) ThawFor(w.Path);
                break;
            default:
                ThawFor(w.Path);
                break;
        }
        if (w.WantTag || w.IfMatch is not null) ThawFor(w.Path);
    }

    /// <summary>
    /// A sweep: hot slots unused for <paramref name="idleMs"/> with no stream at, above or below them leave the writer's
    /// tree; the publish drops them from the committed one.
    /// </summary>
    void Sweep(PendingWrite w, long now)
    {
        while (_declined.TryDequeue(out var kept))
            if (_workingCold.Contains(kept[0], kept[1])) Thaw(kept);
        var idle = new List<string[]>();
        var hot = 0;
        if (_working is JsonObject tops)
            foreach (var (top, node) in tops)
                if (node is JsonObject slots)
                    foreach (var (key, slot) in slots)
                    {
                        if (slot is not JsonObject) continue;
                        hot++;
                        if (now - _lastUse.GetValueOrDefault((top, key), long.MinValue / 2) >= w.IdleMs) idle.Add([top, key]);
                    }
        if (idle.Count > 0)
            lock (_streamGate) idle.RemoveAll(_streams.Touches);
        foreach (var slot in idle)
        {
            Json.Set(ref _working, slot, null);
            _workingCold.Add(slot[0], slot[1]);
            _lastUse.TryRemove((slot[0], slot[1]), out _);
        }
        // Uses of slots that are gone (deleted, or read but never there).
        foreach (var (top, key) in _lastUse.Keys)
            if (Json.Get(_working, [top, key]) is not JsonObject) _lastUse.TryRemove((top, key), out _);
        if (idle.Count == 0) return;
        w.Cooled = idle;
        _log(string.Create(CultureInfo.InvariantCulture, $"Cooled {idle.Count:N0} idle slots ({_workingCold.Count:N0} cold, {hot - idle.Count:N0} hot)"));
    }

    /// <summary>Checks one write against the writer's tree, stores its rows in the open transaction and applies it there.</summary>
    Outcome Prepare(PendingWrite w, long now)
    {
        var (kind, path, body) = (w.Kind, w.Path, w.Body);
        switch (kind)
        {
            case WriteKind.Thaw:
                ThawFor(path);
                return new Outcome(200, null, null, null);
            case WriteKind.Cool:
                Sweep(w, now);
                return new Outcome(200, null, null, null);
        }
        ThawForWrite(w);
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
            var after = new OverlayView(_workingView, ops);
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
    public async ValueTask<(EventStream? Stream, int Status, string? Error)> OpenStreamAsync(string[] path, Caller caller, ParsedQuery query = default)
    {
        for (var thaws = 0; ; thaws++)
        {
            var opened = TryOpenStream(path, caller, query, out var cold);
            if (!cold) return opened;
            if (thaws == MaxThaws) return (null, 503, GaveUp(path).Error);
            if (!await ThawAsync(path).ConfigureAwait(false)) return (null, 503, ShuttingDown.Error);
        }
    }

    /// <summary>Opens the stream, or sets <paramref name="cold"/> when its first value needs slots that are not in memory.</summary>
    (EventStream? Stream, int Status, string? Error) TryOpenStream(string[] path, Caller caller, ParsedQuery query, out bool cold)
    {
        cold = false;
        lock (_streamGate)
        {
            _treeLock.EnterReadLock();
            try
            {
                if (!caller.Admin && !_rules.CanRead(path, _live, caller.Auth, NowMs, query.Rules)) return (null, 401, PermissionDenied);
                if (query.Shape is { } filter && MissingIndex(path, filter) is { } error) return (null, 400, error);
                // Once open, the stream keeps its slots hot: sweeps pass over them.
                if (_cold.AnyFor(path)) { cold = true; return default; }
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
        var now = NowMs;
        lock (_streamGate) _streams.Tick(now, keepAliveDue);
        // Called from one ticker: one sweep at a time, a few per idle period.
        if (_coldAfterMs > 0 && now >= _nextSweepMs && _sweep is null or { IsCompleted: true })
        {
            _nextSweepMs = now + Math.Clamp(_coldAfterMs / 4, 250, 15_000);
            _sweep = CoolAsync(TimeSpan.FromMilliseconds(_coldAfterMs));
        }
    }

    public void CloseAllStreams()
    {
        lock (_streamGate) _streams.CloseAll();
    }
}
