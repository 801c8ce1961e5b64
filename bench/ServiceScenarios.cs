using Larkmoor.Content;

namespace Larkmoor.Bench;

public static partial class Scenarios
{
    private static void RegisterService()
    {
        Add("level1-visitors-30", Level1Visitors30);
    }

    /// <summary>
    /// Level 1 with 30 visitors: 10 walk between points of the hall without end, 20 came in by the
    /// door; four of those sit at the four tables (their orders open), the rest wait at the gather
    /// area asking for a table every half second. Measured once everyone has settled.
    /// </summary>
    private static void Level1Visitors30()
    {
        using var host = new HeadlessHost(seed: 30, recordSounds: false);
        host.Load(LevelsManager.SCENE_LEVEL_01);
        var hall = Level1Hall.Built;
        hall.Spawner.Enabled = false; // exactly the 30 below
        for (int i = 1; i < Level1Hall.TableSpots.Length; i++) Level1Hall.CreateTable(hall, i);
        host.Step();

        var nav = host.Engine.Navigation;
        var rng = new Random(5);
        var points = new Vector3[64];
        for (int n = 0; n < points.Length;)
        {
            var p = new Vector3(rng.NextSingle() * 18 - 9, 0, rng.NextSingle() * 18 - 9);
            if (nav.IsWalkable(p)) points[n++] = p;
        }

        var templates = hall.VisitorTemplates;
        var walkers = new NavMeshAgent[10];
        for (int i = 0; i < walkers.Length; i++)
        {
            var v = Component.Spawn(templates[i % templates.Length], points[i], Quaternion.Identity);
            walkers[i] = v.GetComponent<NavMeshAgent>();
            walkers[i].SetDestination(points[(i * 7 + 3) % points.Length]);
        }
        for (int i = 0; i < 20; i++)
        {
            var v = Component.Spawn(templates[i % templates.Length], hall.Door.Position, hall.Door.Rotation);
            var c = host.Engine.Random.InsideUnitCircle();
            v.Init(Level1Hall.Room);
            v.SetGatherDestination(hall.Gather.Position + new Vector3(c.X, 0, c.Y) * Level1Hall.GatherRadius);
            host.Step(20); // they come in one after another
        }

        int next = 0;
        void KeepWalking(int frame)
        {
            for (int i = 0; i < walkers.Length; i++)
            {
                var a = walkers[i];
                if (a.Enabled) continue;
                a.Enabled = true;
                a.SetDestination(points[next++ & 63]);
            }
        }
        MeasureBest("level1-visitors-30", host, 600, 5, 360, KeepWalking);
        // The same level without visitors, for comparison (the share of the visitors is the difference).
        // Measured once its own hall has filled: the spawner sends visitors in for the first half
        // minute or so (one table and the ones waiting for it), then no more while nobody is served.
        using (var empty = new HeadlessHost(seed: 30, recordSounds: false))
        {
            empty.Load(LevelsManager.SCENE_LEVEL_01);
            MeasureBest("level1-no-visitors", empty, 3000, 5, 360, null);
        }

        int seated = 0, waiting = 0, walking = 0;
        foreach (var v in host.Engine.FindAll<VisitorNoMarker>())
        {
            if (v.State >= VisitorState.Reading) seated++;
            else if (v.State == VisitorState.WaitingTable) waiting++;
            else walking++;
        }
        Console.WriteLine($"# level1-visitors-30: seated={seated} waiting={waiting} walking={walking} bakes={nav.BakeCount}");
    }

    /// <summary>
    /// Frames after a warm-up, timed in several blocks; the best block is reported (the machine may
    /// be busy with other work), allocations over all blocks.
    /// </summary>
    private static void MeasureBest(string name, HeadlessHost host, int warmup, int blocks, int framesPerBlock, Action<int> beforeFrame)
    {
        int frame = 0;
        for (int i = 0; i < warmup; i++) { beforeFrame?.Invoke(frame++); host.Step(); }
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        // One stopwatch, made before counting starts: only the frames' own bytes are counted.
        var sw = new System.Diagnostics.Stopwatch();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        double best = double.MaxValue, sum = 0;
        for (int b = 0; b < blocks; b++)
        {
            sw.Restart();
            for (int i = 0; i < framesPerBlock; i++) { beforeFrame?.Invoke(frame++); host.Step(); }
            sw.Stop();
            double us = sw.Elapsed.TotalMilliseconds * 1000.0 / framesPerBlock;
            best = Math.Min(best, us); sum += us;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Console.WriteLine($"scenario={name} us_per_frame={best:0.0} bytes_per_frame={bytes / (double)(blocks * framesPerBlock):0} bytes={bytes} mean_us_per_frame={sum / blocks:0.0}");
    }
}
