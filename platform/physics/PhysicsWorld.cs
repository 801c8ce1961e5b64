using System.Numerics;

namespace Larkmoor.Platform;

/// <summary>The physics of one engine. (Filled in by the physics layer.)</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Engine _engine;
    internal PhysicsWorld(Engine engine) { _engine = engine; }
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal void Step(float dt) { }
    internal void OnSceneBuilt() { }
    public void Dispose() { }

    internal void AddCollider(Collider c) { }
    internal void RemoveCollider(Collider c) { }
    internal void AddBody(Rigidbody b) { }
    internal void RemoveBody(Rigidbody b) { }
    internal void OnKinematicChanged(Rigidbody b) { }
    internal Vector3 GetVelocity(Rigidbody b) => Vector3.Zero;
    internal void SetVelocity(Rigidbody b, Vector3 v) { }
    internal Vector3 GetAngularVelocity(Rigidbody b) => Vector3.Zero;
    internal void SetAngularVelocity(Rigidbody b, Vector3 v) { }
    internal void AddForce(Rigidbody b, Vector3 f, ForceMode mode) { }
    internal void AddTorque(Rigidbody b, Vector3 t, ForceMode mode) { }
    internal void AddExplosionForce(Rigidbody b, float force, Vector3 center, float radius, float up, ForceMode mode) { }
    internal void MoveCharacter(CharacterController cc, Vector3 motion) { cc.Transform.Position += motion; }
    internal Collider[] OverlapSphere(Vector3 c, float r, int mask) => Array.Empty<Collider>();
    internal int OverlapSphereNonAlloc(Vector3 c, float r, Collider[] results, int mask) => 0;
    internal Vector3 ClosestPoint(Collider c, Vector3 p) => p;
    internal (Vector3, Vector3) BoundsOf(Collider c) => (c.Transform.Position, c.Transform.Position);
}
