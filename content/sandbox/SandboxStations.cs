namespace Larkmoor.Content;

/// <summary>
/// Station examples in the sandbox, along its east wall, facing the room: a tortilla rack that a
/// spawner fills on fixed points and that hands out at a fixed cooldown; a grill that takes soy
/// bricks from a standing player at a fixed cooldown and hands back steaks; a two-input oven
/// (dough ball + salami makes a salami pizza); and a delivery target counting down tortillas.
/// </summary>
public static class SandboxStations
{
    public const int Room = 1;
    /// <summary>The stations stand at this x, facing -x (into the room).</summary>
    public const float Row = 13.3f;
    public const float Facing = -90f;

    /// <summary>What was built, for tests.</summary>
    public sealed class Parts
    {
        public ResourceSpawner Spawner;
        public ResourceStoragePoints Rack;
        public ResourcePickerByPlayerM RackHandOut;
        public ResourcePickerFromPlayerM GrillIntake;
        public ResourceConsumer Grill;
        public ResourcePickerByPlayerM GrillHandOut;
        public ResourceMultiConsumer MultiOven;
        public ItemsTarget Delivery;
    }

    public static Parts Built => EngineSingleton<Parts>.Current;

    [SceneAddon(Catalog.SandboxScene, order: 20)]
    public static void Build(Engine engine)
    {
        var templates = SandboxScene.Templates ?? ItemTemplates.Create(engine);
        var parts = new Parts();
        EngineSingleton<Parts>.Register(parts);
        new GameObject("RoomsController").AddComponent<RoomsController>();

        BuildRack(parts, templates[ItemType.Tortilla], new Vector3(Row, 0, -12f));
        BuildGrill(parts, templates[ItemType.SoyBrick], templates[ItemType.MeatSteak], new Vector3(Row, 0, -8f));
        BuildMultiOven(parts, templates[ItemType.PizzaSalami], new Vector3(Row, 0, -1.5f));
        BuildDelivery(parts, new Vector3(Row, 0, 3.5f));

        StationKit.EquipPlayer(SandboxScene.Rig?.Player ?? engine.Find("Player"));
    }

    // Spawner -> fixed-points rack -> repeat-timer hand-out.
    private static void BuildRack(Parts parts, Item tortilla, Vector3 at)
    {
        var rack = StationKit.SpawnerRack("Tortilla Rack", at, tortilla, 1.5f, 0.5f, Facing);
        parts.Rack = rack.Rack;
        parts.Spawner = rack.Spawner;
        parts.RackHandOut = rack.HandOut;
    }

    // Repeat-timer intake -> consumer -> repeat-timer hand-out.
    private static void BuildGrill(Parts parts, Item soy, Item steak, Vector3 at)
    {
        var grill = StationKit.Grill("Grill", at, soy, steak, 2f, 0.4f, 0.5f, "SOY", "STEAK", yaw: Facing);
        parts.Grill = grill.Consumer;
        parts.GrillIntake = grill.Intake;
        parts.GrillHandOut = grill.HandOut;
    }

    // Two input trays (dough ball, salami) filled from the player -> multi consumer -> timed hand-out.
    private static void BuildMultiOven(Parts parts, Item product, Vector3 at)
    {
        var (root, model, animator) = StationKit.StationRoot("Salami Oven", at, Facing);
        StationKit.Part(model, "Body", Shape.Box, new Vector3(0, 0.7f, 0), new Vector3(1.8f, 1.4f, 1.2f), ColorF.Hex(0x7A3E8C));
        StationKit.Part(model, "Mouth", Shape.Box, new Vector3(0, 0.75f, 0.61f), new Vector3(0.8f, 0.45f, 0.02f), ColorF.Hex(0x1A1010));
        StationKit.Label(root.Transform, "2-IN OVEN", 2.0f);
        var dough = StationKit.Tray("Dough Tray", root.Transform, new Vector3(-1.5f - StationKit.MultiTraySpacing, 0.9f, 0.4f), ItemType.DoughBall, 4);
        var salami = StationKit.Tray("Salami Tray", root.Transform, new Vector3(-1.5f, 0.9f, 0.4f), ItemType.Salami, 4);
        var output = StationKit.Tray("Salami Pizza Tray", root.Transform, new Vector3(1.05f, 0.9f, 0.4f), ItemType.PizzaSalami, 4,
            spacing: 0.6f);
        var oven = StationKit.Consumer<ResourceMultiConsumer>(root, product, 2.5f, output, root.Transform);
        oven._sourceStorages = new[] { dough, salami };
        oven._sourceItemsCount = new[] { 1, 1 };
        var anim = root.AddComponent<ResourceConsumerAnimation>();
        anim._consumer = oven;
        anim._animator = animator;
        parts.MultiOven = oven;

        foreach (var (tray, text) in new[] { (dough, "DOUGH"), (salami, "SALAMI") })
            StationKit.IntakeArea(tray.Name + " Area", tray, root.Transform, 1.2f, StationKit.MultiTrayAreaSize, text);
        StationKit.HandOverArea("Salami Pizza Area", output, root.Transform, 1.2f, 0.6f, ItemType.PizzaSalami, null);
    }

    private static void BuildDelivery(Parts parts, Vector3 at) =>
        parts.Delivery = StationKit.Delivery("Tortilla Delivery", at, ItemType.Tortilla, 5, "DELIVER TORTILLAS", Facing);
}
