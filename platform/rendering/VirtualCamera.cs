using System.Numerics;

namespace Larkmoor.Platform;

/// <summary>
/// A camera position of the camera rig. While its object is active (and it has the highest
/// priority of the active ones) the main camera's view blends over to it; switching it off
/// blends back.
/// </summary>
public sealed class VirtualCamera : Component
{
    public Transform Follow { get; set; }
    public Transform LookAt { get; set; }
    /// <summary>Offset from the follow target in world space.</summary>
    public Vector3 Offset { get; set; } = new(0, 8f, -7f);
    public int Priority { get; set; } = 10;

    public Vector3 PosePosition => Follow != null ? Follow.Position + Offset : Transform.Position;

    public Quaternion PoseRotation
    {
        get
        {
            if (LookAt == null) return Follow != null ? Transform.Rotation : Transform.Rotation;
            return MathUtil.LookRotation(LookAt.Position - PosePosition, MathUtil.Up);
        }
    }
}

/// <summary>
/// Lives on the main camera and decides the view: the camera's own pose, or the active virtual
/// camera's, with an eased blend of <see cref="BlendTime"/> seconds between them.
/// </summary>
public sealed class CameraBrain : Component
{
    private float _weight;
    private VirtualCamera _last;

    public float BlendTime { get; set; } = 1f;
    public VirtualCamera ActiveVirtualCamera { get; private set; }
    public bool IsBlending => _weight > 0f && _weight < 1f;
    /// <summary>0: the main camera's own pose, 1: fully on the virtual camera.</summary>
    public float Weight => _weight;

    protected internal override void LateUpdate()
    {
        ActiveVirtualCamera = null;
        foreach (var vc in Engine.FindAll<VirtualCamera>())
            if (vc.IsActiveAndEnabled && (ActiveVirtualCamera == null || vc.Priority > ActiveVirtualCamera.Priority))
                ActiveVirtualCamera = vc;
        if (ActiveVirtualCamera != null) _last = ActiveVirtualCamera;
        float step = BlendTime <= 0 ? 1f : Time.DeltaTime / BlendTime;
        _weight = Math.Clamp(_weight + (ActiveVirtualCamera != null ? step : -step), 0f, 1f);
    }

    private float Eased => _weight * _weight * (3f - 2f * _weight);

    public Vector3 ViewPosition => _last.Alive() && _weight > 0
        ? Vector3.Lerp(Transform.Position, _last.PosePosition, Eased)
        : Transform.Position;

    public Quaternion ViewRotation => _last.Alive() && _weight > 0
        ? Quaternion.Slerp(Transform.Rotation, _last.PoseRotation, Eased)
        : Transform.Rotation;
}
