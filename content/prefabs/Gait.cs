namespace Larkmoor.Content;

/// <summary>
/// One pose of a figure: pitch of each leg and arm (degrees; positive swings back), how far the
/// arms open sideways, the body's drop and forward lean, and the head's turn and nod.
/// </summary>
public struct FigurePose
{
    public float LegLeft, LegRight, ArmLeft, ArmRight, ArmSpread, Drop, Lean, HeadYaw, HeadPitch;
}

/// <summary>
/// Body language in numbers. A walk is the swing of stiff legs about the hips: opposite legs, arms
/// against the leg of their side, the body riding the stance leg (so the lower foot stays on the
/// floor) and leaning a few degrees into the walk. Standing still, a figure breathes, its arms
/// sway a little and its head looks about now and then.
/// </summary>
public static class Gait
{
    /// <summary>Largest leg swing of a full-speed stride; a natural walk stays under about 30 degrees.</summary>
    public const float LegSwing = 24f, ArmSwing = 18f, Lean = 3f;

    /// <summary>
    /// Strides per second that keep the feet from sliding at a ground speed: one stride is two
    /// steps, each as long as the feet are apart at the full swing.
    /// </summary>
    public static float StrideRate(float speed)
    {
        float step = 2f * Figure.LegLength * MathF.Sin(LegSwing * MathUtil.Deg2Rad);
        return Math.Clamp(MathF.Abs(speed) / (2f * step), 0.6f, 2.4f);
    }

    /// <param name="time">seconds in the walk</param>
    /// <param name="strideHz">full strides (left and right) per second</param>
    /// <param name="strength">0 standing to 1 full stride (from the speed)</param>
    public static FigurePose Walk(float time, float strideHz, float strength)
    {
        strength = Math.Clamp(strength, 0f, 1f);
        float phase = 2f * MathF.PI * strideHz * time;
        float legs = LegSwing * strength * MathF.Sin(phase);
        float arms = ArmSwing * strength * MathF.Sin(phase);
        float rad = legs * MathUtil.Deg2Rad;
        return new FigurePose
        {
            LegLeft = legs, LegRight = -legs,
            // Each arm swings with the opposite leg.
            ArmLeft = -arms, ArmRight = arms,
            ArmSpread = 5f,
            // Stiff legs: the hips are lowest when the legs are furthest apart.
            Drop = Figure.LegLength * (1f - MathF.Cos(rad)),
            Lean = Lean * strength,
            HeadYaw = 0f,
            HeadPitch = 1.5f * strength * MathF.Sin(2f * phase),
        };
    }

    /// <param name="time">seconds standing</param>
    /// <param name="seed">varies the rhythm between figures so a queue does not move in step</param>
    public static FigurePose Idle(float time, float seed)
    {
        float breath = MathF.Sin(2f * MathF.PI * (time / 3.2f + seed));
        // Looks about: a slow wave that rests near the middle most of the time.
        float look = MathF.Sin(2f * MathF.PI * (time / 7.3f + seed * 1.7f));
        return new FigurePose
        {
            ArmLeft = 2.5f * breath, ArmRight = 2.5f * breath,
            ArmSpread = 4f + 1.5f * breath,
            Drop = 0.006f * (1f - breath),
            HeadYaw = 22f * look * look * look,
            HeadPitch = -2f * breath,
        };
    }

    /// <summary>Writes a pose onto a rig; <paramref name="seat"/> moves the model on top (sitting).</summary>
    public static void Apply(FigureRig rig, in FigurePose p, Vector3 seat = default)
    {
        if (rig.Model.Alive())
        {
            rig.Model.LocalPosition = new Vector3(seat.X, seat.Y - p.Drop, seat.Z);
            rig.Model.LocalRotation = Quaternion.CreateFromAxisAngle(MathUtil.Right, p.Lean * MathUtil.Deg2Rad);
        }
        Pitch(rig.LegLeft, p.LegLeft, 0);
        Pitch(rig.LegRight, p.LegRight, 0);
        Pitch(rig.ArmLeft, p.ArmLeft, -p.ArmSpread);
        Pitch(rig.ArmRight, p.ArmRight, p.ArmSpread);
        if (rig.Head.Alive()) rig.Head.LocalRotation = MathUtil.Euler(p.HeadPitch - p.Lean, p.HeadYaw, 0);
    }

    private static void Pitch(Transform t, float pitch, float roll)
    {
        if (!t.Alive()) return;
        // A positive pitch about +x swings the hanging limb back (towards -z); the roll opens it sideways.
        var q = Quaternion.CreateFromAxisAngle(MathUtil.Right, pitch * MathUtil.Deg2Rad);
        if (roll != 0) q = Quaternion.CreateFromAxisAngle(MathUtil.Forward, roll * MathUtil.Deg2Rad) * q;
        t.LocalRotation = q;
    }
}
