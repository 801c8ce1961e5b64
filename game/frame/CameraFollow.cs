namespace Larkmoor;

/// <summary>
/// Keeps the camera behind and above its target with a critically damped follow; the rotation
/// is left as authored. The player's zoom (the settings' camera zoom) scales the distance and the
/// height together, so the view keeps its angle and the target stays in the same place on screen.
/// </summary>
public sealed class CameraFollow : Component
{
    public float distance;
    public float height;
    public float smoothness;
    public Transform camTarget;
    public Vector3 velocity;

    /// <summary>The zoom in force: the settings' value, within the allowed limits.</summary>
    public float Zoom => Math.Clamp(Engine.Settings?.CameraZoom ?? 1f, GameSettings.MinZoom, GameSettings.MaxZoom);

    protected override void LateUpdate()
    {
        if (!camTarget.Alive()) return;
        var t = camTarget.Position;
        float z = Zoom;
        var goal = new Vector3(t.X, t.Y + height * z, t.Z - distance * z);
        Transform.Position = MathUtil.SmoothDamp(Transform.Position, goal, ref velocity, smoothness, Time.DeltaTime);
    }
}
