using static Larkmoor.Tests.Production.StationFixture;

namespace Larkmoor.Tests.Items;

/// <summary>Puts that fly: the item takes its cell at once but counts only once it has landed.</summary>
public class AnimatedStorageTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void An_item_in_flight_holds_its_cell_and_is_announced_when_it_lands()
    {
        ResourceStorage s = null; Item a = null, b = null;
        _host.Build(_ =>
        {
            s = Storage(ItemType.Pizza, animated: true, at: new Vector3(0, 1, 0));
            a = Loose(ItemType.Pizza); a.Transform.Position = new Vector3(3, 0, 3);
            b = Loose(ItemType.Pizza);
        });
        _host.Step();
        int announced = 0;
        s.OnPutResource += () => announced++;
        s.PutItem(a);
        Assert.Equal(0, s.ItemsCount);
        Assert.False(s.CanPickItem);
        Assert.Equal(1, s._itemsQueue.FindVacantCell());
        _host.Step(6);
        s.PutItem(b); // a second item in the air towards its own cell
        _host.Step(23);
        Assert.Equal(0, announced);
        Assert.False(s.CanPickItem);
        _host.Step(1); // 0.5 s after the put
        Assert.Equal(1, announced);
        Assert.Equal(1, s.ItemsCount);
        Assert.True(s.CanPickItem);
        Assert.True(Vector3.Distance(new Vector3(0, 1.09f, 0), a.Transform.Position) < 1e-3f);
        Assert.True(Quaternion.Dot(Quaternion.Identity, a.Transform.Rotation) > 0.9999f);
        _host.Step(6);
        Assert.Equal(2, announced);
        Assert.Equal(new Vector3(1, 1.09f, 0), b.Transform.Position);
    }
}
