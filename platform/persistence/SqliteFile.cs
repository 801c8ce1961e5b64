using Microsoft.Data.Sqlite;

namespace Larkmoor.Platform;

/// <summary>
/// Opens one of our SQLite files (preferences, analytics outbox) in a crash-safe mode and checks
/// it. A file that is not a readable database of ours is moved aside with a time stamp, never
/// overwritten (and never written to before it is known to be ours), and a fresh one is created
/// in its place. A file that cannot be opened for another
/// reason (permissions, locked by another process, disk error) is left alone: when it can still
/// be read (a read-only data folder) it is opened read-only, otherwise an in-memory database
/// stands in for this run, so the game still runs.
/// </summary>
internal static class SqliteFile
{
    /// <summary>How a file was opened.</summary>
    internal enum OpenMode { Persistent, ReadOnly, InMemory }

    /// <summary>Why nothing is kept: the disk is full, or the file or folder cannot be written.</summary>
    internal const string DiskFull = "the disk is full", ReadOnlyFolder = "the data folder is read-only", Unusable = "the data folder cannot be used";

    /// <summary>
    /// What a file of ours must hold: the columns of each table, in order, and a reader that runs
    /// over the rows at open (a throw from it counts as damage, so a file that cannot be read is
    /// moved aside instead of stopping the game). <paramref name="ApplicationId"/> is written into the header of every file of this kind we
    /// create, so each kind of file tells itself from the others; a file with another id is not
    /// ours. Files made before the kinds had ids of their own carry <see cref="SharedApplicationId"/>:
    /// such a file is ours when it holds the first table of the layout and no table outside it.
    /// </summary>
    internal sealed record Layout(IReadOnlyList<(string Table, string[] Columns)> Tables, Action<SqliteConnection> Read = null, int ApplicationId = SharedApplicationId);

    /// <summary>The id that every file of ours carried before each kind had its own ("LKMR"); still the preference store's.</summary>
    internal const int SharedApplicationId = 0x4C4B4D52;

    /// <summary>What a file was found to be by a look that writes nothing.</summary>
    private enum Verdict { New, Ours, Foreign, Unreadable }

    /// <summary>The result of <see cref="Open"/>: the connection, how it was opened, why nothing is kept (null when it is), and where a damaged file was moved.</summary>
    internal sealed record Opened(SqliteConnection Db, OpenMode Mode, string NotKeptBecause, string MovedAside);

    /// <summary>
    /// Opens <paramref name="path"/>. <paramref name="schemaVersion"/> is the user_version of a
    /// current file; <paramref name="createSchema"/> holds the statements that create the tables
    /// (idempotent, run on every open of a file of ours). <paramref name="what"/> names the file in
    /// log lines. An existing file is first looked at read-only: nothing is written to it (no
    /// journal mode, no schema) until it is known to be ours, so another program's file is moved
    /// aside exactly as it was.
    /// </summary>
    internal static Opened Open(string path, int schemaVersion, string createSchema, Layout layout, string what)
    {
        try { Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))); }
        catch (Exception ex)
        {
            if (File.Exists(path) && TryOpenReadOnly(path, schemaVersion, layout, what, ReadOnlyFolder, out var ro)) return new(ro, OpenMode.ReadOnly, ReadOnlyFolder, null);
            return InMemory(createSchema, schemaVersion, layout, what, $"{path} cannot be created ({ex.Message})", path);
        }

        var verdict = Look(path, schemaVersion, layout, out string problem);
        if (verdict == Verdict.Unreadable)
        {
            string why = WhyNotWritable(path, null);
            if (TryOpenReadOnly(path, schemaVersion, layout, what, why, out var ro)) return new(ro, OpenMode.ReadOnly, why, null);
            return InMemory(createSchema, schemaVersion, layout, what, $"{path} cannot be opened ({problem})", path);
        }
        string aside = null;
        if (verdict == Verdict.Foreign)
        {
            try { aside = MoveAside(path); }
            catch (Exception ex) { return InMemory(createSchema, schemaVersion, layout, what, $"{path} is damaged ({problem}) and cannot be moved aside ({ex.Message})", path); }
            Log.Write($"{what} {path} is damaged ({problem}); moved it to {aside} and started a fresh one");
        }

        var first = TryOpen(path, schemaVersion, createSchema, layout, out var conn, out var damage, out var failure, out var failureCode);
        if (first) return new(conn, OpenMode.Persistent, null, aside);
        if (failure != null)
        {
            // A disk error may pass (one failed write or sync): one more try before the run goes without the file.
            string firstFailure = failure;
            Thread.Sleep(50);
            if (TryOpen(path, schemaVersion, createSchema, layout, out conn, out damage, out failure, out failureCode))
            {
                Log.Write($"{what} {path} could not be opened at first ({firstFailure}); it opened at the second try");
                return new(conn, OpenMode.Persistent, null, aside);
            }
        }
        if (failure != null)
        {
            string why = WhyNotWritable(path, failureCode);
            if (File.Exists(path) && TryOpenReadOnly(path, schemaVersion, layout, what, why, out var ro)) return new(ro, OpenMode.ReadOnly, why, aside);
            return InMemory(createSchema, schemaVersion, layout, what, $"{path} cannot be opened ({failure})", path, aside);
        }

        // Ours by its header and tables, but its content cannot be read as ours.
        try { aside = MoveAside(path); }
        catch (Exception ex) { return InMemory(createSchema, schemaVersion, layout, what, $"{path} is damaged ({damage}) and cannot be moved aside ({ex.Message})", path); }
        Log.Write($"{what} {path} is damaged ({damage}); moved it to {aside} and started a fresh one");

        if (TryOpen(path, schemaVersion, createSchema, layout, out conn, out damage, out failure, out failureCode)) return new(conn, OpenMode.Persistent, null, aside);
        return InMemory(createSchema, schemaVersion, layout, what, $"{path} cannot be created ({failure ?? damage})", path, aside);
    }

    private static Opened InMemory(string createSchema, int schemaVersion, Layout layout, string what, string why, string path, string aside = null)
    {
        var db = OpenInMemory(createSchema, schemaVersion, layout, what, why);
        string reason = WhyNotWritable(path, null);
        return new(db, OpenMode.InMemory, reason == DiskFull || !CanWriteIn(Path.GetDirectoryName(Path.GetFullPath(path))) ? reason : Unusable, aside);
    }

    private static bool CanWriteIn(string dir)
    {
        try
        {
            var probe = Path.Combine(dir, $".probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
    }

    /// <summary>Why a file cannot be written: a full disk (SQLITE_FULL, or next to no free space left), else a read-only folder.</summary>
    private static string WhyNotWritable(string path, int? sqliteCode)
    {
        if (sqliteCode == 13) return DiskFull;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (Directory.Exists(dir) && new DriveInfo(dir).AvailableFreeSpace < 256 * 1024) return DiskFull;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        return ReadOnlyFolder;
    }

    /// <summary>
    /// Decides what an existing file is without writing to it: first from its 100-byte header
    /// (when no write-ahead log beside it holds newer pages), then through a read-only connection.
    /// </summary>
    private static Verdict Look(string path, int schemaVersion, Layout layout, out string problem)
    {
        problem = null;
        byte[] header = new byte[100];
        int got;
        try
        {
            if (!File.Exists(path)) return Verdict.New;
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (f.Length == 0) return Verdict.New;
            got = f.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; return Verdict.Unreadable; }
        if (got < 100 || !header.AsSpan(0, 16).SequenceEqual("SQLite format 3\0"u8)) { problem = "not an SQLite database"; return Verdict.Foreign; }

        var wal = new FileInfo(path + "-wal");
        int headerId = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(68));
        if (!wal.Exists || wal.Length == 0)
        {
            // The header is the file's last word: nothing waits in a log to be copied back.
            int appId = headerId;
            int schemaCookie = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(40));
            if (appId == 0 && schemaCookie == 0) return Verdict.New; // an empty database
            if (appId != layout.ApplicationId && appId != SharedApplicationId) { problem = "not a Larkmoor file"; return Verdict.Foreign; }
            if (appId == 0) { problem = "another program's tables"; return Verdict.Foreign; }
        }

        // With no log beside it the file alone holds everything, and is read as unchanging: a
        // reader of a file in WAL mode would otherwise make a log and an index beside it.
        var c = new SqliteConnection(ReadOnlyConnectionString(path, immutable: !wal.Exists || wal.Length == 0));
        try
        {
            c.Open();
            if (Scalar(c, "PRAGMA quick_check;") as string != "ok") { problem = "integrity check failed"; return Verdict.Foreign; }
            long appId = Convert.ToInt64(Scalar(c, "PRAGMA application_id;"));
            long version = Convert.ToInt64(Scalar(c, "PRAGMA user_version;"));
            var tables = new List<string>();
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%';";
                using var r = cmd.ExecuteReader();
                while (r.Read()) tables.Add(r.GetValue(0) as string ?? "");
            }
            if (appId == 0 && version == 0 && tables.Count == 0) return Verdict.New;
            bool ownTables = tables.Count == 0 || (tables.Contains(layout.Tables[0].Table, StringComparer.OrdinalIgnoreCase)
                && tables.All(t => layout.Tables.Any(l => string.Equals(l.Table, t, StringComparison.OrdinalIgnoreCase))));
            if (appId != layout.ApplicationId && !(appId == SharedApplicationId && ownTables)) { problem = "not a Larkmoor file of this kind"; return Verdict.Foreign; }
            if (version != schemaVersion) { problem = $"unknown format version {version}"; return Verdict.Foreign; }
            if (!ownTables) { problem = $"tables ({string.Join(", ", tables)}) that are not all its own"; return Verdict.Foreign; }
            return Verdict.Ours;
        }
        catch (SqliteException ex) when (IsDamage(ex.SqliteErrorCode)) { problem = Reason(ex); return Verdict.Foreign; }
        catch (Exception ex) when (ex is SqliteException or InvalidCastException or FormatException or InvalidOperationException or IOException)
        {
            problem = ex is SqliteException se ? Reason(se) : ex.Message;
            // A log left by a killed game may need a recovery that only a writer can make: a file
            // whose header is ours (or still blank, its first commit in the log) goes on to the
            // writer's open, which checks everything again.
            if (wal.Exists && wal.Length > 0 && (headerId == 0 || headerId == layout.ApplicationId || headerId == SharedApplicationId)) return Verdict.Ours;
            return Verdict.Unreadable;
        }
        finally { c.Dispose(); }
    }

    /// <summary>
    /// A file that cannot be opened for writing (a read-only folder or file) but can be read: first
    /// as a normal read-only reader (which sees a journal left by a crash), then, when its journal
    /// files can neither be found nor made, as an immutable file (there is then no journal to see).
    /// </summary>
    private static bool TryOpenReadOnly(string path, int schemaVersion, Layout layout, string what, string why, out SqliteConnection conn)
    {
        foreach (bool immutable in new[] { false, true })
        {
            conn = null;
            var c = new SqliteConnection(ReadOnlyConnectionString(path, immutable));
            try
            {
                c.Open();
                Exec(c, "PRAGMA query_only=1;");
                string problem = Check(c, schemaVersion, layout, allowShared: true);
                if (problem == null)
                {
                    Log.Write(why == DiskFull
                        ? $"{what} {path} cannot be written: the disk is full; it is loaded, but nothing will be saved in this run"
                        : $"{what} {path} is read-only: it is loaded, but nothing will be saved in this run");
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
    private static bool TryOpen(string path, int schemaVersion, string createSchema, Layout layout, out SqliteConnection conn, out string damage, out string failure, out int? failureCode)
    {
        conn = null; damage = null; failure = null; failureCode = null;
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
            int own = layout.ApplicationId;
            if ((appId == 0 || appId == own) && version == 0 && tables == 0)
            {
                // A new (or empty) file: make it ours, in one transaction so that a kill leaves
                // either an empty file or a complete one.
                Exec(c, $"BEGIN IMMEDIATE; PRAGMA application_id={own}; PRAGMA user_version={schemaVersion}; {createSchema} COMMIT;");
            }
            else if (appId != own && appId != SharedApplicationId) { damage = "not a Larkmoor file"; c.Dispose(); return false; }
            else if (version != schemaVersion) { damage = $"unknown format version {version}"; c.Dispose(); return false; }
            else if (appId != own)
            {
                // A file of ours from before each kind had its own id (its tables were checked): it takes its kind's id now.
                Exec(c, $"BEGIN IMMEDIATE; PRAGMA application_id={own}; {createSchema} COMMIT;");
            }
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
            if (ex is SqliteException code) failureCode = code.SqliteErrorCode;
            c.Dispose();
            return false;
        }
    }

    /// <summary>The checks of an existing file opened read-only: null when it is a current file of ours.</summary>
    private static string Check(SqliteConnection c, int schemaVersion, Layout layout, bool allowShared)
    {
        if (Scalar(c, "PRAGMA quick_check;") as string != "ok") return "integrity check failed";
        long appId = Convert.ToInt64(Scalar(c, "PRAGMA application_id;"));
        if (appId != layout.ApplicationId && !(allowShared && appId == SharedApplicationId)) return "not a Larkmoor file";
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

    /// <summary>
    /// Closes a file of ours after folding its write-ahead log back into it. Closing does that
    /// too, but says nothing when it fails (a full disk): then the log beside the file keeps every
    /// commit and the next open reads it, and a log line says so.
    /// </summary>
    internal static void Close(SqliteConnection c, string what, string path)
    {
        try { if (c.DataSource != ":memory:" && c.State == System.Data.ConnectionState.Open) Exec(c, "PRAGMA wal_checkpoint(TRUNCATE);"); }
        catch (SqliteException ex) when (ex.SqliteErrorCode != 5 && ex.SqliteErrorCode != 6) // busy or locked: another reader; the close folds it later
        {
            Log.Write($"{what} {path} could not fold its log back into the file at close ({Reason(ex)}); the log beside it keeps every commit");
        }
        c.Dispose();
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
