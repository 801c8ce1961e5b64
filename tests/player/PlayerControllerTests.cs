/*
 * Drives the player prefab's movement controller with simulated pointer input and fixed frames,
 * then reads back its move direction, transform, animator flags and the shared PlayerParams. A
 * test first calls Make, which builds the scene and lets the player settle. Drag then presses and
 * moves the pointer but does not step after the move, so the new stick position takes effect in
 * the frames the test steps next. The scene lives in one field, which Dispose releases when the
 * test ends.
 */
using Larkmoor.Content;

namespace Larkmoor.Tests.Player;

public class PlayerControllerTests : IDisposable
{
    private PlayerFixture _f;
    /// <summary>
    /// The field is still null if building the fixture throws, hence the conditional call.
    /// </summary>
    public void Dispose() => _f?.Dispose();

    /// <summary>
    /// The extra callback runs inside the scene build, after the floor, player and item templates
    /// exist. Call this once per test, because Dispose releases just the fixture stored last.
    /// </summary>
    private PlayerFixture Make(Vector3? start = null, Action<Engine> extra = null)
    {
        _f = new PlayerFixture(new PlayerSettings { JoystickRange = 1f }, start, extra);
        _f.Host.Step(2); // settle on the floor
        return _f;
    }

    private Transform P => _f.Rig.Player.Transform;

    /// <summary>
    /// The press gets its own frame so that the later move counts as a drag away from (400, 300).
    /// Positive dx steers towards +x and positive dy towards +z.
    /// </summary>
    private void Drag(float dx, float dy)
    {
        _f.Host.PointerDown(400, 300);
        _f.Host.Step();
        _f.Host.PointerMove(400 + dx, 300 + dy);
    }

    [Fact]
    public void Turns_towards_the_stick_at_the_turn_rate_and_walks_along_its_forward_axis()
    {
        Make();
        Assert.True(_f.Rig.Player.GetComponent<CharacterController>().IsGrounded);
        Drag(100, 0); // east
        _f.Host.Step();

        // One frame: slerp from facing +z towards +x by 5/60 of the way.
        float expectedYaw = 90f * 5f / 60f;
        // The expected yaw is 7.5 degrees, compared to one decimal.
        Assert.Equal(expectedYaw, MathUtil.Angle(Quaternion.Identity, P.Rotation), 1);
        var v = _f.Controller.MoveDirection;
        Assert.Equal(3.5f, new Vector2(v.X, v.Z).Length(), 3);
        Assert.True(v.X > 0 && v.Z > 0); // curving: still mostly along the old forward

        // Each frame leaves 11/12 of the remaining angle, so 120 more frames shrink it to well
        // under 0.01 degrees and the next second of walking runs straight along +x.
        _f.Host.StepSeconds(2f);
        Assert.True(MathUtil.Angle(MathUtil.Euler(0, 90, 0), P.Rotation) < 2f);
        var before = P.Position;
        _f.Host.StepSeconds(1f);
        Assert.Equal(3.5f, P.Position.X - before.X, 1);
        Assert.Equal(0f, P.Position.Z - before.Z, 1);
    }

    [Fact]
    public void Walking_sets_moving_and_plays_the_dust_once_and_release_stops_at_once()
    {
        Make();
        var dust = _f.Rig.Player.GetComponentInChildren<ParticleEffect>();
        Drag(0, 100);
        _f.Host.StepSeconds(0.5f);
        Assert.True(_f.Animator.GetBool("Moving"));
        Assert.True(dust.IsPlaying);
        Assert.Equal(1, dust.PlayCount);

        _f.Host.PointerUp();
        _f.Host.Step(2);
        var v = _f.Controller.MoveDirection;
        Assert.Equal(0f, v.X);
        Assert.Equal(0f, v.Z);
        Assert.False(_f.Animator.GetBool("Moving"));
        Assert.False(dust.IsPlaying);
        var p = P.Position;
        _f.Host.Step(10);
        Assert.True(Vector3.Distance(p, P.Position) < 1e-3f);
    }

    /// <summary>
    /// The platform spans y 2 to 3 and z -9 to 1, so its top meets the player's start height and
    /// the normal floor lies 3 below.
    /// </summary>
    [Fact]
    public void Walking_off_a_ledge_keeps_the_horizontal_velocity_and_falls_at_the_gravity()
    {
        // A high platform whose north edge is 1 ahead of the player.
        Make(new Vector3(0, 3, 0), _ => PlayerFixture.Floor(new Vector3(0, 2.5f, -4), new Vector3(4, 1, 10), "Platform"));
        var mover = _f.Rig.Player.GetComponent<CharacterController>();
        Assert.True(mover.IsGrounded);
        Drag(0, 100);

        Vector3 lastGrounded = default;
        // Keeps overwriting the sample while grounded, so it ends up holding the velocity of the
        // last grounded frame before the drop.
        Assert.True(_f.Host.StepUntil(() =>
        {
            if (mover.IsGrounded) { lastGrounded = _f.Controller.MoveDirection; return false; }
            return true;
        }, 240));

        Assert.Equal(3.5f, new Vector2(lastGrounded.X, lastGrounded.Z).Length(), 3);
        var prev = _f.Controller.MoveDirection;
        int airborne = 0;
        for (int i = 0; i < 10 && !mover.IsGrounded; i++, airborne++)
        {
            _f.Host.Step();
            var now = _f.Controller.MoveDirection;
            Assert.Equal(lastGrounded.X, now.X, 4);
            Assert.Equal(lastGrounded.Z, now.Z, 4);
            // Gravity of 10 takes about 0.167 off the vertical speed per frame.
            Assert.Equal(prev.Y - 10f / 60f, now.Y, 3);
            prev = now;
        }
        // Guards against the loop ending early and checking almost nothing.
        Assert.True(airborne >= 5);
        Assert.True(P.Position.Y < 3f);
    }

    [Fact]
    public void Action_flags_reach_the_animation_controller()
    {
        Make();
        _f.Controller.Chopping(true);
        _f.Controller.Slashing(true);
        _f.Controller.ScissorsCut(true);
        _f.Controller.Carry(true);
        _f.Host.Step();
        Assert.True(_f.Animator.GetBool("Chopping"));
        Assert.True(_f.Animator.GetBool("Slashing"));
        Assert.True(_f.Animator.GetBool("ScissorsCut"));
        Assert.True(_f.Animator.GetBool("Carrying"));
        _f.Controller.Slashing(false);
        _f.Host.Step();
        Assert.False(_f.Animator.GetBool("Slashing"));
        Assert.True(_f.Animator.GetBool("Chopping"));
    }

    [Fact]
    public void Speed_upgrades_raise_the_walk_speed_by_two_each()
    {
        Make();
        var prms = PlayerParams.Instance;
        // The upgrades below go through the static instance, so it must belong to this test's
        // player.
        Assert.Same(_f.Rig.Params, prms);
        Assert.Equal(3.5f, _f.Controller.WalkSpeed);
        prms.UpdateWalkSpeed(2);
        Assert.Equal(5.5f, _f.Controller.WalkSpeed);
        prms.UpdateWalkSpeed(2);
        Assert.Equal(7.5f, _f.Controller.WalkSpeed);

        Drag(0, 100);
        _f.Host.StepSeconds(0.5f);
        var v = _f.Controller.MoveDirection;
        Assert.Equal(7.5f, new Vector2(v.X, v.Z).Length(), 3);
    }

    [Fact]
    public void Capacity_upgrade_adds_to_the_current_maximum()
    {
        Make();
        int start = _f.Carrier.MaxItemsCount;
        PlayerParams.Instance.UpdateMaxItems(1);
        Assert.Equal(start + 1, _f.Carrier.MaxItemsCount);
    }
}
