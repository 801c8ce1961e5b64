/*
 * Runs the first level until a visitor is seated, then steers the player straight at that visitor
 * and at a table. Closest measures how near the player's centre gets, and that distance must not
 * fall below the sum of the two extents, less a small tolerance.
 */
using Larkmoor.Content;

namespace Larkmoor.Tests.Player;

/// <summary>The player walks round a seated visitor and a table, never through them.</summary>
public class PlayerBlockingTests
{
    [Fact]
    public void Walking_straight_at_a_seated_visitor_or_a_table_stops_at_its_edge()
    {
        Catalog.RegisterAll();
        using var host = new HeadlessHost(seed: 1, store: new MemoryPreferenceStore());
        host.Load(LevelsManager.SCENE_LEVEL_01);
        HallVisitor seated = null;
        // Gives the level up to 3600 steps to seat someone; the fixed seed above keeps the run
        // repeatable.
        Assert.True(host.StepUntil(() => (seated = host.Engine.FindAll<HallVisitor>()
            .FirstOrDefault(v => v.State is VisitorState.Reading or VisitorState.WaitingOrder)) != null, 60 * 60));
        var player = host.Find("Player").Transform;
        const float playerRadius = 0.35f;

        // Teleports the player, pushes for 60 steps and returns the smallest floor distance seen,
        // so that a brief overlap counts even if the player is pushed out again. Height is
        // ignored.
        float Closest(Vector3 target, Vector3 from, Vector2 dir)
        {
            player.Position = from;
            // Yaw is measured from +Z, hence X comes first: (1, 0) gives 90 degrees and (0, 1)
            // gives 0.
            player.Rotation = MathUtil.Euler(0, MathF.Atan2(dir.X, dir.Y) * MathUtil.Rad2Deg, 0);
            host.Step();
            host.Steer(dir);
            float min = float.MaxValue;
            for (int i = 0; i < 60; i++)
            {
                host.Step();
                var d = player.Position - target;
                min = MathF.Min(min, MathF.Sqrt(d.X * d.X + d.Z * d.Z));
            }
            // Lets the player come to rest, so that this push does not carry over into the next
            // approach.
            host.Steer(Vector2.Zero);
            host.Step(2);
            return min;
        }

        var at = seated.Transform.Position;
        foreach (var (off, dir) in new[] { (new Vector3(-2.5f, 0, 0), new Vector2(1, 0)), (new Vector3(0, 0, -2.5f), new Vector2(0, 1)), (new Vector3(2.5f, 0, 0), new Vector2(-1, 0)) })
            Assert.True(Closest(at, at + off, dir) >= playerRadius + VisitorLooks.AgentRadius - 0.05f, $"walked into the visitor from {off}");

        var table = Level1Hall.Built.FirstTable.Transform.Position;
        Assert.True(Closest(table, table + new Vector3(0, 0, 2.5f), new Vector2(0, -1)) >= HallKit.TableSize / 2 + playerRadius - 0.05f, "walked into the table");
    }
}
