/*
 * Tests the storage component as stations use it, with the cooldowns it adds around its item
 * layout. Puts and picks each have their own cooldown flag, which a routine clears after some
 * frames, so the tests step the host at 60 frames a second and check the flag on both sides of the
 * limit. Storage, Loose and Fill come from the station fixture. The storages here have no
 * animator, so a put is complete when the call returns.
 */
using static Larkmoor.Tests.Production.StationFixture;

namespace Larkmoor.Tests.Items;

public class ResourceStorageTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Without_an_animator_a_put_is_placed_counted_and_announced_in_the_same_call()
    {
        ResourceStorage s = null; Item a = null;
        _host.Build(_ => { s = Storage(ItemType.Coffee, at: new Vector3(3, 1, 0)); a = Loose(ItemType.Coffee); });
        _host.Step();
        int announced = 0;
        s.OnPutResource += () => announced++;
        s.PutItem(a);
        Assert.Equal(1, announced);
        Assert.Equal(1, s.ItemsCount);
        Assert.Same(s.Transform, a.Transform.Parent);
        // The storage stands at height 1 and the lowest layer adds 0.09, hence 1.09.
        Assert.Equal(new Vector3(3, 1.09f, 0), a.Transform.Position);
    }

    [Theory]
    [InlineData(0.1f, 6)]
    [InlineData(0.25f, 15)]
    public void A_put_closes_the_storage_for_its_cooldown_even_with_free_cells(float cooldown, int frames)
    {
        ResourceStorage s = null; Item a = null;
        _host.Build(_ => { s = Storage(ItemType.Coffee); s._putFrequency = cooldown; a = Loose(ItemType.Coffee); });
        _host.Step();
        s.PutItem(a);
        Assert.True(s.IsPutCooldownActive);
        Assert.False(s.CanPutItem);
        _host.Step(frames - 1);
        Assert.False(s.CanPutItem);
        _host.Step();
        Assert.True(s.CanPutItem);
    }

    [Fact]
    public void A_pick_closes_picking_for_the_cooldown_and_an_empty_pick_still_starts_it()
    {
        ResourceStorage s = null;
        _host.Build(_ => s = Storage(ItemType.Tea));
        _host.Step();
        Fill(s, ItemType.Tea, 2);
        Assert.NotNull(s.PickItem());
        Assert.False(s.CanPickItem);
        // Six frames cover the default pick cooldown of 0.1 s. The second pick empties the
        // storage, and after another six frames the third finds nothing, returns null and closes
        // picking all the same.
        _host.Step(6);
        Assert.True(s.CanPickItem);
        s.PickItem();
        _host.Step(6);
        Assert.Null(s.PickItem());
        Assert.True(s.IsPickCooldownActive);
    }

    [Fact]
    public void Picking_three_from_two_returns_a_missing_third_and_starts_one_cooldown()
    {
        ResourceStorage s = null;
        _host.Build(_ => s = Storage(ItemType.DoughBall));
        _host.Step();
        Fill(s, ItemType.DoughBall, 2);
        // The routine count is taken before the pick because every cooldown adds a routine. A rise
        // of exactly one shows that the batch shares a single cooldown instead of starting one per
        // item.
        int routinesBefore = _host.Engine.Routines.Count;
        var items = s.PickItems(3);
        // The array has the length that was asked for, not the number found, so callers must
        // expect null entries at its end.
        Assert.Equal(3, items.Length);
        Assert.NotNull(items[0]);
        Assert.NotNull(items[1]);
        Assert.Null(items[2]);
        Assert.Equal(routinesBefore + 1, _host.Engine.Routines.Count);
        Assert.Equal(0, s.ItemsCount);
        Assert.True(s.IsPickCooldownActive);
    }

    [Fact]
    public void Overlapping_cooldowns_are_not_cancelled_the_first_ending_opens_the_storage()
    {
        ResourceStorage s = null;
        _host.Build(_ => s = Storage(ItemType.Tea));
        _host.Step();
        Fill(s, ItemType.Tea, 3);
        s.PickItem();          // cooldown until frame 6
        _host.Step(3);
        s.PickItem();          // a second one, until frame 9
        _host.Step(3);
        Assert.False(s.IsPickCooldownActive); // the first routine ended and cleared the flag
        _host.Step(3);
        Assert.False(s.IsPickCooldownActive);
    }

    [Fact]
    public void A_put_into_a_full_storage_leaves_the_item_alone()
    {
        ResourceStorage s = null; Item extra = null;
        _host.Build(_ => { s = Storage(ItemType.Coffee, cells: 1); extra = Loose(ItemType.Coffee); });
        _host.Step();
        Fill(s, ItemType.Coffee, 1);
        s.PutItem(extra);
        Assert.Null(extra.Transform.Parent);
        Assert.Equal(1, s.ItemsCount);
        // A refused put starts no cooldown, unlike an empty pick, which does.
        Assert.False(s.IsPutCooldownActive);
    }

    [Fact]
    public void Fixed_points_storage_puts_items_on_its_points()
    {
        ResourceStoragePoints s = null; Item a = null; Transform p1 = null;
        _host.Build(_ =>
        {
            var go = new GameObject("Tray");
            s = go.AddComponent<ResourceStoragePoints>();
            var p0 = new GameObject("P0", go.Transform).Transform; p0.LocalPosition = new Vector3(0, 0.5f, 0);
            p1 = new GameObject("P1", go.Transform).Transform; p1.LocalPosition = new Vector3(0.5f, 0.5f, 0);
            s._itemsQueue._placePoint = go.Transform;
            s._itemsQueue._spawnPoints = new[] { p0, p1 };
            a = Loose(ItemType.Tortilla);
        });
        _host.Step();
        // Takes the first point through the layout itself, which leaves the storage's put cooldown
        // unstarted. The put that follows is therefore accepted and has to go to the second point.
        Fill2(s);
        s.PutItem(a);
        Assert.Equal(2, s.MaxItemsCount);
        Assert.Equal(p1.Position, a.Transform.Position);
        Assert.False(s.ItemsQueue.CanPutItem);

        void Fill2(ResourceStoragePoints st)
        {
            // Reserves and records the item but does not position it, as only the occupied cell
            // matters to this test.
            var q = st.ItemsQueue;
            int c = q.FindVacantCell();
            q.LockItemCell(c);
            q.PutItem(Loose(ItemType.Tortilla), c);
        }
    }

    [Fact]
    public void A_storage_switched_off_during_its_cooldowns_works_again_when_switched_on()
    {
        ResourceStorage s = null;
        _host.Build(_ => s = Storage(ItemType.Coffee));
        _host.Step();
        Fill(s, ItemType.Coffee, 1);
        s.PutItem(Loose(ItemType.Coffee));
        // Put and pick leave both cooldowns running at the moment the storage is switched off, and
        // one item remains so that picking is possible later.
        s.PickItem();
        s.GameObject.SetActive(false);
        _host.Step(12);
        // No frame runs between switching on and the checks, so both flags must be clear by then.
        // A flag left set by an interrupted routine would keep the storage closed.
        s.GameObject.SetActive(true);
        Assert.True(s.CanPutItem);
        Assert.True(s.CanPickItem);
    }
}
