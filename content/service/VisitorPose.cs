namespace Larkmoor.Content;

/// <summary>
/// Procedural body language of a visitor, read from its animator's state each frame: a natural
/// walk at the speed it moves, an idle stance while it waits (breathing, arms at rest, looking
/// about), the body dropping onto the chair when seated, both arms holding the menu up while
/// reading, the right arm going to the mouth while eating.
/// </summary>
public sealed class VisitorPose : Component
{
    internal Animator _animator;
    internal FigureRig _rig;

    /// <summary>How far the body drops when seated (standing hips to chair seat).</summary>
    internal float _sitDrop = 0.32f;

    private float _seed;

    private static readonly int Walk = Animator.StringToHash(VisitorLooks.StateWalk);
    private static readonly int Sit = Animator.StringToHash(VisitorLooks.StateSit);
    private static readonly int Read = Animator.StringToHash(VisitorLooks.StateRead);
    private static readonly int Eat = Animator.StringToHash(VisitorLooks.StateEat);
    private static readonly int SpeedId = Animator.StringToHash("Speed");

    protected override void Start()
    {
        // Sleeves in the shirt's colour, hands and ears in the face's, after the skin was chosen.
        if (_rig == null) return;
        Match(_rig.ShirtParts, _rig.Torso);
        Match(_rig.SkinParts, _rig.Face);
        // Spawn order varies the rhythm, so a queue does not breathe in step (no draw on the game's randomness).
        _seed = (Time.FrameCount * 0.137f) % 1f;
    }

    private static void Match(MeshRenderer[] parts, MeshRenderer source)
    {
        if (parts == null || !source.Alive()) return;
        foreach (var p in parts) if (p.Alive()) p.Color = source.Color;
    }

    protected override void LateUpdate()
    {
        if (!_animator.Alive() || _rig == null) return;
        int s = _animator.CurrentStateHash;
        float t = _animator.StateTime;
        bool seated = s == Sit || s == Read || s == Eat;
        FigurePose p;
        if (s == Walk)
        {
            float speed = _animator.GetFloat(SpeedId);
            p = Gait.Walk(t, Gait.StrideRate(speed), speed / VisitorLooks.WalkSpeed);
        }
        else p = Gait.Idle(Time.GameTime, _seed);

        var seat = Vector3.Zero;
        if (seated)
        {
            p.LegLeft = p.LegRight = -85f;
            p.Drop = 0f;
            seat = new Vector3(0, -_sitDrop, 0.08f);
        }
        if (s == Read) { p.ArmLeft = -65f; p.ArmRight = -65f; p.ArmSpread = 0f; p.HeadYaw = 0f; p.HeadPitch = 12f; }
        if (s == Eat) { p.ArmLeft = -10f; p.ArmRight = -80f - 40f * (0.5f + 0.5f * MathF.Sin(t * 6f)); p.HeadYaw *= 0.3f; }
        Gait.Apply(_rig, p, seat);
    }
}
