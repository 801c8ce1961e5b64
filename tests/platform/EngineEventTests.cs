/*
 * Checks that a handler on an engine event follows both the component that listens and the engine
 * it was added in. Bell raises the event through its slot, and BellListener subscribes in Awake
 * and records what it hears. The tests ring a different number after each change of state, so the
 * recorded list shows which rings arrived and how often.
 */
namespace Larkmoor.Tests.Platform;

/// <summary>An announcer with a static event of the engine, and a listener that counts what it hears.</summary>
internal static class Bell
{
    private static readonly EngineSlot<Action<int>> _rung = new();
    public static EngineEvent<Action<int>> Rung { get; } = new(_rung);
    public static void Ring(int n) => _rung.Value?.Invoke(n);
}

internal sealed class BellListener : Component
{
    [NonSerialized] public List<int> Heard = new();
    protected internal override void Awake() => Listen(Bell.Rung, Heard.Add);
}

/// <summary>A component's listens are attached exactly while it is enabled, once, and a copy has its own.</summary>
public class EngineEventTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_listener_hears_only_while_enabled_and_once_however_often_it_is_enabled()
    {
        BellListener listener = null;
        _host.Build(_ => listener = new GameObject("Listener").AddComponent<BellListener>());
        Bell.Ring(1);
        listener.Enabled = false;
        Bell.Ring(2);
        listener.Enabled = true;
        Bell.Ring(3);
        // Together with the component toggle below, this enables the listener twice between rings
        // 3 and 4; a handler attached twice would record 4 twice.
        listener.GameObject.SetActive(false);
        listener.GameObject.SetActive(true);
        listener.Enabled = false;
        listener.Enabled = true;
        Bell.Ring(4);
        Component.Destroy(listener.GameObject);
        _host.Step();
        Bell.Ring(5);
        Assert.Equal(new[] { 1, 3, 4 }, listener.Heard);
    }

    [Fact]
    public void A_template_does_not_listen_and_each_copy_listens_for_itself()
    {
        BellListener template = null;
        _host.Build(_ => template = new GameObject("Template").MakeTemplate().AddComponent<BellListener>());
        var first = Component.Spawn(template);
        var second = Component.Spawn(template);
        Bell.Ring(1);
        Component.Destroy(first.GameObject);
        _host.Step();
        Bell.Ring(2);
        Assert.Empty(template.Heard);
        Assert.Equal(new[] { 1 }, first.Heard);
        Assert.Equal(new[] { 1, 2 }, second.Heard);
    }

    [Fact]
    public void Handlers_added_in_one_engine_are_not_raised_by_another()
    {
        var heard = new List<int>();
        _host.Build(_ => { });
        Bell.Rung.Add(heard.Add);
        using (var other = new HeadlessHost())
        {
            other.Build(_ => { });
            Bell.Ring(1);
        }
        // The other host's engine was current until here; ring 2 and the removal must act on the
        // first one.
        _host.Engine.MakeCurrent();
        Bell.Ring(2);
        // This is a new delegate, but it equals the added one because target and method match.
        Bell.Rung.Remove(heard.Add);
        Bell.Ring(3);
        Assert.Equal(new[] { 2 }, heard);
    }
}
