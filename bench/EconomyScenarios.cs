using Larkmoor.Content;

namespace Larkmoor.Bench;

public static partial class Scenarios
{
    private const int LyingBanknotes = 500;

    private static void RegisterEconomy()
    {
        Add("banknotes-500", Banknotes500);
    }

    /// <summary>
    /// 500 banknotes lying on the sandbox floor in a grid, the player standing at the edge of the
    /// field with the magnet running: every tenth of a second it queries the notes around it and
    /// pulls the nearest one in; the rest lie as resting rigid bodies.
    /// </summary>
    private static void Banknotes500()
    {
        using var host = new HeadlessHost(seed: 7);
        if (SceneRegistry.Has(Catalog.SandboxScene)) host.Load(Catalog.SandboxScene);
        else host.Load(LevelsManager.SCENE_LEVEL_01);

        Money template;
        using (host.Engine.BeginBuild()) template = LevelCommon.CreateBanknoteTemplate("Bench Banknote", 10);
        // A clear strip of the sandbox floor near the front wall: 25 x 20 notes.
        const int columns = 25;
        const float spacingX = 0.5f, spacingZ = 0.35f;
        var origin = new Vector3(-(columns - 1) * spacingX / 2, 0.05f, -14f);
        for (int i = 0; i < LyingBanknotes; i++)
        {
            var at = origin + new Vector3(i % columns * spacingX, 0, i / columns * spacingZ);
            Component.Spawn(template, at, Quaternion.Identity);
        }

        var player = host.Find("Player");
        if (player?.GetComponent<PlayerMoneyPicker>() == null)
        {
            Console.WriteLine("scenario=banknotes-500 error=no player with a money magnet in the scene");
            return;
        }
        player.Transform.Position = origin + new Vector3(-2f, -0.05f, 3.5f);

        FrameBench.Measure("banknotes-500", host, warmupFrames: 180, frames: 600,
            beforeFrame: f => { if (f == 180) host.Engine.Physics.Timings = default; });
        Console.WriteLine($"# banknotes-500: {host.Engine.Physics.DescribeActivity()} {host.Engine.Physics.Timings.Describe()}");
    }
}
