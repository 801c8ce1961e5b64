using System.Numerics;

namespace Larkmoor.Platform;

/// <summary>
/// Walks its object along paths on the scene's walkable area. A path is found at once when a
/// destination is set, so <see cref="RemainingDistance"/> is never stale. Disabling the agent
/// stops it where it stands.
/// </summary>
public sealed class NavMeshAgent : Component
{
    public float Speed { get; set; } = 2.5f;
    public float Acceleration { get; set; } = 12f;
    /// <summary>Turning speed in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 540f;
    public float Radius { get; set; } = 0.3f;
    public float StoppingDistance { get; set; }
    public bool IsStopped { get; set; }

    public bool HasPath => Engine.Navigation.HasPath(this);
    public float RemainingDistance => Engine.Navigation.RemainingDistance(this);
    public Vector3 Velocity => Engine.Navigation.VelocityOf(this);
    public Vector3 Destination => Engine.Navigation.DestinationOf(this);

    /// <summary>Finds a path at once; a destination inside an obstacle goes to the nearest reachable point.</summary>
    public bool SetDestination(Vector3 target) => Engine.Navigation.SetDestination(this, target);
    public void ResetPath() => Engine.Navigation.ResetPath(this);

    protected internal override void OnEnable() => Engine.Navigation.AddAgent(this);
    protected internal override void OnDisable() => Engine.Navigation.RemoveAgent(this);
    protected internal override void Update() => Engine.Navigation.StepAgent(this, Time.DeltaTime);
}

/// <summary>Walkable area of the scene. Obstacles are static solid colliders marked <see cref="NavObstacle"/>.</summary>
public sealed class NavMeshSurface : Component
{
    /// <summary>Walkable rectangle on the floor (x/z, world).</summary>
    public Vector2 Min { get; set; } = new(-10, -10);
    public Vector2 Max { get; set; } = new(10, 10);
    public float FloorHeight { get; set; }
    public float CellSize { get; set; } = 0.25f;
    public float AgentRadius { get; set; } = 0.3f;
}

/// <summary>Marks a collider's object as carving the walkable area.</summary>
public sealed class NavObstacle : Component { }

/// <summary>Navigation of one engine. (Filled in by the navigation layer.)</summary>
public sealed class NavigationWorld
{
    private readonly Engine _engine;
    internal NavigationWorld(Engine engine) { _engine = engine; }
    internal void OnSceneBuilt() { }
    internal void AddAgent(NavMeshAgent a) { }
    internal void RemoveAgent(NavMeshAgent a) { }
    internal void StepAgent(NavMeshAgent a, float dt) { }
    internal bool HasPath(NavMeshAgent a) => false;
    internal float RemainingDistance(NavMeshAgent a) => 0;
    internal Vector3 VelocityOf(NavMeshAgent a) => Vector3.Zero;
    internal Vector3 DestinationOf(NavMeshAgent a) => a.Transform.Position;
    internal bool SetDestination(NavMeshAgent a, Vector3 target) => false;
    internal void ResetPath(NavMeshAgent a) { }
}
