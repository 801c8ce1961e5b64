namespace Larkmoor;

/// <summary>
/// A table of the hall without markers. It is given to a waiting visitor, seats it, lets it read,
/// shows an order, takes the ordered dish from the player who steps up to it, lets the visitor
/// eat, lays the price out as banknotes and is vacant again once all of them have been picked.
///
/// A meal that lays no banknote (no pile, or a price below 1) frees the table at once instead of
/// leaving it waiting for money that was never laid.
/// </summary>
public class TableNoMarker : HallTable<VisitorNoMarker, TableNoMarker>
{
    /// <summary>Seconds after the order is shown until the player already standing here is served.</summary>
    public const float LateServeDelay = 1f;

    public TableState State;

    internal Transform _itemPoint;
    internal MoneyPile _moneyPile;

    [NonSerialized] internal PlayerCarrier _player;

    private Action _onMoneyPicked;

    public override bool IsVacant => State == TableState.Empty;
    public OrderSettings OrderSettings => OrdersController.Instance.Alive() ? OrdersController.Instance.OrderSettings : null;

    protected override Transform DishPoint => _itemPoint;

    protected override void OnEnable()
    {
        _onMoneyPicked ??= OnMoneyPicked;
        if (_moneyPile.Alive()) _moneyPile.OnAllMoneyPicked += _onMoneyPicked;
    }

    protected override void OnDisable()
    {
        if (_moneyPile != null && _onMoneyPicked != null) _moneyPile.OnAllMoneyPicked -= _onMoneyPicked;
    }

    protected override void Start() => AnnounceCreated();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Alive() && other.GameObject.CompareTag(GameManager.TAG_PLAYER))
            _player = other.GetComponent<PlayerCarrier>();
        if (State == TableState.VisitorWaitingOrder && _player.Alive()) AcceptOrder(_player);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Alive() && other.GameObject.CompareTag(GameManager.TAG_PLAYER)) _player = null;
    }

    /// <summary>The visitor has been given this table and walks to it.</summary>
    public void AddVisitor(VisitorNoMarker visitor)
    {
        Visitor = visitor;
        State = TableState.VisitorComing;
    }

    /// <summary>Seats this table's visitor at the sitting point and starts the order.</summary>
    public void SitVisitor(VisitorNoMarker visitor)
    {
        if (visitor == null || visitor != Visitor) return;
        Seat(visitor);
    }

    protected override void OnReading() => State = TableState.VisitorOrdering;

    protected override void OnOrdering() => State = TableState.VisitorWaitingOrder;

    protected override IEnumerator AfterOrderShown()
    {
        yield return new WaitForSeconds(LateServeDelay);
        if (State == TableState.VisitorWaitingOrder && _player.Alive()) AcceptOrder(_player);
    }

    protected override void OnDishTaken() => State = TableState.VisitorAcceptingOrder;

    protected override void OnEating() => State = TableState.VisitorEating;

    /// <summary>
    /// The order choice: the level's entries whose kind is offered in this table's room, picked
    /// by weight in list order; null when there is no such entry.
    /// </summary>
    internal override OrderSettings.Order GetRandomOrder()
    {
        var settings = OrderSettings;
        var rooms = RoomsController.Instance;
        if (settings?.ActiveOrders == null || !rooms.Alive()) return null;
        var kinds = rooms.GetActiveItemTypes(_roomNumber);
        var candidates = new List<OrderSettings.Order>();
        foreach (var entry in settings.ActiveOrders)
            if (entry != null && kinds.Contains(entry.ItemType)) candidates.Add(entry);
        if (candidates.Count == 0) return null;
        var weights = new int[candidates.Count];
        for (int i = 0; i < weights.Length; i++) weights[i] = candidates[i].Chanse;
        int index = RandomUtils.RandomChancesIndex(weights);
        // Only negative weights leave the pick without an answer; the first candidate serves then.
        if (index < 0 || index >= candidates.Count) index = 0;
        return candidates[index];
    }

    /// <summary>Lays the price out on the table; false when no banknote could be laid.</summary>
    protected override bool PayMeal(int price)
    {
        if (!_moneyPile.Alive() || price < 1) return false;
        _moneyPile.CreatePiles(MoneyCenter, price);
        return _moneyPile.BanknotsCount > 0;
    }

    protected override void OnMealOver(bool paid) => State = paid ? TableState.MoneyOnTable : TableState.Empty;

    private void OnMoneyPicked() => State = TableState.Empty;
}
