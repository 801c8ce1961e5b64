namespace Larkmoor;

/// <summary>Scene registry of the tables with markers, in the order they announced themselves.</summary>
public class TablesController : Component
{
    private static readonly EngineSlot<TablesController> _instance = new();
    public static TablesController Instance { get => _instance.Value; private set => _instance.Value = value; }

    internal List<Table> _tables = new();

    private Action<Table> _onTableCreated;

    public IReadOnlyList<Table> Tables => _tables;

    protected override void Awake() => Instance = this;

    protected override void OnEnable()
    {
        _onTableCreated ??= OnTableCreated;
        Table.OnCreated += _onTableCreated;
    }

    protected override void OnDisable() => Table.OnCreated -= _onTableCreated;

    private void OnTableCreated(Table table) => (_tables ??= new List<Table>()).Add(table);

    /// <summary>Tables of the room without a seated visitor (a destroyed table counts as absent).</summary>
    public int GetVacantTablesCount(int roomNumber)
    {
        int n = 0;
        if (_tables == null) return 0;
        for (int i = 0; i < _tables.Count; i++)
        {
            var t = _tables[i];
            if (t.Alive() && t.RoomNumber == roomNumber && t.IsVacant) n++;
        }
        return n;
    }

    /// <summary>The first registered table of the room whose marker lies on it, or null.</summary>
    public Table FindAvailbleTable(int roomNumber)
    {
        if (_tables == null) return null;
        for (int i = 0; i < _tables.Count; i++)
        {
            var t = _tables[i];
            if (t.Alive() && t.RoomNumber == roomNumber && t.IsNumberMarekerOnTable) return t;
        }
        return null;
    }
}
