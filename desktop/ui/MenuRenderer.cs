using Raylib_cs;

namespace Larkmoor.Desktop;

/// <summary>
/// Draws the open menu page: the game dimmed behind, a panel with the title, a few lines of
/// text and the items (the selected one lit; a setting shows its value between arrows). It
/// keeps the items' rectangles so that the mouse can point at them in the next frame.
/// </summary>
internal sealed class MenuRenderer
{
    private readonly Fonts _fonts;
    private readonly List<(Rectangle row, Rectangle left, Rectangle right)> _rows = new();
    private Vector2 _lastMouse = new(-1, -1);
    private readonly List<string> _lines = new();

    public MenuRenderer(Fonts fonts) { _fonts = fonts; }

    private static readonly Color Panel = new(24, 28, 38, 235);
    private static readonly Color Row = new(255, 255, 255, 18);
    private static readonly Color Lit = new(255, 196, 64, 255);
    private static readonly Color Soft = new(205, 212, 225, 255);

    public void HandleMouse(MenuStack menu)
    {
        var m = Raylib.GetMousePosition();
        // Only a pointer that moves picks an item: one resting where a page opens does not.
        if (_lastMouse.X < 0) _lastMouse = m;
        bool moved = Vector2.DistanceSquared(m, _lastMouse) > 0.5f;
        _lastMouse = m;
        bool click = Raylib.IsMouseButtonPressed(MouseButton.Left);
        float wheel = Raylib.GetMouseWheelMove();
        for (int i = 0; i < _rows.Count; i++)
        {
            var (row, left, right) = _rows[i];
            if (!Raylib.CheckCollisionPointRec(m, row)) continue;
            if (moved) menu.Hover(i);
            if (click)
            {
                int step = Raylib.CheckCollisionPointRec(m, left) ? -1 : Raylib.CheckCollisionPointRec(m, right) ? +1 : 0;
                menu.Click(i, step);
                return;
            }
        }
        if (wheel > 0.5f) menu.Handle(MenuCommand.Up);
        else if (wheel < -0.5f) menu.Handle(MenuCommand.Down);
    }

    /// <summary>The game dimmed behind the page.</summary>
    public static void DrawDim(int w, int h) => Raylib.DrawRectangle(0, 0, w, h, new Color(12, 14, 20, 160));

    /// <summary>Draws the page; <paramref name="dim"/> false when the dimmed game behind it is already drawn (a kept picture).</summary>
    public void Draw(MenuStack menu, int w, int h, float scale, bool dim = true)
    {
        _rows.Clear();
        var page = menu.Top;
        if (page == null) return;
        if (dim) DrawDim(w, h);

        // The page is drawn at the UI scale if it fits the window; a narrow or low window (or a
        // large UI scale) draws it smaller rather than cutting it off.
        scale = MathF.Min(scale, w / 644f);
        var lines = _lines;
        float titleSize = 0, lineSize = 0, itemSize = 0, rowH = 0, linesH = 0, needed = 0, panelW = 0;
        int n = page.Items.Count;
        for (int attempt = 0; attempt < 4; attempt++)
        {
            titleSize = 44 * scale; lineSize = 20 * scale; itemSize = 24 * scale;
            rowH = itemSize * 1.55f;
            panelW = MathF.Min(w - 24 * scale, 620 * scale);
            lines.Clear();
            foreach (var line in page.Lines) Wrap(line, lineSize, panelW - 32 * scale, lines);
            linesH = lines.Count * lineSize * 1.5f;
            needed = titleSize * 1.8f + linesH + n * rowH + 40 * scale;
            // Long pages (settings) get smaller rows so that they fit the window.
            if (needed > h - 16 * scale)
            {
                float k = MathF.Max(0.75f, (h - 16 * scale - titleSize * 1.8f - linesH - 40 * scale) / (n * rowH));
                itemSize *= k; rowH *= k;
                needed = titleSize * 1.8f + linesH + n * rowH + 40 * scale;
            }
            if (needed <= h - 8 * scale || scale < 0.3f) break;
            scale *= MathF.Max(0.5f, (h - 8 * scale) / needed);
        }
        float panelH = MathF.Min(needed, h - 8 * scale);
        var panel = new Rectangle((w - panelW) / 2, (h - panelH) / 2, panelW, panelH);
        Raylib.DrawRectangleRounded(panel, 0.06f, 8, Panel);

        float y = panel.Y + 16 * scale;
        Centered(page.Title, titleSize, panel.X + panelW / 2, y, Color.White);
        y += titleSize * 1.4f;
        foreach (var line in lines)
        {
            Centered(line, lineSize, panel.X + panelW / 2, y, Soft);
            y += lineSize * 1.5f;
        }
        y += 8 * scale;

        for (int i = 0; i < n; i++)
        {
            var item = page.Items[i];
            bool sel = i == page.Selected;
            var row = new Rectangle(panel.X + 16 * scale, y, panelW - 32 * scale, rowH - 4 * scale);
            Raylib.DrawRectangleRounded(row, 0.3f, 6, sel ? new Color(255, 196, 64, 48) : Row);
            if (sel) Raylib.DrawRectangleRoundedLinesEx(row, 0.3f, 6, MathF.Max(1, 2 * scale), Lit);
            var font = _fonts.Get(itemSize, out float size);
            float sp = _fonts.HasTtf ? 0 : size / 10f;
            float ty = row.Y + (row.Height - size) / 2;
            Raylib.DrawTextEx(font, item.Label, new Vector2(row.X + 14 * scale, ty), size, sp, sel ? Lit : Color.White);
            string value = menu.AwaitingKey != null && sel ? "press a key" : item.ValueText;
            var left = new Rectangle(0, 0, 0, 0); var right = left;
            if (value != null)
            {
                var d = Raylib.MeasureTextEx(font, value, size, sp);
                float vx = row.X + row.Width - 14 * scale - d.X;
                if (item.IsSetting)
                {
                    float aw = size * 1.2f;
                    right = new Rectangle(row.X + row.Width - aw - 6 * scale, row.Y, aw, row.Height);
                    vx = right.X - 6 * scale - d.X;
                    left = new Rectangle(vx - aw - 6 * scale, row.Y, aw, row.Height);
                    Raylib.DrawTextEx(font, "<", new Vector2(left.X + aw / 3, ty), size, sp, sel ? Lit : Soft);
                    Raylib.DrawTextEx(font, ">", new Vector2(right.X + aw / 3, ty), size, sp, sel ? Lit : Soft);
                }
                Raylib.DrawTextEx(font, value, new Vector2(vx, ty), size, sp, sel ? Color.White : Soft);
            }
            _rows.Add((row, left, right));
            y += rowH;
        }
        if (menu.AwaitingKeyPrompt != null && menu.AwaitingKey != null)
            Centered(menu.AwaitingKeyPrompt, lineSize, w / 2f, panel.Y + panel.Height - lineSize * 1.4f, Lit);
    }

    private void Centered(string text, float px, float cx, float y, Color c)
    {
        var font = _fonts.Get(px, out float size);
        float sp = _fonts.HasTtf ? 0 : size / 10f;
        var d = Raylib.MeasureTextEx(font, text, size, sp);
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(cx - d.X / 2), MathF.Round(y)), size, sp, c);
    }

    /// <summary>Breaks a line into lines no wider than <paramref name="width"/>, at spaces (a word too long for a line stands alone).</summary>
    private void Wrap(string text, float px, float width, List<string> into)
    {
        var font = _fonts.Get(px, out float size);
        float sp = _fonts.HasTtf ? 0 : size / 10f;
        if (Raylib.MeasureTextEx(font, text, size, sp).X <= width) { into.Add(text); return; }
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string current = null;
        foreach (var word in words)
        {
            var tried = current == null ? word : current + " " + word;
            if (current != null && Raylib.MeasureTextEx(font, tried, size, sp).X > width) { into.Add(current); current = word; }
            else current = tried;
        }
        if (current != null) into.Add(current);
    }
}
