using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Larkmoor.Platform;

// What code does to a rigid body: its velocities and the forces it is given.
public sealed partial class PhysicsWorld
{
    internal Vector3 GetVelocity(Rigidbody rb) => GetMotion(rb.Phys, angular: false);
    internal void SetVelocity(Rigidbody rb, Vector3 v) => SetMotion(rb.Phys, v, angular: false);
    internal Vector3 GetAngularVelocity(Rigidbody rb) => GetMotion(rb.Phys, angular: true);
    internal void SetAngularVelocity(Rigidbody rb, Vector3 v) => SetMotion(rb.Phys, v, angular: true);

    // A body not yet made keeps what it is given until it is.
    private static Vector3 GetMotion(BodyState b, bool angular)
    {
        if (b.Body == null) return angular ? b.PendingAngular : b.PendingVelocity;
        return FromJ(angular ? b.Body.AngularVelocity : b.Body.Velocity);
    }

    private void SetMotion(BodyState b, Vector3 v, bool angular)
    {
        if (!IsFinite(v)) return;
        var body = b.Body;
        if (body == null)
        {
            if (angular) b.PendingAngular = v; else b.PendingVelocity = v;
            return;
        }
        if (body.MotionType != MotionType.Dynamic) return;
        if (angular) body.AngularVelocity = ToJ(v); else body.Velocity = ToJ(v);
        Wake(b);
    }

    /// <summary>
    /// Forces act as if applied over one fixed step (the velocity changes at once, so the body
    /// moves in the coming step); impulses and velocity changes act at once. Kinematic bodies
    /// ignore forces.
    /// </summary>
    internal void AddForce(Rigidbody rb, Vector3 f, ForceMode mode)
    {
        var b = rb.Phys;
        var body = b.Body;
        if (body == null || body.MotionType != MotionType.Dynamic || !IsFinite(f)) return;
        float m = SafeMass(rb.Mass);
        Vector3 dv = mode switch
        {
            ForceMode.Force => f * (_lastDt / m),
            ForceMode.Acceleration => f * _lastDt,
            ForceMode.Impulse => f / m,
            _ => f,
        };
        body.Velocity += ToJ(dv);
        Wake(b);
    }

    internal void AddTorque(Rigidbody rb, Vector3 t, ForceMode mode)
    {
        var b = rb.Phys;
        var body = b.Body;
        if (body == null || body.MotionType != MotionType.Dynamic || !IsFinite(t)) return;
        var jt = ToJ(t);
        JVector dw;
        switch (mode)
        {
            case ForceMode.Force: dw = JVector.Transform(jt, body.Data.InverseInertiaWorld) * _lastDt; break;
            case ForceMode.Impulse: dw = JVector.Transform(jt, body.Data.InverseInertiaWorld); break;
            case ForceMode.Acceleration: dw = jt * _lastDt; break;
            default: dw = jt; break;
        }
        body.AngularVelocity += dw;
        Wake(b);
    }

    /// <summary>
    /// Pushes the body away from <paramref name="center"/> (moved down by <paramref name="up"/>, which
    /// lifts what it pushes), with a strength falling linearly to zero at <paramref name="radius"/>
    /// measured to the body's nearest collider surface. A radius of zero means no falloff.
    /// </summary>
    internal void AddExplosionForce(Rigidbody rb, float force, Vector3 center, float radius, float up, ForceMode mode)
    {
        var b = rb.Phys;
        var body = b.Body;
        if (body == null || body.MotionType != MotionType.Dynamic) return;
        if (!float.IsFinite(force) || !float.IsFinite(radius) || !float.IsFinite(up) || !IsFinite(center)) return;
        var bodyPos = rb.Transform.Position;
        float dist = Vector3.Distance(bodyPos, center);
        // Its colliders, including ones not yet made into shapes (spawned this frame).
        for (int i = 0; i < _colliders.Count; i++)
        {
            var s = _colliders[i];
            if (s.PartOf != b && !(s.Role == ColliderRole.None && s.Owner.Transform.IsChildOf(rb.Transform))) continue;
            if (s.Owner.IsTrigger) continue;
            float d = Vector3.Distance(CurrentShape(s).ClosestPoint(center), center);
            if (d < dist) dist = d;
        }
        if (radius > 0 && dist > radius) return;
        float scale = radius > 0 ? 1f - dist / radius : 1f;
        var dir = bodyPos - (center - new Vector3(0, up, 0));
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        AddForce(rb, dir * (force * scale), mode);
    }
}
