using System.Numerics;

namespace Larkmoor.Platform;

/// <summary>
/// Walkable rectangle of the scene (x/z in world space) at a floor height. Several surfaces add
/// up to one walkable area; the first one found sets the cell size and the agent size the area
/// is baked for. Static solid colliders that reach into the agent's height band carve it.
/// </summary>
public sealed class NavMeshSurface : Component
{
    /// <summary>Walkable rectangle on the floor (x/z, world).</summary>
    public Vector2 Min { get; set; } = new(-10, -10);
    public Vector2 Max { get; set; } = new(10, 10);
    public float FloorHeight { get; set; }
    public float CellSize { get; set; } = 0.25f;
    public float AgentRadius { get; set; } = 0.3f;
    /// <summary>Height of the band above the floor in which colliders block agents.</summary>
    public float AgentHeight { get; set; } = 1.8f;

    protected internal override void OnEnable() => Engine.Navigation.MarkDirty();
    protected internal override void OnDisable() => Engine.Navigation.MarkDirty();
}
