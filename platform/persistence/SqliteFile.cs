using Microsoft.Data.Sqlite;

namespace Larkmoor.Platform;

/// <summary>
/// Opens one of our SQLite files (preferences, analytics outbox) in a crash-safe mode and checks
/// it. A file that is not a readable database of ours is moved aside with a time stamp, never
/// overwritten, and a fresh one is created in its place. A file that cannot be opened for another
/// reason (permissions, locked by another process, disk error) is left alone: when it can still
/// be read (a read-only data folder) it is opened read-only, otherwise an in-memory database
/// stands in for this run, so the game still runs.
/// </summary>
internal static class SqliteFile
{
    /// <summary>How a file was opened.</summary>
    internal enum OpenMode { Persistent, ReadOnly, InMemory }

    /// <summary>
    /// What a file of ours must hold: the columns of each table, in order, and a reader that runs
    /// over the rows at open (a throw from it counts as damage, so a file that cannot be read is
    /// moved aside instead of stopping the game).
    /// </summary>
    internal sealed record Layout(IReadOnlyList<(string Table, string[] Columns)> Tables, Action<SqliteConnection> Read = null);

    /// <summary>Written into the header of every file we create ("LKMR"); a file without it is not ours.</summary>
    internal const int ApplicationId = 0x4C4B4D52;

    /// <summary>
    /// Opens <paramref name="path"/>. <paramref name="schemaVersion"/> is the user_version of a
    /// current file; <paramref name="createSchema"/> holds the statements that create the tables
    /// (idempotent, run on every open). <paramref name="what"/> names the file in log lines.
    /// </summary>
    internal static SqliteConnection Open(string path, int schemaVersion, string createSchema, Layout layout, string what, out OpenMode mode)
    {
        mode = OpenMode.InMemory;
        try { Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))); }
        catch (Exception ex)
        {
            if (File.Exists(path) && TryOpenReadOnly(path, schemaVersion, layout, what, out var ro)) { mode = OpenMode.ReadOnly; return ro; }
            return OpenInMemory(createSchema, schemaVersion, layout, what, $"{path} cannot be created ({ex.Message})");
        }

        var first = TryOpen(path, schemaVersion, createSchema, layout, out var conn, out var damage, out var failure);
        if (first) { mode = OpenMode.Persistent; return conn; }
        if (failure != null)
        {
            if (File.Exists(path) && TryOpenReadOnly(path, schemaVersion, layout, what, out var ro)) { mode = OpenMode.ReadOnly; return ro; }
            return OpenInMemory(createSchema, schemaVersion, layout, what, $"{path} cannot be opened ({failure})");
        }

        string aside;
        try { aside = MoveAside(path); }
        catch (Exception ex) { return OpenInMemory(createSchema, schemaVersion, layout, what, $"{path} is damaged ({damage}) and cannot be moved aside ({ex.Message})"); }
        Log.Write($"{what} {path} is damaged ({damage}); moved it to {aside} and started a fresh one");

        if (TryOpen(path, schemaVersion, createSchema, layout, out conn, out damage, out failure)) { mode = OpenMode.Persistent; return conn; }
        return OpenInMemory(createSchema, schemaVersion, layout, what, $"{path} cannot be created ({failure ?? damage})");
    }

    /// <summary>
    /// A file that cannot be opened for writing (a read-only folder or file) but can be read: first
    /// as a normal read-only reader (which sees a journal left by a crash), then, when its journal
    /// files can neither be found nor made, as an immutable file (there is then no journal to see).
    /// </summary>
    private static bool TryOpenReadOnly(string path, int schemaVersion, Layout layout, string what, out SqliteConnection conn)
    {
        foreach (bool immutable in new[] { false, true })
        {
            conn = null;
            var c = new SqliteConnection(ReadOnlyConnectionString(path, immutable));
            try
            {
                c.Open();
                Exec(c, "PRAGMA query_only=1;");
                string problem = Check(c, schemaVersion, layout);
                if (problem == null)
                {
                    Log.Write($"{what} {path} is read-only: it is loaded, but nothing will be saved in this run");
                    conn = c;
                    return true;
                }
                c.Dispose();
                return false; // damaged, and it cannot be moved aside from a read-only folder either
            }
            catch (Exception ex) when (ex is SqliteException or InvalidCastException or FormatException or InvalidOperationException)
            {
                c.Dispose();
            }
        }
        conn = null;
        return false;
    }

    private static string ReadOnlyConnectionString(string path, bool immutable)
    {
        if (!immutable) return new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        var uri = new Uri(Path.GetFullPath(path)).AbsoluteUri + "?immutable=1";
        return new SqliteConnectionStringBuilder { DataSource = uri, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
    }

    internal static string ConnectionString(string path) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        // Without pooling, Dispose really closes the file: it can be moved aside and reopened.
        Pooling = false,
        DefaultTimeout = 5,
    }.ToString();

    /// <summary>
    /// WAL journal with synchronous=FULL: a commit is one append to the log plus an fsync, and a
    /// process killed at any moment (or a power cut) leaves either the previous or the new commit.
    /// busy_timeout lets the analytics sender's connection wait for the game's and vice versa.
    /// </summary>
    internal static void ApplyPragmas(SqliteConnection c)
    {
        Exec(c, "PRAGMA busy_timeout=5000;");
        Exec(c, "PRAGMA journal_mode=WAL;");
        Exec(c, "PRAGMA synchronous=FULL;");
    }

    /// <summary>True when open; false with <paramref name="damage"/> when the file is not a usable store,
    /// false with <paramref name="failure"/> when it could not be opened for another reason.</summary>
    private static bool TryOpen(string path, int schemaVersion, string createSchema, Layout layout, out SqliteConnection conn, out string damage, out string failure)
    {
        conn = null; damage = null; failure = null;
        var c = new SqliteConnection(ConnectionString(path));
        try
        {
            c.Open();
            ApplyPragmas(c);
            var check = Scalar(c, "PRAGMA quick_check;") as string;
            if (check != "ok") { damage = "integrity check: " + check; c.Dispose(); return false; }

            long appId = Convert.ToInt64(Scalar(c, "PRAGMA application_id;"));
            long version = Convert.ToInt64(Scalar(c, "PRAGMA user_version;"));
            long tables = Convert.ToInt64(Scalar(c, "SELECT count(*) FROM sqlite_master;"));
            if ((appId == 0 || appId == ApplicationId) && version == 0 && tables == 0)
            {
                // A new (or empty) file: make it ours, in one transaction so that a kill leaves
                // either an empty file or a complete one.
                Exec(c, $"BEGIN IMMEDIATE; PRAGMA application_id={ApplicationId}; PRAGMA user_version={schemaVersion}; {createSchema} COMMIT;");
            }
            else if (appId != ApplicationId) { damage = "not a Larkmoor file"; c.Dispose(); return false; }
            else if (version != schemaVersion) { damage = $"unknown format version {version}"; c.Dispose(); return false; }
            else Exec(c, createSchema);
            damage = CheckLayout(c, layout);
            if (damage != null) { c.Dispose(); return false; }
            conn = c;
            return true;
        }
        catch (SqliteException ex) when (IsDamage(ex.SqliteErrorCode))
        {
            damage = Reason(ex);
            c.Dispose();
            return false;
        }
        catch (Exception ex) when (ex is InvalidCastException or FormatException || (ex is SqliteException se && se.SqliteErrorCode == 1))
        {
            // SQLITE_ERROR while reading our own tables ("no such column") or a value of the wrong
            // kind: the file is ours by its header but not readable as ours.
            damage = "unreadable content: " + (ex is SqliteException s1 ? Reason(s1) : ex.Message);
            c.Dispose();
            return false;
        }
        catch (Exception ex)
        {
            failure = ex is SqliteException se ? Reason(se) : ex.Message;
            c.Dispose();
            return false;
        }
    }

    /// <summary>The checks of an existing file opened read-only: null when it is a current file of ours.</summary>
    private static string Check(SqliteConnection c, int schemaVersion, Layout layout)
    {
        if (Scalar(c, "PRAGMA quick_check;") as string != "ok") return "integrity check failed";
        if (Convert.ToInt64(Scalar(c, "PRAGMA application_id;")) != ApplicationId) return "not a Larkmoor file";
        if (Convert.ToInt64(Scalar(c, "PRAGMA user_version;")) != schemaVersion) return "unknown format version";
        return CheckLayout(c, layout);
    }

    /// <summary>Null when every table has exactly the expected columns and the rows read; else what is wrong.</summary>
    private static string CheckLayout(SqliteConnection c, Layout layout)
    {
        if (layout == null) return null;
        foreach (var (table, columns) in layout.Tables)
        {
            var found = new List<string>();
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "SELECT name FROM pragma_table_info($t) ORDER BY cid;";
                cmd.Parameters.AddWithValue("$t", table);
                using var r = cmd.ExecuteReader();
                while (r.Read()) found.Add(r.IsDBNull(0) ? "" : r.GetString(0));
            }
            if (!found.SequenceEqual(columns, StringComparer.OrdinalIgnoreCase))
                return $"table {table} has the columns ({string.Join(", ", found)}), not ({string.Join(", ", columns)})";
        }
        layout.Read?.Invoke(c);
        return null;
    }

    // SQLITE_CORRUPT and SQLITE_NOTADB; other errors (locked, read-only, I/O) say nothing about the file.
    private static bool IsDamage(int code) => code is 11 or 26;

    private static string Reason(SqliteException ex) => $"SQLite error {ex.SqliteErrorCode}: {ex.Message.Split('\'').ElementAtOrDefault(1) ?? ex.Message}";

    /// <summary>Moves the file and its journal files to "name.damaged-yyyyMMdd-HHmmss" (UTC), never over an existing file.</summary>
    internal static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string dest = $"{path}.damaged-{stamp}";
        for (int n = 1; File.Exists(dest) || File.Exists(dest + "-wal"); n++) dest = $"{path}.damaged-{stamp}-{n}";
        File.Move(path, dest);
        // The journal files belong to the damaged file: keep them beside it so it can be examined as it was.
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, dest + suffix);
        return dest;
    }

    internal static SqliteConnection OpenInMemory(string createSchema, int schemaVersion, Layout layout, string what, string why)
    {
        Log.Write($"{what} {why}; nothing will be kept after this run");
        var c = new SqliteConnection("Data Source=:memory:");
        c.Open();
        Exec(c, createSchema);
        layout?.Read?.Invoke(c);
        return c;
    }

    internal static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    internal static object Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
