namespace Larkmoor;

/// <summary>A storage on a fixed set of authored points.</summary>
public class ResourceStoragePoints : ResourceStorageAbstract
{
    internal ItemsQueuePoints _itemsQueue = new();

    public override IItemsQueue ItemsQueue => _itemsQueue;
}
