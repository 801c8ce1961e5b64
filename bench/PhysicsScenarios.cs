/*
 * Measures the physics load of a small, busy scene in two ways. PhysicsStep builds the fixture
 * once, and BeforeFrame then drives its motion from the frame number. FrameBench first times whole
 * frames with that motion; a second loop then calls the physics step directly on the same, already
 * warm world. The second part therefore depends on the state the first leaves behind.
 */
using System.Diagnostics;

namespace Larkmoor.Bench;

public static partial class Scenarios
{
    private static void RegisterPhysics()
    {
        Add("physics-step", PhysicsStep);
    }

    /// <summary>
    /// A cafe-sized fixture: floor, 30 static obstacles, 40 trigger volumes on a grid, and 20 moving
    /// colliders (a walking character controller, 11 agents moved by code through the volumes,
    /// 8 loose bodies bouncing about). Prints the frame cost and the physics step's own cost.
    /// </summary>
    private static void PhysicsStep()
    {
        using var host = new HeadlessHost(seed: 3, recordSounds: false);
        // Filled while the scene is built and used by BeforeFrame to move the same objects later.
        var agents = new List<Transform>();
        var loose = new List<Rigidbody>();
        CharacterController player = null;
        host.Build(e =>
        {
            var floor = new GameObject("Floor");
            // With a thickness of 1 this puts the top of the floor at y = 0, where the capsules
            // stand.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
            for (int i = 0; i < 30; i++)
            {
                var o = new GameObject("Obstacle" + i);
                // Three rows of ten, by integer division: obstacle 25 is in column 5 of row 2, at
                // x = 1 and z = 12.
                o.Transform.Position = new Vector3(-14 + i % 10 * 3, 0.5f, -12 + i / 10 * 12);
                o.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
            }
            for (int i = 0; i < 40; i++)
            {
                var z = new GameObject("Zone" + i);
                // Five rows of eight. The volumes are 2 m wide and 4 m apart, so an agent crossing
                // the grid keeps entering and leaving them.
                z.Transform.Position = new Vector3(-14 + i % 8 * 4, 0.5f, -8 + i / 8 * 4);
                var b = z.AddComponent<BoxCollider>();
                b.Size = new Vector3(2, 1, 2);
                b.IsTrigger = true;
            }
            var p = new GameObject("Player");
            player = p.AddComponent<CharacterController>();
            var pc = p.AddComponent<CapsuleCollider>();
            // The centre is half the height, so the capsule's foot is at the object's own
            // position.
            pc.Radius = 0.35f; pc.Height = 1.6f; pc.Center = new Vector3(0, 0.8f, 0);
            for (int i = 0; i < 11; i++)
            {
                var a = new GameObject("Agent" + i);
                a.AddComponent<NavMeshAgent>();
                var c = a.AddComponent<CapsuleCollider>();
                c.Radius = 0.3f; c.Height = 1.7f; c.Center = new Vector3(0, 0.85f, 0);
                agents.Add(a.Transform);
            }
            for (int i = 0; i < 8; i++)
            {
                var n = new GameObject("Loose" + i);
                n.Transform.Position = new Vector3(-6 + i * 1.5f, 1f, 10);
                n.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.1f, 0.3f);
                loose.Add(n.AddComponent<Rigidbody>());
            }
        });

        void BeforeFrame(int f)
        {
            float t = f / 60f;
            // A speed of up to 3 m/s along each floor axis, divided by 60 for one frame, with a
            // constant downward part. Unlike the agents' positions this is a relative move, so the
            // player's place depends on all the calls before.
            player.Move(new Vector3(MathF.Cos(t) * 3f, -1f, MathF.Sin(t * 0.7f) * 3f) / 60f);
            for (int i = 0; i < agents.Count; i++)
            {
                // Eleven agents 0.57 radians apart cover about one full turn, so they spread along
                // the whole curve instead of bunching up. The curve stays within 12 m in x and 8 m
                // in z, over the grid of volumes.
                float a = t * 0.4f + i * 0.57f;
                agents[i].Position = new Vector3(MathF.Cos(a) * 12f, 0, MathF.Sin(a * 1.3f) * 8f);
            }
            // A push every 90 frames, frame 0 included, stirs the loose bodies again so that they
            // do not lie still for the whole measurement.
            if (f % 90 == 0)
                for (int i = 0; i < loose.Count; i++)
                    loose[i].AddExplosionForce(0.4f, new Vector3(0, 0, 10), 12f, 1f, ForceMode.Impulse);
        }

        FrameBench.Measure("physics-step", host, warmupFrames: 240, frames: 1200, BeforeFrame);

        // The physics step alone (same motion, without the rest of the frame).
        var physics = host.Engine.Physics;
        // Cleared so that the timings printed at the end cover the direct steps alone.
        physics.Timings = default;
        double total = 0;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        const int steps = 1200;
        double worst = 0;
        for (int f = 0; f < steps; f++)
        {
            // Runs before the timestamp is taken, so moving the objects is not part of the step
            // time. What it allocates does count in the bytes, which are taken around the whole
            // loop. The offset of 2000 lies past the 1440 frames of the first part, so the motion
            // does not start over from frame 0.
            BeforeFrame(2000 + f);
            long t0 = Stopwatch.GetTimestamp();
            physics.Step(1f / 60f);
            double us = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000.0;
            worst = Math.Max(worst, us);
            total += us;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Console.WriteLine($"scenario=physics-step-only us_per_step={total / steps:0.0} worst_us={worst:0} bytes_per_step={bytes / (double)steps:0} bytes={bytes} bodies={physics.BodyCount} {physics.Timings.Describe()}");
    }
}
