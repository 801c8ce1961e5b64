namespace Larkmoor.Content;

/// <summary>Look of one level: colours of the floor, walls and the cafe building.</summary>
public sealed record LevelTheme(
    string Name,
    ColorF Floor,
    ColorF Walls,
    ColorF CafeWalls,
    ColorF CafeRoof,
    int InitialMoney = 0)
{
    /// <summary>Pattern of the floor and of the walls, and its repeats per metre.</summary>
    public SurfacePattern FloorTexture { get; init; }
    public float FloorTextureScale { get; init; } = 1f;
    public SurfacePattern WallTexture { get; init; }
    public float WallTextureScale { get; init; } = 2f;
    /// <summary>What the floor sounds like underfoot.</summary>
    public StepFloor Steps { get; init; } = StepFloor.Wood;
}

/// <summary>
/// The parts of a level scene that its builder hands to the kitchen, the hall and the economy.
/// Valid while the level is being built.
/// </summary>
public sealed class LevelParts
{
    public PlayerRig Rig;
    public GameObject Player;
    public GameObject CafeModel;
    public MoneyController Wallet;
    public MoneyBlast Blast;
    /// <summary>The loose banknote (green note, rigid body, collider on the money layer) that piles and blasts spawn.</summary>
    public Money BanknoteTemplate;
    /// <summary>Half the hall's size along x and z.</summary>
    public float HalfSize;
}

/// <summary>
/// What every level scene has: floor, walls, the player, the cafe building, the wallet with its
/// HUD label, the progress store, the level flow, analytics and the money blast.
/// </summary>
public static class LevelCommon
{
    public const float HallHalfSize = 10f;
    /// <summary>Depth of the floor's collider below the surface.</summary>
    public const float FloorColliderDepth = 1f;
    public static readonly Vector3 PlayerStart = new(0, 0, -4f);
    /// <summary>The player's base walking speed in a level: about 3.5 s from wall to wall (a speed upgrade adds 2).</summary>
    public const float WalkSpeed = 5.5f;
    private const float WallHeight = 1.2f;
    private const float WallThickness = 0.3f;

    public static readonly ColorF BanknoteGreen = ColorF.Hex(0x4CAF50);

    /// <summary>The parts of the level last built in the running engine (for tests).</summary>
    private static readonly EngineSlot<LevelParts> _current = new();
    public static LevelParts Current { get => _current.Value; private set => _current.Value = value; }

    public static LevelParts Build(Engine engine, LevelTheme theme)
    {
        var parts = new LevelParts { HalfSize = HallHalfSize };
        Current = parts;

        BuildFloor(theme);
        BuildWalls(theme);
        parts.CafeModel = BuildCafe(theme);

        // The player prefab brings the joystick, the sound cues, the main camera and the sun.
        // The hall is seen from further back than the sandbox, so the next thing to do is in sight.
        parts.Rig = PlayerPrefab.Create(engine, PlayerStart, 0f, new PlayerSettings { CameraDistance = 11.5f, CameraHeight = 15f, WalkSpeed = WalkSpeed });
        parts.Player = parts.Rig.Player;
        // The camera frames the hall with its walls and a strip of ground around them, and starts
        // where it is heading.
        var follow = parts.Rig.CameraFollow;
        follow.bounded = true;
        float edge = HallHalfSize + WallThickness + 0.7f;
        (follow.minX, follow.maxX, follow.minZ, follow.maxZ) = (-edge, edge, -edge, edge);
        follow.Transform.Position = follow.Goal();
        SoundBank.SetMusic(parts.Rig.Audio, theme.Name);
        parts.Player.GetComponent<FootstepCues>()._steps = SoundBank.Footsteps(theme.Steps);
        var picker = parts.Player.AddComponent<PlayerMoneyPicker>();
        picker._layerMask = Layers.Mask(GameLayers.Money);
        // The station exchange parts come now, not with the kitchen: the feedback below reads the picker.
        StationKit.EquipPlayer(parts.Player);

        parts.BanknoteTemplate = CreateBanknoteTemplate("Banknote Template", 10);
        parts.Wallet = BuildWallet(theme.InitialMoney, parts.Player.Transform);

        var frame = new GameObject("Level Frame");
        frame.AddComponent<GameManager>();
        frame.AddComponent<ProgressSaveManager>();
        frame.AddComponent<LevelsManager>();
        frame.AddComponent<CafeMusic>();
        frame.AddComponent<AttributionAnalytics>();
        // The play-time service is placed in every level: the first one created survives loads,
        // later copies remove themselves.
        new GameObject("Analytics Timer").AddComponent<AnalyticsTimerService>();

        BuildFeedback(engine, parts);

        var blast = new GameObject("Money Blast").AddComponent<MoneyBlast>();
        blast._moneyTemplate = parts.BanknoteTemplate;
        parts.Blast = blast;

        return parts;
    }

    /// <summary>
    /// What tells the player what their actions did: a rising "+N" for money picked up, why a
    /// patch does nothing, a celebration on each purchase, and the counts for the level summary.
    /// </summary>
    private static void BuildFeedback(Engine engine, LevelParts parts)
    {
        var go = new GameObject("Feedback");
        var feedback = go.AddComponent<FeedbackText>();
        var popups = go.AddComponent<MoneyPopups>();
        popups._feedback = feedback;
        popups._player = parts.Player.Transform;
        // The sum also shows beside the wallet's counter, at the top of the screen.
        var sum = TopLine(new GameObject("Money Added").AddComponent<UIText>(), new Vector2(135, -40), new Vector2(100, 40), 30, MoneyPopups.Gold);
        sum.Outline = new ColorF(0, 0, 0, 0.85f);
        sum.GameObject.SetActive(false);
        popups._counterText = sum;

        var reasonObject = new GameObject("Patch Reason");
        reasonObject.Transform.SetParent(parts.Player.Transform, false);
        reasonObject.Transform.LocalPosition = new Vector3(0, 2.6f, 0);
        var label = reasonObject.AddComponent<UIText>();
        label.Space = UISpace.World;
        label.FontSize = 24;
        label.Size = new Vector2(520, 34);
        label.Color = new ColorF(1f, 0.93f, 0.75f, 1f);
        label.Background = new ColorF(0.45f, 0.2f, 0.05f, 0.85f);
        label.SortOrder = 90;
        reasonObject.SetActive(false);
        var reasons = go.AddComponent<PatchReasons>();
        reasons._player = parts.Rig.Carrier;
        reasons._picker = parts.Player.GetComponent<PlayerResourcePicker>();
        reasons._label = label;

        var sparkObject = new GameObject("Purchase Sparkles");
        var sparkles = sparkObject.AddComponent<ParticleEffect>();
        sparkles.Kind = "sparkle";
        sparkles.Color = new ColorF(1f, 0.85f, 0.3f, 1f);
        var celebration = go.AddComponent<PurchaseCelebration>();
        celebration._feedback = feedback;
        celebration._sparkles = sparkles;

        LevelStats.For(engine);

        var controls = ScreenLine("Controls Text", 84, new Vector2(1240, 30), 22, new ColorF(0.2f, 0.14f, 0.05f, 0.8f));
        controls.Color = new ColorF(1f, 0.95f, 0.8f, 1f);
        go.AddComponent<ControlsLine>()._text = controls;
    }

    /// <summary>A wrapping line of text centred at the bottom of the screen, hidden until its component shows it.</summary>
    public static UIText ScreenLine(string name, float bottom, Vector2 size, int fontSize, ColorF background)
    {
        var text = new GameObject(name).AddComponent<UIText>();
        text.Anchor = new Vector2(0.5f, 0);
        text.AnchoredPosition = new Vector2(0, bottom);
        text.Size = size;
        text.FontSize = fontSize;
        text.Wrap = true;
        text.Background = background;
        text.GameObject.SetActive(false);
        return text;
    }

    private static void BuildFloor(LevelTheme theme)
    {
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.1f, 0);
        var r = floor.AddComponent<MeshRenderer>();
        r.Shape = Shape.Box;
        r.Material = new Material(theme.Name + " Floor", theme.Floor) { Texture = theme.FloorTexture, TextureScale = theme.FloorTextureScale, Roughness = 0.7f };
        r.Scale = new Vector3(HallHalfSize * 2, 0.2f, HallHalfSize * 2);
        // The collider reaches a metre down while its top stays at the surface: a thin one lets the
        // odd falling banknote or cut piece pass through it.
        var c = floor.AddComponent<BoxCollider>();
        c.Size = new Vector3(HallHalfSize * 2, FloorColliderDepth, HallHalfSize * 2);
        c.Center = new Vector3(0, 0.1f - FloorColliderDepth / 2, 0);
        var nav = floor.AddComponent<NavMeshSurface>();
        nav.Min = new Vector2(-HallHalfSize, -HallHalfSize);
        nav.Max = new Vector2(HallHalfSize, HallHalfSize);
        nav.FloorHeight = 0;
    }

    private static void BuildWalls(LevelTheme theme)
    {
        var walls = new GameObject("Walls");
        float h = HallHalfSize, t = WallThickness;
        var look = WallLook(theme);
        Wall(walls, "Wall Back", new Vector3(0, WallHeight / 2, h + t / 2), new Vector3(2 * h + 2 * t, WallHeight, t), look);
        Wall(walls, "Wall Front", new Vector3(0, WallHeight / 2, -h - t / 2), new Vector3(2 * h + 2 * t, WallHeight, t), look);
        Wall(walls, "Wall Left", new Vector3(-h - t / 2, WallHeight / 2, 0), new Vector3(t, WallHeight, 2 * h), look);
        Wall(walls, "Wall Right", new Vector3(h + t / 2, WallHeight / 2, 0), new Vector3(t, WallHeight, 2 * h), look);
    }

    /// <summary>The look of a level's walls (its colour and brick texture).</summary>
    public static Material WallLook(LevelTheme theme) =>
        new(theme.Name + " Walls", theme.Walls) { Texture = theme.WallTexture, TextureScale = theme.WallTextureScale };

    /// <summary>A wall like the hall's outer walls (skirting at the foot, a cap along the top), under <paramref name="parent"/> or on its own.</summary>
    public static GameObject Wall(GameObject parent, string name, Vector3 position, Vector3 size, Material look)
    {
        var wall = new GameObject(name, parent?.Transform);
        wall.Transform.Position = position;
        var r = wall.AddComponent<MeshRenderer>();
        r.Shape = Shape.Box;
        r.Material = look;
        r.Scale = size;
        // A darker skirting board along the foot and a rounded cap along the top.
        var c = look.Color;
        var skirting = StationKit.Part(wall.Transform, name + " Skirting", Shape.Box, new Vector3(0, 0.09f - size.Y / 2, 0), new Vector3(size.X + 0.04f, 0.18f, size.Z + 0.04f), new ColorF(c.R * 0.62f, c.G * 0.58f, c.B * 0.55f));
        skirting.CastShadow = false;
        var cap = StationKit.Part(wall.Transform, name + " Cap", Shape.Box, new Vector3(0, size.Y / 2, 0), new Vector3(size.X + 0.03f, 0.06f, size.Z + 0.03f), new ColorF(MathF.Min(1, c.R * 1.08f), MathF.Min(1, c.G * 1.08f), MathF.Min(1, c.B * 1.08f)));
        cap.Mesh = Mesh.Of(NamedModel.BevelBox);
        cap.CastShadow = false;
        wall.AddComponent<BoxCollider>().Size = size;
        wall.AddComponent<NavObstacle>();
        return wall;
    }

    /// <summary>A small house at the back of the hall; the player jumps into it at the end of the level.</summary>
    private static GameObject BuildCafe(LevelTheme theme)
    {
        var cafe = BuildCafe(theme, new Vector3(0, 0, HallHalfSize - 1.8f));
        CloseGapBehind(cafe, theme, HallHalfSize);
        return cafe;
    }

    /// <summary>
    /// Fills the space between the house's back and the back wall (at <paramref name="wallZ"/>) with
    /// a solid back room: a cut piece or a banknote that slid in there could never be reached.
    /// </summary>
    public static void CloseGapBehind(GameObject cafe, LevelTheme theme, float wallZ)
    {
        const float halfDepth = 1.1f, height = 1.8f, width = 3f;
        float gap = wallZ - (cafe.Transform.Position.Z + halfDepth);
        if (gap <= 0.01f) return;
        var back = StationKit.Part(cafe.Transform, "Cafe Back", Shape.Box, new Vector3(0, height / 2, halfDepth + gap / 2), new Vector3(width, height, gap), theme.CafeWalls).GameObject;
        back.AddComponent<BoxCollider>().Size = new Vector3(width, height, gap);
        back.AddComponent<NavObstacle>();
    }

    public static GameObject BuildCafe(LevelTheme theme, Vector3 position)
    {
        var cafe = new GameObject("CafeModel");
        cafe.Transform.Position = position;
        StationKit.Part(cafe.Transform, "Cafe Body", Shape.Box, new Vector3(0, 0.9f, 0), new Vector3(3f, 1.8f, 2.2f), theme.CafeWalls);
        StationKit.Part(cafe.Transform, "Cafe Roof", Shape.Cone, new Vector3(0, 2.35f, 0), new Vector3(3.6f, 1.1f, 2.8f), theme.CafeRoof);
        StationKit.Part(cafe.Transform, "Cafe Door", Shape.Box, new Vector3(0, 0.55f, -1.11f), new Vector3(0.7f, 1.1f, 0.05f), ColorF.Hex(0x6B4226));
        StationKit.Part(cafe.Transform, "Cafe Window Left", Shape.Box, new Vector3(-0.95f, 1.05f, -1.11f), new Vector3(0.6f, 0.5f, 0.05f), ColorF.Hex(0xBFE3F2));
        StationKit.Part(cafe.Transform, "Cafe Window Right", Shape.Box, new Vector3(0.95f, 1.05f, -1.11f), new Vector3(0.6f, 0.5f, 0.05f), ColorF.Hex(0xBFE3F2));
        cafe.AddComponent<BoxCollider>().Size = new Vector3(3f, 1.8f, 2.2f);
        cafe.GetComponent<BoxCollider>().Center = new Vector3(0, 0.9f, 0);
        cafe.AddComponent<NavObstacle>();
        return cafe;
    }

    /// <summary>The wallet, its HUD label (amount and a coin at the top of the screen) and the note that pays.</summary>
    /// <summary>A left-aligned text of the screen's top centre, at <paramref name="at"/> from it.</summary>
    private static UIText TopLine(UIText text, Vector2 at, Vector2 size, int fontSize, ColorF color)
    {
        text.Space = UISpace.Screen;
        text.Anchor = new Vector2(0.5f, 1f);
        text.AnchoredPosition = at;
        text.Size = size;
        text.FontSize = fontSize;
        text.Align = TextAlign.Left;
        text.Color = color;
        return text;
    }

    public static MoneyController BuildWallet(int initialAmount, Transform bankParent)
    {
        var hud = new GameObject("Money HUD");
        // Left-aligned text box starting just right of the coin.
        var label = TopLine(hud.AddComponent<UIText>(), new Vector2(68, -40), new Vector2(160, 48), 36, ColorF.White);
        label.Background = new ColorF(0.08f, 0.1f, 0.14f, 0.95f); // readable over any part of the floor; nothing of the world shows through
        var coinObject = new GameObject("Coin Icon", hud.Transform);
        var coin = coinObject.AddComponent<UIImage>();
        coin.Space = UISpace.Screen;
        coin.Anchor = new Vector2(0.5f, 1f);
        coin.AnchoredPosition = new Vector2(-40, -40);
        coin.Size = new Vector2(40, 40);
        coin.Sprite = new Sprite("icon/Coin");
        coin.Color = ColorF.White;
        var ui = hud.AddComponent<MoneyUI>();
        ui._amountText = label;

        // The paying note only flies: no rigid body, no collider, nothing the magnet could find.
        // A purchase flies one every tick; the wallet lets go of each when it lands.
        var flyingNote = new GameObject("Paying Banknote Template");
        NoteLook(flyingNote);
        flyingNote.MakeTemplate();

        var bankPoint = new GameObject("Bank Point");
        if (bankParent != null) bankPoint.Transform.SetParent(bankParent, false);
        bankPoint.Transform.LocalPosition = new Vector3(0, 1.2f, 0);

        var wallet = new GameObject("MoneyController").AddComponent<MoneyController>();
        wallet._initialAmount = initialAmount;
        wallet._ui = ui;
        wallet._moneyTemplate = flyingNote.Transform;
        wallet._bankPoint = bankPoint.Transform;
        return wallet;
    }

    /// <summary>A loose banknote template: green note, rigid body and box collider on the money layer.</summary>
    public static Money CreateBanknoteTemplate(string name, int amount)
    {
        var note = new GameObject(name) { Layer = GameLayers.Money };
        NoteLook(note);
        var money = note.AddComponent<Money>();
        money.Amount = amount;
        note.AddComponent<Rigidbody>().Mass = 0.05f;
        note.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.06f, 0.26f);
        note.MakeTemplate();
        return money;
    }

    private static void NoteLook(GameObject note)
    {
        var r = note.AddComponent<MeshRenderer>();
        r.Shape = Shape.Box;
        r.Color = BanknoteGreen;
        r.Scale = new Vector3(0.5f, 0.05f, 0.25f);
        // A note lies flat: its blob shadow would hardly show, and a pile of them is hundreds of draws.
        r.CastShadow = false;
    }
}
