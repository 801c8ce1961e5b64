namespace Larkmoor.Content;

/// <summary>
/// Builds chopping boards and equips the player to work them: a board cut with a weapon whose
/// pieces fly off and lie until grabbed, the sparkle on each cut, and the player's weapons,
/// chopping and grab picker. Standing at a board takes out its weapon and swings it; walking over
/// a cut piece after its pick delay grabs it; the swing and hit events of the player's action
/// clips reach the chopping.
/// </summary>
public static class ChoppingKit
{
    public const float ZoneRadius = 1.4f;
    /// <summary>The foods are authored small and drawn at this scale, next to the scaled item looks.</summary>
    public const float FoodScale = 1.4f;
    public const float PieceForceSlope = 3.5f;

    private static readonly ColorF Wood = ColorF.Hex(0xB98A5A), Steel = ColorF.Hex(0xD6DCE4),
        Grip = ColorF.Hex(0x4A2E1C), CheeseYellow = ColorF.Hex(0xF5C842), SalamiRed = ColorF.Hex(0xA8323A),
        SalamiCut = ColorF.Hex(0xD45A5A), TomatoRed = ColorF.Hex(0xE23B2E), TomatoFlesh = ColorF.Hex(0xF06A4F);

    /// <summary>
    /// Gives a player built by <see cref="PlayerPrefab"/> the three weapons in its hand (hidden),
    /// the chopping with a chop point ahead of it and the grab picker for pieces, and routes the
    /// named swing and hit events of its action clips to the chopping. A player that already
    /// chops is left as it is.
    /// </summary>
    public static void EquipPlayer(GameObject player)
    {
        if (player.GetComponent<PlayerChopping>() != null) return;
        var carrier = player.GetComponent<PlayerCarrier>();
        var hand = carrier != null && carrier.Hand != null ? carrier.Hand : player.Transform;

        var weapons = player.AddComponent<PlayerWeapons>();
        weapons._controller = player.GetComponent<PlayerController>();
        weapons._knifeInHand = Knife(hand);
        weapons._katanaInHand = Katana(hand);
        weapons._scissorsInHand = Scissors(hand);

        var chopPoint = new GameObject("ChopPoint", player.Transform) { Layer = GameLayers.Player }.Transform;
        chopPoint.LocalPosition = new Vector3(0, 0.5f, 0.9f);
        var chopping = player.AddComponent<PlayerChopping>();
        chopping._weapons = weapons;
        chopping._chopPoint = chopPoint;

        var picker = player.AddComponent<PlayerGrindPicker>();
        picker._layerMask = Layers.Mask(GameLayers.Pieces);
        picker._playerCarrier = carrier;
        picker._bagPoint = hand;

        // The action clips raise named swing and hit events; they drive the chopping and the weapon's swing.
        var animator = player.GetComponent<Animator>();
        if (animator != null) animator.AnimationEvent += name => OnActionEvent(name, chopping, weapons);
    }

    private static void OnActionEvent(string name, PlayerChopping chopping, PlayerWeapons weapons)
    {
        if (!chopping.Alive()) return;
        if (name == PlayerAnimations.StartChopEvent)
        {
            chopping.StartChop();
            SwingWeapon(weapons, lift: true);
        }
        else if (name == PlayerAnimations.ChopEvent)
        {
            SwingWeapon(weapons, lift: false);
            chopping.Chop();
        }
    }

    // The weapon model pivots at its grip: lifted back at the start of a swing, struck forward on the hit.
    private static void SwingWeapon(PlayerWeapons weapons, bool lift)
    {
        if (!weapons.Alive()) return;
        var model = weapons.ActiveWeapon switch
        {
            WeaponType.Knife => weapons._knifeInHand,
            WeaponType.Katana => weapons._katanaInHand,
            WeaponType.Scissors => weapons._scissorsInHand,
            _ => null,
        };
        if (!model.Alive()) return;
        Tweens.Kill(model.Transform);
        if (lift) model.Transform.DoLocalRotate(new Vector3(-70, 0, 0), 0.2f).SetEase(Ease.OutQuad);
        else model.Transform.DoLocalRotate(new Vector3(35, 0, 0), 0.06f).SetEase(Ease.InQuad);
    }

    // ------------------------------------------------------------------ boards

    /// <summary>A cheese board cut with the knife (six wedges).</summary>
    public static ChoppingZone BuildCheese(Vector3 at, Item template, Transform effect)
    {
        const int count = 6;
        var zone = Board<ChoppingZone>("Cheese", at, 0f, WeaponType.Knife, effect, count, (model, i) =>
        {
            float deg = i * 360f / count;
            float a = deg * MathUtil.Deg2Rad;
            var piece = Piece(model, "Wedge" + i, new Vector3(0.17f * MathF.Cos(a), 0.095f, 0.17f * MathF.Sin(a)),
                MathUtil.Euler(0, -deg, 0), new Vector3(0.12f, 0.12f, 0.09f), template);
            Food(piece.Transform, Shape.Box, Vector3.Zero, new Vector3(0.12f, 0.12f, 0.09f), CheeseYellow);
            Food(piece.Transform, Shape.Sphere, new Vector3(0.02f, 0.03f, 0.046f), new Vector3(0.03f, 0.03f, 0.005f), ColorF.Hex(0xC99A1E));
            return piece;
        });
        zone._fullModel = FullModel(zone.Transform, Shape.Cylinder, new Vector3(0.46f, 0.12f, 0.46f), CheeseYellow);
        return zone;
    }

    /// <summary>A salami board cut with the katana (six slices).</summary>
    public static ChoppingZoneSalami BuildSalami(Vector3 at, Item template, Transform effect)
    {
        var zone = Board<ChoppingZoneSalami>("Salami", at, 90f, WeaponType.Katana, effect, 6, (model, i) =>
            Slice(model, i, new Vector3(-0.19f + i * 0.076f, 0.115f, 0), new Vector3(0.06f, 0.16f, 0.16f), template,
                new Vector3(0.16f, 0.06f, 0.16f), SalamiRed, new Vector3(0.031f, 0, 0), new Vector3(0.13f, 0.002f, 0.13f), SalamiCut,
                MathUtil.Euler(0, 0, 90)));
        var full = FullModel(zone.Transform, Shape.Capsule, new Vector3(0.17f, 0.5f, 0.17f), SalamiRed);
        full.GetChild(0).LocalRotation = MathUtil.Euler(0, 0, 90);
        zone._fullModel = full;
        return zone;
    }

    /// <summary>A tomato board cut with the scissors (five slices, the outer two smaller).</summary>
    public static ChoppingZoneTomato BuildTomato(Vector3 at, Item template, Transform effect)
    {
        const int count = 5;
        return Board<ChoppingZoneTomato>("Tomato", at, 0f, WeaponType.Scissors, effect, count, (model, i) =>
        {
            float d = i == 0 || i == count - 1 ? 0.15f : 0.22f;
            return Slice(model, i, new Vector3(0, 0.035f + d / 2, -0.12f + i * 0.06f), new Vector3(d, d, 0.045f), template,
                new Vector3(d, 0.045f, d), TomatoRed, new Vector3(0, 0, -0.023f), new Vector3(d * 0.8f, 0.002f, d * 0.8f), TomatoFlesh,
                MathUtil.Euler(90, 0, 0));
        });
    }

    /// <summary>A round slice: a disc of the food's skin with its cut face on one side, both turned by <paramref name="turn"/>.</summary>
    private static PickableResource Slice(Transform model, int i, Vector3 position, Vector3 size, Item template,
        Vector3 discSize, ColorF skin, Vector3 faceAt, Vector3 faceSize, ColorF cut, Quaternion turn)
    {
        var piece = Piece(model, "Slice" + i, position, Quaternion.Identity, size, template);
        Food(piece.Transform, Shape.Cylinder, Vector3.Zero, discSize, skin).Transform.LocalRotation = turn;
        Food(piece.Transform, Shape.Cylinder, faceAt, faceSize, cut).Transform.LocalRotation = turn;
        return piece;
    }

    /// <summary>A board on the floor with the zone's trigger volume around it and its pieces, each made under the board's model.</summary>
    private static T Board<T>(string food, Vector3 at, float yaw, WeaponType weapon, Transform effect, int pieces,
        Func<Transform, int, PickableResource> piece)
        where T : ChoppingZoneBase, new()
    {
        var root = new GameObject(food + " Chopping Zone") { Layer = GameLayers.Triggers };
        root.Transform.Position = at;
        root.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        var trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = ZoneRadius;
        trigger.Center = new Vector3(0, 0.5f, 0);

        var board = new GameObject(food + " Board", root.Transform);
        board.Transform.LocalPosition = new Vector3(0, 0.015f, 0);
        board.AddComponent<BoxCollider>().Size = new Vector3(1.25f, 0.03f, 0.95f);
        var r = board.AddComponent<MeshRenderer>();
        r.Shape = Shape.Box;
        r.Scale = new Vector3(1.25f, 0.03f, 0.95f);
        r.Color = Wood;

        var label = StationKit.Label(root.Transform, ChoppingLabel(food, weapon), 1.1f);
        var tool = new GameObject("Icon", label.Transform).AddComponent<UIImage>();
        tool.Space = UISpace.World;
        tool.Sprite = new Sprite("icon/" + weapon);
        tool.Size = new Vector2(30, 30);
        tool.AnchoredPosition = new Vector2(-(label.Text.Length * 22 * 0.62f / 2f + 22), 0);
        tool.SortOrder = 1;
        var near = root.AddComponent<NearbyLabel>();
        near._label = label.GameObject;
        label.GameObject.SetActive(false);

        var model = new GameObject(food + " Model", root.Transform).Transform;
        var zone = root.AddComponent<T>();
        zone._weaponType = weapon;
        zone._chopEffect = effect;
        zone._model = model;
        zone._pieceForceSlope = PieceForceSlope;
        for (int i = 0; i < pieces; i++) zone._pieces.Add(piece(model, i));
        return zone;
    }

    private static PickableResource Piece(Transform model, string name, Vector3 position, Quaternion rotation, Vector3 size, Item template)
    {
        var go = new GameObject(name, model) { Layer = GameLayers.Pieces };
        go.Transform.LocalPosition = position * FoodScale;
        go.Transform.LocalRotation = rotation;
        go.AddComponent<BoxCollider>().Size = size * FoodScale;
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var trail = go.AddComponent<TrailEffect>();
        trail.Width = 0.05f;
        trail.Enabled = false;
        var piece = go.AddComponent<PickableResource>();
        piece._resourceTemplate = template;
        return piece;
    }

    /// <summary>The whole food shown while the board restores, hidden until then.</summary>
    private static Transform FullModel(Transform root, Shape shape, Vector3 size, ColorF color)
    {
        var go = new GameObject("Full Model", root);
        go.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        Food(go.Transform, shape, new Vector3(0, shape == Shape.Capsule ? size.X / 2 : size.Y / 2, 0), size, color);
        go.SetActive(false);
        return go.Transform;
    }

    /// <summary>The sparkle burst template the boards spawn on each cut.</summary>
    public static Transform CreateChopEffect()
    {
        var go = new GameObject("Chop Effect Template");
        var burst = go.AddComponent<ParticleEffect>();
        burst.Kind = "sparkles";
        burst.Color = new ColorF(1f, 0.95f, 0.8f, 0.9f);
        burst.PlayOnAwake = true;
        go.AddComponent<EffectLifetime>()._lifetime = 1f;
        go.MakeTemplate();
        return go.Transform;
    }

    // ------------------------------------------------------------------ weapons

    private static GameObject Knife(Transform hand)
    {
        var pivot = WeaponPivot(hand, "Knife In Hand");
        Look(pivot, Shape.Box, new Vector3(0, 0, 0.06f), new Vector3(0.035f, 0.04f, 0.12f), Grip);
        Look(pivot, Shape.Box, new Vector3(0, -0.01f, 0.24f), new Vector3(0.008f, 0.07f, 0.24f), Steel);
        pivot.GameObject.SetActive(false);
        return pivot.GameObject;
    }

    private static GameObject Katana(Transform hand)
    {
        var pivot = WeaponPivot(hand, "Katana In Hand");
        Look(pivot, Shape.Box, new Vector3(0, 0, 0.08f), new Vector3(0.03f, 0.035f, 0.2f), ColorF.Hex(0x1E1E28));
        Look(pivot, Shape.Cylinder, new Vector3(0, 0, 0.19f), new Vector3(0.09f, 0.015f, 0.09f), ColorF.Hex(0xC9A23A)).Transform.LocalRotation = MathUtil.Euler(90, 0, 0);
        Look(pivot, Shape.Box, new Vector3(0, 0, 0.56f), new Vector3(0.02f, 0.05f, 0.72f), Steel);
        pivot.GameObject.SetActive(false);
        return pivot.GameObject;
    }

    private static GameObject Scissors(Transform hand)
    {
        var pivot = WeaponPivot(hand, "Scissors In Hand");
        var handles = ColorF.Hex(0xE0542E);
        Look(pivot, Shape.Torus, new Vector3(-0.035f, 0, 0), new Vector3(0.06f, 0.06f, 0.06f), handles);
        Look(pivot, Shape.Torus, new Vector3(0.035f, 0, 0), new Vector3(0.06f, 0.06f, 0.06f), handles);
        Look(pivot, Shape.Box, new Vector3(-0.01f, 0, 0.13f), new Vector3(0.012f, 0.008f, 0.2f), Steel).Transform.LocalRotation = MathUtil.Euler(0, 6, 0);
        Look(pivot, Shape.Box, new Vector3(0.01f, 0, 0.13f), new Vector3(0.012f, 0.008f, 0.2f), Steel).Transform.LocalRotation = MathUtil.Euler(0, -6, 0);
        pivot.GameObject.SetActive(false);
        return pivot.GameObject;
    }

    private static Transform WeaponPivot(Transform hand, string name)
    {
        var go = new GameObject(name, hand) { Layer = GameLayers.Player };
        go.Transform.LocalPosition = new Vector3(0.12f, -0.15f, -0.05f);
        return go.Transform;
    }

    private static MeshRenderer Food(Transform parent, Shape shape, Vector3 position, Vector3 size, ColorF color) =>
        Look(parent, shape, position * FoodScale, size * FoodScale, color);

    private static MeshRenderer Look(Transform parent, Shape shape, Vector3 position, Vector3 size, ColorF color)
    {
        var r = StationKit.Part(parent, shape.ToString(), shape, position, size, color);
        r.GameObject.Layer = parent.GameObject.Layer;
        return r;
    }

    /// <summary>A board says what it does, in plain words beside the tool's icon: "Chop cheese", "Slice salami", "Cut tomato".</summary>
    public static string ChoppingLabel(string food, WeaponType weapon)
    {
        string verb = weapon switch { WeaponType.Katana => "Slice", WeaponType.Scissors => "Cut", _ => "Chop" };
        return $"{verb} {food.ToLowerInvariant()}";
    }
}
