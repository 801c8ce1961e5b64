namespace Larkmoor;

/// <summary>
/// Fills one room with visitors once a food source of an orderable dish has started: keeps as
/// many visitors underway as there are vacant tables (plus <c>_extraVisitors</c>), each spawned at
/// the door after a pause and sent to a random spot of the gather area.
/// </summary>
public class VisitorsSpawnerNoMarker : HallSpawner<VisitorNoMarker, TableNoMarker, TablesControllerNoMarker>
{
    /// <summary>Seconds between two looks while enough visitors are underway.</summary>
    public const float IdleCheckDelay = 1f;

    internal float _spawnExtraDelay = 10f;
    internal bool _isSpawnActive;

    public VisitorsSpawnerNoMarker() : base(spawnDelay: 5f) { }

    public bool IsSpawnActive => _isSpawnActive;

    protected override void Awake()
    {
        base.Awake();
        Listen(FoodSource.OnCreated, OnFoodSourceCreated);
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
            if (WantsVisitor)
            {
                spawnWait.Seconds = _spawnDelay;
                yield return spawnWait;
                if (VacantTables == 0)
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
}
