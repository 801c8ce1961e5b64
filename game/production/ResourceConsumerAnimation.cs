/*
 * Sets the CreateFoodId trigger on each OnProduce of the consumer while this component is enabled,
 * and the CreateSelfId trigger once from Start.
 */
namespace Larkmoor;

/// <summary>Plays a station's creation animation once and an animation for each product of its consumer.</summary>
public class ResourceConsumerAnimation : Component, ICreateAnimation
{
    internal ResourceConsumerAbstract _consumer;
    internal Animator _animator;
    internal bool _showCreateSelfAnimation = true;
    internal bool _showCreateFoodAnimation = true;

    private Action _createFood;

    protected override void OnEnable()
    {
        if (_consumer == null) return;
        _createFood ??= CreateFoodAnimation;
        _consumer.OnProduce += _createFood;
    }

    protected override void OnDisable()
    {
        // The handler is still null if no enable has found a consumer, so there is nothing to
        // remove.
        if (_consumer != null && _createFood != null) _consumer.OnProduce -= _createFood;
    }

    protected override void Start()
    {
        if (_showCreateSelfAnimation && _animator != null) _animator.SetTrigger(StationPopAnimation.CreateSelfId);
    }

    public void CreateFoodAnimation()
    {
        if (_showCreateFoodAnimation && _animator != null) _animator.SetTrigger(StationPopAnimation.CreateFoodId);
    }

    /// <summary>
    /// Has an effect only before Start, which reads the flag once; product animations keep their
    /// own flag.
    /// </summary>
    public void DisableCreateAnimation() => _showCreateSelfAnimation = false;
}
