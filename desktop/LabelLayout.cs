using Raylib_cs;
using Transform = Larkmoor.Platform.Transform;

namespace Larkmoor.Desktop;

/// <summary>
/// Keeps the labels over the world readable and out of the way. A board (a world element with
/// the world elements below it) moves as one. In this order: boards are kept inside the screen;
/// a board that overlaps the HUD (the screen elements with a backing, and icons) or a nearer
/// board takes the shortest step up, down or sideways that clears them, within a board's size or
/// so of its object, or fades where it cannot; a board over the player fades. What an action
/// just did ("+10", "Bought!", "need 20") is placed before the boards and never fades for them.
/// </summary>
internal sealed class LabelLayout
{
    public const float UnderHudFade = 0.15f, OverPlayerFade = 0.3f, CrowdedFade = 0.55f;
    /// <summary>A board with more than this part of it beyond an edge of the screen is not drawn.</summary>
    private const float OffScreenPart = 0.6f;
    /// <summary>How far (in board heights) a board may move from its object.</summary>
    private const float MaxStep = 1.5f;

    private struct Group { public Transform Key; public Rectangle Bounds; public float Dx, Dy; public float Fade; public bool Player, Priority; }

    /// <summary>World labels sorted at least this high (what an action just did: "+10", "Bought!", "need 20") are placed first; boards give way to them.</summary>
    public const int PrioritySort = 90;
    private readonly List<int> _order = new();

    private readonly List<Group> _groups = new();
    private readonly Dictionary<Transform, int> _index = new(ReferenceEqualityComparer.Instance);
    private readonly List<int> _groupOf = new();
    private readonly List<Rectangle> _placed = new();
    private readonly List<Rectangle> _hud = new();

    /// <summary>
    /// Pieces [0, worldCount) are the world's, drawn far to near; the rest are the HUD's.
    /// </summary>
    public void Arrange(List<UiRenderer.Piece> pieces, int worldCount, int width, int height, Rectangle player, float scale)
    {
        _groups.Clear(); _index.Clear(); _groupOf.Clear(); _placed.Clear(); _hud.Clear();
        for (int i = worldCount; i < pieces.Count; i++)
        {
            var p = pieces[i];
            // The money counter's coin and other HUD icons count as much as the plates beside them.
            if (p.Plate || p.Kind == UiRenderer.Kind.Icon || (p.Kind == UiRenderer.Kind.Shape && p.Element is UIImage { Shape: ImageShape.RoundedRect or ImageShape.Rect })) _hud.Add(Inflate(p.Bounds, 4 * scale));
            else if (p.Kind == UiRenderer.Kind.Text && p.Element is UIText) _hud.Add(Inflate(p.Bounds, 2 * scale));
        }

        for (int i = 0; i < worldCount; i++)
        {
            var p = pieces[i];
            var key = BoardOf(p.Element, out bool onPlayer);
            if (!_index.TryGetValue(key, out int g))
            {
                g = _groups.Count;
                _index[key] = g;
                _groups.Add(new Group { Key = key, Bounds = p.Bounds, Fade = 1f, Player = onPlayer, Priority = p.Element.SortOrder >= PrioritySort });
            }
            else
            {
                var gr = _groups[g];
                gr.Bounds = Union(gr.Bounds, p.Bounds);
                gr.Priority |= p.Element.SortOrder >= PrioritySort;
                _groups[g] = gr;
            }
            _groupOf.Add(g);
        }

        float margin = 4 * scale, gap = 3 * scale;
        bool hasPlayer = player.Width > 0;
        // What an action just did is placed first, then the boards nearest first (drawn last):
        // those placed earlier keep their place, later ones give way.
        _order.Clear();
        for (int g = _groups.Count - 1; g >= 0; g--) if (_groups[g].Priority) _order.Add(g);
        for (int g = _groups.Count - 1; g >= 0; g--) if (!_groups[g].Priority) _order.Add(g);
        foreach (int g in _order)
        {
            var gr = _groups[g];
            var r = gr.Bounds;
            float dy = 0;
            if (r.Y < margin && r.Height < height - 2 * margin) dy = margin - r.Y;                 // cut off at the top
            else if (r.Y + r.Height > height - margin && r.Height < height) dy = height - margin - (r.Y + r.Height);
            r.Y += dy;
            float dx = 0;
            if (r.X < margin && r.Width < width - 2 * margin) dx = margin - r.X;                  // cut off at a side
            else if (r.X + r.Width > width - margin && r.Width < width) dx = width - margin - (r.X + r.Width);
            r.X += dx;
            // A board mostly beyond the edge belongs to something out of view: it is not pulled
            // in over what is in view, it is not drawn.
            if (!gr.Priority && (MathF.Abs(dy) > OffScreenPart * r.Height || MathF.Abs(dx) > OffScreenPart * r.Width))
            {
                gr.Fade = 0f; gr.Dx = gr.Dy = 0;
                _groups[g] = gr;
                continue;
            }
            // The HUD and the nearer boards stay clear: the board takes the shortest step (up,
            // down or sideways) that puts it in a free place on screen; with none it stays where it is.
            if ((!gr.Player || gr.Priority) && Blocked(r))
            {
                var best = new Vector2(float.NaN, float.NaN);
                float bestLength = float.MaxValue;
                _shifts.Clear();
                foreach (var o in _hud) AddShifts(r, o, gap);
                foreach (var o in _placed) AddShifts(r, o, gap);
                foreach (var shift in _shifts)
                {
                    float length = shift.Length();
                    if (length >= bestLength) continue;
                    // Too far from its object: it fades instead.
                    if (MathF.Abs(shift.Y) > MaxStep * r.Height + 40 * scale || MathF.Abs(shift.X) > MaxStep * r.Width + 40 * scale) continue;
                    var moved = r; moved.X += shift.X; moved.Y += shift.Y;
                    if (moved.Y < margin || moved.Y + moved.Height > height - margin || moved.X < margin || moved.X + moved.Width > width - margin || Blocked(moved)) continue;
                    best = shift; bestLength = length;
                }
                if (!float.IsNaN(best.X)) { r.X += best.X; r.Y += best.Y; dx += best.X; dy += best.Y; }
            }
            gr.Dy = dy; gr.Dx = dx;
            gr.Bounds = r;
            if (!gr.Player && !gr.Priority && Blocked(r)) gr.Fade = CrowdedFade;
            if (!gr.Player && !gr.Priority && hasPlayer && Overlap(r, player)) gr.Fade = OverPlayerFade;
            foreach (var h in _hud) if (Overlap(r, h)) { gr.Fade = UnderHudFade; break; }
            _groups[g] = gr;
            _placed.Add(r);
        }

        for (int i = 0; i < worldCount; i++)
        {
            var gr = _groups[_groupOf[i]];
            if (gr.Dy == 0 && gr.Dx == 0 && gr.Fade >= 1f) continue;
            var p = pieces[i];
            p.Bounds.Y += gr.Dy; p.Centre.Y += gr.Dy; p.TextPos.Y += gr.Dy;
            p.Bounds.X += gr.Dx; p.Centre.X += gr.Dx; p.TextPos.X += gr.Dx;
            p.Fade = gr.Fade;
            pieces[i] = p;
        }
    }

    /// <summary>The board an element belongs to: its top-most ancestor that is itself a world element.</summary>
    private static Transform BoardOf(UIElement e, out bool onPlayer)
    {
        var t = e.Transform;
        onPlayer = false;
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            if (p.GameObject.Tag == GameManager.TAG_PLAYER) { onPlayer = true; break; }
            if (p.GameObject.GetComponent<UIElement>() is { Space: UISpace.World }) t = p;
        }
        return t;
    }

    private readonly List<Vector2> _shifts = new();

    private bool Blocked(Rectangle r)
    {
        foreach (var h in _hud) if (Overlap(r, h)) return true;
        foreach (var o in _placed) if (Overlap(r, o)) return true;
        return false;
    }

    /// <summary>
    /// The steps that put <paramref name="r"/> just above or below <paramref name="o"/> if they share
    /// columns, and just left or right of it if they share rows.
    /// </summary>
    private void AddShifts(Rectangle r, Rectangle o, float gap)
    {
        if (r.X < o.X + o.Width && o.X < r.X + r.Width)
        {
            _shifts.Add(new Vector2(0, o.Y - gap - (r.Y + r.Height)));
            _shifts.Add(new Vector2(0, o.Y + o.Height + gap - r.Y));
        }
        if (r.Y < o.Y + o.Height && o.Y < r.Y + r.Height)
        {
            _shifts.Add(new Vector2(o.X - gap - (r.X + r.Width), 0));
            _shifts.Add(new Vector2(o.X + o.Width + gap - r.X, 0));
        }
    }

    private static Rectangle Inflate(Rectangle r, float d) => new(r.X - d, r.Y - d, r.Width + 2 * d, r.Height + 2 * d);

    internal static Rectangle Union(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        float x1 = MathF.Max(a.X + a.Width, b.X + b.Width), y1 = MathF.Max(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    private static bool Overlap(Rectangle a, Rectangle b) => UiRenderer.Overlap(a, b);
}
