using System.Text.Json;
using System.Text.Json.Nodes;
using LocalCloud.Database;
using Microsoft.Data.Sqlite;

namespace LocalCloud.Hosting;

/// <summary>
/// The SQLite storage of a local cloud: the tree as leaf rows keyed by path, the accounts and the signing key.
/// WAL with synchronous=FULL, so a committed write survives the process being killed right after its answer.
/// Two connections, so account requests never queue behind the tree's writer: the tree's (used only by the
/// database writer, and at start) and the accounts' (<see cref="Connection"/>, serialised through <see cref="Gate"/>).
/// </summary>
internal sealed class Storage : IDisposable
{
    /// <summary>Serialises use of <see cref="Connection"/>: accounts, tokens and the signing key.</summary>
    public readonly object Gate = new();
    public SqliteConnection Connection { get; }
    /// <summary>The tree's rows; one writer at a time (the database's write queue).</summary>
    public SqliteConnection TreeConnection { get; }
    public string Location { get; }

    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public Storage(string dataDir, Action<string>? log = null)
    {
        string? damagedAside = null;
        if (dataDir == "")
        {
            // Two private in-memory databases: the tree's rows in one, everything else in the other.
            Location = ":memory:";
            Connection = new SqliteConnection("Data Source=:memory:");
            TreeConnection = new SqliteConnection("Data Source=:memory:");
        }
        else
        {
            Directory.CreateDirectory(dataDir);
            // The file holds account data and the signing key: owner only.
            if (!OperatingSystem.IsWindows())
            {
                try { File.SetUnixFileMode(dataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }
                catch (UnauthorizedAccessException) { }
            }
            Location = Path.Combine(dataDir, "localcloud.db");
            if (StorageRecovery.Check(Location) is { } damage)
            {
                damagedAside = StorageRecovery.MoveAside(Location, DateTime.UtcNow);
                log?.Invoke($"Local cloud storage {Location} is damaged ({damage}); moved it to {damagedAside}");
            }
            MakeOwnerOnly(Location);
            var text = new SqliteConnectionStringBuilder { DataSource = Location, Pooling = false, DefaultTimeout = 30 }.ToString();
            Connection = new SqliteConnection(text);
            TreeConnection = new SqliteConnection(text);
        }
        foreach (var c in new[] { Connection, TreeConnection })
        {
            c.Open();
            Execute(c, "PRAGMA journal_mode=WAL;");
            // The tree's commits are made durable by SyncTree, one fsync for every batch written meanwhile.
            Execute(c, c == TreeConnection && dataDir != "" ? "PRAGMA synchronous=NORMAL;" : "PRAGMA synchronous=FULL;");
            // Both connections write the one file; the other waits rather than failing.
            Execute(c, "PRAGMA busy_timeout=30000;");
            // The tree's writer touches pages all over the path index: keep them in memory (64 MiB, not 2).
            if (c == TreeConnection) Execute(c, "PRAGMA cache_size=-65536;");
            Execute(c, """
                CREATE TABLE IF NOT EXISTS nodes (path TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;
                CREATE TABLE IF NOT EXISTS meta (name TEXT PRIMARY KEY, value TEXT NOT NULL);
                CREATE TABLE IF NOT EXISTS accounts (
                    uid TEXT PRIMARY KEY, email TEXT UNIQUE, display_name TEXT, photo_url TEXT, provider TEXT NOT NULL,
                    password_hash TEXT, federated_id TEXT UNIQUE, created_ms INTEGER NOT NULL, disabled INTEGER NOT NULL DEFAULT 0,
                    by_operator INTEGER NOT NULL DEFAULT 0);
                CREATE TABLE IF NOT EXISTS refresh_tokens (hash TEXT PRIMARY KEY, uid TEXT NOT NULL, provider TEXT NOT NULL, auth_time INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS idp_tokens (hash TEXT PRIMARY KEY, user_id TEXT NOT NULL, name TEXT, email TEXT);
                """);
        }
        // Files from before operator-made accounts: every account there was a self sign-up.
        if (!HasColumn("accounts", "by_operator")) Execute("ALTER TABLE accounts ADD COLUMN by_operator INTEGER NOT NULL DEFAULT 0;");
        if (damagedAside is not null)
        {
            var counts = StorageRecovery.Salvage(damagedAside, Connection);
            int Count(string table) => counts.GetValueOrDefault(table);
            log?.Invoke($"Recovered {Count("nodes")} nodes and {Count("accounts")} accounts from {damagedAside} into a fresh {Location} " +
                $"({string.Join(", ", counts.Select(kv => $"{kv.Key}: {kv.Value} rows"))})");
        }
        Rows = new TreeRows(TreeConnection);
    }

    /// <summary>The tree's rows, written by the database's one writer.</summary>
    public TreeRows Rows { get; }

    /// <summary>
    /// The file holds account data and the signing key: created owner-only, and an older file's mode is narrowed.
    /// SQLite gives the -wal and -shm files the mode of the database file.
    /// </summary>
    static void MakeOwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        if (!File.Exists(path))
            using (new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerOnly })) { }
        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
        {
            try { if (File.Exists(file)) File.SetUnixFileMode(file, OwnerOnly); }
            catch (UnauthorizedAccessException) { }
        }
    }

    FileStream? _wal;

    /// <summary>
    /// Forces every tree commit made so far to the disk: one fsync of the write-ahead log, which is all that
    /// synchronous=FULL would have done at each commit. Nothing to do in memory.
    /// </summary>
    public void SyncTree()
    {
        if (Location == ":memory:") return;
        _wal ??= new FileStream(Location + "-wal", FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        // fdatasync, as SQLite itself uses: the data and the file's size, without the timestamps.
        if (OperatingSystem.IsLinux())
        {
            if (FdataSync((int)_wal.SafeFileHandle.DangerousGetHandle()) != 0)
                throw new IOException($"fdatasync failed: error {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()}");
        }
        else _wal.Flush(flushToDisk: true);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "fdatasync", SetLastError = true)]
    static extern int FdataSync(int fd);

    static void Execute(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    bool HasColumn(string table, string column)
    {
        using var cmd = Command("SELECT count(*) FROM pragma_table_info($t) WHERE name = $c", "$t", "$c");
        cmd.Parameters[0].Value = table;
        cmd.Parameters[1].Value = column;
        return (long)cmd.ExecuteScalar()! > 0;
    }

    public void Execute(string sql) => Execute(Connection, sql);

    /// <summary>A command on the accounts' connection; use it under <see cref="Gate"/>.</summary>
    public SqliteCommand Command(string sql, params string[] parameters) => Command(Connection, sql, parameters);

    internal static SqliteCommand Command(SqliteConnection connection, string sql, params string[] parameters)
    {
        var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (var p in parameters) cmd.Parameters.Add(new SqliteParameter(p, ""));
        return cmd;
    }

    public static string RowPath(IReadOnlyList<string> path) => path.Count == 0 ? "" : Json.PathText(path);

    /// <summary>Rebuilds the tree from the leaf rows; a damaged row is logged and skipped.</summary>
    public JsonNode? LoadTree(Action<string> log)
    {
        using var cmd = TreeConnection.CreateCommand();
        cmd.CommandText = "SELECT path, value FROM nodes ORDER BY path";
        return BuildTree(cmd, "", log);
    }

    /// <summary>
    /// What a start keeps in memory: the rows at depth two or less (primitives), and the slots (/top/key) that are
    /// objects, left in the rows. One seek per slot: its rows are exactly [P + "/", P + "0"), so the scan jumps past them.
    /// </summary>
    public (JsonNode? Hot, List<string[]> ColdSlots) LoadShallow(Action<string> log)
    {
        JsonNode? hot = null;
        var cold = new List<string[]>();
        using var from = Command(TreeConnection, "SELECT path, value FROM nodes WHERE path >= $c ORDER BY path LIMIT 1", "$c");
        using var after = Command(TreeConnection, "SELECT path, value FROM nodes WHERE path > $c ORDER BY path LIMIT 1", "$c");
        var next = from;
        var cursor = "";
        while (true)
        {
            next.Parameters[0].Value = cursor;
            string rowPath, text;
            using (var r = next.ExecuteReader())
            {
                if (!r.Read()) break;
                rowPath = r.GetString(0);
                text = r.GetString(1);
            }
            var path = rowPath == "" ? Array.Empty<string>() : rowPath[1..].Split('/');
            if (path.Length > 2)
            {
                cold.Add(path[..2]);
                (next, cursor) = (from, RowPath(path[..2]) + "0");
                continue;
            }
            if (Leaf(rowPath, text, log) is { } value) Json.Set(ref hot, path, value);
            (next, cursor) = (after, rowPath);
        }
        return (hot, cold);
    }

    static JsonNode? Leaf(string rowPath, string text, Action<string> log)
    {
        JsonNode? value;
        try { value = WriteBody.Normalize(JsonNode.Parse(text), null, 0, out _); }
        catch (JsonException) { value = null; }
        if (value is null) log($"Skipped damaged database row at {rowPath}");
        return value;
    }

    /// <summary>The node at <paramref name="baseRow"/> built from a command's (path, value) rows in path order, all at or below it.</summary>
    internal static JsonNode? BuildTree(SqliteCommand cmd, string baseRow, Action<string> log)
    {
        JsonNode? root = null;
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var rowPath = r.GetString(0);
            if (Leaf(rowPath, r.GetString(1), log) is not { } value) continue;
            var rel = rowPath.Length == baseRow.Length ? Array.Empty<string>() : rowPath[(baseRow.Length + 1)..].Split('/');
            Json.Set(ref root, rel, value);
        }
        return root;
    }

    SqliteConnection? _reader;
    SqliteCommand? _readBelow;
    readonly object _readGate = new();

    /// <summary>
    /// The stored node at a path, read on a connection of its own (not the writer's), so it sees the last committed
    /// transaction: possibly a batch not yet synced. Null in memory, where only the writer's connection holds the rows.
    /// </summary>
    public JsonNode? ReadThrough(IReadOnlyList<string> path, Action<string> log)
    {
        if (Location == ":memory:") return null;
        lock (_readGate)
        {
            if (_reader is null)
            {
                _reader = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Location, Pooling = false, DefaultTimeout = 30, Mode = SqliteOpenMode.ReadOnly }.ToString());
                _reader.Open();
                _readBelow = Command(_reader, "SELECT path, value FROM nodes WHERE path = $p OR (path > $p || '/' AND path < $p || '0') ORDER BY path", "$p");
            }
            var rowPath = RowPath(path);
            _readBelow!.Parameters[0].Value = rowPath;
            return BuildTree(_readBelow, rowPath, log);
        }
    }

    public string? GetMeta(string name)
    {
        using var cmd = Command("SELECT value FROM meta WHERE name = $n", "$n");
        cmd.Parameters[0].Value = name;
        return cmd.ExecuteScalar() as string;
    }

    public void SetMeta(string name, string value)
    {
        using var cmd = Command("INSERT OR REPLACE INTO meta (name, value) VALUES ($n, $v)", "$n", "$v");
        cmd.Parameters[0].Value = name;
        cmd.Parameters[1].Value = value;
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        lock (_readGate)
        {
            _readBelow?.Dispose();
            _reader?.Dispose();
        }
        Rows.Dispose();
        _wal?.Dispose();
        TreeConnection.Dispose();
        Connection.Dispose();
    }
}

/// <summary>
/// The tree's leaf rows. A batch of writes is one transaction (one fsync); a write rewrites only the rows whose
/// leaves it changes, and a node's rows are found through the primary key (the path range below it), never a scan.
/// </summary>
internal sealed class TreeRows : IDisposable
{
    readonly SqliteConnection _connection;
    readonly SqliteCommand _deleteRow, _deleteBelow, _upsert, _load;
    SqliteTransaction? _tx;

    public TreeRows(SqliteConnection connection)
    {
        _connection = connection;
        _deleteRow = Storage.Command(connection, "DELETE FROM nodes WHERE path = $p", "$p");
        // Keys never hold '/', so the rows below P are exactly those in [P + "/", P + "0"): '0' follows '/'.
        _deleteBelow = Storage.Command(connection, "DELETE FROM nodes WHERE path > $p || '/' AND path < $p || '0'", "$p");
        _upsert = Storage.Command(connection, "INSERT OR REPLACE INTO nodes (path, value) VALUES ($p, $v)", "$p", "$v");
        _load = Storage.Command(connection, "SELECT path, value FROM nodes WHERE path > $p || '/' AND path < $p || '0' ORDER BY path", "$p");
    }

    /// <summary>The object stored below a path, as the open batch sees it (the writer's own view of the rows).</summary>
    public JsonNode? LoadBelow(IReadOnlyList<string> path, Action<string> log)
    {
        var rowPath = Storage.RowPath(path);
        _load.Transaction = _tx;
        _load.Parameters[0].Value = rowPath;
        return Storage.BuildTree(_load, rowPath, log);
    }

    /// <summary>Rows written by the open batch (statements run, not counting unchanged leaves).</summary>
    public int Changed { get; private set; }

    public void Begin()
    {
        _tx = _connection.BeginTransaction(deferred: false);
        _deleteRow.Transaction = _deleteBelow.Transaction = _upsert.Transaction = _tx;
        Changed = 0;
    }

    public void Commit()
    {
        try { _tx!.Commit(); }
        finally { End(); }
    }

    public void Rollback()
    {
        try { _tx?.Rollback(); }
        catch (SqliteException) { } // a failed commit may have ended the transaction already
        finally { End(); }
    }

    void End()
    {
        _tx?.Dispose();
        _tx = null;
        _deleteRow.Transaction = _deleteBelow.Transaction = _upsert.Transaction = null;
    }

    /// <summary>
    /// Stores <paramref name="after"/> at <paramref name="path"/> in place of <paramref name="before"/>, writing only
    /// the leaves that differ. <paramref name="root"/> is the tree before the write: a primitive stored at an ancestor
    /// is replaced by the object the write creates.
    /// </summary>
    public void Replace(string[] path, JsonNode? before, JsonNode? after, JsonNode? root)
    {
        if (after is not null)
        {
            var node = root;
            for (var i = 0; i < path.Length && node is JsonObject o; i++)
            {
                if (!o.TryGetPropertyValue(path[i], out node)) break;
                if (node is JsonValue && i < path.Length - 1) { DeleteRow(Storage.RowPath(path[..(i + 1)])); break; }
            }
            if (root is JsonValue && path.Length > 0) DeleteRow("");
        }
        Diff(Storage.RowPath(path), before, after);
    }

    void Diff(string rowPath, JsonNode? before, JsonNode? after)
    {
        if (before is JsonObject b && after is JsonObject a)
        {
            foreach (var kv in b)
                if (!a.ContainsKey(kv.Key)) Remove(rowPath + "/" + kv.Key, kv.Value);
            foreach (var kv in a)
                Diff(rowPath + "/" + kv.Key, b.TryGetPropertyValue(kv.Key, out var old) ? old : null, kv.Value);
            return;
        }
        if (before is JsonObject)
        {
            DeleteBelow(rowPath);
            if (after is not null) Upsert(rowPath, after);
            return;
        }
        if (after is JsonObject)
        {
            if (before is not null) DeleteRow(rowPath);
            InsertLeaves(rowPath, after);
            return;
        }
        if (after is null)
        {
            if (before is not null) DeleteRow(rowPath);
            return;
        }
        if (before is null || !SamePrimitive(before, after)) Upsert(rowPath, after);
    }

    void Remove(string rowPath, JsonNode? value)
    {
        if (value is JsonObject) DeleteBelow(rowPath);
        else DeleteRow(rowPath);
    }

    void InsertLeaves(string rowPath, JsonNode value)
    {
        if (value is JsonObject o)
            foreach (var kv in o) InsertLeaves(rowPath + "/" + kv.Key, kv.Value!);
        else Upsert(rowPath, value);
    }

    static bool SamePrimitive(JsonNode a, JsonNode b)
    {
        if (a is not JsonValue x || b is not JsonValue y) return false;
        if (x.TryGetValue<string>(out var s)) return y.TryGetValue<string>(out var t) && s == t;
        if (x.TryGetValue<bool>(out var p)) return y.TryGetValue<bool>(out var q) && p == q;
        if (x.TryGetValue<double>(out var d)) return y.TryGetValue<double>(out var e) && d.Equals(e);
        return false;
    }

    void DeleteRow(string rowPath)
    {
        _deleteRow.Parameters[0].Value = rowPath;
        _deleteRow.ExecuteNonQuery();
        Changed++;
    }

    void DeleteBelow(string rowPath)
    {
        _deleteBelow.Parameters[0].Value = rowPath;
        _deleteBelow.ExecuteNonQuery();
        Changed++;
    }

    void Upsert(string rowPath, JsonNode value)
    {
        _upsert.Parameters[0].Value = rowPath;
        _upsert.Parameters[1].Value = Json.ToText(value);
        _upsert.ExecuteNonQuery();
        Changed++;
    }

    public void Dispose()
    {
        _deleteRow.Dispose(); _deleteBelow.Dispose(); _upsert.Dispose(); _load.Dispose();
    }
}
