namespace Larkmoor;

/// <summary>
/// The dishes visitors can order in a level: one settings asset per level (and one per marker
/// table), authored with the level content and shared by reference. The list order matters: it is
/// the order of the weights in the weighted pick, and a look-up by kind takes the first entry.
/// </summary>
public sealed class OrderSettings
{
    /// <summary>Where the level editor offers the asset, and its default name.</summary>
    public const string MenuName = "Larkmoor/OrderSettings";
    public const string DefaultAssetName = "OrderSettings";

    public string Name = DefaultAssetName;

    public List<Order> ActiveOrders = new();

    /// <summary>One orderable dish. Tables hold a reference to the entry itself, never a copy.</summary>
    public sealed class Order
    {
        public ItemType ItemType;
        public Sprite IconSpite;
        public int Price;
        /// <summary>Relative weight in the weighted pick of the tables without markers (0 or more).</summary>
        public int Chanse;

        public Order() { }
        public Order(ItemType itemType, Sprite iconSpite, int price, int chanse)
        {
            ItemType = itemType; IconSpite = iconSpite; Price = price; Chanse = chanse;
        }

        public override string ToString() => $"Order({ItemType}, {Price}, {Chanse})";
    }

    /// <summary>The icon of the first entry of that kind, or null.</summary>
    public Sprite GetSprite(ItemType type)
    {
        if (ActiveOrders == null) return null;
        for (int i = 0; i < ActiveOrders.Count; i++)
        {
            var o = ActiveOrders[i];
            if (o != null && o.ItemType == type) return o.IconSpite;
        }
        return null;
    }
}
