/*
 * Loads real levels headlessly and checks the goal line's text and progress bar, first on a fresh
 * start and then after one purchase. Each test passes its own new preference store, so no purchase
 * carries over between them.
 */
using Larkmoor.Content;

namespace Larkmoor.Tests.Frame;

public class GoalLineTests
{
    [Theory]
    [InlineData(LevelsManager.SCENE_LEVEL_01, 1, Level1Build.CafePrice)]
    [InlineData(LevelsManager.SCENE_LEVEL_02, 2, Level2Build.CafePrice)]
    [InlineData(LevelsManager.SCENE_LEVEL_03, 3, Level3Build.CafePrice)]
    public void Each_level_names_its_number_and_the_cafe_price_from_its_plan(string level, int number, int cafePrice)
    {
        Catalog.RegisterAll();
        using var host = new HeadlessHost(store: new MemoryPreferenceStore());
        host.Load(level);
        host.Step(2);
        var goal = host.FindComponent<GoalLine>();
        int total = host.Engine.FindAll<BuildArea>().Count() + host.Engine.FindAll<UpgradeAreaBase>().Count();
        Assert.Equal(GoalLine.Goal(number, 3, cafePrice) + $"\n0 of {total} bought", goal._text.Text);
        // The check above takes its wording from GoalLine.Goal itself; this one spells the words
        // out, so a changed text there still fails.
        Assert.StartsWith($"Level {number} of 3: open the cafe ({cafePrice})", goal._text.Text);
        Assert.Equal(0f, goal._bar.FillAmount);
    }

    [Fact]
    public void A_purchase_moves_the_goal_on()
    {
        Catalog.RegisterAll();
        using var host = new HeadlessHost(store: new MemoryPreferenceStore());
        host.Load(LevelsManager.SCENE_LEVEL_01);
        host.Step(2);
        var goal = host.FindComponent<GoalLine>();
        // Read before the purchase, because the bought area is gone afterwards and a later count
        // could differ.
        var (_, total) = goal.Progress;
        var table = Level1Build.Built.Area("Table 2");
        host.Find("Player").Transform.Position = table.Transform.Position;
        host.Steer(new Vector2(0, 1));
        host.Step(2);
        host.Steer(Vector2.Zero);
        Assert.True(host.StepUntil(() => !table.Alive(), 600));
        host.Step();
        Assert.EndsWith($"\n1 of {total} bought", goal._text.Text);
        // One purchase fills one share of the bar: with a total of 8, 0.125.
        Assert.Equal(1f / total, goal._bar.FillAmount, 4);
    }
}
