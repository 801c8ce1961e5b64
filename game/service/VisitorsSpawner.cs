namespace Larkmoor;

/// <summary>
/// Sends one room's visitors in: from its first frame on it checks every <c>_spawnDelay</c>
/// seconds, and while fewer visitors are underway than the room has vacant tables (plus
/// <c>_extraVisitors</c>) it spawns one at the door at once and sends it to a random spot of the
/// gather area. A visitor counts as underway until it sits down.
/// </summary>
public class VisitorsSpawner : Component
{
    internal int _roomNumber;
    internal float _spawnDelay = 4f;
    internal float _spawnRadius = 2f;
    internal int _extraVisitors;
    internal Transform[] _spawnPoints;
    internal Visitor[] _visitorTemplates;
    internal TablesController _tablesController;
    internal int _visitorsCount;

    private Action<Table> _onSit;

    public int VisitorsCount => _visitorsCount;

    protected override void OnEnable()
    {
        _onSit ??= OnVisitorSit;
        Visitor.OnSit += _onSit;
    }

    protected override void OnDisable() => Visitor.OnSit -= _onSit;

    protected override void Start() => StartRoutine(SpawnRoutine());

    private void OnVisitorSit(Table table)
    {
        if (table.Alive() && table.RoomNumber == _roomNumber) _visitorsCount--;
    }

    private IEnumerator SpawnRoutine()
    {
        var wait = new WaitForSeconds(_spawnDelay);
        while (true)
        {
            int vacant = _tablesController.Alive() ? _tablesController.GetVacantTablesCount(_roomNumber) : 0;
            if (_visitorsCount < vacant + _extraVisitors) SpawnVisitor();
            wait.Seconds = _spawnDelay;
            yield return wait;
        }
    }

    private void SpawnVisitor()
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
