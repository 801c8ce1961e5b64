using Larkmoor.Tests.Economy;

namespace Larkmoor.Tests.Service;

/// <summary>
/// What the two small test halls share: the host, a square floor, the wallet and rooms registry, the
/// player, a visitor's body, and a room's spawner with its door and gather area. Tables come from
/// the content kits, as in the levels.
/// </summary>
internal abstract class HallFixtureBase : IDisposable
{
    public const int Room = 1;

    public readonly HeadlessHost Host;
    public OrderSettings Settings;
    public RoomsController Rooms;
    public HallPlayer Player;

    protected HallFixtureBase(int seed) { Host = new HeadlessHost(seed); }

    public Engine Engine => Host.Engine;

    /// <summary>The floor from -<paramref name="half"/> to +<paramref name="half"/> on both axes, an empty wallet and the rooms registry.</summary>
    protected void BuildGround(float half)
    {
        var floor = new GameObject("Floor").AddComponent<NavMeshSurface>();
        floor.Min = new Vector2(-half, -half); floor.Max = new Vector2(half, half);
        EconomyFixture.Wallet("Wallet", 0);
    }

    /// <summary>The player, standing at <paramref name="at"/>.</summary>
    protected void PlacePlayer(Vector3 at)
    {
        Player = HallPlayer.Make();
        Player.Object.Transform.Position = at;
    }

    /// <summary>
    /// A visitor's body: agent, animator, a free body without gravity (kinematic once it has a table),
    /// a capsule, what <paramref name="extra"/> adds, the visitor component and its hidden menu.
    /// </summary>
    protected static TVisitor VisitorBody<TVisitor>(string name, Action<GameObject> extra = null) where TVisitor : HallVisitor, new()
    {
        var go = new GameObject(name) { Layer = GameLayers.Visitors };
        var agent = go.AddComponent<NavMeshAgent>();
        var animator = go.AddComponent<Animator>();
        go.AddComponent<Rigidbody>().UseGravity = false;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f; capsule.Height = 1.6f; capsule.Center = new Vector3(0, 0.8f, 0);
        extra?.Invoke(go);
        var menu = new GameObject("Menu", go.Transform);
        menu.SetActive(false);
        var v = go.AddComponent<TVisitor>();
        v._navAgent = agent;
        v._animator = animator;
        v._menu = menu;
        return v;
    }

    /// <summary>A room's spawner with its door and gather area, sending copies of <paramref name="template"/>.</summary>
    protected static TSpawner Spawner<TSpawner, TVisitor, TTable, TRegistry>(int room, Vector3 doorAt, Vector3 gatherAt,
        int extraVisitors, float spawnRadius, TVisitor template, TRegistry tables)
        where TSpawner : HallSpawner<TVisitor, TTable, TRegistry>, new()
        where TVisitor : HallVisitor, IAnnouncesSitting<TTable>
        where TTable : Component, IServiceTable, IAnnouncesTables<TTable>
        where TRegistry : HallTablesRegistry<TTable, TRegistry>
    {
        var door = new GameObject("Door " + room);
        door.Transform.Position = doorAt;
        var gather = new GameObject("Gather " + room);
        gather.Transform.Position = gatherAt;
        var s = new GameObject("Spawner " + room).AddComponent<TSpawner>();
        s._roomNumber = room;
        s._extraVisitors = extraVisitors;
        s._spawnRadius = spawnRadius;
        s._spawnPoints = new[] { door.Transform, gather.Transform };
        s._visitorTemplates = new[] { template };
        s._tablesController = tables;
        return s;
    }

    /// <summary>Steps until the condition holds; fails the test when it does not within the time.</summary>
    public void StepUntil(Func<bool> condition, float maxSeconds, string what)
    {
        Assert.True(Host.StepUntil(condition, (int)(maxSeconds * 60) + 1), $"timed out waiting for: {what} (t={Host.GameTime:0.000})");
    }

    public void Dispose() => Host.Dispose();
}
