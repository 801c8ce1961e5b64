/*
 * Registers two frame benchmarks that steer the player in circles, one in the sandbox scene with
 * items in hand, one on a bare floor. Each lambda makes and disposes its own host, and
 * FrameBench.Measure times and prints.
 */
using Larkmoor.Content;

namespace Larkmoor.Bench;

public static partial class Scenarios
{
    /// <summary>
    /// Scenarios.All finds this by reflection, so it must stay non-public, static, without
    /// parameters and named with the Register prefix.
    /// </summary>
    private static void RegisterPlayer()
    {
        // The sandbox with the player walking in wide circles (steering keys), carrying four items.
        Add("sandbox-walk", () =>
        {
            using var host = new HeadlessHost(recordSounds: false);
            host.Load(Catalog.SandboxScene);
            host.Step();
            var carrier = host.FindComponent<PlayerCarrier>();
            foreach (var kind in new[] { ItemType.Coffee, ItemType.Tea, ItemType.Pizza, ItemType.DoughBall })
                carrier.PickItemTemplate(SandboxScene.Templates[kind]);
            FrameBench.Measure("sandbox-walk", host, warmupFrames: 5000, frames: 10000, beforeFrame: i =>
            {
                // 0.01 radians a frame makes one turn in about 628 frames; i runs on from the
                // warm-up into the measured frames, so the steering does not jump.
                float a = i * 0.01f;
                host.Steer(new Vector2(MathF.Cos(a), MathF.Sin(a)));
            });
        });

        // The player alone on a floor (no other subsystem's examples), walking the same circles.
        Add("player-walk", () =>
        {
            using var host = new HeadlessHost(recordSounds: false);
            host.Build(e =>
            {
                var floor = new GameObject("Floor");
                floor.Transform.Position = new Vector3(0, -0.5f, 0);
                floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
                PlayerPrefab.Create(e, Vector3.Zero);
            });
            FrameBench.Measure("player-walk", host, warmupFrames: 5000, frames: 10000, beforeFrame: i =>
            {
                float a = i * 0.01f;
                host.Steer(new Vector2(MathF.Cos(a), MathF.Sin(a)));
            });
        });
    }
}
