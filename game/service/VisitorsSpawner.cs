namespace Larkmoor;

/// <summary>
/// Sends one room's visitors in: from its first frame on it checks every <c>_spawnDelay</c>
/// seconds, and while fewer visitors are underway than the room has vacant tables (plus
/// <c>_extraVisitors</c>) it spawns one at the door at once and sends it to a random spot of the
/// gather area. A visitor counts as underway until it sits down.
/// </summary>
public class VisitorsSpawner : HallSpawner<Visitor, Table, TablesController>
{
    public VisitorsSpawner() : base(spawnDelay: 4f) { }

    protected override void Start() => StartRoutine(SpawnRoutine());

    private IEnumerator SpawnRoutine()
    {
        var wait = new WaitForSeconds(_spawnDelay);
        while (true)
        {
            if (WantsVisitor) SpawnVisitor();
            wait.Seconds = _spawnDelay;
            yield return wait;
        }
    }
}
