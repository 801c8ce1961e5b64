using System.Collections.Immutable;
namespace Larkmoor.Content;

/// <summary>
/// A walled floor to try things in: the player, a few obstacles, a raised platform with steps
/// and a ledge, every item kind laid out on a counter, and the item giver (number keys).
/// Other subsystems add their examples through <c>[SceneAddon("Sandbox")]</c>; while they build,
/// <see cref="Rig"/> and <see cref="Templates"/> hold this build's player and item templates.
/// </summary>
public static class SandboxScene
{
    public const float FloorHalfSize = 15f;
    public static readonly Vector3 PlayerStart = new(0, 0, -4);

    /// <summary>Kinds handed out by the keys 1..9 and 0.</summary>
    public static readonly ImmutableArray<ItemType> GiverKinds =
    [
        ItemType.Coffee, ItemType.Tea, ItemType.DoughBall, ItemType.Pizza, ItemType.SoyBrick,
        ItemType.MeatSteak, ItemType.Cheese, ItemType.Salami, ItemType.Tomato, ItemType.PizzaSalami,
    ];

    private static readonly EngineSlot<PlayerRig> _rig = new();
    private static readonly EngineSlot<IReadOnlyDictionary<ItemType, Item>> _templates = new();
    public static PlayerRig Rig { get => _rig.Value; private set => _rig.Value = value; }
    public static IReadOnlyDictionary<ItemType, Item> Templates { get => _templates.Value; private set => _templates.Value = value; }

    [Scene(Catalog.SandboxScene)]
    public static void Build(Engine engine)
    {
        BuildRoom();
        Rig = PlayerPrefab.Create(engine, PlayerStart);
        SoundBank.SetMusic(Rig.Audio, Catalog.SandboxScene);
        Templates = ItemTemplates.Create(engine);
        BuildPlatform(new Vector3(-8, 0, 4));
        Block("Crate", new Vector3(4, 0.5f, 0), new Vector3(1, 1, 1), ColorF.Hex(0xB5834A));
        Block("Crate", new Vector3(5.2f, 0.5f, 0.3f), new Vector3(1, 1, 1), ColorF.Hex(0xA87640));
        Block("Crate", new Vector3(4.6f, 1.5f, 0.15f), new Vector3(1, 1, 1), ColorF.Hex(0xC08E55));
        Pillar(new Vector3(-3, 0, 1));
        Pillar(new Vector3(8, 0, -6));
        BuildCounter(new Vector3(0, 0, 9));
        BuildHelp();

        var giver = new GameObject("SandboxItemGiver").AddComponent<SandboxItemGiver>();
        giver._carrier = Rig.Carrier;
        giver._params = Rig.Params;
        giver._templates = GiverKinds.Select(k => Templates[k]).ToArray();
    }

    private static void BuildRoom()
    {
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        var size = new Vector3(FloorHalfSize * 2, 1, FloorHalfSize * 2);
        floor.AddComponent<BoxCollider>().Size = size;
        var r = floor.AddComponent<MeshRenderer>();
        r.Shape = Shape.Box;
        r.Scale = size;
        r.Color = ColorF.Hex(0xD8CBB3);
        r.CastShadow = false;
        var nav = floor.AddComponent<NavMeshSurface>();
        nav.Min = new Vector2(-FloorHalfSize, -FloorHalfSize);
        nav.Max = new Vector2(FloorHalfSize, FloorHalfSize);
        nav.FloorHeight = 0;

        const float h = 1.4f, t = 0.5f;
        float e = FloorHalfSize + t / 2;
        var wall = ColorF.Hex(0x8FA3B8);
        Block("Wall N", new Vector3(0, h / 2, e), new Vector3(FloorHalfSize * 2 + t * 2, h, t), wall);
        Block("Wall S", new Vector3(0, h / 2, -e), new Vector3(FloorHalfSize * 2 + t * 2, h, t), wall);
        Block("Wall E", new Vector3(e, h / 2, 0), new Vector3(t, h, FloorHalfSize * 2), wall);
        Block("Wall W", new Vector3(-e, h / 2, 0), new Vector3(t, h, FloorHalfSize * 2), wall);
    }

    // A platform 0.75 high reached by three low steps; its far side is a ledge to walk off.
    private static void BuildPlatform(Vector3 at)
    {
        const float top = 0.75f;
        Block("Platform", at + new Vector3(0, top / 2, 0), new Vector3(4, top, 4), ColorF.Hex(0x9CB380));
        for (int i = 0; i < 3; i++)
        {
            float sh = top * (i + 1) / 4f;
            Block("Step" + i, at + new Vector3(0, sh / 2, -2.4f - 0.5f * (2 - i)), new Vector3(2, sh, 0.5f), ColorF.Hex(0xB3C79A));
        }
    }

    private static void BuildCounter(Vector3 at)
    {
        var kinds = ItemTemplates.Heights.Keys.ToArray();
        float width = kinds.Length * 1.1f;
        const float top = 0.9f;
        Block("Counter", at + new Vector3(0, top / 2, 0), new Vector3(width + 0.6f, top, 1.2f), ColorF.Hex(0x7B5B3E));
        for (int i = 0; i < kinds.Length; i++)
        {
            var p = at + new Vector3(-width / 2 + 0.55f + i * 1.1f, top, 0);
            var prop = ItemTemplates.CreateItem(kinds[i], p);
            prop.GameObject.Name = kinds[i] + " Prop";
            var label = new GameObject(kinds[i] + " Label", prop.Transform).AddComponent<UIText>();
            label.Transform.LocalPosition = new Vector3(0, 0.65f, 0);
            label.Space = UISpace.World;
            label.Text = kinds[i].ToString();
            label.FontSize = 14;
        }
    }

    // Bottom-left, clear of the money counter at the top.
    private static void BuildHelp() => HelpLine("SandboxHelp",
        "Drag or WASD: walk   1-9, 0: take an item   Backspace: drop top   X: clear   U: +1 capacity   G: faster", 16, 46, 1000);

    /// <summary>A line of help at the bottom-left of the screen: its text starts <paramref name="left"/> pixels in, <paramref name="bottom"/> up.</summary>
    public static UIText HelpLine(string name, string text, float left, float bottom, float width)
    {
        var help = new GameObject(name).AddComponent<UIText>();
        // The element's position is the centre of its box; the text starts at the box's left edge.
        help.Size = new Vector2(width, 30);
        help.Anchor = new Vector2(0, 0);
        help.AnchoredPosition = new Vector2(left + width / 2, bottom);
        help.Background = new ColorF(0, 0, 0, 0.35f);
        help.Align = TextAlign.Left;
        help.FontSize = 18;
        help.Text = text;
        return help;
    }

    private static void Pillar(Vector3 at)
    {
        var go = new GameObject("Pillar");
        go.Transform.Position = at + new Vector3(0, 1, 0);
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = 0.4f;
        c.Height = 2f;
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = Shape.Cylinder;
        r.Scale = new Vector3(0.8f, 2f, 0.8f);
        r.Color = ColorF.Hex(0xC4B7A6);
        go.AddComponent<NavObstacle>();
    }

    private static GameObject Block(string name, Vector3 center, Vector3 size, ColorF color)
    {
        var go = new GameObject(name);
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = Shape.Box;
        r.Scale = size;
        r.Color = color;
        go.AddComponent<NavObstacle>();
        return go;
    }
}
