/*
 * Builds a scene in which a purchase can run from start to end, and moves the player by setting
 * its position and steering the stick. The constructor creates all objects in one Host.Build call,
 * runs the caller's extra callback last within it and then steps once, so a test receives a scene
 * whose first frame has passed. The fixture owns the host, so disposing the fixture ends the
 * engine.
 */
namespace Larkmoor.Tests.Economy;

/// <summary>
/// A floor with a player (stick-driven carrier), a wallet with its banknote template, and helpers
/// to walk the player into an area and let go of the stick there.
/// </summary>
internal sealed class BuyFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public PlayerCarrier Carrier;
    public PlayerParams Params;
    public PlayerController Controller;
    public MoneyController Wallet;
    public Joystick Stick;

    public BuyFixture(IPreferenceStore store = null, int initialMoney = 1000, Action<Engine> extra = null)
    {
        Host = new HeadlessHost(store: store);
        Host.Build(e =>
        {
            var floor = new GameObject("Floor");
            // With a height of 1 and its centre at -0.5, the floor has its top at Y = 0, the level
            // at which tests place their areas.
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);

            var ui = new GameObject("Stick");
            Stick = ui.AddComponent<Joystick>();
            Stick.center = new GameObject("Base", ui.Transform).AddComponent<UIImage>();
            Stick.knob = new GameObject("Knob", ui.Transform).AddComponent<UIImage>();
            Stick.range = 1;

            var player = new GameObject("Player") { Tag = "Player", Layer = GameLayers.Player };
            // On the floor, which reaches from -30 to 30, but far from the spots around the origin
            // where tests put areas.
            player.Transform.Position = new Vector3(-20, 0, -20);
            var cc = player.AddComponent<CharacterController>();
            var col = player.AddComponent<CapsuleCollider>();
            // The centre at 0.8 with a height of 1.6 puts the capsule's lower end at Y = 0, level
            // with the player's own position.
            col.Center = new Vector3(0, 0.8f, 0); col.Radius = 0.35f; col.Height = 1.6f;
            var hand = new GameObject("Hand", player.Transform).Transform;
            hand.LocalPosition = new Vector3(0, 1, 0.4f);
            var label = new GameObject("MaxLabel", player.Transform).Transform;
            Controller = player.AddComponent<PlayerController>();
            Controller._joystick = Stick; Controller._controller = cc;
            Carrier = player.AddComponent<PlayerCarrier>();
            // The limit of 3 items is what the carry-limit cases in FeedbackTests count against.
            Carrier._joystick = Stick; Carrier._controller = Controller; Carrier._hand = hand; Carrier._maxLabel = label; Carrier._maxItems = 3;
            Carrier._itemsAnimator = player.AddComponent<PlayerItemsAnimator>();
            Params = player.AddComponent<PlayerParams>();
            Params._playerCarrier = Carrier; Params._playerController = Controller;

            var note = new GameObject("NoteTemplate").MakeTemplate();
            var walletObj = new GameObject("Wallet");
            var bank = new GameObject("Bank", walletObj.Transform).Transform;
            bank.Position = new Vector3(0, 3, -10);
            Wallet = walletObj.AddComponent<MoneyController>();
            Wallet._initialAmount = initialMoney; Wallet._moneyTemplate = note.Transform; Wallet._bankPoint = bank;
            var levels = new GameObject("Levels");
            levels.AddComponent<LevelsManager>();
            // Runs last, so player and wallet objects already exist, but before the constructor
            // returns: a callback cannot yet use the variable that the fixture is being assigned
            // to.
            extra?.Invoke(e);
        });
        Host.Step();
    }

    /// <summary>Puts the player at a spot, walks a step and lets go of the stick there.</summary>
    public void StandAt(Vector3 spot)
    {
        Carrier.Transform.Position = spot;
        // Paying starts on a stop, so the stick is pushed first and then released. Setting the
        // position alone would give no stop.
        Host.Steer(new Vector2(0, 1));
        Host.Step(2);
        Host.Steer(Vector2.Zero);
        Host.Step();
    }

    /// <summary>
    /// Goes back to the starting corner with the same push and release as StandAt, so the stick is
    /// at zero again for the next move.
    /// </summary>
    public void WalkAway()
    {
        Carrier.Transform.Position = new Vector3(-20, 0, -20);
        Host.Steer(new Vector2(0, 1));
        Host.Step(2);
        Host.Steer(Vector2.Zero);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
