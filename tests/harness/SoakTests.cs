using Larkmoor.Content;

namespace Larkmoor.Tests.Harness;

/// <summary>
/// Hours of autopilot play per level, the level started again each time it is finished: the books
/// balance at every frame, the level never stops moving, and neither the live objects nor the
/// managed memory creep up from one round to the next. (The long run is the bench command "soak".)
/// </summary>
[Collection(ProcessMemoryCollection.Name)]
public class SoakTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;
    public SoakTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    [Theory, Trait("Category", "Slow")]
    [InlineData("Game Level 1")]
    [InlineData("Game Level 2")]
    [InlineData("Game Level 3")]
    public void Two_simulated_hours_of_a_level_keep_the_books_and_the_memory_flat(string scene)
    {
        string replay = Path.Combine(Path.GetTempPath(), $"larkmoor-soak-{Guid.NewGuid():N}.replay");
        var r = SoakRun.Run(scene, seed: 2, hours: 2, replay);
        _out.WriteLine(SoakRun.Summary(r));
        try
        {
            Assert.True(r.Failure == null, SoakRun.Summary(r));
            Assert.True(r.LevelsFinished >= 3, $"the level was finished only {r.LevelsFinished} times in two hours");
            // Rounds of the level repeat: the second hour holds no more objects than the first did.
            var first = r.Samples.Where(s => s.Hours > 0 && s.Hours <= 1).ToList();
            var second = r.Samples.Where(s => s.Hours > 1).ToList();
            Assert.NotEmpty(first);
            Assert.NotEmpty(second);
            Assert.True(second.Max(s => s.Objects) <= first.Max(s => s.Objects) * 1.1, SoakRun.Summary(r));
            Assert.True(r.End.ManagedMb - r.Start.ManagedMb < 1.5, SoakRun.Summary(r));
        }
        finally { File.Delete(replay); }
    }
}
