namespace Larkmoor;

/// <summary>
/// A table of the hall with table-number markers. Its numbered marker lies in its storage; whoever
/// brings that marker to a waiting visitor sends the visitor here. The table seats the arriving
/// visitor, lets it read, shows an order from its own settings, takes the dish from a player who
/// steps up to it, lets the visitor eat, throws the price out as loose banknotes, removes the
/// visitor and puts a fresh marker on itself at once.
///
/// While the room offers nothing this table can order, the seated visitor keeps reading and the
/// table chooses again every second. Once a dish has been taken, further entries of the player
/// take nothing until it has landed: the order stays open during the flight, but it is already
/// being served.
/// </summary>
public class Table : Component, ICreateAnimation
{
    /// <summary>Seconds between two order choices while nothing orderable is offered in the room.</summary>
    public const float OrderRetryDelay = 1f;

    private static readonly EngineSlot<Action<Table>> _onCreated = new();
    public static event Action<Table> OnCreated { add => _onCreated.Value += value; remove => _onCreated.Value -= value; }

    internal int _roomNumber;

    // Order
    internal float _orderDelay = 1f;
    internal Transform _sittingPoint;
    internal Transform _visitorDestinationPoint;
    internal OrderUI _orderUI;
    internal OrderSettings _settings;
    internal PlayerItemsAnimator _itemsAnimator;

    // Eating
    internal float _eatingDuration = 1f;
    internal Transform _moneyBlastPoint;

    // Table Number
    internal ResourceStorage _storage;
    internal TableNumberUI _tableNumberUI;
    internal TableMaker _numberMarkerTemplate;
    internal Transform _numberMarkerPoint;

    // True from the moment a dish is taken until it has landed.
    private bool _serving;

    public Visitor Visitor { get; private set; }
    public OrderSettings.Order Order { get; private set; }

    public int RoomNumber => _roomNumber;
    public Transform VisitorDestinationPoint => _visitorDestinationPoint;
    public bool IsVacant => !Visitor.Alive();
    public int TableNumer => _tableNumberUI.Alive() ? _tableNumberUI.CurrentNumber : 0;
    public bool IsNumberMarekerOnTable => _storage.Alive() && _storage.CanPickItem;

    protected override void Start()
    {
        CreateTableNumberMarker();
        _onCreated.Value?.Invoke(this);
    }

    public void DisableCreateAnimation()
    {
        var animator = GetComponent<Animator>();
        if (animator != null) animator.Enabled = false;
    }

    /// <summary>Seats the arriving visitor and starts its order.</summary>
    public void AddVisitor(Visitor visitor)
    {
        if (!visitor.Alive()) return;
        var seat = _sittingPoint.Alive() ? _sittingPoint : Transform;
        var vt = visitor.Transform;
        vt.SetPositionAndRotation(seat.Position, seat.Rotation);
        vt.SetParent(seat, true);
        Visitor = visitor;
        StartRoutine(MakeOrderRoutine());
    }

    /// <summary>Puts a new marker on the table unless its storage still holds one to give.</summary>
    public void RestoreMarker()
    {
        if (!_storage.Alive() || _storage.CanPickItem) return;
        CreateTableNumberMarker();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Visitor.Alive() || !other.Alive() || !other.GameObject.CompareTag(GameManager.TAG_PLAYER)) return;
        AcceptOrder(other.GetComponent<PlayerCarrier>());
    }

    // A marker that finds no vacant cell would lie loose beside the storage; none is made then.
    private void CreateTableNumberMarker()
    {
        if (_numberMarkerTemplate == null || !_storage.Alive()) return;
        var queue = _storage.ItemsQueue;
        if (queue == null || queue.FindVacantCell() < 0) return;
        var parent = _numberMarkerPoint.Alive() ? _numberMarkerPoint : Transform;
        var marker = Spawn(_numberMarkerTemplate, parent);
        marker.SetTargetTable(this);
        _storage.PutItem(marker);
    }

    private IEnumerator MakeOrderRoutine()
    {
        if (Visitor.Alive()) Visitor.StartReading();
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
        MakeOrder(order);
    }

    private void MakeOrder(OrderSettings.Order order)
    {
        Order = order;
        if (_orderUI.Alive()) _orderUI.Activate(order.IconSpite);
    }

    /// <summary>
    /// The order choice: one of the room's active kinds with equal chance, then the first entry of
    /// that kind in this table's settings. Kinds without an entry here cannot be ordered at this
    /// table and are left out of the draw; null when no kind is left.
    /// </summary>
    internal OrderSettings.Order GetRandomOrder()
    {
        var entries = _settings?.ActiveOrders;
        var rooms = RoomsController.Instance;
        if (entries == null || !rooms.Alive()) return null;
        var kinds = rooms.GetActiveItemTypes(_roomNumber);
        kinds.RemoveAll(k => FirstEntry(entries, k) == null);
        if (kinds.Count == 0) return null;
        int index = Rand.Range(0, kinds.Count);
        return FirstEntry(entries, kinds[index]);
    }

    private static OrderSettings.Order FirstEntry(List<OrderSettings.Order> entries, ItemType kind)
    {
        for (int i = 0; i < entries.Count; i++)
            if (entries[i] != null && entries[i].ItemType == kind) return entries[i];
        return null;
    }

    private void AcceptOrder(PlayerCarrier player)
    {
        if (Order == null || _serving || !player.Alive()) return;
        if (!player.PullItem(Order.ItemType, out var dish)) return;
        _serving = true;
        var order = Order;
        var point = _numberMarkerPoint.Alive() ? _numberMarkerPoint : Transform;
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
        yield return new WaitForSeconds(_eatingDuration);
        AudioController.Cue(ClipType.MealDone);

        BlastMoney(order.Price);
        RemoveVisitor();
        if (dish.Alive()) Destroy(dish.GameObject);
    }

    private void BlastMoney(int price)
    {
        var blast = MoneyBlast.Instance;
        if (!blast.Alive()) return;
        var center = _moneyBlastPoint.Alive() ? _moneyBlastPoint.Position : Transform.Position;
        blast.Blast(center, price);
    }

    private void RemoveVisitor()
    {
        if (Visitor.Alive()) Destroy(Visitor.GameObject);
        CreateTableNumberMarker();
        Visitor = null;
    }
}
