namespace Larkmoor.Tests.Frame;

/// <summary>
/// A preference store in a temporary data folder that outlives single runs of the app:
/// each <see cref="Start"/> is a new run reading what the previous one wrote.
/// </summary>
internal sealed class TempStore : IDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "larkmoor-tests-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryPreferenceStore _store = new();

    public TempStore() => Directory.CreateDirectory(Folder);

    /// <summary>Opens the store for a new run.</summary>
    public IPreferenceStore Open() => _store;

    /// <summary>Reads the store as a fresh run would.</summary>
    public IPreferenceStore Peek() => _store;

    public void Dispose()
    {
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
