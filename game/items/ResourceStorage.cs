namespace Larkmoor;

/// <summary>A storage on a grid layout.</summary>
public class ResourceStorage : ResourceStorageAbstract
{
    internal ItemsQueue _itemsQueue = new();

    public override IItemsQueue ItemsQueue => _itemsQueue;
}
