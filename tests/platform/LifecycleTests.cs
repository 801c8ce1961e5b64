/*
 * Pins down the order in which the engine calls component hooks, runs routines, swaps scenes and
 * copies templates. Test components log what reaches them, Probe into one static journal and
 * RoutineOwner into its own list, and the tests compare those logs with the sequence expected.
 * Objects are mostly made inside HeadlessHost.Build or a registered scene, then time is advanced
 * with Step, one frame per call unless a count is given. Frame numbers in the logs rest on 60
 * frames a second, so 0.1 s is 6 frames.
 */
using System.Collections;

namespace Larkmoor.Tests.Platform;

/// <summary>Records every hook it receives into a shared journal.</summary>
/// <summary>Tests whose components write to the one <see cref="Probe.Journal"/>: they run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class ProbeJournalCollection
{
    /// <summary>
    /// LifecycleTests and SceneLoadTests both name this collection, and xunit does not run classes
    /// of one collection in parallel, so their journal entries cannot mix.
    /// </summary>
    public const string Name = "Probe journal";
}

internal sealed class Probe : Component
{
    /// <summary>
    /// Static, so it outlives a test; the constructors of the test classes clear it, and xunit
    /// builds a new instance for each test.
    /// </summary>
    public static readonly List<string> Journal = new();
    public string Label = "";
    public Probe Other;
    public GameObject OtherObject;
    public Probe[] Many = Array.Empty<Probe>();
    private void Note(string hook) => Journal.Add($"{Label}.{hook}");
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");
}

[Collection(ProbeJournalCollection.Name)]
public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public LifecycleTests() => Probe.Journal.Clear();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The object is deactivated before the probe is added, so an inactive probe does not see
    /// OnEnable. The label is set last, yet the journal shows it in Awake, because hooks of objects
    /// made inside Build wait until the callback is done.
    /// </summary>
    private static Probe Make(string label, Transform parent = null, bool active = true)
    {
        var go = new GameObject(label, parent);
        if (!active) go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.Label = label;
        return p;
    }

    [Fact]
    public void Loading_creates_all_then_enables_all_before_any_start()
    {
        _host.Build(_ => { Make("a"); Make("b"); Make("c", active: false); });
        // c is inactive: it still gets Awake, but no OnEnable, and below no Start or Update.
        Assert.Equal(new[] { "a.Awake", "b.Awake", "c.Awake", "a.OnEnable", "b.OnEnable" }, Probe.Journal);
        Probe.Journal.Clear();
        _host.Step();
        // Each phase passes over both probes before the next begins, so b.Start comes before
        // a.Update.
        Assert.Equal(new[] { "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, Probe.Journal);
    }

    [Fact]
    public void A_spawned_copy_is_created_and_enabled_inside_the_spawn_call_and_starts_next_frame()
    {
        Probe template = null;
        _host.Build(_ => { template = Make("t"); template.GameObject.MakeTemplate(); });
        Assert.Empty(Probe.Journal); // templates have no lifecycle
        _host.Step();
        // Spawn runs Awake and OnEnable before it returns, and they already log the label t, so
        // field values are copied before the hooks run.
        var copy = Component.Spawn(template);
        Assert.Equal(new[] { "t.Awake", "t.OnEnable" }, Probe.Journal);
        Assert.NotSame(template, copy);
        Probe.Journal.Clear();
        _host.Step();
        Assert.Equal(new[] { "t.Start", "t.Update", "t.LateUpdate" }, Probe.Journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        Probe a = null;
        _host.Build(_ => a = Make("a"));
        _host.Step();
        Component.Destroy(a.GameObject);
        Assert.True(a.Alive()); // still there until the frame ends
        Probe.Journal.Clear();
        _host.Step();
        Assert.False(a.Alive());
        // Although destroyed before this step, a still gets its Update and LateUpdate; OnDisable
        // and OnDestroy follow once the frame is over.
        Assert.Equal(new[] { "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Probe.Journal);
        Assert.Null(_host.Find("a"));
    }

    [Fact]
    public void Deactivating_disables_children_and_reactivating_enables_them_again()
    {
        Probe parent = null, child = null;
        _host.Build(_ => { parent = Make("p"); child = Make("c", parent.Transform); });
        Probe.Journal.Clear();
        parent.GameObject.SetActive(false);
        // The hooks run inside SetActive, without a step, and the parent goes first both when
        // disabling and when enabling.
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable" }, Probe.Journal);
        Assert.False(child.GameObject.ActiveInHierarchy);
        Assert.Null(_host.Find("c"));
        Probe.Journal.Clear();
        parent.GameObject.SetActive(true);
        Assert.Equal(new[] { "p.OnEnable", "c.OnEnable" }, Probe.Journal);
    }

    [Fact]
    public void Spawning_points_references_inside_the_template_at_the_copy()
    {
        Probe root = null, inner = null, outside = null;
        _host.Build(_ =>
        {
            outside = Make("outside");
            root = Make("root");
            inner = Make("inner", root.Transform);
            root.Other = inner;
            root.OtherObject = outside.GameObject;
            // One element lies inside the template and one outside, so the copied array must be
            // remapped element by element.
            root.Many = new[] { inner, outside };
            inner.Other = root;
            root.GameObject.MakeTemplate();
        });
        var copy = Component.Spawn(root, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.NotSame(inner, copy.Other);
        // The back reference from inner to root must lead to the copy, or the copied child would
        // act on the template.
        Assert.Same(copy, copy.Other.Other);
        Assert.Same(copy.Transform, copy.Other.Transform.Parent);
        Assert.Same(outside.GameObject, copy.OtherObject);
        Assert.Same(copy.Other, copy.Many[0]);
        Assert.Same(outside, copy.Many[1]);
        Assert.NotSame(root.Many, copy.Many);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.False(copy.GameObject.IsTemplate);
    }

    [Fact]
    public void Pause_and_resume_reach_every_active_component()
    {
        _host.Build(_ => { Make("a"); Make("b", active: false); });
        Probe.Journal.Clear();
        _host.Pause();
        _host.Resume();
        Assert.Equal(new[] { "a.Pause", "a.Resume" }, Probe.Journal);
    }
}

internal sealed class RoutineOwner : Component
{
    public readonly List<string> Log = new();
    public bool Flag;
    public IEnumerator SetFlagThenWait(float seconds)
    {
        Flag = true;
        Log.Add($"start@{Time.FrameCount}");
        yield return new WaitForSeconds(seconds);
        Log.Add($"after-wait@{Time.FrameCount}");
    }
    public IEnumerator EveryFrame()
    {
        // Never ends by itself, so in the stopping tests a routine that is no longer running was
        // stopped, not finished.
        while (true) { Log.Add($"tick@{Time.FrameCount}"); yield return null; }
    }
    public IEnumerator EndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        Log.Add($"eof@{Time.FrameCount}");
    }
    public IEnumerator Reused(WaitForSeconds wait, int times)
    {
        for (int i = 0; i < times; i++) { yield return wait; Log.Add($"r@{Time.FrameCount}"); }
    }
    /// <summary>
    /// Marks the late update of each frame, the point the end-of-frame test measures against; other
    /// tests filter these entries out.
    /// </summary>
    protected internal override void LateUpdate() => Log.Add($"late@{Time.FrameCount}");
}

public class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private RoutineOwner _owner;
    /// <summary>
    /// Building does not advance the clock: a routine started before the first Step logs frame 0.
    /// </summary>
    public RoutineTests() => _host.Build(_ => _owner = new GameObject("owner").AddComponent<RoutineOwner>());
    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_routine_runs_at_once_up_to_its_first_wait()
    {
        _owner.StartRoutine(_owner.SetFlagThenWait(0.1f));
        Assert.True(_owner.Flag);
        Assert.Equal(new[] { "start@0" }, _owner.Log);
    }

    [Theory]
    [InlineData(0.1f, 6)]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    public void A_wait_of_seconds_ends_after_exactly_that_many_frames(float seconds, int frames)
    {
        // One step first, so the routine starts at frame 1. For 0.1 s, 5 more steps reach frame 6
        // with it still running, and the next ends it at frame 7, which is frames + 1.
        _host.Step();
        var r = _owner.StartRoutine(_owner.SetFlagThenWait(seconds));
        _host.Step(frames - 1);
        Assert.True(r.IsRunning);
        _host.Step();
        Assert.False(r.IsRunning);
        Assert.Contains($"after-wait@{frames + 1}", _owner.Log);
    }

    [Fact]
    public void A_reused_wait_counts_from_each_yield()
    {
        var wait = new WaitForSeconds(0.1f);
        _owner.StartRoutine(_owner.Reused(wait, 3));
        _host.Step(18);
        // Started at frame 0, the waits end 6 frames apart; if the time ran from the creation of
        // the wait object, the second and third would already be over at frame 6.
        Assert.Equal(new[] { "r@6", "r@12", "r@18" }, _owner.Log.Where(l => l.StartsWith("r@")));
    }

    [Fact]
    public void End_of_frame_waits_resume_after_late_update()
    {
        _host.Step();
        _owner.Log.Clear();
        _owner.StartRoutine(_owner.EndOfFrame());
        _host.Step();
        // Both entries carry frame 2: a routine waiting for the end of the frame resumes in that
        // same frame, after LateUpdate.
        Assert.Equal(new[] { "late@2", "eof@2" }, _owner.Log);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_for_good()
    {
        var r = _owner.StartRoutine(_owner.EveryFrame());
        _host.Step(2);
        _owner.GameObject.SetActive(false);
        Assert.False(r.IsRunning);
        _owner.GameObject.SetActive(true);
        // Counted after reactivation, so a tick during the next three frames would show that the
        // routine had come back.
        int ticks = _owner.Log.Count(l => l.StartsWith("tick"));
        _host.Step(3);
        Assert.Equal(ticks, _owner.Log.Count(l => l.StartsWith("tick")));
    }

    [Fact]
    public void Stopping_by_handle_stops_only_that_routine()
    {
        var a = _owner.StartRoutine(_owner.EveryFrame());
        var b = _owner.StartRoutine(_owner.SetFlagThenWait(1f));
        _owner.StopRoutine(a);
        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);
        _owner.StopAllRoutines();
        Assert.False(b.IsRunning);
    }

    [Fact]
    public void Destroying_the_component_ends_its_routines()
    {
        var r = _owner.StartRoutine(_owner.EveryFrame());
        Component.Destroy(_owner.GameObject);
        _host.Step();
        Assert.False(r.IsRunning);
    }

    // Routines started without a handle reuse their records: each must still keep its own timing,
    // and one ended by deactivation must not come back in a later routine's record.
    [Fact]
    public void Routines_run_without_a_handle_keep_their_own_timing_when_records_are_reused()
    {
        _host.Step();
        _owner.RunRoutine(Tagged("a", 0.1f));
        _owner.RunRoutine(Tagged("b", 0.2f));
        Assert.Equal(new[] { "a-start@1", "b-start@1" }, _owner.Log.Where(l => !l.StartsWith("late")));
        _host.Step(12);
        _owner.RunRoutine(Tagged("c", 0.1f));                       // reuses a finished record
        _owner.RunRoutine(Tagged("d", 0.5f));
        _host.Step(6);
        // a runs 6 frames from 1 to 7 and b 12 frames from 1 to 13. c and d start at 13, so c ends
        // at 19, while d, due at 43, is still waiting.
        Assert.Equal(new[] { "a-start@1", "b-start@1", "a-end@7", "b-end@13", "c-start@13", "d-start@13", "c-end@19" },
            _owner.Log.Where(l => !l.StartsWith("late")));
        _owner.GameObject.SetActive(false);                           // ends d half-way
        _owner.GameObject.SetActive(true);
        _host.Step();
        _owner.RunRoutine(Tagged("e", 0.1f));
        // Runs on to frame 80, past 26, where e ends, and well past 43, where d would have ended
        // had it survived.
        _host.Step(60);
        var log = _owner.Log.Where(l => !l.StartsWith("late")).ToList();
        Assert.DoesNotContain(log, l => l.StartsWith("d-end"));
        Assert.Equal(1, log.Count(l => l.StartsWith("e-end")));
        Assert.Equal(0, _host.Engine.Routines.Count);

        _owner.RunRoutine(_owner.EveryFrame());
        _owner.StopAllRoutines();
        int ticks = _owner.Log.Count(l => l.StartsWith("tick"));
        _host.Step(3);
        Assert.Equal(ticks, _owner.Log.Count(l => l.StartsWith("tick")));
    }

    private IEnumerator Tagged(string tag, float seconds)
    {
        _owner.Log.Add($"{tag}-start@{Time.FrameCount}");
        yield return new WaitForSeconds(seconds);
        _owner.Log.Add($"{tag}-end@{Time.FrameCount}");
    }
}

[Collection(ProbeJournalCollection.Name)]
public class SceneLoadTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public SceneLoadTests()
    {
        Probe.Journal.Clear();
        SceneRegistry.Register("test-one", _ => { var p = new GameObject("one").AddComponent<Probe>(); p.Label = "one"; });
        SceneRegistry.Register("test-two", _ => { var p = new GameObject("two").AddComponent<Probe>(); p.Label = "two"; });
    }
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Background_load_destroys_the_old_scene_then_calls_back_before_the_new_one_starts()
    {
        _host.Load("test-one");
        var kept = new GameObject("kept").AddComponent<Probe>();
        kept.Label = "kept";
        // kept is made outside the scene builder and marked to survive, so the journal below must
        // hold no hook of it except updates.
        Component.KeepAcrossLoads(kept.GameObject);
        _host.Step();
        Probe.Journal.Clear();
        _host.Engine.Scenes.LoadSceneAsync("test-two", () => Probe.Journal.Add("callback"));
        _host.Step(3);
        // The suffix also matches LateUpdate, so the per-frame entries of kept and the scene
        // probes go and the swap itself remains.
        var j = Probe.Journal.Where(l => !l.EndsWith("Update")).ToList();
        Assert.Equal(new[] { "one.OnDisable", "one.OnDestroy", "two.Awake", "two.OnEnable", "callback", "two.Start" }, j);
        Assert.Equal("test-two", _host.Engine.Scenes.ActiveSceneName);
        Assert.True(kept.Alive());
        Assert.Null(_host.Find("one"));
    }

    [Fact]
    public void Find_sees_only_active_objects_of_the_loaded_scene()
    {
        _host.Load("test-one");
        Assert.NotNull(_host.Find("one"));
        _host.Find("one").SetActive(false);
        // An inactive object still exists but is not found, so a null from Find does not prove
        // destruction.
        Assert.Null(_host.Find("one"));
    }
}

/// <summary>
/// Three kinds of field for the copy test: a list whose contents are copied into a separate list, a
/// NonSerialized object that the copy does not share with the template, and a plain value that is
/// copied.
/// </summary>
internal sealed class StateHolder : Component
{
    public readonly List<string> Made = new();
    [NonSerialized] public readonly object RunState = new();
    public int Authored;
}

public class SpawnCopyTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_copy_keeps_its_own_run_state_and_takes_the_authored_values()
    {
        StateHolder template = null;
        _host.Build(_ =>
        {
            template = new GameObject("holder").AddComponent<StateHolder>();
            template.Authored = 7;
            template.Made.Add("x");
            template.GameObject.MakeTemplate();
        });
        var copy = Component.Spawn(template);
        Assert.Equal(7, copy.Authored);
        Assert.NotSame(template.RunState, copy.RunState);
        Assert.NotSame(template.Made, copy.Made);
        Assert.Equal(new[] { "x" }, copy.Made);
    }
}
