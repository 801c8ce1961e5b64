namespace Larkmoor;

/// <summary>Scene singleton that hands out the level's order settings.</summary>
public class OrdersController : Component
{
    public static OrdersController Instance => EngineSingleton<OrdersController>.Current;

    internal OrderSettings _orderSettings;

    public OrderSettings OrderSettings => _orderSettings;

    protected override void Awake() => EngineSingleton<OrdersController>.Register(this);

    /// <summary>True when some entry of the level's orders has this kind, whatever its weight.</summary>
    public bool Contains(ItemType itemType)
    {
        var list = _orderSettings?.ActiveOrders;
        if (list == null) return false;
        for (int i = 0; i < list.Count; i++)
            if (list[i] != null && list[i].ItemType == itemType) return true;
        return false;
    }
}
