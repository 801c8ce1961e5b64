using Microsoft.Data.Sqlite;

namespace Larkmoor.Platform;

/// <summary>
/// The preference store on disk: one SQLite file per user with one row per key (key, type, value).
/// Values are read from memory; writes change memory and are committed by <see cref="Save"/> in one
/// transaction, so the file always holds the state of some Save and a process killed at any moment
/// opens with either the old or the new values. Dispose saves what is still pending.
/// A save that fails (disk full, file gone) keeps its changes pending for the next one and is
/// logged once per kind of failure, not once per try; the first save that works again says so.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    public const string FileName = "prefs.db";
    private const int SchemaVersion = 1;
    private const string Schema =
        "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value);";

    private enum Kind { String, Int, Float }
    private readonly record struct Entry(Kind Kind, object Value);

    private readonly SqliteConnection _db;
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    // Changes since the last Save: keys to write (or delete, when no longer in _values), and whether
    // everything was deleted first.
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private bool _clearAll;
    private bool _disposed;
    private readonly HashSet<string> _loggedFailures = new(StringComparer.Ordinal);
    // Saved but not yet committed; with a background writer, shared with its thread under the lock.
    private readonly object _pendingLock = new();
    private Batch _pending;
    private bool _committing;
    private Thread _writer;
    private volatile bool _stopWriter;
    private readonly AutoResetEvent _wake = new(false);
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _messages = new();

    /// <summary>The file this store keeps its values in.</summary>
    public string FilePath { get; }

    /// <summary>False when nothing written in this run will be kept: the file could not be opened
    /// (values live only in memory) or could only be read (<see cref="IsReadOnly"/>).</summary>
    public bool IsPersistent { get; }

    /// <summary>True when the file was loaded but cannot be written (a read-only data folder).</summary>
    public bool IsReadOnly { get; }

    /// <summary>Opens (or creates) the store file at <paramref name="filePath"/>.</summary>
    public SqlitePreferenceStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        var layout = new SqliteFile.Layout(new[] { ("prefs", new[] { "key", "type", "value" }) }, Load, SqliteFile.SharedApplicationId);
        var opened = SqliteFile.Open(FilePath, SchemaVersion, Schema, layout, "Preference store");
        _db = opened.Db;
        IsPersistent = opened.Mode == SqliteFile.OpenMode.Persistent;
        IsReadOnly = opened.Mode == SqliteFile.OpenMode.ReadOnly;
        NotSavedBecause = opened.NotKeptBecause;
        if (opened.MovedAside != null)
            Notice = $"Saved progress could not be read; a new game starts, the old file is kept as {Path.GetFileName(opened.MovedAside)}";
        else if (_ignoredValues > 0)
            Notice = $"Some saved progress could not be read ({_ignoredValues} values); they start afresh (see the log)";
    }

    /// <summary>Why nothing written in this run is kept ("the disk is full", "the data folder is read-only"); null when it is.</summary>
    public string NotSavedBecause { get; }

    /// <summary>What the player should hear once about the stored progress (it was moved aside or partly unreadable); null when nothing.</summary>
    public string Notice { get; }

    private int _ignoredValues;

    /// <summary>Opens the store "prefs.db" in the given data folder (see <see cref="DataFolder.Resolve"/>).</summary>
    public static SqlitePreferenceStore OpenIn(string dataFolder) => new(Path.Combine(dataFolder, FileName));

    /// <summary>Reads every row into memory (at open, inside the file's checks: a throw here means the file is damaged).</summary>
    private void Load(SqliteConnection db)
    {
        _values.Clear();
        _ignoredValues = 0;
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT key, type, value FROM prefs;";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0) || r.IsDBNull(1) || r.GetValue(0) is not string key || r.GetValue(1) is not string type)
            {
                Log.Write("Preference store has a row without a key or type; ignoring it");
                _ignoredValues++;
                continue;
            }
            object raw = r.IsDBNull(2) ? null : r.GetValue(2);
            Entry? e = type switch
            {
                "string" when raw is string s => new Entry(Kind.String, s),
                "int" when raw is long l && l >= int.MinValue && l <= int.MaxValue => new Entry(Kind.Int, (int)l),
                "float" when raw is double d => new Entry(Kind.Float, (float)d),
                "float" when raw is long l => new Entry(Kind.Float, (float)l),
                // SQLite keeps no NaN: it stores NULL for it.
                "float" when raw == null => new Entry(Kind.Float, float.NaN),
                _ => null,
            };
            if (e.HasValue) _values[key] = e.Value;
            else
            {
                Log.Write($"Preference \"{key}\" has an unreadable value of type {type}; ignoring it");
                _ignoredValues++;
            }
        }
    }

    // ------------------------------------------------------------------ reading

    public bool HasKey(string key) => key != null && _values.ContainsKey(key);

    public IReadOnlyCollection<string> Keys => _values.Keys.ToArray();

    public object GetValue(string key) => key != null && _values.TryGetValue(key, out var e) ? e.Value : null;

    public string GetString(string key, string defaultValue = "") => Get(key, Kind.String, defaultValue);
    public int GetInt(string key, int defaultValue = 0) => Get(key, Kind.Int, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => Get(key, Kind.Float, defaultValue);

    private T Get<T>(string key, Kind kind, T defaultValue)
    {
        if (key == null || !_values.TryGetValue(key, out var e)) return defaultValue;
        if (e.Kind == kind) return (T)e.Value;
        Log.Write($"Preference \"{key}\" is stored as {Name(e.Kind)}, not {Name(kind)}; reading the default");
        return defaultValue;
    }

    private static string Name(Kind k) => k switch { Kind.String => "string", Kind.Int => "int", _ => "float" };

    // ------------------------------------------------------------------ writing

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, value ?? ""));
    // Numbers are compared before they are boxed: the periodic save writes the same ones again and again.
    public void SetInt(string key, int value)
    {
        if (key != null && _values.TryGetValue(key, out var old) && old.Kind == Kind.Int && old.Value is int i && i == value) return;
        Set(key, new Entry(Kind.Int, value));
    }

    public void SetFloat(string key, float value)
    {
        if (key != null && _values.TryGetValue(key, out var old) && old.Kind == Kind.Float && old.Value is float f && f.Equals(value)) return;
        Set(key, new Entry(Kind.Float, value));
    }

    private void Set(string key, Entry e)
    {
        if (key == null) return;
        // Writing the value a key already holds changes nothing, so a periodic save of an unchanged
        // state does not touch the file.
        if (_values.TryGetValue(key, out var old) && old.Kind == e.Kind && Equals(old.Value, e.Value)) return;
        _values[key] = e;
        _dirty.Add(key);
    }

    public void DeleteKey(string key)
    {
        if (key == null || !_values.Remove(key)) return;
        _dirty.Add(key);
    }

    public void DeleteAll()
    {
        _values.Clear();
        _dirty.Clear();
        _clearAll = true;
    }

    /// <summary>
    /// Commits every change since the last Save in one transaction. When the commit fails (disk
    /// full, file gone, locked by another program) the changes stay pending, a log line says so,
    /// and the next try commits them together with whatever changed since. With
    /// <see cref="CommitInBackground"/> the commit runs on the store's own thread and Save returns
    /// at once; otherwise it runs here.
    /// </summary>
    public void Save()
    {
        FlushMessages();
        if (_disposed || IsReadOnly) return; // a read-only file was said once when it was opened
        lock (_pendingLock)
        {
            if (_dirty.Count == 0 && !_clearAll && _pending == null) return;
            if (_dirty.Count > 0 || _clearAll)
            {
                var batch = new Batch { ClearAll = _clearAll };
                foreach (var key in _dirty) batch.Changes[key] = _values.TryGetValue(key, out var e) ? e : null;
                _dirty.Clear();
                _clearAll = false;
                _pending = _pending == null ? batch : _pending.Then(batch);
            }
        }
        if (_writer != null) _wake.Set();
        else
        {
            CommitPending();
            FlushMessages();
        }
    }

    /// <summary>
    /// Moves every commit off the calling thread: a file locked by another program (or a slow
    /// disk) then never holds up a frame. Writes are retried every <see cref="RetryInterval"/>
    /// until they land, and <see cref="Dispose"/> waits for them a few seconds at most.
    /// </summary>
    public void CommitInBackground()
    {
        if (_writer != null || _disposed || IsReadOnly) return;
        // Each try gives up within about a second, so a quit never waits on a lock for long.
        SqliteFile.Exec(_db, $"PRAGMA busy_timeout={BusyTimeoutMs};");
        _db.DefaultTimeout = 1;
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "Preference store writer" };
        _writer.Start();
    }

    /// <summary>How long a background commit lets another program's lock hold it per try.</summary>
    internal const int BusyTimeoutMs = 250;
    /// <summary>Seconds between two tries of a background commit that failed.</summary>
    internal static readonly TimeSpan RetryInterval = TimeSpan.FromSeconds(1);
    /// <summary>How long <see cref="Dispose"/> waits for background commits before it gives up on them.</summary>
    internal static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(3);

    /// <summary>True when every Save so far has been committed (waits up to <paramref name="timeout"/>).</summary>
    public bool WaitForCommits(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            lock (_pendingLock) if (_pending == null && !_committing) break;
            if (DateTime.UtcNow >= until) { FlushMessages(); return false; }
            Thread.Sleep(5);
        }
        FlushMessages();
        return true;
    }

    private void WriterLoop()
    {
        bool failing = false;
        while (true)
        {
            _wake.WaitOne(failing ? RetryInterval : Timeout.InfiniteTimeSpan);
            if (_stopWriter) break;
            failing = !CommitPending();
        }
    }

    /// <summary>Commits what is pending; false (with it pending again) when the commit failed.</summary>
    private bool CommitPending()
    {
        Batch batch;
        lock (_pendingLock)
        {
            batch = _pending;
            if (batch == null) return true;
            _pending = null;
            _committing = true;
        }
        bool ok = Commit(batch);
        lock (_pendingLock)
        {
            // Changes saved since this try was taken are newer than the ones it held.
            if (!ok) _pending = _pending == null ? batch : batch.Then(_pending);
            _committing = false;
        }
        return ok;
    }

    private bool Commit(Batch batch)
    {
        try
        {
            using var tx = _db.BeginTransaction();
            if (batch.ClearAll)
            {
                using var del = _db.CreateCommand();
                del.Transaction = tx;
                del.CommandText = "DELETE FROM prefs;";
                del.ExecuteNonQuery();
            }
            using var upsert = _db.CreateCommand();
            upsert.Transaction = tx;
            upsert.CommandText = "INSERT INTO prefs (key, type, value) VALUES ($key, $type, $value) " +
                                 "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value;";
            var uk = upsert.Parameters.Add("$key", SqliteType.Text);
            var ut = upsert.Parameters.Add("$type", SqliteType.Text);
            var uv = upsert.Parameters.Add("$value", SqliteType.Blob);
            using var remove = _db.CreateCommand();
            remove.Transaction = tx;
            remove.CommandText = "DELETE FROM prefs WHERE key = $key;";
            var rk = remove.Parameters.Add("$key", SqliteType.Text);

            foreach (var (key, change) in batch.Changes)
            {
                if (change is Entry e)
                {
                    uk.Value = key;
                    ut.Value = Name(e.Kind);
                    // Each value keeps its own SQLite storage class: TEXT, INTEGER or REAL.
                    (uv.SqliteType, uv.Value) = e.Kind switch
                    {
                        Kind.String => (SqliteType.Text, e.Value),
                        Kind.Int => (SqliteType.Integer, (object)(long)(int)e.Value),
                        // SQLite has no NaN; NULL stands for it.
                        _ => float.IsNaN((float)e.Value) ? (SqliteType.Real, DBNull.Value) : (SqliteType.Real, (object)(double)(float)e.Value),
                    };
                    upsert.ExecuteNonQuery();
                }
                else if (!batch.ClearAll)
                {
                    rk.Value = key;
                    remove.ExecuteNonQuery();
                }
            }
            tx.Commit();
            if (_loggedFailures.Count > 0)
            {
                _loggedFailures.Clear();
                _messages.Enqueue($"Preference store saves to {FilePath} again");
            }
            return true;
        }
        catch (Exception ex) when (ex is SqliteException or IOException or InvalidOperationException)
        {
            string kind = ex is SqliteException se ? "sqlite " + se.SqliteErrorCode : ex.GetType().Name;
            if (_loggedFailures.Add(kind))
                _messages.Enqueue($"Preference store could not save to {FilePath} ({ex.Message}); will keep trying at each save");
            return false;
        }
    }

    /// <summary>Log lines of the commits, written on the caller's thread (the log belongs to the game's thread).</summary>
    private void FlushMessages()
    {
        while (_messages.TryDequeue(out var line)) Log.Write(line);
    }

    /// <summary>The changes of one or more Saves, in the order they were made.</summary>
    private sealed class Batch
    {
        public bool ClearAll;
        /// <summary>Key to its new entry, or null to delete it.</summary>
        public readonly Dictionary<string, Entry?> Changes = new(StringComparer.Ordinal);

        /// <summary>This batch followed by a newer one, as one.</summary>
        public Batch Then(Batch newer)
        {
            if (newer.ClearAll) return newer;
            foreach (var (k, v) in newer.Changes) Changes[k] = v;
            return this;
        }

        public int Count => Changes.Count + (ClearAll ? 1 : 0);
    }

    /// <summary>Caps the file at this many pages (tests: a full disk without filling one).</summary>
    internal void LimitPages(long pages) => SqliteFile.Exec(_db, $"PRAGMA max_page_count={pages};");

    public void Dispose()
    {
        if (_disposed) return;
        Save();
        _disposed = true;
        if (_writer != null)
        {
            bool done = WaitForCommits(QuitWait);
            _stopWriter = true;
            _wake.Set();
            // A try in flight ends within its busy timeout; the connection is only closed after it.
            bool stopped = _writer.Join(TimeSpan.FromSeconds(2));
            if (!done)
            {
                int lost;
                lock (_pendingLock) lost = _pending?.Count ?? 0;
                if (lost > 0)
                    Log.Write($"Preference store gave up saving to {FilePath} after {QuitWait.TotalSeconds:0} s (the file stays locked or cannot be written); {lost} change(s) of this run are not saved");
            }
            if (!stopped) return;
        }
        SqliteFile.Close(_db, "Preference store", FilePath);
    }

    public override string ToString() => $"SqlitePreferenceStore({FilePath}, {_values.Count} keys)";
}
