/*
 * Checks the flights that carry an item to its place: the put and pick flights of
 * PlayerItemsAnimator and the shrinking one of SimplePickAnimator. The constructor places one
 * tilted item and one turned target point in a headless host, and the tests start a flight, step
 * past its duration and compare the final pose. A counter in the completion callback shows that it
 * ran once.
 */
namespace Larkmoor.Tests.Player;

public class ItemFlightTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private PlayerItemsAnimator _animator;
    private SimplePickAnimator _simple;
    private Item _item;
    private Transform _point;

    public ItemFlightTests()
    {
        _host.Build(_ =>
        {
            var holder = new GameObject("Holder");
            _animator = holder.AddComponent<PlayerItemsAnimator>();
            _simple = holder.AddComponent<SimplePickAnimator>();
            _point = new GameObject("Point").Transform;
            _point.Position = new Vector3(5, 1, 0);
            // The turn makes world and local rotation differ, so the put test can demand no
            // rotation in the world and the pick test none in the hand's frame.
            _point.Rotation = MathUtil.Euler(0, 70, 0);
            _item = new GameObject("Item").AddComponent<Item>();
            _item.Transform.Position = new Vector3(0, 0.5f, 0);
            _item.Transform.Rotation = MathUtil.Euler(10, 40, 0);
        });
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Put_flight_lands_on_the_world_target_unrotated_under_the_place_point_after_half_a_second()
    {
        int done = 0;
        var start = _item.Transform.Position;
        _animator.PutAnimation(_item, _point, new Vector3(5, 1.2f, 0.3f), () => done++);
        Assert.Same(_point, _item.Transform.Parent);
        // Reparenting must keep the world position, or the item would jump at the start of the
        // flight.
        Assert.True(Vector3.Distance(start, _item.Transform.Position) < 1e-4f); // starts where it was

        _host.StepSeconds(PlayerItemsAnimator.PUT_ANIM_DURATION - 0.05f);
        Assert.Equal(0, done);
        // Both ends lie at or below 1.2 (start 0.5, target 1.2), so a greater height shows a
        // curved path, not a straight one.
        Assert.True(_item.Transform.Position.Y > 1.2f); // on the arc
        _host.StepSeconds(0.1f);
        Assert.Equal(1, done);
        Assert.True(Vector3.Distance(new Vector3(5, 1.2f, 0.3f), _item.Transform.Position) < 1e-3f);
        Assert.True(MathUtil.Angle(Quaternion.Identity, _item.Transform.Rotation) < 0.5f);
    }

    [Fact]
    public void Pick_flight_lands_at_the_height_in_the_hand_frame()
    {
        int done = 0;
        _animator.PickAnimation(_item, _point, 0.9f, () => done++);
        _host.StepSeconds(0.55f);
        Assert.Equal(1, done);
        Assert.True(Vector3.Distance(new Vector3(0, 0.9f, 0), _item.Transform.LocalPosition) < 1e-3f);
        Assert.True(MathUtil.Angle(Quaternion.Identity, _item.Transform.LocalRotation) < 0.5f);
    }

    [Fact]
    public void Simple_pick_jumps_to_the_targets_own_offset_and_shrinks_to_a_tenth()
    {
        var parent = new GameObject("Parent").Transform;
        parent.Position = new Vector3(-3, 0, 0);
        _point.SetParent(parent, false);
        // The item ends at this same offset inside the target, not at its origin: the point stands
        // at (-3, 1, 0) in the world and the item lands one higher, at (-3, 2, 0).
        _point.LocalPosition = new Vector3(0, 1, 0);
        _item.Transform.LocalScale = new Vector3(2, 2, 2);
        int done = 0;
        _simple.StartAnimation(_item.Transform, _point, () => done++);
        Assert.Same(_point, _item.Transform.Parent);
        _host.StepSeconds(SimplePickAnimator.ANIM_DURATION + 0.05f);
        Assert.Equal(1, done);
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), _item.Transform.LocalPosition) < 1e-3f);
        // The shrink is relative to the starting scale: 2 x 0.1 = 0.2.
        Assert.Equal(0.2f, _item.Transform.LocalScale.X, 3);
        Assert.Equal(0.2f, _item.Transform.LocalScale.Y, 3);
    }
}
