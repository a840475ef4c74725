using System.Buffers.Binary;
using System.Text;
using Microsoft.Data.Sqlite;

namespace LocalCloud.Hosting;

/// <summary>
/// Start-up check of the SQLite file. A file SQLite cannot open, or whose quick check fails, is moved aside under a
/// timestamped name (with its -wal and -shm files); the storage then starts on a fresh file and the readable rows of
/// every table are copied into it from a scratch copy of the damaged one.
/// </summary>
internal static class StorageRecovery
{
    const int SqliteCorrupt = 11, SqliteNotADatabase = 26;
    static readonly string[] Companions = ["-wal", "-shm"];

    /// <summary>Why the file at <paramref name="path"/> is damaged, or null when it opens and checks clean (or is absent).</summary>
    public static string? Check(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            using var c = Open(path);
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA quick_check;";
            using var r = cmd.ExecuteReader();
            var found = new List<string>();
            while (found.Count < 3 && r.Read()) found.Add(r.GetString(0));
            if (found is ["ok"]) return null;
            // One log line: the check's first findings, without its line breaks.
            return found.Count == 0 ? "no answer from the integrity check" : string.Join("; ", found).ReplaceLineEndings(" ");
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            return e.Message;
        }
    }

    public static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    /// <summary>Moves the damaged file and its companions aside; returns the new name of the main file.</summary>
    public static string MoveAside(string path, DateTime nowUtc)
    {
        var dir = Path.GetDirectoryName(path)!;
        var stem = Path.GetFileNameWithoutExtension(path);
        var stamp = nowUtc.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var aside = Path.Combine(dir, $"{stem}-damaged-{stamp}{Path.GetExtension(path)}");
        for (var n = 2; File.Exists(aside); n++) aside = Path.Combine(dir, $"{stem}-damaged-{stamp}-{n}{Path.GetExtension(path)}");
        // Companions keep the SQLite naming, so the moved file still opens with its write-ahead log.
        foreach (var suffix in Companions)
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        File.Move(path, aside);
        return aside;
    }

    /// <summary>
    /// Copies every readable row of <paramref name="damaged"/> into the same-named tables of <paramref name="fresh"/>,
    /// working on a scratch copy so the moved-aside file stays as it was found. Returns the rows recovered per table.
    /// </summary>
    public static Dictionary<string, int> Salvage(string damaged, SqliteConnection fresh)
    {
        var counts = new Dictionary<string, int>();
        foreach (var table in Tables(fresh)) counts[table] = 0;
        var scratch = damaged + ".salvage";
        try
        {
            File.Copy(damaged, scratch, overwrite: true);
            foreach (var suffix in Companions)
                if (File.Exists(damaged + suffix)) File.Copy(damaged + suffix, scratch + suffix, overwrite: true);
            using var source = OpenReadable(scratch);
            if (source is null) return counts;
            var sourceTables = SafeTables(source);
            foreach (var table in counts.Keys.ToList())
                if (sourceTables.Contains(table)) counts[table] = CopyTable(source, fresh, table);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            // Whatever was copied so far stays; the rest is in the moved-aside file.
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            foreach (var f in new[] { scratch, scratch + "-wal", scratch + "-shm", scratch + "-journal" })
                try { File.Delete(f); } catch (IOException) { }
        }
        return counts;
    }

    static SqliteConnection Open(string path)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    /// <summary>Opens the scratch copy; a destroyed header is rebuilt for each likely page size until the schema reads.</summary>
    static SqliteConnection? OpenReadable(string scratch)
    {
        var c = TryOpenWithSchema(scratch);
        if (c is not null) return c;
        foreach (var pageSize in new[] { 4096, 1024, 2048, 8192, 16384, 32768, 65536, 512 })
        {
            RewriteHeader(scratch, pageSize);
            c = TryOpenWithSchema(scratch);
            if (c is not null) return c;
        }
        return null;
    }

    static SqliteConnection? TryOpenWithSchema(string path)
    {
        SqliteConnection? c = null;
        try
        {
            c = Open(path);
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT count(*) FROM sqlite_schema;";
            cmd.ExecuteScalar();
            return c;
        }
        catch (SqliteException)
        {
            c?.Dispose();
            return null;
        }
    }

    // The 100-byte database header, as SQLite's file format documents it; page 1's schema table follows it untouched.
    static void RewriteHeader(string path, int pageSize)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
        var header = new byte[100];
        Encoding.ASCII.GetBytes("SQLite format 3\0").CopyTo(header, 0);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(16), (ushort)(pageSize == 65536 ? 1 : pageSize));
        header[18] = 1; header[19] = 1; // rollback journal: a write-ahead log of another page size would not apply
        header[21] = 64; header[22] = 32; header[23] = 32;
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(24), 1); // change counter
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(28), (uint)(f.Length / pageSize));
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(40), 1); // schema cookie
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(44), 4); // schema format
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(56), 1); // UTF-8
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(92), 1); // valid for change counter 1
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(96), 3045000);
        f.Write(header);
    }

    static List<string> Tables(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name FROM sqlite_schema WHERE type = 'table' AND name NOT LIKE 'sqlite_%' ORDER BY name;";
        using var r = cmd.ExecuteReader();
        var names = new List<string>();
        while (r.Read()) names.Add(r.GetString(0));
        return names;
    }

    static HashSet<string> SafeTables(SqliteConnection c)
    {
        try { return [.. Tables(c)]; }
        catch (SqliteException) { return []; }
    }

    static List<(string Name, bool Key)> Columns(SqliteConnection c, string table)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT name, pk FROM pragma_table_info({Quote(table, '\'')}) ORDER BY cid;";
        using var r = cmd.ExecuteReader();
        var cols = new List<(string, bool)>();
        while (r.Read()) cols.Add((r.GetString(0), r.GetInt64(1) > 0));
        return cols;
    }

    static string Quote(string name, char q = '"') => q + name.Replace(q.ToString(), new string(q, 2)) + q;

    /// <summary>
    /// Reads the table forwards until a damaged page stops it, then backwards from the far end up to the same place,
    /// so rows on both sides of the damage are kept.
    /// </summary>
    static int CopyTable(SqliteConnection source, SqliteConnection fresh, string table)
    {
        var wanted = Columns(fresh, table);
        List<(string Name, bool Key)> have;
        try { have = Columns(source, table); }
        catch (SqliteException) { return 0; }
        var cols = wanted.Where(w => have.Any(h => h.Name == w.Name)).Select(w => w.Name).ToList();
        if (cols.Count == 0) return 0;
        var rowid = HasRowid(source, table);
        var order = rowid ? "rowid" : string.Join(", ", wanted.Where(w => w.Key).Select(w => Quote(w.Name)).DefaultIfEmpty(Quote(cols[0])));
        var select = $"SELECT {string.Join(", ", cols.Select(c => Quote(c)))} FROM {Quote(table)} ORDER BY {order}";

        using var tx = fresh.BeginTransaction();
        using var insert = fresh.CreateCommand();
        insert.Transaction = tx;
        insert.CommandText = $"INSERT OR IGNORE INTO {Quote(table)} ({string.Join(", ", cols.Select(c => Quote(c)))}) VALUES ({string.Join(", ", cols.Select((_, i) => "$p" + i))});";
        for (var i = 0; i < cols.Count; i++) insert.Parameters.Add(new SqliteParameter("$p" + i, DBNull.Value));
        var copied = 0;
        var stopped = ReadRows(source, select, insert, ref copied);
        if (stopped) ReadRows(source, select.Replace($"ORDER BY {order}", $"ORDER BY {string.Join(", ", order.Split(", ").Select(o => o + " DESC"))}"), insert, ref copied);
        tx.Commit();
        return copied;
    }

    /// <summary>Copies rows until the end (false) or until the damage stops the read (true).</summary>
    static bool ReadRows(SqliteConnection source, string select, SqliteCommand insert, ref int copied)
    {
        try
        {
            using var cmd = source.CreateCommand();
            cmd.CommandText = select;
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                for (var i = 0; i < r.FieldCount; i++) insert.Parameters[i].Value = r.GetValue(i);
                copied += insert.ExecuteNonQuery();
            }
            return false;
        }
        catch (SqliteException)
        {
            return true;
        }
    }

    static bool HasRowid(SqliteConnection c, string table)
    {
        try
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"SELECT rowid FROM {Quote(table)} LIMIT 0;";
            cmd.ExecuteNonQuery();
            return true;
        }
        catch (SqliteException) { return false; }
    }
}
