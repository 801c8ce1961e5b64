namespace Larkmoor.Content;

/// <summary>
/// The player's body language from its animator's state: a walk whose stride follows how fast the
/// player really moves, an idle stance, both arms held out under the stack while carrying, and the
/// working arm raised and struck down in time with the chopping clips.
/// </summary>
public sealed class PlayerPose : Component
{
    internal Animator _animator;
    internal FigureRig _rig;

    private Vector3 _lastPosition;
    private bool _hasLast;
    private float _speed;
    private float _walkTime;

    private static readonly int Walk = Animator.StringToHash(PlayerAnimations.Walk);
    private static readonly int CarryWalk = Animator.StringToHash(PlayerAnimations.CarryWalk);
    private static readonly int CarryIdle = Animator.StringToHash(PlayerAnimations.CarryIdle);
    private static readonly int Chopping = Animator.StringToHash(PlayerAnimations.Chopping);
    private static readonly int Slashing = Animator.StringToHash(PlayerAnimations.Slashing);
    private static readonly int ScissorsCut = Animator.StringToHash(PlayerAnimations.ScissorsCut);

    /// <summary>Ground speed the pose walks at (m/s, smoothed).</summary>
    public float GroundSpeed => _speed;

    protected override void LateUpdate()
    {
        if (!_animator.Alive() || _rig == null) return;
        float dt = Time.DeltaTime;
        var pos = Transform.Position;
        if (_hasLast && dt > 0)
        {
            var d = pos - _lastPosition;
            float measured = MathF.Sqrt(d.X * d.X + d.Z * d.Z) / dt;
            _speed += (measured - _speed) * Math.Clamp(dt * 12f, 0f, 1f);
        }
        _lastPosition = pos; _hasLast = true;

        int s = _animator.CurrentStateHash;
        bool walking = s == Walk || s == CarryWalk;
        bool carrying = s == CarryWalk || s == CarryIdle;
        FigurePose p;
        if (walking && _speed > 0.05f)
        {
            // The phase runs on the stride rate of the moment, so a change of speed does not jump.
            _walkTime += dt * Gait.StrideRate(_speed);
            p = Gait.Walk(_walkTime, 1f, _speed / 3.5f);
        }
        else
        {
            _walkTime = 0f;
            p = Gait.Idle(Time.GameTime, 0.3f);
        }
        if (carrying)
        {
            // Arms out in front, under the stack; the walk shows in a small bounce.
            float bounce = p.LegLeft * 0.1f;
            p.ArmLeft = -68f + bounce; p.ArmRight = -68f - bounce;
            p.ArmSpread = 2f;
        }
        if (s == Chopping || s == Slashing || s == ScissorsCut)
        {
            // Raised at the start of the swing, struck down at the hit (half way through the clip).
            float n = _animator.NormalizedTime;
            float c = 0.5f + 0.5f * MathF.Cos(2f * MathF.PI * (n - 0.05f));
            p.ArmRight = -40f - 110f * c;
            p.ArmLeft = -25f;
            p.HeadPitch = 10f;
        }
        Gait.Apply(_rig, p);
    }
}
