namespace Larkmoor;

/// <summary>
/// A visitor of the hall with markers: walks from the door to a spot of the gather area and waits
/// there until someone hands it a table's marker (the player walking into it, or an assistant);
/// then it walks to that table, which seats it, drives it through reading, waiting and eating,
/// and finally removes it. A visitor takes at most one marker.
/// </summary>
public class Visitor : HallVisitor, IAnnouncesVisitors<Visitor>, IAnnouncesSitting<Table>
{
    /// <summary>How far above the visitor the effect of a taken marker appears.</summary>
    public const float DisappearEffectHeight = 2f;

    private static readonly EngineSlot<Action<Table>> _onSit = new();
    public static EngineEvent<Action<Table>> OnSit { get; } = new(_onSit);
    private static readonly EngineSlot<Action<Visitor, int>> _onCreateVisitor = new();
    public static EngineEvent<Action<Visitor, int>> OnCreateVisitor { get; } = new(_onCreateVisitor);
    private static readonly EngineSlot<Action<Visitor, int>> _onDestroyVisitor = new();
    public static EngineEvent<Action<Visitor, int>> OnDestroyVisitor { get; } = new(_onDestroyVisitor);

    internal GameObject _disappearVFXTemplate;

    public Table TargetTable { get; private set; }

    /// <summary>Takes a table's marker and leaves for that table; the marker is used up.</summary>
    public void TakeTableMarker(Item tableMaker)
    {
        if (!tableMaker.Alive()) return;
        var table = (tableMaker as TableMaker)?.TargetTable;
        // A marker of a table that is gone leads nowhere: it is used up, the visitor waits on.
        Destroy(tableMaker.GameObject);
        if (!table.Alive()) return;

        if (_disappearVFXTemplate != null)
            Spawn(_disappearVFXTemplate, Transform.Position + new Vector3(0, DisappearEffectHeight, 0), Quaternion.Identity);

        TargetTable = table;
        WalkToTable(table, table.VisitorDestinationPoint);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (TargetTable != null || !other.Alive() || !other.GameObject.CompareTag(GameManager.TAG_PLAYER)) return;
        var carrier = other.GetComponent<PlayerCarrier>();
        if (carrier.Alive() && carrier.PullItem(ItemType.TableNumber, out var marker)) TakeTableMarker(marker);
    }

    protected override void AnnounceCreated() => _onCreateVisitor.Value?.Invoke(this, RoomNumber);

    protected override void AnnounceDestroyed() => _onDestroyVisitor.Value?.Invoke(this, RoomNumber);

    protected override void SitDown()
    {
        _onSit.Value?.Invoke(TargetTable);
        if (TargetTable.Alive()) TargetTable.AddVisitor(this);
    }
}
