/*
 * Measures how long the navigation takes to find a path. PathFind builds a fixed hall in a
 * headless host, draws random walkable points in it, runs some unmeasured queries first and then
 * times a long series of PathLength calls on one thread. Layout, points and pairs are the same on
 * every run, so figures from two builds can be compared.
 */
using System.Diagnostics;

namespace Larkmoor.Bench;

public static partial class Scenarios
{
    private static void RegisterNavigation()
    {
        Add("path-find", PathFind);
    }

    /// <summary>
    /// Paths between random points of a 40 x 30 m hall with rooms, doors, counters and rows of
    /// tables (cell 0.25 m). Prints microseconds per path.
    /// </summary>
    private static void PathFind()
    {
        using var host = new HeadlessHost(seed: 7, recordSounds: false);
        host.Build(_ =>
        {
            var s = new GameObject("Floor").AddComponent<NavMeshSurface>();
            s.Min = new Vector2(-20, -15); s.Max = new Vector2(20, 15);
            void Box(Vector3 c, Vector3 size, float yaw = 0)
            {
                var g = new GameObject("Obstacle");
                g.Transform.Position = c;
                g.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
                g.AddComponent<BoxCollider>().Size = size;
            }
            // Outer walls and a dividing wall with two doors.
            Box(new Vector3(0, 1.5f, 15.2f), new Vector3(40.8f, 3, 0.4f));
            // The outer walls stand just outside the surface: centred at 15.2 and 0.4 thick, their
            // inner faces lie at 15, the edge of the walkable area.
            Box(new Vector3(0, 1.5f, -15.2f), new Vector3(40.8f, 3, 0.4f));
            Box(new Vector3(20.2f, 1.5f, 0), new Vector3(0.4f, 3, 30));
            Box(new Vector3(-20.2f, 1.5f, 0), new Vector3(0.4f, 3, 30));
            // The three pieces cover z from 4 to 15, -9 to 2 and -15 to -12, which leaves doors 2
            // m and 3 m wide. Without them the two halves would have no connection.
            Box(new Vector3(4, 1.5f, 9.5f), new Vector3(0.4f, 3, 11));
            Box(new Vector3(4, 1.5f, -3.5f), new Vector3(0.4f, 3, 11));
            Box(new Vector3(4, 1.5f, -13.5f), new Vector3(0.4f, 3, 3));
            // Kitchen counters.
            Box(new Vector3(12, 0.5f, 8), new Vector3(10, 1, 1));
            Box(new Vector3(12, 0.5f, 0), new Vector3(1, 1, 8));
            Box(new Vector3(14, 0.5f, -8), new Vector3(6, 1, 1), 30);
            // Rows of tables in the hall.
            for (int x = 0; x < 5; x++)
                for (int z = 0; z < 5; z++)
                    Box(new Vector3(-17 + x * 4, 0.4f, -11 + z * 5), new Vector3(1.4f, 0.8f, 1.4f), (x + z) * 15);
        });
        var nav = host.Engine.Navigation;
        var rng = new Random(3);
        var points = new List<Vector3>();
        // Points inside obstacles are thrown away and drawn again, so this ends only if the hall
        // has walkable floor.
        while (points.Count < 512)
        {
            var p = new Vector3(rng.NextSingle() * 40 - 20, 0, rng.NextSingle() * 30 - 15);
            if (nav.IsWalkable(p)) points.Add(p);
        }
        // Warm-up, kept out of the time and the byte count.
        for (int i = 0; i < 200; i++) nav.PathLength(points[i % 512], points[(i * 7 + 3) % 512]);
        const int paths = 4000;
        double total = 0;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        // The two indices always differ by an odd number (18i + 5), so no path starts and ends at
        // the same entry. The pairs repeat after 512 calls.
        for (int i = 0; i < paths; i++) total += nav.PathLength(points[(i * 13) % 512], points[(i * 31 + 5) % 512]);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Console.WriteLine($"scenario=path-find us_per_path={sw.Elapsed.TotalMilliseconds * 1000.0 / paths:0.0} bytes_per_path={bytes / (double)paths:0} mean_length_m={total / paths:0.0}");
    }
}
