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
    // Each engine keeps its own list of switched-on cameras and its own count of switch-ons.
    private sealed class Registry { public readonly List<VirtualCamera> Active = new(); public long Activations; }
    private static readonly EngineSlot<Registry> s_registry = new();

    private static Registry Of(Engine engine)
    {
        var r = s_registry.Get(engine);
        if (r == null) s_registry.Set(engine, r = new Registry());
        return r;
    }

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
        var r = Of(Engine);
        ActivatedAt = ++r.Activations;
        if (!r.Active.Contains(this)) r.Active.Add(this);
    }

    protected internal override void OnDisable() => Of(Engine).Active.Remove(this);
    protected internal override void OnDestroy() => Of(Engine).Active.Remove(this);

    /// <summary>The live virtual camera of an engine that takes the view, or null.</summary>
    internal static VirtualCamera Pick(Engine engine)
    {
        VirtualCamera best = null;
        var active = Of(engine).Active;
        for (int i = 0; i < active.Count; i++)
        {
            var vc = active[i];
            if (!vc.IsActiveAndEnabled) continue;
            if (best == null || vc.Priority > best.Priority || vc.Priority == best.Priority && vc.ActivatedAt > best.ActivatedAt)
                best = vc;
        }
        return best;
    }
}
