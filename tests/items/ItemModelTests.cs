/*
 * Pins down the item kinds and the rule for carrying them together. Each pair of kinds is tried in
 * both directions, and the group table behind the rule is checked to put all fifteen kinds into
 * group 0. Stored numbers and the defaults of a bare Item are checked as well.
 */
namespace Larkmoor.Tests.Items;

public class ItemModelTests
{
    /// <summary>
    /// Rows come from the enum itself, so a new kind, like NotDefined now, is tested without
    /// editing a list.
    /// </summary>
    public static TheoryData<ItemType> AllKinds()
    {
        var d = new TheoryData<ItemType>();
        foreach (var t in Enum.GetValues<ItemType>()) d.Add(t);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void Every_kind_can_be_carried_with_every_kind(ItemType kind)
    {
        foreach (var other in Enum.GetValues<ItemType>())
        {
            Assert.True(kind.CanCarryWith(other), $"{kind} with {other}");
            Assert.True(other.CanCarryWith(kind), $"{other} with {kind}");
        }
    }

    [Fact]
    public void The_group_table_holds_all_fifteen_kinds_in_one_group()
    {
        Assert.Equal(15, ItemTypeExt.TypeGroups.Count);
        Assert.All(ItemTypeExt.TypeGroups.Values, g => Assert.Equal(0, g));
    }

    [Fact]
    public void Kinds_keep_their_stored_values()
    {
        // Together with the count of 15, these values catch an added kind or a renumbering that
        // moves one of the three.
        Assert.Equal(0, (int)ItemType.NotDefined);
        Assert.Equal(3, (int)ItemType.TableNumber);
        Assert.Equal(14, (int)ItemType.Tomato);
        Assert.Equal(15, Enum.GetValues<ItemType>().Length);
    }

    [Fact]
    public void An_unset_item_has_no_kind_and_no_height()
    {
        using var host = new HeadlessHost();
        Item item = null;
        host.Build(_ => item = new GameObject("i").AddComponent<Item>());
        Assert.Equal(ItemType.NotDefined, item.Type);
        Assert.Equal(0f, item.Height);
    }
}
