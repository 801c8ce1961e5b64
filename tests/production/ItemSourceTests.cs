/*
 * Covers the stations a player walks up to and what surrounds them: item dispensers, the registry
 * of item kinds per room, delivery targets, timed spawners and the highlighted floor area. Tests
 * build the objects in the host's Build callback, step a frame so that first-frame work such as
 * announcing, labelling and starting routines is done, then use Enter and Exit for a player
 * crossing a station's trigger. Results are read from the player's carrier, the storages, the logs
 * and the animator's trigger counts.
 */
using static Larkmoor.Tests.Production.StationFixture;

namespace Larkmoor.Tests.Production;

public class ItemsSourceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Has to be called inside a Build callback, as it creates objects. The kind only serves to
    /// make a template, so it has no effect when a template is passed in.
    /// </summary>
    private static ItemsSource Source(ItemType kind, int room, Item template = null, string name = "Dispenser")
    {
        var st = Station(name);
        var src = st.AddComponent<ItemsSource>();
        src._roomNumber = room;
        src._itemTemplate = template ?? Template(kind);
        src._animator = st.AddComponent<Animator>();
        src._progressUI = Progress(st);
        return src;
    }

    [Fact]
    public void A_standing_player_gets_one_item_per_run_for_as_long_as_they_stay()
    {
        ItemsSource src = null; TestPlayer p = null;
        _host.Build(_ => { src = Source(ItemType.Coffee, 1); p = MakePlayer(maxItems: 2); });
        // The player walks in and only then stops, as in play; the dispenser's run belongs to a
        // player who stands still inside.
        p.Move(); _host.Step();
        Enter(p, src.GameObject);
        p.Stop(); _host.Step();
        _host.Step(60);
        Assert.Equal(1, p.Carrier.ItemsCount);
        Assert.Equal(ItemType.Coffee, p.Carrier.Items[0].Type);
        Assert.Equal(1, _host.Logs.Count("Item produced"));
        Assert.Equal(1, src._animator.TriggerCount("CreateFood"));
        // Two more seconds bring two more items without leaving or moving, which makes three in
        // all against a limit of two.
        _host.Step(120);
        Assert.Equal(3, p.Carrier.ItemsCount); // the dispenser does not look at the capacity
        Assert.Equal(1, src._animator.TriggerCount("CreateSelf"));
    }

    [Fact]
    public void The_rooms_registry_holds_each_announced_kind_once_per_room()
    {
        RoomsController rooms = null;
        _host.Build(_ =>
        {
            rooms = new GameObject("Rooms").AddComponent<RoomsController>();
            Source(ItemType.Coffee, 2, name: "A");
            // A second coffee source in the same room must not add a second entry: room 2 ends up
            // with coffee and pizza, two kinds from three sources.
            Source(ItemType.Coffee, 2, name: "B");
            var f = new GameObject("Food").AddComponent<FoodSource>();
            f._foodType = ItemType.Pizza;
            f._roomNumber = 2;
            Source(ItemType.Tea, 1, name: "C");
        });
        Assert.Empty(rooms.GetActiveItemTypes(2)); // announced before the first frame, not at load
        _host.Step();
        Assert.Same(rooms, RoomsController.Instance);
        var kinds = rooms.GetActiveItemTypes(2);
        Assert.Equal(2, kinds.Count);
        Assert.Contains(ItemType.Coffee, kinds);
        Assert.Contains(ItemType.Pizza, kinds);
        // A room without sources gives an empty collection, not null.
        Assert.Empty(rooms.GetActiveItemTypes(3));
        // Changes the returned collection to show it is a copy. If it were the registry's own,
        // room 2 would now hold one kind instead of two.
        kinds.Clear();
        kinds.Add(ItemType.Salami);
        Assert.Equal(2, rooms.GetActiveItemTypes(2).Count);
        Assert.Equal(new[] { ItemType.Tea }, rooms.GetActiveItemTypes(1));
    }

    [Fact]
    public void A_source_spawned_later_announces_at_its_first_frame_and_a_restored_one_skips_its_pop()
    {
        RoomsController rooms = null; ItemsSource template = null;
        _host.Build(_ =>
        {
            rooms = new GameObject("Rooms").AddComponent<RoomsController>();
            template = Source(ItemType.Tea, 4);
            // The template itself must not announce: room 4 is still empty after the first step
            // and fills only through the copy.
            template.GameObject.MakeTemplate();
        });
        _host.Step();
        var copy = Component.Spawn(template);
        // Called before the copy's first frame, since its pop would be triggered there.
        copy.DisableCreateAnimation();
        Assert.Empty(rooms.GetActiveItemTypes(4));
        _host.Step();
        Assert.Equal(new[] { ItemType.Tea }, rooms.GetActiveItemTypes(4));
        Assert.Equal(0, copy._animator.TriggerCount("CreateSelf"));
        // Switching the pop off on the copy must leave the template's setting alone, or later
        // spawns would lose theirs.
        Assert.True(template._showCreateSelfAnimation);
    }

    [Fact]
    public void A_disabled_registry_hears_nothing()
    {
        RoomsController rooms = null;
        _host.Build(_ =>
        {
            rooms = new GameObject("Rooms").AddComponent<RoomsController>();
            Source(ItemType.Coffee, 5);
        });
        // Disabled before the first frame, which is when the source announces itself, so that
        // announcement goes unheard.
        rooms.Enabled = false;
        _host.Step();
        Assert.Empty(rooms.GetActiveItemTypes(5));
    }
}

public class ItemsTargetTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Each_entry_takes_one_matching_item_until_the_count_reaches_zero()
    {
        ItemsTarget target = null; TestPlayer p = null;
        _host.Build(_ =>
        {
            var st = Station("Delivery");
            target = st.AddComponent<ItemsTarget>();
            target._itemType = ItemType.Tortilla;
            target._itemsCount = 3;
            var counter = st.AddComponent<ProgressCounterUI>();
            counter._counterText = st.AddComponent<UIText>();
            target._progressCounterUI = counter;
            p = MakePlayer(6);
        });
        _host.Step();
        var label = target._progressCounterUI._counterText;
        Assert.Equal("3", label.Text);
        // Five tortillas and one tea. Three tortillas are delivered, so two tortillas and the tea
        // remain: the 3 items checked at the end.
        Give(p, ItemType.Tortilla, ItemType.Tortilla, ItemType.Tea, ItemType.Tortilla, ItemType.Tortilla, ItemType.Tortilla);
        var shown = new List<string>();
        // One visit more than the target needs: the fourth must take nothing and leave the label
        // at 0 instead of going to -1.
        for (int i = 0; i < 4; i++)
        {
            Enter(p, target.GameObject);
            // Read right after entering, so the item is handed over on entry, without any standing
            // time.
            shown.Add(label.Text);
            Exit(p, target.GameObject);
        }
        _host.Step();
        Assert.Equal(new[] { "2", "1", "0", "0" }, shown);
        Assert.Equal(3, p.Carrier.ItemsCount);
        Assert.Equal(4, _host.Logs.Count("Player enter"));
        Assert.Equal(4, _host.Logs.Count("Player exit"));
    }

    [Fact]
    public void A_player_without_the_kind_is_only_logged()
    {
        ItemsTarget target = null; TestPlayer p = null;
        _host.Build(_ =>
        {
            target = Station("Delivery").AddComponent<ItemsTarget>();
            target._itemType = ItemType.Tortilla;
            p = MakePlayer();
        });
        _host.Step();
        Give(p, ItemType.Coffee);
        Enter(p, target.GameObject);
        // No count was set, so 1 is the component's own default, and this visit must not lower it.
        Assert.Equal(1, target.ItemsCount);
        Assert.Equal(1, p.Carrier.ItemsCount);
        // The target remembers who is inside even when nothing is delivered, and forgets them on
        // exit.
        Assert.Same(p.Carrier, target._player);
        Exit(p, target.GameObject);
        Assert.Null(target._player);
    }
}

public class ResourceSpawnerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_spawner_fills_its_storage_one_item_per_period_and_then_stops()
    {
        ResourceSpawner spawner = null; ResourceStorage storage = null;
        _host.Build(_ =>
        {
            var go = new GameObject("Spawner");
            storage = Storage(ItemType.Tortilla, cells: 4);
            spawner = go.AddComponent<ResourceSpawner>();
            spawner._resourceItemTemplate = Template(ItemType.Tortilla);
            spawner._storage = storage;
        });
        // The kind is known before the first frame, as it comes from the template and not from a
        // spawned item.
        Assert.Equal(ItemType.Tortilla, spawner.ItemType);
        var counts = new List<int>();
        _host.Step(); // first frame: the routine starts
        // Samples one frame before each full second, so an item due at second n first shows in the
        // sample after it: 0, 1, 2, 3, 4. The sixth sample stays at 4 because the four cells are
        // full.
        for (int s = 0; s < 6; s++) { _host.Step(59); counts.Add(storage.ItemsCount); _host.Step(); }
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 4 }, counts);
        int items = _host.Engine.FindAll<Item>().Count();
        _host.Step(120);
        // Two more seconds must not create items that have no cell; counting them in the whole
        // scene would reveal one left outside the storage.
        Assert.Equal(items, _host.Engine.FindAll<Item>().Count());
    }
}

public class AcviteAreaTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_area_starts_dim_brightens_while_the_player_is_in_and_dims_after()
    {
        AcviteArea area = null; TestPlayer p = null;
        _host.Build(_ =>
        {
            var st = Station("Area");
            var r = st.AddComponent<MeshRenderer>();
            // Starts fully opaque, so the 0.2 seen after the first frame must have been set by the
            // area and not by the test.
            r.Color = new ColorF(0.2f, 0.8f, 0.3f, 1f);
            area = st.AddComponent<AcviteArea>();
            area._areaRenderer = r;
            p = MakePlayer();
        });
        _host.Step();
        var rend = area._areaRenderer;
        Assert.Equal(0.2f, rend.Color.A, 3);
        Assert.Equal(0.8f, rend.Color.G, 3);
        Enter(p, area.GameObject);
        _host.Step(15);
        // Halfway through the 30-frame fade the alpha lies strictly between 0.2 and 0.5, so a
        // sudden jump to either end would fail.
        Assert.InRange(rend.Color.A, 0.21f, 0.49f);
        _host.Step(15);
        Assert.Equal(0.5f, rend.Color.A, 3);
        Exit(p, area.GameObject);
        _host.Step(30);
        Assert.Equal(0.2f, rend.Color.A, 3);
        // Only the alpha may change; green is checked as a sample of the colour, both at the start
        // and after a full fade in and out.
        Assert.Equal(0.8f, rend.Color.G, 3);
    }
}
