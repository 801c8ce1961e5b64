/*
 * Drives an Animator through a headless host frame by frame and checks its states, parameters,
 * triggers, events and timing. A test first calls Make, which builds an actor and steps one frame
 * to enter the default state at time 0; it then sets parameters and steps the host before reading
 * the animator. The expected numbers rest on frames of 1/60 s, so 30 steps are 0.5 s. Event
 * callbacks and named events append to the same _events list, which thus records their order.
 */
namespace Larkmoor.Tests.Platform;

public sealed class AnimatorTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _events = new();
    private Animator _anim;

    public AnimatorTests() { }
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a new controller per call, whose event callbacks capture this instance's list and
    /// clock. The speed limits differ by direction, above 2 to run and below 1 to walk, so a value
    /// between them keeps the current state.
    /// </summary>
    private AnimatorController Player() => new AnimatorController("Player")
        .State("Idle", 1f, loop: true)
        .State("Walk", 0.6f, loop: true)
        .State("Chop", 0.5f, loop: true)
        .State("Pop", 0.4f, loop: false, next: "Idle")
        .State("Sit", 0.5f, loop: false)
        .State("Run", 0.4f, loop: true)
        .State("Dance", 1f, loop: true)
        .Transition("Idle", "Walk", c => c.Bool("Moving", true))
        .Transition("Walk", "Idle", c => c.Bool("Moving", false))
        .Transition("Walk", "Run", c => c.Greater("Speed", 2f))
        .Transition("Run", "Walk", c => c.Less("Speed", 1f))
        .Transition("Idle", "Chop", c => c.Bool("Chopping", true))
        .Transition("Chop", "Idle", c => c.Bool("Chopping", false))
        .Transition("Idle", "Dance", c => c.Int("Mood", 3))
        .AnyState("Pop", c => c.Trigger("CreateSelf"))
        .AnyState("Sit", c => c.Bool("Sitting", true))
        .Event("Chop", 0.1f, () => _events.Add($"swing@{_host.Engine.Clock.FrameCount}"))
        .Event("Chop", 0.3f, a => _events.Add($"hit:{a.Name}@{_host.Engine.Clock.FrameCount}"))
        .Event("Pop", 0f, "pop");

    /// <summary>
    /// Null selects the Player graph. The controller is set before the first frame, and the closing
    /// step enters the default state, so the tests count their frames from state time 0.
    /// </summary>
    private void Make(AnimatorController c = null)
    {
        _host.Build(e =>
        {
            var go = new GameObject("Actor");
            _anim = go.AddComponent<Animator>();
            _anim.Controller = c ?? Player();
            _anim.AnimationEvent += n => _events.Add(n);
        });
        _host.Step();
    }

    [Fact]
    public void Starts_in_the_default_state_and_counts_time()
    {
        Make();
        Assert.Equal("Idle", _anim.CurrentState);
        _host.Step(30);
        // 30 frames in a 1 s clip give 0.5 for both values; 60 more make 1.5 s, which is one
        // finished loop plus half of the next.
        Assert.Equal(0.5f, _anim.StateTime, 4);
        Assert.Equal(0.5f, _anim.NormalizedTime, 4);
        _host.Step(60);
        Assert.Equal(0.5f, _anim.NormalizedTime, 3);
        Assert.Equal(1, _anim.LoopCount);
    }

    [Fact]
    public void Default_can_be_named()
    {
        Make(Player().Default("Dance"));
        Assert.Equal("Dance", _anim.CurrentState);
    }

    [Theory]
    [InlineData("Moving", "Walk")]
    [InlineData("Chopping", "Chop")]
    public void Bool_conditions_move_between_states_both_ways(string param, string state)
    {
        Make();
        _anim.SetBool(param, true);
        _host.Step();
        Assert.Equal(state, _anim.CurrentState);
        // The frame that takes a transition enters the new state at exactly 0; its own time step
        // is not added.
        Assert.Equal(0f, _anim.StateTime);
        _host.Step(10);
        _anim.SetBool(param, false);
        _host.Step();
        Assert.Equal("Idle", _anim.CurrentState);
    }

    [Fact]
    public void Float_greater_and_less_conditions()
    {
        Make();
        _anim.SetBool("Moving", true);
        _host.Step();
        _anim.SetFloat("Speed", 2f); // not greater than 2
        _host.Step(3);
        Assert.Equal("Walk", _anim.CurrentState);
        _anim.SetFloat("Speed", 2.5f);
        _host.Step();
        Assert.Equal("Run", _anim.CurrentState);
        _anim.SetFloat("Speed", 1f); // not less than 1
        _host.Step(3);
        Assert.Equal("Run", _anim.CurrentState);
        _anim.SetFloat("Speed", 0.5f);
        _host.Step();
        Assert.Equal("Walk", _anim.CurrentState);
    }

    [Fact]
    public void Int_condition_needs_the_exact_value()
    {
        Make();
        _anim.SetInteger("Mood", 2);
        _host.Step(2);
        Assert.Equal("Idle", _anim.CurrentState);
        _anim.SetInteger("Mood", 3);
        _host.Step();
        Assert.Equal("Dance", _anim.CurrentState);
    }

    [Fact]
    public void Trigger_is_consumed_once_and_the_one_shot_returns_to_its_next_state()
    {
        Make();
        _anim.SetTrigger("CreateSelf");
        _host.Step();
        Assert.Equal("Pop", _anim.CurrentState);
        Assert.False(_anim.IsTriggerSet("CreateSelf"));
        Assert.Equal(new[] { "pop" }, _events);
        // 0.4 s is 24 frames. The entry frame counts as time 0, so 23 steps reach about 0.383 s
        // and the 24th ends the clip and moves on to Idle.
        _host.Step(23);
        Assert.Equal("Pop", _anim.CurrentState); // 0.4 s clip, entered one frame ago
        _host.Step();
        Assert.Equal("Idle", _anim.CurrentState);
        _host.Step(60);
        Assert.Equal("Idle", _anim.CurrentState); // no second pop from the same trigger
        Assert.Equal(new[] { "pop" }, _events);
        Assert.Equal(1, _anim.TriggerCount("CreateSelf"));
    }

    [Fact]
    public void Unused_trigger_stays_set_until_a_transition_takes_it()
    {
        Make(new AnimatorController("Station")
            .State("Idle", 1f).State("Make", 0.5f, loop: false, next: "Idle")
            .Transition("Idle", "Make", c => c.Trigger("CreateFood").Bool("Open", true)));
        // Both conditions must hold: while Open is unset the trigger waits, and it is cleared in
        // the frame where the transition is taken.
        _anim.SetTrigger("CreateFood");
        _host.Step(5);
        Assert.Equal("Idle", _anim.CurrentState);
        Assert.True(_anim.IsTriggerSet("CreateFood"));
        _anim.SetBool("Open", true);
        _host.Step();
        Assert.Equal("Make", _anim.CurrentState);
        Assert.False(_anim.IsTriggerSet("CreateFood"));
    }

    [Fact]
    public void Any_state_does_not_reenter_its_own_state_and_one_shot_holds_its_last_pose()
    {
        Make();
        _anim.SetBool("Sitting", true);
        _host.Step();
        Assert.Equal("Sit", _anim.CurrentState);
        _host.Step(60);
        Assert.Equal("Sit", _anim.CurrentState);
        // Sit has no next state, so normalized time stops at 1 after 30 frames while StateTime
        // counts on to about 1 s. A restart in every frame would hold StateTime near 0.
        Assert.Equal(1f, _anim.NormalizedTime);
        Assert.True(_anim.StateTime > 0.9f, "not restarted by its own any-state transition");
    }

    [Fact]
    public void Chopping_events_fire_once_per_loop_at_their_times()
    {
        Make();
        _anim.SetBool("Chopping", true);
        _host.Step();
        long f0 = _host.Engine.Clock.FrameCount; // Chop entered at time 0 in this frame
        _host.Step(90); // three loops of 0.5 s
        var expected = new List<string>();
        // A loop is 30 frames, with the swing (0.1 s) at frame 6 and the hit (0.3 s) at frame 18.
        // The last entry falls at f0 + 78; a fourth swing would come at f0 + 96, after the 90
        // steps.
        for (int loop = 0; loop < 3; loop++)
        {
            expected.Add($"swing@{f0 + loop * 30 + 6}");
            expected.Add($"hit:Actor@{f0 + loop * 30 + 18}");
        }
        Assert.Equal(expected, _events);
    }

    [Fact]
    public void Events_are_not_skipped_when_a_frame_spans_a_loop()
    {
        Make(new AnimatorController("Fast").State("Spin", 0.05f, loop: true).Event("Spin", 0.01f, "tick"));
        // A loop lasts three frames and the tick at 0.01 s falls between frame boundaries, so the
        // animator has to look at the interval a frame crossed. Ticks at 0.01, 0.06 and so on up
        // to 0.96 s make 20.
        _host.Step(60); // 1 s: 20 loops, frames longer than the gap between ticks
        Assert.Equal(20, _events.Count);
    }

    [Fact]
    public void Parameter_ids_are_the_hash_of_the_name()
    {
        Make();
        int id = Animator.StringToHash("Moving");
        Assert.Equal(id, Animator.StringToHash("Moving"));
        Assert.NotEqual(id, Animator.StringToHash("moving"));
        _anim.SetBool(id, true);
        Assert.True(_anim.GetBool("Moving"));
        _host.Step();
        Assert.Equal("Walk", _anim.CurrentState);
        Assert.Equal(Animator.StringToHash("Walk"), _anim.CurrentStateHash);
        Assert.True(_anim.IsInState(Animator.StringToHash("Walk")));
    }

    [Fact]
    public void Speed_scales_the_clip_and_transitions_without_conditions_wait_for_the_clip_end()
    {
        Make(new AnimatorController("Intro").State("Hello", 1f).State("Idle", 1f).Transition("Hello", "Idle"));
        _anim.Speed = 2f;
        // At speed 2 the 1 s clip takes 30 frames: 29 steps reach about 0.967 of it and the next
        // one ends it.
        _host.Step(29);
        Assert.Equal("Hello", _anim.CurrentState);
        _host.Step();
        Assert.Equal("Idle", _anim.CurrentState);
    }

    [Fact]
    public void Updating_does_not_allocate()
    {
        Make();
        _anim.SetBool("Chopping", true);
        _host.Step(3);
        // Reserving room keeps list growth out of the measurement, and the three steps before it
        // let first-use work happen earlier. The loop calls Update directly, so the host's own
        // frame work is not counted.
        _events.Capacity = 1000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) { _anim.Update(); }
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(after - before < 2000, $"{after - before} bytes"); // only the event log strings of the test
    }
}
