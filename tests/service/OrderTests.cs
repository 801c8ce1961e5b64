/*
 * Covers the weighted pick, the order settings, a plain table's choice of an order and the order
 * bubble. The weighted pick is first tested alone and then through GetRandomOrder, which leaves
 * out kinds the table's room does not offer before it weighs the rest. Odds are measured over many
 * draws with a seeded host, so a run can be repeated.
 */
namespace Larkmoor.Tests.Service;

public class OrderTests
{
    /// <summary>
    /// The pick draws a whole number from 0 up to and including the sum of the weights, and the
    /// first entry whose running total reaches it wins. The first entry therefore gets one value
    /// more than its weight: with 2, 0, 2 the draws 0 to 2 go to the first, 3 and 4 to the last,
    /// which is 3/5 and 2/5.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 5 }, new[] { 1 / 6.0, 5 / 6.0 })]
    [InlineData(new[] { 2, 0, 2 }, new[] { 3 / 5.0, 0, 2 / 5.0 })]
    [InlineData(new[] { 1, 1 }, new[] { 2 / 3.0, 1 / 3.0 })]
    [InlineData(new[] { 3 }, new[] { 1.0 })]
    [InlineData(new[] { 0 }, new[] { 1.0 })]
    public void Weighted_pick_matches_its_odds(int[] weights, double[] odds)
    {
        using var host = new HeadlessHost(seed: 11);
        const int draws = 60000;
        var counts = new int[weights.Length];
        for (int i = 0; i < draws; i++) counts[RandomUtils.RandomChancesIndex(weights)]++;
        for (int i = 0; i < weights.Length; i++)
            Assert.InRange(counts[i] / (double)draws, odds[i] - 0.01, odds[i] + 0.01);
        // Starts at 1 because a first entry of weight 0 can still win with a draw of 0. Further
        // on, a weight of 0 adds nothing to the running total and must never win.
        for (int i = 1; i < weights.Length; i++)
            if (weights[i] == 0) Assert.Equal(0, counts[i]);
    }

    /// <summary>
    /// Null, an empty list and a negative total give no entry to choose, and the answer is -1. A
    /// caller has to check for it before using the result as an index.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(new int[0])]
    [InlineData(new[] { -1 })]
    public void Weighted_pick_without_an_answer_gives_minus_one(int[] weights)
    {
        using var host = new HeadlessHost();
        Assert.Equal(-1, RandomUtils.RandomChancesIndex(weights));
    }

    [Fact]
    public void Look_ups_by_kind_take_the_first_entry_and_contains_ignores_weights()
    {
        var first = new Sprite("icon/Coffee"); var second = new Sprite("icon/Coffee2");
        var settings = new OrderSettings
        {
            ActiveOrders = { new(ItemType.Coffee, first, 10, 1), new(ItemType.Coffee, second, 20, 1), new(ItemType.Tea, null, 10, 0) },
        };
        Assert.Same(first, settings.GetSprite(ItemType.Coffee));
        Assert.Null(settings.GetSprite(ItemType.Pizza));
        using var fx = new HallFixture().Build(spawner: false, settings: settings);
        Assert.True(fx.Orders.Contains(ItemType.Tea));
        Assert.False(fx.Orders.Contains(ItemType.Pizza));
        Assert.Same(fx.Orders, OrdersController.Instance);
        Assert.Same(settings, fx.TableList[0].OrderSettings);
    }

    [Theory]
    [InlineData(new[] { ItemType.Coffee }, ItemType.Coffee, 1.0)]              // the earlier pizza entry is not offered here
    [InlineData(new[] { ItemType.Coffee, ItemType.Tea }, ItemType.Coffee, 0.8)] // candidates coffee (3), tea (1): 4 of 5
    [InlineData(new[] { ItemType.Coffee, ItemType.Tea }, ItemType.Tea, 0.2)]
    // Pizza (2), coffee (3), tea (1): pizza, first in the list, wins r in [0, 2] of [0, 6].
    [InlineData(new[] { ItemType.Pizza, ItemType.Coffee, ItemType.Tea }, ItemType.Pizza, 3 / 7.0)]
    [InlineData(new[] { ItemType.Pizza, ItemType.Coffee, ItemType.Tea }, ItemType.Tea, 1 / 7.0)]
    public void Table_orders_only_what_its_room_offers_by_weight(ItemType[] offered, ItemType kind, double share)
    {
        using var fx = new HallFixture(seed: 5).Build(spawner: false);
        foreach (var k in offered) fx.Rooms.OnItemSourceCreated(k, HallFixture.Room);
        // Pizza has an entry in the settings, so if rooms were mixed up it would turn up in the
        // rows that do not offer it and fail the Contains check below.
        fx.Rooms.OnItemSourceCreated(ItemType.Pizza, HallFixture.Room + 1); // another room's dish
        var table = fx.TableList[0];
        const int draws = 20000;
        int hits = 0;
        for (int i = 0; i < draws; i++)
        {
            var o = table.GetRandomOrder();
            Assert.Contains(o.ItemType, offered);
            if (o.ItemType == kind) hits++;
        }
        Assert.InRange(hits / (double)draws, share - 0.015, share + 0.015);
    }

    [Fact]
    public void Bubble_activation_on_a_shown_bubble_only_changes_the_icon()
    {
        using var fx = new HallFixture().Build(spawner: false);
        var ui = fx.TableList[0]._orderUI;
        Assert.False(ui.GameObject.ActiveSelf);
        ui.Activate(HallFixture.TeaIcon);
        Assert.True(ui.GameObject.ActiveSelf);
        Assert.Same(HallFixture.TeaIcon, ui._icon.Sprite);
        ui.Activate(HallFixture.CoffeeIcon);
        Assert.True(ui.GameObject.ActiveSelf);
        Assert.Same(HallFixture.CoffeeIcon, ui._icon.Sprite);
        // Hiding keeps the last icon, and SetIcon changes the icon without showing the bubble.
        // Only Activate does both.
        ui.Deactivate();
        Assert.False(ui.GameObject.ActiveSelf);
        Assert.Same(HallFixture.CoffeeIcon, ui._icon.Sprite);
        ui.SetIcon(HallFixture.PizzaIcon);
        Assert.False(ui.GameObject.ActiveSelf);
        Assert.Same(HallFixture.PizzaIcon, ui._icon.Sprite);
    }
}
