/*
 * Checks how pointer and steering input become a joystick direction, and where the base and knob
 * are drawn meanwhile. Most tests call Make, queue input on the host and step it, since the
 * joystick's state is read after a step. A press is given its own step before the pointer moves,
 * so that the press point is settled as the centre from which the drag is measured.
 */
using Larkmoor.Content;

namespace Larkmoor.Tests.Player;

public class JoystickTests : IDisposable
{
    private const float BaseSize = 180f;
    private PlayerFixture _f;

    /// <summary>
    /// Builds the fixture that Dispose later frees, so call it once per test; a second call would
    /// drop the first fixture undisposed. With a range of 1, the drag tests expect the knob's reach
    /// to equal BaseSize, 180.
    /// </summary>
    private Joystick Make(bool fixedJoystick = false)
    {
        _f = new PlayerFixture(new PlayerSettings { JoystickRange = 1f, FixedJoystick = fixedJoystick, JoystickBaseSize = BaseSize });
        _f.Host.Step();
        return _f.Joystick;
    }

    /// <summary>
    /// The fixture is built inside the test, so it is still null if the test fails before that.
    /// </summary>
    public void Dispose() => _f?.Dispose();

    [Fact]
    public void Is_hidden_before_the_first_frame()
    {
        // Skips Make because Make already takes a step, and this test needs the state before it.
        _f = new PlayerFixture();
        Assert.False(_f.Joystick.center.GameObject.ActiveSelf);
        Assert.False(_f.Joystick.knob.GameObject.ActiveSelf);
    }

    [Fact]
    public void Starts_hidden_with_no_direction()
    {
        var j = Make();
        Assert.False(j.center.GameObject.ActiveSelf);
        Assert.False(j.knob.GameObject.ActiveSelf);
        Assert.Equal(Vector2.Zero, j.direction);
    }

    [Fact]
    public void Press_and_hold_still_shows_both_at_the_press_point_and_leaves_the_player_idle()
    {
        var j = Make();
        _f.Host.PointerDown(400, 300);
        _f.Host.Step();
        Assert.True(j.center.GameObject.ActiveSelf);
        Assert.True(j.knob.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(400, 300), j.center.ScreenPosition);
        Assert.Equal(new Vector2(400, 300), j.knob.ScreenPosition);

        _f.Host.Step(10);
        Assert.Equal(Vector2.Zero, j.direction);
        Assert.False(_f.Carrier.IsMoving);
        Assert.False(_f.Animator.GetBool("Moving"));
        // The height is zeroed out because only movement over the floor matters here.
        Assert.True((_f.Rig.Player.Transform.Position with { Y = 0 }).Length() < 1e-4f);
    }

    [Fact]
    public void Dragging_far_keeps_the_knob_at_reach_and_drags_the_base_along()
    {
        var j = Make();
        _f.Host.PointerDown(400, 300);
        _f.Host.Step();
        // The finger goes to 400 + 540 = 940. The knob follows it there and the base trails to
        // 760, leaving a gap of exactly 180.
        var finger = new Vector2(400 + 3 * BaseSize, 300);
        _f.Host.PointerMove(finger.X, finger.Y);
        _f.Host.Step();

        Assert.Equal(finger, j.knob.ScreenPosition);
        Assert.Equal(BaseSize, Vector2.Distance(j.knob.ScreenPosition, j.center.ScreenPosition), 3);
        Assert.Equal(new Vector2(400 + 2 * BaseSize, 300), j.center.ScreenPosition);
        Assert.Equal(1f, j.direction.X, 5);
        Assert.Equal(0f, j.direction.Y, 5);
    }

    [Fact]
    public void A_fixed_joystick_keeps_its_base_and_stops_the_knob_at_reach()
    {
        var j = Make(fixedJoystick: true);
        _f.Host.PointerDown(400, 300);
        _f.Host.Step();
        // The finger goes 540 away but the knob stops after 180, at y = 120, because a fixed base
        // does not follow.
        _f.Host.PointerMove(400, 300 - 3 * BaseSize);
        _f.Host.Step();

        Assert.Equal(new Vector2(400, 300), j.center.ScreenPosition);
        Assert.Equal(new Vector2(400, 300 - BaseSize), j.knob.ScreenPosition);
        Assert.Equal(new Vector2(0, -1), j.direction);
    }

    /// <summary>
    /// The length of the drag does not scale the result: (30, 40) is 50 long and gives (0.6, 0.8),
    /// while a drag of only 5 already gives a full -1.
    /// </summary>
    [Theory]
    [InlineData(30, 40, 0.6, 0.8)]   // inside the ring: still a unit vector
    [InlineData(-5, 0, -1, 0)]
    [InlineData(0, 0, 0, 0)]         // no deflection: no direction
    public void Direction_is_a_unit_vector_or_zero(float dx, float dy, float ex, float ey)
    {
        var j = Make();
        _f.Host.PointerDown(400, 300);
        _f.Host.Step();
        _f.Host.PointerMove(400 + dx, 300 + dy);
        _f.Host.Step();
        Assert.Equal(ex, j.direction.X, 4);
        Assert.Equal(ey, j.direction.Y, 4);
    }

    [Fact]
    public void Release_hides_it_and_zeroes_the_direction()
    {
        var j = Make();
        _f.Host.PointerDown(400, 300);
        _f.Host.Step();
        _f.Host.PointerMove(500, 300);
        _f.Host.Step();
        // Makes sure there is a direction to lose, so that the zero after the release is a real
        // change.
        Assert.NotEqual(Vector2.Zero, j.direction);

        _f.Host.PointerUp();
        _f.Host.Step();
        Assert.Equal(Vector2.Zero, j.direction);
        Assert.False(j.center.GameObject.ActiveSelf);
        Assert.False(j.knob.GameObject.ActiveSelf);
    }

    /// <summary>
    /// (0.5, 0.5) is about 0.7071 long, and dividing by that gives 0.7071 on both axes. An input of
    /// 0.05 falls in the dead zone and gives zero instead of being stretched to a unit vector.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1, 0)]
    [InlineData(0.5, 0.5, 0.7071, 0.7071)]  // diagonal keys: normalised
    [InlineData(0.05, 0, 0, 0)]             // stick drift: centred
    [InlineData(0, 0, 0, 0)]
    public void Steering_axis_gives_the_direction_while_no_pointer_is_held(float sx, float sy, float ex, float ey)
    {
        var j = Make();
        _f.Host.Steer(new Vector2(sx, sy));
        _f.Host.Step();
        Assert.Equal(ex, j.direction.X, 3);
        Assert.Equal(ey, j.direction.Y, 3);
        Assert.False(j.center.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_held_pointer_wins_over_the_steering_axis()
    {
        var j = Make();
        _f.Host.Steer(new Vector2(1, 0));
        _f.Host.PointerDown(400, 300);
        _f.Host.Step();
        // The drag points along -Y while the axis still holds +X, so the result shows which input
        // was used.
        _f.Host.PointerMove(400, 200);
        _f.Host.Step();
        Assert.Equal(new Vector2(0, -1), j.direction);

        // The axis is cleared along with the release; if it were still held, it would supply a
        // direction again once the pointer is up.
        _f.Host.Steer(Vector2.Zero);
        _f.Host.PointerUp();
        _f.Host.Step(2);
        Assert.Equal(Vector2.Zero, j.direction);
    }
}
