/*
 * Runs the preference store and the data folder lookup against real files in a temp folder. xUnit
 * builds a new test class object for each test case, so every case gets its own StoreFixture, with
 * an empty folder and an empty log. Tests write through one store, dispose it, then open a second
 * one on the same path, which stands for a restart of the program. Log lines arrive through the
 * fixture's engine and add up over the whole case, so a check for a single line covers every store
 * opened so far.
 */
using Microsoft.Data.Sqlite;

namespace Larkmoor.Tests.Platform;

/// <summary>A fresh folder under the temp folder, removed afterwards; an engine whose log lines are captured.</summary>
internal sealed class StoreFixture : IDisposable
{
    /// <summary>
    /// The GUID gives each fixture a folder of its own, so test classes running in parallel never
    /// meet on the same file.
    /// </summary>
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "larkmoor-test-" + Guid.NewGuid().ToString("N"));
    public Engine Engine { get; } = new();
    public StoreFixture() => Directory.CreateDirectory(Dir);
    public string PrefsPath => Path.Combine(Dir, SqlitePreferenceStore.FileName);
    public IReadOnlyList<string> Logs => Engine.LogCapture.Lines;
    public void Dispose()
    {
        Engine.Dispose();
        // A file still held open makes the delete throw IOException; the folder is then left
        // behind and the test keeps its own result. Other exceptions still surface.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

public class PreferenceStoreTests : IDisposable
{
    private readonly StoreFixture _f = new();
    public void Dispose() => _f.Dispose();

    private SqlitePreferenceStore Open() => new(_f.PrefsPath);

    [Fact]
    public void First_open_creates_an_empty_store_file()
    {
        using (var s = Open())
        {
            Assert.Empty(s.Keys);
            Assert.False(s.HasKey("Money"));
            Assert.Equal(7, s.GetInt("Money", 7));
            Assert.Equal("x", s.GetString("CurrentLevel", "x"));
            Assert.Equal(1.5f, s.GetFloat("Playtime", 1.5f));
            Assert.True(s.IsPersistent);
        }
        Assert.True(File.Exists(_f.PrefsPath));
        // A missing file is the normal first start, not damage, so it must log nothing.
        Assert.Empty(_f.Logs);
    }

    /// <summary>
    /// The rows sit at the edges of each type: empty and non-ASCII text, the int limits, and floats
    /// from the smallest subnormal to infinity. SQLite itself turns a NaN bound as a real into
    /// NULL, so that row fails if the store relies on a plain real column.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "string", "Game Level 2" },
        { "string", "" },
        { "string", "naïve ☕ {\"money\":150,\"isBought\":false}\n'quoted'" },
        { "int", 1250 },
        { "int", int.MinValue },
        { "int", int.MaxValue },
        { "float", 150.25f },
        { "float", -0.1f },
        { "float", float.MaxValue },
        { "float", float.Epsilon },
        { "float", float.PositiveInfinity },
        { "float", float.NaN },
    };

    [Theory, MemberData(nameof(Values))]
    public void Each_type_survives_save_and_reopen_exactly(string type, object value)
    {
        using (var s = Open())
        {
            if (type == "string") s.SetString("k", (string)value);
            else if (type == "int") s.SetInt("k", (int)value);
            else s.SetFloat("k", (float)value);
            s.Save();
        }
        using var r = Open();
        Assert.True(r.HasKey("k"));
        // The defaults differ from every stored value, so a lost value cannot pass as a kept one.
        // The cast to object matters: without it int and float would unify to float, and 1250
        // would come back boxed as 1250f, which is not equal to a boxed int.
        object back = type == "string" ? r.GetString("k", "default") : type == "int" ? (object)r.GetInt("k", -1) : r.GetFloat("k", -1f);
        // Comparing bits demands the very same float, including the exact NaN pattern; Equals
        // would accept any NaN for any other.
        if (type == "float") Assert.Equal(BitConverter.SingleToInt32Bits((float)value), BitConverter.SingleToInt32Bits((float)back));
        else Assert.Equal(value, back);
        Assert.Empty(_f.Logs);
    }

    [Fact]
    public void Writes_without_save_are_visible_at_once_but_not_kept_by_a_crash()
    {
        using (var s = Open()) { s.SetInt("Money", 10); s.Save(); }

        // A second connection sees only what was committed: that is what a killed process leaves.
        using var s2 = Open();
        s2.SetInt("Money", 20);
        Assert.Equal(20, s2.GetInt("Money"));
        // Read while s2 is still open with its write pending, so 20 is visible inside that store
        // and 10 is what the file holds.
        Assert.Equal(10, ReadCommittedInt("Money"));
        s2.Save();
        Assert.Equal(20, ReadCommittedInt("Money"));
    }

    [Fact]
    public void Dispose_saves_pending_writes()
    {
        // No Save here: leaving the using statement is the only thing that can commit the write.
        using (var s = Open()) s.SetString("CurrentLevel", "Game Level 3");
        using var r = Open();
        Assert.Equal("Game Level 3", r.GetString("CurrentLevel"));
    }

    [Theory]
    [InlineData("int", "string")]
    [InlineData("int", "float")]
    [InlineData("string", "int")]
    [InlineData("float", "int")]
    [InlineData("float", "string")]
    public void Reading_a_key_as_another_type_gives_the_default_and_names_the_key(string stored, string asked)
    {
        using (var s = Open())
        {
            // Twelve converts cleanly between all three types, so a store that coerced values
            // would return 12 and not the default, and the test would notice.
            if (stored == "string") s.SetString("Money", "12");
            else if (stored == "int") s.SetInt("Money", 12);
            else s.SetFloat("Money", 12f);
            s.Save();
        }
        using var r = Open();
        object got = asked == "string" ? r.GetString("Money", "def") : asked == "int" ? (object)r.GetInt("Money", -3) : r.GetFloat("Money", -3f);
        object expected = asked == "string" ? "def" : asked == "int" ? (object)(-3) : -3f;
        Assert.Equal(expected, got);
        // A mismatched read leaves the entry in place, and HasKey answers for the key whatever its
        // type.
        Assert.True(r.HasKey("Money"));
        var line = Assert.Single(_f.Logs);
        Assert.Contains("\"Money\"", line);
        Assert.Contains($"is stored as {stored}, not {asked}", line);
    }

    [Fact]
    public void Writing_another_type_replaces_the_value_and_its_type()
    {
        using (var s = Open()) { s.SetInt("k", 5); s.Save(); s.SetString("k", "five"); s.Save(); }
        using var r = Open();
        Assert.Equal("five", r.GetString("k"));
        // The old 5 must be gone, not kept beside the text: asking for an int now gives the
        // built-in default of 0.
        Assert.Equal(0, r.GetInt("k"));
    }

    [Theory]
    [InlineData("not a database at all, just some text that someone saved here by mistake")]
    [InlineData("SQLite format 3\0 followed by garbage where the header and pages should be.....................................")]
    [InlineData("")]
    public void A_damaged_file_is_moved_aside_with_a_log_line_and_a_fresh_store_starts(string content)
    {
        // SQLite opens a zero-length file as a new empty database, so the empty row is swapped for
        // 4096 characters of U+00FF. UTF-8 writes each as two bytes, giving a file of 8192 bytes.
        File.WriteAllText(_f.PrefsPath, content.Length == 0 ? new string('\xff', 4096) : content);
        byte[] original = File.ReadAllBytes(_f.PrefsPath);

        using (var s = Open())
        {
            Assert.Empty(s.Keys);
            Assert.True(s.IsPersistent);
            s.SetInt("Money", 42);
            s.Save();
        }

        var aside = Directory.GetFiles(_f.Dir, SqlitePreferenceStore.FileName + ".damaged-*");
        var moved = Assert.Single(aside);
        Assert.Matches(@"prefs\.db\.damaged-\d{8}-\d{6}$", moved);
        Assert.Equal(original, File.ReadAllBytes(moved));
        var line = Assert.Single(_f.Logs);
        Assert.Contains(moved, line);
        Assert.Contains(_f.PrefsPath, line);

        using var r = Open();
        Assert.Equal(42, r.GetInt("Money"));
        // Still one line after the reopen: the replacement store is sound and is not moved aside
        // again.
        Assert.Single(_f.Logs);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("page overwritten")]
    public void A_store_damaged_in_the_middle_is_moved_aside(string damage)
    {
        using (var s = Open())
        {
            // 400 values of just over 200 characters come to about 81,000 bytes, which clears the
            // 65,536 asserted below and leaves plenty of file beyond the header to damage.
            for (int i = 0; i < 400; i++) s.SetString("BuildArea" + i, new string('x', 200) + i);
            s.Save();
        }
        var bytes = File.ReadAllBytes(_f.PrefsPath);
        Assert.True(bytes.Length > 16 * 4096);
        if (damage == "truncated") Array.Resize(ref bytes, bytes.Length / 2);
        else Array.Fill(bytes, (byte)0x5a, 3 * 4096, 4096);
        File.WriteAllBytes(_f.PrefsPath, bytes);

        using var r = Open();
        Assert.Empty(r.Keys);
        Assert.Single(Directory.GetFiles(_f.Dir, "prefs.db.damaged-*"));
        Assert.Contains("is damaged", Assert.Single(_f.Logs));
    }

    [Fact]
    public void A_database_of_another_program_is_moved_aside_not_reused()
    {
        // Without pooling, disposing the connection really closes the file, so no idle handle
        // stands in the way when the store moves it.
        using (var c = new SqliteConnection($"Data Source={_f.PrefsPath};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE notes (id INTEGER PRIMARY KEY, text TEXT); INSERT INTO notes (text) VALUES ('keep me');";
            cmd.ExecuteNonQuery();
        }
        using var s = Open();
        Assert.Empty(s.Keys);
        Assert.Single(Directory.GetFiles(_f.Dir, "prefs.db.damaged-*"));
        Assert.Contains("not a Larkmoor file", Assert.Single(_f.Logs));
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_does_not_overwrite_the_first()
    {
        for (int i = 0; i < 2; i++)
        {
            File.WriteAllText(_f.PrefsPath, $"garbage number {i} .................................................................................................");
            // Disposed at the end of each pass, so the file is closed before the next pass
            // overwrites the fresh store with new garbage. Both passes normally fall within one
            // second and so compete for the same time stamp.
            using var s = Open();
        }
        var aside = Directory.GetFiles(_f.Dir, "prefs.db.damaged-*").Select(File.ReadAllText).OrderBy(t => t).ToArray();
        Assert.Equal(2, aside.Length);
        Assert.StartsWith("garbage number 0", aside[0]);
        Assert.StartsWith("garbage number 1", aside[1]);
    }

    [Fact]
    public void DeleteAll_and_DeleteKey_are_kept_after_save()
    {
        using (var s = Open())
        {
            s.SetInt("Money", 1); s.SetString("BuildArea1", "{}"); s.SetFloat("Playtime", 3f); s.SetInt("gone", 9);
            s.Save();
            // The key is already committed at this point, so the delete has to remove a stored row
            // and not just drop a pending write.
            s.DeleteKey("gone");
            s.Save();
        }
        using (var s = Open())
        {
            Assert.Equal(new[] { "BuildArea1", "Money", "Playtime" }, s.Keys.OrderBy(k => k, StringComparer.Ordinal));
            s.DeleteAll();
            Assert.Empty(s.Keys);
            Assert.False(s.HasKey("Money"));
            // Written after DeleteAll but before Save, so the commit must apply both in order: the
            // old keys go and this one stays.
            s.SetString("CurrentLevel", "Game Level 2");
            s.Save();
        }
        using var r = Open();
        Assert.Equal(new[] { "CurrentLevel" }, r.Keys);
        Assert.Equal("Game Level 2", r.GetString("CurrentLevel"));
    }

    [Theory]
    [InlineData("a'b; DROP TABLE prefs; --")]
    [InlineData("\"); DELETE FROM prefs; --")]
    [InlineData("$key")]
    [InlineData("")]
    [InlineData("BuildArea0f8fad5b-d9cb-469f-a165-70867728950e")]
    [InlineData("key with\nnew line and \0 nul")]
    public void Awkward_keys_are_stored_as_they_are(string key)
    {
        using (var s = Open())
        {
            s.SetInt("Money", 5);
            // The key doubles as the value, so text cut at the nul or altered by quoting shows up
            // on either side.
            s.SetString(key, key);
            s.Save();
        }
        using var r = Open();
        Assert.Equal(key, r.GetString(key));
        Assert.Equal(5, r.GetInt("Money"));
        // Exactly two keys means that no SQL inside a key was run and that the awkward key did not
        // merge with Money.
        Assert.Equal(2, r.Keys.Count);
        r.DeleteKey(key);
        r.Save();
        using var r2 = Open();
        Assert.Equal(new[] { "Money" }, r2.Keys);
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_left_alone_and_the_run_goes_on_in_memory()
    {
        // A folder where the file should be: not damage, so nothing may be moved.
        Directory.CreateDirectory(_f.PrefsPath);
        using var s = Open();
        Assert.False(s.IsPersistent);
        s.SetInt("Money", 3);
        // With no file behind the store, Save must still return quietly and keep the values in
        // memory.
        s.Save();
        Assert.Equal(3, s.GetInt("Money"));
        Assert.True(Directory.Exists(_f.PrefsPath));
        Assert.Empty(Directory.GetFiles(_f.Dir, "*.damaged-*"));
        Assert.Contains("nothing will be kept", Assert.Single(_f.Logs));
    }

    private int ReadCommittedInt(string key)
    {
        // A separate read-only connection sees committed data only and cannot create or change the
        // file.
        using var c = new SqliteConnection($"Data Source={_f.PrefsPath};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        // A missing row gives null, which converts to 0, so use non-zero values when checking
        // through this helper.
        return Convert.ToInt32(cmd.ExecuteScalar());
    }
}

public class DataFolderTests : IDisposable
{
    private readonly StoreFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The rows pin the order of choice: the override wins; on Linux an absolute XDG_DATA_HOME
    /// comes next, then .local/share under home; elsewhere XDG_DATA_HOME is ignored in favour of
    /// appData. Empty counts as unset, and a relative XDG path is passed over.
    /// </summary>
    [Theory]
    // override, XDG_DATA_HOME, linux, home, appData -> expected (relative to the fixture folder; "-" = none)
    [InlineData("given", "xdg", true, "home", "appdata", "given")]
    [InlineData(null, "xdg", true, "home", "appdata", "xdg/larkmoor")]
    [InlineData(null, null, true, "home", "appdata", "home/.local/share/larkmoor")]
    [InlineData("", "", true, "home", "appdata", "home/.local/share/larkmoor")]
    [InlineData(null, "relative/xdg", true, "home", "appdata", "home/.local/share/larkmoor")]
    [InlineData(null, "xdg", false, "home", "appdata", "appdata/Larkmoor")]
    [InlineData(null, null, true, null, null, "-")]
    public void Resolve_picks_the_folder_and_creates_it(string over, string xdg, bool linux, string home, string appData, string expected)
    {
        // Null, empty and "relative..." inputs go through unchanged so that Resolve itself has to
        // deal with them; "xdg" becomes a full path inside the fixture folder.
        string Abs(string p) => string.IsNullOrEmpty(p) ? p : p.StartsWith("relative") ? p : Path.Combine(_f.Dir, p);
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = Abs(xdg) };
        // The environment is handed in as a lookup, so the variables of the machine running the
        // tests play no part.
        string got = DataFolder.Resolve(Abs(over), k => env.GetValueOrDefault(k), linux, Abs(home), Abs(appData));
        if (expected == "-")
        {
            Assert.Null(got);
            Assert.Single(_f.Logs);
            return;
        }
        // GetFullPath brings the forward slashes in the expected column to the platform's own
        // separator before comparing.
        Assert.Equal(Path.GetFullPath(Path.Combine(_f.Dir, expected)), got);
        Assert.True(Directory.Exists(got));
    }
}
