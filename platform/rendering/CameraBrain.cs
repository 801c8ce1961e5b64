using System.Numerics;

namespace Larkmoor.Platform;

/// <summary>
/// Lives on the main camera and decides the view each LateUpdate: the camera's own pose, or the
/// pose of the virtual camera that takes the view (<see cref="VirtualCamera"/>), with an eased
/// blend of <see cref="BlendTime"/> seconds of game time whenever that choice changes. Both ends
/// of a blend follow their sources live; a change in the middle of a blend starts the next blend
/// from the view as it is at that moment, so the view never jumps.
/// </summary>
public sealed class CameraBrain : Component
{
    private VirtualCamera _to;            // null: the camera's own pose
    private VirtualCamera _fromCamera;    // live source of a blend (null with _fromOwn false: the snapshot)
    private bool _fromOwn;
    private Vector3 _fromPos;
    private Quaternion _fromRot = Quaternion.Identity;
    private float _blendElapsed;
    private bool _blending;
    private bool _initialized;
    private Vector3 _viewPos;
    private Quaternion _viewRot = Quaternion.Identity;

    public float BlendTime { get; set; } = 1f;
    /// <summary>The virtual camera the view is on or blending to (null: the camera's own pose).</summary>
    public VirtualCamera ActiveVirtualCamera { get; private set; }
    public bool IsBlending => _blending;
    /// <summary>0: the main camera's own pose, 1: fully on a virtual camera (raw blend progress).</summary>
    public float Weight
    {
        get
        {
            if (!_blending) return _to != null ? 1f : 0f;
            float p = Math.Clamp(_blendElapsed / BlendTime, 0f, 1f);
            if (_to != null) return _fromOwn ? p : 1f;
            return 1f - p;
        }
    }

    /// <summary>Position the scene is viewed from this frame.</summary>
    public Vector3 ViewPosition => _initialized ? _viewPos : Transform.Position;
    /// <summary>Rotation of the view this frame (the camera looks along its +z).</summary>
    public Quaternion ViewRotation => _initialized ? _viewRot : Transform.Rotation;

    protected internal override void LateUpdate()
    {
        var pick = VirtualCamera.Pick(Engine);
        if (!_initialized)
        {
            _initialized = true;
            _to = pick;
            Pose(_to, out _viewPos, out _viewRot);
        }
        if (pick != _to) StartBlend(pick);
        ActiveVirtualCamera = _to;

        Pose(_to, out var toPos, out var toRot);
        if (_blending)
        {
            _blendElapsed += Time.DeltaTime;
            float p = BlendTime <= 0 ? 1f : _blendElapsed / BlendTime;
            if (p + 1e-5f >= 1f) _blending = false;
            else
            {
                Vector3 fromPos; Quaternion fromRot;
                if (_fromOwn) Pose(null, out fromPos, out fromRot);
                else if (_fromCamera.Alive())
                {
                    Pose(_fromCamera, out fromPos, out fromRot);
                    _fromPos = fromPos; _fromRot = fromRot; // kept in case the source goes away
                }
                else { fromPos = _fromPos; fromRot = _fromRot; }
                float w = p * p * (3f - 2f * p);
                _viewPos = Vector3.Lerp(fromPos, toPos, w);
                _viewRot = Quaternion.Normalize(Quaternion.Slerp(fromRot, toRot, w));
                return;
            }
        }
        _viewPos = toPos;
        _viewRot = toRot;
    }

    private void StartBlend(VirtualCamera to)
    {
        if (_blending || BlendTime <= 0)
        {
            // From the view as it stands.
            _fromOwn = false;
            _fromCamera = null;
            _fromPos = _viewPos;
            _fromRot = _viewRot;
        }
        else if (_to == null) { _fromOwn = true; _fromCamera = null; }
        else
        {
            _fromOwn = false;
            _fromCamera = _to;
            _fromPos = _viewPos;
            _fromRot = _viewRot;
        }
        _to = to;
        _blendElapsed = 0;
        _blending = BlendTime > 0;
    }

    private void Pose(VirtualCamera vc, out Vector3 pos, out Quaternion rot)
    {
        if (vc.Alive()) { pos = vc.PosePosition; rot = vc.PoseRotation; }
        else { pos = Transform.Position; rot = Transform.Rotation; }
    }
}
