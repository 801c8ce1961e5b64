namespace Larkmoor;

/// <summary>Scene registry of the tables without markers, in the order they announced themselves.</summary>
public class TablesControllerNoMarker : HallTablesRegistry<TableNoMarker>
{
    private static readonly EngineSlot<TablesControllerNoMarker> _instance = new();
    public static TablesControllerNoMarker Instance { get => _instance.Value; private set => _instance.Value = value; }

    protected override void Awake() => Instance = this;

    protected override void OnEnable() => TableNoMarker.OnCreated += Registrar;

    protected override void OnDisable() => TableNoMarker.OnCreated -= Registrar;

    /// <summary>The vacant table of the room that announced itself first, or null.</summary>
    public TableNoMarker FindVacantTable(int roomNumber) => FindFirst(roomNumber, static t => t.IsVacant);
}
