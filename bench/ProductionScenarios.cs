using Larkmoor.Content;

namespace Larkmoor.Bench;

public static partial class Scenarios
{
    private const int CarouselPairs = 8;
    private const int ItemsPerPair = 5;

    private static void RegisterProduction()
    {
        Add("level1-stations", Level1Stations);
    }

    /// <summary>
    /// Level 1 with every kitchen station working: the player does the round (dough dispenser,
    /// oven intake, oven hand-over, coffee and tea dispensers, trash can, by standing in each floor area),
    /// the oven bakes, and eight pairs of trays in the hall pass 40 items back and forth so that
    /// about 40 are in the air at any moment.
    /// </summary>
    private static void Level1Stations()
    {
        using var host = new HeadlessHost(seed: 3, recordSounds: false);
        host.Load(LevelsManager.SCENE_LEVEL_01);
        var kitchen = Level1Kitchen.Built;
        var player = host.Find("Player");
        if (kitchen == null || player?.GetComponent<PlayerCarrier>() == null)
        {
            Console.WriteLine("scenario=level1-stations error=no kitchen or no player with a carrier in the level");
            return;
        }

        var pairs = BuildCarousel(host, kitchen.Templates[ItemType.Tea]);
        var round = new (Component area, int frames)[]
        {
            (kitchen.Dough, 150), (kitchen.OvenIntake, 60), (kitchen.OvenHandOver, 90),
            (kitchen.Coffee, 70), (kitchen.Tea, 70), (kitchen.Trash, 75),
        };
        int step = 0, left = 0;
        int inFlightSum = 0, inFlightFrames = 0;

        void Drive(int frame)
        {
            // The round: a short step into the next area, then standing still.
            if (left == 0)
            {
                var (area, frames) = round[step++ % round.Length];
                player.Transform.Position = area.Transform.Position;
                host.Steer(new Vector2(0, 1));
                left = frames;
            }
            else if (left == round[(step - 1) % round.Length].frames - 1) host.Steer(Vector2.Zero);
            left--;

            foreach (var (a, b) in pairs) { Pass(a, b); Pass(b, a); }
            if (frame % 30 == 0) { inFlightSum += Tweens.PlayingCount / 2; inFlightFrames++; }
        }

        host.Engine.Physics.Timings = default;
        host.Engine.Physics.CollectStageTimings = Environment.GetEnvironmentVariable("LARKMOOR_BENCH_STAGES") != null;
        // Two and a half minutes of play first: used-up items come back as new ones, and the
        // stack of kept copies only stops growing once as many are about at once as ever will be.
        FrameBench.Measure("level1-stations", host, warmupFrames: 9000, frames: 3600, beforeFrame: Drive);
        Console.WriteLine($"# level1-stations: {host.Engine.Physics.DescribeActivity()} bodies={host.Engine.Physics.BodyCount} {host.Engine.Physics.Timings.Describe()}");
        if (host.Engine.Physics.CollectStageTimings) Console.WriteLine("# level1-stations simulation stages (us): " + host.Engine.Physics.DescribeStages());
        Console.WriteLine($"scenario=level1-stations items_in_flight_avg={inFlightSum / (double)Math.Max(1, inFlightFrames):0.0} " +
                          $"pizzas_on_tray={kitchen.OvenOutput.ItemsCount}");
    }

    private static void Pass(ResourceStorage from, ResourceStorage to)
    {
        if (!from.CanPickItem || !to.CanPutItem) return;
        var item = from.PickItem();
        if (item != null) to.PutItem(item);
    }

    /// <summary>Pairs of animated trays across the hall, each pair starting with its items on one side.</summary>
    private static List<(ResourceStorage, ResourceStorage)> BuildCarousel(HeadlessHost host, Item template)
    {
        var pairs = new List<(ResourceStorage, ResourceStorage)>();
        using (host.Engine.BeginBuild())
        {
            for (int p = 0; p < CarouselPairs; p++)
            {
                float z = -6f + p * 1.5f;
                var a = StationKit.Tray("Bench Tray A" + p, null, new Vector3(1f, 0.9f, z), ItemType.Tea, 6, 1, 6, 0.3f);
                var b = StationKit.Tray("Bench Tray B" + p, null, new Vector3(6f, 0.9f, z), ItemType.Tea, 6, 1, 6, 0.3f);
                pairs.Add((a, b));
            }
        }
        foreach (var (a, _) in pairs)
            for (int i = 0; i < ItemsPerPair; i++)
            {
                var q = a.ItemsQueue;
                int cell = q.FindVacantCell();
                var item = Component.Spawn(template, q.LockItemCell(cell), Quaternion.Identity);
                q.ApplyPutPosition(item, item.Transform.Position);
                q.PutItem(item, cell);
            }
        return pairs;
    }
}
