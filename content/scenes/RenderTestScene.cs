/*
 * Builds one fixed scene for checking the renderer by eye or from screenshots. Build sets up a
 * camera and a sun, then places world objects in groups, each through a small helper that creates
 * a game object and configures one or more components on it. The helpers for shapes and flat
 * images return the component, so that a caller can add what the parameters don't cover, such as
 * Unlit, a sprite or a fill. BuildScreenUi comes last and lays out the screen-space part, anchored
 * to screen edges and independent of the camera. Positions are hand-placed numbers that depend on
 * one another, so moving one object often means moving its neighbours.
 */
namespace Larkmoor.Content;

/// <summary>
/// A gallery for the renderer: every shape in several colours on a floor, transparent and unlit
/// shapes, shadows on the floor and on a table top, world-space labels (one squashed), screen
/// texts, fills and every icon. The object at +x is labelled "+x": it must appear on the right.
/// </summary>
internal static class RenderTestScene
{
    public const string Name = "Render Test";

    /// <summary>
    /// The order is the column order: column x is -5 + col * 2, from the box at -5 to the torus at
    /// 5.
    /// </summary>
    private static readonly Shape[] Shapes = { Shape.Box, Shape.Sphere, Shape.Cylinder, Shape.Capsule, Shape.Cone, Shape.Torus };
    /// <summary>
    /// The shape rows wrap around this array, but the glass spheres index entries 0 to 3 directly,
    /// so it needs at least four colours.
    /// </summary>
    private static readonly uint[] Palette = { 0xE05A47, 0x4A90D9, 0x6ABF69, 0xF2C14E, 0x9B6BCC, 0xF4F1EA };

    [Scene(Name)]
    private static void Build(Engine engine)
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainTag };
        cam.AddComponent<Camera>().FieldOfView = 50;
        cam.Transform.Position = new Vector3(0, 9.5f, -11.5f);
        // Set after Position, because the direction is worked out from where the camera stands.
        // Looking along +z puts +x on the right of the picture.
        cam.Transform.LookAt(new Vector3(0, 0, 2.2f));

        var sun = new GameObject("Sun");
        sun.AddComponent<DirectionalLight>();
        sun.Transform.Rotation = MathUtil.Euler(50, -30, 0);

        Renderer("Floor", Shape.Plane, new Vector3(0, 0, 3), new Vector3(26, 1, 22), ColorF.Hex(0xE6DAC4), shadow: false);

        // Rows of shapes: one colour per row, one shape per column.
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < Shapes.Length; col++)
            {
                var shape = Shapes[col];
                float s = shape == Shape.Torus ? 1.1f : 0.9f;
                // y is the height of the shape's centre, so half its size rests it on the floor:
                // 0.9 / 2 = 0.45. The torus lies flat and gets a low centre of its own.
                float y = shape == Shape.Torus ? 0.15f : s / 2;
                // The colour moves on by one per column and by two per row. The box column gets
                // entries 0, 2 and 4, and the last torus gets (2 * 2 + 5) % 6 = 3, so a row shows
                // six different colours and a shape never repeats one.
                var color = ColorF.Hex(Palette[(row * 2 + col) % Palette.Length]);
                var scale = shape == Shape.Capsule ? new Vector3(0.55f, 1.1f, 0.55f) : Vector3.One * s;
                // The capsule is 1.1 tall instead of 0.9, so its centre must be at 0.55; the 0.45
                // from above would sink it 0.1 into the floor.
                if (shape == Shape.Capsule) y = 0.55f;
                Renderer($"{shape} {row}", shape, new Vector3(-5 + col * 2, y, row * 1.8f), scale, color);
            }

        // See-through and unlit shapes.
        for (int i = 0; i < 4; i++)
            Renderer($"Glass {i}", Shape.Sphere, new Vector3(-3 + i * 2, 0.5f, 5.6f), Vector3.One * 0.9f, ColorF.Hex(Palette[i]).WithAlpha(0.45f));
        // Takes the fifth place in the glass row, after the spheres at x = -3, -1, 1 and 3.
        var glow = Renderer("Glow ring", Shape.Torus, new Vector3(5, 0.05f, 5.6f), new Vector3(1.6f, 0.4f, 1.6f), ColorF.Hex(0xFFE27A), shadow: false);
        glow.Unlit = true;

        // A table with a cup on it: the cup's shadow lies on the table top.
        var table = Renderer("Table", Shape.Box, new Vector3(-7.5f, 0.9f, 3f), new Vector3(2.2f, 0.12f, 1.4f), ColorF.Hex(0xA8754F));
        // The table top is 0.12 thick around y = 0.9, so its underside is at 0.84. Legs 0.84 tall,
        // centred at 0.42, reach exactly from the floor to it.
        foreach (var (dx, dz) in new[] { (-0.9f, -0.5f), (0.9f, -0.5f), (-0.9f, 0.5f), (0.9f, 0.5f) })
            Renderer("Table leg", Shape.Cylinder, new Vector3(-7.5f + dx, 0.42f, 3f + dz), new Vector3(0.12f, 0.84f, 0.12f), ColorF.Hex(0x7A5234));
        // The top surface is at 0.96, and a cup 0.4 tall centred at 1.16 stands right on it. Raise
        // the table and the cup, plate, coins and price must follow, as none of them is its child.
        Renderer("Cup", Shape.Cylinder, new Vector3(-7.9f, 1.16f, 3f), new Vector3(0.34f, 0.4f, 0.34f), ColorF.Hex(0xF4F1EA));
        Renderer("Plate", Shape.Cylinder, new Vector3(-7.0f, 0.99f, 3.1f), new Vector3(0.6f, 0.05f, 0.6f), ColorF.Hex(0x4A90D9));
        var coins = new GameObject("Coin burst");
        coins.Transform.Position = new Vector3(-7.5f, 1.3f, 3f);
        var cb = coins.AddComponent<ParticleEffect>();
        cb.Kind = "coins"; cb.Color = ColorF.Hex(0xF2B705); cb.PlayOnAwake = true;
        PricePanel("Table price", new Vector3(-7.5f, 2.1f, 3f), "25", 1f);
        PricePanel("Squashed price", new Vector3(-7.5f, 2.1f, 6.5f), "12", 0.45f);

        // Orientation markers.
        Renderer("Plus X", Shape.Box, new Vector3(9, 0.75f, 0), new Vector3(0.6f, 1.5f, 0.6f), ColorF.Hex(0xD93B3B));
        Label("Plus X label", new Vector3(9, 2.0f, 0), "+x", 30, ColorF.White, new ColorF(0.75f, 0.15f, 0.15f, 0.85f));
        Renderer("Plus Z", Shape.Box, new Vector3(0, 0.75f, 11), new Vector3(0.6f, 1.5f, 0.6f), ColorF.Hex(0x3B6BD9));
        Label("Plus Z label", new Vector3(0, 2.0f, 11), "+z", 26, ColorF.White, new ColorF(0.15f, 0.3f, 0.75f, 0.85f));

        // Unlit beacons of pure colours a test can find in a screenshot: magenta at +x, cyan at -x.
        Renderer("Plus X beacon", Shape.Box, new Vector3(8.2f, 0.25f, -1.6f), Vector3.One * 0.5f, new ColorF(1, 0, 1), shadow: false).Unlit = true;
        // Mirrors the magenta beacon at the same y and z, so only the side tells them apart. Unlit
        // keeps shading from changing the colours; a search by colour also relies on nothing else
        // in the scene using them.
        Renderer("Minus X beacon", Shape.Box, new Vector3(-8.2f, 0.25f, -1.6f), Vector3.One * 0.5f, new ColorF(0, 1, 1), shadow: false).Unlit = true;

        // A character made of primitives, and a sparkle effect over it.
        var guy = new GameObject("Figure");
        // The body parts and sparkles are children and move with this object. The "Visitor" label
        // is placed in world space and has to be moved separately.
        guy.Transform.Position = new Vector3(6.5f, 0, 2.5f);
        Part(guy, Shape.Capsule, new Vector3(0, 0.6f, 0), new Vector3(0.6f, 1.2f, 0.45f), ColorF.Hex(0x4A90D9));
        // The body reaches from 0 to 1.2, and a head 0.5 across centred at 1.45 starts exactly
        // there.
        Part(guy, Shape.Sphere, new Vector3(0, 1.45f, 0), Vector3.One * 0.5f, ColorF.Hex(0xF1C9A5));
        Part(guy, Shape.Box, new Vector3(0, 1.5f, 0.22f), new Vector3(0.3f, 0.08f, 0.08f), ColorF.Hex(0x333333));
        var fx = new GameObject("Sparkles", guy.Transform);
        fx.Transform.LocalPosition = new Vector3(0, 1.9f, 0);
        var p = fx.AddComponent<ParticleEffect>();
        p.Kind = "sparkle"; p.Color = new ColorF(1f, 0.9f, 0.4f, 0.9f); p.PlayOnAwake = true;
        Label("Figure label", new Vector3(6.5f, 2.5f, 2.5f), "Visitor", 20, ColorF.White, new ColorF(0, 0, 0, 0.45f));

        // A ball going back and forth with a trail behind it.
        var ball = Renderer("Trail ball", Shape.Sphere, new Vector3(-4, 0.3f, -1.6f), Vector3.One * 0.35f, ColorF.Hex(0xF2C14E));
        var trail = ball.GameObject.AddComponent<TrailEffect>();
        trail.Color = new ColorF(1f, 0.85f, 0.3f, 0.8f); trail.Width = 0.25f; trail.Time = 0.5f;
        // Loops without end, 1.6 seconds each way, so where the ball and its trail appear in a
        // screenshot depends on when it is taken.
        ball.Transform.DoMove(new Vector3(4, 0.3f, -1.6f), 1.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        BuildScreenUi();
    }

    /// <summary>
    /// The scale goes on the transform, not the renderer, so anything parented to this object would
    /// be scaled too.
    /// </summary>
    private static MeshRenderer Renderer(string name, Shape shape, Vector3 pos, Vector3 scale, ColorF color, bool shadow = true)
    {
        var g = new GameObject(name);
        g.Transform.Position = pos;
        g.Transform.LocalScale = scale;
        var r = g.AddComponent<MeshRenderer>();
        r.Shape = shape; r.Color = color; r.CastShadow = shadow;
        return r;
    }

    /// <summary>
    /// Position and scale are relative to the parent. Shadow casting is left at the component's
    /// default.
    /// </summary>
    private static void Part(GameObject parent, Shape shape, Vector3 local, Vector3 scale, ColorF color)
    {
        var g = new GameObject($"{parent.Name} {shape}", parent.Transform);
        g.Transform.LocalPosition = local;
        g.Transform.LocalScale = scale;
        var r = g.AddComponent<MeshRenderer>();
        r.Shape = shape; r.Color = color;
    }

    private static void Label(string name, Vector3 pos, string text, float size, ColorF color, ColorF background)
    {
        var g = new GameObject(name);
        g.Transform.Position = pos;
        var t = g.AddComponent<UIText>();
        t.Space = UISpace.World; t.Text = text; t.FontSize = size; t.Color = color; t.Background = background;
    }

    /// <summary>
    /// The background sits on the root and the icon and text are its children, so squashing the
    /// root squashes all three together: at 0.45 the 48-high panel comes out 21.6 high. Sort order
    /// 1 draws the children over the background.
    /// </summary>
    private static void PricePanel(string name, Vector3 pos, string price, float squash)
    {
        var g = new GameObject(name);
        g.Transform.Position = pos;
        g.Transform.LocalScale = new Vector3(1, squash, 1);
        var bg = g.AddComponent<UIImage>();
        bg.Space = UISpace.World; bg.Shape = ImageShape.RoundedRect; bg.Size = new Vector2(110, 48); bg.Color = new ColorF(1, 1, 1, 0.92f);
        var icon = new GameObject(name + " icon", g.Transform);
        var ic = icon.AddComponent<UIImage>();
        ic.Space = UISpace.World; ic.Sprite = new Sprite("icon/Coin"); ic.Size = new Vector2(34, 34); ic.AnchoredPosition = new Vector2(-30, 0); ic.SortOrder = 1;
        var txt = new GameObject(name + " text", g.Transform);
        var t = txt.AddComponent<UIText>();
        t.Space = UISpace.World; t.Text = price; t.FontSize = 28; t.Color = ColorF.Hex(0x3A2A1A); t.Outline = new ColorF(0, 0, 0, 0);
        t.AnchoredPosition = new Vector2(18, 0); t.SortOrder = 1;
    }

    private static void BuildScreenUi()
    {
        var title = new GameObject("Title").AddComponent<UIText>();
        // Offsets count from the anchor with y upwards, so items on the top edge need a negative y
        // and those on the bottom edge a positive one.
        title.Anchor = new Vector2(0, 1); title.AnchoredPosition = new Vector2(24, -30); title.Size = new Vector2(0, 40);
        title.Align = TextAlign.Left; title.Text = "Render Test"; title.FontSize = 34;

        Plate("Money plate", new Vector2(1, 1), new Vector2(-110, -34), new Vector2(180, 52), ImageShape.RoundedRect, new ColorF(0, 0, 0, 0.45f));
        var coin = Plate("Money icon", new Vector2(1, 1), new Vector2(-170, -34), new Vector2(42, 42), ImageShape.Rect, ColorF.White, 1);
        coin.Sprite = new Sprite("icon/Coin");
        var amount = new GameObject("Money text").AddComponent<UIText>();
        amount.Anchor = new Vector2(1, 1); amount.AnchoredPosition = new Vector2(-90, -34); amount.Size = new Vector2(110, 40);
        amount.Text = "1250"; amount.FontSize = 30; amount.SortOrder = 1;

        // A horizontal bar and a radial ring, part-way filled.
        var topLeft = new Vector2(0, 1);
        Plate("Bar back", topLeft, new Vector2(130, -80), new Vector2(220, 22), ImageShape.RoundedRect, new ColorF(0, 0, 0, 0.4f));
        // Same anchor, position and size as the back plate, one sort order higher, so the unfilled
        // 35% shows the back. Change both plates together; the ring below works the same way.
        var bar = Plate("Bar fill", topLeft, new Vector2(130, -80), new Vector2(220, 22), ImageShape.RoundedRect, ColorF.Hex(0x6ABF69), 1);
        bar.Fill = FillMethod.Horizontal; bar.FillAmount = 0.65f;
        Plate("Ring back", topLeft, new Vector2(290, -80), new Vector2(44, 44), ImageShape.Ring, new ColorF(0, 0, 0, 0.35f));
        var ring = Plate("Ring fill", topLeft, new Vector2(290, -80), new Vector2(44, 44), ImageShape.Ring, ColorF.Hex(0xF2C14E), 1);
        ring.Fill = FillMethod.Radial; ring.FillAmount = 0.4f;
        Plate("Circle", topLeft, new Vector2(345, -80), new Vector2(30, 30), ImageShape.Circle, ColorF.Hex(0xE05A47));

        // Every icon, two rows along the bottom, with its name.
        var names = new[]
        {
            "Coffee", "Tea", "Pizza", "MeatSteak", "DoughBall", "Tortilla", "Cheese", "Salami", "Mozzarella", "PizzaSalami", "PizzaMozzarella",
            "Tomato", "SoyBrick", "TableNumber", "Coin", "Check", "Arrow", "Upgrade", "Speed", "Capacity", "Cafe", "NoSuchIcon",
        };
        // The 22 names fill exactly two rows. A 23rd would start a third row at y = 150 - 2 * 92 =
        // -34, below the screen's bottom edge.
        const int perRow = 11;
        const float step = 104;
        for (int i = 0; i < names.Length; i++)
        {
            int row = i / perRow, col = i % perRow;
            // Centres the row on the anchor: columns 0, 5 and 10 land at -520, 0 and 520. Dividing
            // by 2f keeps the half step that an even perRow would need.
            float x = (col - (perRow - 1) / 2f) * step;
            float y = 150 - row * 92;
            var bottom = new Vector2(0.5f, 0);
            // The plate is 82 high in a 92 row pitch and 96 wide in a 104 step, which leaves gaps
            // of 10 and 8. Its centre is 6 above y so that both the icon (y + 14) and the name (y
            // - 24) fit inside.
            Plate($"Icon plate {names[i]}", bottom, new Vector2(x, y + 6), new Vector2(96, 82), ImageShape.RoundedRect, new ColorF(1, 1, 1, 0.55f));
            Plate($"Icon {names[i]}", bottom, new Vector2(x, y + 14), new Vector2(56, 56), ImageShape.Rect, ColorF.White, 1).Sprite = new Sprite("icon/" + names[i]);
            var label = new GameObject($"Icon name {names[i]}").AddComponent<UIText>();
            label.Anchor = new Vector2(0.5f, 0); label.AnchoredPosition = new Vector2(x, y - 24); label.Size = new Vector2(100, 16);
            label.Text = names[i]; label.FontSize = 13; label.Color = ColorF.Hex(0x2A2A2A); label.Outline = new ColorF(0, 0, 0, 0); label.SortOrder = 1;
        }
    }

    /// <summary>A UI image of one shape and colour, placed by anchor, position and size.</summary>
    private static UIImage Plate(string name, Vector2 anchor, Vector2 position, Vector2 size, ImageShape shape, ColorF color, int sortOrder = 0)
    {
        // Space is not set here, unlike in the world-space helpers, so the image stays in the
        // default space.
        var image = new GameObject(name).AddComponent<UIImage>();
        image.Anchor = anchor; image.AnchoredPosition = position; image.Size = size;
        image.Shape = shape; image.Color = color; image.SortOrder = sortOrder;
        return image;
    }
}
