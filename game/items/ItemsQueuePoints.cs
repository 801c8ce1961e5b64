/*
 * Two parallel arrays hold each point's reservation, set by LockItemCell, and its item, recorded
 * later by PutItem. Init creates both and must run before either call. Searching, counting,
 * placing and picking go through ItemsQueue's static helpers.
 */
namespace Larkmoor;

/// <summary>Layout on a fixed set of authored points, one cell per point in array order.</summary>
[Serializable]
public class ItemsQueuePoints : IItemsQueue
{
    internal Transform _placePoint;
    internal Transform[] _spawnPoints = Array.Empty<Transform>();
    internal Item[] _items;
    internal bool[] _occupedPositions;

    public Transform PlacePoint => _placePoint;
    public int MaxItemsCount => _spawnPoints?.Length ?? 0;
    public int ItemsCount => ItemsQueue.Count(_items);
    public bool CanPutItem => ItemsQueue.AnyFree(_occupedPositions);
    public bool CanPickItem => ItemsQueue.AnyLive(_items);

    public void Init()
    {
        _items = new Item[MaxItemsCount];
        _occupedPositions = new bool[MaxItemsCount];
    }

    public int FindVacantCell() => ItemsQueue.FindVacant(_occupedPositions);

    public Vector3 LockItemCell(int cellIndex)
    {
        _occupedPositions[cellIndex] = true;
        var p = _spawnPoints[cellIndex];
        // An empty point entry sends the item to the world origin instead of throwing.
        return p != null ? p.Position : Vector3.Zero;
    }

    public void ApplyPutPosition(Item item, Vector3 position) => ItemsQueue.Place(item, _placePoint, position);

    public void PutItem(Item item, int cellIndex) => _items[cellIndex] = item;

    /// <summary>
    /// Clears record and reservation together; a cell reserved but not yet filled is skipped and
    /// stays reserved.
    /// </summary>
    public Item PickItem() => ItemsQueue.PickLowest(_items, _occupedPositions);
}
