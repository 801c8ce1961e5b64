/*
 * Tests the three kinds of timer that stations are driven by: one that runs while a player stands
 * in its volume, one started for a single run, and repeating ones that tick once per cooldown.
 * Each class has a Build method that creates the timer in a headless host and steps a frame before
 * the test starts. Expected values are frame counts at 60 frames per second, usually checked one
 * frame before and exactly on the due frame.
 */
using static Larkmoor.Tests.Production.StationFixture;

namespace Larkmoor.Tests.Production;

/// <summary>An active timer that counts its activations; the once-flag is set per test.</summary>
internal sealed class CountingActiveTimer : ActiveTimer
{
    public int Activations;
    /// <summary>
    /// Passes the value on to the base class's flag, so a test can switch it after the timer has
    /// been built.
    /// </summary>
    public bool Once { set => ActivateOnce = value; }
    protected override void Activate() => Activations++;
}

public class ActiveTimerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private (CountingActiveTimer timer, TestPlayer player) Build(float progressTime = 1f)
    {
        CountingActiveTimer timer = null; TestPlayer player = null;
        _host.Build(_ =>
        {
            var st = Station("Dispenser");
            timer = st.AddComponent<CountingActiveTimer>();
            timer._progressTime = progressTime;
            timer._progressUI = Progress(st);
            player = MakePlayer();
        });
        // The tests start with a moving player because a run is triggered by the change from
        // moving to standing.
        player.Move();
        _host.Step(); // the carrier reports its first move
        return (timer, player);
    }

    [Fact]
    public void A_player_walking_through_sees_no_progress_and_a_stop_fills_it_over_the_run()
    {
        var (timer, player) = Build();
        Enter(player, timer.GameObject);
        _host.Step(30);
        Assert.False(timer._progressUI.IsShown);
        player.Stop();
        // The stop is noticed in this frame, which starts the run at progress 0. Counted from
        // here, 30 frames give 0.5, 59 give no activation and the 60th gives the first; standing
        // on gives the second 60 frames later.
        _host.Step();
        Assert.True(timer._progressUI.IsShown);
        Assert.Equal(0f, timer._progressUI.Progress);
        _host.Step(30);
        Assert.Equal(0.5f, timer._progressUI.Progress, 2);
        _host.Step(29);
        Assert.Equal(0, timer.Activations);
        _host.Step();
        Assert.Equal(1, timer.Activations);
        Assert.Equal(0f, timer._progressUI.Progress, 3); // next run starts empty
        _host.Step(60);
        Assert.Equal(2, timer.Activations);
    }

    [Fact]
    public void Moving_for_one_frame_discards_the_run_and_the_next_stop_starts_from_zero()
    {
        var (timer, player) = Build();
        Enter(player, timer.GameObject);
        player.Stop(); _host.Step();
        // 50 frames before the interruption and 50 after it add up to more than the 60 a run
        // needs, yet nothing activates, because the first 50 were discarded. Ten more complete the
        // second run.
        _host.Step(50);
        player.Move(); _host.Step();
        Assert.False(timer._progressUI.IsShown);
        player.Stop(); _host.Step();
        _host.Step(50);
        Assert.Equal(0, timer.Activations);
        _host.Step(10);
        Assert.Equal(1, timer.Activations);
    }

    [Fact]
    public void A_player_already_standing_when_entering_starts_no_run()
    {
        var (timer, player) = Build();
        // The stop is reported before the player is in the volume, so the timer does not hear it,
        // and entering does not check whether the player already stands.
        player.Stop(); _host.Step();
        Enter(player, timer.GameObject);
        _host.Step(120);
        Assert.Equal(0, timer.Activations);
        Assert.False(timer.IsProgressActive);
    }

    [Fact]
    public void The_overshoot_of_a_late_frame_counts_towards_the_next_run()
    {
        var (timer, player) = Build();
        Enter(player, timer.GameObject);
        player.Stop(); _host.Step();
        // A long frame: game time lands at elapsed 1.25.
        _host.Engine.Step(1.25f);
        Assert.Equal(1, timer.Activations);
        // The run of 1 s was passed by 0.25 s, so the next run is dated back by that much. 45
        // frames add 0.75 s, which completes it.
        Assert.Equal(_host.GameTime - 0.25f, timer._progressStartTime, 4);
        _host.Step(45);
        Assert.Equal(2, timer.Activations);
    }

    [Fact]
    public void A_very_long_frame_activates_once_per_frame()
    {
        var (timer, player) = Build();
        Enter(player, timer.GameObject);
        player.Stop(); _host.Step();
        // At 3.5 s elapsed one activation takes off 1 s and leaves 2.5. The next two frames each
        // use up another second, leaving a little over 0.5 s, so the fourth frame adds none.
        _host.Engine.Step(3.5f);
        Assert.Equal(1, timer.Activations);
        _host.Step();
        Assert.Equal(2, timer.Activations);
        _host.Step();
        Assert.Equal(3, timer.Activations);
        _host.Step();
        Assert.Equal(3, timer.Activations);
    }

    [Fact]
    public void Leaving_stops_the_run_and_forgets_the_player()
    {
        var (timer, player) = Build();
        Enter(player, timer.GameObject);
        player.Stop(); _host.Step(30);
        Exit(player, timer.GameObject);
        Assert.False(timer._progressUI.IsShown);
        Assert.Null(timer.Player);
        // The player moves and stops again after leaving; a timer still listening to the carrier
        // would complete a run within these 90 frames.
        player.Move(); _host.Step();
        player.Stop(); _host.Step(90);
        Assert.Equal(0, timer.Activations);
    }

    [Fact]
    public void Entering_twice_without_leaving_subscribes_once()
    {
        var (timer, player) = Build();
        Enter(player, timer.GameObject);
        // A second entry without an exit must not add a second listener; one run then still counts
        // as one activation.
        Enter(player, timer.GameObject);
        player.Stop(); _host.Step(); _host.Step(60);
        Assert.Equal(1, timer.Activations);
    }

    [Fact]
    public void With_activate_once_the_run_ends_after_its_activation_until_the_next_stop()
    {
        var (timer, player) = Build();
        timer.Once = true;
        Enter(player, timer.GameObject);
        player.Stop(); _host.Step(); _host.Step(60);
        Assert.Equal(1, timer.Activations);
        // With the flag set the timer ends its own run and hides the display, though the player is
        // still standing there. Standing for 120 more frames changes nothing; moving and stopping
        // begins a new run.
        Assert.False(timer.IsProgressActive);
        Assert.False(timer._progressUI.IsShown);
        _host.Step(120);
        Assert.Equal(1, timer.Activations);
        player.Move(); _host.Step();
        player.Stop(); _host.Step(); _host.Step(60);
        Assert.Equal(2, timer.Activations);
    }

    [Fact]
    public void Colliders_without_the_player_tag_are_logged_and_ignored()
    {
        var (timer, player) = Build();
        // Retagging after the build makes the same object a stranger to the timer, so only the tag
        // decides the outcome.
        player.Object.Tag = "Untagged";
        int before = _host.Logs.Lines.Count;
        Enter(player, timer.GameObject);
        Assert.True(_host.Logs.Lines.Count > before);
        Assert.Null(timer.Player);
    }
}

/// <summary>
/// The one-shot timer needs no player: it is started and stopped by calls and reports completion
/// through its event.
/// </summary>
public class PickTimerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private PickTimer Build(float progressTime = 1f)
    {
        PickTimer t = null;
        _host.Build(_ =>
        {
            var go = new GameObject("Timer");
            t = go.AddComponent<PickTimer>();
            t._progressTime = progressTime;
            t._progressUI = Progress(go);
        });
        _host.Step();
        return t;
    }

    [Fact]
    public void A_completed_run_raises_the_event_once_after_becoming_inactive()
    {
        var t = Build();
        var seen = new List<bool>();
        // Records IsActive as seen from inside the event. It must already be false there, so that
        // a handler can treat the run as over.
        t.OnTimerCompleted += () => seen.Add(t.IsActive);
        t.StartTimer();
        Assert.True(t._progressUI.IsShown);
        _host.Step(59);
        Assert.Empty(seen);
        _host.Step();
        Assert.Equal(new[] { false }, seen);
        Assert.False(t._progressUI.IsShown);
        _host.Step(120);
        Assert.Single(seen);
    }

    [Fact]
    public void Stopping_a_run_raises_nothing()
    {
        var t = Build();
        int n = 0;
        t.OnTimerCompleted += () => n++;
        t.StartTimer();
        _host.Step(30);
        t.StopTimer();
        _host.Step(120);
        Assert.Equal(0, n);
        Assert.False(t._progressUI.IsShown);
    }

    [Fact]
    public void Starting_during_a_run_starts_over_and_a_handler_may_start_the_next_run()
    {
        var t = Build(0.5f);
        int n = 0;
        // The handler restarts the timer once, from inside the event. This works only if the timer
        // finishes its own run before raising the event; otherwise the new run would be cleared
        // along with the old one.
        t.OnTimerCompleted += () => { n++; if (n < 2) t.StartTimer(); };
        t.StartTimer();
        _host.Step(20);
        // The restart drops the 20 frames already run, so the 30-frame run completes 30 frames
        // after this call, not 10.
        t.StartTimer();
        _host.Step(29);
        Assert.Equal(0, n);
        _host.Step();
        Assert.Equal(1, n);
        Assert.True(t.IsActive);
        _host.Step(30);
        Assert.Equal(2, n);
        Assert.False(t.IsActive);
    }
}

public class RepetableTimerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// An empty component that gives the plain timer object something in the scene to run its
    /// routine on.
    /// </summary>
    private sealed class Host : Component { }

    /// <summary>Both repeating timers behind one face, so every case runs on each.</summary>
    private interface ITimer { void Start(); void Stop(); bool Active { get; } event Action Tick; }
    /// <summary>
    /// Wraps the timer that is an ordinary object and has to be given a host component in Init.
    /// </summary>
    private sealed class M : ITimer
    {
        public RepetableTimerM T = new();
        public void Start() => T.StartTimer(); public void Stop() => T.StopTimer(); public bool Active => T.IsActive;
        public event Action Tick { add => T.OnIterationComplete += value; remove => T.OnIterationComplete -= value; }
    }
    /// <summary>
    /// Wraps the timer that is itself a component; T has to be assigned from AddComponent before
    /// use.
    /// </summary>
    private sealed class C : ITimer
    {
        public RepetableTimer T;
        public void Start() => T.StartTimer(); public void Stop() => T.StopTimer(); public bool Active => T.IsActive;
        public event Action Tick { add => T.OnIterationComplete += value; remove => T.OnIterationComplete -= value; }
    }

    /// <summary>
    /// Chooses the timer by the component flag and returns it with its tick list and its host
    /// object, which a test can deactivate. Init sets the cooldown before any start.
    /// </summary>
    private (ITimer timer, List<long> ticks, GameObject host) Build(bool component, float cooldown = 0.5f)
    {
        ITimer timer = null; GameObject hostObject = null;
        _host.Build(_ =>
        {
            hostObject = new GameObject("Host");
            if (component)
            {
                var c = new C { T = hostObject.AddComponent<RepetableTimer>() };
                c.T.Init(cooldown);
                timer = c;
            }
            else
            {
                var m = new M();
                m.T.Init(hostObject.AddComponent<Host>(), cooldown);
                timer = m;
            }
        });
        _host.Step();
        var ticks = new List<long>();
        // Ticks are stored as engine frame numbers, so tests can compare the exact frames and not
        // only how many there were.
        timer.Tick += () => ticks.Add(_host.Engine.Clock.FrameCount);
        return (timer, ticks, hostObject);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_event_comes_a_full_cooldown_after_start_then_one_per_cooldown(bool component)
    {
        var (t, ticks, _) = Build(component);
        long f0 = _host.Engine.Clock.FrameCount;
        t.Start();
        _host.Step(90);
        // A cooldown of 0.5 s is 30 frames, and there is no tick at the start itself.
        Assert.Equal(new[] { f0 + 30, f0 + 60, f0 + 90 }, ticks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Starting_again_while_active_keeps_the_phase(bool component)
    {
        var (t, ticks, _) = Build(component);
        long f0 = _host.Engine.Clock.FrameCount;
        t.Start();
        _host.Step(20);
        // Had these calls restarted the cooldown at frame 20, the first tick would come at f0 +
        // 50; it stays at f0 + 30.
        t.Start();
        t.Start();
        _host.Step(40);
        Assert.Equal(new[] { f0 + 30, f0 + 60 }, ticks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Stop_then_start_in_one_frame_begins_a_fresh_cooldown(bool component)
    {
        var (t, ticks, _) = Build(component);
        t.Start();
        _host.Step(20);
        long f1 = _host.Engine.Clock.FrameCount;
        // Stop drops the 20 frames already waited. Keeping the old phase would give a tick at f1 +
        // 10, but the only one within 40 frames is at f1 + 30.
        t.Stop();
        t.Start();
        _host.Step(40);
        Assert.Equal(new[] { f1 + 30 }, ticks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stopped_timer_raises_nothing(bool component)
    {
        var (t, ticks, _) = Build(component);
        t.Start();
        // Stopped one frame before the first tick is due, the closest case in which it must still
        // be held back.
        _host.Step(29);
        t.Stop();
        _host.Step(90);
        Assert.Empty(ticks);
        Assert.False(t.Active);
    }

    /// <summary>
    /// Covers only the timer that borrows a host. Deactivating the host kills the routine without
    /// the timer noticing, so IsActive stays true while nothing ticks, and Start is ignored.
    /// Calling Stop first clears that state, after which Start works again and ticks 30 frames
    /// later.
    /// </summary>
    [Fact]
    public void A_deactivated_host_ends_the_routine_but_the_timer_stays_active_until_stopped()
    {
        var (t, ticks, host) = Build(component: false);
        t.Start();
        _host.Step(10);
        host.SetActive(false);
        _host.Step(60);
        host.SetActive(true);
        t.Start(); // still holds its handle: starts nothing
        _host.Step(60);
        Assert.Empty(ticks);
        Assert.True(t.Active);
        t.Stop();
        t.Start();
        _host.Step(30);
        Assert.Single(ticks);
    }
}
