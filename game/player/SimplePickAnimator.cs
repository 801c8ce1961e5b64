namespace Larkmoor;

/// <summary>Jumps an object into a target while shrinking it to a tenth of its size.</summary>
public sealed class SimplePickAnimator : Component, IPickAnimator
{
    public const float ANIM_JUMP_POWER = 4.0f;
    public const float ANIM_DURATION = 0.5f;

    public void StartAnimation(Transform obj, Transform target, Action onCompleteCallback)
    {
        if (!obj.Alive() || !target.Alive()) return;
        obj.SetParent(target, true);
        obj.DoLocalJump(target.LocalPosition, ANIM_JUMP_POWER, 1, ANIM_DURATION, false)
            .SetEase(Ease.OutSine)
            .OnComplete(onCompleteCallback);
        obj.DoScale(obj.LocalScale.X / 10f, ANIM_DURATION);
    }
}
