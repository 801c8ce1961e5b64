namespace Larkmoor;

/// <summary>Scene registry of the tables with markers, in the order they announced themselves.</summary>
public class TablesController : HallTablesRegistry<Table>
{
    private static readonly EngineSlot<TablesController> _instance = new();
    public static TablesController Instance { get => _instance.Value; private set => _instance.Value = value; }

    protected override void Awake() => Instance = this;

    protected override void OnEnable() => Table.OnCreated += Registrar;

    protected override void OnDisable() => Table.OnCreated -= Registrar;

    /// <summary>The first registered table of the room whose marker lies on it, or null.</summary>
    public Table FindAvailbleTable(int roomNumber) => FindFirst(roomNumber, static t => t.IsNumberMarekerOnTable);
}
