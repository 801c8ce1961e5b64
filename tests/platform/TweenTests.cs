/*
 * Checks the tween engine through its public calls: single tweens, loops, sequences, delays,
 * kills, rewinds and destroyed targets. Each test starts tweens on objects built in a headless
 * host, moves time on with Step, and reads the transform, colour or callback results. A step is
 * one frame of 1/60 s, so a tween of 0.5 s ends on step 30, and the step counts in the tests
 * follow from that. An ended transform tween may be handed out again for a new play, so a test
 * reads the state of a tween it holds before it starts another one that could take over the
 * object.
 */
using System.Collections;

namespace Larkmoor.Tests.Platform;

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private GameObject _box;
    private GameObject _child;

    public TweenTests()
    {
        _host.Build(e =>
        {
            _box = new GameObject("Box");
            _child = new GameObject("Child", _box.Transform);
        });
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Allows for rounding where a position is composed from a parent or interpolated. End values
    /// that a tween writes itself are compared exactly instead.
    /// </summary>
    private const float Eps = 1e-4f;
    private static void Near(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    private Transform T => _box.Transform;

    /// <summary>
    /// Crosses each kind with each ease, 11 * 5 = 55 cases. OutBack and InBack leave the range
    /// between start and end on the way, so they would show an end value that is merely approached
    /// rather than set.
    /// </summary>
    public static TheoryData<string, Ease> EndCases()
    {
        var d = new TheoryData<string, Ease>();
        foreach (var kind in new[] { "move", "localMove", "jump", "localJump", "scale", "scaleVec", "scaleY", "rotate", "localRotate", "fade", "value" })
            foreach (var ease in new[] { Ease.Linear, Ease.OutSine, Ease.OutBack, Ease.InBack, Ease.InOutQuad })
                d.Add(kind, ease);
        return d;
    }

    [Theory, MemberData(nameof(EndCases))]
    public void Every_tween_kind_ends_exactly_on_its_end_value_after_its_duration(string kind, Ease ease)
    {
        T.LocalPosition = new Vector3(1, 2, 3);
        T.LocalScale = new Vector3(1, 1, 1);
        T.LocalRotation = MathUtil.Euler(0, 10, 0);
        // The parent stands away from the origin so that local and world positions of the child
        // differ. A local tween that wrote world values, or the reverse, would then miss its end.
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        _child.Transform.SetParent(parent.Transform, false);
        var r = _child.AddComponent<MeshRenderer>();
        r.Color = new ColorF(1, 0, 0, 1);
        float value = 5;
        var end = new Vector3(4, -1, 7);
        Tween tw = kind switch
        {
            "move" => T.DoMove(end, 0.5f),
            "localMove" => _child.Transform.DoLocalMove(end, 0.5f),
            "jump" => T.DoJump(end, 2, 2, 0.5f),
            "localJump" => _child.Transform.DoLocalJump(end, 2, 1, 0.5f),
            "scale" => T.DoScale(0.25f, 0.5f),
            "scaleVec" => T.DoScale(end, 0.5f),
            "scaleY" => T.DoScaleY(3f, 0.5f),
            "rotate" => _child.Transform.DoRotate(new Vector3(0, 200, 0), 0.5f),
            "localRotate" => _child.Transform.DoLocalRotate(new Vector3(30, 90, 0), 0.5f),
            "fade" => r.DoFade(0.2f, 0.5f),
            _ => TweenExtensions.DoValue(_box, () => value, v => value = v, -3f, 0.5f),
        };
        tw.SetEase(ease);
        // 29 of the 30 frames: the tween must not end early. The single step after it must end it,
        // with no extra frame.
        _host.Step(29);
        Assert.True(tw.IsActive);
        _host.Step();
        Assert.False(tw.IsActive);
        Assert.True(tw.IsComplete);
        switch (kind)
        {
            case "move": case "jump": Assert.Equal(end, T.Position); break;
            case "localMove": case "localJump": Assert.Equal(end, _child.Transform.LocalPosition); break;
            case "scale": Assert.Equal(new Vector3(0.25f), T.LocalScale); break;
            case "scaleVec": Assert.Equal(end, T.LocalScale); break;
            // Only y may change; x and z keep the 1 they were given above.
            case "scaleY": Assert.Equal(new Vector3(1, 3, 1), T.LocalScale); break;
            case "rotate": Assert.True(MathUtil.Angle(MathUtil.Euler(0, 200, 0), _child.Transform.Rotation) < 0.01f); break;
            case "localRotate": Assert.Equal(MathUtil.Euler(30, 90, 0), _child.Transform.LocalRotation); break;
            case "fade": Assert.Equal(0.2f, r.Color.A); Assert.Equal(1f, r.Color.R); break;
            default: Assert.Equal(-3f, value); break;
        }
    }

    /// <summary>
    /// After 30 of 60 frames the time fraction is 0.5. OutQuad gives 1 - 0.5 * 0.5 = 0.75, InQuad
    /// 0.5 * 0.5 = 0.25 and OutSine sin(45°) = 0.7071, each times the distance of 10.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutSine, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    public void Ease_shapes_the_progress_at_half_time(Ease ease, float expected)
    {
        T.LocalPosition = Vector3.Zero;
        T.DoMove(new Vector3(10, 0, 0), 1f).SetEase(ease);
        _host.Step(30);
        Assert.Equal(expected * 10, T.Position.X, 3);
    }

    /// <summary>
    /// Takes the highest x over all 60 frames, since the overshoot lies somewhere inside the run
    /// and the last frame is back on 10 exactly.
    /// </summary>
    [Fact]
    public void Out_back_overshoots_before_settling()
    {
        T.DoMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.OutBack);
        float max = 0;
        for (int i = 0; i < 60; i++) { _host.Step(); max = MathF.Max(max, T.Position.X); }
        Assert.True(max > 10.5f);
        Assert.Equal(10f, T.Position.X);
    }

    /// <summary>
    /// The arcs are measured against the straight line from start to end, not against the ground,
    /// because the end lies 2 higher than the start. With 1, 2 or 3 jumps in 60 frames the tops
    /// fall on whole frames (30; 15 and 45; 10, 30 and 50), so the sampled maximum can match the
    /// power to two decimals.
    /// </summary>
    [Theory]
    [InlineData(1, 2f)]
    [InlineData(2, 1.5f)]
    [InlineData(3, 1f)]
    public void Jump_makes_its_number_of_arcs_of_its_power_above_the_straight_line(int jumps, float power)
    {
        T.Position = new Vector3(0, 1, 0);
        T.DoJump(new Vector3(6, 3, 0), power, jumps, 1f).SetEase(Ease.Linear);
        float maxAbove = 0, prev = 0;
        bool rising = true;
        int peaks = 0;
        for (int i = 0; i < 60; i++)
        {
            _host.Step();
            var p = T.Position;
            // The line climbs from 1 to 3 while x goes from 0 to 6; at x = 3 it is at 2. The
            // linear ease matters only for the timing of the tops, as the progress is taken from x
            // itself.
            float above = p.Y - (1 + 2 * (p.X / 6f));
            Assert.True(above > -1e-4f, "never below the straight line");
            maxAbove = MathF.Max(maxAbove, above);
            // A peak is counted on the first frame that falls after a rise. The flag then stays
            // down until the height rises again, so one arc cannot count twice.
            if (rising && above < prev) { peaks++; rising = false; }
            else if (!rising && above > prev) rising = true;
            prev = above;
        }
        Assert.Equal(jumps, peaks);
        Assert.Equal(power, maxAbove, 2);
        Assert.Equal(new Vector3(6, 3, 0), T.Position);
    }

    [Fact]
    public void Jump_apex_is_power_above_the_midpoint()
    {
        T.Position = Vector3.Zero;
        T.DoJump(new Vector3(4, 0, 0), 2f, 1, 1f).SetEase(Ease.Linear);
        _host.Step(30);
        Near(new Vector3(2, 2, 0), T.Position);
    }

    /// <summary>
    /// The hand moves 0.1 in each of 30 frames, so 3 in all, and the child ends at (0, 1, 0)
    /// relative to it: (3, 1, 0) in the world. A jump that fixed its world path at the start would
    /// leave the hand behind.
    /// </summary>
    [Fact]
    public void Local_jump_moves_in_the_parent_frame_while_the_parent_moves()
    {
        var hand = new GameObject("Hand");
        _child.Transform.SetParent(hand.Transform, false);
        _child.Transform.LocalPosition = new Vector3(0, 0, 5);
        _child.Transform.DoLocalJump(new Vector3(0, 1, 0), 1, 1, 0.5f);
        for (int i = 0; i < 30; i++) { hand.Transform.Position += new Vector3(0.1f, 0, 0); _host.Step(); }
        Near(new Vector3(3, 1, 0), _child.Transform.Position);
    }

    /// <summary>
    /// The start and end of a 360 degree turn are the same rotation, so a tween between two
    /// rotations by the short way would not move at all. FastBeyond360 has to keep the angle
    /// itself: 15 of 60 frames are a quarter turn. The last check compares rotations, as a full
    /// turn may read as 0 or as 360.
    /// </summary>
    [Fact]
    public void Full_turn_rotation_spins_a_whole_turn_about_the_up_axis()
    {
        T.DoLocalRotate(new Vector3(0, 360, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        _host.Step(15);
        Assert.Equal(90f, T.LocalEulerAngles.Y, 1);
        _host.Step(15);
        Assert.Equal(180f, T.LocalEulerAngles.Y, 1);
        _host.Step(15);
        Assert.Equal(270f, T.LocalEulerAngles.Y, 1);
        _host.Step(15);
        Assert.True(MathUtil.Angle(Quaternion.Identity, T.LocalRotation) < 0.01f);
        Near(Vector3.Zero, new Vector3(T.LocalEulerAngles.X, 0, T.LocalEulerAngles.Z), 0.01f);
    }

    [Fact]
    public void Fast_rotation_takes_the_short_way()
    {
        T.LocalRotation = MathUtil.Euler(0, 10, 0);
        T.DoLocalRotate(new Vector3(0, 350, 0), 1f).SetEase(Ease.Linear);
        _host.Step(30);
        // Halfway between 10 and -10 the short way is 0, not 180.
        Assert.True(MathUtil.Angle(Quaternion.Identity, T.LocalRotation) < 0.1f);
    }

    [Fact]
    public void Endless_restart_loops_keep_spinning()
    {
        // A loop count of -1 never runs out, so the completion callback must stay silent even
        // though 20 loops have ended.
        var tw = T.DoLocalRotate(new Vector3(0, 360, 0), 0.5f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);
        bool completed = false;
        tw.OnComplete(() => completed = true);
        _host.Step(60 * 10 + 15); // 20 turns and a half
        Assert.True(tw.IsActive);
        Assert.False(completed);
        Assert.Equal(180f, T.LocalEulerAngles.Y, 0);
    }

    /// <summary>
    /// A yoyo plays each second loop backwards, so an even count ends at the start value 0 and an
    /// odd count at 10. A restart ends at 10 for any count.
    /// </summary>
    [Theory]
    [InlineData(2, LoopType.Restart, 10f)]
    [InlineData(3, LoopType.Restart, 10f)]
    [InlineData(2, LoopType.Yoyo, 0f)]
    [InlineData(3, LoopType.Yoyo, 10f)]
    public void Finite_loops_complete_after_all_loops(int loops, LoopType type, float endX)
    {
        int done = 0;
        var tw = T.DoMove(new Vector3(10, 0, 0), 0.5f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => done++);
        _host.Step(30 * loops - 1);
        Assert.Equal(0, done);
        Assert.True(tw.IsActive);
        // One step completes the last loop; the other 30, a whole loop more, show that the
        // callback does not run a second time and the end value stays.
        _host.Step(31);
        Assert.Equal(1, done);
        Assert.False(tw.IsActive);
        Assert.Equal(endX, T.Position.X);
    }

    [Fact]
    public void Yoyo_comes_back_in_the_second_loop()
    {
        T.DoMove(new Vector3(10, 0, 0), 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        _host.Step(30);
        Assert.Equal(10f, T.Position.X, 3);
        _host.Step(15);
        Assert.Equal(5f, T.Position.X, 3);
    }

    [Fact]
    public void Punch_scale_swings_and_returns_exactly_to_the_start_scale()
    {
        var start = new Vector3(1.5f, 2f, 1.5f);
        T.LocalScale = start;
        var tw = T.DoPunchScale(new Vector3(0.2f, -0.2f, 0.2f), 0.5f, 5, 1f);
        // The limits start outside any scale the punch can reach, so the first frame replaces
        // both.
        float maxX = 0, minX = 10;
        for (int i = 0; i < 30; i++)
        {
            _host.Step();
            maxX = MathF.Max(maxX, T.LocalScale.X);
            minX = MathF.Min(minX, T.LocalScale.X);
            // The punch of 0.2 bounds the swing to either side at every frame, with a little room
            // for rounding.
            Assert.True(MathF.Abs(T.LocalScale.X - start.X) <= 0.2f + 1e-4f);
        }
        Assert.True(maxX > start.X + 0.05f);
        Assert.True(minX < start.X - 0.02f, "swings back past the start with elasticity 1");
        Assert.False(tw.IsActive);
        Assert.Equal(start, T.LocalScale);
    }

    /// <summary>
    /// With elasticity 0 the scale swings only between the start and the punched side, so it never
    /// drops under 1 beyond rounding. The elastic test above shows the opposite case.
    /// </summary>
    [Fact]
    public void Punch_without_elasticity_never_goes_below_the_start()
    {
        T.DoPunchScale(new Vector3(0.3f, 0.3f, 0.3f), 0.5f, 4, 0f).SetEase(Ease.Linear);
        for (int i = 0; i < 30; i++) { _host.Step(); Assert.True(T.LocalScale.X >= 1f - 1e-5f); }
        Assert.Equal(Vector3.One, T.LocalScale);
    }

    /// <summary>
    /// The delay of 0.5 s covers the first 30 frames. The move at frame 20 therefore still counts
    /// as the start: 15 frames after the delay the tween is half way from 6 to 10, at 8. Had it
    /// kept the 0 from its creation, it would be at 5.
    /// </summary>
    [Fact]
    public void Start_value_is_read_when_the_delay_ends()
    {
        T.Position = Vector3.Zero;
        var tw = T.DoMove(new Vector3(10, 0, 0), 0.5f).SetEase(Ease.Linear).SetDelay(0.5f);
        _host.Step(20);
        Assert.Equal(0f, T.Position.X);
        T.Position = new Vector3(6, 0, 0); // moved by someone else during the delay
        _host.Step(10);
        Assert.Equal(6f, T.Position.X, 3);
        _host.Step(15);
        Assert.Equal(8f, T.Position.X, 3);
        _host.Step(15);
        Assert.True(tw.IsComplete);
        Assert.Equal(10f, T.Position.X);
    }

    /// <summary>
    /// The timeline is: first move 0 to 0.5 s with the joined one beside it, second move to 1 s, a
    /// pause to 1.25 s, then the callback. Insert uses an absolute time, so it neither waits for
    /// the appended parts nor pushes them back. At 60 frames a second the events fall on frames 15,
    /// 30 and 75.
    /// </summary>
    [Fact]
    public void Sequence_append_join_and_insert_place_tweens_in_time()
    {
        var log = new List<string>();
        var other = new GameObject("Other").Transform;
        var s = Tweens.Sequence()
            .Append(T.DoMove(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add($"a@{_host.Engine.Clock.FrameCount}")))
            .Join(other.DoMove(new Vector3(0, 1, 0), 0.25f).SetEase(Ease.Linear).OnComplete(() => log.Add($"j@{_host.Engine.Clock.FrameCount}")))
            .Append(T.DoMove(new Vector3(1, 0, 2), 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add($"cb@{_host.Engine.Clock.FrameCount}"))
            .Insert(0.1f, other.DoScale(2f, 0.1f));
        s.OnComplete(() => log.Add($"seq@{_host.Engine.Clock.FrameCount}"));
        long f0 = _host.Engine.Clock.FrameCount;

        _host.Step(15);
        Assert.Equal(0.5f, T.Position.X, 3);
        Assert.Equal(1f, other.Position.Y);   // joined tween ran alongside and ended at 0.25 s
        Assert.Equal(2f, other.LocalScale.X); // inserted at 0.1 s for 0.1 s
        _host.Step(30);
        Near(new Vector3(1, 0, 1), T.Position); // the second move started from the first one's end
        _host.Step(15);
        Near(new Vector3(1, 0, 2), T.Position);
        Assert.True(s.IsActive);
        _host.Step(15);
        Assert.False(s.IsActive);
        // On the shared last frame the appended callback must come before the completion of the
        // sequence itself.
        Assert.Equal(new[] { $"j@{f0 + 15}", $"a@{f0 + 30}", $"cb@{f0 + 75}", $"seq@{f0 + 75}" }, log);
    }

    /// <summary>
    /// One loop lasts 60 frames. At frame 75 the second loop is 15 frames in, half way through the
    /// first move, so x is 0.5 again. Had the child read its start anew, it would be on its way
    /// from 2 back to 1 instead.
    /// </summary>
    [Fact]
    public void Looping_sequence_replays_its_children_from_their_start_values()
    {
        T.Position = Vector3.Zero;
        int calls = 0;
        var s = Tweens.Sequence()
            .Append(T.DoMove(new Vector3(1, 0, 0), 0.5f).SetEase(Ease.Linear))
            .Append(T.DoMove(new Vector3(2, 0, 0), 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++);
        s.SetLoops(2);
        _host.Step(75);
        Assert.Equal(0.5f, T.Position.X, 3);
        Assert.Equal(1, calls);
        _host.Step(45);
        Assert.Equal(2f, T.Position.X);
        Assert.Equal(2, calls);
        Assert.True(s.IsComplete);
    }

    [Fact]
    public void Rewound_sequence_goes_back_to_its_first_start_value()
    {
        T.Position = Vector3.Zero;
        var s = Tweens.Sequence()
            .Append(T.DoMove(new Vector3(1, 0, 0), 0.25f))
            .Append(T.DoScale(3f, 0.25f));
        // By frame 20 the move has ended (15 frames) and the scale is 5 frames in. The rewind must
        // undo both the finished child and the running one.
        _host.Step(20);
        s.Rewind();
        Assert.Equal(Vector3.Zero, T.Position);
        Assert.Equal(Vector3.One, T.LocalScale);
        // A rewound sequence does not play on by itself: it stays active, but holds its start
        // values.
        _host.Step(30);
        Assert.Equal(Vector3.Zero, T.Position);
        Assert.True(s.IsActive);
    }

    [Fact]
    public void Routine_waits_for_a_tween_to_complete()
    {
        Waiter w = null;
        _host.Build(e => w = new GameObject("W").AddComponent<Waiter>());
        // The first step runs Start, which creates the tween and begins the wait. The state still
        // reads "waiting" after step 30 and turns to "done" on step 31.
        _host.Step();
        Assert.Equal("waiting", w.State);
        _host.Step(29);
        Assert.Equal("waiting", w.State);
        _host.Step();
        Assert.Equal("done", w.State);
        Assert.Equal(new Vector3(0, 0, 3), w.Transform.Position);
    }

    private sealed class Waiter : Component
    {
        public string State = "";
        protected internal override void Start() => StartRoutine(Run());
        private IEnumerator Run()
        {
            State = "waiting";
            yield return Transform.DoMove(new Vector3(0, 0, 3), 0.5f);
            State = "done";
        }
    }

    [Fact]
    public void Rewind_returns_to_the_start_and_stays_there_until_killed()
    {
        T.LocalScale = Vector3.One;
        var punch = T.DoPunchScale(new Vector3(0.5f, 0.5f, 0.5f), 1f, 3);
        // The delay takes 12 of the 20 frames below, so at the rewind this tween is moving, while
        // the punch is in the middle of its swing.
        var delayed = T.DoMove(new Vector3(5, 0, 0), 0.5f).SetDelay(0.2f);
        _host.Step(20);
        Assert.NotEqual(Vector3.One, T.LocalScale);
        Tweens.Rewind(_box);
        Assert.Equal(Vector3.One, T.LocalScale);
        Assert.Equal(Vector3.Zero, T.Position);
        _host.Step(60);
        Assert.Equal(Vector3.One, T.LocalScale);
        Assert.Equal(Vector3.Zero, T.Position);
        Assert.True(punch.IsActive);
        Assert.False(punch.IsComplete);
        // A rewound tween is active but not playing. It stays that way until something kills it,
        // which is why the punch is killed by hand at the end.
        Assert.Equal(0, Tweens.PlayingCount);

        // A new punch after the rewind starts from the untouched start scale.
        var again = T.DoPunchScale(new Vector3(0.5f, 0.5f, 0.5f), 0.5f);
        _host.Step(30);
        Assert.True(again.IsComplete);
        Assert.Equal(Vector3.One, T.LocalScale);
        punch.Kill();
        Assert.False(punch.IsActive);
    }

    /// <summary>
    /// A plain kill leaves the box where frame 30 of 60 put it, at 2, and skips the callback.
    /// Completing first jumps the child to its end value and runs its callback once. The further 60
    /// steps show that neither tween goes on afterwards.
    /// </summary>
    [Fact]
    public void Kill_stops_without_completing_and_kill_with_complete_finishes()
    {
        int a = 0, b = 0;
        var ta = T.DoMove(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => a++);
        var tb = _child.Transform.DoLocalMove(new Vector3(0, 4, 0), 1f).OnComplete(() => b++);
        _host.Step(30);
        ta.Kill();
        tb.Kill(complete: true);
        _host.Step(60);
        Assert.Equal(2f, T.Position.X, 3);
        Assert.Equal((0, 1), (a, b));
        Assert.False(ta.IsActive); Assert.False(ta.IsComplete);
        Assert.True(tb.IsComplete);
        Assert.Equal(new Vector3(0, 4, 0), _child.Transform.LocalPosition);
    }

    /// <summary>
    /// Naming the object, its transform or its renderer must have the same reach: the tweens on the
    /// object, on its components and on its child, and a sequence that holds a tween of the child.
    /// The unrelated object has neither the target nor the id, so its tween must survive.
    /// </summary>
    [Theory]
    [InlineData("object")]
    [InlineData("transform")]
    [InlineData("renderer")]
    [InlineData("id")]
    public void Kill_by_target_covers_the_object_its_children_and_ids(string how)
    {
        var r = _box.AddComponent<MeshRenderer>();
        var other = new GameObject("Other").Transform;
        var t1 = T.DoMove(Vector3.One, 1f).SetId("grp");
        var t2 = _child.Transform.DoScale(2f, 1f).SetId("grp");
        var t3 = r.DoFade(0, 1f).SetId("grp");
        var keep = other.DoMove(Vector3.One, 1f);
        var seq = Tweens.Sequence().Append(_child.Transform.DoLocalMove(Vector3.One, 1f)).SetId("grp");
        switch (how)
        {
            case "object": Tweens.Kill(_box); break;
            case "transform": Tweens.Kill(T); break;
            case "renderer": Tweens.Kill(r); break;
            default: Tweens.KillById("grp"); break;
        }
        Assert.False(t1.IsActive); Assert.False(t2.IsActive); Assert.False(t3.IsActive); Assert.False(seq.IsActive);
        Assert.True(keep.IsActive);
    }

    [Fact]
    public void Destroyed_target_stops_quietly_and_releases_a_waiting_routine()
    {
        int done = 0;
        var tw = _child.Transform.DoMove(Vector3.One, 1f).OnComplete(() => done++);
        var fade = _box.AddComponent<MeshRenderer>().DoFade(0, 1f).OnComplete(() => done++);
        // The first part belongs to an object that is not destroyed and runs for 12 frames, so at
        // frame 10 the sequence has not yet reached the part whose target goes away.
        var seq = Tweens.Sequence().Append(new GameObject("X").Transform.DoMove(Vector3.One, 0.2f))
            .Append(_child.Transform.DoScale(3, 0.5f)).OnComplete(() => done++);
        _host.Step(10);
        Component.Destroy(_box);
        _host.Step(120);
        Assert.Equal(0, done);
        Assert.False(tw.IsActive); Assert.False(tw.IsComplete);
        Assert.False(fade.IsActive);
        Assert.False(seq.IsActive);
        // Stopping is not enough: the engine must also let go of the tweens, or objects that are
        // gone would stay referenced.
        Assert.Equal(0, _host.Engine.Tweens.HeldCount);
    }

    /// <summary>
    /// Only the renderer is destroyed here and its object lives on, so the tween has to watch the
    /// component it fades, not just the object.
    /// </summary>
    [Fact]
    public void Destroyed_component_target_stops_its_tween()
    {
        var r = _box.AddComponent<MeshRenderer>();
        int done = 0;
        var fade = r.DoFade(0, 0.5f).OnComplete(() => done++);
        Component.Destroy(r);
        _host.Step(40);
        Assert.False(fade.IsActive);
        Assert.Equal(0, done);
    }

    /// <summary>
    /// The second tween is created inside the first one's callback on frame 30 and must end on
    /// frame 60. If the hand-over lost a frame, the inner callback would not have run yet and
    /// frameDone would still be -1.
    /// </summary>
    [Fact]
    public void Chained_tweens_take_exactly_the_sum_of_their_durations()
    {
        int frameDone = -1;
        long f0 = _host.Engine.Clock.FrameCount;
        T.DoMove(new Vector3(1, 0, 0), 0.5f).OnComplete(() =>
            T.DoMove(new Vector3(2, 0, 0), 0.5f).OnComplete(() => frameDone = (int)(_host.Engine.Clock.FrameCount - f0)));
        _host.Step(60);
        Assert.Equal(60, frameDone);
        Assert.Equal(2f, T.Position.X);
    }

    [Fact]
    public void Completions_run_in_creation_order()
    {
        var order = new List<int>();
        // All five end on the same frame, so only their order can differ. The copy in k is needed
        // because the callbacks would otherwise share the loop variable and all add 5.
        for (int i = 0; i < 5; i++) { int k = i; _child.Transform.DoScale(i, 0.25f).OnComplete(() => order.Add(k)); }
        _host.Step(15);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, order);
    }

    [Fact]
    public void Ui_fades_change_only_the_alpha()
    {
        var img = _box.AddComponent<UIImage>();
        var txt = _child.AddComponent<UIText>();
        img.Color = new ColorF(0.2f, 0.4f, 0.6f, 1f);
        img.DoFade(0f, 0.5f);
        txt.DoFade(0.5f, 0.5f);
        _host.Step(30);
        Assert.Equal(0f, img.Color.A);
        Assert.Equal(0.4f, img.Color.G);
        Assert.Equal(0.5f, txt.Color.A);
    }
}
