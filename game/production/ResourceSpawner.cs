namespace Larkmoor;

/// <summary>Puts a fresh item into a storage once per period while the storage has room.</summary>
public class ResourceSpawner : Component, IStorageFiller
{
    internal Item _resourceItemTemplate;
    internal float _spawnFrequency = 1f;
    internal ResourceStorageAbstract _storage;

    public ItemType ItemType => _resourceItemTemplate != null ? _resourceItemTemplate.Type : ItemType.NotDefined;

    ResourceStorageAbstract IStorageFiller.FilledStorage => _storage;
    int IStorageFiller.InputCount => 0;
    ResourceStorageAbstract IStorageFiller.Input(int i) => null;
    int IStorageFiller.Needed(int i) => 0;
    // A spawner always has its next item on the way while it runs.
    bool IStorageFiller.IsWorking => IsActiveAndEnabled && _resourceItemTemplate != null;

    protected override void Start() => StartRoutine(SpawnItemsRoutine());

    private IEnumerator SpawnItemsRoutine()
    {
        var wait = new WaitForSeconds(_spawnFrequency);
        while (true)
        {
            yield return wait;
            if (_storage == null || _resourceItemTemplate == null || !_storage.CanPutItem) continue;
            var item = Spawn(_resourceItemTemplate, Transform);
            _storage.PutItem(item);
        }
    }
}
