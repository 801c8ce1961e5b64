namespace Larkmoor;

/// <summary>
/// What the visitor spawners of both halls share: the room's door and gather area, the visitors
/// underway (spawned, not yet seated), the rule that more may come while fewer are underway than
/// the room has vacant tables plus <c>_extraVisitors</c>, and spawning one visitor at the door that
/// walks to a random spot of the gather area. Each hall decides when its spawner opens and how it
/// paces the spawns.
/// </summary>
public abstract class HallSpawner<TVisitor, TTable, TRegistry> : Component
    where TVisitor : HallVisitor, IAnnouncesSitting<TTable>
    where TTable : Component, IServiceTable, IAnnouncesTables<TTable>
    where TRegistry : HallTablesRegistry<TTable, TRegistry>
{
    internal int _roomNumber;
    internal float _spawnDelay;
    internal float _spawnRadius = 2f;
    internal int _extraVisitors;
    internal Transform[] _spawnPoints;
    internal TVisitor[] _visitorTemplates;
    internal TRegistry _tablesController;
    internal int _visitorsCount;

    protected HallSpawner(float spawnDelay) { _spawnDelay = spawnDelay; }

    public int VisitorsCount => _visitorsCount;

    protected override void Awake() => Listen(TVisitor.OnSit, OnVisitorSit);

    private void OnVisitorSit(TTable table)
    {
        if (table.Alive() && table.RoomNumber == _roomNumber) _visitorsCount--;
    }

    /// <summary>Vacant tables of the room, 0 without a registry.</summary>
    protected int VacantTables => _tablesController.Alive() ? _tablesController.GetVacantTablesCount(_roomNumber) : 0;

    /// <summary>Whether another visitor may be sent in now.</summary>
    protected bool WantsVisitor => _visitorsCount < VacantTables + _extraVisitors;

    /// <summary>Spawns a visitor at the door and sends it to a random spot of the gather area.</summary>
    protected void SpawnVisitor()
    {
        if (_visitorTemplates == null || _visitorTemplates.Length == 0 || _spawnPoints == null || _spawnPoints.Length < 2) return;
        var door = _spawnPoints[0];
        var gather = _spawnPoints[1];
        if (!door.Alive() || !gather.Alive()) return;
        var template = _visitorTemplates[Rand.Range(0, _visitorTemplates.Length)];
        if (template == null) return;
        _visitorsCount++;
        var visitor = Spawn(template, door.Position, door.Rotation);
        var p = Rand.InsideUnitCircle();
        var spot = gather.Position + new Vector3(p.X * _spawnRadius, 0, p.Y * _spawnRadius);
        visitor.Init(_roomNumber);
        visitor.SetGatherDestination(spot);
    }
}
