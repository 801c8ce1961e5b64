namespace Larkmoor.Content;

/// <summary>The pieces of a built player, for levels to wire their stations to.</summary>
public sealed record PlayerRig(
    GameObject Player,
    PlayerCarrier Carrier,
    PlayerController Controller,
    PlayerParams Params,
    PlayerItemsAnimator ItemsAnimator,
    Joystick Joystick,
    Camera Camera,
    CameraFollow CameraFollow,
    AudioController Audio);

/// <summary>Values a level may change when it builds its player.</summary>
public sealed record PlayerSettings
{
    public int MaxItems { get; init; } = 4;
    public float WalkSpeed { get; init; } = 3.5f;
    public float MaxLabelOffsetY { get; init; } = 0.45f;
    public float JumpPower { get; init; } = 1f;
    /// <summary>Knob reach as a multiple of the base width.</summary>
    public float JoystickRange { get; init; } = 0.5f;
    public bool FixedJoystick { get; init; }
    public float JoystickBaseSize { get; init; } = 180f;
    public float JoystickKnobSize { get; init; } = 80f;
    public float CameraDistance { get; init; } = 6f;
    public float CameraHeight { get; init; } = 7.5f;
    public float CameraSmoothness { get; init; } = 0.15f;
}

/// <summary>
/// Builds the player in the current scene: the character with its stack, the on-screen joystick,
/// the audio cues, the main camera following from behind and above, and the sun. The joystick is
/// created first so that its direction is fresh when the player reads it in the same frame.
/// </summary>
public static class PlayerPrefab
{
    public const string PlayerName = "Player";
    public const string PlayerTag = "Player";

    // Capsule of the character: the mover and the solid collider share it.
    private const float Radius = 0.35f, BodyHeight = 1.6f;

    public static PlayerRig Create(Engine engine, Vector3 position, float yawDegrees = 0f, PlayerSettings settings = null)
    {
        settings ??= new PlayerSettings();
        var joystick = CreateJoystick(settings);
        var audio = CreateAudio();

        var player = new GameObject(PlayerName) { Tag = PlayerTag, Layer = GameLayers.Player };
        player.Transform.Position = position;
        player.Transform.Rotation = MathUtil.Euler(0, yawDegrees, 0);

        var mover = player.AddComponent<CharacterController>();
        mover.Radius = Radius;
        mover.Height = BodyHeight;
        mover.Center = new Vector3(0, BodyHeight / 2, 0);
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.Radius = Radius;
        capsule.Height = BodyHeight;
        capsule.Center = new Vector3(0, BodyHeight / 2, 0);

        var animator = player.AddComponent<Animator>();
        animator.Controller = PlayerAnimations.Create();

        var rig = BuildBody(player.Transform);
        var pose = player.AddComponent<PlayerPose>();
        pose._animator = animator;
        pose._rig = rig;
        var hand = new GameObject("Hand", player.Transform) { Layer = GameLayers.Player }.Transform;
        hand.LocalPosition = new Vector3(0, 0.95f, 0.6f);
        var maxLabel = CreateMaxLabel(hand);

        var dustGo = new GameObject("Dust", player.Transform) { Layer = GameLayers.Player };
        dustGo.Transform.LocalPosition = new Vector3(0, 0.05f, -0.2f);
        var dust = dustGo.AddComponent<ParticleEffect>();
        dust.Kind = "dust";

        var controller = player.AddComponent<PlayerController>();
        controller._joystick = joystick;
        controller._controller = mover;
        controller._animator = animator;
        controller._movementEffect = dust;
        controller._speed = settings.WalkSpeed;
        player.AddComponent<FootstepCues>()._controller = mover;

        var itemsAnimator = player.AddComponent<PlayerItemsAnimator>();
        itemsAnimator._jumpPower = settings.JumpPower;

        var carrier = player.AddComponent<PlayerCarrier>();
        carrier._joystick = joystick;
        carrier._controller = controller;
        carrier._itemsAnimator = itemsAnimator;
        carrier._hand = hand;
        carrier._maxLabel = maxLabel;
        carrier._maxItems = settings.MaxItems;
        carrier._maxLabelOffsetY = settings.MaxLabelOffsetY;

        var prms = player.AddComponent<PlayerParams>();
        prms._playerCarrier = carrier;
        prms._playerController = controller;

        var (camera, follow) = CreateCamera(player.Transform, settings);
        CreateSun();

        return new PlayerRig(player, carrier, controller, prms, itemsAnimator, joystick, camera, follow, audio);
    }

    private static FigureRig BuildBody(Transform root)
    {
        var shirt = ColorF.Hex(0x3C7DD9);
        var skin = ColorF.Hex(0xF1C9A5);
        var rig = Figure.Build(root, new Figure.Style
        {
            Shirt = shirt, Sleeve = shirt, Skin = skin,
            Trousers = ColorF.Hex(0x2E3A4F), Shoes = ColorF.Hex(0x5A3A22), Build = 1.05f,
        });
        var m = rig.Model;
        // A long apron tied at the waist, with a pocket.
        StationKit.Part(m, "Apron", Shape.Box, new Vector3(0, 0.86f, 0.165f), new Vector3(0.4f, 0.5f, 0.03f), ColorF.Hex(0xF7F3E8), MathUtil.Euler(-4, 0, 0));
        StationKit.Part(m, "Apron Pocket", Shape.Box, new Vector3(0, 0.78f, 0.185f), new Vector3(0.2f, 0.1f, 0.01f), ColorF.Hex(0xE2DCCB), MathUtil.Euler(-4, 0, 0));
        StationKit.Part(m, "Apron Strap", Shape.Box, new Vector3(0, 1.2f, 0.15f), new Vector3(0.3f, 0.18f, 0.02f), ColorF.Hex(0xF7F3E8));
        var h = rig.Head;
        StationKit.Part(h, "Nose", Shape.Sphere, new Vector3(0, 0.1f, 0.17f), new Vector3(0.07f, 0.07f, 0.08f), ColorF.Hex(0xE8A07A));
        StationKit.Part(h, "Hair", Shape.Sphere, new Vector3(0, 0.17f, -0.04f), new Vector3(0.35f, 0.3f, 0.33f), ColorF.Hex(0x5B3A24));
        // The cap's peak points the way the player faces.
        StationKit.Part(h, "Cap", Shape.Cylinder, new Vector3(0, 0.28f, 0), new Vector3(0.36f, 0.11f, 0.36f), ColorF.Hex(0xD94A3C));
        StationKit.Part(h, "Cap Top", Shape.Sphere, new Vector3(0, 0.33f, 0), new Vector3(0.35f, 0.1f, 0.35f), ColorF.Hex(0xD94A3C));
        StationKit.Part(h, "Peak", Shape.Box, new Vector3(0, 0.25f, 0.2f), new Vector3(0.28f, 0.025f, 0.16f), ColorF.Hex(0xB83A2E));
        return rig;
    }

    private static Transform CreateMaxLabel(Transform hand)
    {
        var go = new GameObject("MaxLabel", hand) { Layer = GameLayers.Player };
        var text = go.AddComponent<UIText>();
        text.Space = UISpace.World;
        text.Text = "MAX";
        text.FontSize = 30;
        text.Color = ColorF.Hex(0xFFD23F);
        text.Outline = new ColorF(0.35f, 0.1f, 0f, 0.9f);
        text.Size = new Vector2(90, 36);
        go.SetActive(false);
        return go.Transform;
    }

    private static Joystick CreateJoystick(PlayerSettings settings)
    {
        var root = new GameObject("Joystick");
        var joystick = root.AddComponent<Joystick>();
        var baseImg = new GameObject("JoystickBase", root.Transform).AddComponent<UIImage>();
        baseImg.Shape = ImageShape.Circle;
        baseImg.Color = new ColorF(1, 1, 1, 0.3f);
        baseImg.Size = new Vector2(settings.JoystickBaseSize);
        baseImg.SortOrder = 100;
        var knobImg = new GameObject("JoystickKnob", root.Transform).AddComponent<UIImage>();
        knobImg.Shape = ImageShape.Circle;
        knobImg.Color = new ColorF(1, 1, 1, 0.8f);
        knobImg.Size = new Vector2(settings.JoystickKnobSize);
        knobImg.SortOrder = 101;
        // Hidden until a press shows it, also before the first frame (a level loaded behind an
        // open menu does not step).
        baseImg.GameObject.SetActive(false);
        knobImg.GameObject.SetActive(false);
        joystick.center = baseImg;
        joystick.knob = knobImg;
        joystick.range = settings.JoystickRange;
        joystick.fixedJoystick = settings.FixedJoystick;
        return joystick;
    }

    private static AudioController CreateAudio()
    {
        var go = new GameObject("AudioController");
        // Every cue is made at the loudness of its class (CueMix), so the sources play them as made.
        const float cueVolume = 1f;
        var held = go.AddComponent<AudioSource>();
        // Not looping: each swing of the chopping loop starts the cue again, and when a board
        // runs out the last swing plays out instead of sounding on until the player leaves.
        held.Loop = false;
        held.Volume = cueVolume;
        var oneShot = go.AddComponent<AudioSource>();
        oneShot.Volume = cueVolume;
        var ui = go.AddComponent<AudioSource>();
        ui.Volume = cueVolume;
        ui.Bus = AudioBus.Ui;
        var music = go.AddComponent<AudioSource>();
        music.Bus = AudioBus.Music;
        music.Loop = true;
        var audio = go.AddComponent<AudioController>();
        audio._sourceSfx = held;
        audio._sourceSfxOneShot = oneShot;
        audio._sourceUi = ui;
        audio._sourceMusic = music;
        audio._clips = SoundBank.CueTable();
        return audio;
    }

    private static (Camera, CameraFollow) CreateCamera(Transform target, PlayerSettings settings)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainTag };
        var t = target.Position;
        go.Transform.Position = new Vector3(t.X, t.Y + settings.CameraHeight, t.Z - settings.CameraDistance);
        // Looking down at the player, towards +z.
        float pitch = MathF.Atan2(settings.CameraHeight, settings.CameraDistance) * MathUtil.Rad2Deg;
        go.Transform.Rotation = MathUtil.Euler(pitch, 0, 0);
        var camera = go.AddComponent<Camera>();
        go.AddComponent<CameraBrain>();
        var follow = go.AddComponent<CameraFollow>();
        follow.camTarget = target;
        follow.distance = settings.CameraDistance;
        follow.height = settings.CameraHeight;
        follow.smoothness = settings.CameraSmoothness;
        return (camera, follow);
    }

    private static void CreateSun()
    {
        var go = new GameObject("Sun");
        go.Transform.Rotation = MathUtil.Euler(50, -35, 0);
        go.AddComponent<DirectionalLight>();
    }
}
