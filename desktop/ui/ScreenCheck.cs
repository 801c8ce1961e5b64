using System.Globalization;
using Raylib_cs;

namespace Larkmoor.Desktop;

/// <summary>
/// Checks that what a frame shows agrees with what the game does, from the frame's laid-out UI
/// (the pieces the UI renderer extracted, after the label layout) and the patches the render
/// list draws:
/// - a price board drawn over the patch of another area or a station;
/// - two labels that overlap; a label over the HUD, an order bubble or a board;
/// - a drawn patch that is not exactly its trigger volume; two paying volumes that overlap;
/// - a hint whose target is not where the on-screen pointer points (the arrow, or the game's
///   pointer while it shows a new area), or that speaks of another area than the one being paid;
/// - text whose capitals are less than 14 pixels high on a 720 pixel high screen.
/// Each finding is one line naming the frame and what is wrong.
/// </summary>
internal sealed class ScreenCheck
{
    public const float MinCapHeight = 14f;
    private const float Tolerance = 0.02f;

    private readonly List<string> _found = new();
    public IReadOnlyList<string> Found => _found;

    public void Check(Engine engine, UiRenderer ui, HintPointer pointer, int height, Fonts fonts, Vector3 camera)
    {
        _found.Clear();
        CheckBoards(ui);
        CheckJumps(ui, camera);
        CheckLabels(ui);
        CheckPatches(ui);
        CheckHint(engine, pointer);
        CheckText(ui, height);
    }

    private void Add(string what) => _found.Add(what);

    private static bool Drawn(in LabelLayout.Group g) => g.Fade > 0.01f;

    private void CheckBoards(UiRenderer ui)
    {
        var groups = ui.Layout.Groups;
        var patches = ui.ScreenPatches;
        for (int g = 0; g < groups.Count; g++)
        {
            var gr = groups[g];
            if (gr.Role != UIRole.Board || gr.Player || !Drawn(gr)) continue;
            for (int i = 0; i < patches.Count; i++)
            {
                if (i == gr.Patch || !patches[i].Overlaps(gr.Bounds, 1f)) continue;
                // A patch under the board's own object (an upgrade's spot) is its own.
                if (IsUnder(patches[i].Owner, gr.Key.Parent)) continue;
                Add($"the board of {Name(gr.Key.Parent)} over the patch of {patches[i].Owner.GameObject.Name}");
            }
        }
    }

    private readonly Dictionary<Transform, Vector2> _boardsAt = new(ReferenceEqualityComparer.Instance), _boardsNow = new(ReferenceEqualityComparer.Instance);
    private Vector3 _cameraAt = new(float.NaN);
    private const float JumpPixels = 6f;

    /// <summary>A board that moves on screen while the camera stands still: something else appeared and pushed it.</summary>
    private void CheckJumps(UiRenderer ui, Vector3 camera)
    {
        bool still = Vector3.DistanceSquared(camera, _cameraAt) < 1e-8f;
        _boardsNow.Clear();
        foreach (var g in ui.Layout.Groups)
        {
            if (g.Role != UIRole.Board || g.Player || !Drawn(g)) continue;
            var at = new Vector2(g.Bounds.X + g.Bounds.Width / 2, g.Bounds.Y + g.Bounds.Height / 2);
            _boardsNow[g.Key] = at;
            if (still && _boardsAt.TryGetValue(g.Key, out var was) && Vector2.Distance(was, at) > JumpPixels * ui.Scale)
                Add($"the board of {Name(g.Key.Parent)} jumped {F(Vector2.Distance(was, at) / ui.Scale)} px while the camera stood still");
        }
        _boardsAt.Clear();
        foreach (var (k, v) in _boardsNow) _boardsAt[k] = v;
        _cameraAt = camera;
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (; t != null; t = t.Parent) if (ReferenceEquals(t, root)) return true;
        return false;
    }

    private void CheckLabels(UiRenderer ui)
    {
        var groups = ui.Layout.Groups;
        for (int a = 0; a < groups.Count; a++)
        {
            var ga = groups[a];
            if (ga.Role != UIRole.Label || !ga.HasText || ga.Player || !Drawn(ga)) continue;
            foreach (var h in ui.Layout.Hud)
                if (UiRenderer.Overlap(Shrink(ga.Bounds), h)) { Add($"label {Name(ga.Key)} over the HUD"); break; }
            for (int b = 0; b < groups.Count; b++)
            {
                if (b == a) continue;
                var gb = groups[b];
                if (!Drawn(gb) || gb.Player || !UiRenderer.Overlap(Shrink(ga.Bounds), Shrink(gb.Bounds))) continue;
                if (gb.Role == UIRole.Label && gb.HasText && b > a) Add($"labels {Name(ga.Key)} and {Name(gb.Key)} overlap");
                else if (gb.Role == UIRole.Bubble) Add($"label {Name(ga.Key)} over the order bubble of {Name(gb.Key.Parent)}");
                else if (gb.Role == UIRole.Board) Add($"label {Name(ga.Key)} over the board {Name(gb.Key)}");
            }
        }
    }

    private static Rectangle Shrink(Rectangle r) => new(r.X + 1, r.Y + 1, r.Width - 2, r.Height - 2);

    private void CheckPatches(UiRenderer ui)
    {
        var entries = ui.Patches;
        Span<Vector3> c = stackalloc Vector3[4];
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            e.Corners(c);
            var (pmin, pmax) = Flat(c);
            var (vmin, vmax) = e.Volume.Bounds;
            if (MathF.Abs(pmin.X - vmin.X) > Tolerance || MathF.Abs(pmin.Y - vmin.Z) > Tolerance
                || MathF.Abs(pmax.X - vmax.X) > Tolerance || MathF.Abs(pmax.Y - vmax.Z) > Tolerance)
                Add($"the patch of {e.Owner.Name} is drawn at x {F(pmin.X)}..{F(pmax.X)} z {F(pmin.Y)}..{F(pmax.Y)} but its volume is x {F(vmin.X)}..{F(vmax.X)} z {F(vmin.Z)}..{F(vmax.Z)}");
            if (!e.Pays) continue;
            for (int j = i + 1; j < entries.Count; j++)
            {
                var o = entries[j];
                if (!o.Pays) continue;
                var (omin, omax) = o.Volume.Bounds;
                if (vmin.X < omax.X && omin.X < vmax.X && vmin.Z < omax.Z && omin.Z < vmax.Z)
                    Add($"the paying volumes of {e.Owner.Name} and {o.Owner.Name} overlap");
            }
        }
    }

    private static (Vector2 min, Vector2 max) Flat(ReadOnlySpan<Vector3> c)
    {
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var p in c) { min = Vector2.Min(min, new Vector2(p.X, p.Z)); max = Vector2.Max(max, new Vector2(p.X, p.Z)); }
        return (min, max);
    }

    private void CheckHint(Engine engine, HintPointer pointer)
    {
        var advisor = HintPointer.Advisor(engine);
        if (advisor == null || string.IsNullOrEmpty(advisor.Hint)) return;
        var target = advisor.HintTarget;
        if (pointer.Shown && (target == null || Far(pointer.Target, target.Value)))
            Add($"the hint \"{advisor.Hint}\" leads to {P(target)} but the arrow points at {P(pointer.Target)}");
        bool paying = false;
        foreach (var pay in engine.FindAll<PaymentTrigger>()) paying |= pay.IsActiveAndEnabled && pay.IsPaying && pay.PlayerInside != null;
        // The game's own pointer over a new area: a hint about buying speaks of that area (unless
        // the player is paying into another one: then the hint speaks of that).
        foreach (var chain in engine.FindAll<BuildingsBuildAreaController>())
        {
            if (paying) break;
            // Only over an area on sale does the pointer show something (after a purchase it stays
            // a moment over the area just bought).
            var shown = Autopilot.UnderPointer(chain);
            if (shown == null) continue;
            if (advisor.HintBuys && (target == null || Far(shown.Transform.Position, target.Value)))
                Add($"the hint \"{advisor.Hint}\" leads to {P(target)} while the game's pointer shows {shown.Name} at {P(shown.Transform.Position)}");
        }
        // Paying into an area: the hint speaks of that one.
        foreach (var pay in engine.FindAll<PaymentTrigger>())
        {
            if (!pay.IsActiveAndEnabled || !pay.IsPaying || pay.PlayerInside == null) continue;
            var at = pay.Transform.Position;
            if (pay is MoneySpender s && s.Area != null) at = s.Area.Transform.Position;
            if (target == null || (Far(at, target.Value) && Far(pay.Transform.Position, target.Value)))
                Add($"the hint \"{advisor.Hint}\" leads to {P(target)} while the player pays into {pay.GameObject.Name}");
        }
    }

    private static bool Far(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length() > 0.1f;

    private void CheckText(UiRenderer ui, int height)
    {
        var pieces = ui.Laid;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            if (p.Kind != UiRenderer.Kind.Text || p.Fade <= 0.01f || p.Element is not UIText t) continue;
            float cap = CapHeight(p.Font, p.TextSize) * 720f / height;
            if (cap < MinCapHeight - 0.25f)
                Add($"text \"{Short(p.Wrapped ?? t.Text)}\" is {F(cap)} px high at 720p (capitals; at least {MinCapHeight} wanted)");
        }
    }

    private readonly Dictionary<(uint, int), float> _caps = new();

    /// <summary>
    /// The height of a capital H as drawn at <paramref name="size"/>: the rows of its glyph image
    /// that are at least half covered, scaled from the size the font was made at.
    /// </summary>
    internal unsafe float CapHeight(Font font, float size)
    {
        if (font.BaseSize <= 0) return 0;
        if (!_caps.TryGetValue((font.Texture.Id, font.BaseSize), out float rows))
        {
            int index = Raylib.GetGlyphIndex(font, 'H');
            var image = font.Glyphs[index].Image;
            rows = 0;
            int stride = image.Format switch { PixelFormat.UncompressedGrayscale => 1, PixelFormat.UncompressedGrayAlpha => 2, _ => 0 };
            if (image.Data != null && stride > 0)
            {
                // The coverage is the grey value alone, or the alpha beside it.
                var px = (byte*)image.Data;
                for (int y = 0; y < image.Height; y++)
                {
                    bool ink = false;
                    for (int x = 0; x < image.Width && !ink; x++) ink = px[(y * image.Width + x) * stride + stride - 1] >= 128;
                    if (ink) rows++;
                }
            }
            else rows = Raylib.GetGlyphAtlasRec(font, index).Height; // no glyph image kept: its box
            _caps[(font.Texture.Id, font.BaseSize)] = rows;
        }
        return rows * size / font.BaseSize;
    }

    private static string Name(Transform t) => t == null ? "?" : t.GameObject.Name;
    private static string Short(string s) => s.Length <= 40 ? s : s[..40] + "...";
    private static string F(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);
    private static string P(Vector3? v) => v is { } p ? $"({F(p.X)}, {F(p.Z)})" : "nothing";
}
