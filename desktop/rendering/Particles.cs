/*
 * Simulates short-lived particles on the CPU and feeds them to the scene renderer as shape
 * instances. Update runs first each frame: it compares each active effect's play count with the
 * one remembered in _seen, adds particles through Burst, then ages and moves the list. Emit only
 * reads that list, deriving size and fade from each particle's share of life spent.
 */
namespace Larkmoor.Desktop;

/// <summary>
/// Light particle bursts for <see cref="ParticleEffect"/>: a puff on every play, and a thin
/// stream while the effect keeps playing. "sparkle" kinds glow (unlit, small, quick); "coin"
/// kinds throw little tumbling discs that fall.
/// </summary>
internal sealed class Particles
{
    private struct P { public Vector3 Pos, Vel; public float Age, Life, Size, Spin; public ColorF Color; public bool Glow, Coin; }

    private readonly List<P> _live = new();
    /// <summary>
    /// Holds the play count last handled and the fraction of a stream particle still owed, keyed by
    /// object identity.
    /// </summary>
    private readonly Dictionary<ParticleEffect, (int plays, float carry)> _seen = new(ReferenceEqualityComparer.Instance);
    private readonly Random _rng = new(12345);
    private readonly List<ParticleEffect> _gone = new();
    public int Count => _live.Count;

    public void Update(Engine engine, float dt)
    {
        foreach (var fx in engine.FindAll<ParticleEffect>())
        {
            if (!fx.IsActiveAndEnabled) continue;
            _seen.TryGetValue(fx, out var st);
            bool known = _seen.ContainsKey(fx);
            // An effect first met after it stopped playing gives no puff; its count is only
            // recorded. Several plays between two updates give one puff.
            if (fx.PlayCount > st.plays && (known || fx.IsPlaying)) Burst(fx, 14);
            st.plays = fx.PlayCount;
            if (fx.IsPlaying)
            {
                st.carry += dt * 8f;
                // The remainder carries over, so the rate stays 8 a second at any frame rate: with
                // dt 0.05 the carry reaches 1.2 on the third frame, one particle leaves and 0.2
                // stays.
                while (st.carry >= 1f) { st.carry -= 1f; Burst(fx, 1); }
            }
            _seen[fx] = st;
        }
        _gone.Clear();
        foreach (var k in _seen.Keys) if (!k.IsAlive()) _gone.Add(k);
        foreach (var k in _gone) _seen.Remove(k);

        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var p = _live[i];
            p.Age += dt;
            // Walking backwards, the last item swapped into this slot has already been moved this
            // frame, so none is skipped or aged twice.
            if (p.Age >= p.Life) { _live[i] = _live[^1]; _live.RemoveAt(_live.Count - 1); continue; }
            // The floor of 0 keeps a frame longer than 0.4 s from reversing the velocity.
            p.Vel *= MathF.Max(0f, 1f - 2.5f * dt);
            p.Vel.Y += (p.Glow ? 0.6f : p.Coin ? -9f : -1.2f) * dt;
            p.Pos += p.Vel * dt;
            _live[i] = p;
        }
        if (_live.Count > 3000) _live.RemoveRange(0, _live.Count - 3000);
    }

    private void Burst(ParticleEffect fx, int n)
    {
        var kind = fx.Kind ?? "";
        // A kind matching both tests moves, lives and is sized as glowing, but Emit draws it as a
        // disc.
        bool glow = kind.Contains("sparkle", StringComparison.OrdinalIgnoreCase) || kind.Contains("star", StringComparison.OrdinalIgnoreCase);
        bool coin = kind.Contains("coin", StringComparison.OrdinalIgnoreCase) || kind.Contains("money", StringComparison.OrdinalIgnoreCase);
        var origin = fx.Transform.Position;
        for (int i = 0; i < n; i++)
        {
            float a = (float)(_rng.NextDouble() * Math.PI * 2);
            float sp = 0.6f + (float)_rng.NextDouble() * 1.4f;
            var vel = new Vector3(MathF.Cos(a) * sp, 0.8f + (float)_rng.NextDouble() * 1.6f, MathF.Sin(a) * sp);
            _live.Add(new P
            {
                Pos = origin + new Vector3((float)_rng.NextDouble() - 0.5f, (float)_rng.NextDouble() * 0.3f, (float)_rng.NextDouble() - 0.5f) * 0.4f,
                Vel = vel,
                Life = glow ? 0.45f + (float)_rng.NextDouble() * 0.3f : 0.6f + (float)_rng.NextDouble() * 0.5f,
                Size = glow ? 0.06f + (float)_rng.NextDouble() * 0.05f : 0.09f + (float)_rng.NextDouble() * 0.08f,
                Color = fx.Color,
                Glow = glow,
                Coin = coin,
                Spin = (float)_rng.NextDouble() * 10f - 5f,
            });
        }
    }

    public void Emit(SceneRenderer r)
    {
        foreach (var p in _live)
        {
            float t = p.Age / p.Life;
            // Glowing ones shrink to 0.4 of their size, the rest grow from 0.7 to 1.5.
            float s = p.Size * (p.Glow ? 1f - t * 0.6f : 0.7f + t * 0.8f);
            var c = p.Color.WithAlpha(p.Color.A * (1f - t) * (1f - t) * 0.999f);
            if (p.Coin)
            {
                // A small flat disc tumbling as it flies.
                var cm = Matrix4x4.CreateScale(p.Size * 1.6f, p.Size * 0.25f, p.Size * 1.6f) * Matrix4x4.CreateRotationX(p.Age * p.Spin) *
                         Matrix4x4.CreateRotationY(p.Spin) * Matrix4x4.CreateTranslation(p.Pos);
                // Discs stay solid longer: at half life this factor is about 0.75, against 0.25
                // for the others.
                r.Add(Shape.Cylinder, cm, p.Color.WithAlpha(p.Color.A * (1f - t * t) * 0.999f), false);
                continue;
            }
            var m = Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(p.Pos);
            r.Add(p.Glow ? Shape.Box : Shape.Sphere, p.Glow ? Matrix4x4.CreateRotationY(p.Age * 6f) * m : m, c, p.Glow);
        }
    }
}
