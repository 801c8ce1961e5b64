namespace Larkmoor;

/// <summary>Turns one item of its input storage into one product after the production time.</summary>
public class ResourceConsumer : ResourceConsumerAbstract, IStorageFiller
{
    internal ResourceStorage _sourceStorage;

    /// <summary>True between taking an input and putting its product.</summary>
    public bool IsProducing { get; private set; }

    ResourceStorageAbstract IStorageFiller.FilledStorage => _outputStorage;
    int IStorageFiller.InputCount => _sourceStorage != null ? 1 : 0;
    ResourceStorageAbstract IStorageFiller.Input(int i) => _sourceStorage;
    int IStorageFiller.Needed(int i) => 1;
    bool IStorageFiller.IsWorking => IsProducing;

    protected override void Start() => StartRoutine(ConsumeRoutine());

    private IEnumerator ConsumeRoutine()
    {
        var produceWait = new WaitForSeconds(_consumeFrequency);
        while (true)
        {
            if (_sourceStorage != null && _outputStorage != null && _sourceStorage.CanPickItem && _outputStorage.CanPutItem)
            {
                var input = _sourceStorage.PickItem();
                if (input != null) Destroy(input.GameObject);
                IsProducing = true;
                OnConsume?.Invoke();
                yield return produceWait;
                // Nested wait: the product is put in this same frame when the output has room.
                var deliver = DeliverProduct(_producedItemTemplate, _outputStorage, _spawnPoint);
                while (deliver.MoveNext()) yield return deliver.Current;
                IsProducing = false;
            }
            else yield return PollWait;
        }
    }
}
