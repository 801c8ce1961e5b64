/*
 * Turns a sprite name into a painted square canvas. Paint makes a fresh IconPainter, picks one
 * private drawing method by the name without its prefix, and returns the canvas, which Icons
 * converts to bytes for its atlas, the window icon and the exported PNGs. The drawing methods lay
 * down shapes with Fill from back to front, so the order of the calls decides what hides what.
 * Positions and widths are fractions of the canvas, so one drawing serves different sizes. No
 * mutable state is shared, which lets Icons paint several icons at once.
 */
using System.Collections.Immutable;
using System.Numerics;
using static Larkmoor.Desktop.IconPainter;

namespace Larkmoor.Desktop;

/// <summary>
/// The game's icons, painted in code by sprite name. Each item has its own silhouette (not only
/// its own colour), so they stay apart for colour-blind players too.
/// </summary>
internal static class IconArt
{
    /// <summary>
    /// A fraction of the canvas: at 128 px it comes to about 3.6 px. Fill grows it outwards from
    /// the shape, so shapes need that much room before the canvas edge, and small parts use a
    /// fraction of it to keep the dark rim from swamping them.
    /// </summary>
    private const float O = 0.028f; // outline width

    /// <summary>
    /// Icons numbers its atlas cells in this order and adds one for the placeholder, so 27 names
    /// take 28 cells. A new icon needs an entry here and a case in Paint: without the entry it gets
    /// no cell, without the case its cell shows the placeholder.
    /// </summary>
    public static readonly ImmutableArray<string> Names =
    [
        "icon/Coffee", "icon/Tea", "icon/Pizza", "icon/MeatSteak", "icon/DoughBall", "icon/Tortilla",
        "icon/Cheese", "icon/Salami", "icon/Mozzarella", "icon/PizzaSalami", "icon/PizzaMozzarella",
        "icon/Tomato", "icon/SoyBrick", "icon/TableNumber", "icon/Coin", "icon/Check", "icon/Arrow",
        "icon/Upgrade", "icon/Speed", "icon/Capacity", "icon/Cafe", "icon/Plant", "icon/Assistant", "icon/Table",
        "icon/Knife", "icon/Katana", "icon/Scissors",
    ];

    /// <summary>Paints the named icon; unknown names get a neutral placeholder.</summary>
    public static IconPainter Paint(string name, int size = 128)
    {
        var c = new IconPainter(size);
        // Cuts the five characters of the prefix, so "icon/Tea" and "Tea" reach the same case.
        // Null falls through to the default case, which is how Icons asks for the placeholder.
        var key = name != null && name.StartsWith("icon/", StringComparison.Ordinal) ? name[5..] : name;
        switch (key)
        {
            case "Coffee": Coffee(c); break;
            case "Tea": Tea(c); break;
            case "Pizza": PizzaSlice(c); break;
            case "MeatSteak": Steak(c); break;
            case "DoughBall": Dough(c); break;
            case "Tortilla": Tortilla(c); break;
            case "Cheese": Cheese(c); break;
            case "Salami": Salami(c); break;
            case "Mozzarella": Mozzarella(c); break;
            case "PizzaSalami": WholePizza(c, salami: true); break;
            case "PizzaMozzarella": WholePizza(c, salami: false); break;
            case "Tomato": Tomato(c); break;
            case "SoyBrick": SoyBrick(c); break;
            case "TableNumber": TableNumber(c); break;
            case "Coin": Coin(c); break;
            case "Check": Check(c); break;
            case "Arrow": Arrow(c); break;
            case "Upgrade": Upgrade(c); break;
            case "Speed": Speed(c); break;
            case "Capacity": Capacity(c); break;
            case "Cafe": Cafe(c); break;
            case "Plant": Plant(c); break;
            case "Assistant": Assistant(c); break;
            case "Table": Table(c); break;
            case "Knife": Knife(c); break;
            case "Katana": Katana(c); break;
            case "Scissors": Scissors(c); break;
            default: Placeholder(c); break;
        }
        return c;
    }

    /// <summary>
    /// Compares the whole name, prefix and case included: "icon/Tea" is known but "Tea" is not,
    /// although Paint draws both.
    /// </summary>
    public static bool IsKnown(string name) => Names.IndexOf(name) >= 0;

    private static void Coffee(IconPainter c)
    {
        // A tall mug with a handle on the right and steam.
        c.Fill(Ring(0.70f, 0.56f, 0.12f, 0.06f), Rgb(0xF4EDE4), O);
        // Painted after the handle's ring so that the mug's body hides the ring's left part and
        // only the outer loop shows.
        c.Fill(Polygon(0.24f, 0.34f, 0.66f, 0.34f, 0.62f, 0.86f, 0.28f, 0.86f), Rgb(0xF4EDE4), O);
        c.Fill(Polygon(0.27f, 0.40f, 0.63f, 0.40f, 0.62f, 0.50f, 0.28f, 0.50f), Rgb(0x6B3E22));
        // The outline is also laid under the fill, so this 85% white lets some of it through: red
        // comes to 0.85 + 0.15 * 0.12, about 0.87, a light grey on any background.
        c.Fill(Line(0.36f, 0.10f, 0.36f, 0.26f, 0.045f), Rgb(0xFFFFFF, 0.85f), O * 0.6f);
        c.Fill(Line(0.52f, 0.08f, 0.52f, 0.26f, 0.045f), Rgb(0xFFFFFF, 0.85f), O * 0.6f);
    }

    private static void Tea(IconPainter c)
    {
        // A low wide cup on a saucer with a tea-bag tag hanging over the rim.
        c.Fill(Ellipse(0.5f, 0.80f, 0.40f, 0.08f), Rgb(0xE8E2D8), O);
        c.Fill(Ring(0.80f, 0.58f, 0.09f, 0.05f), Rgb(0x7FB069), O);
        // The box starts at y 0.44 and cuts the circle off flat there; what remains, down to the
        // circle's lowest point at 0.76, is the bowl. It covers the inner part of the handle
        // painted before it.
        c.Fill(Intersect(Circle(0.5f, 0.42f, 0.34f), Box(0.5f, 0.62f, 0.40f, 0.18f)), Rgb(0x7FB069), O);
        c.Fill(Line(0.40f, 0.46f, 0.30f, 0.20f, 0.02f), Rgb(0xFFFFFF), O * 0.5f);
        c.Fill(Box(0.28f, 0.16f, 0.07f, 0.06f, 0.01f), Rgb(0xF2C14E), O * 0.7f);
    }

    private static void PizzaSlice(IconPainter c)
    {
        // One triangular slice, crust on top.
        c.Fill(Polygon(0.14f, 0.24f, 0.86f, 0.24f, 0.50f, 0.92f), Rgb(0xF6C453), O);
        // Covers y 0.15 to 0.29 and so hides the slice's straight top edge at 0.24; painted
        // earlier, it would have the cheese on top of it.
        c.Fill(Box(0.5f, 0.22f, 0.38f, 0.07f, 0.06f), Rgb(0xC8843A), O);
        c.Fill(Circle(0.42f, 0.42f, 0.06f), Rgb(0xC0392B));
        c.Fill(Circle(0.58f, 0.50f, 0.055f), Rgb(0xC0392B));
        c.Fill(Circle(0.50f, 0.68f, 0.045f), Rgb(0xC0392B));
    }

    /// <summary>
    /// The slab's two shapes are joined before filling, so one outline runs round both and no dark
    /// seam crosses the meat.
    /// </summary>
    private static void Steak(IconPainter c)
    {
        // A rounded slab with a bone and grill marks.
        c.Fill(Union(Ellipse(0.50f, 0.52f, 0.38f, 0.28f), Circle(0.30f, 0.40f, 0.20f)), Rgb(0x9E3B2E), O);
        c.Fill(Ellipse(0.50f, 0.52f, 0.27f, 0.18f), Rgb(0xB5523F));
        c.Fill(Circle(0.68f, 0.58f, 0.07f), Rgb(0xF3EBDD), O * 0.7f);
        c.Fill(Line(0.36f, 0.42f, 0.52f, 0.68f, 0.03f), Rgb(0x4A1C14));
        c.Fill(Line(0.48f, 0.36f, 0.62f, 0.56f, 0.03f), Rgb(0x4A1C14));
    }

    private static void Dough(IconPainter c)
    {
        c.Fill(Ellipse(0.5f, 0.56f, 0.36f, 0.32f), Rgb(0xF1DDB5), O);
        c.Fill(Ellipse(0.40f, 0.44f, 0.10f, 0.07f), Rgb(0xFFF6E6));
        c.Fill(Line(0.30f, 0.74f, 0.62f, 0.78f, 0.02f), Rgb(0xD7BE90));
    }

    /// <summary>
    /// Ellipse understates distance along its longer axis, so the outline is wider at the sides:
    /// 0.028 * 0.44 / 0.20, about 0.062, against 0.028 above and below. That already reaches the
    /// canvas edge (0.94 + 0.062), so a wider disc would have its rim cut off.
    /// </summary>
    private static void Tortilla(IconPainter c)
    {
        // A thin flat disc seen at an angle, with toasted spots.
        c.Fill(Ellipse(0.5f, 0.56f, 0.44f, 0.20f), Rgb(0xE9C98A), O);
        foreach (var (x, y) in new[] { (0.32f, 0.52f), (0.50f, 0.62f), (0.64f, 0.50f), (0.44f, 0.46f), (0.72f, 0.62f) })
            c.Fill(Circle(x, y, 0.025f), Rgb(0xB9894A));
    }

    private static void Cheese(IconPainter c)
    {
        // A wedge with holes.
        var wedge = Polygon(0.12f, 0.74f, 0.88f, 0.74f, 0.88f, 0.36f, 0.36f, 0.30f);
        // Cutting the holes out of the shape, instead of painting discs over it, leaves their
        // middles transparent and gives each hole its own dark rim. The rim eats 0.028 of the
        // radius, so the smallest hole, 0.045, keeps an opening of 0.017.
        var holes = Union(Union(Circle(0.46f, 0.56f, 0.07f), Circle(0.70f, 0.48f, 0.05f)), Circle(0.72f, 0.66f, 0.045f));
        c.Fill(Subtract(wedge, holes), Rgb(0xF7D046), O);
        c.Fill(Box(0.5f, 0.78f, 0.38f, 0.04f), Rgb(0xE0B12F), O * 0.6f);
    }

    private static void Salami(IconPainter c)
    {
        // A sausage log with a round cut face.
        c.Fill(Box(0.42f, 0.5f, 0.30f, 0.20f, 0.20f), Rgb(0x8C2A2A), O);
        // Slightly larger than the log's half height (0.21 against 0.20), so this face covers the
        // log's rounded right end completely.
        c.Fill(Circle(0.70f, 0.5f, 0.21f), Rgb(0xC44545), O);
        foreach (var (x, y) in new[] { (0.64f, 0.44f), (0.76f, 0.48f), (0.68f, 0.58f), (0.76f, 0.60f), (0.62f, 0.54f) })
            c.Fill(Circle(x, y, 0.022f), Rgb(0xF5D7C8));
        c.Fill(Line(0.14f, 0.44f, 0.06f, 0.36f, 0.03f), Rgb(0xD9C9A3), O * 0.5f);
    }

    private static void Mozzarella(IconPainter c)
    {
        // Two white balls, one in front of the other, and a basil leaf.
        c.Fill(Circle(0.36f, 0.46f, 0.21f), Rgb(0xFAFAF5), O);
        // The front ball's outline falls on the back ball and is what separates the two nearly
        // equal whites.
        c.Fill(Circle(0.60f, 0.62f, 0.24f), Rgb(0xFFFFFF), O);
        c.Fill(Ellipse(0.54f, 0.56f, 0.06f, 0.04f), Rgb(0xE6E6DD));
        c.Fill(Box(0.78f, 0.24f, 0.11f, 0.05f, 0.05f, -35), Rgb(0x3E9B4F), O * 0.7f);
    }

    /// <summary>
    /// Both whole pizzas share the crust and the cut lines; the flag picks the colour of the middle
    /// and the toppings.
    /// </summary>
    private static void WholePizza(IconPainter c, bool salami)
    {
        c.Fill(Circle(0.5f, 0.5f, 0.42f), Rgb(0xC8843A), O);
        // Leaves a crust 0.08 wide showing (0.42 - 0.34). The u suffixes are needed: a choice
        // between two int literals is an int, which does not convert to Rgb's uint by itself.
        c.Fill(Circle(0.5f, 0.5f, 0.34f), Rgb(salami ? 0xD9553Au : 0xF3D36Bu));
        if (salami)
        {
            foreach (var (x, y) in new[] { (0.38f, 0.36f), (0.62f, 0.36f), (0.5f, 0.52f), (0.34f, 0.62f), (0.66f, 0.64f) })
                c.Fill(Circle(x, y, 0.075f), Rgb(0x8C1F1F), O * 0.4f);
        }
        else
        {
            foreach (var (x, y) in new[] { (0.38f, 0.38f), (0.64f, 0.42f), (0.44f, 0.64f), (0.64f, 0.64f) })
                c.Fill(Box(x, y, 0.07f, 0.06f, 0.05f), Rgb(0xFFFFFF), O * 0.4f);
            c.Fill(Box(0.52f, 0.52f, 0.06f, 0.03f, 0.03f, 30), Rgb(0x3E9B4F));
        }
        // Slice lines
        c.Fill(Line(0.5f, 0.16f, 0.5f, 0.84f, 0.012f), Rgb(0x7A4A1E, 0.7f));
        // Both cuts run from 0.16 to 0.84, the width of the inner disc, so they stop at the crust.
        // Being last and 70% opaque, they cross the toppings and let them show through.
        c.Fill(Line(0.16f, 0.5f, 0.84f, 0.5f, 0.012f), Rgb(0x7A4A1E, 0.7f));
    }

    private static void Tomato(IconPainter c)
    {
        c.Fill(Ellipse(0.5f, 0.58f, 0.38f, 0.32f), Rgb(0xE0352B), O);
        c.Fill(Ellipse(0.38f, 0.46f, 0.08f, 0.05f), Rgb(0xF58A7A));
        // Green star of sepals on top
        c.Fill(Polygon(0.50f, 0.18f, 0.56f, 0.28f, 0.70f, 0.28f, 0.58f, 0.34f, 0.62f, 0.44f, 0.50f, 0.36f,
                       0.38f, 0.44f, 0.42f, 0.34f, 0.30f, 0.28f, 0.44f, 0.28f), Rgb(0x3E9B4F), O * 0.7f);
    }

    private static void SoyBrick(IconPainter c)
    {
        // A brick in a simple three-quarter view: front and top faces.
        c.Fill(Polygon(0.14f, 0.40f, 0.30f, 0.24f, 0.86f, 0.24f, 0.70f, 0.40f), Rgb(0xF7EBCF), O);
        // The right side face. The three faces share corners, such as (0.70, 0.40) and (0.70,
        // 0.78), which are also the front box's right corners (0.42 + 0.28, 0.59 ± 0.19); moving
        // one face means moving the others.
        c.Fill(Polygon(0.70f, 0.40f, 0.86f, 0.24f, 0.86f, 0.62f, 0.70f, 0.78f), Rgb(0xCDB98E), O);
        c.Fill(Box(0.42f, 0.59f, 0.28f, 0.19f), Rgb(0xE5D3AA), O);
    }

    private static void TableNumber(IconPainter c)
    {
        // A tent card on a stand with a "#" mark.
        c.Fill(Box(0.5f, 0.86f, 0.22f, 0.05f, 0.03f), Rgb(0x5D4037), O);
        c.Fill(Line(0.5f, 0.80f, 0.5f, 0.60f, 0.05f), Rgb(0x5D4037), O);
        c.Fill(Box(0.5f, 0.38f, 0.30f, 0.24f, 0.05f), Rgb(0xFFFFFF), O);
        // The strokes of the mark have no outline, since they are dark on a white card. The lower
        // bar sits 0.02 further left to follow the lean of the uprights.
        var ink = Rgb(0x263238);
        c.Fill(Line(0.44f, 0.22f, 0.40f, 0.54f, 0.04f), ink);
        c.Fill(Line(0.60f, 0.22f, 0.56f, 0.54f, 0.04f), ink);
        c.Fill(Line(0.32f, 0.32f, 0.68f, 0.32f, 0.04f), ink);
        c.Fill(Line(0.30f, 0.44f, 0.66f, 0.44f, 0.04f), ink);
    }

    private static void Coin(IconPainter c)
    {
        // A gold coin with a raised rim and a star.
        c.Fill(Circle(0.5f, 0.5f, 0.40f), Rgb(0xF2B705), O);
        c.Fill(Ring(0.5f, 0.5f, 0.31f, 0.035f), Rgb(0xC98E00));
        // Ten corners as x, y pairs, alternating between the star's points and its notches.
        var star = new float[20];
        for (int i = 0; i < 10; i++)
        {
            // Steps of 36 degrees, starting at -90, which is straight up because y points down.
            // Corner 0 is (0.5, 0.51 - 0.22) = (0.5, 0.29); corner 1, on the small radius, is
            // about (0.553, 0.437).
            float a = -MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? 0.22f : 0.09f;
            star[2 * i] = 0.5f + r * MathF.Cos(a); star[2 * i + 1] = 0.51f + r * MathF.Sin(a);
        }
        c.Fill(Polygon(star), Rgb(0xFFF3C4), O * 0.5f, Rgb(0xC98E00));
    }

    private static void Check(IconPainter c)
    {
        c.Fill(Circle(0.5f, 0.5f, 0.42f), Rgb(0x43A047), O);
        // The two strokes share the point (0.44, 0.68), where their round ends form a smooth
        // joint.
        c.Fill(Union(Line(0.28f, 0.52f, 0.44f, 0.68f, 0.09f), Line(0.44f, 0.68f, 0.74f, 0.34f, 0.09f)), Rgb(0xFFFFFF));
    }

    private static void Arrow(IconPainter c)
    {
        // A bold arrow pointing down (at the thing to use).
        c.Fill(Polygon(0.38f, 0.10f, 0.62f, 0.10f, 0.62f, 0.50f, 0.82f, 0.50f, 0.50f, 0.90f, 0.18f, 0.50f, 0.38f, 0.50f),
               Rgb(0xFFD54F), O * 1.2f);
    }

    private static void Knife(IconPainter c)
    {
        // A short broad blade on a dark handle, corner to corner.
        c.Fill(Line(0.20f, 0.80f, 0.40f, 0.60f, 0.10f), Rgb(0x5D4037), O);
        // The blade's base crosses the handle's rounded end, and painting it second hides that
        // end.
        c.Fill(Polygon(0.38f, 0.56f, 0.80f, 0.14f, 0.88f, 0.22f, 0.50f, 0.68f), Rgb(0xCFD8DC), O);
    }

    private static void Katana(IconPainter c)
    {
        // A long thin blade with a guard and a wrapped grip.
        c.Fill(Line(0.12f, 0.88f, 0.30f, 0.70f, 0.07f), Rgb(0x37474F), O);
        // The guard lies at a right angle to the grip and covers its upper end; the blade then
        // goes over the guard.
        c.Fill(Line(0.25f, 0.63f, 0.37f, 0.75f, 0.05f), Rgb(0xFFB300), O);
        c.Fill(Polygon(0.30f, 0.66f, 0.86f, 0.10f, 0.90f, 0.14f, 0.34f, 0.70f), Rgb(0xECEFF1), O);
    }

    private static void Scissors(IconPainter c)
    {
        // Two crossed blades over two finger rings.
        c.Fill(Line(0.34f, 0.64f, 0.80f, 0.14f, 0.06f), Rgb(0xB0BEC5), O);
        c.Fill(Line(0.66f, 0.64f, 0.20f, 0.14f, 0.06f), Rgb(0xB0BEC5), O);
        c.Fill(Circle(0.30f, 0.76f, 0.12f), Rgb(0xE53935), O);
        c.Fill(Circle(0.70f, 0.76f, 0.12f), Rgb(0xE53935), O);
        // These discs make the finger holes white, not transparent, and leave red rims 0.065 wide.
        // They have to follow the red discs.
        c.Fill(Circle(0.30f, 0.76f, 0.055f), Rgb(0xFFFFFF));
        c.Fill(Circle(0.70f, 0.76f, 0.055f), Rgb(0xFFFFFF));
    }

    private static void Upgrade(IconPainter c)
    {
        // Two stacked chevrons pointing up.
        var g = Rgb(0x2E7D32);
        c.Fill(Polygon(0.14f, 0.56f, 0.50f, 0.20f, 0.86f, 0.56f, 0.70f, 0.56f, 0.50f, 0.36f, 0.30f, 0.56f), Rgb(0x66BB6A), O);
        // The same chevron as above with 0.30 added to each y; keep the two in step when
        // reshaping.
        c.Fill(Polygon(0.14f, 0.86f, 0.50f, 0.50f, 0.86f, 0.86f, 0.70f, 0.86f, 0.50f, 0.66f, 0.30f, 0.86f), g, O);
    }

    private static void Speed(IconPainter c)
    {
        // A lightning bolt with motion lines.
        c.Fill(Polygon(0.56f, 0.06f, 0.26f, 0.54f, 0.48f, 0.54f, 0.40f, 0.94f, 0.76f, 0.40f, 0.54f, 0.40f, 0.66f, 0.06f),
               Rgb(0xFFCA28), O);
        // The motion lines end left of the bolt's leftmost corner at x 0.26, so they don't touch
        // it.
        c.Fill(Line(0.06f, 0.36f, 0.18f, 0.36f, 0.04f), Rgb(0x90A4AE), O * 0.5f);
        c.Fill(Line(0.04f, 0.52f, 0.16f, 0.52f, 0.04f), Rgb(0x90A4AE), O * 0.5f);
        c.Fill(Line(0.08f, 0.68f, 0.22f, 0.68f, 0.04f), Rgb(0x90A4AE), O * 0.5f);
    }

    private static void Capacity(IconPainter c)
    {
        // A stack of three crates with a plus.
        c.Fill(Box(0.42f, 0.80f, 0.30f, 0.10f, 0.03f), Rgb(0xA1887F), O);
        // Crates are 0.22 apart and 0.20 high. The 0.02 gap is narrower than one outline, so
        // neighbours are parted by a single dark line.
        c.Fill(Box(0.42f, 0.58f, 0.30f, 0.10f, 0.03f), Rgb(0xBCAAA4), O);
        c.Fill(Box(0.42f, 0.36f, 0.30f, 0.10f, 0.03f), Rgb(0xD7CCC8), O);
        c.Fill(Union(Line(0.84f, 0.10f, 0.84f, 0.34f, 0.07f), Line(0.72f, 0.22f, 0.96f, 0.22f, 0.07f)), Rgb(0x43A047), O * 0.6f);
    }

    private static void Cafe(IconPainter c)
    {
        // A little shop: roof, striped awning, door.
        c.Fill(Polygon(0.08f, 0.40f, 0.50f, 0.08f, 0.92f, 0.40f), Rgb(0xB0413E), O);
        c.Fill(Box(0.5f, 0.66f, 0.36f, 0.26f), Rgb(0xFFF3E0), O);
        // Stripes 0.18 wide at steps of 0.18 leave no gaps: they run from 0.14 to 0.86, exactly
        // the width of the wall.
        for (int i = 0; i < 4; i++)
            c.Fill(Box(0.23f + i * 0.18f, 0.44f, 0.09f, 0.05f, 0.02f), Rgb(i % 2 == 0 ? 0xE57373u : 0xFFFFFFu), O * 0.5f);
        c.Fill(Box(0.62f, 0.74f, 0.09f, 0.17f, 0.02f), Rgb(0x6D4C41), O * 0.6f);
        c.Fill(Box(0.32f, 0.66f, 0.09f, 0.08f, 0.01f), Rgb(0x81D4FA), O * 0.6f);
    }

    private static void Plant(IconPainter c)
    {
        // A potted plant: three leaves over a terracotta pot.
        c.Fill(Ellipse(0.34f, 0.36f, 0.13f, 0.22f), Rgb(0x43A047), O);
        c.Fill(Ellipse(0.66f, 0.36f, 0.13f, 0.22f), Rgb(0x43A047), O);
        c.Fill(Ellipse(0.50f, 0.26f, 0.12f, 0.22f), Rgb(0x66BB6A), O);
        c.Fill(Line(0.50f, 0.40f, 0.50f, 0.62f, 0.04f), Rgb(0x2E7D32), O * 0.5f);
        // Painted after the stem to hide its lower end, then topped by a rim slightly wider than
        // the pot.
        c.Fill(Polygon(0.28f, 0.60f, 0.72f, 0.60f, 0.64f, 0.92f, 0.36f, 0.92f), Rgb(0xD2691E), O);
        c.Fill(Box(0.5f, 0.62f, 0.25f, 0.05f, 0.02f), Rgb(0xB5541A), O * 0.6f);
    }

    private static void Assistant(IconPainter c)
    {
        // A helper in a white apron with a round head.
        c.Fill(Circle(0.50f, 0.24f, 0.14f), Rgb(0xF1C27D), O);
        c.Fill(Box(0.50f, 0.12f, 0.15f, 0.05f, 0.03f), Rgb(0x5D4037), O * 0.6f);
        c.Fill(Box(0.50f, 0.66f, 0.26f, 0.26f, 0.10f), Rgb(0x1E88E5), O);
        c.Fill(Box(0.50f, 0.70f, 0.14f, 0.20f, 0.04f), Rgb(0xFAFAFA), O * 0.6f);
        // The strap spans 0.36 to 0.64, the apron's own width, along the apron's top edge.
        c.Fill(Line(0.36f, 0.50f, 0.64f, 0.50f, 0.03f), Rgb(0xFAFAFA), O * 0.4f);
    }

    private static void Table(IconPainter c)
    {
        // A round table seen from the side with a chair on each side.
        c.Fill(Ellipse(0.50f, 0.42f, 0.30f, 0.08f), Rgb(0xA1887F), O);
        c.Fill(Box(0.50f, 0.64f, 0.04f, 0.20f), Rgb(0x6D4C41), O * 0.6f);
        c.Fill(Box(0.50f, 0.86f, 0.14f, 0.03f, 0.01f), Rgb(0x6D4C41), O * 0.6f);
        c.Fill(Box(0.14f, 0.50f, 0.03f, 0.26f), Rgb(0xC62828), O * 0.6f);
        c.Fill(Box(0.20f, 0.66f, 0.09f, 0.03f), Rgb(0xC62828), O * 0.6f);
        // Mirrors the left chair about x 0.5: 0.14 becomes 0.86 and 0.20 becomes 0.80.
        c.Fill(Box(0.86f, 0.50f, 0.03f, 0.26f), Rgb(0xC62828), O * 0.6f);
        c.Fill(Box(0.80f, 0.66f, 0.09f, 0.03f), Rgb(0xC62828), O * 0.6f);
    }

    private static void Placeholder(IconPainter c)
    {
        // Also fills the atlas's extra cell, which Icons.Get returns for null and unlisted names.
        c.Fill(Box(0.5f, 0.5f, 0.36f, 0.36f, 0.08f), Rgb(0xB0BEC5), O);
        c.Fill(Ring(0.5f, 0.5f, 0.16f, 0.05f), Rgb(0x78909C));
    }
}
