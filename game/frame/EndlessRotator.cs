namespace Larkmoor;

/// <summary>Spins its object about its own vertical axis, one full turn every <c>_speed</c> seconds.</summary>
public sealed class EndlessRotator : Component
{
    internal float _speed = 5f;

    protected override void Start()
    {
        Transform.DoLocalRotate(new Vector3(0, 360, 0), _speed, RotateMode.FastBeyond360)
            .SetEase(Ease.Linear)
            .SetLoops(-1, LoopType.Restart);
    }
}
