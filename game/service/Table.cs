namespace Larkmoor;

/// <summary>
/// A table of the hall with table-number markers. Its numbered marker lies in its storage; whoever
/// brings that marker to a waiting visitor sends the visitor here. The table seats the arriving
/// visitor, lets it read, shows an order from its own settings, takes the dish from a player who
/// steps up to it, lets the visitor eat, throws the price out as loose banknotes, removes the
/// visitor and puts a fresh marker on itself at once.
/// </summary>
public class Table : HallTable<Visitor, Table>
{
    internal OrderSettings _settings;

    // Table Number
    internal ResourceStorage _storage;
    internal TableNumberUI _tableNumberUI;
    internal TableMaker _numberMarkerTemplate;
    internal Transform _numberMarkerPoint;

    public override bool IsVacant => !Visitor.Alive();
    public int TableNumer => _tableNumberUI.Alive() ? _tableNumberUI.CurrentNumber : 0;
    public bool IsNumberMarekerOnTable => _storage.Alive() && _storage.CanPickItem;

    public override bool NeedsMarker => true;
    public override bool HasMarkerToHand => IsVacant && IsNumberMarekerOnTable;
    public override int Number => TableNumer;

    protected override Transform DishPoint => _numberMarkerPoint;

    protected override void Start()
    {
        CreateTableNumberMarker();
        AnnounceCreated();
    }

    /// <summary>Seats the arriving visitor and starts its order.</summary>
    public void AddVisitor(Visitor visitor)
    {
        if (!visitor.Alive()) return;
        Visitor = visitor;
        Seat(visitor);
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

    /// <summary>
    /// The order choice: one of the room's active kinds with equal chance, then the first entry of
    /// that kind in this table's settings. Kinds without an entry here cannot be ordered at this
    /// table and are left out of the draw; null when no kind is left.
    /// </summary>
    internal override OrderSettings.Order GetRandomOrder()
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

    protected override bool PayMeal(int price)
    {
        var blast = MoneyBlast.Instance;
        if (!blast.Alive()) return false;
        blast.Blast(MoneyCenter, price);
        return true;
    }

    protected override void OnVisitorLeaving() => CreateTableNumberMarker();
}
