namespace Larkmoor;

/// <summary>
/// What an assistant asks of the hall and does in it: searches its room for a table whose marker
/// lies on it and for a visitor waiting for a table, takes a marker from a table's storage and
/// hands it to a visitor. Tables and visitors are passed around as their transforms.
/// </summary>
public class AssistantRelations : Component
{
    internal int _roomNumber;
    internal float _waitForTableDuration = 0.5f;
    internal float _waitForVisitorDuration = 0.5f;
    internal Animator _animator;

    private readonly int _carryingId = Animator.StringToHash("Carrying");
    private Routine _tableSearch, _visitorSearch;

    public int RoomNumber => _roomNumber;

    /// <summary>Searches for an available table of the room (at once, then every period) and calls back with it.</summary>
    public void WaitForFreeTable(Action<Transform> onFindTable)
    {
        if (_animator.Alive()) _animator.SetBool(_carryingId, false);
        if (_tableSearch != null) StopRoutine(_tableSearch);
        _tableSearch = null;
        _tableSearch = StartRoutine(WaitForFreeTableRoutine(_waitForTableDuration, table =>
        {
            _tableSearch = null;
            onFindTable?.Invoke(table.Transform);
        }));
    }

    public bool CanPickTableMarker(Transform table)
    {
        var storage = table.Alive() ? table.GameObject.GetComponent<ResourceStorage>() : null;
        return storage.Alive() && storage.CanPickItem;
    }

    /// <summary>Takes the marker from the table's storage (which starts its pick cooldown).</summary>
    public Item PickTableMarker(Transform table)
    {
        if (_animator.Alive()) _animator.SetBool(_carryingId, true);
        var storage = table.Alive() ? table.GameObject.GetComponent<ResourceStorage>() : null;
        return storage.Alive() ? storage.PickItem() : null;
    }

    /// <summary>Searches for a visitor of the room waiting for a table (at once, then every period) and calls back with it.</summary>
    public void WaitForFreeVisitor(Action<Transform> onFindVisitor)
    {
        if (_visitorSearch != null) StopRoutine(_visitorSearch);
        _visitorSearch = null;
        _visitorSearch = StartRoutine(WaitForFreeVisitorRoutine(_waitForVisitorDuration, visitor =>
        {
            _visitorSearch = null;
            onFindVisitor?.Invoke(visitor);
        }));
    }

    public bool CanGiveMarker(Transform visitor)
    {
        var v = visitor.Alive() ? visitor.GameObject.GetComponent<Visitor>() : null;
        return v.Alive() && v.State == VisitorState.WaitingTable;
    }

    /// <summary>Hands the marker to the visitor, who leaves for the marker's table and uses it up.</summary>
    public void GiveMarker(Transform tableMarker, Transform visitor)
    {
        var v = visitor.Alive() ? visitor.GameObject.GetComponent<Visitor>() : null;
        var marker = tableMarker.Alive() ? tableMarker.GameObject.GetComponent<Item>() : null;
        if (v.Alive() && marker.Alive()) v.TakeTableMarker(marker);
        if (_animator.Alive()) _animator.SetBool(_carryingId, false);
    }

    private IEnumerator WaitForFreeTableRoutine(float period, Action<Table> onFound)
    {
        var wait = new WaitForSeconds(period);
        while (true)
        {
            var tables = TablesController.Instance;
            var table = tables.Alive() ? tables.FindAvailbleTable(_roomNumber) : null;
            if (table != null)
            {
                onFound(table);
                yield break;
            }
            yield return wait;
        }
    }

    private IEnumerator WaitForFreeVisitorRoutine(float period, Action<Transform> onFound)
    {
        var wait = new WaitForSeconds(period);
        while (true)
        {
            var visitors = VisitorsController.Instance;
            var visitor = visitors.Alive() ? visitors.FindVisitor(_roomNumber, VisitorState.WaitingTable) : null;
            if (visitor != null)
            {
                onFound(visitor.Transform);
                yield break;
            }
            yield return wait;
        }
    }
}
