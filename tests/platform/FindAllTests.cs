/*
 * Checks that FindAll returns live components in creation order, skipping templates and destroyed
 * ones, and that iterating it does not allocate once warm.
 */
namespace Larkmoor.Tests.Platform;

public sealed class FindAllTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private sealed class Marker : Component { public int N; }

    [Fact]
    public void Finds_live_components_in_creation_order_without_templates_or_destroyed_ones_and_allocates_nothing()
    {
        Marker gone = null;
        _host.Build(e =>
        {
            for (int i = 0; i < 5; i++) new GameObject($"M{i}").AddComponent<Marker>().N = i;
            var template = new GameObject("Template");
            template.AddComponent<Marker>().N = 99;
            template.MakeTemplate();
            gone = _host.Engine.FindAll<Marker>().First(m => m.N == 2);
        });
        // Destruction takes effect at the end of a frame, so the Step is needed before 2 drops
        // out.
        Component.Destroy(gone.GameObject);
        _host.Step();
        Assert.Equal(new[] { 0, 1, 3, 4 }, _host.Engine.FindAll<Marker>().Select(m => m.N));

        int sum = 0;
        foreach (var m in _host.Engine.FindAll<Marker>()) sum += m.N; // warm
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 100; k++)
            foreach (var m in _host.Engine.FindAll<Marker>()) sum += m.N;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One warm pass plus 100 measured ones, each adding 0 + 1 + 3 + 4 = 8; a counted template
        // would add 99.
        Assert.Equal(101 * 8, sum);
    }
}
