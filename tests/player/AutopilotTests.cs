using Larkmoor.Content;

namespace Larkmoor.Tests.Player;

/// <summary>
/// The autopilot in the real levels: every station kind, every room, orders it cannot serve yet,
/// and the advice it gives as the hint line. Each test runs its own engine and store.
/// </summary>
public class AutopilotTests
{
    /// <summary>A level with some of its areas already bought (as a stored game would have them).</summary>
    internal static HeadlessHost Level(string level, bool autoplay, int seed, params string[] bought)
    {
        Catalog.RegisterAll();
        var store = new MemoryPreferenceStore();
        foreach (var name in bought)
            store.SetString(ProgressSaveManager.BuildAreaKey(BuildKit.StableId(level, name)), "{\"money\":0,\"isBought\":true}");
        var host = new HeadlessHost(seed, store);
        AutoplaySettings.Enabled = autoplay;
        host.Load(level);
        return host;
    }

    /// <summary>Steps the host and lists every dish taken by a table (kind and the table's room), in order.</summary>
    internal static List<(ItemType dish, int room)> PlayAndWatch(HeadlessHost host, float seconds, Func<List<(ItemType dish, int room)>, bool> stopWhen = null, Action eachFrame = null)
    {
        var served = new List<(ItemType, int)>();
        var waited = new Dictionary<IServiceTable, ItemType>();
        int frames = (int)(seconds * 60);
        for (int f = 0; f < frames; f++)
        {
            eachFrame?.Invoke();
            host.Step();
            foreach (var t in host.Engine.FindAll<IServiceTable>())
            {
                var now = t.WaitedDish;
                if (waited.TryGetValue(t, out var before) && before != ItemType.NotDefined && now == ItemType.NotDefined && t.Order != null)
                    served.Add((before, t.RoomNumber));
                waited[t] = now;
            }
            if (stopWhen != null && stopWhen(served)) break;
        }
        return served;
    }

    [Fact]
    public void The_hint_follows_the_state_and_never_goes_stale()
    {
        using var host = Level(LevelsManager.SCENE_LEVEL_02, autoplay: false, seed: 1);
        var hint = host.Find("Hint Line").GetComponent<HintLine>();
        var advisor = host.Find("Advisor").GetComponent<Autopilot>();
        var carrier = host.Find("Player").GetComponent<PlayerCarrier>();
        host.Step();
        MoneyController.Instance.SpendMoney(MoneyController.Instance.Amount); // nothing to buy: the hall is the advice
        host.StepSeconds(7); // past the camera move that shows the first station
        Assert.True(host.StepUntil(() => host.Engine.FindAll<Visitor>().Any(v => v.State == VisitorState.WaitingTable), 60 * 30));
        host.StepSeconds(1);
        Assert.Contains("marker", hint._text.Text);
        Assert.DoesNotContain("hand over", hint._text.Text);

        // With the table's marker in hand, the advice is to take it to the visitor ...
        var stand = Level2Hall.Built.FirstStand;
        carrier.PickItem(stand._storage.PickItem());
        host.StepSeconds(1);
        Assert.Contains("hand over the table's marker", hint._text.Text);

        // ... and once it is gone again, the advice changes with it.
        carrier.ClearAllItems();
        host.StepSeconds(1);
        Assert.DoesNotContain("hand over", hint._text.Text);
        Assert.Contains("marker", hint._text.Text);
        Assert.Equal(advisor.Hint, hint._text.Text);
        Assert.True(hint._text.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_hint_line_is_never_empty_while_the_level_runs()
    {
        using var host = Level(LevelsManager.SCENE_LEVEL_03, autoplay: false, seed: 4);
        var hint = host.Find("Hint Line").GetComponent<HintLine>();
        host.Step(40);
        for (int i = 0; i < 60; i++)
        {
            host.StepSeconds(0.5f);
            Assert.False(string.IsNullOrWhiteSpace(hint._text.Text), $"empty hint at {host.GameTime:0.0} s");
        }
    }

    [Fact]
    public void While_the_camera_shows_a_new_area_the_hint_speaks_of_it()
    {
        // The pizzeria starts with less than room 2's hall costs: while the camera and the pointer
        // show that area, the line names it and its price instead of something else.
        using var host = Level(LevelsManager.SCENE_LEVEL_03, autoplay: false, seed: 1);
        var hint = host.Find("Hint Line").GetComponent<HintLine>();
        var advisor = host.Find("Advisor").GetComponent<Autopilot>();
        var hall = Level3Build.Built.Room2Hall;
        Assert.True(host.StepUntil(() => Level3Build.Built.Pointer.GameObject.ActiveSelf, 60 * 5));
        host.StepSeconds(0.6f);
        Assert.StartsWith($"Coming up: the second dining room, for {Level3Build.Room2HallPrice}.", hint._text.Text);
        Assert.Equal(hall.Transform.Position, advisor.HintTarget);
        Assert.True(host.StepUntil(() => !Level3Build.Built.Pointer.GameObject.ActiveSelf, 60 * 5));
        host.StepSeconds(0.6f);
        Assert.DoesNotContain("Coming up:", hint._text.Text);
    }

    [Theory]
    [InlineData(0, 0, 1, "")]                           // close by: no direction
    [InlineData(-6, 0, 0.5f, ", to the left of the screen")]
    [InlineData(7, 0, -1, ", to the right of the screen")]
    [InlineData(0.5f, 0, 8, ", towards the top of the screen")]
    [InlineData(-1, 0, -9, ", towards the bottom of the screen")]
    [InlineData(-5, 0, 5, ", towards the top left of the screen")]
    [InlineData(4, 0, -5, ", towards the bottom right of the screen")]
    public void The_hint_says_where_the_target_lies_on_the_screen(float x, float y, float z, string expected)
    {
        var from = new Vector3(1, 0, 1);
        Assert.Equal(expected, Autopilot.Where(from, from + new Vector3(x, y, z)));
    }
}

// The long plays, each a class of its own so that they run side by side.

public class AutopilotGrillHouseTests
{
    [Fact]
    public void The_autopilot_works_both_station_kinds_of_the_grill_house()
    {
        // The rack and the grill hand out and take in at a fixed pace (the other station kind
        // than the oven's tray): with them bought, tortillas and steaks get served.
        using var host = AutopilotTests.Level(LevelsManager.SCENE_LEVEL_02, autoplay: true, seed: 3, "Tortilla Rack", "Soy Dispenser", "Grill");
        // Played until each dish has been served once (at most four minutes).
        var served = AutopilotTests.PlayAndWatch(host, 240, s =>
            s.Exists(x => x.dish == ItemType.Tortilla) && s.Exists(x => x.dish == ItemType.MeatSteak) && s.Exists(x => x.dish == ItemType.Coffee));
        Assert.Contains(served, s => s.dish == ItemType.Tortilla);
        Assert.Contains(served, s => s.dish == ItemType.MeatSteak);
        Assert.Contains(served, s => s.dish == ItemType.Coffee);
    }
}

public class AutopilotBlockedOrderTests
{
    [Fact]
    public void An_order_nobody_can_make_does_not_hold_up_the_others()
    {
        // In the hall with markers, table 1 only ever wants tortillas, which nobody can make in
        // this game (the rack is not for sale); the other tables want coffee and are served.
        using var host = AutopilotTests.Level(LevelsManager.SCENE_LEVEL_02, autoplay: true, seed: 5);
        foreach (var area in Level2Build.Built.Buildings) Component.Destroy(area.GameObject);
        var menu = new GameObject("Tortilla On The Menu").AddComponent<FoodSource>();
        menu._foodType = ItemType.Tortilla;
        menu._roomNumber = Level2Kitchen.Room;
        var first = Level2Hall.Built.FirstTable;
        var entries = first._settings.ActiveOrders;
        first._settings = new OrderSettings { Name = "Tortillas only", ActiveOrders = { entries.First(o => o.ItemType == ItemType.Tortilla) } };
        var coffee = new OrderSettings { Name = "Coffee only", ActiveOrders = { entries.First(o => o.ItemType == ItemType.Coffee) } };
        void CoffeeElsewhere()
        {
            foreach (var t in host.Engine.FindAll<Table>()) if (t != first) t._settings = coffee;
        }
        host.Step();
        MoneyController.Instance.AddMoney(Level2Build.TablePrices[0]); // enough for table 2

        AutopilotTests.PlayAndWatch(host, 600, _ => first.WaitedDish == ItemType.Tortilla && host.Engine.FindAll<Table>().Count() > 1, CoffeeElsewhere);
        Assert.Equal(ItemType.Tortilla, first.WaitedDish);

        var served = AutopilotTests.PlayAndWatch(host, 120, null, CoffeeElsewhere);
        Assert.Equal(ItemType.Tortilla, first.WaitedDish);
        Assert.True(first.OrderWaitTime > 100, $"the tortilla order waited only {first.OrderWaitTime:0} s");
        Assert.True(served.Count(s => s.dish == ItemType.Coffee) >= 2, $"served meanwhile: {string.Join(", ", served.Select(s => s.dish))}");
    }
}

public class AutopilotPizzeriaTests
{
    [Fact]
    public void Both_rooms_of_the_pizzeria_are_served_and_the_mozzarella_pizza_is_made()
    {
        using var host = AutopilotTests.Level(LevelsManager.SCENE_LEVEL_03, autoplay: true, seed: 2, "Room 2 Hall", "Room 2 Kitchen");
        // Played until both rooms and the mozzarella pizza have been served (at most four minutes).
        var served = AutopilotTests.PlayAndWatch(host, 240, s =>
            s.Exists(x => x.room == Level3Kitchen.Room2) && s.Exists(x => x.room == Level3Kitchen.Room1) && s.Exists(x => x.dish == ItemType.PizzaMozzarella));
        Assert.Contains(served, s => s.room == Level3Kitchen.Room2);
        Assert.Contains(served, s => s.room == Level3Kitchen.Room1);
        Assert.Contains(served, s => s.dish == ItemType.PizzaMozzarella);
    }
}
