/*
 * Checks when money and area records reach the preference store, and which stored money, area and
 * play-time values a new run accepts. Most tests open the temporary store through Run, step the
 * host, and then read the scene objects or the file through Peek. The BuildArea and play-time
 * tests use an in-memory store instead. Stored values have to be in place before the host is built
 * and stepped, because a run loads them as it starts.
 */
namespace Larkmoor.Tests.Frame;

/// <summary>When progress reaches the file (without a pause), and what a loaded value must look like.</summary>
public class ProgressSavingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share a folder. A test's host
    /// is disposed as its method ends, before Dispose closes the stores and deletes the folder.
    /// </summary>
    private readonly TempStore _store = new();
    public void Dispose() => _store.Dispose();

    private HeadlessHost Run(int initialAmount, out (MoneyController wallet, UIText label, TestBuyable area) scene, bool withArea = false)
    {
        var host = new HeadlessHost(store: _store.Open());
        (MoneyController, UIText, TestBuyable) built = default;
        // A lambda cannot assign an out parameter, so the scene passes through a local first.
        host.Build(e => built = ProgressFixture.Build(e, initialAmount, withArea));
        scene = built;
        return host;
    }

    private static string AreaKey => ProgressSaveManager.BuildAreaKey(ProgressFixture.AreaId);

    [Fact]
    public void Changed_money_and_area_records_reach_the_file_every_few_seconds_without_a_pause()
    {
        using var host = Run(500, out var s, withArea: true);
        host.Step();
        s.wallet.SpendMoney(120);
        s.area.Price = 80;
        // Half an interval here and 0.6 more below make 1.1: the first check falls before the
        // autosave is due, the second just after it.
        host.StepSeconds(ProgressSaveManager.AutosaveInterval * 0.5f);
        Assert.False(_store.Peek().HasKey(ProgressSaveManager.KEY_MONEY));

        host.StepSeconds(ProgressSaveManager.AutosaveInterval * 0.6f);
        // Peek opens the file separately, so it sees only what was committed: 500 - 120 = 380 in
        // the wallet, and the 80 still to pay for the area.
        var saved = _store.Peek();
        Assert.Equal(380, saved.GetInt(ProgressSaveManager.KEY_MONEY));
        Assert.Equal("{\"money\":80,\"isBought\":false}", saved.GetString(AreaKey));
        // The periodic save is silent; the pause line stays the pause's.
        Assert.DoesNotContain(host.Logs.Lines, l => l.StartsWith("Save money"));
    }

    [Fact]
    public void A_purchase_is_stored_in_the_same_commit_as_the_money_that_paid_for_it()
    {
        using var host = Run(500, out var s, withArea: true);
        host.Step();
        // Paid off and bought within one autosave interval: the purchase writes at once.
        s.wallet.SpendMoney(200);
        s.area.Price = 0;
        s.area.Bought = true;
        // The area is gone before the next step, so its record must outlive the object; one step
        // is also too short for the periodic save to have written it.
        Component.Destroy(s.area.GameObject);
        host.Step();
        var saved = _store.Peek();
        Assert.Equal("{\"money\":0,\"isBought\":true}", saved.GetString(AreaKey));
        Assert.Equal(300, saved.GetInt(ProgressSaveManager.KEY_MONEY));
    }

    [Fact]
    public void An_unchanged_game_does_not_write_the_file_again()
    {
        using var host = Run(500, out _, withArea: true);
        // The first autosave gets its chance to write the starting state here, so the three
        // intervals compared below cover only a game in which nothing changed.
        host.StepSeconds(ProgressSaveManager.AutosaveInterval * 1.2f);
        string file = Path.Combine(_store.Folder, SqlitePreferenceStore.FileName);
        var walBefore = WalState(file);
        host.StepSeconds(ProgressSaveManager.AutosaveInterval * 3);
        Assert.Equal(walBefore, WalState(file));
    }

    /// <summary>
    /// Length and write time of the write-ahead log beside the database, to which SQLite in WAL
    /// mode appends each commit. A missing log gives (0, default), so none before and none after
    /// compare as equal.
    /// </summary>
    private static (long, DateTime) WalState(string file)
    {
        var wal = new FileInfo(file + "-wal");
        return wal.Exists ? (wal.Length, wal.LastWriteTimeUtc) : (0, default);
    }

    /// <summary>
    /// The accepted range is 0 to MaxStoredMoney: -1 and MaxStoredMoney + 1 lie just outside it,
    /// and the loading test below covers both ends from the inside.
    /// </summary>
    public static TheoryData<int> BadMoney => new() { -1000, -1, int.MaxValue, ProgressSaveManager.MaxStoredMoney + 1 };

    [Theory, MemberData(nameof(BadMoney))]
    public void Money_the_game_cannot_have_saved_is_rejected_with_its_key_and_the_initial_amount_used(int stored)
    {
        _store.Seed(p => p.SetInt(ProgressSaveManager.KEY_MONEY, stored));
        using var host = Run(150, out var s);
        host.Step();
        Assert.Equal(150, s.wallet.Amount);
        Assert.Contains(host.Logs.Lines, l => l.Contains("\"Money\"") && l.Contains(stored.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Theory]
    [InlineData("text")]
    [InlineData("fraction")]
    public void Money_stored_as_a_text_or_a_fraction_is_rejected_and_the_initial_amount_used(string kind)
    {
        // 1250 loads when stored as an int, so here the text is refused for its type and not for
        // its amount.
        _store.Seed(p => { if (kind == "text") p.SetString(ProgressSaveManager.KEY_MONEY, "1250"); else p.SetFloat(ProgressSaveManager.KEY_MONEY, 12.5f); });
        using var host = Run(150, out var s);
        host.Step();
        Assert.Equal(150, s.wallet.Amount);
        Assert.Contains("Load money: false", host.Logs.Lines);
        Assert.Contains(host.Logs.Lines, l => l.Contains("\"Money\"") && l.Contains("not a whole number"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1250)]
    [InlineData(ProgressSaveManager.MaxStoredMoney)]
    public void Money_the_game_can_have_saved_is_loaded(int stored)
    {
        _store.Seed(p => p.SetInt(ProgressSaveManager.KEY_MONEY, stored));
        using var host = Run(150, out var s);
        host.Step();
        Assert.Equal(stored, s.wallet.Amount);
        Assert.Contains("Load money: " + stored.ToString(System.Globalization.CultureInfo.InvariantCulture), host.Logs.Lines);
    }

    [Theory]
    // stored record -> loaded?, price, bought, log fragment
    [InlineData("{\"money\":-5,\"isBought\":false}", false, 200, false, "cannot have written")]
    [InlineData("{\"money\":-5,\"isBought\":true}", false, 200, false, "cannot have written")]
    [InlineData("{\"money\":50,\"isBought\":true}", false, 200, false, "cannot have written")]
    [InlineData("{\"money\":0,\"isBought\":false}", true, 0, true, "completing the purchase")]
    [InlineData("{\"money\":120,\"isBought\":false}", true, 120, false, null)]
    public void Area_records_are_checked_before_they_are_used(string stored, bool loaded, int price, bool bought, string logged)
    {
        // A refused record leaves the area at its initial price of 200. Nothing left to pay but
        // not marked bought counts as a finished payment and loads as bought, while bought with 50
        // still to pay contradicts itself and is refused.
        _store.Seed(p => p.SetString(AreaKey, stored));
        using var host = Run(0, out var s, withArea: true);
        host.Step();
        Assert.Equal(loaded, s.area.Loaded);
        Assert.Equal(price, s.area.Price);
        Assert.Equal(bought, s.area.Bought);
        if (logged != null) Assert.Contains(host.Logs.Lines, l => l.Contains(logged) && l.Contains(AreaKey));
        else Assert.DoesNotContain(host.Logs.Lines, l => l.Contains(AreaKey));
    }

    [Fact]
    public void A_build_area_record_above_the_areas_price_is_rejected()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(AreaKey, "{\"money\":999999,\"isBought\":false}");
        using var host = new HeadlessHost(store: prefs);
        BuildArea area = null;
        host.Build(e =>
        {
            ProgressFixture.Build(e, 0);
            // The area is built by hand under the same id, so AreaKey leads to the seeded record,
            // whose 999999 is above this area's price of 300.
            var go = new GameObject("Area");
            go.AddComponent<UniqueId>()._id = ProgressFixture.AreaId;
            area = go.AddComponent<BuildArea>();
            area._initialPrice = 300;
            go.AddComponent<BuyableSaver>();
        });
        host.Step();
        Assert.Equal(300, area.CurrentPrice);
        Assert.Contains(host.Logs.Lines, l => l.Contains(AreaKey) && l.Contains("cannot have written"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(1e30f)]
    [InlineData(-5000f)]
    public void A_play_time_the_game_cannot_have_counted_starts_from_zero_with_a_log_line(float stored)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetFloat(ProgressSaveManager.KEY_PLAYTIME, stored);
        using var host = new HeadlessHost(store: prefs);
        host.Build(_ => new GameObject("Timer").AddComponent<AnalyticsTimerService>());
        host.StepSeconds(2f);
        var timer = host.FindComponent<AnalyticsTimerService>();
        Assert.InRange(timer.TotalTime, 1.9, 2.1);
        Assert.Contains(host.Logs.Lines, l => l.Contains("\"Playtime\""));
    }

    /// <summary>
    /// Floats from 262144 to 524288 are 1/32 apart, so adding a frame of 1/60 s would round up to
    /// 0.03125, nearly twice too much. Above 524288 they are 1/16 apart and the same frame would
    /// round away to nothing. The running total therefore needs more precision than the stored
    /// float.
    /// </summary>
    [Theory]
    [InlineData(300_000f)]   // a float total would run about twice as fast here
    [InlineData(600_000f)]   // and would no longer move at all here
    public void Play_time_counts_at_the_right_speed_after_many_hours(float stored)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetFloat(ProgressSaveManager.KEY_PLAYTIME, stored);
        using var host = new HeadlessHost(store: prefs);
        host.Build(_ => new GameObject("Timer").AddComponent<AnalyticsTimerService>());
        host.Step();
        var timer = host.FindComponent<AnalyticsTimerService>();
        double start = timer.TotalTime;
        host.StepSeconds(60f);
        Assert.InRange(timer.TotalTime - start, 59.9, 60.1);
    }
}
