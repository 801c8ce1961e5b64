using System.Numerics;

namespace Larkmoor.Platform;

/// <summary>
/// A camera position of the camera rig. While its object is active (and it has the highest
/// priority of the active ones; on a tie the one switched on last) the main camera's
/// <see cref="CameraBrain"/> blends the view over to it; switching it off blends back.
/// Its pose: the follow target's position plus <see cref="Offset"/> (its own position without a
/// follow target), looking at the look-at target (its own rotation without one).
/// </summary>
public sealed class VirtualCamera : Component
{
    private static readonly List<VirtualCamera> s_active = new();
    private static long s_activations;

    public Transform Follow { get; set; }
    public Transform LookAt { get; set; }
    /// <summary>Offset from the follow target in world space.</summary>
    public Vector3 Offset { get; set; } = new(0, 8f, -7f);
    public int Priority { get; set; } = 10;
    /// <summary>Order of switching on (later wins a priority tie).</summary>
    internal long ActivatedAt { get; private set; }

    public Vector3 PosePosition => Follow.Alive() ? Follow.Position + Offset : Transform.Position;

    public Quaternion PoseRotation
    {
        get
        {
            if (!LookAt.Alive()) return Transform.Rotation;
            var d = LookAt.Position - PosePosition;
            return d.LengthSquared() < 1e-12f ? Transform.Rotation : MathUtil.LookRotation(d, MathUtil.Up);
        }
    }

    protected internal override void OnEnable()
    {
        ActivatedAt = ++s_activations;
        if (!s_active.Contains(this)) s_active.Add(this);
    }

    protected internal override void OnDisable() => s_active.Remove(this);
    protected internal override void OnDestroy() => s_active.Remove(this);

    /// <summary>The live virtual camera of an engine that takes the view, or null.</summary>
    internal static VirtualCamera Pick(Engine engine)
    {
        VirtualCamera best = null;
        for (int i = 0; i < s_active.Count; i++)
        {
            var vc = s_active[i];
            if (vc.Engine != engine || !vc.IsActiveAndEnabled) continue;
            if (best == null || vc.Priority > best.Priority || vc.Priority == best.Priority && vc.ActivatedAt > best.ActivatedAt)
                best = vc;
        }
        return best;
    }
}
