/*
 * Puts a foreign, unreadable or older file where the preference store or the analytics outbox
 * expects its own, or caps the file's size, and checks what opening and saving then do. A test
 * first writes and closes the file, then opens the store or client on it, and last reads the
 * directory and the fixture's log. The order matters, because renames, byte comparisons and
 * reopened stores must see what reached the disk. xUnit builds a new instance of the class, and so
 * a new fixture, for each case.
 */
using Microsoft.Data.Sqlite;

namespace Larkmoor.Tests.Platform;

/// <summary>Store files that carry our header but not our content, a full disk, the log file on a full disk.</summary>
public class StoreRobustnessTests : IDisposable
{
    private readonly StoreFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>Writes a file with the game's header (application id, format version) and the given tables.</summary>
    private static void WriteOurHeader(string path, string sql)
    {
        // Pooling is off so that disposing the connection really closes the file; a pooled handle
        // could stay open and get in the way when the store moves it.
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // The id and version go in ahead of the tables, so a case turns on the layout or rows
            // in sql and not on a missing header.
            cmd.CommandText = $"PRAGMA application_id={0x4C4B4D52}; PRAGMA user_version=1; {sql}";
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// The three layouts differ in kind: the key column has another name, the type column is
    /// missing, or an extra column demands a value. In the first, the old Money of 5 must not turn
    /// up in the fresh store.
    /// </summary>
    [Theory]
    [InlineData("CREATE TABLE prefs (name TEXT, kind TEXT, value); INSERT INTO prefs VALUES ('Money', 'int', 5);")]
    [InlineData("CREATE TABLE prefs (key TEXT, value TEXT);")]
    [InlineData("CREATE TABLE prefs (key TEXT, type TEXT, value, extra NOT NULL);")]
    public void A_store_of_another_table_layout_is_moved_aside_and_a_fresh_one_starts(string sql)
    {
        WriteOurHeader(_f.PrefsPath, sql);
        using (var s = new SqlitePreferenceStore(_f.PrefsPath))
        {
            Assert.True(s.IsPersistent);
            Assert.Empty(s.Keys);
            s.SetInt("Money", 7);
            s.Save();
        }
        Assert.Single(Directory.GetFiles(_f.Dir, "prefs.db.damaged-*"));
        Assert.Contains("damaged", Assert.Single(_f.Logs));
        // The first store is closed by now, so 7 can come only from the file that was saved.
        using var again = new SqlitePreferenceStore(_f.PrefsPath);
        Assert.Equal(7, again.GetInt("Money"));
    }

    /// <summary>
    /// SQLite lets a TEXT primary key be NULL and keeps a blob as a blob in a TEXT column, so the
    /// bad rows really get into the table.
    /// </summary>
    [Theory]
    [InlineData("INSERT INTO prefs VALUES (NULL, 'int', 5);")]
    [InlineData("INSERT INTO prefs VALUES ('Lost', NULL, 5);")]
    [InlineData("INSERT INTO prefs VALUES (x'00ff', 'int', 5);")]
    public void A_row_without_a_usable_key_or_type_is_skipped_and_the_rest_is_read(string badRow)
    {
        WriteOurHeader(_f.PrefsPath, "CREATE TABLE prefs (key TEXT PRIMARY KEY, type TEXT, value); " +
                                     "INSERT INTO prefs VALUES ('Money', 'int', 1250); " + badRow);
        using var s = new SqlitePreferenceStore(_f.PrefsPath);
        Assert.Equal(1250, s.GetInt("Money"));
        Assert.Equal(new[] { "Money" }, s.Keys);
        // A single log line also shows that the file was not reported as damaged: a bad row costs
        // that row and not the store.
        Assert.Contains("without a key or type", Assert.Single(_f.Logs));
    }

    [Fact]
    public void An_outbox_of_another_layout_is_moved_aside_and_events_are_kept_again()
    {
        string path = Path.Combine(_f.Dir, AttributionAnalyticsClient.FileName);
        WriteOurHeader(path, "CREATE TABLE outbox (seq INTEGER PRIMARY KEY, payload TEXT);");
        using (var client = new AttributionAnalyticsClient(_f.Dir, endpoint: ""))
        {
            Assert.True(client.IsPersistent);
            client.TrackEvent(new AnalyticsEvent("q3vb7k"));
            Assert.Equal(1, client.PendingCount);
        }
        Assert.Single(Directory.GetFiles(_f.Dir, "analytics.db.damaged-*"));
        Assert.Contains(_f.Logs, l => l.Contains("Analytics outbox") && l.Contains("damaged"));
        Assert.DoesNotContain(_f.Logs, l => l.Contains("could not be stored"));
    }

    [Fact]
    public void A_full_disk_is_logged_once_per_kind_saves_keep_trying_and_resume_when_space_returns()
    {
        using (var s = new SqlitePreferenceStore(_f.PrefsPath))
        {
            s.SetInt("Money", 1);
            s.Save();
            // The cap is the file's present size in 4096-byte pages plus two: a 12,288-byte file
            // gives 3 + 2 = 5. One 40,000-character value needs about ten pages, so even the first
            // save in the loop has no room.
            s.LimitPages(Convert.ToInt64(new FileInfo(_f.PrefsPath).Length / 4096 + 2));
            for (int i = 0; i < 6; i++)
            {
                s.SetString("Big" + i, new string('x', 40_000));
                s.SetInt("Money", 100 + i);
                s.Save();
            }
            Assert.Contains("could not save", Assert.Single(_f.Logs));
            Assert.Equal(105, s.GetInt("Money")); // the game goes on with its values in memory

            // Nothing is set between raising the cap and saving, so this save can store Big5 and
            // 105 only if the values of the failed saves were still waiting to be written.
            s.LimitPages(1_000_000);
            s.Save();
            Assert.Equal(2, _f.Logs.Count);
            Assert.Contains("again", _f.Logs[1]);
        }
        using var reopened = new SqlitePreferenceStore(_f.PrefsPath);
        Assert.Equal(105, reopened.GetInt("Money"));
        Assert.Equal(40_000, reopened.GetString("Big5").Length);
    }

    /// <summary>Files that are not the store's or the outbox's, each written where one of them belongs.</summary>
    public static TheoryData<string, string> NotOurs => new()
    {
        { "prefs.db", "another program's database" },
        { "prefs.db", "another program's database in WAL mode" },
        { "prefs.db", "an outbox" },
        { "prefs.db", "text" },
        { "analytics.db", "a preference store" },
        { "analytics.db", "another program's database" },
    };

    [Theory, MemberData(nameof(NotOurs))]
    public void A_file_that_is_not_ours_is_moved_aside_exactly_as_it_was_and_a_fresh_one_starts(string name, string kind)
    {
        string path = Path.Combine(_f.Dir, name);
        // The donor files are made in a directory of their own, so their names and side files stay
        // out of the listing checked below, which does not descend into subdirectories.
        string other = Directory.CreateDirectory(Path.Combine(_f.Dir, "elsewhere")).FullName;
        switch (kind)
        {
            case "another program's database":
            case "another program's database in WAL mode":
                using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    // SQLite records WAL mode in the file itself, so it still applies after this
                    // connection closes.
                    cmd.CommandText = (kind.EndsWith("WAL mode") ? "PRAGMA journal_mode=WAL; " : "") +
                                      "CREATE TABLE notes (id INTEGER PRIMARY KEY, body TEXT); INSERT INTO notes (body) VALUES ('keep me');";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "an outbox":
                using (var client = new AttributionAnalyticsClient(other, endpoint: "")) client.TrackEvent(new AnalyticsEvent("q3vb7k"));
                File.Copy(Path.Combine(other, AttributionAnalyticsClient.FileName), path);
                break;
            case "a preference store":
                using (var store = new SqlitePreferenceStore(Path.Combine(other, SqlitePreferenceStore.FileName))) store.SetInt("Money", 1250);
                File.Copy(Path.Combine(other, SqlitePreferenceStore.FileName), path);
                break;
            default:
                File.WriteAllText(path, "just some text, long enough to look like something: " + new string('x', 200));
                break;
        }
        // SQLite folds the -wal file into the database and deletes it when the last connection
        // closes. Were it still here, the bytes read next might not be the whole content.
        Assert.False(File.Exists(path + "-wal"));
        byte[] before = File.ReadAllBytes(path);

        if (name == SqlitePreferenceStore.FileName)
            using (var s = new SqlitePreferenceStore(path)) { Assert.True(s.IsPersistent); Assert.Empty(s.Keys); Assert.NotNull(s.Notice); }
        else
            using (var client = new AttributionAnalyticsClient(_f.Dir, endpoint: "")) { Assert.True(client.IsPersistent); Assert.Equal(0, client.PendingCount); }

        string aside = Assert.Single(Directory.GetFiles(_f.Dir, name + ".damaged-*"));
        Assert.Equal(before, File.ReadAllBytes(aside)); // not one byte changed: no journal mode, no tables added
        // Opening a WAL database normally creates these two files beside it, so inspecting the
        // file must leave neither of them behind under its new name.
        Assert.False(File.Exists(aside + "-wal"));
        Assert.False(File.Exists(aside + "-shm"));
        Assert.Contains(_f.Logs, l => l.Contains("damaged") && l.Contains(aside));
    }

    [Fact]
    public void An_outbox_from_before_it_had_its_own_id_keeps_its_events_and_takes_its_id()
    {
        string path = Path.Combine(_f.Dir, AttributionAnalyticsClient.FileName);
        // The columns fit the outbox while the application id is not its own, so the file is taken
        // over, where the payload layout in the earlier test is moved aside.
        WriteOurHeader(path, "CREATE TABLE outbox (seq INTEGER PRIMARY KEY AUTOINCREMENT, id TEXT NOT NULL UNIQUE, token TEXT NOT NULL, params TEXT NOT NULL, created TEXT NOT NULL); " +
                             "INSERT INTO outbox (id, token, params, created) VALUES ('a1', 'q3vb7k', '{\"level\":\"1\"}', '2026-01-01T00:00:00.000Z');");
        using (var client = new AttributionAnalyticsClient(_f.Dir, endpoint: ""))
        {
            Assert.True(client.IsPersistent);
            Assert.Equal(1, client.PendingCount);
        }
        Assert.Empty(Directory.GetFiles(_f.Dir, "*.damaged-*"));
        using var c = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA application_id;";
        Assert.Equal((long)AttributionAnalyticsClient.OutboxApplicationId, Convert.ToInt64(cmd.ExecuteScalar()));
    }
}
