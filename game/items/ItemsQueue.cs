namespace Larkmoor;

/// <summary>
/// Grid layout (<see cref="ItemsGrid"/>) whose cells are reserved before the item flies in. The item
/// of the lowest recorded cell leaves first.
/// </summary>
[Serializable]
public class ItemsQueue : ItemsGrid, IItemsQueue
{
    internal Item[] _items;
    internal bool[] _occupedPositions;

    public Transform PlacePoint => _placePoint;
    public int ItemsCount => ItemsQueue.Count(_items);
    public bool CanPutItem => ItemsQueue.AnyFree(_occupedPositions);
    public bool CanPickItem => ItemsQueue.AnyLive(_items);

    public void Init()
    {
        int n = Math.Max(0, _maxItemsCount);
        _items = new Item[n];
        _occupedPositions = new bool[n];
    }

    public int FindVacantCell() => ItemsQueue.FindVacant(_occupedPositions);

    public Vector3 LockItemCell(int cellIndex)
    {
        _occupedPositions[cellIndex] = true;
        return CellPosition(cellIndex);
    }

    public void ApplyPutPosition(Item item, Vector3 position) => ItemsQueue.Place(item, _placePoint, position);

    public void PutItem(Item item, int cellIndex) => _items[cellIndex] = item;

    public Item PickItem() => ItemsQueue.PickLowest(_items, _occupedPositions);


    // ---- cell bookkeeping shared by the layouts ----

    internal static int Count(Item[] items)
    {
        if (items == null) return 0;
        int n = 0;
        foreach (var it in items) if (it.Alive()) n++;
        return n;
    }

    internal static bool AnyLive(Item[] items)
    {
        if (items == null) return false;
        foreach (var it in items) if (it.Alive()) return true;
        return false;
    }

    internal static bool AnyFree(bool[] occupied)
    {
        if (occupied == null) return false;
        foreach (var o in occupied) if (!o) return true;
        return false;
    }

    internal static int FindVacant(bool[] occupied)
    {
        if (occupied == null) return -1;
        for (int i = 0; i < occupied.Length; i++) if (!occupied[i]) return i;
        return -1;
    }

    /// <summary>Empties the lowest cell holding a live item and frees it; null when none holds one.</summary>
    internal static Item PickLowest(Item[] items, bool[] occupied)
    {
        if (items == null) return null;
        for (int i = 0; i < items.Length; i++)
        {
            var it = items[i];
            if (!it.Alive()) continue;
            items[i] = null;
            occupied[i] = false;
            return it;
        }
        return null;
    }

    /// <summary>Places an item at a world position under the place point, with the point's rotation.</summary>
    internal static void Place(Item item, Transform placePoint, Vector3 position)
    {
        if (item == null) return;
        var t = item.Transform;
        t.SetParent(null, true);
        t.Position = position;
        if (placePoint != null)
        {
            t.Rotation = placePoint.Rotation;
            t.SetParent(placePoint, true);
        }
    }
}
