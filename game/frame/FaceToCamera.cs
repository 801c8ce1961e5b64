namespace Larkmoor;

/// <summary>Turns its object so that its forward axis points at the main camera (labels, icons).</summary>
public sealed class FaceToCamera : Component
{
    internal Transform _camera;

    protected override void Awake() => _camera = Camera.Main?.Transform;

    protected override void LateUpdate()
    {
        if (!_camera.Alive()) return;
        Transform.LookAt(_camera.Position, MathUtil.Up);
    }
}
