namespace Larkmoor;

/// <summary>
/// The two shared item flights: the pick jump into a stack above a hand, and the put jump onto a
/// place point. Both start where the item is and take half a second.
/// </summary>
public sealed class PlayerItemsAnimator : Component
{
    public const float PICK_ANIM_DURATION = 0.5f;
    public const float PUT_ANIM_DURATION = 0.5f;

    internal float _jumpPower = 1f;

    public void PickAnimation(Item item, Transform hand, float height, Action onComplete)
    {
        if (!item.Alive() || !hand.Alive()) return;
        var t = item.Transform;
        t.SetParent(hand, true);
        t.DoLocalRotate(Vector3.Zero, PICK_ANIM_DURATION).SetEase(Ease.OutSine);
        t.DoLocalJump(new Vector3(0, height, 0), _jumpPower, 1, PICK_ANIM_DURATION, false)
            .SetEase(Ease.OutSine)
            .OnComplete(onComplete);
    }

    public void PutAnimation(Item item, Transform parentPoint, Vector3 targetPosition, Action onComplete)
    {
        if (!item.Alive() || !parentPoint.Alive()) return;
        var t = item.Transform;
        t.SetParent(parentPoint, true);
        t.DoRotate(Vector3.Zero, PUT_ANIM_DURATION).SetEase(Ease.OutSine);
        t.DoJump(targetPosition, _jumpPower, 1, PUT_ANIM_DURATION, false)
            .SetEase(Ease.OutSine)
            .OnComplete(onComplete);
    }
}
