namespace Larkmoor;

/// <summary>
/// A tray of items of one kind on a slot layout. Each put and each pick starts a short cooldown
/// during which the next put (or pick) is refused; callers ask <see cref="CanPutItem"/> /
/// <see cref="CanPickItem"/> first. With an items animator a put flies the item to its reserved
/// cell and records it when it lands; without one the item is placed at once.
/// </summary>
public abstract class ResourceStorageAbstract : Component
{
    /// <summary>Raised each time an item has been recorded in a cell.</summary>
    public event Action OnPutResource;

    internal ItemType _itemType;
    internal float _putFrequency = 0.1f;
    internal float _pickFrequency = 0.1f;
    [OptionalReference] internal PlayerItemsAnimator _itemsAnimator;

    private WaitForSeconds _putWait, _pickWait;

    public bool IsPutCooldownActive { get; private set; }
    public bool IsPickCooldownActive { get; private set; }

    public abstract IItemsQueue ItemsQueue { get; }

    public ItemType ItemType => _itemType;
    public int ItemsCount => ItemsQueue?.ItemsCount ?? 0;
    public int MaxItemsCount => ItemsQueue?.MaxItemsCount ?? 0;
    public bool CanPutItem => !IsPutCooldownActive && ItemsQueue != null && ItemsQueue.CanPutItem;
    public bool CanPickItem => !IsPickCooldownActive && ItemsQueue != null && ItemsQueue.CanPickItem;

    protected override void Awake() => ItemsQueue?.Init();

    // Deactivation ends the cooldown routines before they lower their flags; without this a
    // storage switched off during a cooldown would refuse every put or pick once back on.
    protected override void OnDisable()
    {
        IsPutCooldownActive = false;
        IsPickCooldownActive = false;
    }

    /// <summary>Puts an item into the lowest vacant cell; the caller has just seen <see cref="CanPutItem"/>.</summary>
    public void PutItem(Item item)
    {
        var queue = ItemsQueue;
        if (item == null || queue == null) return;
        int cell = queue.FindVacantCell();
        if (cell < 0) return; // a caller that did not ask first: the item stays where it is
        RunRoutine(Cooldown(put: true));
        var position = queue.LockItemCell(cell);
        if (_itemsAnimator != null)
        {
            var landing = _landings.Count > 0 ? _landings.Pop() : new Landing(this);
            landing.Item = item;
            landing.Cell = cell;
            _itemsAnimator.PutAnimation(item, queue.PlacePoint, position, landing.OnLanded);
        }
        else
        {
            queue.ApplyPutPosition(item, position);
            queue.PutItem(item, cell);
            OnPutResource?.Invoke();
        }
    }

    /// <summary>The item of the lowest recorded cell (null when empty); starts the pick cooldown either way.</summary>
    public Item PickItem()
    {
        var item = ItemsQueue?.PickItem();
        RunRoutine(Cooldown(put: false));
        return item;
    }

    /// <summary><paramref name="count"/> items from the lowest cells (null entries once empty), one pick cooldown.</summary>
    public Item[] PickItems(int count)
    {
        var items = new Item[Math.Max(0, count)];
        var queue = ItemsQueue;
        for (int i = 0; i < items.Length; i++) items[i] = queue?.PickItem();
        RunRoutine(Cooldown(put: false));
        return items;
    }

    private IEnumerator Cooldown(bool put)
    {
        var c = _cooldowns.Count > 0 ? _cooldowns.Pop() : new CooldownRoutine(this);
        c.Begin(put);
        return c;
    }

    private void Landed(Landing landing)
    {
        var item = landing.Item;
        int cell = landing.Cell;
        landing.Item = null;
        _landings.Push(landing);
        ItemsQueue.PutItem(item, cell);
        OnPutResource?.Invoke();
    }

    // Stations put and pick all the time; the cooldown routines and landing callbacks are reused
    // rather than made anew for every item.
    private readonly Stack<CooldownRoutine> _cooldowns = new();
    private readonly Stack<Landing> _landings = new();

    /// <summary>
    /// One cooldown: raises its flag when started (the routine runs at once up to its wait), waits
    /// the cooldown, lowers the flag. Goes back to the pool when it has run out; one that was
    /// stopped half-way (its object deactivated) is simply dropped.
    /// </summary>
    private sealed class CooldownRoutine : IEnumerator
    {
        private readonly ResourceStorageAbstract _owner;
        private bool _put;
        private int _step;
        public CooldownRoutine(ResourceStorageAbstract owner) { _owner = owner; }
        public object Current { get; private set; }
        public void Begin(bool put) { _put = put; _step = 0; Current = null; }

        public bool MoveNext()
        {
            var o = _owner;
            if (_step == 0)
            {
                _step = 1;
                if (_put) { o.IsPutCooldownActive = true; Current = o._putWait ??= new WaitForSeconds(o._putFrequency); }
                else { o.IsPickCooldownActive = true; Current = o._pickWait ??= new WaitForSeconds(o._pickFrequency); }
                return true;
            }
            if (_step == 1)
            {
                _step = 2;
                if (_put) o.IsPutCooldownActive = false;
                else o.IsPickCooldownActive = false;
                Current = null;
                o._cooldowns.Push(this);
            }
            return false;
        }

        public void Reset() => _step = 0;
    }

    /// <summary>The end of one put flight: records the item in its reserved cell.</summary>
    private sealed class Landing
    {
        public Item Item;
        public int Cell;
        public readonly Action OnLanded;
        public Landing(ResourceStorageAbstract owner) { OnLanded = () => owner.Landed(this); }
    }
}
