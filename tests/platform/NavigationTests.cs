/*
 * Runs navigation inside a headless engine and checks how agents plan, walk, wait and react to
 * changed obstacles. A typical test builds a scene from the Floor, Box and Agent helpers, gives an
 * agent a destination, steps the host and then reads the agent's state or queries the engine's
 * Navigation. Expected positions follow from the floor's 0.25 m cells and from obstacles being
 * grown by the 0.3 m agent radius, so a change to either number in Floor shifts many of the ranges
 * below. Each test creates its own host and disposes it at the end.
 */
namespace Larkmoor.Tests.Platform;

public class NavigationTests
{
    /// <summary>
    /// Length of one step, used to work out what a single frame may change in speed and heading.
    /// </summary>
    private const float Dt = HeadlessHost.FrameTime;

    /// <summary>A 10 x 10 m floor around the origin.</summary>
    private static NavMeshSurface Floor(float half = 5f, float floorY = 0f)
    {
        var s = new GameObject("Floor").AddComponent<NavMeshSurface>();
        s.Min = new Vector2(-half, -half); s.Max = new Vector2(half, half);
        // Cell size and radius set the tolerances used below: a box edge at 1 m blocks up to 1.3
        // m, and the grid may move that limit by about a cell.
        s.FloorHeight = floorY; s.CellSize = 0.25f; s.AgentRadius = 0.3f;
        return s;
    }

    /// <summary>
    /// The size is the full extent, centred on the object's position, so a box standing on the
    /// floor needs a centre height of half its height. The yaw is in degrees.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 center, Vector3 size, float yaw = 0)
    {
        var g = new GameObject(name);
        g.Transform.Position = center;
        g.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        var b = g.AddComponent<BoxCollider>();
        b.Size = size;
        return b;
    }

    private static NavMeshAgent Agent(string name, Vector3 at)
    {
        var g = new GameObject(name);
        g.Transform.Position = at;
        return g.AddComponent<NavMeshAgent>();
    }

    /// <summary>
    /// Looks at the floor plane only and ignores both height and rotation, so it suits unturned
    /// boxes. The margin widens the box on each side, and a point exactly on the widened edge
    /// counts as outside.
    /// </summary>
    private static bool InsideBox(Vector3 p, Vector3 center, Vector3 size, float margin) =>
        MathF.Abs(p.X - center.X) < size.X / 2 + margin && MathF.Abs(p.Z - center.Z) < size.Z / 2 + margin;

    [Fact]
    public void Path_goes_around_a_wall_and_never_through_it()
    {
        using var host = new HeadlessHost();
        NavMeshAgent agent = null;
        var wallC = new Vector3(0, 1, 0); var wallS = new Vector3(0.4f, 2, 6);
        host.Build(_ => { Floor(); Box("Wall", wallC, wallS); agent = Agent("A", new Vector3(-3, 0, 0)); });
        host.Step();

        Assert.True(agent.SetDestination(new Vector3(3, 0, 0)));
        Assert.True(agent.HasPath);
        // Around the wall's end, inflated by the agent radius: about 2 * |(2.5, 3.3)| + 1 = 9.28.
        Assert.InRange(agent.RemainingDistance, 9.2f, 9.9f);

        bool arrived = host.StepUntil(() =>
        {
            // Asserting inside the condition tests the position whenever the condition is
            // evaluated, not just at the end. The 0.25 margin is a little under the 0.3 radius,
            // which leaves 0.05 for cutting a corner.
            Assert.False(InsideBox(agent.Transform.Position, wallC, wallS, 0.25f), $"agent inside the wall at {agent.Transform.Position}");
            return agent.HasArrived;
        }, 60 * 10);
        Assert.True(arrived);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(3, 0, 0)) < 1e-3f);
        Assert.Equal(0f, agent.RemainingDistance, 3);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // Arrival does not clear the path, so HasArrived is what tells a finished walk from one
        // under way.
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void Remaining_distance_is_the_path_length_at_once_and_shrinks_by_the_distance_walked()
    {
        using var host = new HeadlessHost();
        NavMeshAgent agent = null;
        host.Build(_ => { Floor(); Box("Table", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2)); agent = Agent("A", new Vector3(-3, 0, -0.2f)); });
        host.Step();

        // Walk close to a first target, then send it far away: the distance is never stale.
        agent.SetDestination(new Vector3(-3, 0, 1));
        // Stops just short of the first target, so the new destination is set while the agent is
        // still under way with a small distance left.
        host.StepUntil(() => agent.RemainingDistance < 0.26f);
        Assert.True(agent.RemainingDistance > 0);
        var target = new Vector3(3, 0, 0.2f);
        agent.SetDestination(target);
        // No step runs between SetDestination and this comparison, so the new length has to be
        // known as soon as the call returns.
        float expected = host.Engine.Navigation.PathLength(agent.Transform.Position, target);
        Assert.Equal(expected, agent.RemainingDistance, 4);
        // Being at least 0.3 m longer than the straight line shows that the path bends around the
        // table.
        Assert.True(expected > Vector3.Distance(agent.Transform.Position, target) + 0.3f);

        float last = agent.RemainingDistance;
        float walked = 0;
        var prev = agent.Transform.Position;
        for (int i = 0; i < 60 && !agent.HasArrived; i++)
        {
            host.Step();
            var p = agent.Transform.Position;
            walked += Vector3.Distance(prev, p); prev = p;
            float now = agent.RemainingDistance;
            // Strictly smaller, so the agent has to make progress in the very first frame as well.
            Assert.True(now < last, $"frame {i}: {now} >= {last}");
            // Walked distance and remaining distance must add up to the first length, which fails
            // if the agent cuts corners or drifts off its path.
            Assert.Equal(expected - walked, now, 2);
            Assert.True(agent.Velocity.Length() <= agent.Speed + 1e-4f);
            last = now;
        }
        // Needs the agent to be still walking after the 60 frames; the target is far enough off
        // for that.
        Assert.True(agent.Velocity.Length() > agent.Speed * 0.9f, "reaches its speed after accelerating");
    }

    [Fact]
    public void Agent_accelerates_and_turns_at_its_limits_and_faces_its_motion()
    {
        using var host = new HeadlessHost();
        NavMeshAgent agent = null;
        host.Build(_ => { Floor(); agent = Agent("A", Vector3.Zero); });
        agent.Speed = 2f; agent.Acceleration = 4f; agent.AngularSpeed = 90f;
        host.Step();
        // A quarter turn to the left of the starting heading, so turning and accelerating are both
        // tested from rest.
        agent.SetDestination(new Vector3(-4, 0, 0)); // facing +z, the goal lies to the left (-x)
        host.Step();
        // From rest, one frame adds acceleration times frame time, even though the agent does not
        // face the goal yet.
        Assert.Equal(4f * Dt, agent.Velocity.Length(), 4);
        float yaw = MathUtil.ToEuler(agent.Transform.Rotation).Y;
        // A left turn takes the yaw below zero, and ToEuler reports it from the top of the circle:
        // -90 * Dt becomes 360 - 90 * Dt.
        Assert.Equal(360f - 90f * Dt, yaw, 2);
        // Long enough for both limits: 2 m/s at 4 m/s² takes 0.5 s and 90 degrees at 90 degrees/s
        // takes 1 s. The agent has then covered about 0.5 + 1.2 = 1.7 m of its 4 m, so it is still
        // at full speed.
        host.StepSeconds(1.1f);
        Assert.Equal(2f, agent.Velocity.Length(), 3);
        Assert.True(Vector3.Distance(agent.Transform.Forward, new Vector3(-1, 0, 0)) < 1e-3f);
    }

    [Fact]
    public void Destination_inside_an_obstacle_goes_to_the_nearest_reachable_point()
    {
        using var host = new HeadlessHost();
        NavMeshAgent agent = null;
        host.Build(_ => { Floor(); Box("Counter", new Vector3(2, 0.5f, 0), new Vector3(2, 1, 2)); agent = Agent("A", new Vector3(-3, 0, 0)); });
        host.Step();

        // The counter spans x from 1 to 3 and, with the radius, 0.7 to 3.3. From x = 1.8 the -x
        // face is 1.1 m away, the z faces 1.3 m and the +x face 1.5 m, so the goal moves towards
        // -x.
        Assert.True(agent.SetDestination(new Vector3(1.8f, 0, 0)));
        // Holds the point the agent will really walk to, not the one that was asked for.
        var dest = agent.Destination;
        Assert.True(host.Engine.Navigation.IsWalkable(dest));
        // Nearest side of the inflated box is its -x face at 0.7; the grid rounds to a cell.
        Assert.InRange(dest.X, 0.45f, 0.75f);
        Assert.InRange(dest.Z, -0.2f, 0.2f);
        Assert.True(host.StepUntil(() => agent.HasArrived, 600));
        Assert.True(Vector3.Distance(agent.Transform.Position, dest) < 1e-3f);
    }

    [Fact]
    public void Unreachable_target_gives_a_partial_path_to_the_closest_reachable_point()
    {
        using var host = new HeadlessHost();
        NavMeshAgent agent = null;
        host.Build(_ =>
        {
            Floor();
            // A closed pen around (3, 3) with inner size 2 x 2.
            Box("N", new Vector3(3, 1, 4.2f), new Vector3(2.8f, 2, 0.4f));
            // The four walls overlap at the corners. Together they cover 1.6 to 4.4 on both axes
            // and leave 2 to 4 free inside, so the target at (3, 3) is open floor without a way
            // in.
            Box("S", new Vector3(3, 1, 1.8f), new Vector3(2.8f, 2, 0.4f));
            Box("E", new Vector3(4.2f, 1, 3), new Vector3(0.4f, 2, 2.8f));
            Box("W", new Vector3(1.8f, 1, 3), new Vector3(0.4f, 2, 2.8f));
            agent = Agent("A", new Vector3(-3, 0, -3));
        });
        host.Step();

        // A partial path still counts as success, so a caller that needs the exact target must
        // look at IsPathPartial too.
        Assert.True(agent.SetDestination(new Vector3(3, 0, 3)));
        Assert.True(agent.IsPathPartial);
        var dest = agent.Destination;
        Assert.True(host.Engine.Navigation.IsWalkable(dest));
        // Half of 2.8 plus 0.2 keeps the end point at least 1.6 m from the pen's centre along x or
        // z, which puts it outside the walls and not in the free space within.
        Assert.False(InsideBox(dest, new Vector3(3, 0, 3), new Vector3(2.8f, 0, 2.8f), 0.2f));
        // The nearest reachable spots are just outside a wall's middle (1.5 + 0.3 from the target's cell).
        Assert.InRange(Vector2.Distance(new Vector2(dest.X, dest.Z), new Vector2(3, 3)), 1.6f, 2.4f);
        Assert.True(host.StepUntil(() =>
        {
            // Tests the 2 x 2 m interior alone, to show that the agent does not slip through a
            // wall on its way.
            Assert.False(InsideBox(agent.Transform.Position, new Vector3(3, 0, 3), new Vector3(2, 0, 2), 0f));
            return agent.HasArrived;
        }, 60 * 10));
    }

    /// <summary>
    /// With an offset of zero there is no direction from one agent to the other, yet they must
    /// still separate.
    /// </summary>
    [Theory]
    [InlineData(0.0f)]  // both on the same spot
    [InlineData(0.15f)] // half overlapping
    public void Waiting_agents_move_apart_and_stay_on_the_area(float offset)
    {
        using var host = new HeadlessHost();
        NavMeshAgent a = null, b = null;
        // Against a wall, so the push must not carry them into it.
        host.Build(_ => { Floor(); Box("Wall", new Vector3(0, 1, 1.2f), new Vector3(6, 2, 0.4f)); a = Agent("A", new Vector3(0, 0, 0.6f)); b = Agent("B", new Vector3(offset, 0, 0.6f)); });
        // Neither agent has a destination, so whatever movement happens here comes from the push
        // between them.
        host.StepSeconds(2f);
        var pa = a.Transform.Position; var pb = b.Transform.Position;
        // The push may stop up to 2 cm short of the two radii touching.
        Assert.True(Vector3.Distance(pa, pb) >= a.Radius + b.Radius - 0.02f, $"still inside one another: {pa} {pb}");
        Assert.True(host.Engine.Navigation.IsWalkable(pa));
        // The wall's near face is at z = 1.0 and blocks from 0.7 on, so agents starting at 0.6
        // have just 0.1 m before a push would take them off the area.
        Assert.True(host.Engine.Navigation.IsWalkable(pb));
        Assert.Equal(0f, pa.Y);
        // Once apart they stand still.
        host.Step();
        // Compared exactly: a push that kept working at the limit would show up as jitter.
        Assert.Equal(pa, a.Transform.Position);
        Assert.Equal(Vector3.Zero, a.Velocity);
    }

    [Fact]
    public void Walking_agent_is_not_pushed_off_its_path_and_a_disabled_agent_stops()
    {
        using var host = new HeadlessHost();
        NavMeshAgent walker = null, stander = null;
        // The stander is 0.1 m beside the walker's straight line, so the two overlap as the walker
        // passes.
        host.Build(_ => { Floor(); walker = Agent("W", new Vector3(-3, 0, 0)); stander = Agent("S", new Vector3(0, 0, 0.1f)); });
        host.Step();
        walker.SetDestination(new Vector3(3, 0, 0));
        host.StepUntil(() => walker.Transform.Position.X > 0);
        // Taken once the walker is level with the stander, where a sideways push would show most.
        Assert.InRange(walker.Transform.Position.Z, -1e-4f, 1e-4f);

        walker.Enabled = false;
        var at = walker.Transform.Position;
        host.Step(10);
        Assert.Equal(at, walker.Transform.Position);
        // Disabling drops the route instead of pausing it, so an agent that is enabled again needs
        // a new destination.
        Assert.False(walker.HasPath);
        Assert.Equal(0f, walker.RemainingDistance);
        Assert.Equal(Vector3.Zero, walker.Velocity);
        Assert.False(walker.SetDestination(Vector3.Zero));
    }

    [Fact]
    public void Static_collider_added_during_play_rebakes_and_walking_agents_go_around()
    {
        using var host = new HeadlessHost();
        NavMeshAgent agent = null;
        GameObject table = null;
        host.Build(_ =>
        {
            Floor();
            // A table bought later: placed but switched off.
            table = Box("Table", new Vector3(0, 0.5f, 0), new Vector3(1.6f, 1, 3)).GameObject;
            // Inactive from the start, so the first bake leaves its place open, as the walkable
            // origin below confirms.
            table.SetActive(false);
            agent = Agent("A", new Vector3(-3, 0, 0));
        });
        host.Step();
        var nav = host.Engine.Navigation;
        Assert.True(nav.IsWalkable(Vector3.Zero));
        agent.SetDestination(new Vector3(3, 0, 0));
        // The straight line from x = -3 to 3, which shows that the hidden table has no effect yet.
        Assert.Equal(6f, agent.RemainingDistance, 3);
        host.Step(10);

        // Baseline for the rebake count; the number of bakes during set-up does not matter.
        int bakes = nav.BakeCount;
        table.SetActive(true);
        var wall = Box("Late wall", new Vector3(2, 1, 3), new Vector3(0.4f, 2, 2)); // created in play
        // No step has run since the table was switched on and the wall created, so the query
        // itself has to bring the area up to date.
        Assert.False(nav.IsWalkable(Vector3.Zero));
        Assert.False(nav.IsWalkable(new Vector3(2, 0, 3)));
        // Two new colliders cost one bake: the first query takes in both, and the second finds
        // nothing left to do.
        Assert.Equal(bakes + 1, nav.BakeCount);
        // The direct way was 6 m before ten frames of walking, so more than 6.5 m can only be a
        // new route. It too is there before the next step.
        Assert.True(agent.RemainingDistance > 6.5f, "the walking agent found a new way round the table");
        Assert.True(host.StepUntil(() =>
        {
            Assert.False(InsideBox(agent.Transform.Position, Vector3.Zero, new Vector3(1.6f, 0, 3), 0.2f));
            return agent.HasArrived;
        }, 600));

        // Removed again: the area opens up.
        Component.Destroy(table);
        // The table is destroyed and the wall merely disabled, so both ways of losing an obstacle
        // are covered.
        wall.Enabled = false;
        host.Step();
        Assert.True(nav.IsWalkable(Vector3.Zero));
        Assert.True(nav.IsWalkable(new Vector3(2, 0, 3)));
    }

    [Fact]
    public void Copies_of_one_template_walk_on_their_own()
    {
        using var host = new HeadlessHost();
        NavMeshAgent template = null;
        host.Build(_ => { Floor(); template = Agent("Template", Vector3.Zero); template.GameObject.MakeTemplate(); });
        var a = Component.Spawn(template, new Vector3(-3, 0, -3), Quaternion.Identity);
        var b = Component.Spawn(template, new Vector3(3, 0, 3), Quaternion.Identity);
        a.SetDestination(new Vector3(-3, 0, 3));
        // Fails if the copies share path state, since only the first has been given a destination
        // so far.
        Assert.False(b.HasPath);
        b.SetDestination(new Vector3(3, 0, -3));
        // Each copy has 6 m to walk, so this relies on a default speed averaging at least 1.5 m/s.
        host.StepSeconds(4);
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(-3, 0, 3)) < 1e-3f);
        Assert.True(Vector3.Distance(b.Transform.Position, new Vector3(3, 0, -3)) < 1e-3f);
    }

    [Fact]
    public void Spawned_bodies_and_agents_do_not_rebake_the_area()
    {
        using var host = new HeadlessHost();
        GameObject note = null, visitor = null;
        host.Build(_ =>
        {
            Floor();
            note = Box("Note", Vector3.Zero, new Vector3(0.5f, 0.06f, 0.26f)).GameObject;
            // The body is what keeps the note from counting as a fixed obstacle; the visitor
            // carries an agent and a body.
            note.AddComponent<Rigidbody>();
            note.MakeTemplate();
            visitor = Agent("Visitor", Vector3.Zero).GameObject;
            visitor.AddComponent<CapsuleCollider>();
            visitor.AddComponent<Rigidbody>().IsKinematic = true;
            visitor.MakeTemplate();
        });
        host.Step();
        var nav = host.Engine.Navigation;
        int bakes = nav.BakeCount;
        for (int i = 0; i < 20; i++)
        {
            var n = Component.Spawn(note, new Vector3(i * 0.3f - 3, 0.5f, 1), Quaternion.Identity);
            Component.Spawn(visitor, new Vector3(i * 0.3f - 3, 0, -1), Quaternion.Identity);
            host.Step();
            // Even rounds disable the collider and odd ones destroy the object, because either
            // could be mistaken for a change to the fixed scene.
            if (i % 2 == 0) n.GetComponent<BoxCollider>().Enabled = false; // picked by the magnet
            else Component.Destroy(n);
            // Waits a full check interval in each round, so that a change wrongly seen as static
            // has the chance to cause a bake.
            host.Step(CheckIntervalFrames);
        }
        // Asked before the count is compared, since a query can itself trigger a pending bake.
        Assert.True(nav.IsWalkable(new Vector3(0, 0, 1)));
        Assert.Equal(bakes, nav.BakeCount);
    }

    private const int CheckIntervalFrames = NavigationWorld.CheckInterval;

    [Theory]
    [InlineData("trigger")]
    [InlineData("rigidbody")]
    [InlineData("floor slab")]
    [InlineData("high shelf")]
    [InlineData("agent")]
    [InlineData("character")]
    public void Colliders_that_do_not_block_agents_leave_the_area_open(string kind)
    {
        using var host = new HeadlessHost();
        host.Build(_ =>
        {
            Floor();
            switch (kind)
            {
                case "trigger": Box("T", new Vector3(0, 1, 0), Vector3.One).IsTrigger = true; break;
                case "rigidbody": Box("R", new Vector3(0, 0.5f, 0), Vector3.One).GameObject.AddComponent<Rigidbody>(); break;
                // The top of the slab is at 0, level with the floor, so it is ground and not an
                // obstacle.
                case "floor slab": Box("F", new Vector3(0, -0.1f, 0), new Vector3(10, 0.2f, 10)); break;
                // Its underside is at 2.4 m, high enough for agents to pass below.
                case "high shelf": Box("H", new Vector3(0, 2.5f, 0), new Vector3(1, 0.2f, 1)); break;
                case "agent": Agent("A", Vector3.Zero).GameObject.AddComponent<CapsuleCollider>(); break;
                case "character":
                    var player = new GameObject("Player");
                    player.AddComponent<CharacterController>();
                    // The collider is on a child while the controller is on the parent, so the
                    // exemption must be found further up the hierarchy.
                    new GameObject("Body", player.Transform).AddComponent<CapsuleCollider>().Center = new Vector3(0, 1, 0);
                    break;
            }
        });
        Assert.True(host.Engine.Navigation.IsWalkable(Vector3.Zero));
    }

    [Fact]
    public void Turned_boxes_and_marked_bodies_carve_their_own_footprint()
    {
        using var host = new HeadlessHost();
        host.Build(_ =>
        {
            Floor();
            Box("Turned", new Vector3(-2, 0.5f, 0), new Vector3(4, 1, 0.4f), yaw: 45);
            var k = Box("Kinematic counter", new Vector3(3, 0.5f, 3), Vector3.One).GameObject;
            k.AddComponent<Rigidbody>().IsKinematic = true;
            // Bodies leave the area open in the test above; this marker makes one carve all the
            // same.
            k.AddComponent<NavObstacle>();
        });
        var nav = host.Engine.Navigation;
        // The yaw of 45 turns the long axis towards (1, -1). This point is 1.41 m along it, within
        // the half length of 2.
        Assert.False(nav.IsWalkable(new Vector3(-2 + 1, 0, -1)));  // along the turned box's long axis
        // The bounding box reaches (2 + 0.2) * 0.707 = 1.56 m on each axis, so an offset of 1.2 is
        // inside it. The point is 1.70 m across the narrow axis, though, well past 0.2 + 0.3.
        Assert.True(nav.IsWalkable(new Vector3(-2 + 1.2f, 0, 1.2f))); // inside its AABB, off the box
        Assert.False(nav.IsWalkable(new Vector3(3, 0, 3)));
    }

    [Fact]
    public void Without_a_surface_agents_stay_put()
    {
        using var host = new HeadlessHost();
        NavMeshAgent agent = null;
        host.Build(_ => { Box("Wall", new Vector3(0, 1, 0), Vector3.One); agent = Agent("A", new Vector3(1, 0.3f, 2)); });
        host.Step();
        // There is no NavMeshSurface in the scene, so the request is refused instead of giving a
        // straight walk.
        Assert.False(agent.SetDestination(new Vector3(3, 0, 3)));
        host.Step(30);
        Assert.False(agent.HasPath);
        // The height of 0.3 matters: it would change if agents were snapped to some default floor.
        Assert.Equal(new Vector3(1, 0.3f, 2), agent.Transform.Position);
    }

    [Fact]
    public void Agent_is_kept_at_the_floor_height()
    {
        using var host = new HeadlessHost();
        NavMeshAgent agent = null;
        host.Build(_ => { Floor(floorY: 0.5f); agent = Agent("A", new Vector3(0, 2, 0)); });
        host.Step();
        // One step is enough to bring the agent from 2 m down to the floor, without any
        // destination.
        Assert.Equal(0.5f, agent.Transform.Position.Y);
        agent.SetDestination(new Vector3(2, 0, 0));
        host.Step(5);
        Assert.Equal(0.5f, agent.Transform.Position.Y);
        // The target was given at height 0, so the destination takes its height from the surface.
        Assert.Equal(0.5f, agent.Destination.Y);
    }

    [Fact]
    public void Runs_repeat_exactly()
    {
        // Builds a new host and scene on each call, so the two runs share no objects.
        Vector3[] Run()
        {
            using var host = new HeadlessHost();
            var agents = new List<NavMeshAgent>();
            host.Build(_ =>
            {
                Floor();
                Box("T1", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1));
                Box("T2", new Vector3(2, 0.5f, -2), new Vector3(1, 1, 2));
                // The agents start 0.1 m apart and overlap, which makes the way they push each
                // other part of what has to repeat.
                for (int i = 0; i < 6; i++) agents.Add(Agent("A" + i, new Vector3(-4 + i * 0.1f, 0, -4)));
            });
            host.Step();
            for (int i = 0; i < agents.Count; i++) agents[i].SetDestination(new Vector3(3, 0, 3));
            host.StepSeconds(8);
            return agents.Select(a => a.Transform.Position).ToArray();
        }
        var first = Run();
        // No tolerance: a single differing bit of order or rounding between the runs can end in
        // different positions.
        Assert.Equal(first, Run());
        // They gathered around the target without standing inside one another.
        for (int i = 0; i < first.Length; i++)
            for (int j = i + 1; j < first.Length; j++)
                Assert.True(Vector3.Distance(first[i], first[j]) > 0.5f, $"{i} and {j} overlap");
    }

}
