using System.Collections.Immutable;
namespace Larkmoor.Content;

/// <summary>
/// Visitor templates built from primitives (legs, body, arms, head, an accessory per look), their
/// animation controller and the colour sets the random skins draw from.
/// </summary>
public static class VisitorLooks
{
    public const string StateIdle = "Idle", StateWalk = "Walk", StateSit = "Sit", StateRead = "Read", StateEat = "Eat";

    public const float WalkSpeed = 2.2f;
    public const float AgentRadius = 0.3f;

    /// <summary>The shirts' and skins' looks; each visitor template gets materials of its own made from them.</summary>
    public static readonly ImmutableArray<(string Name, ColorF Color)> Shirts =
    [
        ("Shirt Red", ColorF.Hex(0xD9534F)), ("Shirt Teal", ColorF.Hex(0x2A9D8F)),
        ("Shirt Mustard", ColorF.Hex(0xE9C46A)), ("Shirt Plum", ColorF.Hex(0x8E5B9A)),
        ("Shirt Sky", ColorF.Hex(0x5DA9E9)), ("Shirt Olive", ColorF.Hex(0x7A8B3C)),
    ];

    public static readonly ImmutableArray<(string Name, ColorF Color)> Skins =
    [
        ("Skin Light", ColorF.Hex(0xF6D7B8)), ("Skin Warm", ColorF.Hex(0xE0AC7E)),
        ("Skin Tan", ColorF.Hex(0xC68642)), ("Skin Deep", ColorF.Hex(0x8D5524)),
    ];

    /// <summary>The looks: trousers colour, accessory and height.</summary>
    public enum Accessory { None, Cap, Bun, Beret }

    private static readonly (string name, ColorF trousers, Accessory extra, float scale)[] Looks =
    {
        ("Visitor Cap", ColorF.Hex(0x33415C), Accessory.Cap, 1.0f),
        ("Visitor Bun", ColorF.Hex(0x5C4033), Accessory.Bun, 0.95f),
        ("Visitor Beret", ColorF.Hex(0x2F2F2F), Accessory.Beret, 1.03f),
        ("Visitor Plain", ColorF.Hex(0x4A5D23), Accessory.None, 0.92f),
    };

    /// <summary>Speed drives walking; the table's triggers seat, show reading and eating.</summary>
    public static AnimatorController Controller { get; } = new AnimatorController("Visitor")
        .State(StateIdle, 1.2f).State(StateWalk, 0.7f).State(StateSit, 1f).State(StateRead, 2f).State(StateEat, 1f)
        .Default(StateIdle)
        .Transition(StateIdle, StateWalk, c => c.Greater("Speed", 0.1f))
        .Transition(StateWalk, StateIdle, c => c.Less("Speed", 0.1f))
        .AnyState(StateSit, c => c.Trigger("Sitting"))
        .AnyState(StateRead, c => c.Trigger("Reading"))
        .AnyState(StateEat, c => c.Trigger("Eating"));

    /// <summary>
    /// One template per look, kept out of play, of the visitors of a hall without table markers.
    /// </summary>
    public static VisitorNoMarker[] CreateTemplates() => CreateTemplates(AddNoMarkerVisitor);

    /// <summary>
    /// One template per look with the visitor component <paramref name="addVisitor"/> puts on the
    /// root (given the root, its animator, agent and menu card), for either hall variant.
    /// </summary>
    public static T[] CreateTemplates<T>(Func<GameObject, Animator, NavMeshAgent, GameObject, T> addVisitor) where T : Component
    {
        var list = new T[Looks.Length];
        for (int i = 0; i < Looks.Length; i++) list[i] = CreateTemplate(Looks[i].name, Looks[i].trousers, Looks[i].extra, Looks[i].scale, addVisitor);
        return list;
    }

    private static Material[] MaterialsOf(ImmutableArray<(string Name, ColorF Color)> looks) =>
        looks.Select(l => new Material(l.Name, l.Color)).ToArray();

    public static VisitorNoMarker CreateTemplate(string name, ColorF trousers, Accessory extra, float scale) =>
        CreateTemplate(name, trousers, extra, scale, AddNoMarkerVisitor);

    private static VisitorNoMarker AddNoMarkerVisitor(GameObject root, Animator animator, NavMeshAgent agent, GameObject menu)
    {
        var visitor = root.AddComponent<VisitorNoMarker>();
        visitor._animator = animator;
        visitor._navAgent = agent;
        visitor._menu = menu;
        return visitor;
    }

    /// <summary>What makes a figure walk the hall (a visitor, an assistant): its agent, at the figures' radius, acceleration and turn rate, and its animator.</summary>
    public static (NavMeshAgent agent, Animator animator) Walker(GameObject root, float speed, AnimatorController clips)
    {
        var agent = root.AddComponent<NavMeshAgent>();
        agent.Speed = speed;
        agent.Radius = AgentRadius;
        agent.Acceleration = 10f;
        agent.AngularSpeed = 480f;
        var animator = root.AddComponent<Animator>();
        animator.Controller = clips;
        return (agent, animator);
    }

    public static T CreateTemplate<T>(string name, ColorF trousers, Accessory extra, float scale,
        Func<GameObject, Animator, NavMeshAgent, GameObject, T> addVisitor) where T : Component
    {
        var root = new GameObject(name) { Layer = GameLayers.Visitors };
        var (agent, animator) = Walker(root, WalkSpeed, Controller);
        // Visitors are moved by their agent or their seat; the body follows the transform.
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = AgentRadius;
        capsule.Height = 1.6f;
        capsule.Center = new Vector3(0, 0.8f, 0);

        var rig = Figure.Build(root.Transform, new Figure.Style
        {
            Trousers = trousers,
            Shoes = Shoe(trousers),
            Build = 0.94f + 0.1f * (scale - 0.92f) / 0.11f,
        }, scale);
        var m = rig.Model;
        var h = rig.Head;
        var hair = Hair(name);
        switch (extra)
        {
            case Accessory.Cap:
                StationKit.Part(h, "Hair", Shape.Sphere, new Vector3(0, 0.17f, -0.03f), new Vector3(0.35f, 0.3f, 0.33f), hair);
                StationKit.Part(h, "Cap", Shape.Cylinder, new Vector3(0, 0.29f, 0), new Vector3(0.36f, 0.1f, 0.36f), ColorF.Hex(0x264653));
                StationKit.Part(h, "Cap Peak", Shape.Box, new Vector3(0, 0.26f, 0.18f), new Vector3(0.26f, 0.03f, 0.16f), ColorF.Hex(0x264653));
                break;
            case Accessory.Bun:
                StationKit.Part(h, "Hair", Shape.Sphere, new Vector3(0, 0.2f, -0.03f), new Vector3(0.36f, 0.3f, 0.36f), hair);
                StationKit.Part(h, "Bun", Shape.Sphere, new Vector3(0, 0.36f, -0.08f), new Vector3(0.16f), hair);
                break;
            case Accessory.Beret:
                StationKit.Part(h, "Hair", Shape.Sphere, new Vector3(0, 0.15f, -0.04f), new Vector3(0.35f, 0.3f, 0.33f), hair);
                StationKit.Part(h, "Beret", Shape.Cylinder, new Vector3(0.03f, 0.3f, 0), new Vector3(0.4f, 0.07f, 0.4f), ColorF.Hex(0xB23A48));
                break;
            default:
                StationKit.Part(h, "Hair", Shape.Sphere, new Vector3(0, 0.2f, -0.02f), new Vector3(0.355f, 0.26f, 0.345f), hair);
                StationKit.Part(h, "Glasses", Shape.Box, new Vector3(0, 0.16f, 0.17f), new Vector3(0.17f, 0.018f, 0.01f), ColorF.Hex(0x1E1E28));
                break;
        }
        var torso = rig.Torso;
        var head = rig.Face;

        // The menu card, held up in both hands while reading.
        var menu = new GameObject("Menu", m);
        menu.Transform.LocalPosition = new Vector3(0, 1.18f, 0.32f);
        menu.Transform.LocalRotation = MathUtil.Euler(-20, 0, 0);
        StationKit.Part(menu.Transform, "Menu Cover", Shape.Box, Vector3.Zero, new Vector3(0.34f, 0.42f, 0.03f), ColorF.Hex(0x8B1E2D));
        StationKit.Part(menu.Transform, "Menu Page", Shape.Box, new Vector3(0, 0, 0.017f), new Vector3(0.28f, 0.36f, 0.005f), ColorF.Hex(0xFFF8E7));
        menu.SetActive(false);

        var visitor = addVisitor(root, animator, agent, menu);

        var skin = root.AddComponent<RandomSkinSelector>();
        skin._bodyRenderer = torso;
        skin._faceRenderer = head;
        skin._bodyMaterials = MaterialsOf(Shirts);
        skin._faceMaterials = MaterialsOf(Skins);

        var pose = root.AddComponent<VisitorPose>();
        pose._animator = animator;
        pose._rig = rig;

        root.MakeTemplate();
        return visitor;
    }

    private static ColorF Shoe(ColorF trousers) => new(trousers.R * 0.45f, trousers.G * 0.4f, trousers.B * 0.38f);

    /// <summary>Hair colour per look.</summary>
    private static ColorF Hair(string look) => look switch
    {
        "Visitor Bun" => ColorF.Hex(0x4B2E1E),
        "Visitor Beret" => ColorF.Hex(0x1F1A17),
        "Visitor Cap" => ColorF.Hex(0x6B4A2B),
        _ => ColorF.Hex(0xA8A29A),
    };
}
