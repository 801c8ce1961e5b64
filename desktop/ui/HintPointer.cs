using Raylib_cs;

namespace Larkmoor.Desktop;

/// <summary>
/// The hint line's arrow: from the player on screen towards the place the hint leads to, with a
/// ring on that place when it is in view. Shown while the hint line shows and the place is more
/// than a couple of steps away. The camera never turns, so the arrow and the line's "top left of
/// the screen" always agree.
/// </summary>
internal sealed class HintPointer
{
    private const float NearEnough = 1.6f;
    private HintLine _line;
    private GameObject _player;
    private Vector2 _from, _to;
    private bool _targetInView;

    /// <summary>Whether the arrow is drawn this frame, and the world point it leads to.</summary>
    public bool Shown { get; private set; }
    public Vector3 Target { get; private set; }

    /// <summary>The autopilot whose advice the hint line shows, or null.</summary>
    public static Autopilot Advisor(Engine engine) => engine.FindFirst<HintLine>()?.Advisor;

    public void Extract(Engine engine, Camera3D cam, int width, int height)
    {
        Shown = false;
        if (_line == null || !_line.Alive() || _line.Engine != engine) _line = engine.FindFirst<HintLine>();
        if (_player == null || !_player.Alive() || _player.Engine != engine) _player = engine.Find("Player");
        if (_line == null || _player == null || !_line.Showing || _line.Advisor?.HintTarget is not { } target) return;
        var feet = _player.Transform.Position;
        if (new Vector2(target.X - feet.X, target.Z - feet.Z).Length() < NearEnough) return;
        var camFwd = Vector3.Normalize(cam.Target - cam.Position);
        var a = View.Mirror(feet + new Vector3(0, 0.05f, 0));
        var b = View.Mirror(new Vector3(target.X, 0.05f, target.Z));
        if (Vector3.Dot(a - cam.Position, camFwd) <= 0.05f) return;
        _from = Raylib.GetWorldToScreenEx(a, cam, width, height);
        _targetInView = Vector3.Dot(b - cam.Position, camFwd) > 0.05f;
        // Behind the camera the point would flip: aim along the floor instead.
        _to = _targetInView ? Raylib.GetWorldToScreenEx(b, cam, width, height) : _from + new Vector2(0, height);
        if ((_to - _from).LengthSquared() < 1f) return;
        Target = target;
        Shown = true;
    }

    public void Draw(DrawCalls draws, float scale)
    {
        if (!Shown) return;
        var d = _to - _from;
        float length = d.Length();
        var dir = d / length;
        float reach = MathF.Min(length - 24 * scale, 120 * scale);
        var ink = new Color((byte)255, (byte)214, (byte)64, (byte)235);
        var shade = new Color((byte)40, (byte)30, (byte)10, (byte)160);
        if (reach > 30 * scale)
        {
            var start = _from + dir * 34 * scale;
            var tip = _from + dir * reach;
            float angle = MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI;
            int dots = Math.Max(2, (int)(Vector2.Distance(start, tip) / (9 * scale)));
            for (int i = 0; i < dots; i++)
            {
                var p = Vector2.Lerp(start, tip, i / (float)dots);
                draws.CircleSector(p, 4.5f * scale, 0, 360, 10, shade);
                draws.CircleSector(p, 3.2f * scale, 0, 360, 10, ink);
            }
            // The head: a wedge whose point is the tip, opening back towards the player.
            draws.CircleSector(tip, 24 * scale, angle + 180 - 26, angle + 180 + 26, 6, shade);
            draws.CircleSector(tip, 21 * scale, angle + 180 - 24, angle + 180 + 24, 6, ink);
        }
        if (_targetInView) draws.Ring(_to, 15 * scale, 20 * scale, 0, 360, 28, ink);
    }
}
