/*
 * Turns the engine's active UI elements into raylib 2D draw calls, once per call of Draw. Draw
 * gathers the elements into two lists, sorts them, works out a pixel centre for each and hands it
 * to DrawElement, which picks text or image drawing by type. From there on coordinates are window
 * pixels with y down, and DrawImage leaves the plain shapes to DrawShape. The two lists are
 * refilled on each call; the fonts and icons come from the objects given to the constructor.
 */
using Raylib_cs;

namespace Larkmoor.Desktop;

/// <summary>
/// Draws the UI elements over the 3D view. Positions are the engine's pixels (origin bottom-left,
/// y up), flipped for raylib; an element's position is its centre. World-space elements sit over
/// their object, projected through the camera, are skipped behind it, and are squashed by their
/// object's vertical scale (a flipping panel). Drawn in order: world space (far first), then screen
/// space, each by sort order and then creation order.
/// </summary>
internal sealed class UiRenderer
{
    private readonly Fonts _fonts;
    private readonly Icons _icons;
    private readonly List<(UIElement e, float key, int sort, int order)> _world = new(), _screen = new();

    public UiRenderer(Fonts fonts, Icons icons) { _fonts = fonts; _icons = icons; }

    /// <summary>
    /// Expects the mirrored raylib camera, since element positions go through View.Mirror before
    /// they are compared with it. GetWorldToScreen projects with raylib's own window size, so width
    /// and height must match that.
    /// </summary>
    public void Draw(Engine engine, Camera3D cam, int width, int height)
    {
        _world.Clear(); _screen.Clear();
        int order = 0;
        var camPos = cam.Position;
        var camFwd = Vector3.Normalize(cam.Target - cam.Position);
        foreach (var e in engine.FindAll<UIElement>())
        {
            order++;
            if (!e.IsActiveAndEnabled) continue;
            if (e.Space == UISpace.World)
            {
                // The distance is taken from the root, so elements under one root get equal keys
                // and SortOrder decides between them. It is negated to sort far first: distances 5
                // and 3 give -25 and -9.
                var root = View.Mirror(e.Transform.Root.Position);
                _world.Add((e, -Vector3.DistanceSquared(root, camPos), e.SortOrder, order));
            }
            else _screen.Add((e, 0, e.SortOrder, order));
        }
        // List.Sort is not stable, so the running order number settles ties and keeps equal
        // elements from swapping between frames.
        _world.Sort(static (a, b) => a.key != b.key ? a.key.CompareTo(b.key) : a.sort != b.sort ? a.sort.CompareTo(b.sort) : a.order.CompareTo(b.order));
        _screen.Sort(static (a, b) => a.sort != b.sort ? a.sort.CompareTo(b.sort) : a.order.CompareTo(b.order));

        foreach (var (e, _, _, _) in _world)
        {
            var wp = View.Mirror(e.Transform.Position);
            if (Vector3.Dot(wp - camPos, camFwd) <= 0.05f) continue; // behind the camera
            var sp = Raylib.GetWorldToScreen(wp, cam);
            var centre = new Vector2(sp.X + e.AnchoredPosition.X, sp.Y - e.AnchoredPosition.Y);
            float sy = e.Transform.LossyScale.Y;
            if (MathF.Abs(sy) < 0.01f) continue;
            // Only the centre is tested; the 400-pixel margin keeps elements whose centre is
            // outside while part of them still shows.
            if (centre.X < -400 || centre.Y < -400 || centre.X > width + 400 || centre.Y > height + 400) continue;
            bool squash = MathF.Abs(sy - 1f) > 0.001f;
            if (squash)
            {
                Rlgl.PushMatrix();
                // The last call acts on the vertices first: centre to origin, scale y, move back.
                // With sy 0.5, a point 20 pixels below the centre lands 10 below it.
                Rlgl.Translatef(centre.X, centre.Y, 0);
                Rlgl.Scalef(1, sy, 1);
                Rlgl.Translatef(-centre.X, -centre.Y, 0);
            }
            // A scissor rectangle is in window pixels and ignores the matrix pushed above, so
            // clipping is left off here.
            DrawElement(e, centre, allowScissor: false);
            if (squash) Rlgl.PopMatrix();
        }
        foreach (var (e, _, _, _) in _screen)
        {
            // Anchor is a fraction of the window: in 1280x720, anchor (1, 1) with offset (-50,
            // -30) gives (1230, 690), drawn at y 30 after the flip.
            var p = e.Anchor * new Vector2(width, height) + e.AnchoredPosition;
            DrawElement(e, new Vector2(p.X, height - p.Y), allowScissor: true);
        }
    }

    private void DrawElement(UIElement e, Vector2 centre, bool allowScissor)
    {
        switch (e)
        {
            case UIText t: DrawText(t, centre); break;
            case UIImage i: DrawImage(i, centre, allowScissor); break;
        }
    }

    private void DrawText(UIText t, Vector2 centre)
    {
        if (string.IsNullOrEmpty(t.Text) || t.Color.A <= 0.003f || t.FontSize < 1) return;
        var font = _fonts.Get(t.FontSize, out float size);
        float spacing = _fonts.HasTtf ? 0f : size / 10f;
        var dim = Raylib.MeasureTextEx(font, t.Text, size, spacing);
        var box = t.Size;
        float x = t.Align switch
        {
            TextAlign.Left => centre.X - box.X / 2,
            TextAlign.Right => centre.X + box.X / 2 - dim.X,
            _ => centre.X - dim.X / 2,
        };
        // Whole pixels keep the glyphs from being sampled between texels, which would blur them.
        var pos = new Vector2(MathF.Round(x), MathF.Round(centre.Y - dim.Y / 2));
        if (t.Background.A > 0.003f)
        {
            float pad = size * 0.35f;
            var r = new Rectangle(pos.X - pad, pos.Y - pad * 0.5f, dim.X + 2 * pad, dim.Y + pad);
            Raylib.DrawRectangleRounded(r, 0.45f, 8, View.ToColor(t.Background));
        }
        if (t.Outline.A > 0.003f)
        {
            // Multiplied by the text's alpha so the outline fades along with the text.
            var oc = View.ToColor(t.Outline.WithAlpha(t.Outline.A * t.Color.A));
            float o = MathF.Max(1f, MathF.Round(size / 16f));
            Raylib.DrawTextEx(font, t.Text, pos + new Vector2(-o, -o), size, spacing, oc);
            Raylib.DrawTextEx(font, t.Text, pos + new Vector2(o, -o), size, spacing, oc);
            Raylib.DrawTextEx(font, t.Text, pos + new Vector2(-o, o), size, spacing, oc);
            Raylib.DrawTextEx(font, t.Text, pos + new Vector2(o, o), size, spacing, oc);
        }
        Raylib.DrawTextEx(font, t.Text, pos, size, spacing, View.ToColor(t.Color));
    }

    private void DrawImage(UIImage img, Vector2 centre, bool allowScissor)
    {
        var col = img.Color;
        if (img.Sprite != null) col = new ColorF(col.R * img.Sprite.Tint.R, col.G * img.Sprite.Tint.G, col.B * img.Sprite.Tint.B, col.A * img.Sprite.Tint.A);
        if (col.A <= 0.003f) return;
        var c = View.ToColor(col);
        float w = img.Size.X, h = img.Size.Y;
        float fill = img.Fill == FillMethod.None ? 1f : Math.Clamp(img.FillAmount, 0f, 1f);
        if (fill <= 0f) return;
        var rect = new Rectangle(centre.X - w / 2, centre.Y - h / 2, w, h);

        if (img.Sprite != null)
        {
            var tex = _icons.Get(img.Sprite.Name);
            float side = MathF.Min(w, h);
            var dest = new Rectangle(centre.X - side / 2, centre.Y - side / 2, side, side);
            var src = new Rectangle(0, 0, tex.Width, tex.Height);
            // Cropping source and destination by the same fraction uncovers the icon from the left
            // without stretching it.
            if (img.Fill == FillMethod.Horizontal) { src.Width *= fill; dest.Width *= fill; }
            else if (img.Fill == FillMethod.Radial && fill < 1f)
            {
                // Dim the whole icon, then show the filled part as a sector behind the icon's outline.
                Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, new Color(c.R, c.G, c.B, (byte)(c.A * 0.35f)));
                Raylib.DrawCircleSector(centre, side / 2, -90, -90 + 360 * fill, 36, new Color((byte)255, (byte)255, (byte)255, (byte)(c.A * 0.35f)));
                return;
            }
            Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, c);
            return;
        }

        float radius = MathF.Min(w, h) / 2;
        if (img.Fill == FillMethod.Radial && fill < 1f)
        {
            // Raylib's angles start at the right and grow clockwise on screen, so -90 is the top;
            // a fill of 0.25 sweeps from the top to the right.
            float a0 = -90, a1 = -90 + 360 * fill;
            if (img.Shape == ImageShape.Ring) Raylib.DrawRing(centre, radius * 0.72f, radius, a0, a1, 48, c);
            else Raylib.DrawCircleSector(centre, radius, a0, a1, 48, c);
            return;
        }
        if (img.Fill == FillMethod.Horizontal && fill < 1f)
        {
            if (img.Shape is ImageShape.Rect or ImageShape.RoundedRect) rect.Width *= fill;
            else if (allowScissor)
            {
                // Circles and rings are drawn from centre and radius, so a narrower rect would not
                // change them; the filled left part is clipped out instead.
                Raylib.BeginScissorMode((int)rect.X, (int)rect.Y, (int)MathF.Ceiling(rect.Width * fill), (int)MathF.Ceiling(rect.Height) + 1);
                DrawShape(img.Shape, rect, centre, radius, c);
                Raylib.EndScissorMode();
                return;
            }
        }
        DrawShape(img.Shape, rect, centre, radius, c);
    }

    private static void DrawShape(ImageShape shape, Rectangle rect, Vector2 centre, float radius, Color c)
    {
        switch (shape)
        {
            case ImageShape.Rect: Raylib.DrawRectangleRec(rect, c); break;
            case ImageShape.RoundedRect:
                // Raylib takes roundness as a fraction of half the shorter side. This gives
                // 12-pixel corners: a shorter side of 48 yields 0.5, and 48 * 0.5 / 2 = 12. Sides
                // under 24 are capped at 1, fully round ends.
                float rr = MathF.Min(0.5f, 12f / MathF.Max(1f, MathF.Min(rect.Width, rect.Height))) * 2f;
                Raylib.DrawRectangleRounded(rect, Math.Clamp(rr, 0.05f, 1f), 8, c); break;
            case ImageShape.Circle: Raylib.DrawCircleSector(centre, radius, 0, 360, 48, c); break;
            case ImageShape.Ring: Raylib.DrawRing(centre, radius * 0.72f, radius, 0, 360, 48, c); break;
        }
    }
}
