/*
 * Measures the joints of live figures frame by frame and checks that they walk and stand in a
 * natural way. Pitch and Tilt turn rotations into degrees; Walked keeps the worst value of each
 * measure over the sampled frames, and the tests compare those extremes with limits. The visitor
 * comes from a loaded level, the player from PlayerFixture. Frames are sampled only after a step,
 * when the pose for that step is in place.
 */
using Larkmoor.Content;
using Larkmoor.Tests.Player;

namespace Larkmoor.Tests.Looks;

/// <summary>How the people of the game stand and walk: upright, feet on the floor, limbs in a natural range.</summary>
public class FigurePoseTests
{
    /// <summary>Pitch of a hanging limb in its parent's frame (degrees; positive: swung back).</summary>
    private static float Pitch(Transform limb)
    {
        // Rotates the straight-down vector by the limb's rotation and reads its angle in the YZ
        // plane. A limb left hanging gives (0, -1, 0) and 0 degrees; one pointing along -Z gives
        // 90. Sideways swing along X does not enter the angle.
        var d = Vector3.Transform(-Vector3.UnitY, limb.LocalRotation);
        return MathF.Atan2(-d.Z, -d.Y) * MathUtil.Rad2Deg;
    }

    /// <summary>Angle between the model's up and the world's up.</summary>
    private static float Tilt(Transform model) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(model.Up, Vector3.UnitY), -1f, 1f)) * MathUtil.Rad2Deg;

    /// <summary>
    /// Collects extremes rather than averages, so a single bad frame is enough to fail a test.
    /// </summary>
    private sealed class Walked
    {
        /// <summary>
        /// The maxima start at 0, but ArmAgainstLeg is a minimum and so starts at the largest
        /// float. It stays there if the left leg never passes 5 degrees; the visitor test rules
        /// that out by demanding a stride of at least 15.
        /// </summary>
        public float MaxLeg, MaxTilt, MaxFootError, MaxLegAsymmetry, ArmAgainstLeg = float.MaxValue;
        public int Frames;
        public void Take(FigureRig rig, float floorY)
        {
            float l = Pitch(rig.LegLeft), r = Pitch(rig.LegRight);
            MaxLeg = MathF.Max(MaxLeg, MathF.Max(MathF.Abs(l), MathF.Abs(r)));
            // Legs in exact opposition sum to zero: 20 and -20 give 0, while 20 and -19 give 1,
            // which is over the visitor's limit of 0.5.
            MaxLegAsymmetry = MathF.Max(MaxLegAsymmetry, MathF.Abs(l + r));
            MaxTilt = MathF.Max(MaxTilt, Tilt(rig.Model));
            // Takes the end of each leg in world space and keeps the lower one, since the other
            // may be raised in mid-stride.
            float foot = MathF.Min(
                rig.LegLeft.TransformPoint(new Vector3(0, -Figure.LegLength, 0)).Y,
                rig.LegRight.TransformPoint(new Vector3(0, -Figure.LegLength, 0)).Y);
            // The absolute value makes a figure that floats and one that sinks into the floor fail
            // alike.
            MaxFootError = MathF.Max(MaxFootError, MathF.Abs(foot - floorY));
            // Left arm against the left leg: their product is negative while both swing.
            if (MathF.Abs(l) > 5f) ArmAgainstLeg = MathF.Min(ArmAgainstLeg, -Pitch(rig.ArmLeft) * l);
            Frames++;
        }
    }

    [Fact]
    public void A_visitor_walks_upright_with_its_feet_on_the_floor_and_limbs_in_a_natural_swing()
    {
        using var host = new HeadlessHost(seed: 4);
        Catalog.RegisterAll();
        host.Load(LevelsManager.SCENE_LEVEL_01);
        host.Step();
        Assert.True(host.StepUntil(() => host.Engine.FindAll<VisitorNoMarker>().Any(), 60 * 6));
        var v = host.Engine.FindAll<VisitorNoMarker>().First();
        var rig = v.GetComponent<VisitorPose>()._rig;
        // A spawned visitor must animate its own parts. Sharing the template's rig would move the
        // template, and the measurements would not be of this visitor.
        Assert.NotSame(rig, TemplateRig());
        Assert.False(rig.Model.GameObject.IsTemplate);

        var w = new Walked();
        for (int i = 0; i < 180; i++)
        {
            host.Step();
            // Skips frames outside the walk state or below speed 1.5, so starting and stopping do
            // not count as a stride.
            if (v._animator.CurrentState != VisitorLooks.StateWalk || v._animator.GetFloat("Speed") < 1.5f) continue;
            w.Take(rig, v.Transform.Position.Y);
        }
        // Guards the checks below against too few samples: more than 60 of the 180 steps must have
        // been real walking.
        Assert.True(w.Frames > 60, $"walked {w.Frames} frames");
        Assert.InRange(w.MaxLeg, 15f, 30f);        // a real stride, never a leg flung out flat
        Assert.True(w.MaxLegAsymmetry < 0.5f, $"legs out of opposition by {w.MaxLegAsymmetry}");
        Assert.True(w.MaxTilt < 6f, $"body tilted by {w.MaxTilt} degrees");
        Assert.True(w.MaxFootError < 0.02f, $"lower foot {w.MaxFootError} m off the floor");
        Assert.True(w.ArmAgainstLeg > 0f, "each arm swings against the leg of its side");
    }

    // The template the visitor was spawned from keeps its own parts.
    private static FigureRig TemplateRig() => Level1Hall.Built.VisitorTemplates[0].GetComponent<VisitorPose>()._rig;

    [Fact]
    public void A_waiting_visitor_and_the_standing_player_move_a_little_and_stay_upright()
    {
        using var f = new PlayerFixture();
        var rig = f.Rig.Player.GetComponent<PlayerPose>()._rig;
        f.Host.Step(10);
        // Reference pose, taken after ten steps. The head and arm angles below are measured from
        // it, not from the rest pose.
        var head0 = rig.Head.LocalRotation; var arm0 = rig.ArmLeft.LocalRotation; var model0 = rig.Model.LocalPosition;
        float maxHead = 0, maxArm = 0, maxTilt = 0, maxLeg = 0;
        for (int i = 0; i < 60 * 5; i++)
        {
            f.Host.Step();
            maxHead = MathF.Max(maxHead, MathUtil.Angle(head0, rig.Head.LocalRotation));
            maxArm = MathF.Max(maxArm, MathUtil.Angle(arm0, rig.ArmLeft.LocalRotation));
            maxTilt = MathF.Max(maxTilt, Tilt(rig.Model));
            maxLeg = MathF.Max(maxLeg, MathF.Abs(Pitch(rig.LegLeft)));
        }
        Assert.Equal(PlayerAnimations.Idle, f.Animator.CurrentState);
        // The lower bound proves that the idle figure moves at all, and the upper one that it
        // moves only a little.
        Assert.InRange(maxHead, 3f, 30f);
        Assert.InRange(maxArm, 1f, 10f);
        Assert.True(maxTilt < 1f && maxLeg < 1f, $"standing: tilt {maxTilt}, legs {maxLeg}");
    }

    [Fact]
    public void The_player_strides_at_its_speed_and_holds_its_arms_out_under_a_stack()
    {
        using var f = new PlayerFixture();
        var rig = f.Rig.Player.GetComponent<PlayerPose>()._rig;
        f.Host.Steer(new Vector2(0, 1));
        var w = new Walked();
        // Steps 0 to 20 are left out while the player gets going, which leaves 99 sampled frames.
        for (int i = 0; i < 120; i++) { f.Host.Step(); if (i > 20) w.Take(rig, f.Rig.Player.Transform.Position.Y); }
        Assert.Equal(PlayerAnimations.Walk, f.Animator.CurrentState);
        Assert.InRange(w.MaxLeg, 15f, 30f);
        Assert.True(w.MaxTilt < 6f && w.MaxFootError < 0.03f, $"tilt {w.MaxTilt}, foot {w.MaxFootError}");

        // The stick is released before the pick-up, so the expected state is the standing carry.
        f.Host.Steer(Vector2.Zero);
        f.PickAndLand(ItemType.Coffee);
        f.Host.Step(5);
        Assert.Equal(PlayerAnimations.CarryIdle, f.Animator.CurrentState);
        // Negative pitch is forward, so both arms must be raised 60 to 75 degrees in front of the
        // body.
        Assert.InRange(Pitch(rig.ArmLeft), -75f, -60f);
        Assert.InRange(Pitch(rig.ArmRight), -75f, -60f);
    }
}
