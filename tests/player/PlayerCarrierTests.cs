/*
 * Checks the stack of items in the player's hand: picking, pulling, slot heights, capacity with
 * its label, sounds, vibration, carry pose and the move and stop events. The tests act on the
 * carrier through the fixture and step the host where a flight, a destruction or the animator
 * needs time. Checks made without a step in between show which effects are immediate. Slots add
 * up: an item's position is the sum of the heights below it plus its own.
 */
using Larkmoor.Content;

namespace Larkmoor.Tests.Player;

public class PlayerCarrierTests : IDisposable
{
    private readonly PlayerFixture _f;
    private readonly List<string> _events = new();

    public PlayerCarrierTests()
    {
        // The wall is centred at z = 3 and 0.5 thick, so its near face stands at 2.75, the figure
        // used in the wall test.
        _f = new PlayerFixture(new PlayerSettings { MaxItems = 4, MaxLabelOffsetY = 0.3f, JoystickRange = 1f },
            extra: _ => PlayerFixture.Floor(new Vector3(0, 1, 3), new Vector3(6, 2, 0.5f), "Wall"));
        _f.Carrier.OnMove += () => _events.Add("move");
        _f.Carrier.OnStop += () => _events.Add("stop");
        _f.Host.Step();
    }

    public void Dispose() => _f.Dispose();

    private PlayerCarrier C => _f.Carrier;
    private static float H(ItemType t) => ItemTemplates.Heights[t];
    /// <summary>
    /// Counts over the whole log since the fixture was built, so picks made while setting up a test
    /// are included.
    /// </summary>
    private int OneShots(string clip) => _f.Host.Audio.Events.Count(e => e.action == "oneshot" && e.clip == clip);

    [Fact]
    public void Full_stack_shows_the_label_when_the_last_flight_lands_and_a_pull_hides_it_at_once()
    {
        // Three of four places are taken, so there must still be room and no label.
        _f.PickAndLand(ItemType.Coffee, ItemType.Coffee, ItemType.Tea);
        Assert.True(C.HasFreeSpace);
        Assert.False(_f.MaxLabel.ActiveSelf);

        C.PickItem(_f.NewItem(ItemType.Pizza));
        // Room is lost the moment the pick is made, while the label waits for the flight: it is
        // still hidden after 0.4 s and shown after 0.55 s.
        Assert.False(C.HasFreeSpace);
        _f.Host.StepSeconds(0.4f);
        Assert.False(_f.MaxLabel.ActiveSelf);
        _f.Host.StepSeconds(0.15f);
        Assert.True(_f.MaxLabel.ActiveSelf);

        float stack = H(ItemType.Coffee) * 2 + H(ItemType.Tea) + H(ItemType.Pizza);
        // The label floats above the top of the whole stack by the MaxLabelOffsetY of 0.3 given to
        // the fixture.
        Assert.Equal(_f.Hand.Position.Y + stack + 0.3f, _f.MaxLabel.Transform.Position.Y, 3);
        Assert.Equal(_f.Hand.Position.Y + stack, C.Items[3].Transform.Position.Y, 3); // on top of the others

        Assert.True(C.PullItem(ItemType.Coffee, out _));
        // No step lies between the pull and this check, so the label must be hidden within the
        // call itself.
        Assert.False(_f.MaxLabel.ActiveSelf);
    }

    [Fact]
    public void Picked_items_stand_in_slots_of_their_height_above_the_hand_with_no_rotation()
    {
        var a = _f.NewItem(ItemType.DoughBall);
        // Tilted on purpose, so that landing without rotation is a change the flight has to make.
        a.Transform.Rotation = MathUtil.Euler(0, 90, 30);
        C.PickItem(a);
        C.PickItem(_f.NewItem(ItemType.DoughBall));
        _f.Host.StepSeconds(0.6f);
        Assert.Same(_f.Hand, a.Transform.Parent);
        float h = H(ItemType.DoughBall);
        Assert.True(Vector3.Distance(new Vector3(0, h, 0), a.Transform.LocalPosition) < 1e-4f);       // one height: n x h
        Assert.True(Vector3.Distance(new Vector3(0, 2 * h, 0), C.Items[1].Transform.LocalPosition) < 1e-4f);
        Assert.True(MathUtil.Angle(Quaternion.Identity, a.Transform.LocalRotation) < 0.5f);
    }

    [Fact]
    public void Items_of_different_heights_stand_on_each_other_and_a_pull_keeps_them_so()
    {
        _f.PickAndLand(ItemType.Tea, ItemType.Pizza, ItemType.Coffee);
        float tea = H(ItemType.Tea), pizza = H(ItemType.Pizza), coffee = H(ItemType.Coffee);
        // Running sums of the heights, since a slot lies at the top of its item: the second item
        // stands at tea + pizza.
        float[] expected = { tea, tea + pizza, tea + pizza + coffee };
        for (int i = 0; i < 3; i++) Assert.Equal(expected[i], C.Items[i].Transform.LocalPosition.Y, 4);

        // Takes out the middle item. The coffee must drop from tea + pizza + coffee to tea +
        // coffee at once, as no step follows.
        C.PullItem(ItemType.Pizza, out _);
        Assert.Equal(tea + coffee, C.Items[1].Transform.LocalPosition.Y, 4);
        C.PickItem(_f.NewItem(ItemType.Tomato));
        // The slot is known as soon as the item is in the list, before its flight has landed
        // there.
        Assert.Equal(new Vector3(0, tea + coffee + H(ItemType.Tomato), 0), C.GetNextItemLocalPosition(C.Items[2]));
        _f.Host.StepSeconds(0.6f);
        Assert.Equal(tea + coffee + H(ItemType.Tomato), C.Items[2].Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void Pick_plays_the_pick_cue_vibrates_and_asks_for_the_carry_pose()
    {
        C.PickItem(_f.NewItem(ItemType.Tea));
        Assert.Equal(1, OneShots("pick"));
        Assert.Contains(30L, _f.Host.Engine.Vibrations);
        Assert.True(_f.Controller._carrying);
        // The controller's flag is set by the pick itself, but the animator only receives it on
        // the next step.
        _f.Host.Step();
        Assert.True(_f.Animator.GetBool("Carrying"));
    }

    [Fact]
    public void Pull_takes_the_top_most_of_the_kind_and_closes_the_gap_at_once()
    {
        // Cheese lies at the bottom and at the top, so the order of the two pulls tells which end
        // is searched first.
        _f.PickAndLand(ItemType.Cheese, ItemType.Tomato, ItemType.Cheese);
        var bottom = C.Items[0];
        var middle = C.Items[1];
        var top = C.Items[2];

        Assert.True(C.PullItem(ItemType.Cheese, out var first));
        Assert.Same(top, first);
        Assert.True(C.PullItem(ItemType.Cheese, out var second));
        Assert.Same(bottom, second);

        Assert.Single(C.Items);
        // Only the tomato is left, so it must have sunk to its own height directly above the hand.
        var expected = _f.Hand.Position + new Vector3(0, ItemTemplates.Heights[ItemType.Tomato], 0);
        Assert.True(Vector3.Distance(expected, middle.Transform.Position) < 1e-3f);
        Assert.Same(_f.Hand, second.Transform.Parent); // stays a child until the caller moves it
        Assert.Equal(2, OneShots("put"));
    }

    [Fact]
    public void Pull_of_a_kind_not_carried_returns_false_and_stays_silent()
    {
        _f.PickAndLand(ItemType.Coffee);
        Assert.False(C.PullItem(ItemType.Tea, out var item));
        Assert.Null(item);
        Assert.Equal(1, C.ItemsCount);
        Assert.Equal(0, OneShots("put"));
        // Removing a kind that is not carried is refused in the same way as pulling it.
        Assert.False(C.RemoveItem(ItemType.Tea));
    }

    [Fact]
    public void The_last_pull_ends_the_carry_pose()
    {
        _f.PickAndLand(ItemType.Coffee, ItemType.Tea);
        C.PullItem(ItemType.Coffee, out _);
        // One item is still carried, so the pose must stay until the next pull empties the stack.
        Assert.True(_f.Controller._carrying);
        C.PullItem(ItemType.Tea, out _);
        Assert.False(_f.Controller._carrying);
        _f.Host.Step();
        Assert.False(_f.Animator.GetBool("Carrying"));
    }

    [Fact]
    public void Remove_destroys_the_item_and_clear_destroys_all()
    {
        _f.PickAndLand(ItemType.Coffee, ItemType.Tea, ItemType.Pizza);
        var tea = C.Items[1];
        Assert.True(C.RemoveItem(ItemType.Tea));
        // Destruction is checked only after a step, while the item count is already right straight
        // after the call.
        _f.Host.Step();
        Assert.False(tea.Alive());

        // Copies the list before clearing, because the carrier's own list is empty afterwards and
        // there would be nothing left to check.
        var rest = C.Items.ToArray();
        C.ClearAllItems();
        Assert.Equal(0, C.ItemsCount);
        Assert.False(_f.Controller._carrying);
        _f.Host.Step();
        Assert.All(rest, i => Assert.False(i.Alive()));
    }

    [Fact]
    public void Set_max_items_to_the_current_count_shows_the_label_at_once()
    {
        _f.PickAndLand(ItemType.Coffee, ItemType.Coffee);
        // The label is re-evaluated when the maximum changes, without a pick: two of two shows it,
        // two of three hides it.
        C.SetMaxItems(2);
        Assert.True(_f.MaxLabel.ActiveSelf);
        C.SetMaxItems(3);
        Assert.False(_f.MaxLabel.ActiveSelf);
    }

    [Fact]
    public void A_stack_pushed_past_the_maximum_hides_the_label()
    {
        C.SetMaxItems(1);
        _f.PickAndLand(ItemType.Coffee);
        Assert.True(_f.MaxLabel.ActiveSelf);
        // Picking does not stop at the maximum, so the stack grows to 2 with room for 1. The label
        // belongs to an exactly full stack: shown at 1 of 1, hidden at 2 of 1.
        _f.PickAndLand(ItemType.Coffee);
        Assert.Equal(2, C.ItemsCount);
        Assert.False(_f.MaxLabel.ActiveSelf);
    }

    [Fact]
    public void Pick_immediate_adds_without_moving_the_item_or_asking_for_the_carry_pose()
    {
        C.SetMaxItems(1);
        var item = _f.NewItem(ItemType.Tomato);
        // Attached while keeping its world position, so its local position is an arbitrary one
        // that the immediate pick must leave alone.
        item.Transform.SetParent(_f.Hand, true);
        var before = item.Transform.LocalPosition;
        C.PickItemImmediate(item);

        Assert.Equal(1, C.ItemsCount);
        Assert.True(_f.MaxLabel.ActiveSelf); // toggled at once, not after a flight
        Assert.False(_f.Controller._carrying);
        Assert.Equal(1, OneShots("pick"));
        Assert.Contains(30L, _f.Host.Engine.Vibrations);
        // Longer than a pick flight, so a flight started by mistake would have moved the item by
        // now.
        _f.Host.StepSeconds(0.6f);
        Assert.Equal(before, item.Transform.LocalPosition);
        // The slot is computed from the stack, not from where the item really stands, so the two
        // differ here.
        Assert.Equal(new Vector3(0, ItemTemplates.Heights[ItemType.Tomato], 0), C.GetNextItemLocalPosition(item));
    }

    [Fact]
    public void Pick_template_spawns_a_live_copy_and_picks_it()
    {
        var template = _f.Templates[ItemType.SoyBrick];
        C.PickItemTemplate(template);
        Assert.Equal(1, C.ItemsCount);
        var copy = C.Items[0];
        Assert.NotSame(template, copy);
        // The copy must not keep the template mark, or it would not count as a live object.
        Assert.False(copy.GameObject.IsTemplate);
        Assert.Equal(ItemType.SoyBrick, copy.Type);
        Assert.True(C.ContainsItem(ItemType.SoyBrick));
        Assert.False(C.ContainsItem(ItemType.Tea));
    }

    [Fact]
    public void Mixed_kinds_never_count_as_different()
    {
        // Checked with an empty stack first, then against all item kinds while a table number is
        // carried.
        Assert.False(C.IsCarriesDifferentItemType(ItemType.Coffee));
        _f.PickAndLand(ItemType.TableNumber);
        foreach (var t in Enum.GetValues<ItemType>()) Assert.False(C.IsCarriesDifferentItemType(t));
    }

    [Fact]
    public void Moving_events_follow_the_stick_once_per_change_even_against_a_wall()
    {
        Assert.Empty(_events);
        Assert.False(C.IsMoving);
        // Walk north into the wall and keep pushing.
        _f.Host.PointerDown(400, 300);
        _f.Host.Step();
        // Raising the pointer's Y by 100 steers towards +Z, where the wall stands.
        _f.Host.PointerMove(400, 400);
        _f.Host.StepSeconds(2f);
        Assert.True(C.IsMoving);
        Assert.InRange(_f.Rig.Player.Transform.Position.Z, 2f, 2.75f - 0.3f); // walked up to the wall and is held there
        // Pushing on against the wall raises neither a stop nor a second move, because the events
        // follow the direction of the stick and not the distance covered.
        Assert.Equal(new[] { "move" }, _events);

        _f.Host.PointerUp();
        _f.Host.Step(5);
        Assert.False(C.IsMoving);
        Assert.Equal(new[] { "move", "stop" }, _events);
    }

    [Fact]
    public void Holding_the_finger_still_after_dragging_back_to_the_centre_raises_a_stop()
    {
        _f.Host.PointerDown(400, 300);
        _f.Host.Step();
        _f.Host.PointerMove(450, 300);
        _f.Host.Step();
        // Back at the press point the direction is zero although the pointer is still down, and
        // that alone must raise the stop.
        _f.Host.PointerMove(400, 300);
        _f.Host.Step(3);
        Assert.Equal(new[] { "move", "stop" }, _events);
    }
}
