namespace Larkmoor;

/// <summary>
/// Station side of handing items to a standing player. After <see cref="StartPick"/> the station
/// calls the callback with one item at a time, at its own pace, until <see cref="StopPick"/>
/// (which may come while the station is not active).
/// </summary>
public interface IResourcePickerByPlayer
{
    void StartPick(Action<Item> onPickCallback);
    void StopPick();
    ItemType ItemType { get; }
}
