using Larkmoor.Content;

namespace Larkmoor.Bench;

public static partial class Scenarios
{
    private static void RegisterEconomy()
    {
        Add("banknotes-500", Banknotes500);
    }

    /// <summary>
    /// 500 banknotes lying on the sandbox floor in a grid, the player standing at the edge of the
    /// field with the magnet running: every tenth of a second it queries the notes around it and
    /// pulls the first one found in; the rest lie as resting rigid bodies. Two figures: the first ten
    /// seconds after three (the notes still settle, the magnet picks what is in reach) and the
    /// ten seconds from twenty on (everything left is asleep, the magnet finds nothing).
    /// The field is laid in a game that has been running: the sandbox has filled its hall, and a
    /// first field has been laid, picked at and cleared away, so the physics' contact sets have
    /// grown to a field's size. What is measured is a field settling, not first arrivals.
    /// </summary>
    private static void Banknotes500()
    {
        using var host = new HeadlessHost(seed: 7, recordSounds: false);
        if (SceneRegistry.Has(Catalog.SandboxScene)) host.Load(Catalog.SandboxScene);
        else host.Load(LevelsManager.SCENE_LEVEL_01);

        var player = host.Find("Player");
        if (player?.GetComponent<PlayerMoneyPicker>() == null)
        {
            Console.WriteLine("scenario=banknotes-500 error=no player with a money magnet in the scene");
            return;
        }
        // The sandbox's visitors all arrive in its first twelve seconds.
        for (int i = 0; i < 720; i++) host.Step();

        // The same field the window is measured in (scene "Banknotes 500"), laid after the load.
        var origin = BanknoteFieldScene.Origin;
        void LayField()
        {
            using (host.Engine.BeginBuild()) BanknoteFieldScene.Lay(BanknoteFieldScene.Count);
            player.Transform.Position = origin + new Vector3(-2f, -0.05f, 3.5f);
        }
        LayField();
        for (int i = 0; i < 780; i++) host.Step();
        var left = new List<GameObject>();
        foreach (var m in host.Engine.FindAll<Money>()) if (m.GameObject.Name.StartsWith("Field Banknote", StringComparison.Ordinal)) left.Add(m.GameObject);
        foreach (var go in left) Component.Destroy(go);
        for (int i = 0; i < 60; i++) host.Step();
        LayField();

        // While the field settles and the magnet empties its reach (rows of notes keep waking up),
        // then once everything within reach is picked and the rest lies asleep.
        var physics = host.Engine.Physics;
        FrameBench.Measure("banknotes-500-settling", host, warmupFrames: 180, frames: 600,
            beforeFrame: f => { if (f == 180) physics.Timings = default; });
        Console.WriteLine($"# banknotes-500-settling: triggers={physics.TriggerCount} moving={physics.MovingCount} {physics.DescribeActivity()} {physics.Timings.Describe()}");
        FrameBench.Measure("banknotes-500", host, warmupFrames: 420, frames: 600,
            beforeFrame: f => { if (f == 420) physics.Timings = default; });
        Console.WriteLine($"# banknotes-500: {physics.DescribeActivity()} {physics.Timings.Describe()}");
    }
}
