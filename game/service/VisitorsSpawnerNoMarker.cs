namespace Larkmoor;

/// <summary>
/// Fills one room with visitors once a food source of an orderable dish has started: keeps as
/// many visitors underway as there are vacant tables (plus <c>_extraVisitors</c>), each spawned at
/// the door after a pause and sent to a random spot of the gather area.
/// </summary>
public class VisitorsSpawnerNoMarker : Component
{
    /// <summary>Seconds between two looks while enough visitors are underway.</summary>
    public const float IdleCheckDelay = 1f;

    internal int _roomNumber;
    internal float _spawnDelay = 5f;
    internal float _spawnExtraDelay = 10f;
    internal float _spawnRadius = 2f;
    internal int _extraVisitors;
    internal Transform[] _spawnPoints;
    internal VisitorNoMarker[] _visitorTemplates;
    internal TablesControllerNoMarker _tablesController;
    internal int _visitorsCount;
    internal bool _isSpawnActive;

    private Action<TableNoMarker> _onSit;
    private Action<ItemType, int> _onFoodSource;

    public int VisitorsCount => _visitorsCount;
    public bool IsSpawnActive => _isSpawnActive;

    protected override void OnEnable()
    {
        _onSit ??= OnVisitorSit;
        _onFoodSource ??= OnFoodSourceCreated;
        VisitorNoMarker.OnSit += _onSit;
        FoodSource.OnCreated += _onFoodSource;
    }

    protected override void OnDisable()
    {
        VisitorNoMarker.OnSit -= _onSit;
        FoodSource.OnCreated -= _onFoodSource;
    }

    private void OnVisitorSit(TableNoMarker table)
    {
        if (table.Alive() && table.RoomNumber == _roomNumber) _visitorsCount--;
    }

    private void OnFoodSourceCreated(ItemType kind, int roomNumber)
    {
        if (_isSpawnActive) return;
        var orders = OrdersController.Instance;
        if (orders.Alive() && orders.Contains(kind)) StartRoutine(SpawnRoutine());
    }

    private IEnumerator SpawnRoutine()
    {
        _isSpawnActive = true;
        var spawnWait = new WaitForSeconds(_spawnDelay);
        var extraWait = new WaitForSeconds(_spawnExtraDelay);
        var idleWait = new WaitForSeconds(IdleCheckDelay);
        while (true)
        {
            int vacant = _tablesController.Alive() ? _tablesController.GetVacantTablesCount(_roomNumber) : 0;
            if (_visitorsCount < vacant + _extraVisitors)
            {
                spawnWait.Seconds = _spawnDelay;
                yield return spawnWait;
                bool anyVacant = _tablesController.Alive() && _tablesController.GetVacantTablesCount(_roomNumber) > 0;
                if (!anyVacant)
                {
                    extraWait.Seconds = _spawnExtraDelay;
                    yield return extraWait;
                }
                SpawnVisitor();
            }
            else
            {
                yield return idleWait;
            }
        }
    }

    private void SpawnVisitor()
    {
        if (_visitorTemplates == null || _visitorTemplates.Length == 0 || _spawnPoints == null || _spawnPoints.Length < 2) return;
        var door = _spawnPoints[0];
        var gather = _spawnPoints[1];
        if (!door.Alive() || !gather.Alive()) return;
        _visitorsCount++;
        var template = _visitorTemplates[Rand.Range(0, _visitorTemplates.Length)];
        if (template == null) { _visitorsCount--; return; }
        var visitor = Spawn(template, door.Position, door.Rotation);
        var p = Rand.InsideUnitCircle();
        var spot = gather.Position + new Vector3(p.X * _spawnRadius, 0, p.Y * _spawnRadius);
        visitor.Init(_roomNumber);
        visitor.SetGatherDestination(spot);
    }
}
