namespace Larkmoor;

/// <summary>
/// A table of the hall without markers. It is given to a waiting visitor, seats it, lets it read,
/// shows an order, takes the ordered dish from the player who steps up to it, lets the visitor
/// eat, lays the price out as banknotes and is vacant again once all of them have been picked.
///
/// When the room offers no orderable dish yet, the seated visitor keeps reading and the table asks
/// again every second, so a table never fails and its visitor is never left waiting for an order
/// that cannot come. A meal that lays no banknote (no pile, or a price below 1) frees the table at
/// once instead of leaving it waiting for money that was never laid.
/// </summary>
public class TableNoMarker : Component, ICreateAnimation
{
    /// <summary>Seconds between two order choices while the room offers nothing orderable.</summary>
    public const float OrderRetryDelay = 1f;
    /// <summary>Seconds after the order is shown until the player already standing here is served.</summary>
    public const float LateServeDelay = 1f;

    private static readonly EngineSlot<Action<TableNoMarker>> _onCreated = new();
    public static event Action<TableNoMarker> OnCreated { add => _onCreated.Value += value; remove => _onCreated.Value -= value; }

    public TableState State;

    internal int _roomNumber;

    // Order
    internal float _orderDelay = 1f;
    internal Transform _sittingPoint;
    internal Transform _visitorDestinationPoint;
    internal OrderUI _orderUI;
    internal PlayerItemsAnimator _itemsAnimator;
    internal Transform _itemPoint;

    // Eating
    internal float _eatingDuration = 1f;
    internal Transform _moneyBlastPoint;
    internal MoneyPile _moneyPile;

    internal PlayerCarrier _player;

    private Action _onMoneyPicked;

    public VisitorNoMarker Visitor { get; private set; }
    public OrderSettings.Order Order { get; private set; }

    public int RoomNumber => _roomNumber;
    public Transform VisitorDestinationPoint => _visitorDestinationPoint;
    public bool IsVacant => State == TableState.Empty;
    public OrderSettings OrderSettings => OrdersController.Instance.Alive() ? OrdersController.Instance.OrderSettings : null;

    protected override void OnEnable()
    {
        _onMoneyPicked ??= OnMoneyPicked;
        if (_moneyPile.Alive()) _moneyPile.OnAllMoneyPicked += _onMoneyPicked;
    }

    protected override void OnDisable()
    {
        if (_moneyPile != null && _onMoneyPicked != null) _moneyPile.OnAllMoneyPicked -= _onMoneyPicked;
    }

    protected override void Start() => _onCreated.Value?.Invoke(this);

    public void DisableCreateAnimation()
    {
        var animator = GetComponent<Animator>();
        if (animator != null) animator.Enabled = false;
    }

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
        var seat = _sittingPoint.Alive() ? _sittingPoint : Transform;
        var vt = visitor.Transform;
        vt.SetPositionAndRotation(seat.Position, seat.Rotation);
        vt.SetParent(seat, true);
        StartRoutine(MakeOrderRoutine());
    }

    private IEnumerator MakeOrderRoutine()
    {
        if (Visitor.Alive()) Visitor.StartReading();
        State = TableState.VisitorOrdering;
        yield return new WaitForSeconds(_orderDelay);

        var order = GetRandomOrder();
        if (order == null)
        {
            var retry = new WaitForSeconds(OrderRetryDelay);
            while (order == null)
            {
                yield return retry;
                order = GetRandomOrder();
            }
        }

        if (Visitor.Alive()) Visitor.StartWaiting();
        State = TableState.VisitorWaitingOrder;
        MakeOrder(order);
        yield return new WaitForSeconds(LateServeDelay);

        if (State == TableState.VisitorWaitingOrder && _player.Alive()) AcceptOrder(_player);
    }

    private void MakeOrder(OrderSettings.Order order)
    {
        Order = order;
        if (_orderUI.Alive()) _orderUI.Activate(order.IconSpite);
    }

    /// <summary>
    /// The order choice: the level's entries whose kind is offered in this table's room, picked
    /// by weight in list order; null when there is no such entry.
    /// </summary>
    internal OrderSettings.Order GetRandomOrder()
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

    private void AcceptOrder(PlayerCarrier player)
    {
        if (Order == null || !player.Alive()) return;
        if (!player.PullItem(Order.ItemType, out var dish)) return;
        State = TableState.VisitorAcceptingOrder;
        var order = Order;
        var point = _itemPoint.Alive() ? _itemPoint : Transform;
        void Landed()
        {
            StartRoutine(EatingRoutine(order, dish));
            Order = null;
            if (_orderUI.Alive()) _orderUI.Deactivate();
        }
        if (_itemsAnimator.Alive() && dish.Alive()) _itemsAnimator.PutAnimation(dish, point, point.Position, Landed);
        else
        {
            if (dish.Alive()) { dish.Transform.SetParent(point, true); dish.Transform.Position = point.Position; }
            Landed();
        }
    }

    private IEnumerator EatingRoutine(OrderSettings.Order order, Item dish)
    {
        AudioController.Cue(ClipType.DishServed);
        if (Visitor.Alive()) Visitor.StartEating();
        State = TableState.VisitorEating;
        yield return new WaitForSeconds(_eatingDuration);
        AudioController.Cue(ClipType.MealDone);

        bool laid = CreateMoney(order.Price);
        RemoveVisitor();
        State = TableState.MoneyOnTable;
        if (dish.Alive()) Destroy(dish.GameObject);
        if (!laid) State = TableState.Empty;
    }

    /// <summary>Lays the price out on the table; false when no banknote could be laid.</summary>
    private bool CreateMoney(int price)
    {
        if (!_moneyPile.Alive() || price < 1) return false;
        var center = _moneyBlastPoint.Alive() ? _moneyBlastPoint.Position : Transform.Position;
        _moneyPile.CreatePiles(center, price);
        return _moneyPile.BanknotsCount > 0;
    }

    private void RemoveVisitor()
    {
        if (Visitor.Alive()) Destroy(Visitor.GameObject);
        Visitor = null;
    }

    private void OnMoneyPicked() => State = TableState.Empty;
}
