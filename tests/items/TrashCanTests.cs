/*
 * Tests the bin that empties the player's stack after a one second stay. Entering with items
 * starts a PickTimer with its progress display, leaving cancels it, and when it runs out the
 * carried items are destroyed. Each test calls Build first, then drives Enter and Exit by hand and
 * steps frames to either side of the 60 that make a second.
 */
using static Larkmoor.Tests.Production.StationFixture;

namespace Larkmoor.Tests.Items;

public class TrashCanTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private TrashCan _can;
    private TestPlayer _player;

    private void Build()
    {
        _host.Build(_ =>
        {
            var st = Station("Trash");
            var timer = st.AddComponent<PickTimer>();
            timer._progressUI = Progress(st);
            _can = st.AddComponent<TrashCan>();
            _can._pickTimer = timer;
            _player = MakePlayer(6);
        });
        _host.Step();
    }

    [Fact]
    public void Entering_with_an_empty_stack_does_nothing()
    {
        Build();
        Enter(_player, _can.GameObject);
        Assert.False(_can._pickTimer.IsActive);
        // The can remembers who is inside even though the timer was not started.
        Assert.Same(_player.Carrier, _can._player);
    }

    [Fact]
    public void Staying_one_second_throws_away_the_whole_stack_even_while_walking()
    {
        Build();
        Give(_player, ItemType.Coffee, ItemType.Pizza, ItemType.Tea, ItemType.Coffee, ItemType.DoughBall);
        var items = _player.Carrier.Items.ToList();
        _player.Move();
        Enter(_player, _can.GameObject);
        Assert.True(_can._pickTimer._progressUI.IsShown);
        // 59 frames are just short of the second, so all five items must still be there; two more
        // go one frame past it.
        _host.Step(59);
        Assert.Equal(5, _player.Carrier.ItemsCount);
        _host.Step(2);
        Assert.Equal(0, _player.Carrier.ItemsCount);
        Assert.All(items, i => Assert.False(i.Alive()));
    }

    [Fact]
    public void Leaving_early_cancels_and_hides_the_display()
    {
        Build();
        Give(_player, ItemType.Coffee);
        Enter(_player, _can.GameObject);
        _host.Step(30);
        Exit(_player, _can.GameObject);
        Assert.False(_can._pickTimer._progressUI.IsShown);
        // With the 30 frames before leaving this makes 90, more than the timer needs, so a timer
        // that was only hidden would have emptied the stack.
        _host.Step(60);
        Assert.Equal(1, _player.Carrier.ItemsCount);
    }

    [Fact]
    public void It_does_not_start_again_by_itself_while_the_player_stays()
    {
        Build();
        Give(_player, ItemType.Coffee);
        Enter(_player, _can.GameObject);
        _host.Step(61);
        Give(_player, ItemType.Tea);
        // Two further seconds pass with tea in hand and nothing happens, because only a new entry
        // starts the timer.
        _host.Step(120);
        Assert.Equal(1, _player.Carrier.ItemsCount);
        Exit(_player, _can.GameObject);
        Enter(_player, _can.GameObject);
        _host.Step(61);
        Assert.Equal(0, _player.Carrier.ItemsCount);
    }
}
