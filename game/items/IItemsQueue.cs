namespace Larkmoor;

/// <summary>
/// Slot layout of a storage. A put reserves a cell first (<see cref="LockItemCell"/>), the item
/// flies there, and only then is it recorded (<see cref="PutItem"/>): counting and picking see
/// recorded items, room is judged by reserved cells.
/// </summary>
public interface IItemsQueue
{
    Transform PlacePoint { get; }
    int ItemsCount { get; }
    int MaxItemsCount { get; }
    bool CanPutItem { get; }
    bool CanPickItem { get; }
    void Init();
    int FindVacantCell();
    Vector3 LockItemCell(int cellIndex);
    void ApplyPutPosition(Item item, Vector3 position);
    void PutItem(Item item, int cellIndex);
    Item PickItem();
}
