/*
 * Exercises the three item layouts directly, without a storage or its cooldowns around them: the
 * grid, the fixed points and the stack. For the first two a put is a sequence: find a vacant cell,
 * lock it to get its world position, place the item there, then record it under the same cell
 * number. Reserved and filled are separate states, and many of the tests turn on that difference.
 * The host supplies the objects and frames the layouts need.
 */
using static Larkmoor.Tests.Production.StationFixture;

namespace Larkmoor.Tests.Items;

public class ItemsQueueTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a grid of six cells at the world origin unless told otherwise. The cell count and
    /// place point are set before Init runs.
    /// </summary>
    private ItemsQueue Grid(int max = 6, Vector3? origin = null, Quaternion? rotation = null)
    {
        ItemsQueue q = null;
        _host.Build(_ =>
        {
            var p = new GameObject("Place");
            p.Transform.Position = origin ?? Vector3.Zero;
            p.Transform.Rotation = rotation ?? Quaternion.Identity;
            q = new ItemsQueue { _maxItemsCount = max, _placePoint = p.Transform };
            q.Init();
        });
        return q;
    }

    /// <summary>
    /// Performs a complete put without a flight. The cell number is kept in a local because locking
    /// makes the next search return a different cell, while the item must be recorded in the one
    /// that was reserved for it.
    /// </summary>
    private static void Record(IItemsQueue q, Item item)
    {
        int cell = q.FindVacantCell();
        q.ApplyPutPosition(item, q.LockItemCell(cell));
        q.PutItem(item, cell);
    }

    /// <summary>
    /// A row has three cells and a layer two rows, so cell 10 is in layer 1 with 4 left over, which
    /// is row 1, column 1. That gives x = 1, z = 1 and y = 0.09 + 0.25 = 0.34.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0.09f, 0f)]
    [InlineData(1, 1f, 0.09f, 0f)]
    [InlineData(2, 2f, 0.09f, 0f)]
    [InlineData(3, 0f, 0.09f, 1f)]
    [InlineData(5, 2f, 0.09f, 1f)]
    [InlineData(6, 0f, 0.34f, 0f)]
    [InlineData(10, 1f, 0.34f, 1f)]
    [InlineData(12, 0f, 0.59f, 0f)]
    public void Grid_cells_fill_a_row_along_x_then_the_next_row_along_z_then_the_next_layer(int cell, float x, float y, float z)
    {
        var q = Grid(max: 13, origin: new Vector3(10, 1, -3));
        var p = q.LockItemCell(cell);
        Assert.Equal(10 + x, p.X, 4);
        Assert.Equal(1 + y, p.Y, 4);
        Assert.Equal(-3 + z, p.Z, 4);
    }

    [Fact]
    public void A_rotated_place_point_still_gets_a_grid_along_the_world_axes()
    {
        // Cell 4 is column 1, row 1. If the 90 degree turn were applied to the offset, x and z
        // would not both stay at 1.
        var q = Grid(rotation: MathUtil.Euler(0, 90, 0));
        var p = q.LockItemCell(4);
        Assert.Equal(new Vector3(1, 0.09f, 1), p);
    }

    [Fact]
    public void A_fresh_grid_is_empty_with_every_cell_free()
    {
        var q = Grid();
        Assert.Equal(0, q.FindVacantCell());
        Assert.True(q.CanPutItem);
        Assert.False(q.CanPickItem);
        Assert.Equal(0, q.ItemsCount);
        Assert.Equal(6, q.MaxItemsCount);
        Assert.Null(q.PickItem());
    }

    [Fact]
    public void A_reserved_cell_takes_room_but_cannot_be_picked_or_counted()
    {
        var q = Grid();
        q.LockItemCell(q.FindVacantCell());
        Assert.False(q.CanPickItem);
        Assert.Equal(0, q.ItemsCount);
        // The search has moved on to cell 1 although nothing was recorded in cell 0, so the lock
        // alone keeps a second put out of it.
        Assert.Equal(1, q.FindVacantCell());
    }

    [Fact]
    public void Picking_takes_the_lowest_cell_and_the_next_put_goes_there_again()
    {
        var q = Grid();
        var items = new List<Item>();
        _host.Build(_ => { for (int i = 0; i < 3; i++) items.Add(Loose(ItemType.Coffee)); });
        foreach (var it in items) Record(q, it);
        Assert.Equal(3, q.ItemsCount);
        Assert.Same(items[0], q.PickItem());
        Assert.Equal(2, q.ItemsCount);
        // Picking frees the reservation as well as the item, so cell 0 is vacant again while cells
        // 1 and 2 stay filled.
        Assert.Equal(0, q.FindVacantCell());
        // The picked item stays where it was until the caller moves it.
        Assert.Same(q.PlacePoint, items[0].Transform.Parent);
    }

    [Fact]
    public void Lowest_cell_leaves_first_not_the_oldest()
    {
        var q = Grid();
        Item a = null, b = null, c = null;
        _host.Build(_ => { a = Loose(ItemType.Tea); b = Loose(ItemType.Tea); c = Loose(ItemType.Tea); });
        Record(q, a); Record(q, b);
        q.PickItem();          // a leaves cell 0
        Record(q, c);          // c takes cell 0
        Assert.Same(c, q.PickItem());
        Assert.Same(b, q.PickItem());
    }

    [Fact]
    public void With_every_cell_reserved_there_is_no_vacant_cell()
    {
        var q = Grid();
        // Each lock pushes the next search one cell further, so the loop reserves cells 0 to 5 and
        // fills the default grid without any item.
        for (int i = 0; i < 6; i++) q.LockItemCell(q.FindVacantCell());
        Assert.Equal(-1, q.FindVacantCell());
        Assert.False(q.CanPutItem);
    }

    [Fact]
    public void A_destroyed_item_no_longer_counts_nor_is_picked_and_its_cell_stays_reserved()
    {
        var q = Grid();
        Item a = null, b = null;
        _host.Build(_ => { a = Loose(ItemType.Pizza); b = Loose(ItemType.Pizza); });
        Record(q, a); Record(q, b);
        Component.Destroy(a.GameObject);
        _host.Step();
        Assert.Equal(1, q.ItemsCount);
        // The pick passes over cell 0, whose item is gone, and takes b from cell 1. Only that cell
        // is released, which is why the last check finds cell 1 vacant and not cell 0.
        Assert.Same(b, q.PickItem());
        Assert.False(q.CanPickItem);
        Assert.Equal(1, q.FindVacantCell()); // cell 0 is still reserved
    }

    [Fact]
    public void Placing_without_a_flight_parents_the_item_under_the_point_with_the_points_rotation()
    {
        var rot = MathUtil.Euler(0, 45, 0);
        var q = Grid(origin: new Vector3(2, 0, 2), rotation: rot);
        Item a = null;
        _host.Build(_ => a = Loose(ItemType.Coffee));
        var pos = q.LockItemCell(1);
        q.ApplyPutPosition(a, pos);
        Assert.Same(q.PlacePoint, a.Transform.Parent);
        Assert.True(Vector3.Distance(pos, a.Transform.Position) < 1e-4f);
        // The point's rotation reaches the item itself, whereas it leaves the grid offsets alone.
        Assert.True(Quaternion.Dot(rot, a.Transform.Rotation) > 0.9999f);
    }

    [Fact]
    public void Fixed_points_have_one_cell_per_point_at_the_points_position()
    {
        ItemsQueuePoints q = null;
        var points = new Transform[4];
        _host.Build(_ =>
        {
            var place = new GameObject("Place");
            for (int i = 0; i < 4; i++)
            {
                points[i] = new GameObject("P" + i, place.Transform).Transform;
                points[i].Position = new Vector3(i * 0.7f, 0.5f, -i);
            }
            q = new ItemsQueuePoints { _placePoint = place.Transform, _spawnPoints = points };
            q.Init();
        });
        Assert.Equal(4, q.MaxItemsCount);
        Assert.Equal(points[2].Position, q.LockItemCell(2));
        Assert.Equal(0, q.FindVacantCell());
        // Cell 2 was already reserved by the position check above, so these three locks take cells
        // 0, 1 and 3 and use up all four points.
        for (int i = 0; i < 3; i++) q.LockItemCell(q.FindVacantCell());
        Assert.False(q.CanPutItem);
    }

    [Fact]
    public void A_stack_gives_back_the_newest_item_and_refuses_when_full()
    {
        var stack = new ItemsStack { _maxItemsCount = 2 };
        Item a = null, b = null, c = null;
        _host.Build(_ =>
        {
            stack._placePoint = new GameObject("Place").Transform;
            a = Loose(ItemType.Cheese); b = Loose(ItemType.Cheese); c = Loose(ItemType.Cheese);
        });
        stack.PutItem(a);
        stack.PutItem(b);
        Assert.False(stack.HasFreeSpace);
        stack.PutItem(c);
        Assert.Equal(2, stack.ItemsCount);
        Assert.Null(c.Transform.Parent); // not taken
        // The second item lies one step along x at the same height as grid cell 1, so this stack
        // spreads its items out like the grid and differs in the order of picking.
        Assert.Equal(new Vector3(1, 0.09f, 0), b.Transform.Position);
        Assert.Same(b, stack.PickItem());
        Assert.Same(a, stack.PickItem());
        Assert.Null(stack.PickItem());
    }

    [Fact]
    public void A_copied_station_gets_its_own_layout()
    {
        ResourceStorage template = null;
        _host.Build(_ =>
        {
            template = Storage(ItemType.Coffee, cells: 3);
            template.GameObject.MakeTemplate();
        });
        var a = Component.Spawn(template);
        var b = Component.Spawn(template);
        Fill(a, ItemType.Coffee, 2);
        Assert.NotSame(a._itemsQueue, b._itemsQueue);
        // The copy's place point must refer to the copy's own transform. If it still pointed at
        // the template, items put into either copy would be parented there.
        Assert.Same(a.Transform, a._itemsQueue._placePoint);
        Assert.Equal(2, a.ItemsCount);
        Assert.Equal(0, b.ItemsCount);
        Assert.Equal(3, b.MaxItemsCount);
    }
}
