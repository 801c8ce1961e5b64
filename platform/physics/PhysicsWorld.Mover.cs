using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Larkmoor.Platform;

/// <summary>
/// The character mover: an upright capsule moved by sweep and slide against the solid static
/// and kinematic colliders (never triggers, dynamic bodies or the character's own colliders).
/// Each move first pushes the capsule out of anything it overlaps, then sweeps the motion up to
/// four times, sliding the rest along whatever it hits, keeping a skin's distance from surfaces.
/// A short downward probe afterwards sets the grounded flag (surfaces up to about 45 degrees).
/// Gravity, jumping and steps are the caller's: it passes them in the motion.
/// </summary>
public sealed partial class PhysicsWorld
{
    private const int SlideIterations = 4;
    private const float GroundNormalY = 0.7f;

    private Transform _moverSelf;
    private readonly DynamicTree.SweepCastFilterPre _moverFilter;
    private readonly List<IDynamicTreeProxy> _proxies = new();
    // The tree hands out what a box overlaps in an order of its own making (its boxes are padded
    // by a pseudo-random amount), and the mover's pushes add up in the order they are made: the
    // proxies are taken in the order their shapes were made, so the same run moves the same way.
    private static readonly Comparison<IDynamicTreeProxy> ByShapeAge = (a, b) => Age(a).CompareTo(Age(b));
    private static ulong Age(IDynamicTreeProxy p) => p is Jitter2.Collision.Shapes.Shape s ? s.ShapeId : ulong.MaxValue;

    private void QueryInOrder(in JBoundingBox box)
    {
        _proxies.Clear();
        _world.DynamicTree.Query(_proxies, box);
        if (_proxies.Count > 1) _proxies.Sort(ByShapeAge);
    }

    private bool MoverFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape s) return false;
        var body = s.RigidBody;
        if (body == null || body.MotionType == MotionType.Dynamic) return false;
        var owner = s.Owner;
        if (owner == null || !owner.Registered) return false;
        return _moverSelf == null || !owner.Owner.Transform.IsChildOf(_moverSelf);
    }

    internal void MoveCharacter(CharacterController cc, Vector3 motion)
    {
        if (_disposed || cc == null || !cc.IsAlive() || !IsFinite(motion)) return;
        // Obstacles spawned or moved by code earlier in this frame are where they are now.
        Reconcile();
        var t = cc.Transform;
        var scale = t.LossyScale;
        float sxz = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        float r = MathF.Max(1e-3f, cc.Radius * sxz);
        float h = MathF.Max(cc.Height * MathF.Abs(scale.Y), 2 * r);
        float hl = h * 0.5f - r;
        float skin = MathF.Max(cc.SkinWidth, 1e-3f);
        var start = t.Position + Vector3.Transform(cc.Center * scale, t.Rotation);

        _moverSelf = t;
        var pos = Depenetrate(start, r, hl, skin);
        var disp = motion;
        for (int i = 0; i < SlideIterations; i++)
        {
            float len = disp.Length();
            if (len < 1e-6f) break;
            var dir = disp / len;
            if (!SweepCapsule(r, hl, pos, dir * (len + skin), out var n, out float lambda))
            {
                pos += disp;
                break;
            }
            if (n.LengthSquared() < 1e-12f)
            {
                // Started touching or overlapping: push out and try again.
                pos = Depenetrate(pos, r, hl, skin);
                continue;
            }
            n = Vector3.Normalize(n);
            float hit = lambda * (len + skin);
            // Stop a skin short of the surface, measured along its normal.
            float cos = Vector3.Dot(dir, n);
            float go = cos > 1e-3f ? hit - skin / cos : hit;
            go = Math.Clamp(go, 0f, len);
            pos += dir * go;
            if (go >= len) break;
            var rest = dir * (len - go);
            float into = Vector3.Dot(rest, n);
            if (into > 0) rest -= n * into;
            disp = rest;
        }
        bool grounded = ProbeGround(pos, r, hl, skin);
        _moverSelf = null;

        var delta = pos - start;
        t.Position += delta;
        cc.IsGrounded = grounded;
        float dt = _engine.Clock.DeltaTime;
        cc.Velocity = dt > 0 ? delta / dt : Vector3.Zero;
    }

    private bool SweepCapsule(float r, float hl, Vector3 pos, Vector3 sweep, out Vector3 normal, out float lambda)
    {
        var ori = JQuaternion.Identity;
        var jp = ToJ(pos);
        var js = ToJ(sweep);
        bool hit = _world.DynamicTree.SweepCastCapsule(r, hl, ori, jp, js, 1f, _moverFilter, null,
            out _, out _, out _, out var n, out lambda);
        normal = FromJ(n);
        return hit;
    }

    /// <summary>Pushes the capsule out of every solid it overlaps or comes within a skin of.</summary>
    private Vector3 Depenetrate(Vector3 pos, float r, float hl, float skin)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            bool moved = false;
            QueryAround(pos, hl, r + skin);
            var cap = SupportPrimitives.CreateCapsule(r, hl);
            for (int i = 0; i < _proxies.Count; i++)
            {
                if (!Contact(cap, i, pos, out var nn, out float pen)) continue;
                if (pen > -skin)
                {
                    if (nn.LengthSquared() < 1e-12f) continue;
                    pos -= Vector3.Normalize(nn) * (pen + skin);
                    moved = true;
                }
            }
            _proxies.Clear();
            if (!moved) break;
        }
        return pos;
    }

    /// <summary>Collects, in creation order, the shapes near a capsule at <paramref name="pos"/> (within <paramref name="reach"/> of its axis).</summary>
    private void QueryAround(Vector3 pos, float hl, float reach)
    {
        var box = new JBoundingBox(ToJ(pos - new Vector3(reach, hl + reach, reach)), ToJ(pos + new Vector3(reach, hl + reach, reach)));
        QueryInOrder(box);
    }

    /// <summary>
    /// The capsule at <paramref name="pos"/> against the collected shape <paramref name="i"/>: its
    /// contact normal and penetration depth (negative: the gap); false for a shape the mover passes through.
    /// </summary>
    private bool Contact(in SupportPrimitives.Capsule cap, int i, Vector3 pos, out Vector3 normal, out float pen)
    {
        normal = default; pen = 0;
        if (!MoverFilter(_proxies[i])) return false;
        var s = (RigidBodyShape)_proxies[i];
        var body = s.RigidBody;
        NarrowPhase.Collision(cap, s, JQuaternion.Identity, body.Orientation, ToJ(pos), body.Position, out _, out _, out var n, out pen);
        normal = FromJ(n);
        return true;
    }

    private bool ProbeGround(Vector3 pos, float r, float hl, float skin)
    {
        if (!SweepCapsule(r, hl, pos, new Vector3(0, -2f * skin, 0), out var n, out _)) return false;
        if (n.LengthSquared() > 1e-12f) return -Vector3.Normalize(n).Y > GroundNormalY;
        // Touching already: find what is below from the contact normals.
        QueryAround(pos, hl, r + 2f * skin);
        var cap = SupportPrimitives.CreateCapsule(r, hl);
        bool grounded = false;
        for (int i = 0; i < _proxies.Count && !grounded; i++)
        {
            if (!Contact(cap, i, pos, out var nn, out float pen)) continue;
            if (pen > -2f * skin && nn.LengthSquared() > 1e-12f && -Vector3.Normalize(nn).Y > GroundNormalY) grounded = true;
        }
        _proxies.Clear();
        return grounded;
    }
}
