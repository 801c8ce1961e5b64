namespace Larkmoor.Content;

/// <summary>
/// Item templates of every kind, built from primitives. Each kind is told apart by shape as well
/// as colour; <c>_height</c> is the spacing of the item in a carried stack. The templates are kept
/// out of play and only copied.
/// </summary>
public static class ItemTemplates
{
    /// <summary>Every look is drawn at this scale of its authored size (so items read well next to the player).</summary>
    public const float LookScale = 1.5f;

    /// <summary>Stack spacing of each kind (world units, at <see cref="LookScale"/>).</summary>
    public static readonly IReadOnlyDictionary<ItemType, float> Heights = new Dictionary<ItemType, float>
    {
        [ItemType.MeatSteak] = 0.14f,
        [ItemType.Pizza] = 0.1f,
        [ItemType.TableNumber] = 0.36f,
        [ItemType.Coffee] = 0.3f,
        [ItemType.Tea] = 0.4f,
        [ItemType.SoyBrick] = 0.2f,
        [ItemType.DoughBall] = 0.3f,
        [ItemType.Tortilla] = 0.06f,
        [ItemType.Cheese] = 0.22f,
        [ItemType.Salami] = 0.2f,
        [ItemType.Mozzarella] = 0.22f,
        [ItemType.PizzaSalami] = 0.1f,
        [ItemType.PizzaMozzarella] = 0.1f,
        [ItemType.Tomato] = 0.28f,
    }.ToDictionary(kv => kv.Key, kv => kv.Value * LookScale);

    private static readonly ColorF Crust = ColorF.Hex(0xE0A455), Sauce = ColorF.Hex(0xC8321E),
        CheeseYellow = ColorF.Hex(0xF5C842), Porcelain = ColorF.Hex(0xF4F1EA), Leaf = ColorF.Hex(0x3E9B3A);

    /// <summary>Creates one template of each kind (all but <see cref="ItemType.NotDefined"/>) in the current scene.</summary>
    public static IReadOnlyDictionary<ItemType, Item> Create(Engine engine)
    {
        var map = new Dictionary<ItemType, Item>();
        foreach (var type in Heights.Keys) map[type] = CreateTemplate(type, Vector3.Zero);
        return map;
    }

    /// <summary>One template of the kind, stored at <paramref name="position"/>.</summary>
    public static Item CreateTemplate(ItemType type, Vector3 position)
    {
        var item = CreateItem(type, position);
        item.GameObject.MakeTemplate();
        return item;
    }

    /// <summary>A live item of the kind (a prop or a fixture); templates are made from these.</summary>
    public static Item CreateItem(ItemType type, Vector3 position)
    {
        var go = new GameObject(type + " Item") { Layer = GameLayers.Items };
        go.Transform.Position = position;
        var item = go.AddComponent<Item>();
        item._type = type;
        item._height = Heights.TryGetValue(type, out var h) ? h : 0.2f;
        AddLook(go.Transform, type);
        return item;
    }

    /// <summary>Builds the look of a kind under <paramref name="root"/> (the item's origin is its bottom).</summary>
    public static void AddLook(Transform root, ItemType type)
    {
        switch (type)
        {
            case ItemType.MeatSteak:
                Part(root, "Steak", Shape.Cylinder, new(0, 0.05f, 0), new(0.5f, 0.1f, 0.36f), ColorF.Hex(0x7A3B22));
                Part(root, "Fat", Shape.Cylinder, new(0.14f, 0.055f, 0), new(0.16f, 0.1f, 0.3f), ColorF.Hex(0xEBC9B0));
                Part(root, "Grill1", Shape.Box, new(-0.06f, 0.102f, 0), new(0.03f, 0.005f, 0.3f), ColorF.Hex(0x3A1A0E));
                Part(root, "Grill2", Shape.Box, new(0.04f, 0.102f, 0), new(0.03f, 0.005f, 0.3f), ColorF.Hex(0x3A1A0E));
                break;
            case ItemType.Pizza:
                PizzaBase(root);
                for (int i = 0; i < 6; i++) Topping(root, i, 6, 0.14f, Shape.Sphere, new(0.07f, 0.025f, 0.07f), CheeseYellow);
                Part(root, "Basil", Shape.Sphere, new(0, 0.075f, 0), new(0.09f, 0.02f, 0.06f), Leaf);
                break;
            case ItemType.PizzaSalami:
                PizzaBase(root);
                for (int i = 0; i < 7; i++) Topping(root, i, 7, i == 0 ? 0f : 0.16f, Shape.Cylinder, new(0.11f, 0.02f, 0.11f), ColorF.Hex(0x9E2230));
                break;
            case ItemType.PizzaMozzarella:
                PizzaBase(root);
                for (int i = 0; i < 5; i++) Topping(root, i, 5, 0.15f, Shape.Sphere, new(0.12f, 0.05f, 0.12f), ColorF.White);
                for (int i = 0; i < 3; i++) Topping(root, i, 3, 0.07f, Shape.Sphere, new(0.06f, 0.015f, 0.04f), Leaf);
                break;
            case ItemType.TableNumber:
                AddMarkerLook(root);
                break;
            case ItemType.Coffee:
                // A short, wide porcelain cup on a saucer, with a handle and dark coffee.
                Part(root, "Saucer", Shape.Cylinder, new(0, 0.01f, 0), new(0.34f, 0.02f, 0.34f), Porcelain);
                Part(root, "Cup", Shape.Cylinder, new(0, 0.12f, 0), new(0.24f, 0.2f, 0.24f), Porcelain);
                Part(root, "Coffee", Shape.Cylinder, new(0, 0.221f, 0), new(0.21f, 0.005f, 0.21f), ColorF.Hex(0x4B2A16));
                Part(root, "Handle", Shape.Torus, new(0.15f, 0.13f, 0), new(0.1f, 0.1f, 0.1f), Porcelain, MathUtil.Euler(90, 0, 0));
                break;
            case ItemType.Tea:
                // A tall, narrow glass of amber tea with a tea-bag tag over the rim.
                Part(root, "Glass", Shape.Cylinder, new(0, 0.17f, 0), new(0.16f, 0.34f, 0.16f), ColorF.Hex(0xD9EEF2, 0.55f));
                Part(root, "Tea", Shape.Cylinder, new(0, 0.14f, 0), new(0.14f, 0.26f, 0.14f), ColorF.Hex(0xC0661E));
                Part(root, "String", Shape.Box, new(0.07f, 0.3f, 0), new(0.006f, 0.1f, 0.006f), ColorF.White);
                Part(root, "Tag", Shape.Box, new(0.09f, 0.24f, 0), new(0.01f, 0.06f, 0.05f), ColorF.Hex(0x2E8B57));
                break;
            case ItemType.SoyBrick:
                Part(root, "Brick", Shape.Box, new(0, 0.09f, 0), new(0.4f, 0.18f, 0.26f), ColorF.Hex(0xE8D9A8));
                Part(root, "Band", Shape.Box, new(0, 0.09f, 0), new(0.08f, 0.185f, 0.265f), ColorF.Hex(0x5D8C3A));
                break;
            case ItemType.DoughBall:
                Part(root, "Dough", Shape.Sphere, new(0, 0.14f, 0), new(0.3f, 0.27f, 0.3f), ColorF.Hex(0xF3E3C3));
                Part(root, "Flour", Shape.Sphere, new(0, 0.25f, 0), new(0.14f, 0.04f, 0.14f), ColorF.White);
                break;
            case ItemType.Tortilla:
                // A thin, wide, pale flatbread folded over itself: two offset layers with toast spots.
                Part(root, "Lower", Shape.Cylinder, new(0, 0.012f, 0), new(0.56f, 0.02f, 0.56f), ColorF.Hex(0xF2DFA0));
                Part(root, "Upper", Shape.Cylinder, new(0.04f, 0.034f, 0), new(0.5f, 0.02f, 0.5f), ColorF.Hex(0xEBD38A));
                for (int i = 0; i < 5; i++) Topping(root, i, 5, 0.13f, Shape.Sphere, new(0.045f, 0.012f, 0.045f), ColorF.Hex(0xA8742F), 0.045f);
                break;
            case ItemType.Cheese:
                // A wedge: a flattened cone lying on its side, with holes.
                Part(root, "Wedge", Shape.Cone, new(0, 0.11f, 0), new(0.22f, 0.44f, 0.26f), CheeseYellow, MathUtil.Euler(0, 0, 90));
                Part(root, "Hole1", Shape.Sphere, new(0.12f, 0.12f, 0.1f), new(0.05f, 0.05f, 0.03f), ColorF.Hex(0xC99A1E));
                Part(root, "Hole2", Shape.Sphere, new(0.04f, 0.07f, 0.08f), new(0.04f, 0.04f, 0.03f), ColorF.Hex(0xC99A1E));
                break;
            case ItemType.Salami:
                Part(root, "Log", Shape.Capsule, new(0, 0.1f, 0), new(0.18f, 0.46f, 0.18f), ColorF.Hex(0x8E2A2A), MathUtil.Euler(0, 0, 90));
                Part(root, "Cut", Shape.Cylinder, new(0.235f, 0.1f, 0), new(0.15f, 0.01f, 0.15f), ColorF.Hex(0xD45A5A), MathUtil.Euler(0, 0, 90));
                Part(root, "Twine", Shape.Box, new(-0.24f, 0.1f, 0), new(0.03f, 0.05f, 0.05f), ColorF.Hex(0xE6D8B8));
                break;
            case ItemType.Mozzarella:
                // Two small white balls on a basil leaf.
                Part(root, "Leaf", Shape.Sphere, new(0, 0.01f, 0), new(0.34f, 0.02f, 0.2f), Leaf);
                Part(root, "Ball1", Shape.Sphere, new(-0.07f, 0.1f, 0), new(0.17f, 0.16f, 0.17f), ColorF.White);
                Part(root, "Ball2", Shape.Sphere, new(0.08f, 0.09f, 0.02f), new(0.14f, 0.14f, 0.14f), ColorF.White);
                break;
            case ItemType.Tomato:
                Part(root, "Tomato", Shape.Sphere, new(0, 0.12f, 0), new(0.26f, 0.23f, 0.26f), ColorF.Hex(0xE23B2E));
                Part(root, "Calyx", Shape.Cone, new(0, 0.235f, 0), new(0.14f, 0.03f, 0.14f), Leaf);
                Part(root, "Stem", Shape.Cylinder, new(0, 0.26f, 0), new(0.025f, 0.05f, 0.025f), ColorF.Hex(0x2F6B2A));
                break;
        }
    }

    /// <summary>The look of a table-number marker: a stand with a card (the number is drawn by the marker itself).</summary>
    public static void AddMarkerLook(Transform root)
    {
        Part(root, "Stand", Shape.Cylinder, new(0, 0.015f, 0), new(0.18f, 0.03f, 0.18f), ColorF.Hex(0x333844));
        Part(root, "Post", Shape.Cylinder, new(0, 0.1f, 0), new(0.03f, 0.16f, 0.03f), ColorF.Hex(0x333844));
        Part(root, "Card", Shape.Box, new(0, 0.25f, 0), new(0.24f, 0.18f, 0.02f), ColorF.Hex(0xFFF6D5));
        Part(root, "Frame", Shape.Box, new(0, 0.25f, -0.003f), new(0.27f, 0.21f, 0.02f), ColorF.Hex(0x2D6CDF));
    }

    private static void PizzaBase(Transform root)
    {
        Part(root, "Crust", Shape.Cylinder, new(0, 0.025f, 0), new(0.56f, 0.05f, 0.56f), Crust);
        Part(root, "Sauce", Shape.Cylinder, new(0, 0.052f, 0), new(0.48f, 0.008f, 0.48f), Sauce);
    }

    // Toppings on a ring (the first one in the middle when the radius is 0).
    private static void Topping(Transform root, int i, int count, float radius, Shape shape, Vector3 size, ColorF color, float y = 0.062f)
    {
        float a = i * MathF.Tau / count;
        Part(root, "Topping" + i, shape, new(radius * MathF.Cos(a), y, radius * MathF.Sin(a)), size, color);
    }

    private static MeshRenderer Part(Transform root, string name, Shape shape, Vector3 position, Vector3 size, ColorF color, Quaternion? rotation = null)
    {
        var go = new GameObject(name, root) { Layer = root.GameObject.Layer };
        go.Transform.LocalPosition = position * LookScale;
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        go.Transform.LocalScale = size * LookScale;
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Color = color;
        return r;
    }
}
