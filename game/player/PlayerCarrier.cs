namespace Larkmoor;

/// <summary>
/// The player's carried stack: items stand one above the other over the hand point, bottom first.
/// Tells stations when the player starts and stops moving (following the stick, not the actual
/// motion) and shows the max label while the stack is exactly full. The carrier never refuses an
/// item: callers test <see cref="HasFreeSpace"/> first.
/// </summary>
public sealed class PlayerCarrier : Component
{
    public event Action OnStop;
    public event Action OnMove;

    internal Joystick _joystick;
    internal PlayerController _controller;
    internal PlayerItemsAnimator _itemsAnimator;
    internal Transform _hand;
    internal Transform _maxLabel;
    internal int _maxItems;
    internal float _maxLabelOffsetY;

    internal List<Item> _items = new();
    private readonly Action _toggleMaxLabel;

    public PlayerCarrier() { _toggleMaxLabel = ToggleMaxLabel; }

    public bool IsMoving { get; private set; }
    public int ItemsCount => _items.Count;
    public int MaxItemsCount => _maxItems;
    public bool HasFreeSpace => ItemsCount < _maxItems;
    public Transform Hand => _hand;
    /// <summary>The carried items, bottom first.</summary>
    public IReadOnlyList<Item> Items => _items;

    protected override void Update()
    {
        var d = _joystick.Alive() ? _joystick.direction : Vector2.Zero;
        bool stopped = d.LengthSquared() < 1e-10f;
        if (IsMoving == !stopped) return;
        IsMoving = !stopped;
        if (stopped) OnStop?.Invoke();
        else OnMove?.Invoke();
    }

    public bool IsCarriesDifferentItemType(ItemType type) =>
        _items.Count > 0 && !_items[0].Type.CanCarryWith(type);

    public bool ContainsItem(ItemType type)
    {
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].Type == type) return true;
        return false;
    }

    /// <summary>Takes an item into the stack and flies it onto the top slot.</summary>
    public void PickItem(Item item)
    {
        if (!item.Alive()) return;
        if (IsCarriesDifferentItemType(item.Type)) ClearStack();
        if (_controller.Alive()) _controller.Carry(true);
        PlayCue(ClipType.PickItem);
        Device.Vibrate(30);
        _items.Add(item);
        if (_itemsAnimator.Alive())
            _itemsAnimator.PickAnimation(item, _hand, StackHeight(), _toggleMaxLabel);
        else ToggleMaxLabel();
    }

    /// <summary>Adds an item the caller has already parented to the hand and animates itself.</summary>
    public void PickItemImmediate(Item item)
    {
        if (!item.Alive()) return;
        PlayCue(ClipType.PickItem);
        Device.Vibrate(30);
        _items.Add(item);
        ToggleMaxLabel();
    }

    /// <summary>Spawns a copy of the template at its own stored pose and picks it.</summary>
    public void PickItemTemplate(Item template)
    {
        if (template == null) return;
        var item = Spawn(template);
        PickItem(item);
    }

    /// <summary>
    /// The slot of the top item relative to the hand, when called right after the item was added:
    /// each item stands on the one below, so the slot is the sum of the carried heights (for items of
    /// one height h, the n-th stands at n x h).
    /// </summary>
    public Vector3 GetNextItemLocalPosition(Item item) => new(0, StackHeight(), 0);

    // Sum of the heights of the carried items: the top of the stack above the hand.
    private float StackHeight()
    {
        float h = 0f;
        for (int i = 0; i < _items.Count; i++) h += _items[i].Height;
        return h;
    }

    /// <summary>
    /// Takes the top-most item of the kind out of the stack; the items above it drop into the gap
    /// at once. The item stays where it is, a child of the hand, until the caller moves it.
    /// </summary>
    public bool PullItem(ItemType type, out Item item)
    {
        item = null;
        int i = _items.Count - 1;
        while (i >= 0 && _items[i].Type != type) i--;
        if (i < 0) return false;

        item = _items[i];
        _items.RemoveAt(i);

        if (_items.Count > 0)
        {
            var basePos = i == 0 ? HandPosition : _items[i - 1].Transform.Position;
            for (int k = i; k < _items.Count; k++)
            {
                var it = _items[k];
                basePos += MathUtil.Up * it.Height;
                if (it.Alive()) it.Transform.Position = basePos;
            }
        }
        else if (_controller.Alive()) _controller.Carry(false);

        ToggleMaxLabel();
        PlayCue(ClipType.PutItem);
        return true;
    }

    public bool RemoveItem(ItemType type)
    {
        if (!PullItem(type, out var item)) return false;
        Destroy(item.GameObject);
        return true;
    }

    public void SetMaxItems(int value)
    {
        _maxItems = value;
        ToggleMaxLabel();
    }

    public void ClearAllItems()
    {
        ClearStack();
        if (_controller.Alive()) _controller.Carry(false);
        ToggleMaxLabel();
    }

    /// <summary>Shows the label above the stack while it holds exactly the maximum, else hides it.</summary>
    public void ToggleMaxLabel()
    {
        if (!_maxLabel.Alive()) return;
        if (ItemsCount != _maxItems)
        {
            _maxLabel.GameObject.SetActive(false);
            return;
        }
        _maxLabel.GameObject.SetActive(true);
        float top = HandPosition.Y + StackHeight() + _maxLabelOffsetY;
        var p = _maxLabel.Position;
        _maxLabel.Position = new Vector3(p.X, top, p.Z);
    }

    private Vector3 HandPosition => _hand.Alive() ? _hand.Position : Transform.Position;

    // Destroys every carried item; a carried table marker first makes its table create a new one.
    private void ClearStack()
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it == null) continue;
            if (it.Type == ItemType.TableNumber) RestoreMarker(it);
            Destroy(it.GameObject);
        }
        _items.Clear();
    }

    private static void RestoreMarker(Item marker)
    {
        if (marker is TableMaker m && m.TargetTable.Alive()) m.TargetTable.RestoreMarker();
    }

    private static void PlayCue(ClipType cue)
    {
        var audio = AudioController.Instance;
        if (audio.Alive()) audio.PlayOneShotSfx(cue);
    }
}
