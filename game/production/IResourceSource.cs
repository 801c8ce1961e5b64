namespace Larkmoor;

/// <summary>A source of items that announces each new one.</summary>
public interface IResourceSource
{
    event Action OnResouceCreated;
    int ItemsCount { get; }
    ItemType ItemType { get; }
    Transform PickItem();
}
