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

    public static Parts Built { get; private set; }

    [SceneAddon(Catalog.SandboxScene, order: 20)]
    public static void Build(Engine engine)
    {
        var templates = SandboxScene.Templates ?? ItemTemplates.Create(engine);
        var parts = new Parts();
        Built = parts;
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
        var (root, model, _) = StationKit.StationRoot("Tortilla Rack", at, Facing);
        StationKit.Part(model, "Frame", Shape.Box, new Vector3(0, 0.45f, 0), new Vector3(1.2f, 0.9f, 0.7f), ColorF.Hex(0x8C6A45));
        StationKit.Label(root.Transform, "TORTILLA RACK", 1.9f);
        var rackGo = new GameObject("Rack Shelf", root.Transform);
        rackGo.Transform.LocalPosition = new Vector3(0, 0.92f, 0);
        var points = new Transform[6];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = new GameObject("Slot " + i, rackGo.Transform).Transform;
            points[i].LocalPosition = new Vector3((i % 3 - 1) * 0.38f, i / 3 * 0.12f, 0);
        }
        var rack = rackGo.AddComponent<ResourceStoragePoints>();
        rack._itemType = ItemType.Tortilla;
        rack._itemsQueue._placePoint = rackGo.Transform;
        rack._itemsQueue._spawnPoints = points;
        rack._itemsAnimator = rackGo.AddComponent<PlayerItemsAnimator>();
        parts.Rack = rack;

        var spawner = root.AddComponent<ResourceSpawner>();
        spawner._resourceItemTemplate = tortilla;
        spawner._spawnFrequency = 1.5f;
        spawner._storage = rack;
        parts.Spawner = spawner;

        var area = StationKit.Area("Tortilla Rack Area", StationKit.InFront(root.Transform, StationKit.AreaOffset));
        var handOut = area.AddComponent<ResourcePickerByPlayerM>();
        handOut._storage = rack;
        handOut._cooldown = 0.5f;
        parts.RackHandOut = handOut;
    }

    // Repeat-timer intake -> consumer -> repeat-timer hand-out.
    private static void BuildGrill(Parts parts, Item soy, Item steak, Vector3 at)
    {
        var (root, model, animator) = StationKit.StationRoot("Grill", at, Facing);
        StationKit.Part(model, "Body", Shape.Box, new Vector3(0, 0.45f, 0), new Vector3(1.6f, 0.9f, 0.9f), StationKit.Dark);
        StationKit.Part(model, "Plate", Shape.Box, new Vector3(0, 0.92f, 0), new Vector3(1.4f, 0.05f, 0.7f), ColorF.Hex(0x555A60));
        StationKit.Part(model, "Hood", Shape.Box, new Vector3(0, 1.9f, -0.2f), new Vector3(1.6f, 0.25f, 0.6f), StationKit.Steel);
        StationKit.Part(model, "Post L", Shape.Cylinder, new Vector3(-0.75f, 1.4f, -0.4f), new Vector3(0.08f, 1.0f, 0.08f), StationKit.Steel);
        StationKit.Part(model, "Post R", Shape.Cylinder, new Vector3(0.75f, 1.4f, -0.4f), new Vector3(0.08f, 1.0f, 0.08f), StationKit.Steel);
        StationKit.Label(root.Transform, "GRILL", 2.4f);
        var input = StationKit.Tray("Grill Input Tray", root.Transform, new Vector3(-1.35f, 0.9f, 0.3f), ItemType.SoyBrick, 4);
        var output = StationKit.Tray("Grill Output Tray", root.Transform, new Vector3(0.95f, 0.9f, 0.3f), ItemType.MeatSteak, 4);
        var grill = root.AddComponent<ResourceConsumer>();
        grill._producedItemTemplate = steak;
        grill._consumeFrequency = 2f;
        grill._sourceStorage = input;
        grill._outputStorage = output;
        grill._spawnPoint = root.Transform;
        var anim = root.AddComponent<ResourceConsumerAnimation>();
        anim._consumer = grill;
        anim._animator = animator;
        parts.Grill = grill;

        var inArea = StationKit.Area("Grill Input Area", StationKit.InFront(StationKit.TrayCentre(input), root.Transform, 1.2f));
        var intake = inArea.AddComponent<ResourcePickerFromPlayerM>();
        intake._storage = input;
        intake._cooldown = 0.4f;
        StationKit.Label(inArea.Transform, "DROP SOY", 0.4f).FontSize = 14;
        parts.GrillIntake = intake;

        var outArea = StationKit.Area("Grill Output Area", StationKit.InFront(StationKit.TrayCentre(output), root.Transform, 1.2f));
        var handOut = outArea.AddComponent<ResourcePickerByPlayerM>();
        handOut._storage = output;
        StationKit.Label(outArea.Transform, "TAKE STEAK", 0.4f).FontSize = 14;
        parts.GrillHandOut = handOut;
    }

    // Two input trays (dough ball, salami) filled from the player -> multi consumer -> timed hand-out.
    private static void BuildMultiOven(Parts parts, Item product, Vector3 at)
    {
        var (root, model, animator) = StationKit.StationRoot("Salami Oven", at, Facing);
        StationKit.Part(model, "Body", Shape.Box, new Vector3(0, 0.7f, 0), new Vector3(1.8f, 1.4f, 1.2f), ColorF.Hex(0x7A3E8C));
        StationKit.Part(model, "Mouth", Shape.Box, new Vector3(0, 0.75f, 0.61f), new Vector3(0.8f, 0.45f, 0.02f), ColorF.Hex(0x1A1010));
        StationKit.Label(root.Transform, "2-IN OVEN", 2.0f);
        var dough = StationKit.Tray("Dough Tray", root.Transform, new Vector3(-3.0f, 0.9f, 0.4f), ItemType.DoughBall, 4);
        var salami = StationKit.Tray("Salami Tray", root.Transform, new Vector3(-1.5f, 0.9f, 0.4f), ItemType.Salami, 4);
        var output = StationKit.Tray("Salami Pizza Tray", root.Transform, new Vector3(1.05f, 0.9f, 0.4f), ItemType.PizzaSalami, 4,
            spacing: 0.6f);
        var oven = root.AddComponent<ResourceMultiConsumer>();
        oven._producedItemTemplate = product;
        oven._consumeFrequency = 2.5f;
        oven._sourceStorages = new[] { dough, salami };
        oven._sourceItemsCount = new[] { 1, 1 };
        oven._outputStorage = output;
        oven._spawnPoint = root.Transform;
        var anim = root.AddComponent<ResourceConsumerAnimation>();
        anim._consumer = oven;
        anim._animator = animator;
        parts.MultiOven = oven;

        foreach (var (tray, text) in new[] { (dough, "DOUGH"), (salami, "SALAMI") })
        {
            var area = StationKit.Area(tray.Name + " Area", StationKit.InFront(StationKit.TrayCentre(tray), root.Transform, 1.2f), 1.3f);
            area.AddComponent<ResourcePickerFromPlayer>()._storage = tray;
            StationKit.Label(area.Transform, "DROP " + text, 0.4f).FontSize = 14;
        }

        var outArea = StationKit.Area("Salami Pizza Area", StationKit.InFront(StationKit.TrayCentre(output), root.Transform, 1.2f));
        var timer = outArea.AddComponent<PickTimer>();
        timer._progressTime = 0.6f;
        timer._progressUI = StationKit.Progress(outArea, output.Transform, 0.9f, ItemType.PizzaSalami);
        var handOver = outArea.AddComponent<ResourcePickerByPlayer>();
        handOver._pickTimer = timer;
        handOver._storage = output;
    }

    private static void BuildDelivery(Parts parts, Vector3 at)
    {
        var (root, model, _) = StationKit.StationRoot("Tortilla Delivery", at, Facing);
        StationKit.Part(model, "Crate", Shape.Box, new Vector3(0, 0.35f, 0), new Vector3(1.0f, 0.7f, 1.0f), ColorF.Hex(0x5C8A3E));
        StationKit.Part(model, "Flag", Shape.Box, new Vector3(0.4f, 1.1f, 0), new Vector3(0.05f, 0.9f, 0.05f), StationKit.Steel);
        StationKit.Label(root.Transform, "DELIVER TORTILLAS", 2.0f);
        var area = StationKit.Area("Tortilla Delivery Area", StationKit.InFront(root.Transform, StationKit.AreaOffset));
        var target = area.AddComponent<ItemsTarget>();
        target._itemType = ItemType.Tortilla;
        target._itemsCount = 5;
        target._progressCounterUI = StationKit.Counter(area, root.Transform, 1.5f);
        parts.Delivery = target;
    }
}
