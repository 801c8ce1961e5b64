/*
 * Builds the small objects that the timer, picker and progress tests work on, wiring fields by
 * hand where a scene would normally do it. A test creates a player, a station and storages inside
 * its host's build step, then plays the physics and input itself: Enter and Exit deliver trigger
 * calls, Move and Stop set the joystick. The joystick only takes effect when the host steps a
 * frame, whereas Fill, Give, Enter and Exit act at once. The class keeps no state of its own.
 */
namespace Larkmoor.Tests.Production;

/// <summary>Small scene pieces shared by the item and station tests: a player, item templates, storages.</summary>
internal static class StationFixture
{
    public sealed class TestPlayer
    {
        public GameObject Object;
        public PlayerCarrier Carrier;
        public Joystick Joystick;
        public Collider Collider;

        /// <summary>Stick off-centre: the carrier reports a move at the next frame.</summary>
        public void Move() => Joystick.direction = new Vector2(1, 0);
        public void Stop() => Joystick.direction = Vector2.Zero;
    }

    /// <summary>A player object tagged "Player" with a carrier steered by setting its joystick's direction.</summary>
    public static TestPlayer MakePlayer(int maxItems = 5, bool withAnimator = false, string name = "Player")
    {
        // The tag matters: a collider without "Player" is ignored by the active timer's trigger
        // handling.
        var go = new GameObject(name) { Tag = "Player" };
        var joystick = go.AddComponent<Joystick>();
        var hand = new GameObject("Hand", go.Transform);
        hand.Transform.LocalPosition = new Vector3(0, 1, 0.4f);
        var carrier = go.AddComponent<PlayerCarrier>();
        carrier._joystick = joystick;
        carrier._hand = hand.Transform;
        carrier._maxItems = maxItems;
        if (withAnimator) carrier._itemsAnimator = go.AddComponent<PlayerItemsAnimator>();
        var collider = go.AddComponent<CapsuleCollider>();
        return new TestPlayer { Object = go, Carrier = carrier, Joystick = joystick, Collider = collider };
    }

    /// <summary>
    /// Makes an item and turns its object into a template, to be spawned from rather than carried
    /// or stored itself.
    /// </summary>
    public static Item Template(ItemType type, float height = 0.2f)
    {
        var go = new GameObject(type.ToString());
        var item = go.AddComponent<Item>();
        item._type = type;
        item._height = height;
        go.MakeTemplate();
        return item;
    }

    /// <summary>
    /// Makes a live item in the scene, ready to be picked up or stored; unlike Template it is not
    /// turned into a template.
    /// </summary>
    public static Item Loose(ItemType type, float height = 0.2f)
    {
        var go = new GameObject(type.ToString());
        var item = go.AddComponent<Item>();
        item._type = type;
        item._height = height;
        return item;
    }

    public static ResourceStorage Storage(ItemType type, int cells = 6, bool animated = false, Vector3 at = default, string name = "Storage")
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var s = go.AddComponent<ResourceStorage>();
        s._itemType = type;
        s._itemsQueue._maxItemsCount = cells;
        // The storage's own transform is the place point, so stored items end up parented to the
        // storage object.
        s._itemsQueue._placePoint = go.Transform;
        if (animated) s._itemsAnimator = go.AddComponent<PlayerItemsAnimator>();
        return s;
    }

    /// <summary>
    /// The bar hangs under the icon, so switching the icon off hides both. It starts hidden, which
    /// lets a test tell that a run has shown it.
    /// </summary>
    public static ProgressUI Progress(GameObject parent)
    {
        var icon = new GameObject("Icon", parent.Transform);
        var bar = new GameObject("Bar", icon.Transform).AddComponent<UIImage>();
        bar.Fill = FillMethod.Horizontal;
        var ui = parent.AddComponent<ProgressUI>();
        ui._icon = icon;
        ui._imageProgress = bar;
        icon.SetActive(false);
        return ui;
    }

    /// <summary>A station object with a trigger volume.</summary>
    public static GameObject Station(string name = "Station")
    {
        var go = new GameObject(name);
        go.AddComponent<BoxCollider>().IsTrigger = true;
        return go;
    }

    public static Collider Volume(Component station) => station.GetComponent<Collider>();

    // Trigger deliveries as the physics layer makes them: to the components of both objects.
    public static void Enter(TestPlayer p, GameObject station)
    {
        var vol = station.GetComponent<Collider>();
        // Station components hear of the contact before the player's, so a station already knows
        // its player when the player-side components react. ToArray takes a snapshot, so a handler
        // may add or remove components during the loop.
        foreach (var c in station.Components.ToArray()) c.OnTriggerEnter(p.Collider);
        foreach (var c in p.Object.Components.ToArray()) c.OnTriggerEnter(vol);
    }

    public static void Exit(TestPlayer p, GameObject station)
    {
        var vol = station.GetComponent<Collider>();
        foreach (var c in station.Components.ToArray()) c.OnTriggerExit(p.Collider);
        foreach (var c in p.Object.Components.ToArray()) c.OnTriggerExit(vol);
    }

    /// <summary>Puts items at once into a storage (no animator), skipping its put cooldown.</summary>
    public static void Fill(ResourceStorage s, ItemType type, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Goes straight to the queue instead of through PutItem on the storage, so the arrival
            // is not announced and no waiting picker starts because of it. The cell is found and
            // locked before the item is placed in it, and there must be at least count vacant
            // cells.
            var q = s._itemsQueue;
            int cell = q.FindVacantCell();
            var pos = q.LockItemCell(cell);
            var item = Loose(type);
            q.ApplyPutPosition(item, pos);
            q.PutItem(item, cell);
        }
    }

    /// <summary>
    /// Picks the items up in the order given, so the last one ends on top of the stack.
    /// </summary>
    public static void Give(TestPlayer p, params ItemType[] kinds)
    {
        foreach (var k in kinds) p.Carrier.PickItem(Loose(k));
    }
}
