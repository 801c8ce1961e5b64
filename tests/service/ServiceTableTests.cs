/*
 * Drives the marker table and the plain table through IServiceTable to show that a user of the
 * view need not know which kind it has. Build hides the differences in setup behind a Hall record
 * with a Seat action, and the main test runs the same sequence for both: vacant, reading, order
 * shown, dish in flight, dish landed. Where the kinds differ, in the marker and the number, the
 * expected value follows from the markers flag.
 */
namespace Larkmoor.Tests.Service;

/// <summary>Both table kinds seen through the one view the autopilot serves them by.</summary>
public class ServiceTableTests
{
    /// <summary>One hall with one table, a coffee source in its room and a way to seat a visitor by hand.</summary>
    private sealed record Hall(IDisposable Fixture, HeadlessHost Host, HallPlayer Player, IServiceTable Table, Action Seat);

    /// <summary>
    /// The returned Hall carries its fixture, and the caller has to dispose it. The fixture is not
    /// disposed here because the table and the host are used after this method returns.
    /// </summary>
    private static Hall Build(bool markers)
    {
        if (markers)
        {
            var fx = new MarkerHallFixture().Build(extra: _ => HallFixture.Source(ItemType.Coffee, MarkerHallFixture.Room));
            var t = fx.TableList[0];
            return new Hall(fx, fx.Host, fx.Player, t, () =>
            {
                var v = Component.Spawn(fx.VisitorTemplate, t.VisitorDestinationPoint.Position, Quaternion.Identity);
                v.Init(t.RoomNumber);
                t.AddVisitor(v);
            });
        }
        var nfx = new HallFixture().Build(spawner: false, extra: _ => HallFixture.Source(ItemType.Coffee, HallFixture.Room));
        var nt = nfx.TableList[0];
        // A plain table takes a visitor in two calls, AddVisitor and then SitVisitor, while the
        // marker table above needs only AddVisitor when the visitor already stands at its place.
        return new Hall(nfx, nfx.Host, nfx.Player, nt, () =>
        {
            var v = Component.Spawn(nfx.VisitorTemplate, nt.VisitorDestinationPoint.Position, Quaternion.Identity);
            v.Init(nt.RoomNumber);
            nt.AddVisitor(v);
            nt.SitVisitor(v);
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_view_follows_the_order_from_the_vacant_table_to_the_dish_on_it(bool markers)
    {
        var hall = Build(markers);
        using var _ = hall.Fixture;
        var table = hall.Table;
        hall.Host.Step();

        Assert.True(table.IsVacant);
        Assert.Equal(markers, table.NeedsMarker);
        Assert.Equal(markers, table.HasMarkerToHand);
        if (markers) Assert.Equal(((Table)table).TableNumer, table.Number);
        else Assert.Equal(0, table.Number);
        Assert.Equal(table.Transform.Position, table.ServePoint);
        Assert.Equal(ItemType.NotDefined, table.WaitedDish);
        Assert.Equal(0f, table.OrderWaitTime);

        hall.Player.Give(ItemType.Coffee);
        hall.Host.StepSeconds(0.6f);
        hall.Seat();
        Assert.False(table.IsVacant);
        // No marker was taken in this test, so for the marker table it is the seated visitor that
        // ends the offer. A marker is to be handed out only for a vacant table.
        Assert.False(table.HasMarkerToHand);
        Assert.Equal(ItemType.NotDefined, table.WaitedDish); // still reading

        Assert.True(hall.Host.StepUntil(() => table.Order != null, 4 * 60), "order shown");
        float shown = hall.Host.GameTime;
        Assert.Equal(ItemType.Coffee, table.WaitedDish);
        hall.Host.StepSeconds(1.5f);
        // The waiting time runs from the step in which the order appeared. The range below allows
        // two frames because a span in seconds is rounded to whole steps.
        Assert.Equal(hall.Host.GameTime - shown, table.OrderWaitTime, 3);
        Assert.InRange(table.OrderWaitTime, 1.5f - 1e-3f, 1.5f + 2 * HeadlessHost.FrameTime);

        // The dish is taken: while it flies the order is still open, but no longer waits for a dish.
        hall.Player.Enter((Component)table);
        Assert.Equal(0, hall.Player.Carrier.ItemsCount);
        Assert.NotNull(table.Order);
        // Order and WaitedDish part here: the order stays open until the dish lands, but nothing
        // more is to be brought. Going by Order alone would send a second dish.
        Assert.Equal(ItemType.NotDefined, table.WaitedDish);

        Assert.True(hall.Host.StepUntil(() => table.Order == null, 60), "dish landed");
        Assert.Equal(0f, table.OrderWaitTime);
        Assert.Equal(ItemType.NotDefined, table.WaitedDish);
    }

    [Fact]
    public void Both_table_kinds_are_found_through_the_view_in_the_order_they_were_built()
    {
        // Two halls are alive at once, each with its own engine. A search must return the tables
        // of its own engine only, and in building order, since the lists are compared item by
        // item.
        using var marker = new MarkerHallFixture().Build(tables: 2);
        using var plain = new HallFixture().Build(tables: 3, spawner: false);
        marker.Host.Step();
        plain.Host.Step();
        var inMarker = marker.Engine.FindAll<IServiceTable>().ToList();
        var inPlain = plain.Engine.FindAll<IServiceTable>().ToList();
        Assert.Equal(marker.TableList.Cast<IServiceTable>(), inMarker);
        Assert.Equal(plain.TableList.Cast<IServiceTable>(), inPlain);
    }
}
