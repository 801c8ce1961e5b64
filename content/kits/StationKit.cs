namespace Larkmoor.Content;

/// <summary>Builds stations from primitives: models with clear silhouettes, labels, floor areas, trays, progress bars.</summary>
public static class StationKit
{
    public static readonly ColorF AreaColor = ColorF.Hex(0xFFD54A);
    public static readonly ColorF Steel = ColorF.Hex(0x9AA3AD);
    public static readonly ColorF Dark = ColorF.Hex(0x2E3138);
    public static readonly ColorF BarGreen = ColorF.Hex(0x6ABF69);
    public const float AreaSize = 1.7f;
    /// <summary>How far in front of a station (towards +x, into the hall) its floor area lies.</summary>
    public const float AreaOffset = 1.6f;

    public sealed record OvenParts(ResourceConsumer Consumer, ResourceStorage Input, ResourceStorage Output,
        ResourcePickerFromPlayer Intake, ResourcePickerByPlayer HandOver);

    /// <summary>
    /// Adds the station exchange components to the player (once), wired to its carrier. Without a
    /// carrier there is nothing to wire and the player is left alone.
    /// </summary>
    public static void EquipPlayer(GameObject player)
    {
        var carrier = player?.GetComponent<PlayerCarrier>();
        if (carrier == null) return;
        if (player.GetComponent<PlayerResourcePicker>() == null) player.AddComponent<PlayerResourcePicker>()._playerCarrier = carrier;
        if (player.GetComponent<PlayerResourcePutter>() == null) player.AddComponent<PlayerResourcePutter>()._playerCarrier = carrier;
    }

    /// <summary>The floor point <paramref name="distance"/> in front of a station part (along its facing).</summary>
    public static Vector3 InFront(Transform t, float distance) => InFront(t.Position, t, distance);

    /// <summary>The floor point <paramref name="distance"/> from <paramref name="from"/> along the facing of <paramref name="facing"/>.</summary>
    public static Vector3 InFront(Vector3 from, Transform facing, float distance)
    {
        var p = from + MathUtil.Horizontal(facing.Forward) * distance;
        return new Vector3(p.X, 0, p.Z);
    }

    /// <summary>A station root with an animator and the pop-in/squash presentation on its model.</summary>
    public static (GameObject root, Transform model, Animator animator) StationRoot(string name, Vector3 at, float yaw = 90f)
    {
        var root = new GameObject(name);
        root.Transform.Position = at;
        root.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        var model = new GameObject(name + " Model", root.Transform).Transform;
        var animator = root.AddComponent<Animator>();
        var pop = root.AddComponent<StationPopAnimation>();
        pop._animator = animator;
        pop._model = model;
        return (root, model, animator);
    }

    public static MeshRenderer Part(Transform parent, string name, Shape shape, Vector3 localPos, Vector3 size, ColorF color, Quaternion? rot = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPos;
        go.Transform.LocalRotation = rot ?? Quaternion.Identity;
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Scale = size;
        r.Color = color;
        return r;
    }

    /// <summary>Gives a part bevelled edges that catch the light.</summary>
    public static MeshRenderer Bevel(MeshRenderer r) { r.Mesh = Mesh.Of(NamedModel.BevelBox); return r; }

    /// <summary>Makes a part glow: unlit, no shadow (screens, buttons, fire).</summary>
    public static MeshRenderer Glow(MeshRenderer r) { r.Unlit = true; r.CastShadow = false; return r; }

    /// <summary>A name plate floating over a station, in plain words ("Salami oven").</summary>
    public static UIText Label(Transform parent, string text, float height)
    {
        text = Plain(text);
        var t = WorldText(parent, "Label " + text, new Vector3(0, height, 0), 22, new Vector2(120, 30), ColorF.White);
        t.Text = text;
        t.Background = new ColorF(0.1f, 0.1f, 0.12f, 0.55f);
        return t;
    }

    /// <summary>A capital first and the rest in small letters: "SALAMI OVEN" reads "Salami oven".</summary>
    public static string Plain(string text) =>
        string.IsNullOrEmpty(text) ? text : char.ToUpperInvariant(text[0]) + text[1..].ToLowerInvariant();

    /// <summary>
    /// The verb plate on a station's floor area ("Take pizza", "Drop salami"), with a tool's icon
    /// before it when one is given; shown only while the player is near the area or carries what
    /// it takes (<paramref name="takes"/>).
    /// </summary>
    public static UIText VerbLabel(Transform area, string verb, ItemType kind, bool takes, string icon = null, float height = 0.4f)
    {
        string words = verb + " " + Autopilot.Words(kind);
        var t = Label(area, words, height);
        if (icon != null)
        {
            var img = new GameObject("Icon", t.Transform).AddComponent<UIImage>();
            img.Space = UISpace.World;
            img.Sprite = new Sprite(icon);
            img.Size = new Vector2(30, 30);
            img.AnchoredPosition = new Vector2(-(words.Length * 22 * 0.62f / 2f + 22), 0);
            img.SortOrder = 1;
        }
        var near = area.GameObject.AddComponent<NearbyLabel>();
        near._label = t.GameObject;
        near._takes = takes ? kind : ItemType.NotDefined;
        t.GameObject.SetActive(false);
        return t;
    }

    /// <summary>A text in the world on an object of its own under <paramref name="parent"/>.</summary>
    public static UIText WorldText(Transform parent, string name, Vector3 localPos, int fontSize, Vector2 size, ColorF color)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPos;
        var t = go.AddComponent<UIText>();
        t.Space = UISpace.World;
        t.FontSize = fontSize;
        t.Size = size;
        t.Color = color;
        return t;
    }

    /// <summary>
    /// A floor area with a trigger volume: the player works the station by standing in it. It
    /// brightens while the player is inside.
    /// </summary>
    public static GameObject Area(string name, Vector3 at, FloorMark mark, Transform station, float size = AreaSize)
    {
        var go = Area(name, at, size);
        FloorMarks.Add(go.Transform, mark, size, station);
        return go;
    }

    /// <summary>A floor area with a trigger volume and no mark of what it does.</summary>
    public static GameObject Area(string name, Vector3 at, float size = AreaSize)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var vol = go.AddComponent<BoxCollider>();
        vol.IsTrigger = true;
        vol.Size = new Vector3(size, 1.2f, size);
        vol.Center = new Vector3(0, 0.6f, 0);
        go.Layer = GameLayers.Triggers;
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = Shape.Box;
        r.Scale = new Vector3(size, 0.02f, size);
        r.Offset = new Vector3(0, 0.012f, 0);
        r.Color = AreaColor;
        r.Unlit = true;
        r.CastShadow = false;
        var area = go.AddComponent<AcviteArea>();
        area._areaRenderer = r;
        return go;
    }

    /// <summary>A timer on a floor area that runs while the player stands in it, its fill bar over a point.</summary>
    public static PickTimer Timer(GameObject area, float time, Transform over, float height, ItemType icon)
    {
        var timer = area.AddComponent<PickTimer>();
        timer._progressTime = time;
        timer._progressUI = Progress(area, over, height, icon);
        return timer;
    }

    /// <summary>A floor area's hand-out: a standing player takes the storage's items, one per timed step.</summary>
    public static ResourcePickerByPlayer HandOut(GameObject area, ResourceStorage storage, float time, Transform over, float height, ItemType icon)
    {
        var timer = Timer(area, time, over, height, icon);
        var handOut = area.AddComponent<ResourcePickerByPlayer>();
        handOut._pickTimer = timer;
        handOut._storage = storage;
        return handOut;
    }

    /// <summary>A fill bar with an item icon over a point, hidden until a timed step runs.</summary>
    public static ProgressUI Progress(GameObject host, Transform over, float height, ItemType icon)
    {
        var root = new GameObject("Progress", over);
        root.Transform.LocalPosition = new Vector3(0, height, 0);
        var frame = Ui<UIImage>(root, "Frame");
        frame.Shape = ImageShape.RoundedRect;
        frame.Size = new Vector2(104, 20);
        frame.Color = new ColorF(0.08f, 0.08f, 0.1f, 0.75f);
        var bar = Ui<UIImage>(root, "Bar");
        bar.Shape = ImageShape.RoundedRect;
        bar.Size = new Vector2(96, 13);
        bar.Color = BarGreen;
        bar.Fill = FillMethod.Horizontal;
        bar.FillAmount = 0;
        bar.SortOrder = 1;
        var ui = host.AddComponent<ProgressUI>();
        ui._icon = root;
        ui._imageProgress = bar;
        root.SetActive(false);
        if (icon == ItemType.NotDefined) return ui;
        var plate = Ui<UIImage>(root, "Icon Plate");
        plate.Shape = ImageShape.Circle;
        plate.Size = new Vector2(40, 40);
        plate.AnchoredPosition = new Vector2(-68, 0);
        plate.Color = new ColorF(1, 1, 1, 0.92f);
        plate.SortOrder = 1;
        var img = Ui<UIImage>(root, "Icon");
        img.Sprite = new Sprite("icon/" + icon);
        img.Size = new Vector2(30, 30);
        img.AnchoredPosition = new Vector2(-68, 0);
        img.SortOrder = 2;
        return ui;
    }

    private static T Ui<T>(GameObject parent, string name) where T : UIElement, new()
    {
        var go = new GameObject(name, parent.Transform);
        var e = go.AddComponent<T>();
        e.Space = UISpace.World;
        return e;
    }

    /// <summary>A counter label (world space) over a point.</summary>
    public static ProgressCounterUI Counter(GameObject host, Transform over, float height)
    {
        var t = WorldText(over, "Counter", new Vector3(0, height, 0), 34, new Vector2(70, 40), ColorF.Hex(0xFFE27A));
        t.Background = new ColorF(0.1f, 0.1f, 0.12f, 0.6f);
        var c = host.AddComponent<ProgressCounterUI>();
        c._counterText = t;
        return c;
    }

    /// <summary>A tray of items on a grid, centred on <paramref name="localPos"/>; with <paramref name="animated"/> items fly onto it.</summary>
    public static ResourceStorage Tray(string name, Transform parent, Vector3 localPos, ItemType kind, int cells,
        int rows = 2, int columns = 2, float spacing = 0.42f, bool animated = true)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPos;
        // The grid runs along the world axes from its first cell, so the tray (and its plate) is
        // kept unrotated and moved back by half the grid: localPos is where the tray's middle is.
        go.Transform.Rotation = Quaternion.Identity;
        go.Transform.Position -= new Vector3(spacing * (columns - 1) / 2f, 0, spacing * (rows - 1) / 2f);
        Part(go.Transform, name + " Plate", Shape.Box, new Vector3(spacing * (columns - 1) / 2f, -0.03f, spacing * (rows - 1) / 2f),
            new Vector3(spacing * columns + 0.1f, 0.05f, spacing * rows + 0.1f), Steel);
        var s = go.AddComponent<ResourceStorage>();
        s._itemType = kind;
        s._itemsQueue._maxItemsCount = cells;
        s._itemsQueue._rows = rows;
        s._itemsQueue._columns = columns;
        s._itemsQueue._betweenSpace = new Vector3(spacing, 0.3f, spacing);
        s._itemsQueue._itemSize = new Vector3(0.3f, 0.0f, 0.3f);
        s._itemsQueue._placePoint = go.Transform;
        if (animated) s._itemsAnimator = go.AddComponent<PlayerItemsAnimator>();
        return s;
    }

    /// <summary>World position of the middle of a tray's grid (its first layer).</summary>
    public static Vector3 TrayCentre(ResourceStorage tray)
    {
        var q = tray._itemsQueue;
        int perLayer = Math.Min(q._maxItemsCount, q._rows * q._columns);
        var first = q.CellPosition(0);
        var last = q.CellPosition(Math.Max(0, perLayer - 1));
        return (first + last) / 2f;
    }

    /// <summary>
    /// A dispenser: a tall cabinet with a nozzle and a sample of its item on top. The machine makes
    /// one item every <paramref name="progressTime"/> seconds onto the small tray in front of its
    /// nozzle (up to <see cref="DispenserTrayCells"/> wait there), and a player standing still on its
    /// floor area takes them one at a time, as many as the stack has room for: the carry limit counts.
    /// Returns the hand-out on the floor area.
    /// </summary>
    public static ResourcePickerByPlayer Dispenser(string name, Vector3 at, Item template, int room, float progressTime, ColorF color, string label,
        bool withFoodSource, float yaw = 90f)
    {
        var (root, model, animator) = DispenserModel(name, at, template, color, label, yaw);
        var tray = Tray(name + " Tray", root.Transform, new Vector3(0, 0.5f, 0.72f), template.Type, DispenserTrayCells,
            rows: 1, columns: DispenserTrayCells, spacing: 0.3f);
        var maker = root.AddComponent<ResourceSpawner>();
        // A template of its own at the nozzle: the items appear under the nozzle, not in the middle of the hall.
        maker._resourceItemTemplate = ItemTemplates.CreateTemplate(template.Type, root.Transform.TransformPoint(new Vector3(0, 0.75f, 0.5f)));
        maker._spawnFrequency = progressTime;
        maker._storage = tray;
        var pop = root.AddComponent<SpawnerAnimation>();
        pop._storage = tray;
        pop._animator = animator;

        var area = Area(name + " Area", InFront(root.Transform, AreaOffset), FloorMark.Take, root.Transform);
        var handOut = HandOut(area, tray, DispenserHandOverTime, root.Transform, 2.8f, template.Type);
        if (withFoodSource)
        {
            var food = root.AddComponent<FoodSource>();
            food._foodType = template.Type;
            food._roomNumber = room;
        }
        return handOut;
    }

    /// <summary>Items a dispenser keeps ready on its tray.</summary>
    public const int DispenserTrayCells = 3;
    /// <summary>Seconds to take one item from a dispenser's tray.</summary>
    public const float DispenserHandOverTime = 0.25f;

    /// <summary>
    /// A dispenser with no limit: each run of its progress display gives the standing player a fresh
    /// item, whatever the stack holds (an item source). For places where an endless supply is meant.
    /// </summary>
    public static ItemsSource EndlessDispenser(string name, Vector3 at, Item template, int room, float progressTime, ColorF color, string label,
        bool withFoodSource, float yaw = 90f)
    {
        var (root, _, animator) = DispenserModel(name, at, template, color, label, yaw);
        var area = Area(name + " Area", InFront(root.Transform, AreaOffset), FloorMark.Take, root.Transform);
        var src = area.AddComponent<ItemsSource>();
        // A template of its own at the nozzle: handed-out items fly from the machine, not from the
        // middle of the hall.
        src._itemTemplate = ItemTemplates.CreateTemplate(template.Type, root.Transform.TransformPoint(new Vector3(0, 0.75f, 0.5f)));
        src._roomNumber = room;
        src._progressTime = progressTime;
        src._animator = animator;
        src._progressUI = Progress(area, root.Transform, 2.8f, template.Type);
        if (withFoodSource)
        {
            var food = root.AddComponent<FoodSource>();
            food._foodType = template.Type;
            food._roomNumber = room;
        }
        return src;
    }

    private static (GameObject root, Transform model, Animator animator) DispenserModel(string name, Vector3 at, Item template, ColorF color,
        string label, float yaw)
    {
        var (root, model, animator) = StationRoot(name, at, yaw);
        Bevel(Part(model, "Cabinet", Shape.Box, new Vector3(0, 0.75f, 0), new Vector3(1.1f, 1.5f, 0.8f), color));
        Bevel(Part(model, "Plinth", Shape.Box, new Vector3(0, 0.05f, 0), new Vector3(1.16f, 0.1f, 0.86f), Dark));
        Bevel(Part(model, "Panel", Shape.Box, new Vector3(0, 1.05f, 0.41f), new Vector3(0.8f, 0.5f, 0.02f), Dark));
        // A little screen and two buttons on the panel, glowing.
        Glow(Part(model, "Screen", Shape.Box, new Vector3(-0.15f, 1.12f, 0.425f), new Vector3(0.3f, 0.16f, 0.01f), ColorF.Hex(0x7FD3FF)));
        Glow(Part(model, "Button A", Shape.Sphere, new Vector3(0.17f, 1.15f, 0.43f), new Vector3(0.07f, 0.07f, 0.03f), ColorF.Hex(0x66E07A)));
        Glow(Part(model, "Button B", Shape.Sphere, new Vector3(0.28f, 1.15f, 0.43f), new Vector3(0.07f, 0.07f, 0.03f), ColorF.Hex(0xFF7A5C)));
        Part(model, "Spout Head", Shape.Box, new Vector3(0, 0.82f, 0.46f), new Vector3(0.34f, 0.08f, 0.16f), Steel);
        Part(model, "Nozzle", Shape.Cylinder, new Vector3(0, 0.72f, 0.45f), new Vector3(0.12f, 0.2f, 0.12f), Steel);
        Part(model, "Drip Tray", Shape.Box, new Vector3(0, 0.45f, 0.48f), new Vector3(0.6f, 0.06f, 0.3f), Steel).Mesh = Mesh.Of(NamedModel.BevelBox);
        Part(model, "Grate", Shape.Box, new Vector3(0, 0.485f, 0.48f), new Vector3(0.5f, 0.01f, 0.24f), Dark);
        // The bean (or leaf, or flour) hopper on top: a glass cylinder with a lid.
        var glass = Part(model, "Hopper", Shape.Cylinder, new Vector3(0.3f, 1.62f, -0.15f), new Vector3(0.3f, 0.24f, 0.3f), new ColorF(0.85f, 0.93f, 1f, 0.45f));
        glass.CastShadow = false;
        Part(model, "Hopper Lid", Shape.Cylinder, new Vector3(0.3f, 1.76f, -0.15f), new Vector3(0.32f, 0.04f, 0.32f), Dark);
        var sample = new GameObject("Sample", model);
        sample.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        sample.Transform.LocalScale = new Vector3(1.4f);
        ItemTemplates.AddLook(sample.Transform, template.Type);
        Label(root.Transform, label, 2.2f);
        return (root, model, animator);
    }

    /// <summary>
    /// An oven: input tray on its left, output tray on its right, each worked from its own floor
    /// area; the consumer bakes one input into one product.
    /// </summary>
    public static OvenParts Oven(string name, Vector3 at, Item product, int room, float bakeTime, float handOverTime, int trayCells,
        ItemType inputKind = ItemType.DoughBall, float yaw = 90f)
    {
        var (root, model, animator) = StationRoot(name, at, yaw);
        OvenModel(root.Transform, model, name, ColorF.Hex(0xA8442E), ColorF.Hex(0xB9553A));

        // Trays hang in front of the oven, to either side of its mouth (local x: left/right, z: front).
        var input = Tray(name + " Input Tray", root.Transform, new Vector3(-1.45f, 0.9f, 0.35f), inputKind, trayCells);
        var output = Tray(name + " Output Tray", root.Transform, new Vector3(1.5f, 0.9f, 0.35f), product.Type, trayCells, spacing: 0.5f);
        Leg(input, 0.21f);
        Leg(output, 0.25f);

        var spawn = BakePoint(root.Transform);
        var consumer = Consumer<ResourceConsumer>(root, product, bakeTime, output, spawn);
        consumer._sourceStorage = input;
        Bakes(root, consumer, animator, product.Type, room);

        var intake = IntakeArea(name + " Input Area", input, root.Transform, AreaOffset - 0.4f, AreaSize,
            inputKind.ToString().ToUpperInvariant());
        var handOver = HandOverArea(name + " Output Area", output, root.Transform, AreaOffset - 0.4f, handOverTime, product.Type,
            product.Type.ToString().ToUpperInvariant());
        return new OvenParts(consumer, input, output, intake, handOver);
    }

    public sealed record MultiOvenParts(ResourceMultiConsumer Consumer, ResourceStorage[] Inputs, ResourceStorage Output,
        ResourcePickerFromPlayer[] Intakes, ResourcePickerByPlayer HandOver);

    /// <summary>Distance between the input trays of a multi-input oven, along its front.</summary>
    public const float MultiTraySpacing = 1.7f;
    /// <summary>The floor area of each input tray of a multi-input oven: half a metre apart from the next one.</summary>
    public const float MultiTrayAreaSize = 1.2f;

    /// <summary>
    /// An oven with several input trays (one item of each kind makes one product): the input trays
    /// stand in a row on its left, the first input furthest out, the output tray on its right; each
    /// tray is worked from its own floor area. Announces the product for the room.
    /// </summary>
    public static MultiOvenParts MultiOven(string name, Vector3 at, Item product, int room, float bakeTime, float handOverTime,
        int trayCells, ItemType[] inputs, ColorF color, float yaw = 90f)
    {
        var (root, model, animator) = StationRoot(name, at, yaw);
        OvenModel(root.Transform, model, name, color, color);

        var trays = new ResourceStorage[inputs.Length];
        var intakes = new ResourcePickerFromPlayer[inputs.Length];
        for (int i = 0; i < inputs.Length; i++)
        {
            float x = -1.45f - MultiTraySpacing * (inputs.Length - 1 - i);
            var tray = Tray(name + " " + inputs[i] + " Tray", root.Transform, new Vector3(x, 0.9f, 0.35f), inputs[i], trayCells);
            Leg(tray, 0.21f);
            trays[i] = tray;
            intakes[i] = IntakeArea(tray.Name + " Area", tray, root.Transform, AreaOffset - 0.4f, MultiTrayAreaSize, inputs[i].ToString().ToUpperInvariant());
        }
        var output = Tray(name + " Output Tray", root.Transform, new Vector3(1.5f, 0.9f, 0.35f), product.Type, trayCells, spacing: 0.5f);
        Leg(output, 0.25f);

        var spawn = BakePoint(root.Transform);
        var consumer = Consumer<ResourceMultiConsumer>(root, product, bakeTime, output, spawn);
        consumer._sourceStorages = trays;
        consumer._sourceItemsCount = Enumerable.Repeat(1, inputs.Length).ToArray();
        Bakes(root, consumer, animator, product.Type, room);

        var handOver = HandOverArea(name + " Output Area", output, root.Transform, AreaOffset - 0.4f, handOverTime, product.Type, "PIZZA");
        return new MultiOvenParts(consumer, trays, output, intakes, handOver);
    }

    /// <summary>The working part of a station: makes <paramref name="product"/> every <paramref name="time"/> seconds into <paramref name="output"/>.</summary>
    public static T Consumer<T>(GameObject root, Item product, float time, ResourceStorage output, Transform spawnPoint)
        where T : ResourceConsumerAbstract, new()
    {
        var consumer = root.AddComponent<T>();
        consumer._producedItemTemplate = product;
        consumer._consumeFrequency = time;
        consumer._outputStorage = output;
        consumer._spawnPoint = spawnPoint;
        return consumer;
    }

    // Body, dome, mouth with its fire, chimney, and the name plate over it.
    private static void OvenModel(Transform root, Transform model, string name, ColorF body, ColorF dome)
    {
        // A brick oven: the body in brick, a dome on top, an arched mouth with the fire inside.
        Bevel(Part(model, "Body", Shape.Box, new Vector3(0, 0.7f, 0), new Vector3(1.8f, 1.4f, 1.2f), body)).Material =
            new Material(name + " Brick", body) { Texture = SurfacePattern.Brick, TextureScale = 4f, Roughness = 0.95f };
        Part(model, "Dome", Shape.Sphere, new Vector3(0, 1.4f, -0.05f), new Vector3(1.6f, 0.8f, 1.1f), dome).Mesh = Mesh.Of(NamedModel.Dome);
        Bevel(Part(model, "Mouth Frame", Shape.Box, new Vector3(0, 0.78f, 0.6f), new Vector3(0.98f, 0.6f, 0.04f), ColorF.Hex(0xE8D8C0)));
        Part(model, "Mouth", Shape.Box, new Vector3(0, 0.75f, 0.625f), new Vector3(0.8f, 0.45f, 0.02f), ColorF.Hex(0x1A1010));
        Part(model, "Mouth Arch", Shape.Cylinder, new Vector3(0, 0.975f, 0.625f), new Vector3(0.8f, 0.02f, 0.3f), ColorF.Hex(0x1A1010), MathUtil.Euler(90, 0, 0));
        Glow(Part(model, "Fire", Shape.Sphere, new Vector3(0, 0.62f, 0.6f), new Vector3(0.5f, 0.2f, 0.06f), ColorF.Hex(0xFF8A2A)));
        Glow(Part(model, "Embers", Shape.Box, new Vector3(0, 0.55f, 0.61f), new Vector3(0.7f, 0.05f, 0.04f), ColorF.Hex(0xFFD166)));
        Bevel(Part(model, "Ledge", Shape.Box, new Vector3(0, 0.5f, 0.72f), new Vector3(1.2f, 0.06f, 0.26f), ColorF.Hex(0xD9C6A8)));
        Part(model, "Chimney", Shape.Cylinder, new Vector3(0.5f, 2.0f, -0.3f), new Vector3(0.25f, 0.8f, 0.25f), Dark);
        Part(model, "Chimney Cap", Shape.Cylinder, new Vector3(0.5f, 2.42f, -0.3f), new Vector3(0.34f, 0.06f, 0.34f), Dark);
        Label(root, name.ToUpperInvariant(), 2.7f);
    }

    private static void Leg(ResourceStorage tray, float offset) =>
        Part(tray.Transform, "Leg", Shape.Cylinder, new Vector3(offset, -0.47f, offset), new Vector3(0.08f, 0.9f, 0.08f), Steel);

    private static Transform BakePoint(Transform root)
    {
        var spawn = new GameObject("Bake Point", root);
        spawn.Transform.LocalPosition = new Vector3(0, 0.7f, 0.3f);
        return spawn.Transform;
    }

    // The station squashes as it bakes, and its product is on the room's menu while it stands.
    private static void Bakes(GameObject root, ResourceConsumerAbstract consumer, Animator animator, ItemType product, int room)
    {
        var anim = root.AddComponent<ResourceConsumerAnimation>();
        anim._consumer = consumer;
        anim._animator = animator;
        var food = root.AddComponent<FoodSource>();
        food._foodType = product;
        food._roomNumber = room;
    }

    /// <summary>The floor area in front of a tray where a standing player drops items of its kind onto it.</summary>
    public static ResourcePickerFromPlayer IntakeArea(string name, ResourceStorage tray, Transform facing, float distance, float size, string what)
    {
        var area = Area(name, InFront(TrayCentre(tray), facing, distance), FloorMark.Drop, facing, size);
        var intake = area.AddComponent<ResourcePickerFromPlayer>();
        intake._storage = tray;
        VerbLabel(area.Transform, "Drop", tray._itemType, takes: true);
        return intake;
    }

    /// <summary>The floor area in front of a tray where a standing player takes its items, one per timed step (no plate without <paramref name="what"/>).</summary>
    public static ResourcePickerByPlayer HandOverArea(string name, ResourceStorage tray, Transform facing, float distance, float time,
        ItemType icon, string what)
    {
        var area = Area(name, InFront(TrayCentre(tray), facing, distance), FloorMark.Take, facing);
        var handOver = HandOut(area, tray, time, tray.Transform, 0.9f, icon);
        if (what != null) VerbLabel(area.Transform, "Take", icon, takes: false);
        return handOver;
    }

    public sealed record GrillParts(ResourceConsumer Consumer, ResourceStorage Input, ResourceStorage Output,
        ResourcePickerFromPlayerM Intake, ResourcePickerByPlayerM HandOut);

    /// <summary>
    /// A grill: a dark body with a hood; its input tray (left) takes items from a standing player at
    /// a fixed pace, its output tray (right) hands products back at a fixed pace.
    /// </summary>
    public static GrillParts Grill(string name, Vector3 at, Item input, Item product, float grillTime, float intakeCooldown,
        float handOutCooldown, string inputLabel, string productLabel, int trayCells = 4, float areaDistance = 1.2f, float yaw = 90f)
    {
        var (root, model, animator) = StationRoot(name, at, yaw);
        Bevel(Part(model, "Body", Shape.Box, new Vector3(0, 0.45f, 0), new Vector3(1.6f, 0.9f, 0.9f), Dark));
        Part(model, "Plate", Shape.Box, new Vector3(0, 0.92f, 0), new Vector3(1.4f, 0.05f, 0.7f), ColorF.Hex(0x555A60));
        // Grill bars over a glow, knobs along the front.
        for (int i = 0; i < 6; i++)
            Part(model, "Bar", Shape.Box, new Vector3(-0.55f + i * 0.22f, 0.955f, 0), new Vector3(0.04f, 0.025f, 0.66f), ColorF.Hex(0x202226)).CastShadow = false;
        Glow(Part(model, "Heat", Shape.Box, new Vector3(0, 0.946f, 0), new Vector3(1.3f, 0.005f, 0.6f), ColorF.Hex(0xFF6A3D)));
        for (int i = 0; i < 4; i++)
            Part(model, "Knob", Shape.Cylinder, new Vector3(-0.45f + i * 0.3f, 0.6f, 0.47f), new Vector3(0.1f, 0.05f, 0.1f), Steel, MathUtil.Euler(90, 0, 0));
        Part(model, "Front Rail", Shape.Cylinder, new Vector3(0, 0.8f, 0.5f), new Vector3(0.05f, 1.4f, 0.05f), Steel, MathUtil.Euler(0, 0, 90));
        Part(model, "Hood", Shape.Box, new Vector3(0, 1.9f, -0.2f), new Vector3(1.6f, 0.25f, 0.6f), Steel);
        Part(model, "Post L", Shape.Cylinder, new Vector3(-0.75f, 1.4f, -0.4f), new Vector3(0.08f, 1.0f, 0.08f), Steel);
        Part(model, "Post R", Shape.Cylinder, new Vector3(0.75f, 1.4f, -0.4f), new Vector3(0.08f, 1.0f, 0.08f), Steel);
        Label(root.Transform, name.ToUpperInvariant(), 2.4f);
        var inputTray = Tray(name + " Input Tray", root.Transform, new Vector3(-1.35f, 0.9f, 0.3f), input.Type, trayCells);
        var outputTray = Tray(name + " Output Tray", root.Transform, new Vector3(0.95f, 0.9f, 0.3f), product.Type, trayCells);
        var consumer = Consumer<ResourceConsumer>(root, product, grillTime, outputTray, root.Transform);
        consumer._sourceStorage = inputTray;
        var anim = root.AddComponent<ResourceConsumerAnimation>();
        anim._consumer = consumer;
        anim._animator = animator;

        var inArea = Area(name + " Input Area", InFront(TrayCentre(inputTray), root.Transform, areaDistance), FloorMark.Drop, root.Transform);
        var intake = inArea.AddComponent<ResourcePickerFromPlayerM>();
        intake._storage = inputTray;
        intake._cooldown = intakeCooldown;
        VerbLabel(inArea.Transform, "Drop", input.Type, takes: true);

        var outArea = Area(name + " Output Area", InFront(TrayCentre(outputTray), root.Transform, areaDistance), FloorMark.Take, root.Transform);
        var handOut = outArea.AddComponent<ResourcePickerByPlayerM>();
        handOut._storage = outputTray;
        handOut._cooldown = handOutCooldown;
        VerbLabel(outArea.Transform, "Take", product.Type, takes: false);
        return new GrillParts(consumer, inputTray, outputTray, intake, handOut);
    }

    public sealed record RackParts(ResourceSpawner Spawner, ResourceStoragePoints Rack, ResourcePickerByPlayerM HandOut);

    /// <summary>
    /// A rack that a spawner fills on fixed slots (two rows of three) and that hands items out at a
    /// fixed pace to a player standing in its area.
    /// </summary>
    public static RackParts SpawnerRack(string name, Vector3 at, Item item, float spawnFrequency, float handOutCooldown, float yaw = 90f)
    {
        var (root, model, _) = StationRoot(name, at, yaw);
        Part(model, "Frame", Shape.Box, new Vector3(0, 0.45f, 0), new Vector3(1.2f, 0.9f, 0.7f), ColorF.Hex(0x8C6A45));
        Label(root.Transform, name.ToUpperInvariant(), 1.9f);
        var rackGo = new GameObject("Rack Shelf", root.Transform);
        rackGo.Transform.LocalPosition = new Vector3(0, 0.92f, 0);
        var points = new Transform[6];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = new GameObject("Slot " + i, rackGo.Transform).Transform;
            points[i].LocalPosition = new Vector3((i % 3 - 1) * 0.38f, i / 3 * 0.12f, 0);
        }
        var rack = rackGo.AddComponent<ResourceStoragePoints>();
        rack._itemType = item.Type;
        rack._itemsQueue._placePoint = rackGo.Transform;
        rack._itemsQueue._spawnPoints = points;
        rack._itemsAnimator = rackGo.AddComponent<PlayerItemsAnimator>();

        var spawner = root.AddComponent<ResourceSpawner>();
        spawner._resourceItemTemplate = item;
        spawner._spawnFrequency = spawnFrequency;
        spawner._storage = rack;

        var area = Area(name + " Area", InFront(root.Transform, AreaOffset), FloorMark.Take, root.Transform);
        var handOut = area.AddComponent<ResourcePickerByPlayerM>();
        handOut._storage = rack;
        handOut._cooldown = handOutCooldown;
        return new RackParts(spawner, rack, handOut);
    }

    /// <summary>A delivery crate with a flag: counts down the items of a kind it still wants, one per entry.</summary>
    public static ItemsTarget Delivery(string name, Vector3 at, ItemType kind, int count, string label, float yaw = 90f)
    {
        var (root, model, _) = StationRoot(name, at, yaw);
        Part(model, "Crate", Shape.Box, new Vector3(0, 0.35f, 0), new Vector3(1.0f, 0.7f, 1.0f), ColorF.Hex(0x5C8A3E));
        Part(model, "Flag", Shape.Box, new Vector3(0.4f, 1.1f, 0), new Vector3(0.05f, 0.9f, 0.05f), Steel);
        Label(root.Transform, label, 2.5f);
        var area = Area(name + " Area", InFront(root.Transform, AreaOffset), FloorMark.Drop, root.Transform);
        var target = area.AddComponent<ItemsTarget>();
        target._itemType = kind;
        target._itemsCount = count;
        target._progressCounterUI = Counter(area, root.Transform, 1.3f);
        return target;
    }

    /// <summary>A trash can: a bin with a lid; standing in its area for a second empties the stack.</summary>
    public static TrashCan Trash(string name, Vector3 at, float time, float yaw = 90f)
    {
        var (root, model, _) = StationRoot(name, at, yaw);
        var green = ColorF.Hex(0x4E7D5B);
        Part(model, "Bin", Shape.Cylinder, new Vector3(0, 0.45f, 0), new Vector3(0.8f, 0.9f, 0.8f), green);
        Part(model, "Lid", Shape.Cylinder, new Vector3(0, 0.93f, 0), new Vector3(0.88f, 0.07f, 0.88f), Dark);
        Part(model, "Handle", Shape.Box, new Vector3(0, 1.0f, 0), new Vector3(0.3f, 0.06f, 0.08f), Steel);
        Label(root.Transform, "TRASH", 1.7f);
        var area = Area(name + " Area", InFront(root.Transform, AreaOffset), FloorMark.Drop, root.Transform);
        var timer = Timer(area, time, root.Transform, 2.2f, ItemType.NotDefined);
        var trash = area.AddComponent<TrashCan>();
        trash._pickTimer = timer;
        return trash;
    }
}
