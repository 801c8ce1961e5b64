namespace Larkmoor.Tests.Platform;

/// <summary>The window's frame order: what is drawn is always what was extracted after the game's last step.</summary>
public class FrameLoopTests
{
    /// <summary>
    /// Frame parts over a counter standing for the game: a step moves it on, an extraction copies
    /// it, a draw shows the copy. Checks at every draw that the game has not stepped since the
    /// copy was taken, and logs the order of the calls.
    /// </summary>
    private sealed class Parts : IFrameParts
    {
        public int Game, Copy = -1, Shown = -1, Frames;
        public int StepsLeft = int.MaxValue, BeginsLeft = int.MaxValue, FramesToShow = int.MaxValue;
        /// <summary>Every this many frames is idle (0: none).</summary>
        public int IdleEvery;
        private int _begins;
        public readonly List<string> Calls = new();
        public readonly List<string> Faults = new();

        public FrameStart Begin()
        {
            Calls.Add("begin");
            if (BeginsLeft-- <= 0) return FrameStart.Quit;
            return IdleEvery > 0 && ++_begins % IdleEvery == 0 ? FrameStart.Idle : FrameStart.Run;
        }
        public void Idle() => Calls.Add("idle");
        public bool Step() { Calls.Add("step"); if (StepsLeft-- <= 0) return false; Game++; return true; }
        public void Extract() { Calls.Add("extract"); Copy = Game; }
        public void Draw()
        {
            Calls.Add("draw");
            if (Copy < 0) Faults.Add($"frame {Frames}: drawn before anything was extracted");
            else if (Copy != Game) Faults.Add($"frame {Frames}: drew the game at step {Copy}, but it is at {Game}");
            Shown = Copy;
        }
        public void Submit() => Calls.Add("submit");
        public bool Present() { Calls.Add("present"); Frames++; return Frames < FramesToShow; }
    }

    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(false, true, 0)]
    [InlineData(true, false, 0)]
    [InlineData(true, true, 0)]
    [InlineData(false, false, 3)]
    [InlineData(true, true, 2)]
    public void No_frame_draws_a_copy_the_game_has_stepped_past(bool overlapped, bool firstFrameStepped, int idleEvery)
    {
        var parts = new Parts { FramesToShow = 50, IdleEvery = idleEvery };
        if (firstFrameStepped) parts.Game = 1; // stepped while the window opened
        var loop = new FrameLoop(parts, firstFrameStepped);
        int frames = 0;
        while (loop.RunFrame(overlapped)) frames++;

        Assert.Empty(parts.Faults);
        // An idle frame does nothing but read the window's events.
        Assert.All(Frames(parts.Calls).Where(f => f.Contains("idle")), f => Assert.Equal(new[] { "begin", "idle" }, f));
        Assert.Equal(49 + parts.Calls.Count(c => c == "idle"), frames);
        Assert.Equal(50, parts.Frames);
        // The game is never stepped twice for one frame (a stepped first frame is not stepped again),
        // and the picture is at most one step behind.
        int steps = parts.Calls.Count(c => c == "step");
        Assert.Equal(firstFrameStepped ? 49 : 50, steps);
        Assert.InRange(parts.Game - parts.Shown, overlapped ? 1 : 0, overlapped ? 1 : 0);
        // Overlapped, the drawn frame goes to the driver before the game steps.
        if (overlapped)
            Assert.All(Frames(parts.Calls), f => Assert.True(f.IndexOf("submit") < f.IndexOf("step") || !f.Contains("step"), string.Join(",", f)));
        else
            Assert.DoesNotContain("submit", parts.Calls);
    }

    private static IEnumerable<List<string>> Frames(List<string> calls)
    {
        var f = new List<string>();
        foreach (var c in calls)
        {
            if (c == "begin" && f.Count > 0) { yield return f; f = new List<string>(); }
            f.Add(c);
        }
        if (f.Count > 0) yield return f;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_replay_that_ends_ends_the_loop_and_a_quit_draws_nothing(bool overlapped)
    {
        // The step that finds the recording over: capped, nothing more is drawn; overlapped, the frame
        // already handed to the driver is still shown.
        var parts = new Parts { StepsLeft = 3 };
        var loop = new FrameLoop(parts, firstFrameStepped: false);
        int frames = 0;
        while (loop.RunFrame(overlapped)) frames++;
        Assert.Empty(parts.Faults);
        Assert.Equal(3, parts.Game);
        Assert.Equal(overlapped ? 4 : 3, parts.Frames);

        var quit = new Parts { BeginsLeft = 0 };
        Assert.False(new FrameLoop(quit, firstFrameStepped: true).RunFrame(overlapped));
        Assert.Equal(new[] { "begin" }, quit.Calls);
    }

    [Fact]
    public void A_frame_steps_the_measured_time_clamped_and_the_first_frame_the_fixed_time()
    {
        var t = new Timestep();
        var cases = new (float measured, float raw, float dt)[]
        {
            (0.5f, Timestep.Fixed, Timestep.Fixed), // the first frame has no measured time yet
            (0.010f, 0.010f, 0.010f),
            (0.5f, 0.5f, Timestep.MaxStep),         // a stall: real time takes all of it, game time a bounded step
            (-0.001f, Timestep.MinStep, Timestep.MinStep), // a clock that went back: the least step, never none
        };
        foreach (var (measured, raw, dt) in cases)
        {
            t.Next(measured);
            Assert.Equal(raw, t.Raw);
            Assert.Equal(dt, t.Dt);
        }
        t.Recorded(0.02f);
        Assert.Equal(0.02f, t.Dt);
        Assert.Equal(Timestep.Fixed, HeadlessHost.FrameTime);
    }
}
