/*
 * Records where each effect has been as timestamped points, then draws every history as a strip of
 * quads turned towards the camera, thinner and fainter at its old end. Update has to run before
 * Draw in a frame, because Draw measures ages against the clock reading Update left in _now.
 * Points stay ordered oldest to newest, which both the trimming and the segment loop rely on.
 */
using Raylib_cs;

namespace Larkmoor.Desktop;

/// <summary>
/// A short ribbon behind every enabled <see cref="TrailEffect"/>, fading with age. <see cref="Update"/>
/// reads the effects (where they are, their colour, width and life) into the ribbons it keeps;
/// <see cref="Draw"/> draws those and reads nothing from the game.
/// </summary>
internal sealed class Trails
{
    private sealed class History
    {
        public readonly List<(Vector3 p, double t)> Points = new();
        public Color Color;
        public float Width, Life;
        public bool Shown;
    }

    private readonly Dictionary<TrailEffect, History> _trails = new(ReferenceEqualityComparer.Instance);
    private readonly List<TrailEffect> _gone = new();
    private double _now;

    public void Update(Engine engine)
    {
        _now = engine.Clock.RealTimeD;
        foreach (var tr in engine.FindAll<TrailEffect>())
        {
            if (!_trails.TryGetValue(tr, out var h)) _trails[tr] = h = new History();
            h.Shown = tr.IsActiveAndEnabled;
            // Dropping the points here makes a re-enabled trail start afresh instead of stretching
            // from where it was switched off.
            if (!h.Shown) { h.Points.Clear(); continue; }
            h.Color = View.ToColor(tr.Color);
            h.Width = tr.Width;
            // The floor keeps Draw from dividing by zero.
            h.Life = Math.Max(tr.Time, 0.02f);
            var p = tr.Transform.Position;
            // The threshold is a squared distance, so a point is added only after moving more than
            // 0.02 units; a resting trail just ages away.
            if (h.Points.Count == 0 || Vector3.DistanceSquared(h.Points[^1].p, p) > 0.0004f) h.Points.Add((p, _now));
            // Stops short of the newest point, which survives at any age as the reference for the
            // distance test.
            int old = 0;
            while (old < h.Points.Count - 1 && _now - h.Points[old].t > h.Life) old++;
            if (old > 0) h.Points.RemoveRange(0, old);
        }
        _gone.Clear();
        foreach (var k in _trails.Keys) if (!k.IsAlive()) _gone.Add(k);
        foreach (var k in _gone) _trails.Remove(k);
    }

    public void Draw(Camera3D cam)
    {
        bool any = false;
        foreach (var h in _trails.Values)
        {
            if (h.Points.Count < 2 || !h.Shown) continue;
            if (!any) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); Rlgl.DisableDepthMask(); any = true; }
            var c = h.Color;
            float life = h.Life;
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 1; i < h.Points.Count; i++)
            {
                var a = View.Mirror(h.Points[i - 1].p); var b = View.Mirror(h.Points[i].p);
                // Perpendicular to both the segment and the line to the camera; it vanishes when
                // they align, and normalising it would then give NaN.
                var side = Vector3.Cross(b - a, cam.Position - a);
                if (side.LengthSquared() < 1e-10f) continue;
                side = Vector3.Normalize(side);
                // With a life of 0.5 s, a point 0.2 s old gives 0.6, so 60% of the width and
                // alpha.
                float ta = 1f - (float)((_now - h.Points[i - 1].t) / life), tb = 1f - (float)((_now - h.Points[i].t) / life);
                ta = Math.Clamp(ta, 0f, 1f); tb = Math.Clamp(tb, 0f, 1f);
                var wa = side * (h.Width * 0.5f * ta); var wb = side * (h.Width * 0.5f * tb);
                byte aa = (byte)(c.A * ta), ab = (byte)(c.A * tb);
                Rlgl.Color4ub(c.R, c.G, c.B, aa); Rlgl.Vertex3f(a.X - wa.X, a.Y - wa.Y, a.Z - wa.Z);
                Rlgl.Color4ub(c.R, c.G, c.B, ab); Rlgl.Vertex3f(b.X - wb.X, b.Y - wb.Y, b.Z - wb.Z);
                Rlgl.Color4ub(c.R, c.G, c.B, ab); Rlgl.Vertex3f(b.X + wb.X, b.Y + wb.Y, b.Z + wb.Z);
                Rlgl.Color4ub(c.R, c.G, c.B, aa); Rlgl.Vertex3f(a.X + wa.X, a.Y + wa.Y, a.Z + wa.Z);
            }
            Rlgl.End();
        }
        // The batch is flushed before the state is restored, otherwise the queued quads would be
        // drawn with depth writes and culling on.
        if (any) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableDepthMask(); Rlgl.EnableBackfaceCulling(); }
    }
}
