namespace Larkmoor.Content;

/// <summary>
/// Procedural body language of a primitive-built visitor, read from its animator's state each
/// frame: arms and legs swing while walking, the body drops onto the chair when seated, both arms
/// hold the menu up while reading, the right arm goes to the mouth while eating.
/// </summary>
public sealed class VisitorPose : Component
{
    internal Animator _animator;
    internal Transform _model;
    internal Transform _armLeft, _armRight, _legLeft, _legRight;

    /// <summary>How far the body drops when seated (standing hips to chair seat).</summary>
    internal float _sitDrop = 0.32f;

    private bool _posed;
    private float _drop, _armL, _armR, _legL, _legR;

    private static readonly int Walk = Animator.StringToHash(VisitorLooks.StateWalk);
    private static readonly int Sit = Animator.StringToHash(VisitorLooks.StateSit);
    private static readonly int Read = Animator.StringToHash(VisitorLooks.StateRead);
    private static readonly int Eat = Animator.StringToHash(VisitorLooks.StateEat);
    private static readonly int SpeedId = Animator.StringToHash("Speed");

    protected override void LateUpdate()
    {
        if (!_animator.Alive()) return;
        int s = _animator.CurrentStateHash;
        float t = _animator.StateTime;
        bool seated = s == Sit || s == Read || s == Eat;
        float swing = 0, armL = 0, armR = 0, legs = 0;
        if (s == Walk)
        {
            float speed = Math.Clamp(_animator.GetFloat(SpeedId) / 2.5f, 0f, 1f);
            swing = MathF.Sin(t * 9f) * 35f * speed;
            armL = swing; armR = -swing;
        }
        if (seated) legs = -85f;
        if (s == Read) { armL = -65f; armR = -65f; }
        if (s == Eat) { armL = -10f; armR = -80f - 40f * (0.5f + 0.5f * MathF.Sin(t * 6f)); }

        float drop = seated ? -_sitDrop : 0f;
        float legL = seated ? legs : -swing, legR = seated ? legs : swing;
        // Standing, waiting or seated visitors keep their pose: write only what changed.
        if (_posed && drop == _drop && armL == _armL && armR == _armR && legL == _legL && legR == _legR) return;
        _posed = true; _drop = drop; _armL = armL; _armR = armR; _legL = legL; _legR = legR;
        if (_model.Alive()) _model.LocalPosition = new Vector3(0, drop, seated ? 0.08f : 0f);
        SetPitch(_armLeft, armL);
        SetPitch(_armRight, armR);
        SetPitch(_legLeft, legL);
        SetPitch(_legRight, legR);
    }

    private static void SetPitch(Transform t, float degrees)
    {
        if (t.Alive()) t.LocalRotation = Quaternion.CreateFromAxisAngle(MathUtil.Right, degrees * MathUtil.Deg2Rad);
    }
}
