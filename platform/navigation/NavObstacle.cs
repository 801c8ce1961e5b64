namespace Larkmoor.Platform;

/// <summary>
/// Marks an object whose colliders carve the walkable area even though a rigid body is attached
/// (for example kinematic furniture). Static solid colliders carve it without this mark.
/// </summary>
public sealed class NavObstacle : Component { }
