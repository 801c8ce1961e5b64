/*
 * Checks that the player's movement and action flags lead the animator to the right state, and
 * that action clips raise their events once per loop. Flags are set through the controller and the
 * steering input, then the host is stepped so that the animator can react.
 */
using Larkmoor.Content;

namespace Larkmoor.Tests.Player;

public class PlayerAnimationsTests : IDisposable
{
    private readonly PlayerFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The last case has all three flags set and shows that chopping takes precedence over walking
    /// and carrying.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, "Idle")]
    [InlineData(true, false, false, "Walk")]
    [InlineData(false, true, false, "CarryIdle")]
    [InlineData(true, true, false, "CarryWalk")]
    [InlineData(true, true, true, "Chopping")]
    public void The_flags_choose_the_state(bool moving, bool carrying, bool chopping, string state)
    {
        var a = _f.Animator;
        _f.Host.Step();
        _f.Host.Steer(moving ? new Vector2(0, 1) : Vector2.Zero);
        _f.Controller.Carry(carrying);
        _f.Controller.Chopping(chopping);
        _f.Host.Step(3);
        Assert.Equal(state, a.CurrentState);
    }

    [Theory]
    [InlineData("Chopping")]
    [InlineData("Slashing")]
    [InlineData("ScissorsCut")]
    public void Action_clips_raise_one_swing_and_one_hit_per_loop(string action)
    {
        var events = new List<string>();
        _f.Animator.AnimationEvent += events.Add;
        _f.Host.Step();
        switch (action)
        {
            case "Chopping": _f.Controller.Chopping(true); break;
            case "Slashing": _f.Controller.Slashing(true); break;
            default: _f.Controller.ScissorsCut(true); break;
        }
        float length = _f.Animator.Controller.LengthOf(action);
        Assert.True(_f.Host.StepUntil(() => _f.Animator.CurrentState == action, 5));
        // Drops what was raised while entering the state, so that the counts cover only the window
        // measured next.
        events.Clear();
        // Stops one and a half frames short of three full loops, so that a fourth loop cannot
        // begin and add a swing.
        _f.Host.StepSeconds(length * 3 - 1.5f / 60f);
        Assert.Equal(action, _f.Animator.CurrentState);
        Assert.Equal(3, events.Count(e => e == "StartChop"));
        Assert.Equal(3, events.Count(e => e == "Chop"));

        events.Clear();
        // Clearing all three flags spares a second switch; the two not set are already off.
        _f.Controller.Chopping(false); _f.Controller.Slashing(false); _f.Controller.ScissorsCut(false);
        _f.Host.StepSeconds(1f);
        Assert.Equal("Idle", _f.Animator.CurrentState);
        Assert.Empty(events);
    }
}
