/*
 * Checks when spawning from a template hands back a destroyed copy instead of making a new one,
 * and that such a copy shows nothing of its last life. The usual path is to spawn, step, change
 * the copy, destroy it, step again so the destruction happens, then spawn once more and compare
 * references. Item templates come from the constructor's build, while the probe components supply
 * fields and state that items may not have. ReuseProbe also writes its lifecycle hooks to a static
 * journal, so order can be checked.
 */
using Larkmoor.Content;

namespace Larkmoor.Tests.Platform;

/// <summary>A component with plain authored values only, so copies of its templates can be reused; notes its hooks.</summary>
internal sealed class ReuseProbe : Component
{
    /// <summary>
    /// Kept per thread, so tests running in parallel on other threads do not mix their entries. An
    /// initializer on a thread-static field would run for one thread only, hence the lazy creation
    /// in the property.
    /// </summary>
    [ThreadStatic] private static List<string> _journal;
    public static List<string> Journal => _journal ??= new();
    public int Authored;
    /// <summary>
    /// Points at a child of the template; in a copy it must point at the copy's own child instead.
    /// </summary>
    public Transform Inside;
    /// <summary>
    /// Not an authored value, so it is not taken from the template: a reused copy has to return to
    /// the initializer's 3.
    /// </summary>
    [NonSerialized] public int Seen = 3;
    /// <summary>
    /// The field is readonly, so the list object stays with the component and reuse has to empty
    /// it.
    /// </summary>
    public readonly List<int> Scratch = new();
    public event Action Poked;
    private Action _own;
    /// <summary>
    /// Caches a delegate bound to this same component, which remains valid across reuse and may
    /// therefore be kept.
    /// </summary>
    public Action Own => _own ??= Poke;
    public int ListenerCount => Poked?.GetInvocationList().Length ?? 0;
    public void Poke() => Poked?.Invoke();
    /// <summary>
    /// The Authored prefix shows which value was in place when the hook ran: 4.Awake after a reuse
    /// proves that the template's value was restored before Awake.
    /// </summary>
    protected internal override void Awake() => Journal.Add($"{Authored}.Awake");
    protected internal override void OnEnable() => Journal.Add($"{Authored}.OnEnable");
    protected internal override void Start() => Journal.Add($"{Authored}.Start");
    protected internal override void OnDisable() => Journal.Add($"{Authored}.OnDisable");
    protected internal override void OnDestroy() => Journal.Add($"{Authored}.OnDestroy");
}

/// <summary>A component holding an object its constructor made, which a reused copy could not start afresh: its templates never reuse copies.</summary>
internal sealed class RunStateProbe : Component
{
    public readonly object Token = new();
}

public class CopyReuseTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private IReadOnlyDictionary<ItemType, Item> _items;

    public CopyReuseTests()
    {
        // The journal is static and outlives a test instance, so entries left on this thread by an
        // earlier test are cleared first.
        ReuseProbe.Journal.Clear();
        _host.Build(e => _items = ItemTemplates.Create(e));
    }

    public void Dispose() => _host.Dispose();


    [Fact]
    public void A_used_up_item_comes_back_as_a_fresh_copy_at_the_new_place_without_its_old_flight_parent_or_colours()
    {
        var coffee = _items[ItemType.Coffee];
        var hand = new GameObject("Hand").Transform;
        hand.Position = new Vector3(5, 1, 5);
        var first = Component.Spawn(coffee, new Vector3(1, 0, 1), Quaternion.Identity);
        _host.Step();

        // Its last life: carried, scaled, a part recoloured and hidden, half-way through a flight whose end calls back.
        int landed = 0;
        first.Transform.SetParent(hand, true);
        first.Transform.LocalScale = new Vector3(2, 2, 2);
        var parts = first.GameObject.GetComponentsInChildren<MeshRenderer>();
        parts[0].Color = new ColorF(1, 0, 0);
        parts[1].GameObject.SetActive(false);
        // The flight lasts 30 frames and only ten are played, so the tween is still running when
        // its item is destroyed and its callback has yet to come.
        first.Transform.DoLocalJump(new Vector3(0, 3, 0), 1, 1, 0.5f).OnComplete(() => landed++);
        _host.Step(10);
        Component.Destroy(first.GameObject);
        _host.Step();
        Assert.True(first.GameObject.IsDestroyed);
        Assert.Empty(hand.Children);
        Assert.DoesNotContain(first, _host.Engine.FindAll<Item>());

        var again = Component.Spawn(coffee, new Vector3(-2, 0, 3), MathUtil.Euler(0, 90, 0));
        Assert.Same(first, again); // the same objects, made new
        Assert.False(again.GameObject.IsDestroyed);
        Assert.True(again.IsAlive());
        Assert.Equal(ItemType.Coffee, again.Type);
        Assert.Equal(coffee.Height, again.Height);
        Assert.Null(again.Transform.Parent);
        Assert.Equal(new Vector3(-2, 0, 3), again.Transform.Position);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
        Assert.Contains(again, _host.Engine.FindAll<Item>());
        // This call does not ask for inactive parts while the one for the template does, so equal
        // counts also show that the part hidden earlier is active again.
        var fresh = again.GameObject.GetComponentsInChildren<MeshRenderer>();
        var authored = coffee.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.Equal(authored.Count, fresh.Count);
        for (int i = 0; i < authored.Count; i++)
        {
            Assert.Equal(authored[i].Color, fresh[i].Color);
            Assert.Equal(authored[i].Transform.LocalPosition, fresh[i].Transform.LocalPosition);
            Assert.Equal(authored[i].Transform.LocalScale, fresh[i].Transform.LocalScale);
            Assert.Same(again.Transform, fresh[i].Transform.Parent);
            Assert.True(fresh[i].GameObject.ActiveInHierarchy);
        }

        // The old flight is over for good: nothing moves the item, nothing calls back.
        _host.Step(60);
        Assert.Equal(0, landed);
        Assert.Equal(new Vector3(-2, 0, 3), again.Transform.Position);
        Assert.Equal(0, Tweens.PlayingCount);
    }

    [Fact]
    public void A_copy_is_reused_only_for_its_own_template_and_only_after_the_frame_it_was_destroyed_in()
    {
        var coffee = Component.Spawn(_items[ItemType.Coffee], Vector3.Zero, Quaternion.Identity);
        _host.Step();
        Component.Destroy(coffee.GameObject);
        // Still this frame: the destruction has not happened yet, so a spawn makes a new one.
        var sameFrame = Component.Spawn(_items[ItemType.Coffee], Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(coffee, sameFrame);
        _host.Step();

        // The destroyed coffee copy is available at this point, so a new object here shows that
        // copies are kept per template.
        var tea = Component.Spawn(_items[ItemType.Tea], Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(coffee, tea);
        Assert.Equal(ItemType.Tea, tea.Type);
        var coffeeAgain = Component.Spawn(_items[ItemType.Coffee], Vector3.Zero, Quaternion.Identity);
        Assert.Same(coffee, coffeeAgain);
        // One copy, one reuse: the next spawn makes a new one.
        Assert.NotSame(coffee, Component.Spawn(_items[ItemType.Coffee], Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void A_reused_copy_runs_its_lifecycle_again_and_points_inside_itself()
    {
        ReuseProbe template = null;
        _host.Build(_ =>
        {
            var go = new GameObject("Probe Template");
            var inner = new GameObject("Inner", go.Transform);
            template = go.AddComponent<ReuseProbe>();
            template.Authored = 4;
            template.Inside = inner.Transform;
            // Marked as a template only after its fields are set, and ReuseCopies is what asks for
            // reuse.
            go.MakeTemplate().ReuseCopies();
        });
        var copy = Component.Spawn(template, Vector3.Zero, Quaternion.Identity);
        _host.Step();
        // Dirties every kind of state the probe has: authored values, a reference, a
        // non-serialized field, a collection and an event listener. The cached delegate is read so
        // that it can be compared after the reuse.
        copy.Authored = 99;
        copy.Inside = null;
        copy.Seen = 40;
        copy.Scratch.Add(7);
        var own = copy.Own;
        copy.Poked += () => { };
        Component.Destroy(copy.GameObject);
        _host.Step();
        // Drops the entries of the first life, including its destruction, so only hooks run by the
        // reuse are compared.
        ReuseProbe.Journal.Clear();

        var again = Component.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.Same(copy, again);
        Assert.Equal(4, again.Authored);
        Assert.Same(again.Transform.GetChild(0), again.Inside);
        Assert.NotSame(template.Inside, again.Inside);
        // Run-time state as a new component starts: its own values, empty collections, no listeners; its own cached delegate stays.
        Assert.Equal(3, again.Seen);
        Assert.Empty(again.Scratch);
        Assert.Equal(0, again.ListenerCount);
        Assert.Same(own, again.Own);
        // Awake and OnEnable run within Spawn itself, while Start waits for the next frame, just
        // as for a new copy.
        Assert.Equal(new[] { "4.Awake", "4.OnEnable" }, ReuseProbe.Journal);
        _host.Step();
        Assert.Equal(new[] { "4.Awake", "4.OnEnable", "4.Start" }, ReuseProbe.Journal);
    }

    /// <summary>
    /// These strings must match the cases in the test below word for word; one that matched none
    /// would leave the copy unchanged and reusable.
    /// </summary>
    public static TheoryData<string> Spoilers => new() { "component destroyed alone", "part destroyed alone", "part taken out", "component added" };

    [Theory]
    [MemberData(nameof(Spoilers))]
    public void A_copy_changed_in_a_way_a_new_copy_would_not_show_is_not_reused(string change)
    {
        var item = Component.Spawn(_items[ItemType.Tea], Vector3.Zero, Quaternion.Identity);
        _host.Step();
        var part = item.Transform.GetChild(0);
        switch (change)
        {
            case "component destroyed alone": Component.Destroy(part.GameObject.GetComponent<MeshRenderer>()); break;
            case "part destroyed alone": Component.Destroy(part.GameObject); break;
            case "part taken out": part.SetParent(null, true); break;
            case "component added": item.GameObject.AddComponent<MeshRenderer>(); break;
        }
        // Lets the change take effect in a frame of its own before the whole item is destroyed.
        _host.Step();
        Component.Destroy(item.GameObject);
        // The detached part is no longer a child of the item, so destroying the item does not
        // reach it.
        if (change == "part taken out") Component.Destroy(part.GameObject);
        _host.Step();

        var next = Component.Spawn(_items[ItemType.Tea], Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(item, next);
        // The replacement must have the template's full set of children, even though the spoiled
        // copy may have lost one.
        Assert.Equal(_items[ItemType.Tea].Transform.ChildCount, next.Transform.ChildCount);
    }

    [Fact]
    public void Templates_that_do_not_ask_for_it_or_hold_run_time_state_make_new_copies()
    {
        Item plain = null, marker = null;
        RunStateProbe stateful = null;
        _host.Build(e =>
        {
            plain = ItemTemplates.CreateItem(ItemType.Cheese, Vector3.Zero);
            plain.GameObject.MakeTemplate();
            marker = ItemTemplates.CreateTemplate(ItemType.TableNumber, Vector3.Zero);
            stateful = new GameObject("Stateful").AddComponent<RunStateProbe>();
            // This template does ask for reuse, but the object held by its component rules it out;
            // plain never asks.
            stateful.GameObject.MakeTemplate().ReuseCopies();
        });
        foreach (var template in new Component[] { plain, marker, stateful })
        {
            var first = Component.Spawn(template, Vector3.Zero, Quaternion.Identity);
            _host.Step();
            Component.Destroy(first.GameObject);
            _host.Step();
            Assert.NotSame(first, Component.Spawn(template, Vector3.Zero, Quaternion.Identity));
        }
    }

    [Fact]
    public void A_scene_load_drops_the_kept_copies_with_their_templates()
    {
        var coffee = Component.Spawn(_items[ItemType.Coffee], Vector3.Zero, Quaternion.Identity);
        _host.Step();
        Component.Destroy(coffee.GameObject);
        _host.Step();
        _host.Engine.UnloadSceneObjects();
        // Replaces _items with new templates. The coffee copy was kept for the old template, so a
        // spawn from the new one must not return it.
        _host.Build(e => _items = ItemTemplates.Create(e));
        Assert.NotSame(coffee, Component.Spawn(_items[ItemType.Coffee], Vector3.Zero, Quaternion.Identity));
    }
}
