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
    internal PlayerItemsAnimator _itemsAnimator;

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

    /// <summary>Puts an item into the lowest vacant cell; the caller has just seen <see cref="CanPutItem"/>.</summary>
    public void PutItem(Item item)
    {
        var queue = ItemsQueue;
        if (item == null || queue == null) return;
        int cell = queue.FindVacantCell();
        if (cell < 0) return; // a caller that did not ask first: the item stays where it is
        StartRoutine(PutCooldownRoutine());
        var position = queue.LockItemCell(cell);
        if (_itemsAnimator != null)
        {
            _itemsAnimator.PutAnimation(item, queue.PlacePoint, position, () =>
            {
                queue.PutItem(item, cell);
                OnPutResource?.Invoke();
            });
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
        StartRoutine(PickCooldownRoutine());
        return item;
    }

    /// <summary><paramref name="count"/> items from the lowest cells (null entries once empty), one pick cooldown.</summary>
    public Item[] PickItems(int count)
    {
        var items = new Item[Math.Max(0, count)];
        var queue = ItemsQueue;
        for (int i = 0; i < items.Length; i++) items[i] = queue?.PickItem();
        StartRoutine(PickCooldownRoutine());
        return items;
    }

    private IEnumerator PutCooldownRoutine()
    {
        IsPutCooldownActive = true;
        yield return _putWait ??= new WaitForSeconds(_putFrequency);
        IsPutCooldownActive = false;
    }

    private IEnumerator PickCooldownRoutine()
    {
        IsPickCooldownActive = true;
        yield return _pickWait ??= new WaitForSeconds(_pickFrequency);
        IsPickCooldownActive = false;
    }
}
