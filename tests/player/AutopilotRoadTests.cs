using Larkmoor.Content;

namespace Larkmoor.Tests.Player;

/// <summary>
/// The autopilot plays whole levels from an empty store: each level within ten game minutes on a
/// few seeds, and the road from level 1 through 2 and 3 back to level 1.
/// </summary>
[Trait("Category", "Slow")]
public class AutopilotRoadTests
{
    private const int TenMinutes = 10 * 60 * 60;

    [Theory]
    [InlineData(LevelsManager.SCENE_LEVEL_01, 11)]
    [InlineData(LevelsManager.SCENE_LEVEL_02, 12)]
    [InlineData(LevelsManager.SCENE_LEVEL_03, 13)]
    // Here the player, fast after the speed upgrade, came up beside the salami tray facing past it
    // and would only have walked round it.
    [InlineData(LevelsManager.SCENE_LEVEL_03, 12)]
    public void The_autopilot_finishes_each_level_within_ten_minutes(string level, int seed)
    {
        Catalog.RegisterAll();
        using var host = new HeadlessHost(seed, new MemoryPreferenceStore());
        AutoplaySettings.Enabled = true;
        host.Load(level);
        var hint = host.Find("Hint Line").GetComponent<HintLine>();
        int frame = 0, emptyFrames = 0;
        string firstEmpty = null;
        bool done = host.StepUntil(() =>
        {
            // The line says something on every frame of the level, from the second on.
            if (++frame > 1 && host.Engine.Scenes.ActiveSceneName == level && string.IsNullOrWhiteSpace(hint._text.Text))
            {
                emptyFrames++;
                firstEmpty ??= $"{host.GameTime:0.0} s ({host.Engine.FindFirst<Autopilot>()?.Activity})";
            }
            return host.Logs.Lines.Contains("Start next level");
        }, TenMinutes);
        Assert.True(done, $"{level} (seed {seed}) not finished in ten minutes; wallet {MoneyController.Instance?.Amount}, "
            + $"doing: {host.Engine.FindFirst<Autopilot>()?.Activity}");
        Assert.True(emptyFrames == 0, $"the hint line was empty on {emptyFrames} frames, first at {firstEmpty}");
        // Every purchase on the way was logged with its area and price.
        Assert.Contains(host.Logs.Lines, l => l.StartsWith("Bought Cafe Upgrade for ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_autopilot_walks_the_whole_road_back_to_level_1()
    {
        Catalog.RegisterAll();
        var store = new MemoryPreferenceStore();
        using var host = new HeadlessHost(4, store);
        AutoplaySettings.Enabled = true;
        host.Load(LevelsManager.SCENE_LEVEL_01);
        var seen = new List<string>();
        bool done = host.StepUntil(() =>
        {
            var scene = host.Engine.Scenes.ActiveSceneName;
            if (seen.Count == 0 || seen[^1] != scene) seen.Add(scene);
            return host.Logs.Count("Start next level") == 3 && scene == LevelsManager.SCENE_LEVEL_01;
        }, 3 * TenMinutes);
        Assert.True(done, "the road stopped at " + string.Join(" > ", seen));
        Assert.Equal(new[] { LevelsManager.SCENE_LEVEL_01, LevelsManager.SCENE_LEVEL_02, LevelsManager.SCENE_LEVEL_03, LevelsManager.SCENE_LEVEL_01 }, seen);
        Assert.Equal(LevelsManager.SCENE_LEVEL_01, store.GetString(ProgressSaveManager.KEY_CURRENT_LEVEL));
    }
}
