/*
 * Checks the scale animations a station's model plays when its animator gets the CreateSelf or
 * CreateFood trigger. Build puts the animator and the pop component on a root object with the
 * model as its child; each test sets a trigger, steps frames and reads the model's scale and the
 * play counters.
 */
namespace Larkmoor.Tests.Production;

public class StationPopAnimationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private (StationPopAnimation pop, Animator animator, Transform model) Build()
    {
        StationPopAnimation pop = null; Animator animator = null; Transform model = null;
        _host.Build(_ =>
        {
            var root = new GameObject("Station");
            model = new GameObject("Model", root.Transform).Transform;
            // A base scale of 2 rather than 1 shows that the animations return to the model's own
            // scale and not to a fixed 1.
            model.LocalScale = new Vector3(2f);
            animator = root.AddComponent<Animator>();
            pop = root.AddComponent<StationPopAnimation>();
            pop._animator = animator;
            pop._model = model;
        });
        _host.Step();
        return (pop, animator, model);
    }

    [Fact]
    public void CreateSelf_pops_the_model_in_from_zero_with_an_overshoot()
    {
        var (pop, animator, model) = Build();
        animator.SetTrigger("CreateSelf");
        _host.Step();
        Assert.Equal(1, pop.PopsPlayed);
        Assert.True(model.LocalScale.X < 0.5f);
        float max = 0;
        // The overshoot is passed within a few frames, so the largest scale is tracked on each
        // frame instead of read at the end.
        for (int i = 0; i < 30; i++) { _host.Step(); max = MathF.Max(max, model.LocalScale.X); }
        Assert.True(max > 2.05f, $"OutBack overshoots the base scale (max {max})");
        Assert.Equal(2f, model.LocalScale.X, 3);
    }

    [Fact]
    public void CreateFood_squashes_and_settles_back_to_the_base_scale()
    {
        var (pop, animator, model) = Build();
        animator.SetTrigger("CreateFood");
        // Six frames in, the squash is still under way, so the height must differ from the base.
        _host.Step(6);
        Assert.Equal(1, pop.SquashesPlayed);
        Assert.NotEqual(2f, model.LocalScale.Y, 3);
        _host.Step(30);
        Assert.Equal(new Vector3(2f), model.LocalScale);
        animator.SetTrigger("CreateFood");
        animator.SetTrigger("CreateFood"); // two in one frame read as one squash
        _host.Step();
        Assert.Equal(2, pop.SquashesPlayed);
    }
}
