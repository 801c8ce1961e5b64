/*
 * Checks what the progress store carries from one run of the game to the next: money, area
 * records, level name and play time, and the unique ids that area keys are built from. Run starts
 * one launch on the file in the shared TempStore, so disposing one host and building another
 * stands for quitting and restarting. Tests step a frame to let loading happen, pause or destroy
 * something to cause a save, and look at the file through Peek.
 */
namespace Larkmoor.Tests.Frame;

public class ProgressStoreTests : IDisposable
{
    private readonly TempStore _store = new();
    public void Dispose() => _store.Dispose();

    /// <summary>
    /// For tests that need only the host and not the wallet, label or area.
    /// </summary>
    private HeadlessHost Run(int initialAmount, bool withArea = false, bool areaActive = true, int areaPrice = 200)
        => Run(initialAmount, out _, withArea, areaActive, areaPrice);

    private HeadlessHost Run(int initialAmount, out (MoneyController wallet, UIText label, TestBuyable area) scene,
        bool withArea = false, bool areaActive = true, int areaPrice = 200)
    {
        var host = new HeadlessHost(store: _store.Open());
        (MoneyController, UIText, TestBuyable) built = default;
        host.Build(e => built = ProgressFixture.Build(e, initialAmount, withArea, areaActive, areaPrice));
        scene = built;
        return host;
    }

    [Fact]
    public void First_run_logs_no_saved_money_and_shows_the_initial_amount()
    {
        using var host = Run(300, out var s);
        host.Step();
        Assert.Contains("Load money: false", host.Logs.Lines);
        Assert.Equal(300, s.wallet.Amount);
        Assert.Equal("300", s.label.Text);
        // Showing the initial amount must not store it, or the next run would take it for saved
        // money.
        Assert.False(_store.Peek().HasKey(ProgressSaveManager.KEY_MONEY));
    }

    [Fact]
    public void Money_saved_on_pause_is_loaded_by_the_next_run()
    {
        // The block disposes the first host before the second opens the file, so the second run
        // knows only what was written.
        using (var first = Run(0, out var s))
        {
            first.Step();
            s.wallet.SetAmount(1250);
            first.Pause();
            Assert.Contains("Save money: 1250", first.Logs.Lines);
            first.Resume();
            // Still one line after Resume: only going into the pause saves.
            Assert.Equal(1, first.Logs.Lines.Count(l => l.StartsWith("Save money")));
        }
        Assert.Equal(1250, _store.Peek().GetInt(ProgressSaveManager.KEY_MONEY));

        // The initial amount differs from the saved 1250, so the two sources cannot be confused.
        using var second = Run(40, out var t);
        // Until the progress store's first frame the wallet shows its initial amount.
        Assert.Equal("40", t.label.Text);
        second.Step();
        Assert.Contains("Load money: 1250", second.Logs.Lines);
        Assert.Equal(1250, t.wallet.Amount);
        Assert.Equal("1250", t.label.Text);
    }

    [Fact]
    public void A_pause_before_the_money_is_loaded_saves_nothing()
    {
        _store.Seed(s => s.SetInt(ProgressSaveManager.KEY_MONEY, 900));
        using var host = Run(5);
        // Paused before any frame has run, the wallet still holds its initial 5. Saving now would
        // overwrite the player's 900.
        host.Pause();
        Assert.DoesNotContain(host.Logs.Lines, l => l.StartsWith("Save money"));
        Assert.Equal(900, _store.Peek().GetInt(ProgressSaveManager.KEY_MONEY));
    }

    [Theory]
    [InlineData(150, false, "{\"money\":150,\"isBought\":false}")]
    [InlineData(0, true, "{\"money\":0,\"isBought\":true}")]
    public void An_area_record_is_written_on_pause_and_restored_in_the_next_run(int price, bool bought, string json)
    {
        // The key is spelled out instead of built by the store's own method, so a changed prefix,
        // which would cut players off from their saved areas, fails here.
        var key = "BuildArea" + ProgressFixture.AreaId;
        using (var first = Run(0, out var s, withArea: true))
        {
            first.Step();
            // Nothing is stored on the first run, so the area reports no load and keeps its
            // initial price of 200.
            Assert.False(s.area.Loaded);
            Assert.Equal(200, s.area.Price);
            s.area.Price = price;
            s.area.Bought = bought;
            first.Pause();
            Assert.Equal(json, _store.Peek().GetString(key));
        }

        using var second = Run(0, out var t, withArea: true);
        second.Step();
        Assert.True(t.area.Loaded);
        Assert.Equal(price, t.area.Price);
        Assert.Equal(bought, t.area.Bought);
    }

    [Fact]
    public void Destroying_an_area_writes_its_record()
    {
        using var host = Run(0, out var s, withArea: true);
        host.Step();
        s.area.Price = 0;
        s.area.Bought = true;
        Component.Destroy(s.area.GameObject);
        // The destruction and the write it causes are checked after one more frame; no pause is
        // involved.
        host.Step();
        Assert.Equal("{\"money\":0,\"isBought\":true}", _store.Peek().GetString("BuildArea" + ProgressFixture.AreaId));
    }

    [Fact]
    public void An_area_that_never_asked_for_its_record_never_writes()
    {
        // An inactive area does not reach Start, so it never calls TryLoad. Had it been saved
        // anyway, a default state could replace a real record.
        using var host = Run(0, withArea: true, areaActive: false);
        host.Step();
        host.Pause();
        host.Resume();
        // Disposed by hand because teardown is one more moment at which a record could be written,
        // and the using statement would reach it only after the assertion.
        host.Engine.Dispose();
        Assert.False(_store.Peek().HasKey("BuildArea" + ProgressFixture.AreaId));
    }

    /// <summary>
    /// Covers text that is not JSON, a wrong type for money and the JSON literal null, which is
    /// valid JSON but yields no record.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"money\":\"lots\",\"isBought\":false}")]
    [InlineData("null")]
    [InlineData("")]
    public void A_record_that_does_not_parse_leaves_the_area_at_its_initial_price_until_it_saves(string stored)
    {
        var key = "BuildArea" + ProgressFixture.AreaId;
        _store.Seed(s => s.SetString(key, stored));
        using var host = Run(0, out var s, withArea: true, areaPrice: 120);
        host.Step();

        Assert.False(s.area.Loaded);
        Assert.Null(s.area.Record);
        Assert.Equal(120, s.area.Price);
        var line = Assert.Single(host.Logs.Lines, l => l.Contains(key));
        // The log holds the stored text as a JSON string with its quotes escaped, so the expected
        // text goes through the same serializer.
        Assert.Contains(System.Text.Json.JsonSerializer.Serialize(stored), line);
        // Failing to read a record must not change it; the file keeps the old text until a real
        // save.
        Assert.Equal(stored, _store.Peek().GetString(key));

        // A failed load still counts as having asked, so the next pause may replace the bad record
        // with the current price.
        s.area.Price = 70;
        host.Pause();
        Assert.Equal("{\"money\":70,\"isBought\":false}", _store.Peek().GetString(key));
    }

    [Fact]
    public void Store_operations_read_defaults_when_nothing_is_stored()
    {
        // No scene is built: the static store calls work on the host's store as soon as the host
        // exists.
        using var host = new HeadlessHost(store: _store.Open());
        Assert.Equal("", ProgressSaveManager.LoadCurrentLevel());
        Assert.Equal(0f, ProgressSaveManager.LoadPlaytime());
        // A miss gives false and an empty string, not null.
        Assert.False(ProgressSaveManager.TryLoadBuildArea("abc", out var json));
        Assert.Equal("", json);

        ProgressSaveManager.SaveBuildArea("abc", "{}");
        ProgressSaveManager.SaveCurrentLevel("Game Level 2");
        ProgressSaveManager.SavePlaytime(12.5f);
        Assert.True(ProgressSaveManager.TryLoadBuildArea("abc", out json));
        Assert.Equal("{}", json);
        Assert.Equal("Game Level 2", ProgressSaveManager.LoadCurrentLevel());
        Assert.Equal(12.5f, ProgressSaveManager.LoadPlaytime());
        // Sorted ordinally, so the order depends on neither the store nor the culture. The list
        // also shows that the earlier reads of missing keys created no entries, and that the saves
        // reached the file without a pause.
        Assert.Equal(new[] { "BuildAreaabc", "CurrentLevel", "Playtime" }, _store.Peek().Keys.OrderBy(k => k, StringComparer.Ordinal));
    }

    [Fact]
    public void A_new_unique_id_is_a_hyphenated_lower_case_guid_and_is_logged_before_the_first_frame()
    {
        using var host = new HeadlessHost(store: _store.Open());
        UniqueId a = null, b = null;
        host.Build(_ =>
        {
            a = new GameObject("Area A").AddComponent<UniqueId>();
            b = new GameObject("Area B").AddComponent<UniqueId>();
        });
        // Read before any Step: ids that were not set by hand exist once Build returns.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", a.ID);
        Assert.NotEqual(a.ID, b.ID);
        host.Step();
        Assert.Contains("Created [Area A] UniqueId: " + a.ID, host.Logs.Lines);
        var before = a.ID;
        // Area keys end in the id, so a record stored under the old one is no longer found after
        // this.
        a.RegenerateGUID();
        Assert.NotEqual(before, a.ID);
    }
}
