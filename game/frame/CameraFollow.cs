namespace Larkmoor;

/// <summary>
/// Keeps the camera behind and above its target with a critically damped follow; the rotation
/// is left as authored.
/// </summary>
public sealed class CameraFollow : Component
{
    public float distance;
    public float height;
    public float smoothness;
    public Transform camTarget;
    public Vector3 velocity;

    protected override void LateUpdate()
    {
        if (!camTarget.Alive()) return;
        var t = camTarget.Position;
        var goal = new Vector3(t.X, t.Y + height, t.Z - distance);
        Transform.Position = MathUtil.SmoothDamp(Transform.Position, goal, ref velocity, smoothness, Time.DeltaTime);
    }
}
