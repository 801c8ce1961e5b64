using System.Numerics;

namespace Larkmoor.Platform;

/// <summary>
/// A collider on a scene object. Solid colliders of objects without a rigid body are static
/// obstacles; triggers never push anything and report enter/leave to the components of both
/// objects. Disabling or destroying a collider ends its overlaps (leave is delivered).
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    // Physics bookkeeping; a copy made by spawning starts with its own (see PhysicsWorld).
    internal ColliderState _phys;
    internal ColliderState Phys => _phys != null && _phys.Owner == this ? _phys : (_phys = NewState());
    private ColliderState NewState() => !IsDestroyedComponent && Engine is { } e ? e.Physics.NewState(this) : new ColliderState(this);
    /// <summary>A shape property changed: the simulation rebuilds the shape before its next use.</summary>
    private protected void ShapeChanged() => Phys.ShapeDirty = true;

    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); } }
    /// <summary>Offset of the shape's centre in the object's local frame.</summary>
    public Vector3 Center { get => _center; set { if (_center == value) return; _center = value; ShapeChanged(); } }
    public Rigidbody AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();
    public abstract Vector3 ClosestPoint(Vector3 worldPoint);
    /// <summary>World-space bounds (axis-aligned).</summary>
    public abstract (Vector3 min, Vector3 max) Bounds { get; }

    protected internal override void OnEnable() => Engine.Physics.AddCollider(this);
    protected internal override void OnDisable() => Engine.Physics.RemoveCollider(this);
    protected internal override void OnDestroy() => Engine?.Physics.Release(this);
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    /// <summary>Full extents in the object's local frame.</summary>
    public Vector3 Size { get => _size; set { if (_size == value) return; _size = value; ShapeChanged(); } }
    public override Vector3 ClosestPoint(Vector3 p) => Engine.Physics.ClosestPoint(this, p);
    public override (Vector3 min, Vector3 max) Bounds => Engine.Physics.BoundsOf(this);
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    public float Radius { get => _radius; set { if (_radius == value) return; _radius = value; ShapeChanged(); } }
    public override Vector3 ClosestPoint(Vector3 p) => Engine.Physics.ClosestPoint(this, p);
    public override (Vector3 min, Vector3 max) Bounds => Engine.Physics.BoundsOf(this);
}

/// <summary>Capsule along the local y axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f, _height = 2f;
    public float Radius { get => _radius; set { if (_radius == value) return; _radius = value; ShapeChanged(); } }
    public float Height { get => _height; set { if (_height == value) return; _height = value; ShapeChanged(); } }
    public override Vector3 ClosestPoint(Vector3 p) => Engine.Physics.ClosestPoint(this, p);
    public override (Vector3 min, Vector3 max) Bounds => Engine.Physics.BoundsOf(this);
}

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

/// <summary>A simulated body. Kinematic bodies follow their transform and are not pushed.</summary>
public sealed class Rigidbody : Component
{
    private bool _isKinematic;
    private float _mass = 1f;
    private bool _useGravity = true;
    internal BodyState _phys;
    internal BodyState Phys => _phys != null && _phys.Owner == this ? _phys : (_phys = NewState());
    private BodyState NewState() => !IsDestroyedComponent && Engine is { } e ? e.Physics.NewState(this) : new BodyState(this);

    public float Mass { get => _mass; set { _mass = value; Engine?.Physics.OnMassChanged(this); } }
    public bool UseGravity { get => _useGravity; set { _useGravity = value; Engine?.Physics.OnGravityFlagChanged(this); } }
    public bool IsKinematic { get => _isKinematic; set { _isKinematic = value; Engine?.Physics.OnKinematicChanged(this); } }
    public Vector3 Velocity { get => Engine.Physics.GetVelocity(this); set => Engine.Physics.SetVelocity(this, value); }
    public Vector3 AngularVelocity { get => Engine.Physics.GetAngularVelocity(this); set => Engine.Physics.SetAngularVelocity(this, value); }
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => Engine.Physics.AddForce(this, force, mode);
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => Engine.Physics.AddTorque(this, torque, mode);
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force) =>
        Engine.Physics.AddExplosionForce(this, force, center, radius, upwardsModifier, mode);

    protected internal override void OnEnable() => Engine.Physics.AddBody(this);
    protected internal override void OnDisable() => Engine.Physics.RemoveBody(this);
    protected internal override void OnDestroy() => Engine?.Physics.Release(this);
}

/// <summary>
/// Moves a capsule with collision: <see cref="Move"/> slides along walls and floors and reports
/// whether the capsule stands on something.
/// </summary>
public sealed class CharacterController : Component
{
    public float Radius { get; set; } = 0.35f;
    public float Height { get; set; } = 1.6f;
    public Vector3 Center { get; set; } = new(0, 0.8f, 0);
    public float SkinWidth { get; set; } = 0.02f;
    public float StepOffset { get; set; } = 0.3f;
    public bool IsGrounded { get; internal set; }
    public Vector3 Velocity { get; internal set; }
    public void Move(Vector3 motion) => Engine.Physics.MoveCharacter(this, motion);
}

/// <summary>Layers and masks: a mask has bit N set for layer N (0 to 31; the game names its own).</summary>
public static class Layers
{
    public const int Default = 0;
    public static int Mask(params int[] layers) { int m = 0; foreach (var l in layers) m |= 1 << l; return m; }
    public const int All = ~0;
}

/// <summary>Physics queries of the running engine.</summary>
public static class Physics
{
    /// <summary>Colliders overlapping the sphere on the mask's layers (triggers included), in a stable order.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.All) => Engine.Current.Physics.OverlapSphere(center, radius, layerMask);
    /// <summary>Like <see cref="OverlapSphere"/> without allocating; returns how many were written.</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = Layers.All) => Engine.Current.Physics.OverlapSphereNonAlloc(center, radius, results, layerMask);
    public static Vector3 Gravity { get => Engine.Current.Physics.Gravity; set => Engine.Current.Physics.Gravity = value; }
}
