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
        JsonNode? root = null;
        using var cmd = TreeConnection.CreateCommand();
        cmd.CommandText = "SELECT path, value FROM nodes ORDER BY path";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var rowPath = r.GetString(0);
            JsonNode? value;
            try { value = WriteBody.Normalize(JsonNode.Parse(r.GetString(1)), null, 0, out _); }
            catch (JsonException) { value = null; }
            if (value is null) { log($"Skipped damaged database row at {rowPath}"); continue; }
            var path = rowPath == "" ? Array.Empty<string>() : rowPath[1..].Split('/');
            Json.Set(ref root, path, value);
        }
        return root;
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
    readonly SqliteCommand _deleteRow, _deleteBelow, _upsert;
    SqliteTransaction? _tx;

    public TreeRows(SqliteConnection connection)
    {
        _connection = connection;
        _deleteRow = Storage.Command(connection, "DELETE FROM nodes WHERE path = $p", "$p");
        // Keys never hold '/', so the rows below P are exactly those in [P + "/", P + "0"): '0' follows '/'.
        _deleteBelow = Storage.Command(connection, "DELETE FROM nodes WHERE path > $p || '/' AND path < $p || '0'", "$p");
        _upsert = Storage.Command(connection, "INSERT OR REPLACE INTO nodes (path, value) VALUES ($p, $v)", "$p", "$v");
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
        _deleteRow.Dispose(); _deleteBelow.Dispose(); _upsert.Dispose();
    }
}
