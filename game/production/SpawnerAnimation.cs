namespace Larkmoor;

/// <summary>
/// The presentation of a station that makes items from nothing into a storage (a dispenser): its
/// creation animation once, and a short squash for each item put into the storage.
/// </summary>
public class SpawnerAnimation : Component, ICreateAnimation
{
    internal ResourceStorageAbstract _storage;
    internal Animator _animator;
    internal bool _showCreateSelfAnimation = true;

    private Action _onPut;

    protected override void OnEnable()
    {
        if (_storage == null) return;
        _onPut ??= () => { if (_animator != null) _animator.SetTrigger(StationPopAnimation.CreateFoodId); };
        _storage.OnPutResource += _onPut;
    }

    protected override void OnDisable()
    {
        if (_storage != null && _onPut != null) _storage.OnPutResource -= _onPut;
    }

    protected override void Start()
    {
        if (_showCreateSelfAnimation && _animator != null) _animator.SetTrigger(StationPopAnimation.CreateSelfId);
    }

    public void DisableCreateAnimation() => _showCreateSelfAnimation = false;
}
