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
    /// <remarks>
    /// A record the game cannot have written (a negative price, a price above the area's
    /// <paramref name="initialPrice"/>, or bought with a price left) is rejected with a log line
    /// naming its key. A record paid down to 0 but not yet marked bought (saved while the last
    /// banknote was in flight) is completed: the area was paid in full.
    /// </remarks>
    public bool TryLoad(ref BuyableObj record, int initialPrice = int.MaxValue)
    {
        _isInitialized = true;
        record = null;
        if (_uniqueId == null) return false;
        if (!ProgressSaveManager.TryLoadBuildArea(_uniqueId.ID, out var json)) return false;
        string key = ProgressSaveManager.BuildAreaKey(_uniqueId.ID);
        if (!TryParse(json, out var parsed))
        {
            Log.Write("Ignored unreadable record under \"" + key + "\": " + Quote(json));
            return false;
        }
        if (parsed.money < 0 || parsed.money > initialPrice || (parsed.isBought && parsed.money != 0))
        {
            Log.Write("Ignored record under \"" + key + "\" that the game cannot have written: " + Quote(json) + "; using the area's initial price");
            return false;
        }
        if (parsed.money == 0 && !parsed.isBought)
        {
            Log.Write("Record under \"" + key + "\" is paid in full but not marked bought; completing the purchase");
            parsed.isBought = true;
        }
        record = parsed;
        return true;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Save();
    }

    protected override void OnDestroy() => Save();

    private void Save()
    {
        if (!TryRecord(out var json)) return;
        ProgressSaveManager.SaveBuildArea(_uniqueId.ID, json);
    }

    /// <summary>Puts the record into the next commit without flushing (the periodic save of the whole progress).</summary>
    internal void Stage()
    {
        if (TryRecord(out var json)) ProgressSaveManager.StageBuildArea(_uniqueId.ID, json);
    }

    // The last record written out, so a periodic save of an area that did not change makes no new text.
    [NonSerialized] private string _recordJson;
    [NonSerialized] private int _recordMoney;
    [NonSerialized] private bool _recordBought;

    private bool TryRecord(out string json)
    {
        json = null;
        // Also runs while the scene object is being destroyed, when its sibling components are
        // already marked destroyed but still readable: test for presence, not liveness.
        if (!_isInitialized || _uniqueId == null || _buyableArea == null) return false;
        int money = _buyableArea.CurrentPrice;
        bool bought = _buyableArea.IsObjectBought;
        if (_recordJson == null || money != _recordMoney || bought != _recordBought)
        {
            _recordJson = Serialize(new BuyableObj { money = money, isBought = bought });
            _recordMoney = money;
            _recordBought = bought;
        }
        json = _recordJson;
        return true;
    }

    /// <summary>The stored form of an area record, e.g. {"money":150,"isBought":false}.</summary>
    public static readonly JsonRecord<BuyableObj> RecordFormat = new(BuyableRecordJson.Default);

    internal static string Serialize(BuyableObj record) => RecordFormat.Serialize(record);

    internal static bool TryParse(string json, out BuyableObj record) => RecordFormat.TryDeserialize(json, out record);

    /// <summary>The stored text as one bounded, escaped log token.</summary>
    private static string Quote(string value)
    {
        value ??= "";
        var shown = value.Length > LoggedValueLimit ? value.Substring(0, LoggedValueLimit) + "..." : value;
        return JsonString.Quote(shown);
    }
}

[System.Text.Json.Serialization.JsonSourceGenerationOptions(IncludeFields = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(BuyableSaver.BuyableObj))]
internal sealed partial class BuyableRecordJson : System.Text.Json.Serialization.JsonSerializerContext { }
