namespace Larkmoor;

/// <summary>Grid layout with last-in-first-out picking; items are placed as soon as they are put.</summary>
[Serializable]
public class ItemsStack : ItemsGrid
{
    internal Stack<Item> _items = new();

    // A copied layout is made without running its initialisers; the stack is then made on first use.
    private Stack<Item> Items => _items ??= new Stack<Item>();

    public int ItemsCount => Items.Count;
    public bool HasFreeSpace => ItemsCount < _maxItemsCount;

    /// <summary>Places the item in the next cell; a full stack does not take it.</summary>
    public void PutItem(Item item)
    {
        if (item == null || !HasFreeSpace) return;
        var position = CellPosition(ItemsCount);
        Items.Push(item);
        ItemsQueue.Place(item, _placePoint, position);
    }

    /// <summary>The most recently put item, or null when empty.</summary>
    public Item PickItem() => Items.Count == 0 ? null : Items.Pop();
}
