using System.Collections;

namespace Larkmoor.Tests.Platform;

/// <summary>Transform tweens are reused once they end; handles and waiting routines keep to their own play.</summary>
public sealed class TweenPoolTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private GameObject _box;

    public TweenPoolTests() => _host.Build(e => _box = new GameObject("Box"));
    public void Dispose() => _host.Dispose();

    private Transform T => _box.Transform;

    [Fact]
    public void An_ended_transform_tween_is_reused_and_the_old_handle_neither_sees_nor_stops_the_new_play()
    {
        var first = T.DoMove(new Vector3(1, 0, 0), 0.1f);
        var handle = first.Handle;
        Assert.True(handle.IsActive);
        _host.Step(7);
        Assert.False(handle.IsActive);
        Assert.Equal(new Vector3(1, 0, 0), T.Position);
        Assert.Equal(1, _host.Engine.Tweens.PooledCount);

        var second = T.DoMove(new Vector3(3, 0, 0), 0.5f).SetEase(Ease.Linear);
        Assert.Same(first, second);
        Assert.Equal(0, _host.Engine.Tweens.PooledCount);
        Assert.False(handle.IsActive);
        handle.Kill();
        _host.Step(15);
        Assert.True(second.IsActive);
        Assert.Equal(2f, T.Position.X, 3); // half way from 1 to 3, linear: fresh settings, not the old ones
        _host.Step(20);
        Assert.Equal(new Vector3(3, 0, 0), T.Position);
    }

    [Fact]
    public void An_ended_fade_is_reused_from_the_alpha_it_finds_and_the_old_handle_keeps_to_its_own_play()
    {
        var look = _box.AddComponent<MeshRenderer>();
        look.Color = new ColorF(0.2f, 0.4f, 0.6f, 0.2f);
        var first = look.DoFade(0.5f, 0.1f);
        var handle = first.Handle;
        _host.Step(7);
        Assert.False(handle.IsActive);
        Assert.Equal(0.5f, look.Color.A);
        Assert.Equal(1, _host.Engine.Tweens.PooledCount);

        var second = look.DoFade(0.1f, 0.5f).SetEase(Ease.Linear);
        Assert.Same(first, second);
        handle.Kill();
        _host.Step(15);
        Assert.True(second.IsActive);
        Assert.Equal(0.3f, look.Color.A, 3); // half way from 0.5 down to 0.1
        Assert.Equal(0.2f, look.Color.R);    // only the alpha moves
        _host.Step(20);
        Assert.Equal(0.1f, look.Color.A);

        // A fade of another kind of target takes the pooled object too and touches only its own target.
        var text = _box.AddComponent<UIText>();
        text.Color = new ColorF(1, 1, 1, 1);
        Assert.Same(first, text.DoFade(0f, 0.1f));
        _host.Step(7);
        Assert.Equal(0f, text.Color.A);
        Assert.Equal(0.1f, look.Color.A);
    }

    [Fact]
    public void A_routine_waiting_for_a_tween_resumes_when_it_ends_even_if_the_object_is_reused_at_once()
    {
        var tw = T.DoScale(2f, 0.1f);
        var driver = _box.AddComponent<Reuser>();
        driver._watch = tw;
        bool resumed = false;
        driver.StartRoutine(Wait(tw, () => resumed = true));
        // The tween ends in the tween phase; the next Update (before routines) reuses its object.
        Assert.True(_host.StepUntil(() => driver._reused != null, 30));
        Assert.Same(tw, driver._reused);
        Assert.True(tw.IsActive); // the object plays again, for the new play
        Assert.True(resumed);     // in that same frame: the routine waited for the play that ended
    }

    private static IEnumerator Wait(Tween t, Action done) { yield return t; done(); }

    private sealed class Reuser : Component
    {
        internal Tween _watch, _reused;
        protected internal override void Update()
        {
            if (_reused == null && !_watch.IsActive) _reused = Transform.DoMove(new Vector3(0, 0, 5), 1f);
        }
    }

    [Fact]
    public void Steady_item_flights_of_transform_tweens_allocate_nothing()
    {
        // Two tweens a flight, a flight started every frame, each lasting a quarter second.
        var items = new Transform[40];
        for (int i = 0; i < items.Length; i++) items[i] = new GameObject($"Item {i}").Transform;
        int frame = 0;
        void Frame()
        {
            var t = items[frame++ % items.Length];
            Tweens.Kill(t);
            t.DoLocalRotate(Vector3.Zero, 0.25f).SetEase(Ease.OutSine);
            t.DoLocalJump(new Vector3(0, 1, 0), 1f, 1, 0.25f).SetEase(Ease.OutSine);
            _host.Step();
        }
        for (int i = 0; i < 120; i++) Frame();
        // The best of three blocks of 100 frames: a block can catch the runtime's own one-off
        // work on this thread (its compiler swapping in optimised code under a loaded machine),
        // which is not the flights'.
        long fewest = long.MaxValue;
        for (int block = 0; block < 3 && fewest > 0; block++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) Frame();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }
}
