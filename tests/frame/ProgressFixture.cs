namespace Larkmoor.Tests.Frame;

/// <summary>
/// A preference store in a temporary data folder that outlives single runs of the app:
/// each <see cref="Start"/> is a new run reading what the previous one wrote.
/// </summary>
internal sealed class TempStore : IDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "larkmoor-tests-" + Guid.NewGuid().ToString("N"));
    private readonly List<SqlitePreferenceStore> _opened = new();

    public TempStore() => Directory.CreateDirectory(Folder);

    /// <summary>Opens the store file for a new run (the host closes it when disposed).</summary>
    public IPreferenceStore Open()
    {
        var store = SqlitePreferenceStore.OpenIn(Folder);
        _opened.Add(store);
        return store;
    }

    /// <summary>Writes values into the file before a run, as an earlier run would have.</summary>
    public void Seed(Action<IPreferenceStore> write)
    {
        using var store = SqlitePreferenceStore.OpenIn(Folder);
        write(store);
        store.Save();
    }

    /// <summary>Reads the file as a fresh run would.</summary>
    public IPreferenceStore Peek()
    {
        using var store = SqlitePreferenceStore.OpenIn(Folder);
        var copy = new MemoryPreferenceStore();
        foreach (var key in store.Keys)
        {
            // The three kinds are told apart by reading with two different defaults.
            if (store.GetInt(key, int.MinValue) != int.MinValue || store.GetInt(key, int.MaxValue) != int.MaxValue) copy.SetInt(key, store.GetInt(key));
            else if (!float.IsNaN(store.GetFloat(key, float.NaN))) copy.SetFloat(key, store.GetFloat(key));
            else copy.SetString(key, store.GetString(key));
        }
        return copy;
    }

    public void Dispose()
    {
        foreach (var s in _opened) s.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

internal static class ProgressFixture
{
    public const string AreaId = "0f8fad5b-d9cb-469f-a165-70867728950e";

    /// <summary>A level-like scene: wallet with its label, the progress store, and optionally one buyable area.</summary>
    public static (MoneyController wallet, UIText label, TestBuyable area) Build(Engine engine, int initialAmount, bool withArea = false, bool areaActive = true, int areaPrice = 200)
    {
        var hud = new GameObject("HUD");
        var label = hud.AddComponent<UIText>();
        var ui = hud.AddComponent<MoneyUI>();
        ui._amountText = label;
        var wallet = new GameObject("Wallet").AddComponent<MoneyController>();
        wallet._initialAmount = initialAmount;
        wallet._ui = ui;
        new GameObject("Progress").AddComponent<ProgressSaveManager>();
        TestBuyable area = null;
        if (withArea)
        {
            var go = new GameObject("Area");
            if (!areaActive) go.SetActive(false);
            go.AddComponent<UniqueId>()._id = AreaId;
            area = go.AddComponent<TestBuyable>();
            area.InitialPrice = areaPrice;
            go.AddComponent<BuyableSaver>();
        }
        return (wallet, label, area);
    }
}
