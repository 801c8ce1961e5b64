using Raylib_cs;

namespace Larkmoor.Desktop;

/// <summary>
/// Draws the UI elements over the 3D view. Positions are the engine's pixels (origin bottom-left,
/// y up), flipped for raylib; an element's position is its centre. World-space elements sit over
/// their object, projected through the camera, are skipped behind it, and are squashed by their
/// object's vertical scale (a flipping panel). Order: world space (far objects first), then screen
/// space, each by sort order and then creation order. The UI is laid out in units of a 720 pixel
/// high screen and drawn scaled to the window (the engine's screen size and the pointer are in
/// the same units), so it keeps its proportions and stays crisp at any window size.
///
/// Software GL pays for every texture switch, so the pieces (shapes, icons from one atlas, text
/// per font size) are regrouped by texture wherever that cannot change the picture: a piece is
/// only moved ahead of pieces it does not overlap.
/// </summary>
internal sealed class UiRenderer
{
    internal enum Kind { Shape, Icon, Text }

    internal struct Piece
    {
        public float Fade;         // 1 drawn as is; less where the label gives way (HUD, player)
        public UIElement Element;
        public Kind Kind;
        public int Texture;        // batch key: 0 shapes, 1 icons, 2 + font size for text
        public Rectangle Bounds;   // on screen, raylib pixels
        public Vector2 Centre;
        public float Squash;       // vertical scale around the centre (world space)
        public Vector2 TextPos, TextDim; public float TextSize; public Font Font;
        public bool Plate;         // the background plate of a text
        public string Wrapped;     // the text as drawn (broken into lines when it wraps)
        public int Order, Depth;
    }

    private readonly Fonts _fonts;
    private readonly Icons _icons;
    private readonly List<(UIElement e, float key, int sort, int order)> _world = new(), _screen = new();
    private readonly List<Piece> _pieces = new();
    // Room for the regrouping, kept from frame to frame (a frame's copy would be garbage every frame).
    private Piece[] _regroup = Array.Empty<Piece>();
    private readonly List<Drawn> _drawn = new();
    private readonly LabelLayout _layout = new();
    private readonly TextWrapper _wrap = new();
    private readonly TextMeasure _measure = new();
    private readonly OutlineFonts _outlines = new();
    private float _fade = 1f, _screenWidth = 1280;
    private GameObject _player;

    private Color Faded(ColorF c) => View.ToColor(_fade >= 1f ? c : c.WithAlpha(c.A * _fade));

    /// <summary>The player's outline on screen (raylib pixels), or empty when there is no player in view.</summary>
    private Rectangle PlayerRect(Engine engine, Camera3D cam)
    {
        if (_player == null || !_player.Alive() || _player.Engine != engine) _player = engine.Find(LevelPlayerName);
        if (_player == null) return default;
        var feet = View.Mirror(_player.Transform.Position);
        var a = Raylib.GetWorldToScreen(feet, cam);
        var b = Raylib.GetWorldToScreen(feet + new Vector3(0, 1.9f, 0), cam);
        float h = MathF.Abs(a.Y - b.Y);
        if (h < 1) return default;
        return new Rectangle(a.X - h * 0.3f, MathF.Min(a.Y, b.Y), h * 0.6f, h);
    }

    private const string LevelPlayerName = "Player";
    public int Pieces => _drawn.Count;

    private readonly DrawCalls _draws;

    public UiRenderer(Fonts fonts, Icons icons, DrawCalls draws) { _fonts = fonts; _icons = icons; _draws = draws; }

    /// <summary>Pixels per UI unit: the UI is laid out for a screen whose shorter side is 720 pixels and scaled with the window.</summary>
    public float Scale { get; private set; } = 1f;

    public static float ScaleFor(int height, float userScale = 1f) => Math.Clamp(height / 720f * userScale, 0.5f, 4f);

    /// <summary>The player's UI size (the settings' UI scale, 1 = natural).</summary>
    public float UserScale { get; set; } = 1f;

    /// <summary>Lays out this frame's UI and draws it (<see cref="Extract"/>, then <see cref="Draw()"/>).</summary>
    public void Draw(Engine engine, Camera3D cam, int width, int height)
    {
        Extract(engine, cam, width, height);
        Draw();
    }

    /// <summary>
    /// Lays out the UI as the game shows it now: which elements, where on screen, in what order,
    /// and copies what each piece shows (texts, colours, fills, icons): <see cref="Draw()"/> draws
    /// that and reads nothing from the game.
    /// </summary>
    public void Extract(Engine engine, Camera3D cam, int width, int height)
    {
        Scale = ScaleFor(Math.Min(width, height), UserScale);
        _screenWidth = width;
        float uw = width / Scale, uh = height / Scale;
        _world.Clear(); _screen.Clear();
        int order = 0;
        var camPos = cam.Position;
        var camFwd = Vector3.Normalize(cam.Target - cam.Position);
        foreach (var e in engine.FindAll<UIElement>())
        {
            order++;
            if (!e.IsActiveAndEnabled) continue;
            if (e.Space == UISpace.World)
                _world.Add((e, -Vector3.DistanceSquared(View.Mirror(e.Transform.Root.Position), camPos), e.SortOrder, order));
            else _screen.Add((e, 0, e.SortOrder, order));
        }
        _world.Sort(static (a, b) => a.key != b.key ? a.key.CompareTo(b.key) : a.sort != b.sort ? a.sort.CompareTo(b.sort) : a.order.CompareTo(b.order));
        _screen.Sort(static (a, b) => a.sort != b.sort ? a.sort.CompareTo(b.sort) : a.order.CompareTo(b.order));

        _pieces.Clear();
        foreach (var (e, _, _, _) in _world)
        {
            var wp = View.Mirror(e.Transform.Position);
            if (Vector3.Dot(wp - camPos, camFwd) <= 0.05f) continue; // behind the camera
            float sy = e.Transform.LossyScale.Y;
            if (MathF.Abs(sy) < 0.01f) continue;
            var sp = Raylib.GetWorldToScreen(wp, cam);
            var centre = new Vector2(sp.X + e.AnchoredPosition.X * Scale, sp.Y - e.AnchoredPosition.Y * Scale);
            if (centre.X < -400 || centre.Y < -400 || centre.X > width + 400 || centre.Y > height + 400) continue;
            AddPieces(e, centre, sy);
        }
        int worldCount = _pieces.Count;
        foreach (var (e, _, _, _) in _screen)
        {
            var p = (e.Anchor * new Vector2(uw, uh) + e.AnchoredPosition) * Scale;
            AddPieces(e, new Vector2(p.X, height - p.Y), 1f);
        }
        StackBottomLines(worldCount);
        StackTopGroups(worldCount);
        FindPatches(engine, cam, width, height);
        _layout.Arrange(_pieces, worldCount, width, height, PlayerRect(engine, cam), Scale, _screenPatches, _reserved, Room(engine, cam, width, height));
        WorldCount = worldCount;
        Regroup();
        _drawn.Clear();
        foreach (var p in _pieces) if (p.Fade > 0f) _drawn.Add(Copy(p));
    }

    /// <summary>How high the hall's walls stand, in metres.</summary>
    private const float WallTop = 1.2f;

    /// <summary>
    /// The room as seen on screen: the hall floor's front edge and the top of its back wall, in a
    /// level (whose camera frames the hall); null elsewhere (or with a corner behind the camera).
    /// </summary>
    private LabelLayout.Patch? Room(Engine engine, Camera3D cam, int width, int height)
    {
        var follow = engine.FindFirst<CameraFollow>();
        if (follow == null || !follow.bounded) return null;
        const float half = Larkmoor.Content.LevelCommon.HallHalfSize;
        float x0 = -half, x1 = half, z0 = -half, z1 = half;
        var camFwd = Vector3.Normalize(cam.Target - cam.Position);
        Span<Vector3> w = stackalloc Vector3[] { new(x0, 0, z0), new(x1, 0, z0), new(x1, WallTop, z1), new(x0, WallTop, z1) };
        Span<Vector2> s = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            var p = View.Mirror(w[i]);
            if (Vector3.Dot(p - cam.Position, camFwd) <= 0.05f) return null;
            s[i] = Raylib.GetWorldToScreenEx(p, cam, width, height);
        }
        return new LabelLayout.Patch(follow.Transform, s[0], s[1], s[2], s[3]);
    }

    private readonly FloorPatches _floor = new();
    private readonly List<LabelLayout.Patch> _screenPatches = new();
    private readonly List<int> _patchEntry = new();
    private readonly List<Rectangle> _reserved = new();

    /// <summary>The floor patches in play and, for each one in view, its outline on screen (<see cref="PatchEntry"/> says which entry it is).</summary>
    public IReadOnlyList<FloorPatches.Entry> Patches => _floor.Entries;
    public IReadOnlyList<LabelLayout.Patch> ScreenPatches => _screenPatches;
    public IReadOnlyList<int> PatchEntry => _patchEntry;
    public LabelLayout Layout => _layout;
    /// <summary>The pieces of the last <see cref="Extract"/> (after layout): [0, <see cref="WorldCount"/>) are the world's.</summary>
    public IReadOnlyList<Piece> Laid => _pieces;
    public int WorldCount { get; private set; }

    /// <summary>
    /// The patches on screen for the layout, and the places of the order bubbles not shown now
    /// (boards keep off them, so a bubble that appears moves no board).
    /// </summary>
    private void FindPatches(Engine engine, Camera3D cam, int width, int height)
    {
        _screenPatches.Clear(); _patchEntry.Clear(); _reserved.Clear();
        var camPos = cam.Position;
        var camFwd = Vector3.Normalize(cam.Target - cam.Position);
        Span<Vector3> c = stackalloc Vector3[4];
        Span<Vector2> s = stackalloc Vector2[4];
        var entries = _floor.Find(engine);
        for (int e = 0; e < entries.Count; e++)
        {
            entries[e].Corners(c);
            bool behind = false;
            for (int i = 0; i < 4; i++)
            {
                var w = View.Mirror(c[i]);
                if (Vector3.Dot(w - camPos, camFwd) <= 0.05f) { behind = true; break; }
                s[i] = Raylib.GetWorldToScreenEx(w, cam, width, height);
            }
            if (behind) continue;
            _screenPatches.Add(new LabelLayout.Patch(entries[e].Owner.Transform, s[0], s[1], s[2], s[3]));
            _patchEntry.Add(e);
        }
        foreach (var e in engine.FindAll<UIElement>())
        {
            if (e.Role != UIRole.Bubble || e.Space != UISpace.World || e.GameObject.ActiveSelf) continue;
            var parent = e.Transform.Parent;
            if (parent == null || !parent.GameObject.ActiveInHierarchy) continue;
            var wp = View.Mirror(e.Transform.Position);
            if (Vector3.Dot(wp - camPos, camFwd) <= 0.05f) continue;
            var sp = Raylib.GetWorldToScreenEx(wp, cam, width, height);
            var centre = new Vector2(sp.X + e.AnchoredPosition.X * Scale, sp.Y - e.AnchoredPosition.Y * Scale);
            float w = e.Size.X * Scale, h = e.Size.Y * Scale;
            _reserved.Add(new Rectangle(centre.X - w / 2, centre.Y - h / 2, w, h));
        }
    }

    /// <summary>Draws the pieces laid out and copied by the last <see cref="Extract"/>.</summary>
    public void Draw()
    {
        // A board moved off its patch is tied to it by a short line.
        var groups = _layout.Groups;
        for (int gi = 0; gi < groups.Count; gi++) // by index: a foreach through the interface boxes its enumerator
        {
            var g = groups[gi];
            if (g.Fade <= 0f || g.LeaderFrom == g.LeaderTo) continue;
            var ink = new Color((byte)255, (byte)255, (byte)255, (byte)(230 * g.Fade));
            float length = Vector2.Distance(g.LeaderFrom, g.LeaderTo), step = 7f * Scale;
            int dots = Math.Max(1, (int)(length / step));
            for (int i = 0; i <= dots; i++)
                _draws.CircleSector(Vector2.Lerp(g.LeaderFrom, g.LeaderTo, i / (float)dots), 2f * Scale, 0, 360, 8, ink);
            _draws.CircleSector(g.LeaderTo, 5f * Scale, 0, 360, 16, ink);
        }
        foreach (var d in _drawn) { _fade = d.Fade; DrawPiece(d); }
        _fade = 1f;
    }

    /// <summary>A piece as drawn: all its draw reads, copied from its element at extraction.</summary>
    private struct Drawn
    {
        public float Fade, Squash, TextSize, FillAmount;
        public Vector2 Centre, TextPos, TextDim, Size;
        public Font Font;
        public string Text;
        public bool Image, Plate, Screen, Icon;
        public ColorF Color, Background, Outline;
        public FillMethod Fill;
        public ImageShape Shape;
        public Rectangle IconSource;
    }

    private Drawn Copy(in Piece p)
    {
        var d = new Drawn
        {
            Fade = p.Fade, Squash = p.Squash, Centre = p.Centre, TextPos = p.TextPos, TextDim = p.TextDim,
            TextSize = p.TextSize, Font = p.Font, Plate = p.Plate,
        };
        if (p.Element is UIText t)
        {
            d.Text = p.Wrapped ?? t.Text;
            d.Color = t.Color; d.Background = t.Background; d.Outline = t.Outline;
        }
        else if (p.Element is UIImage img)
        {
            d.Image = true;
            d.Color = ImageColor(img);
            d.Size = img.Size; d.Fill = img.Fill; d.FillAmount = img.FillAmount; d.Shape = img.Shape;
            d.Screen = img.Space == UISpace.Screen;
            if (img.Sprite != null) { d.Icon = true; d.IconSource = _icons.Get(img.Sprite.Name); }
        }
        return d;
    }

    // ---------------------------------------------------------------- pieces

    private void AddPieces(UIElement e, Vector2 centre, float squash)
    {
        var piece = new Piece { Element = e, Centre = centre, Squash = squash, Order = _pieces.Count, Fade = 1f };
        if (e is UIText t)
        {
            if (string.IsNullOrEmpty(t.Text) || t.Color.A <= 0.003f || t.FontSize < 1) return;
            var font = _fonts.Get(t.FontSize * Scale, out float size);
            var box = t.Size * Scale;
            float spacing = Spacing(size);
            string text = t.Wrap ? _wrap.Wrap(t, font, size, spacing, MathF.Min(box.X, _screenWidth - 32 * Scale)) : t.Text;
            piece.Wrapped = text;
            var dim = _measure.Measure(font, text, size, spacing);
            float x = t.Align switch
            {
                TextAlign.Left => centre.X - box.X / 2,
                TextAlign.Right => centre.X + box.X / 2 - dim.X,
                _ => centre.X - dim.X / 2,
            };
            // Wrapped text grows upwards from its first line's bottom, so a bottom line stays on screen.
            float lineH = t.Wrap ? _measure.Measure(font, "Ag", size, spacing).Y : dim.Y;
            piece.TextPos = new Vector2(MathF.Round(x), MathF.Round(centre.Y + lineH / 2 - dim.Y));
            piece.TextDim = dim; piece.TextSize = size; piece.Font = font;
            if (t.Background.A > 0.003f)
            {
                float pad = size * 0.35f;
                var plate = piece;
                plate.Kind = Kind.Shape; plate.Texture = 0; plate.Plate = true;
                plate.Bounds = Squashed(new Rectangle(piece.TextPos.X - pad, piece.TextPos.Y - pad * 0.5f, dim.X + 2 * pad, dim.Y + pad), centre, squash);
                _pieces.Add(plate);
                piece.Order = _pieces.Count;
            }
            float o = MathF.Max(1f, MathF.Round(size / 16f));
            piece.Kind = Kind.Text; piece.Texture = 2 + (int)MathF.Round(size * 4);
            piece.Bounds = Squashed(new Rectangle(piece.TextPos.X - o, piece.TextPos.Y - o, dim.X + 2 * o, dim.Y + 2 * o), centre, squash);
            _pieces.Add(piece);
        }
        else if (e is UIImage img)
        {
            if (ImageColor(img).A <= 0.003f) return;
            float w = img.Size.X * Scale, h = img.Size.Y * Scale;
            if (img.Sprite != null) { float side = MathF.Min(w, h); w = h = side; }
            piece.Kind = img.Sprite != null ? Kind.Icon : Kind.Shape;
            piece.Texture = img.Sprite != null ? 1 : 0;
            piece.Bounds = Squashed(new Rectangle(centre.X - w / 2, centre.Y - h / 2, w, h), centre, squash);
            _pieces.Add(piece);
        }
    }

    private readonly List<(UIElement e, float y, Rectangle bounds)> _bottomLines = new();

    /// <summary>
    /// Lines of text that wrap and stand on the bottom of the screen (the hint, the controls) grow
    /// upwards as they wrap: each one that would touch the line below it moves up clear of it.
    /// </summary>
    private void StackBottomLines(int first)
    {
        _bottomLines.Clear();
        for (int i = first; i < _pieces.Count; i++)
        {
            var p = _pieces[i];
            if (p.Element is not UIText { Wrap: true, Space: UISpace.Screen } t || t.Anchor.Y != 0) continue;
            int k = _bottomLines.Count - 1;
            while (k >= 0 && !ReferenceEquals(_bottomLines[k].e, t)) k--; // (a lambda here would be garbage every frame)
            if (k < 0) _bottomLines.Add((t, t.AnchoredPosition.Y, p.Bounds));
            else _bottomLines[k] = (t, t.AnchoredPosition.Y, LabelLayout.Union(_bottomLines[k].bounds, p.Bounds));
        }
        if (_bottomLines.Count < 2) return;
        _bottomLines.Sort(static (a, b) => a.y.CompareTo(b.y));
        float top = float.MaxValue, gap = 4 * Scale;
        foreach (var (e, _, b) in _bottomLines)
        {
            float dy = MathF.Min(0, top - gap - (b.Y + b.Height));
            top = b.Y + dy;
            if (dy == 0) continue;
            for (int i = first; i < _pieces.Count; i++)
            {
                if (!ReferenceEquals(_pieces[i].Element, e)) continue;
                var p = _pieces[i];
                p.Bounds.Y += dy; p.Centre.Y += dy; p.TextPos.Y += dy;
                _pieces[i] = p;
            }
        }
    }

    private readonly List<(UIElement root, Rectangle bounds)> _topGroups = new();

    /// <summary>
    /// What hangs from the top of the screen (the wallet, the goal line with its bar) stays apart on
    /// a narrow screen: a group that would overlap one made before it moves down below it.
    /// </summary>
    private void StackTopGroups(int first)
    {
        _topGroups.Clear();
        for (int i = first; i < _pieces.Count; i++)
        {
            var root = ScreenRoot(_pieces[i].Element);
            if (root.Anchor.Y != 1) continue;
            int k = _topGroups.Count - 1;
            while (k >= 0 && !ReferenceEquals(_topGroups[k].root, root)) k--; // (as the bottom lines: no lambda each frame)
            if (k < 0) _topGroups.Add((root, _pieces[i].Bounds));
            else _topGroups[k] = (root, LabelLayout.Union(_topGroups[k].bounds, _pieces[i].Bounds));
        }
        float gap = 6 * Scale;
        for (int a = 1; a < _topGroups.Count; a++)
        {
            var (root, r) = _topGroups[a];
            float dy = 0;
            for (int b = 0; b < a; b++)
            {
                var o = _topGroups[b].bounds;
                if (Overlap(new Rectangle(r.X, r.Y + dy, r.Width, r.Height), o)) dy = o.Y + o.Height + gap - r.Y;
            }
            if (dy <= 0) continue;
            _topGroups[a] = (root, new Rectangle(r.X, r.Y + dy, r.Width, r.Height));
            for (int i = first; i < _pieces.Count; i++)
            {
                if (!ReferenceEquals(ScreenRoot(_pieces[i].Element), root)) continue;
                var p = _pieces[i];
                p.Bounds.Y += dy; p.Centre.Y += dy; p.TextPos.Y += dy;
                _pieces[i] = p;
            }
        }
    }

    /// <summary>A screen element's top-most ancestor that is itself a screen element.</summary>
    private static UIElement ScreenRoot(UIElement e)
    {
        var root = e;
        for (var t = e.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<UIElement>() is { Space: UISpace.Screen } up) root = up;
        return root;
    }

    private static Rectangle Squashed(Rectangle r, Vector2 c, float sy)
    {
        if (sy == 1f) return r;
        float top = c.Y + (r.Y - c.Y) * sy, bottom = c.Y + (r.Y + r.Height - c.Y) * sy;
        return new Rectangle(r.X, MathF.Min(top, bottom), r.Width, MathF.Abs(bottom - top));
    }

    /// <summary>
    /// Orders the pieces by texture as far as overlaps allow: a piece's depth is one more than the
    /// deepest earlier piece it overlaps that uses another texture (same texture: same depth keeps
    /// their order within the batch). Drawing by depth, then texture, then original order gives the
    /// same picture with far fewer texture switches.
    /// </summary>
    private void Regroup()
    {
        int n = _pieces.Count;
        if (n < 2 || n > 800) return; // the overlap test is quadratic; huge UIs are drawn as they come
        if (_regroup.Length < n) _regroup = new Piece[Math.Max(n, _regroup.Length * 2)];
        var arr = _regroup;
        _pieces.CopyTo(arr);
        for (int i = 0; i < n; i++)
        {
            int depth = 0;
            for (int j = 0; j < i; j++)
            {
                if (!Overlap(arr[i].Bounds, arr[j].Bounds)) continue;
                int need = arr[j].Texture == arr[i].Texture ? arr[j].Depth : arr[j].Depth + 1;
                if (need > depth) depth = need;
            }
            arr[i].Depth = depth;
        }
        arr.AsSpan(0, n).Sort(ByDepthTextureOrder); // a cached delegate: an IComparer would be wrapped in a new one each call
        _pieces.Clear();
        for (int i = 0; i < n; i++) _pieces.Add(arr[i]);
        Array.Clear(arr, 0, n); // holds no element past its frame
    }

    // The pieces' draw order: a total order (the original order breaks every tie).
    private static readonly Comparison<Piece> ByDepthTextureOrder = static (a, b) =>
        a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Texture != b.Texture ? a.Texture.CompareTo(b.Texture) : a.Order.CompareTo(b.Order);


    internal static bool Overlap(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    // ---------------------------------------------------------------- drawing

    private float Spacing(float size) => _fonts.HasTtf ? 0f : size / 10f;

    private static ColorF ImageColor(UIImage img)
    {
        var col = img.Color;
        if (img.Sprite != null) col = new ColorF(col.R * img.Sprite.Tint.R, col.G * img.Sprite.Tint.G, col.B * img.Sprite.Tint.B, col.A * img.Sprite.Tint.A);
        return col;
    }

    private void DrawPiece(in Drawn p)
    {
        bool squash = MathF.Abs(p.Squash - 1f) > 0.001f;
        if (squash)
        {
            _draws.Push();
            _draws.Translate(p.Centre.X, p.Centre.Y);
            _draws.Scale(1, p.Squash);
            _draws.Translate(-p.Centre.X, -p.Centre.Y);
        }
        if (p.Image) DrawImage(p, allowScissor: !squash && p.Screen);
        else DrawText(p);
        if (squash) _draws.Pop();
    }

    private void DrawText(in Drawn p)
    {
        if (p.Plate)
        {
            float pad = p.TextSize * 0.35f;
            var r = new Rectangle(p.TextPos.X - pad, p.TextPos.Y - pad * 0.5f, p.TextDim.X + 2 * pad, p.TextDim.Y + pad);
            _draws.RoundedRect(r, 0.45f, 5, Faded(p.Background));
            return;
        }
        float size = p.TextSize, spacing = Spacing(size);
        // Text on a plate has its contrast already; elsewhere the outline is the text drawn once
        // from the thickened glyph atlas (four offset draws where the font has no room for it).
        if (p.Outline.A > 0.003f && p.Background.A < 0.3f)
        {
            var oc = Faded(p.Outline.WithAlpha(p.Outline.A * p.Color.A));
            float o = MathF.Max(1f, MathF.Round(size / 16f));
            if (_fonts.HasTtf && _outlines.TryGet(p.Font, (int)o, out var outlined))
            {
                _draws.OutlinedText(outlined, p.Font.BaseSize, (int)o, p.Text, p.TextPos, size, spacing, oc);
                _draws.Text(p.Font, p.Text, p.TextPos, size, spacing, Faded(p.Color));
                return;
            }
            _draws.Text(p.Font, p.Text, p.TextPos + new Vector2(-o, -o), size, spacing, oc);
            _draws.Text(p.Font, p.Text, p.TextPos + new Vector2(o, -o), size, spacing, oc);
            _draws.Text(p.Font, p.Text, p.TextPos + new Vector2(-o, o), size, spacing, oc);
            _draws.Text(p.Font, p.Text, p.TextPos + new Vector2(o, o), size, spacing, oc);
        }
        _draws.Text(p.Font, p.Text, p.TextPos, size, spacing, Faded(p.Color));
    }

    private void DrawImage(in Drawn img, bool allowScissor)
    {
        var c = Faded(img.Color);
        var centre = img.Centre;
        float w = img.Size.X * Scale, h = img.Size.Y * Scale;
        float fill = img.Fill == FillMethod.None ? 1f : Math.Clamp(img.FillAmount, 0f, 1f);
        if (fill <= 0f) return;
        var rect = new Rectangle(centre.X - w / 2, centre.Y - h / 2, w, h);

        if (img.Icon)
        {
            var src = img.IconSource;
            float side = MathF.Min(w, h);
            var dest = new Rectangle(centre.X - side / 2, centre.Y - side / 2, side, side);
            if (img.Fill == FillMethod.Horizontal) { src.Width *= fill; dest.Width *= fill; }
            else if (img.Fill == FillMethod.Radial && fill < 1f)
            {
                // The part still to fill is dimmed.
                _draws.IconQuad(_icons.Atlas, src, dest, new Color(c.R, c.G, c.B, (byte)(c.A * 0.35f)));
                _draws.CircleSector(centre, side / 2, -90, -90 + 360 * fill, 28, new Color((byte)255, (byte)255, (byte)255, (byte)(c.A * 0.35f)));
                return;
            }
            _draws.IconQuad(_icons.Atlas, src, dest, c);
            return;
        }

        float radius = MathF.Min(w, h) / 2;
        if (img.Fill == FillMethod.Radial && fill < 1f)
        {
            float a0 = -90, a1 = -90 + 360 * fill;
            if (img.Shape == ImageShape.Ring) _draws.Ring(centre, radius * 0.72f, radius, a0, a1, Segments(radius), c);
            else _draws.CircleSector(centre, radius, a0, a1, Segments(radius), c);
            return;
        }
        if (img.Fill == FillMethod.Horizontal && fill < 1f)
        {
            if (img.Shape is ImageShape.Rect or ImageShape.RoundedRect) rect.Width *= fill;
            else if (allowScissor)
            {
                _draws.Scissor((int)rect.X, (int)rect.Y, (int)MathF.Ceiling(rect.Width * fill), (int)MathF.Ceiling(rect.Height) + 1);
                DrawShape(img.Shape, rect, centre, radius, c);
                _draws.EndScissor();
                return;
            }
        }
        DrawShape(img.Shape, rect, centre, radius, c);
    }

    /// <summary>Segments of a full circle: enough that no edge is longer than about 4 pixels, 16 to 40.</summary>
    internal static int Segments(float radius) => Math.Clamp((int)MathF.Ceiling(2f * MathF.PI * radius / 4f), 16, 40);

    private void DrawShape(ImageShape shape, Rectangle rect, Vector2 centre, float radius, Color c)
    {
        switch (shape)
        {
            case ImageShape.Rect: _draws.Rect(rect, c); break;
            case ImageShape.RoundedRect:
                float rr = 2f * MathF.Min(0.5f, 12f * Scale / MathF.Max(1f, MathF.Min(rect.Width, rect.Height)));
                _draws.RoundedRect(rect, Math.Clamp(rr, 0.05f, 1f), 5, c); break;
            case ImageShape.Circle: _draws.CircleSector(centre, radius, 0, 360, Segments(radius), c); break;
            case ImageShape.Ring: _draws.Ring(centre, radius * 0.72f, radius, 0, 360, Segments(radius), c); break;
        }
    }
}
