/*
 * Answers spatial queries from the registered collider records and the shapes `CurrentShape` gives
 * for them, without the simulation's tree. Both sphere queries scan `_colliders`, which
 * registration keeps sorted by `Order`, so hits come out in that order, and both leave the
 * decision to `SphereHits`. The warm-up runs these paths and the mover's sweep once, discarding
 * the results.
 */
using System.Numerics;

namespace Larkmoor.Platform;

// Questions about the world: what overlaps a sphere, a collider's nearest point and bounds.
public sealed partial class PhysicsWorld
{
    internal Collider[] OverlapSphere(Vector3 c, float r, int mask)
    {
        _queryList.Clear();
        // Written as a negation so that a NaN radius is rejected along with negative ones; zero
        // passes.
        if (!IsFinite(c) || !(r >= 0)) return Array.Empty<Collider>();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var s = _colliders[i];
            if (SphereHits(s, c, r, mask)) _queryList.Add(s.Owner);
        }
        var result = _queryList.Count == 0 ? Array.Empty<Collider>() : _queryList.ToArray();
        // Emptied again so the shared list holds no references to colliders between calls.
        _queryList.Clear();
        return result;
    }

    internal int OverlapSphereNonAlloc(Vector3 c, float r, Collider[] results, int mask)
    {
        if (results == null || results.Length == 0 || !IsFinite(c) || !(r >= 0)) return 0;
        int n = 0;
        // Stops once the buffer is full, so later hits are dropped; slots past the returned count
        // keep their old contents.
        for (int i = 0; i < _colliders.Count && n < results.Length; i++)
        {
            var s = _colliders[i];
            if (SphereHits(s, c, r, mask)) results[n++] = s.Owner;
        }
        return n;
    }

    private readonly List<Collider> _queryList = new();

    private static bool SphereHits(ColliderState s, Vector3 c, float r, int mask)
    {
        int layer = s.Owner.GameObject.Layer;
        // C# shifts by the low five bits only, so without the range check layer 32 would match the
        // bit of layer 0.
        if (layer < 0 || layer > 31 || (mask & (1 << layer)) == 0) return false;
        var ws = CurrentShape(s);
        // Cheap bounds rejection before the exact test; strict comparisons let a sphere that just
        // touches the box through.
        if (c.X + r < ws.Min.X || c.X - r > ws.Max.X || c.Y + r < ws.Min.Y || c.Y - r > ws.Max.Y || c.Z + r < ws.Min.Z || c.Z - r > ws.Max.Z) return false;
        return ws.Intersects(c, r);
    }

    internal Vector3 ClosestPoint(Collider c, Vector3 p) => IsFinite(p) ? CurrentShape(c.Phys).ClosestPoint(p) : p;

    internal (Vector3, Vector3) BoundsOf(Collider c)
    {
        var ws = CurrentShape(c.Phys);
        return (ws.Min, ws.Max);
    }

    private void WarmUpQueries()
    {
        var far = new Vector3(0, -1e4f, 0);
        OverlapSphereNonAlloc(far, 0.1f, _warmResults, Layers.All);
        var a = WorldShape.Sphere(far, 1);
        var b = WorldShape.Capsule(far, 0.5f, 0.5f);
        WorldShape.Overlap(a, b);
        var box = a;
        box.Kind = ShapeKind.Box;
        box.Half = Vector3.One;
        WorldShape.Overlap(box, b);
        // `MoverFilter` reads this during the sweep; null means no character's own colliders are
        // excluded.
        _moverSelf = null;
        SweepCapsule(0.3f, 0.5f, far, Vector3.UnitX, out _, out _);
    }

    private readonly Collider[] _warmResults = new Collider[1];
}
