/*
 * Tests the exchange of items between a player and a station in both directions, counted in frames
 * of a 60 per second clock. The first class covers stations that give items out, one with a timed
 * progress run per item and one with a repeating cooldown; the other two cover intakes that take
 * items from the player. Each class has builder methods that set the shared player, storage and
 * station fields, so a test must call one before touching them. Tests then enter the volume, stop
 * or move the player, step frames and compare what is carried with what is stored.
 */
using static Larkmoor.Tests.Production.StationFixture;

namespace Larkmoor.Tests.Production;

/// <summary>Station pickers with the player-side components on a real carrier.</summary>
public class StationPickerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private TestPlayer _player;
    private ResourceStorage _storage;
    private GameObject _station;

    /// <summary>
    /// The giving stations rely on these player-side components: they hear the same trigger calls
    /// as the station and hold the station the player is at. Both need the carrier set by hand.
    /// </summary>
    private void BuildPlayer(int maxItems)
    {
        _player = MakePlayer(maxItems);
        _player.Object.AddComponent<PlayerResourcePicker>()._playerCarrier = _player.Carrier;
        _player.Object.AddComponent<PlayerResourcePutter>()._playerCarrier = _player.Carrier;
    }

    /// <summary>
    /// Builds a tray whose pick timer must complete a run before an item is handed over, stocks it,
    /// and leaves the player inside the volume and still moving. Nothing is given until the test
    /// calls StopHere.
    /// </summary>
    private ResourcePickerByPlayer TimedPicker(int stored, int maxItems = 5)
    {
        ResourcePickerByPlayer picker = null;
        _host.Build(_ =>
        {
            _station = Station("Tray");
            _storage = Storage(ItemType.Pizza);
            var timer = _station.AddComponent<PickTimer>();
            timer._progressUI = Progress(_station);
            picker = _station.AddComponent<ResourcePickerByPlayer>();
            picker._pickTimer = timer;
            picker._storage = _storage;
            BuildPlayer(maxItems);
        });
        Fill(_storage, ItemType.Pizza, stored);
        WalkIn();
        return picker;
    }

    /// <summary>
    /// Same starting position as TimedPicker, but the station has no pick timer or progress
    /// display; it hands out items from its own repeating timer.
    /// </summary>
    private ResourcePickerByPlayerM RepeatPicker(int stored, int maxItems = 5)
    {
        ResourcePickerByPlayerM picker = null;
        _host.Build(_ =>
        {
            _station = Station("Counter");
            _storage = Storage(ItemType.Coffee);
            picker = _station.AddComponent<ResourcePickerByPlayerM>();
            picker._storage = _storage;
            BuildPlayer(maxItems);
        });
        Fill(_storage, ItemType.Coffee, stored);
        WalkIn();
        return picker;
    }

    /// <summary>The player walks up (moving) and enters the volume.</summary>
    private void WalkIn()
    {
        // The frame after Move is needed so that the carrier has reported the movement before the
        // volume is entered.
        _player.Move();
        _host.Step();
        Enter(_player, _station);
    }

    /// <summary>
    /// The extra frame lets the carrier notice the stick change, so frame counts in the tests start
    /// after it.
    /// </summary>
    private void StopHere() { _player.Stop(); _host.Step(); }
    private void MoveHere() { _player.Move(); _host.Step(); }
    private int Carried => _player.Carrier.ItemsCount;

    [Fact]
    public void Walking_through_without_stopping_gives_nothing()
    {
        var picker = TimedPicker(3);
        // Two seconds in the volume would be enough for two runs, but without a stop no run
        // begins.
        _host.Step(120);
        Exit(_player, _station);
        _host.Step(60);
        Assert.Equal(0, Carried);
        Assert.False(picker.IsActive);
    }

    [Fact]
    public void With_items_waiting_one_stop_gives_one_item_and_the_next_needs_another_stop()
    {
        var picker = TimedPicker(3);
        StopHere();
        Assert.True(picker._pickTimer.IsActive);
        // A run takes 60 frames: nothing after 59, one item at the 60th. The next 180 frames would
        // fit three more runs, yet the count stays at 1 until the player moves and stops again.
        _host.Step(59);
        Assert.Equal(0, Carried);
        _host.Step();
        Assert.Equal(1, Carried);
        _host.Step(180);
        Assert.Equal(1, Carried);
        MoveHere();
        StopHere();
        _host.Step(60);
        Assert.Equal(2, Carried);
        Assert.Equal(1, _storage.ItemsCount);
    }

    [Fact]
    public void Stopping_the_pick_during_a_run_hides_the_display_and_hands_over_nothing()
    {
        var picker = TimedPicker(2);
        StopHere();
        // Half of the 60-frame run has passed when the player moves; the run is dropped, not
        // paused.
        _host.Step(30);
        MoveHere();
        Assert.False(picker._pickTimer.IsActive);
        Assert.False(picker._pickTimer._progressUI.IsShown);
        _host.Step(120);
        Assert.Equal(0, Carried);
    }

    [Fact]
    public void An_item_arriving_while_the_player_stands_starts_the_hand_over()
    {
        var picker = TimedPicker(0);
        StopHere();
        // The picker itself is active, waiting, while its timer stays idle because there is
        // nothing to hand over. PutItem on the storage announces the item and starts the timer in
        // the same call; the 30 frames already waited do not shorten the run.
        Assert.True(picker.IsActive);
        Assert.False(picker._pickTimer.IsActive);
        _host.Step(30);
        _storage.PutItem(Loose(ItemType.Pizza));
        Assert.True(picker._pickTimer.IsActive);
        _host.Step(60);
        Assert.Equal(1, Carried);
    }

    [Fact]
    public void Re_enabling_a_picker_keeps_one_subscription_per_event()
    {
        var picker = TimedPicker(0);
        picker.Enabled = false;
        picker.Enabled = true;
        picker.Enabled = false;
        picker.Enabled = true;
        StopHere();
        // These two go in unannounced, so the PutItem below is the one event the picker hears. If
        // toggling had left a second subscription, the single run could move more than one item;
        // the expected result is 1 carried and 2 of the 3 left.
        Fill(_storage, ItemType.Pizza, 2);
        _storage.PutItem(Loose(ItemType.Pizza)); // announced once: one run
        _host.Step(60);
        Assert.Equal(1, Carried);
        Assert.Equal(2, _storage.ItemsCount);
    }

    [Fact]
    public void Leaving_the_volume_stops_the_station_and_forgets_it()
    {
        var picker = TimedPicker(3);
        StopHere();
        _host.Step(20);
        Exit(_player, _station);
        Assert.False(picker.IsActive);
        Assert.Null(_player.Object.GetComponent<PlayerResourcePicker>()._resourcePicker);
        // Stopping again after the exit must not reach the station, since the player's picker no
        // longer holds a reference to it.
        MoveHere(); StopHere();
        _host.Step(120);
        Assert.Equal(0, Carried);
    }

    [Fact]
    public void The_repeat_picker_gives_one_item_per_cooldown_and_is_stopped_when_the_player_is_full()
    {
        var picker = RepeatPicker(5, maxItems: 2);
        StopHere();
        // The cooldown is 30 frames, so items arrive at frames 30 and 60. The second one fills the
        // player, which makes the picker inactive right away, and 3 of the 5 items stay behind.
        _host.Step(29);
        Assert.Equal(0, Carried);
        _host.Step();
        Assert.Equal(1, Carried);
        _host.Step(30);
        Assert.Equal(2, Carried);
        Assert.False(picker.IsActive);
        _host.Step(120);
        Assert.Equal(2, Carried);
        Assert.Equal(3, _storage.ItemsCount);
    }

    [Fact]
    public void A_player_already_standing_when_entering_is_served_at_once()
    {
        // Built inline because RepeatPicker always enters while walking, and this case needs the
        // stop to come before the entry.
        ResourcePickerByPlayerM picker = null;
        _host.Build(_ =>
        {
            _station = Station("Counter");
            _storage = Storage(ItemType.Coffee);
            picker = _station.AddComponent<ResourcePickerByPlayerM>();
            picker._storage = _storage;
            BuildPlayer(5);
        });
        Fill(_storage, ItemType.Coffee, 2);
        _player.Move(); _host.Step();
        StopHere();
        Enter(_player, _station);
        // Active straight after Enter, with no frame stepped; the first item still takes the full
        // 30-frame cooldown.
        Assert.True(picker.IsActive);
        _host.Step(30);
        Assert.Equal(1, Carried);
    }

    [Fact]
    public void A_player_who_arrives_full_is_never_offered_more()
    {
        var picker = RepeatPicker(3, maxItems: 1);
        // The only slot is taken after walking in but before the stop, so the station finds a full
        // player when the stop is reported and does not start.
        Give(_player, ItemType.Tea);
        StopHere();
        Assert.False(picker.IsActive);
        _host.Step(120);
        Assert.Equal(1, Carried);
        _player.Carrier.ClearAllItems();
        _host.Step(60);
        Assert.Equal(0, Carried); // must stop again to be served
        MoveHere(); StopHere();
        _host.Step(30);
        Assert.Equal(1, Carried);
    }

    [Fact]
    public void The_repeat_picker_keeps_ticking_on_an_empty_storage_until_an_item_arrives()
    {
        var picker = RepeatPicker(0);
        StopHere();
        // With nothing stored the stop does not start the timer; the first announced item does.
        // From there it keeps running even when the storage runs empty, as the later check shows.
        Assert.False(picker._repetableTimer.IsActive);
        _storage.PutItem(Loose(ItemType.Coffee));
        Assert.True(picker._repetableTimer.IsActive);
        _host.Step(30);
        Assert.Equal(1, Carried);
        _host.Step(60);
        Assert.True(picker._repetableTimer.IsActive);
        // Counted from the timer's start, ticks fall on frames 30, 60, 90 and 120. This step ends
        // on frame 100, the unannounced item goes in, and 20 more frames reach the tick at 120
        // that hands it over.
        _host.Step(10);
        Fill(_storage, ItemType.Coffee, 1);
        _host.Step(20); // next tick of the running timer
        Assert.Equal(2, Carried);
    }
}

/// <summary>
/// The intake that pulls from the carrier by itself, checking frame by frame and paced by the
/// storage's put cooldown. The player here has no picker or putter component, so the station works
/// with the carrier alone.
/// </summary>
public class PickerFromPlayerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private TestPlayer _player;
    private ResourceStorage _storage;
    private ResourcePickerFromPlayer _picker;

    private void Build(int cells = 6)
    {
        _host.Build(_ =>
        {
            var st = Station("OvenInput");
            _storage = Storage(ItemType.DoughBall, cells);
            _picker = st.AddComponent<ResourcePickerFromPlayer>();
            _picker._storage = _storage;
            // The player is never told to move here, so it counts as standing when it enters
            // unless a test moves it first.
            _player = MakePlayer(6);
        });
        _host.Step();
    }

    [Fact]
    public void A_standing_player_loses_exactly_the_matching_items_topmost_first_one_per_put_cooldown()
    {
        Build();
        var a = Loose(ItemType.DoughBall); var c = Loose(ItemType.Coffee); var b = Loose(ItemType.DoughBall);
        // The stack is dough a, coffee c, dough b from the bottom up. The intake takes b on entry
        // and a after the cooldown, reaching past c, which is left as the only carried item.
        _player.Carrier.PickItem(a); _player.Carrier.PickItem(c); _player.Carrier.PickItem(b);
        Enter(_player, _picker.GameObject);
        Assert.Equal(2, _player.Carrier.ItemsCount); // the first one moves at once
        Assert.Same(b, _storage._itemsQueue._items[0]);
        _host.Step(5);
        Assert.Equal(2, _player.Carrier.ItemsCount);
        _host.Step(2); // the pull checks once per frame; the cooldown ends in frame 6, the pull sees it in frame 7
        Assert.Equal(1, _player.Carrier.ItemsCount);
        Assert.Same(a, _storage._itemsQueue._items[1]);
        Assert.Same(c, _player.Carrier.Items[0]);
        Assert.False(_picker.IsPulling);
    }

    [Fact]
    public void A_full_storage_makes_the_pull_wait_and_a_freed_cell_lets_it_go_on()
    {
        Build(cells: 1);
        Give(_player, ItemType.DoughBall, ItemType.DoughBall);
        Enter(_player, _picker.GameObject);
        _host.Step(60);
        // The first ball fills the only cell on entry. The pull is not given up while the storage
        // is full, so one frame after PickItem frees the cell the second ball goes in, and with no
        // dough left the pull ends.
        Assert.Equal(1, _player.Carrier.ItemsCount);
        Assert.True(_picker.IsPulling);
        _storage.PickItem();
        _host.Step();
        Assert.Equal(0, _player.Carrier.ItemsCount);
        Assert.False(_picker.IsPulling);
    }

    [Fact]
    public void The_pull_pauses_while_the_player_walks_inside_and_stops_on_leaving()
    {
        Build();
        Give(_player, ItemType.DoughBall, ItemType.DoughBall, ItemType.DoughBall);
        _player.Move(); _host.Step();
        Enter(_player, _picker.GameObject);
        // The entry happened while walking, so 30 frames move nothing. Two frames after the stop
        // the first ball is gone, and the exit keeps the other two with the player.
        _host.Step(30);
        Assert.Equal(3, _player.Carrier.ItemsCount);
        _player.Stop(); _host.Step(2);
        Assert.Equal(2, _player.Carrier.ItemsCount);
        Exit(_player, _picker.GameObject);
        _host.Step(60);
        Assert.Equal(2, _player.Carrier.ItemsCount);
    }

    [Fact]
    public void Entering_without_the_kind_starts_no_pull_even_if_one_is_picked_up_inside()
    {
        Build();
        Give(_player, ItemType.Coffee);
        Enter(_player, _picker.GameObject);
        Assert.False(_picker.IsPulling);
        // Whether to pull is decided on entry, so dough picked up inside the volume is left alone
        // for a full second. Leaving and entering again takes it at once, without a frame in
        // between.
        Give(_player, ItemType.DoughBall);
        _host.Step(60);
        Assert.Equal(2, _player.Carrier.ItemsCount);
        Exit(_player, _picker.GameObject);
        Enter(_player, _picker.GameObject);
        Assert.Equal(1, _player.Carrier.ItemsCount);
    }
}

/// <summary>The repeat-timer intake: the station pulls from the player it sees in its volume.</summary>
public class PickerFromPlayerMTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private TestPlayer _player;
    private ResourceStorage _storage;
    private ResourcePickerFromPlayerM _picker;
    private readonly List<Item> _reported = new();

    private void Build(int cells = 6)
    {
        _host.Build(_ =>
        {
            var st = Station("Grill");
            _storage = Storage(ItemType.SoyBrick, cells);
            _picker = st.AddComponent<ResourcePickerFromPlayerM>();
            _picker._storage = _storage;
            _player = MakePlayer(6);
            _player.Object.AddComponent<PlayerResourcePutter>()._playerCarrier = _player.Carrier;
        });
        // Leaves the player walking, so that a later Stop is a real change for the carrier to
        // report.
        _player.Move(); _host.Step();
    }

    [Fact]
    public void A_standing_player_hands_over_one_item_of_the_kind_per_cooldown_and_the_exchange_then_stops()
    {
        Build();
        Give(_player, ItemType.SoyBrick, ItemType.Tea, ItemType.SoyBrick);
        Enter(_player, _picker.GameObject);
        Assert.False(_picker.IsActive); // still walking
        _player.Stop(); _host.Step();
        Assert.True(_picker.IsActive);
        // With a 30-frame cooldown the upper soy brick goes at frame 30 and the lower one at frame
        // 60, past the tea between them. Once no soy is left the picker and its timer both stop.
        _host.Step(29);
        Assert.Equal(3, _player.Carrier.ItemsCount);
        _host.Step();
        Assert.Equal(2, _player.Carrier.ItemsCount);
        Assert.Equal(1, _storage.ItemsCount);
        _host.Step(30);
        Assert.Equal(1, _player.Carrier.ItemsCount);
        Assert.Equal(ItemType.Tea, _player.Carrier.Items[0].Type);
        Assert.False(_picker.IsActive);
        Assert.False(_picker._repetableTimer.IsActive);
    }

    [Fact]
    public void Moving_stops_the_exchange_and_a_new_stop_resumes_it()
    {
        Build();
        Give(_player, ItemType.SoyBrick, ItemType.SoyBrick);
        Enter(_player, _picker.GameObject);
        // The 20 frames are short of a cooldown, and the 60 frames of walking add nothing; one
        // brick goes 30 frames after the new stop.
        _player.Stop(); _host.Step(); _host.Step(20);
        _player.Move(); _host.Step(60);
        Assert.Equal(2, _player.Carrier.ItemsCount);
        _player.Stop(); _host.Step(); _host.Step(30);
        Assert.Equal(1, _player.Carrier.ItemsCount);
    }

    [Fact]
    public void A_full_storage_takes_nothing_and_the_player_keeps_the_items()
    {
        Build(cells: 1);
        Fill(_storage, ItemType.SoyBrick, 1);
        Give(_player, ItemType.SoyBrick);
        Enter(_player, _picker.GameObject);
        _player.Stop(); _host.Step(); _host.Step(120);
        Assert.Equal(1, _player.Carrier.ItemsCount);
        // A full storage does not end the exchange: the picker stays active and waits.
        Assert.True(_picker.IsActive);
        _storage.PickItem();
        // The cell stands free for only 6 frames, less than the 30-frame cooldown, so the intake
        // gets no turn before it is filled again.
        _host.Step(6);
        _storage.PutItem(Loose(ItemType.SoyBrick)); // still full after this
        _host.Step(60);
        Assert.Equal(1, _player.Carrier.ItemsCount);
    }

    [Fact]
    public void The_callback_hears_each_moved_item()
    {
        Build();
        Give(_player, ItemType.SoyBrick);
        // At this point no player is in the volume. The second StartPut, after the stop, is the
        // one with a player to take from, and a single report shows that the two calls do not add
        // up to two for one item.
        _picker.StartPut(i => _reported.Add(i));
        Enter(_player, _picker.GameObject); // the station learns the player from its volume
        _player.Stop(); _host.Step();
        _picker.StartPut(i => _reported.Add(i));
        _host.Step(30);
        Assert.Single(_reported);
        Assert.Equal(ItemType.SoyBrick, _reported[0].Type);
        Assert.Same(_storage.Transform, _reported[0].Transform.Parent);
    }
}
