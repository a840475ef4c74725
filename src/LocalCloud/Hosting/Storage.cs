using System.Text.Json.Nodes;
using LocalCloud.Database;
using Microsoft.Data.Sqlite;

namespace LocalCloud.Hosting;

/// <summary>
/// The one SQLite connection of a local cloud: the tree as leaf rows keyed by path, the accounts and the signing key.
/// WAL with synchronous=FULL, so a committed write survives the process being killed right after its answer.
/// Callers serialise access through <see cref="Gate"/>.
/// </summary>
internal sealed class Storage : IDisposable
{
    public readonly object Gate = new();
    public SqliteConnection Connection { get; }
    public string Location { get; }

    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public Storage(string dataDir, Action<string>? log = null)
    {
        string? damagedAside = null;
        if (dataDir == "")
        {
            Location = ":memory:";
            Connection = new SqliteConnection("Data Source=:memory:");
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
            Connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Location, Pooling = false }.ToString());
        }
        Connection.Open();
        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA synchronous=FULL;");
        Execute("""
            CREATE TABLE IF NOT EXISTS nodes (path TEXT PRIMARY KEY, value TEXT NOT NULL) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS meta (name TEXT PRIMARY KEY, value TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS accounts (
                uid TEXT PRIMARY KEY, email TEXT UNIQUE, display_name TEXT, photo_url TEXT, provider TEXT NOT NULL,
                password_hash TEXT, federated_id TEXT UNIQUE, created_ms INTEGER NOT NULL, disabled INTEGER NOT NULL DEFAULT 0);
            CREATE TABLE IF NOT EXISTS refresh_tokens (hash TEXT PRIMARY KEY, uid TEXT NOT NULL, provider TEXT NOT NULL, auth_time INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS idp_tokens (hash TEXT PRIMARY KEY, user_id TEXT NOT NULL, name TEXT, email TEXT);
            """);
        if (damagedAside is not null)
        {
            var counts = StorageRecovery.Salvage(damagedAside, Connection);
            int Count(string table) => counts.GetValueOrDefault(table);
            log?.Invoke($"Recovered {Count("nodes")} nodes and {Count("accounts")} accounts from {damagedAside} into a fresh {Location} " +
                $"({string.Join(", ", counts.Select(kv => $"{kv.Key}: {kv.Value} rows"))})");
        }
        _delete = Command("DELETE FROM nodes WHERE path = $p OR (path > $p || '/' AND path < $p || '0')", "$p");
        _deleteOne = Command("DELETE FROM nodes WHERE path = $p", "$p");
        _insert = Command("INSERT OR REPLACE INTO nodes (path, value) VALUES ($p, $v)", "$p", "$v");
    }

    readonly SqliteCommand _delete, _deleteOne, _insert;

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

    public void Execute(string sql)
    {
        using var cmd = Connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public SqliteCommand Command(string sql, params string[] parameters)
    {
        var cmd = Connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (var p in parameters) cmd.Parameters.Add(new SqliteParameter(p, ""));
        return cmd;
    }

    public static string RowPath(IReadOnlyList<string> path) => path.Count == 0 ? "" : Json.PathText(path);

    /// <summary>Stores the writes of one request in one transaction: all of them or none.</summary>
    public void WriteTree(IReadOnlyList<(string[] Path, JsonNode? Value)> ops)
    {
        using var tx = Connection.BeginTransaction();
        _delete.Transaction = tx; _deleteOne.Transaction = tx; _insert.Transaction = tx;
        try
        {
            foreach (var (path, value) in ops)
            {
                _delete.Parameters[0].Value = RowPath(path);
                _delete.ExecuteNonQuery();
                // A primitive stored at an ancestor is replaced by the object this write creates.
                if (value is not null)
                    for (var i = 0; i < path.Length; i++)
                    {
                        _deleteOne.Parameters[0].Value = RowPath(path[..i]);
                        _deleteOne.ExecuteNonQuery();
                    }
                InsertLeaves(RowPath(path), value);
            }
            tx.Commit();
        }
        finally
        {
            _delete.Transaction = null; _deleteOne.Transaction = null; _insert.Transaction = null;
        }
    }

    void InsertLeaves(string rowPath, JsonNode? value)
    {
        switch (value)
        {
            case null: return;
            case JsonObject o:
                foreach (var kv in o) InsertLeaves(rowPath + "/" + kv.Key, kv.Value);
                return;
            default:
                _insert.Parameters[0].Value = rowPath;
                _insert.Parameters[1].Value = Json.ToText(value);
                _insert.ExecuteNonQuery();
                return;
        }
    }

    /// <summary>Rebuilds the tree from the leaf rows; a damaged row is logged and skipped.</summary>
    public JsonNode? LoadTree(Action<string> log)
    {
        JsonNode? root = null;
        using var cmd = Connection.CreateCommand();
        cmd.CommandText = "SELECT path, value FROM nodes ORDER BY path";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var rowPath = r.GetString(0);
            JsonNode? value;
            try { value = WriteBody.Normalize(JsonNode.Parse(r.GetString(1)), null, 0, out _); }
            catch (System.Text.Json.JsonException) { value = null; }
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
        _delete.Dispose(); _deleteOne.Dispose(); _insert.Dispose();
        Connection.Dispose();
    }
}
