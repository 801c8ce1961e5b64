namespace Larkmoor;

/// <summary>
/// Keeps a buyable area's state in the preference store as a small JSON record under
/// "BuildArea" + its id. Inert until the area has asked for its record; from then on it writes
/// the record when the app is paused and when its scene object is destroyed.
/// </summary>
public class BuyableSaver : Component
{
    private const int LoggedValueLimit = 200;

    /// <summary>The stored record: the remaining price and whether it was paid in full.</summary>
    [Serializable]
    public class BuyableObj
    {
        public int money;
        public bool isBought;
    }

    internal UniqueId _uniqueId;
    internal IBuyable _buyableArea;
    internal bool _isInitialized;

    protected override void Awake()
    {
        _uniqueId = GetComponent<UniqueId>();
        _buyableArea = GetComponent<IBuyable>();
    }

    /// <summary>
    /// Marks the saver initialised and reads the area's record. False when nothing usable is
    /// stored (no record, or one that does not parse; the latter is logged and left in place
    /// until this saver writes its own).
    /// </summary>
    public bool TryLoad(ref BuyableObj record)
    {
        _isInitialized = true;
        record = null;
        if (_uniqueId == null) return false;
        if (!ProgressSaveManager.TryLoadBuildArea(_uniqueId.ID, out var json)) return false;
        if (TryParse(json, out var parsed))
        {
            record = parsed;
            return true;
        }
        Log.Write("Ignored unreadable record under \"" + ProgressSaveManager.BuildAreaKey(_uniqueId.ID) + "\": " + Quote(json));
        return false;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Save();
    }

    protected override void OnDestroy() => Save();

    private void Save()
    {
        // Also runs while the scene object is being destroyed, when its sibling components are
        // already marked destroyed but still readable: test for presence, not liveness.
        if (!_isInitialized || _uniqueId == null || _buyableArea == null) return;
        var record = new BuyableObj { money = _buyableArea.CurrentPrice, isBought = _buyableArea.IsObjectBought };
        ProgressSaveManager.SaveBuildArea(_uniqueId.ID, Serialize(record));
    }

    internal static string Serialize(BuyableObj record) => JsonRecord.Serialize(record);

    internal static bool TryParse(string json, out BuyableObj record) => JsonRecord.TryDeserialize(json, out record);

    /// <summary>The stored text as one bounded, escaped log token.</summary>
    private static string Quote(string value)
    {
        value ??= "";
        var shown = value.Length > LoggedValueLimit ? value.Substring(0, LoggedValueLimit) + "..." : value;
        return System.Text.Json.JsonSerializer.Serialize(shown);
    }
}
