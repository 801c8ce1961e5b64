namespace Larkmoor;

/// <summary>
/// What the tables of both halls share: the seat, the order step (read, choose, show the bubble),
/// taking the ordered dish from a player and flying it onto the table, and the meal (eat, pay,
/// remove the visitor). Each hall decides how its order is chosen, where the dish lands, how the
/// meal is paid and what follows it.
///
/// While the room offers nothing this table can order, the seated visitor keeps reading and the
/// table chooses again every second. Once a dish has been taken, the table takes nothing more until
/// it has landed: the order stays open during the flight, but it is already being served.
/// </summary>
public abstract class HallTable<TVisitor, TSelf> : Component, ICreateAnimation, IServiceTable, IAnnouncesTables<TSelf>
    where TVisitor : HallVisitor
    where TSelf : HallTable<TVisitor, TSelf>
{
    /// <summary>Seconds between two order choices while nothing orderable is offered in the room.</summary>
    public const float OrderRetryDelay = 1f;

    private static readonly EngineSlot<Action<TSelf>> _onCreated = new();
    /// <summary>Raised by every table of this kind before its first frame (its registry listens).</summary>
    public static EngineEvent<Action<TSelf>> OnCreated { get; } = new(_onCreated);

    internal int _roomNumber;

    // Order
    internal float _orderDelay = 1f;
    internal Transform _sittingPoint;
    internal Transform _visitorDestinationPoint;
    internal OrderUI _orderUI;
    internal PlayerItemsAnimator _itemsAnimator;

    // Eating
    internal float _eatingDuration = 1f;
    internal Transform _moneyBlastPoint;

    // True from the moment a dish is taken until it has landed.
    private bool _serving;
    private float _orderShownAt;

    public TVisitor Visitor { get; protected set; }
    public OrderSettings.Order Order { get; private set; }

    public int RoomNumber => _roomNumber;
    public Transform VisitorDestinationPoint => _visitorDestinationPoint;
    public abstract bool IsVacant { get; }

    public ItemType WaitedDish => Order != null && !_serving ? Order.ItemType : ItemType.NotDefined;
    public float OrderWaitTime => Order != null ? Time.GameTime - _orderShownAt : 0f;
    public Vector3 ServePoint => Transform.Position;
    public virtual bool NeedsMarker => false;
    public virtual bool HasMarkerToHand => false;
    public virtual int Number => 0;

    /// <summary>The order choice of this hall; null while nothing can be ordered.</summary>
    internal abstract OrderSettings.Order GetRandomOrder();

    /// <summary>Where the served dish lands.</summary>
    protected abstract Transform DishPoint { get; }

    /// <summary>Pays the meal's price; false when no money could be laid out.</summary>
    protected abstract bool PayMeal(int price);

    /// <summary>The seated visitor starts reading the menu.</summary>
    protected virtual void OnReading() { }

    /// <summary>The order has been chosen and is about to be shown.</summary>
    protected virtual void OnOrdering() { }

    /// <summary>Runs in the order routine once the order is shown (a hall may wait on it for a late serve).</summary>
    protected virtual IEnumerator AfterOrderShown() { yield break; }

    /// <summary>A dish of the order has been taken from the player and flies onto the table.</summary>
    protected virtual void OnDishTaken() { }

    /// <summary>The visitor starts eating.</summary>
    protected virtual void OnEating() { }

    /// <summary>The eaten visitor's object is on its way out; <see cref="Visitor"/> is still set.</summary>
    protected virtual void OnVisitorLeaving() { }

    /// <summary>The meal is over and paid (<paramref name="paid"/> false when no money was laid out).</summary>
    protected virtual void OnMealOver(bool paid) { }

    /// <summary>Announces this table to its registry.</summary>
    protected void AnnounceCreated() => _onCreated.Value?.Invoke((TSelf)this);

    public void DisableCreateAnimation()
    {
        var animator = GetComponent<Animator>();
        if (animator != null) animator.Enabled = false;
    }

    /// <summary>Places the visitor at the sitting point, parented under it, and starts the order.</summary>
    protected void Seat(TVisitor visitor)
    {
        var seat = _sittingPoint.Alive() ? _sittingPoint : Transform;
        var vt = visitor.Transform;
        vt.SetPositionAndRotation(seat.Position, seat.Rotation);
        vt.SetParent(seat, true);
        StartRoutine(MakeOrderRoutine());
    }

    private IEnumerator MakeOrderRoutine()
    {
        if (Visitor.Alive()) Visitor.StartReading();
        OnReading();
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
        OnOrdering();
        MakeOrder(order);

        // Run inline rather than as a nested routine, so that its waits end on the same frame.
        var after = AfterOrderShown();
        while (after.MoveNext()) yield return after.Current;
    }

    private void MakeOrder(OrderSettings.Order order)
    {
        Order = order;
        _orderShownAt = Time.GameTime;
        if (_orderUI.Alive()) _orderUI.Activate(order.IconSpite);
    }

    /// <summary>Takes the topmost dish of the open order's kind from the player and flies it onto the table.</summary>
    protected void AcceptOrder(PlayerCarrier player)
    {
        if (Order == null || _serving || !player.Alive()) return;
        if (!player.PullItem(Order.ItemType, out var dish)) return;
        _serving = true;
        OnDishTaken();
        var order = Order;
        var point = DishPoint.Alive() ? DishPoint : Transform;
        void Landed()
        {
            StartRoutine(EatingRoutine(order, dish));
            Order = null;
            _serving = false;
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
        OnEating();
        yield return new WaitForSeconds(_eatingDuration);
        AudioController.Cue(ClipType.MealDone);

        bool paid = PayMeal(order.Price);
        if (Visitor.Alive()) Destroy(Visitor.GameObject);
        OnVisitorLeaving();
        Visitor = null;
        OnMealOver(paid);
        if (dish.Alive()) Destroy(dish.GameObject);
    }

    /// <summary>Where the meal's money appears.</summary>
    protected Vector3 MoneyCenter => _moneyBlastPoint.Alive() ? _moneyBlastPoint.Position : Transform.Position;
}
