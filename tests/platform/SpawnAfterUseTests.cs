/*
 * Checks that a spawned copy depends only on its template, whatever happened to earlier copies.
 * Both tests follow the same path: spawn a copy, alter it, destroy it, step the host, then spawn
 * again and compare the new copy with the template. One does this with a real item and a running
 * tween, the other with a probe component that records its hooks in a journal. That journal is
 * static and outlives a test, so it has to be cleared before its contents are compared.
 */
using Larkmoor.Content;

namespace Larkmoor.Tests.Platform;

/// <summary>A component with authored values, a reference inside its object and run-time state; notes its hooks.</summary>
internal sealed class CopyProbe : Component
{
    [ThreadStatic] private static List<string> _journal;
    /// <summary>
    /// Created on first use because a field initializer on a thread-static field runs for one
    /// thread only; other threads would see null.
    /// </summary>
    public static List<string> Journal => _journal ??= new();
    public int Authored;
    public Transform Inside;
    /// <summary>
    /// Left out of serialization, so a new copy should show the initializer's 3 and not the
    /// template's current value.
    /// </summary>
    [NonSerialized] public int Seen = 3;
    public readonly List<int> Scratch = new();
    public event Action Poked;
    /// <summary>
    /// Caches a delegate bound to this instance. If a copy took the field over, its Own would call
    /// Poke on the template.
    /// </summary>
    private Action _own;
    public Action Own => _own ??= Poke;
    public int ListenerCount => Poked?.GetInvocationList().Length ?? 0;
    public void Poke() => Poked?.Invoke();
    /// <summary>
    /// The prefix is read when the hook runs, so the journal also shows whether Authored was
    /// already set by then.
    /// </summary>
    protected internal override void Awake() => Journal.Add($"{Authored}.Awake");
    protected internal override void OnEnable() => Journal.Add($"{Authored}.OnEnable");
    protected internal override void Start() => Journal.Add($"{Authored}.Start");
    protected internal override void OnDisable() => Journal.Add($"{Authored}.OnDisable");
    protected internal override void OnDestroy() => Journal.Add($"{Authored}.OnDestroy");
}

/// <summary>Spawning after copies were used up and destroyed: every copy is a new one, made from the template alone.</summary>
public class SpawnAfterUseTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private IReadOnlyDictionary<ItemType, Item> _items;

    public SpawnAfterUseTests()
    {
        CopyProbe.Journal.Clear();
        _host.Build(e => _items = ItemTemplates.Create(e));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_spawn_after_a_used_up_item_is_a_fresh_copy_at_the_new_place_without_its_old_flight_parent_or_colours()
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
        // Hiding a part and recolouring another leaves marks that the comparison with the template
        // below would catch in the next copy.
        parts[1].GameObject.SetActive(false);
        first.Transform.DoLocalJump(new Vector3(0, 3, 0), 1, 1, 0.5f).OnComplete(() => landed++);
        _host.Step(10);
        // Destroyed while the jump is unfinished, so the tween still has a target and a pending
        // callback to let go of.
        Component.Destroy(first.GameObject);
        _host.Step();
        Assert.True(first.GameObject.IsDestroyed);
        Assert.Empty(hand.Children);
        Assert.DoesNotContain(first, _host.Engine.FindAll<Item>());

        var again = Component.Spawn(coffee, new Vector3(-2, 0, 3), MathUtil.Euler(0, 90, 0));
        Assert.NotSame(first, again);
        Assert.False(again.GameObject.IsDestroyed);
        Assert.True(again.IsAlive());
        Assert.Equal(ItemType.Coffee, again.Type);
        Assert.Equal(coffee.Height, again.Height);
        Assert.Null(again.Transform.Parent);
        Assert.Equal(new Vector3(-2, 0, 3), again.Transform.Position);
        Assert.Equal(Vector3.One, again.Transform.LocalScale);
        Assert.Contains(again, _host.Engine.FindAll<Item>());
        var fresh = again.GameObject.GetComponentsInChildren<MeshRenderer>();
        // The two lists are compared index by index, so this relies on template and copy returning
        // their parts in the same order.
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
    public void A_copy_takes_the_authored_values_points_inside_itself_and_starts_its_run_time_state_afresh()
    {
        CopyProbe template = null;
        _host.Build(_ =>
        {
            var go = new GameObject("Probe Template");
            var inner = new GameObject("Inner", go.Transform);
            template = go.AddComponent<CopyProbe>();
            template.Authored = 4;
            template.Inside = inner.Transform;
            go.MakeTemplate();
        });
        // The template's own run-time state and listeners, which no copy may take over.
        template.Seen = 40;
        template.Poked += () => { };
        var before = Component.Spawn(template, Vector3.Zero, Quaternion.Identity);
        _host.Step();
        // Changes to the first copy must not reach the template: the next copy has to show 4, not
        // 99, and an empty list.
        before.Authored = 99;
        before.Scratch.Add(8);
        Component.Destroy(before.GameObject);
        _host.Step();
        // Drops the first copy's entries, so that the comparisons below see only the hooks of the
        // second.
        CopyProbe.Journal.Clear();

        var copy = Component.Spawn(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(before, copy);
        Assert.Equal(4, copy.Authored);
        // The reference is redirected to the matching child of the copy; keeping the template's
        // Inner would tie the two objects together.
        Assert.Same(copy.Transform.GetChild(0), copy.Inside);
        Assert.NotSame(template.Inside, copy.Inside);
        Assert.Equal(3, copy.Seen);
        Assert.Empty(copy.Scratch);
        Assert.Equal(0, copy.ListenerCount);
        Assert.NotSame(template.Own, copy.Own);
        // Awake and OnEnable run within Spawn, and the prefix 4 shows the authored value was in
        // place before Awake. Start waits for the next step.
        Assert.Equal(new[] { "4.Awake", "4.OnEnable" }, CopyProbe.Journal);
        _host.Step();
        Assert.Equal(new[] { "4.Awake", "4.OnEnable", "4.Start" }, CopyProbe.Journal);
    }
}
