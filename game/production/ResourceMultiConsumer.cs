namespace Larkmoor;

/// <summary>
/// Turns a fixed count of items from each of several input storages into one product after the
/// production time. An input is ready when its pick cooldown is over and it holds its count.
/// </summary>
public class ResourceMultiConsumer : ResourceConsumerAbstract, IStorageFiller
{
    internal int[] _sourceItemsCount = Array.Empty<int>();
    internal ResourceStorage[] _sourceStorages = Array.Empty<ResourceStorage>();

    ResourceStorageAbstract IStorageFiller.FilledStorage => _outputStorage;
    int IStorageFiller.InputCount => _sourceStorages?.Length ?? 0;
    ResourceStorageAbstract IStorageFiller.Input(int i) => _sourceStorages[i];
    int IStorageFiller.Needed(int i) => _sourceItemsCount != null && i < _sourceItemsCount.Length ? _sourceItemsCount[i] : 1;
    bool IStorageFiller.IsWorking => IsProducing;

    /// <summary>Every input, in order, has its pick cooldown over and holds its count.</summary>
    public bool CanPickFromSources
    {
        get
        {
            if (_sourceStorages == null || _sourceItemsCount == null) return false;
            if (_sourceItemsCount.Length < _sourceStorages.Length) return false;
            for (int i = 0; i < _sourceStorages.Length; i++)
            {
                var s = _sourceStorages[i];
                if (s == null || s.IsPickCooldownActive || s.ItemsCount < _sourceItemsCount[i]) return false;
            }
            return true;
        }
    }

    protected override bool CanTakeInputs => CanPickFromSources;

    protected override void TakeInputs()
    {
        for (int i = 0; i < _sourceStorages.Length; i++)
        {
            var taken = _sourceStorages[i].PickItems(_sourceItemsCount[i]);
            foreach (var item in taken)
                if (item != null) Destroy(item.GameObject);
        }
    }
}
