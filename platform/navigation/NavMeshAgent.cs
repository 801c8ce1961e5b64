using System.Numerics;

namespace Larkmoor.Platform;

/// <summary>
/// Walks its object along paths on the scene's walkable area. A path is found at once when a
/// destination is set, so <see cref="RemainingDistance"/> is never stale. Disabling the agent
/// stops it where it stands and drops its path. The agent moves its own transform, keeping it at
/// the floor height of the walkable area, and turns it to face its motion.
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

    private NavAgentState _navState;

    /// <summary>
    /// Per-agent walking state kept by the navigation world (path buffers are reused). A copy of a
    /// template gets its own on first use: the reference copied from the template belongs to it.
    /// </summary>
    internal NavAgentState NavState
    {
        get
        {
            var s = _navState;
            if (s == null || s.Owner != this) _navState = s = new NavAgentState { Owner = this };
            return s;
        }
    }

    /// <summary>True from a successful <see cref="SetDestination"/> until the path is reset or the agent disabled (also after arriving).</summary>
    public bool HasPath => Engine.Navigation.HasPath(this);
    /// <summary>Length along the remaining path from the agent's position; 0 without a path.</summary>
    public float RemainingDistance => Engine.Navigation.RemainingDistance(this);
    public Vector3 Velocity => Engine.Navigation.VelocityOf(this);
    /// <summary>End of the current path (the reachable point nearest to the requested target).</summary>
    public Vector3 Destination => Engine.Navigation.DestinationOf(this);
    /// <summary>True when the requested target could not be reached and the path ends at the nearest reachable point.</summary>
    public bool IsPathPartial => NavState.HasPath && NavState.Partial;
    /// <summary>True once the agent has reached the end of its path (it keeps the path until reset).</summary>
    public bool HasArrived => NavState.HasPath && NavState.Arrived;

    /// <summary>Finds a path at once; a destination inside an obstacle goes to the nearest reachable point.</summary>
    public bool SetDestination(Vector3 target) => Engine.Navigation.SetDestination(this, target);
    public void ResetPath() => Engine.Navigation.ResetPath(this);
    /// <summary>Places the agent at a point (moved onto the walkable area) and drops its path.</summary>
    public void Warp(Vector3 position) => Engine.Navigation.Warp(this, position);

    protected internal override void OnEnable() => Engine.Navigation.AddAgent(this);
    protected internal override void OnDisable() => Engine.Navigation.RemoveAgent(this);
    protected internal override void Update() => Engine.Navigation.StepAgent(this, Time.DeltaTime);
}

/// <summary>Walking state of one agent: its path (corner points after its position) and motion.</summary>
internal sealed class NavAgentState
{
    public NavMeshAgent Owner;
    public Vector3[] Corners = new Vector3[16];
    public int CornerCount;
    public int Next;
    public bool HasPath;
    public bool Arrived;
    public bool Partial;
    public bool Registered;
    public Vector3 Target;
    public Vector3 Velocity;
    public float SpeedAlong;
    public int Seq;

    public void Clear()
    {
        HasPath = false; Arrived = false; Partial = false;
        CornerCount = 0; Next = 0; SpeedAlong = 0; Velocity = Vector3.Zero;
    }
}
