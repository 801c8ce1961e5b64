namespace Larkmoor;

/// <summary>
/// Station side of taking items of its kind from a standing player. After <see cref="StartPut"/>
/// the station moves one item at a time out of the player's stack into its storage and reports
/// each moved item through the callback, until <see cref="StopPut"/>.
/// </summary>
public interface IResourcePutterByPlayer
{
    void StartPut(Action<Item> onPutCallback);
    void StopPut();
    ItemType ItemType { get; }
}
