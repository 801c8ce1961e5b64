using Raylib_cs;

namespace Larkmoor.Desktop;

/// <summary>
/// Keeps the labels over the world readable and out of the way. A board (a world element with
/// the world elements below it) moves as one. In this order:
/// - what an action just did ("+10", "Bought!", "need 20") and what hangs over the player are
///   placed first, kept on screen and off the HUD;
/// - order bubbles and progress displays stay where their object is;
/// - price boards stand over their own patch, inside the room as seen on screen (never out over
///   its walls, at any zoom): where that covers another patch, the HUD, a bubble
///   (shown or not: its place is kept, so a bubble that appears moves no board) or a nearer board,
///   a board slides down onto its patch or to the side, and a leader line ties it to its patch;
/// - name and verb plates are drawn only where they fit: one that would cover anything placed
///   before it, or the HUD, is left out, never stacked or faded over it.
/// A board over the player fades.
/// </summary>
internal sealed class LabelLayout
{
    public const float OverPlayerFade = 0.3f;
    /// <summary>A board with more than this part of it beyond an edge of the screen is not drawn.</summary>
    private const float OffScreenPart = 0.6f;

    /// <summary>World labels sorted at least this high (what an action just did: "+10", "Bought!", "need 20") are placed first; boards give way to them.</summary>
    public const int PrioritySort = 90;

    /// <summary>A floor patch as seen on screen: its four corners, and the object whose volume it marks.</summary>
    internal readonly struct Patch
    {
        public readonly Transform Owner;
        public readonly Vector2 A, B, C, D;
        public readonly Rectangle Box;
        public Patch(Transform owner, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
        {
            Owner = owner; A = a; B = b; C = c; D = d;
            float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            Box = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        }
        public Vector2 Centre => (A + B + C + D) / 4f;

        /// <summary>True when the whole rectangle lies inside the (convex) quadrilateral.</summary>
        public bool Holds(Rectangle r)
        {
            Span<Vector2> q = stackalloc Vector2[] { A, B, C, D };
            Span<Vector2> corners = stackalloc Vector2[] { new(r.X, r.Y), new(r.X + r.Width, r.Y), new(r.X + r.Width, r.Y + r.Height), new(r.X, r.Y + r.Height) };
            float turn = 0;
            for (int i = 0; i < 4; i++)
            {
                var e = q[(i + 1) % 4] - q[i];
                foreach (var p in corners)
                {
                    var v = p - q[i];
                    float cross = e.X * v.Y - e.Y * v.X;
                    if (turn == 0) turn = MathF.Sign(cross);
                    else if (cross != 0 && MathF.Sign(cross) != turn) return false;
                }
            }
            return true;
        }

        /// <summary>True when the rectangle and the patch's quadrilateral share some area (separating axes).</summary>
        public bool Overlaps(Rectangle r, float inset = 0f)
        {
            r = new Rectangle(r.X + inset, r.Y + inset, r.Width - 2 * inset, r.Height - 2 * inset);
            if (r.Width <= 0 || r.Height <= 0 || !UiRenderer.Overlap(r, Box)) return false;
            Span<Vector2> q = stackalloc Vector2[] { A, B, C, D };
            Span<Vector2> rc = stackalloc Vector2[] { new(r.X, r.Y), new(r.X + r.Width, r.Y), new(r.X + r.Width, r.Y + r.Height), new(r.X, r.Y + r.Height) };
            for (int i = 0; i < 4; i++)
            {
                var e = q[(i + 1) % 4] - q[i];
                var n = new Vector2(-e.Y, e.X);
                float qa = float.MaxValue, qb = float.MinValue, ra = float.MaxValue, rb = float.MinValue;
                foreach (var p in q) { float d = Vector2.Dot(n, p); qa = MathF.Min(qa, d); qb = MathF.Max(qb, d); }
                foreach (var p in rc) { float d = Vector2.Dot(n, p); ra = MathF.Min(ra, d); rb = MathF.Max(rb, d); }
                if (qb <= ra || rb <= qa) return false;
            }
            return true;
        }
    }

    internal struct Group
    {
        public Transform Key;
        public Rectangle Bounds;
        public float Dx, Dy, Fade;
        public bool Player, Priority, HasText;
        public UIRole Role;
        /// <summary>The patch a board belongs to (index into the patches), or -1.</summary>
        public int Patch;
        /// <summary>Where the leader line of a moved board starts (on the board) and ends (its patch); no line when equal.</summary>
        public Vector2 LeaderFrom, LeaderTo;
    }

    private readonly List<int> _order = new();
    private readonly List<Group> _groups = new();
    private readonly Dictionary<Transform, int> _index = new(ReferenceEqualityComparer.Instance);
    private readonly List<int> _groupOf = new();
    private readonly List<Rectangle> _placed = new();
    /// <summary>What boards keep off: the boards and bubbles placed (not what comes and goes with an action or the player, which would push them about).</summary>
    private readonly List<Rectangle> _steady = new();
    private readonly List<Rectangle> _hud = new();
    private readonly List<Vector2> _shifts = new();
    private List<Patch> _patches;
    private List<Rectangle> _reserved;
    private Patch? _room;

    /// <summary>The groups of the last arrangement (one per board or label), for drawing leader lines and for checks.</summary>
    public IReadOnlyList<Group> Groups => _groups;
    /// <summary>The group of each world piece of the last arrangement.</summary>
    public IReadOnlyList<int> GroupOf => _groupOf;
    /// <summary>The HUD's rectangles of the last arrangement (slightly enlarged).</summary>
    public IReadOnlyList<Rectangle> Hud => _hud;

    /// <summary>
    /// Pieces [0, worldCount) are the world's, drawn far to near; the rest are the HUD's.
    /// <paramref name="patches"/> are the floor patches in view; <paramref name="reserved"/> the
    /// places of order bubbles not shown now (boards keep off them).
    /// </summary>
    public void Arrange(List<UiRenderer.Piece> pieces, int worldCount, int width, int height, Rectangle player, float scale,
        List<Patch> patches = null, List<Rectangle> reserved = null, Patch? room = null)
    {
        _patches = patches; _reserved = reserved; _room = room;
        _groups.Clear(); _index.Clear(); _groupOf.Clear(); _placed.Clear(); _steady.Clear(); _hud.Clear();
        for (int i = worldCount; i < pieces.Count; i++)
        {
            var p = pieces[i];
            // The money counter's coin and other HUD icons count as much as the plates beside them.
            if (p.Plate || p.Kind == UiRenderer.Kind.Icon || (p.Kind == UiRenderer.Kind.Shape && p.Element is UIImage { Shape: ImageShape.RoundedRect or ImageShape.Rect })) _hud.Add(Inflate(p.Bounds, 4 * scale));
            else if (p.Kind == UiRenderer.Kind.Text && p.Element is UIText) _hud.Add(Inflate(p.Bounds, 2 * scale));
            // A line that wraps keeps its whole box: what is laid out beside it does not move as its text changes.
            if (p.Plate && p.Element is UIText { Wrap: true } line)
            {
                float w = MathF.Min(line.Size.X * scale, width);
                _hud.Add(new Rectangle(p.Centre.X - w / 2, p.Bounds.Y, w, p.Bounds.Height));
            }
        }

        for (int i = 0; i < worldCount; i++)
        {
            var p = pieces[i];
            var key = BoardOf(p.Element, out bool onPlayer, out var root);
            if (!_index.TryGetValue(key, out int g))
            {
                g = _groups.Count;
                _index[key] = g;
                var role = root.Role;
                if (p.Element.SortOrder >= PrioritySort) role = UIRole.Feedback;
                _groups.Add(new Group { Key = key, Bounds = p.Bounds, Fade = 1f, Player = onPlayer, Role = role, Patch = -1,
                    Priority = role == UIRole.Feedback, HasText = p.Kind == UiRenderer.Kind.Text });
            }
            else
            {
                var gr = _groups[g];
                gr.Bounds = Union(gr.Bounds, p.Bounds);
                if (p.Element.SortOrder >= PrioritySort) { gr.Priority = true; gr.Role = UIRole.Feedback; }
                gr.HasText |= p.Kind == UiRenderer.Kind.Text;
                _groups[g] = gr;
            }
            _groupOf.Add(g);
        }

        float margin = 4 * scale, gap = 3 * scale;
        bool hasPlayer = player.Width > 0;
        // Nearest first within each pass (the world's pieces come far to near).
        _order.Clear();
        for (int pass = 0; pass < 4; pass++)
            for (int g = _groups.Count - 1; g >= 0; g--)
                if (Pass(_groups[g]) == pass) _order.Add(g);

        foreach (int g in _order)
        {
            var gr = _groups[g];
            var r = gr.Bounds;
            var (dx, dy) = OnScreen(r, width, height, margin);
            r.X += dx; r.Y += dy;
            // A board mostly beyond the edge belongs to something out of view: it is not pulled
            // in over what is in view, it is not drawn.
            if (!gr.Priority && (MathF.Abs(dy) > OffScreenPart * r.Height || MathF.Abs(dx) > OffScreenPart * r.Width))
            {
                gr.Fade = 0f; gr.Dx = gr.Dy = 0;
                _groups[g] = gr;
                continue;
            }
            switch (gr.Role)
            {
                case UIRole.Board when !gr.Player:
                    gr.Patch = OwnPatch(gr.Key);
                    var step = PlaceBoard(r, gr.Patch, width, height, margin, gap, scale);
                    // Nowhere to stand that covers no other patch and no HUD: left out for now.
                    if (float.IsNaN(step.X)) { gr.Fade = 0f; gr.Dx = gr.Dy = 0; _groups[g] = gr; continue; }
                    r.X += step.X; r.Y += step.Y; dx += step.X; dy += step.Y;
                    if (step.LengthSquared() > 16 * scale * scale && gr.Patch >= 0)
                    {
                        gr.LeaderTo = _patches[gr.Patch].Centre;
                        gr.LeaderFrom = new Vector2(Math.Clamp(gr.LeaderTo.X, r.X + 6 * scale, r.X + r.Width - 6 * scale),
                            gr.LeaderTo.Y > r.Y + r.Height ? r.Y + r.Height : r.Y);
                        if (gr.LeaderTo.Y >= r.Y && gr.LeaderTo.Y <= r.Y + r.Height) gr.LeaderFrom = gr.LeaderTo; // on its patch already
                    }
                    if (hasPlayer && Overlap(r, player)) gr.Fade = OverPlayerFade;
                    break;
                case UIRole.Label when !gr.Player && gr.HasText:
                    // A plate that does not fit is left out.
                    if (Blocked(r) || (hasPlayer && Overlap(r, player))) gr.Fade = 0f;
                    break;
                default:
                    // What an action did, what hangs over the player, bubbles and progress displays:
                    // clear of the HUD and of what was placed before by the shortest step.
                    if (BlockedByHud(r) || (gr.Priority && Blocked(r)))
                    {
                        var s = Shortest(r, width, height, margin, gap, scale, gr.Priority);
                        r.X += s.X; r.Y += s.Y; dx += s.X; dy += s.Y;
                    }
                    break;
            }
            gr.Dy = dy; gr.Dx = dx;
            gr.Bounds = r;
            _groups[g] = gr;
            if (gr.Fade > 0f) _placed.Add(r);
            if (gr.Fade > 0f && !gr.Player && (gr.Role == UIRole.Board || gr.Role == UIRole.Bubble)) _steady.Add(r);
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

    // Feedback first, then what stays where its object is, then boards, then plates.
    private static int Pass(in Group g) =>
        g.Priority || g.Player ? 0 : g.Role == UIRole.Bubble || (g.Role == UIRole.Label && !g.HasText) ? 1 : g.Role == UIRole.Board ? 2 : 3;

    private static (float dx, float dy) OnScreen(Rectangle r, int width, int height, float margin)
    {
        float dy = 0, dx = 0;
        if (r.Y < margin && r.Height < height - 2 * margin) dy = margin - r.Y;
        else if (r.Y + r.Height > height - margin && r.Height < height) dy = height - margin - (r.Y + r.Height);
        if (r.X < margin && r.Width < width - 2 * margin) dx = margin - r.X;
        else if (r.X + r.Width > width - margin && r.Width < width) dx = width - margin - (r.X + r.Width);
        return (dx, dy);
    }

    /// <summary>The patch of the object a board stands for: the board's parent's, or one of its children's.</summary>
    private int OwnPatch(Transform board)
    {
        if (_patches == null) return -1;
        var owner = board.Parent;
        if (owner == null) return -1;
        for (int i = 0; i < _patches.Count; i++)
            for (var t = _patches[i].Owner; t != null; t = t.Parent)
                if (ReferenceEquals(t, owner)) return i;
        return -1;
    }

    /// <summary>True when <paramref name="r"/> covers a patch other than <paramref name="own"/>.</summary>
    public bool OverForeignPatch(Rectangle r, int own)
    {
        if (_patches == null) return false;
        for (int i = 0; i < _patches.Count; i++)
            if (i != own && _patches[i].Overlaps(r)) return true;
        return false;
    }

    /// <summary>
    /// Where a board goes: as it stands if that is clear; else the nearest free place sliding down
    /// towards its patch's middle, or to either side; else on its patch.
    /// </summary>
    private Vector2 PlaceBoard(Rectangle r, int own, int width, int height, float margin, float gap, float scale)
    {
        bool Free(Rectangle m, bool strict) =>
            m.Y >= margin && m.Y + m.Height <= height - margin && m.X >= margin && m.X + m.Width <= width - margin
            && !OverForeignPatch(m, own) && !BlockedByHud(m) && (_room is not { } room || room.Holds(m))
            && (!strict || (!Steady(m) && !Reserved(m)));
        if (Free(r, true)) return Vector2.Zero;
        var centre = own >= 0 ? _patches[own].Centre : new Vector2(r.X + r.Width / 2, r.Y + r.Height);
        var down = new Vector2(centre.X - (r.X + r.Width / 2), centre.Y - (r.Y + r.Height / 2));
        float stepPx = 6 * scale;
        // Steps from a board and a half up to just below the patch (where the HUD covers the patch
        // itself), and as far to either side; the shortest free one wins, tied to the patch by its line.
        float up = -1.5f * r.Height, lowest = MathF.Max(down.Y, 0) + r.Height / 2 + gap, wide = 1.5f * r.Width + gap;
        for (int pass = 0; pass < 2; pass++)
        {
            bool strict = pass == 0;
            Vector2 best = new(float.NaN); float bestLength = float.MaxValue;
            for (float y = up; y <= lowest + 0.01f; y += stepPx)
                for (float x = -wide; x <= wide + 0.01f; x += stepPx * 2)
                {
                    var s = new Vector2(x + (y > 0 && down.Y > 0 ? down.X * MathF.Min(1f, y / down.Y) : 0), y);
                    float length = s.Length();
                    if (length >= bestLength) continue;
                    var m = r; m.X += s.X; m.Y += s.Y;
                    if (Free(m, strict)) { best = s; bestLength = length; }
                }
            if (!float.IsNaN(best.X)) return best;
        }
        return new Vector2(float.NaN);
    }

    /// <summary>The shortest step (up, down or sideways) that clears the HUD and what was placed, kept near; none when there is none.</summary>
    private Vector2 Shortest(Rectangle r, int width, int height, float margin, float gap, float scale, bool clearPlaced)
    {
        var best = Vector2.Zero;
        float bestLength = float.MaxValue;
        _shifts.Clear();
        foreach (var o in _hud) AddShifts(r, o, gap);
        if (clearPlaced) foreach (var o in _placed) AddShifts(r, o, gap);
        foreach (var shift in _shifts)
        {
            float length = shift.Length();
            if (length >= bestLength) continue;
            if (MathF.Abs(shift.Y) > 1.5f * r.Height + 40 * scale || MathF.Abs(shift.X) > 1.5f * r.Width + 40 * scale) continue;
            var moved = r; moved.X += shift.X; moved.Y += shift.Y;
            if (moved.Y < margin || moved.Y + moved.Height > height - margin || moved.X < margin || moved.X + moved.Width > width - margin) continue;
            if (BlockedByHud(moved) || (clearPlaced && Blocked(moved))) continue;
            best = shift; bestLength = length;
        }
        return best;
    }

    /// <summary>The board an element belongs to: its top-most ancestor that is itself a world element.</summary>
    private static Transform BoardOf(UIElement e, out bool onPlayer, out UIElement root)
    {
        var t = e.Transform;
        root = e;
        onPlayer = false;
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            if (p.GameObject.Tag == GameManager.TAG_PLAYER) { onPlayer = true; break; }
            if (p.GameObject.GetComponent<UIElement>() is { Space: UISpace.World } up) { t = p; root = up; }
        }
        return t;
    }

    private bool BlockedByHud(Rectangle r)
    {
        foreach (var h in _hud) if (Overlap(r, h)) return true;
        return false;
    }

    private bool Blocked(Rectangle r)
    {
        if (BlockedByHud(r)) return true;
        foreach (var o in _placed) if (Overlap(r, o)) return true;
        return false;
    }

    private bool Steady(Rectangle r)
    {
        foreach (var o in _steady) if (Overlap(r, o)) return true;
        return false;
    }

    private bool Reserved(Rectangle r)
    {
        if (_reserved == null) return false;
        foreach (var o in _reserved) if (Overlap(r, o)) return true;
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
