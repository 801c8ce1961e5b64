namespace Larkmoor;

/// <summary>Scene registry of the tables without markers, in the order they announced themselves.</summary>
public class TablesControllerNoMarker : Component
{
    private static readonly EngineSlot<TablesControllerNoMarker> _instance = new();
    public static TablesControllerNoMarker Instance { get => _instance.Value; private set => _instance.Value = value; }

    internal List<TableNoMarker> _tables = new();

    private Action<TableNoMarker> _onTableCreated;

    public IReadOnlyList<TableNoMarker> Tables => _tables;

    protected override void Awake() => Instance = this;

    protected override void OnEnable()
    {
        _onTableCreated ??= OnTableCreated;
        TableNoMarker.OnCreated += _onTableCreated;
    }

    protected override void OnDisable() => TableNoMarker.OnCreated -= _onTableCreated;

    private void OnTableCreated(TableNoMarker table) => (_tables ??= new List<TableNoMarker>()).Add(table);

    /// <summary>Vacant tables of the room (a destroyed table counts as absent).</summary>
    public int GetVacantTablesCount(int roomNumber)
    {
        int n = 0;
        if (_tables == null) return 0;
        for (int i = 0; i < _tables.Count; i++)
        {
            var t = _tables[i];
            if (t.Alive() && t.State == TableState.Empty && t.RoomNumber == roomNumber) n++;
        }
        return n;
    }

    /// <summary>The vacant table of the room that announced itself first, or null.</summary>
    public TableNoMarker FindVacantTable(int roomNumber)
    {
        if (_tables == null) return null;
        for (int i = 0; i < _tables.Count; i++)
        {
            var t = _tables[i];
            if (t.Alive() && t.State == TableState.Empty && t.RoomNumber == roomNumber) return t;
        }
        return null;
    }
}
