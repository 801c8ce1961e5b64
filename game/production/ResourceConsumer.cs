/*
 * Gives the base class's production loop its single-input case: the loop checks CanTakeInputs,
 * then calls TakeInputs to use up one item.
 */
namespace Larkmoor;

/// <summary>Turns one item of its input storage into one product after the production time.</summary>
public class ResourceConsumer : ResourceConsumerAbstract, IStorageFiller
{
    internal ResourceStorage _sourceStorage;

    ResourceStorageAbstract IStorageFiller.FilledStorage => _outputStorage;
    int IStorageFiller.InputCount => _sourceStorage != null ? 1 : 0;
    ResourceStorageAbstract IStorageFiller.Input(int i) => _sourceStorage;
    int IStorageFiller.Needed(int i) => 1;
    bool IStorageFiller.IsWorking => IsProducing;

    protected override bool CanTakeInputs => _sourceStorage != null && _sourceStorage.CanPickItem;

    protected override void TakeInputs()
    {
        // Needs no null check on the storage, because the loop calls this only after CanTakeInputs
        // held.
        var input = _sourceStorage.PickItem();
        if (input != null) Destroy(input.GameObject);
    }
}
