namespace Larkmoor;

/// <summary>
/// Shared behaviour of the areas that are paid down by a spending trigger and stay in place once
/// bought (<see cref="UpgradeArea"/>, <see cref="CafeSeller"/>). The effect is applied again each
/// time the level starts from a saved record with price 0.
/// </summary>
public abstract class UpgradeAreaBase : Component, IBuyable
{
    internal int _initialPrice = 200;
    internal UpgradeType _type;
    internal UIUpgradeArea _ui;
    internal MoneySpender _money;

    public int CurrentPrice { get; private set; }
    public bool IsObjectBought { get; private set; }
    public UpgradeType Type => _type;
    /// <summary>True for an upgrade bought again at start from its saved record (not bought in this run).</summary>
    public bool WasRestored { get; private set; }

    /// <summary>Raised when an upgrade is bought in play (never for one restored from its record).</summary>
    private static readonly EngineSlot<Action<UpgradeAreaBase>> _onBoughtInPlay = new();
    public static EngineEvent<Action<UpgradeAreaBase>> OnBoughtInPlay { get; } = new(_onBoughtInPlay);
    public int InitialPrice => _initialPrice;

    protected override void Start()
    {
        var saver = GetComponent<BuyableSaver>();
        BuyableSaver.BuyableObj record = null;
        if (saver != null && saver.TryLoad(ref record, _initialPrice))
        {
            CurrentPrice = record.money;
            BuyObject();
            WasRestored = IsObjectBought;
        }
        else CurrentPrice = _initialPrice;
        _ui?.RedrawPrice(CurrentPrice);
    }

    /// <summary>Lowers the price by <paramref name="amount"/> (already debited) and flies one banknote.</summary>
    public void SpendMoney(int amount)
    {
        CurrentPrice -= amount;
        var target = _money != null ? _money.TargetPosition : Transform.Position;
        MoneyController.Instance.SpendAnimation(target, _noteLanded ??= NoteLanded, CurrentPrice);
    }

    private Action<int> _noteLanded;

    // A paid note has landed: the price left at its tick is shown; the last one buys.
    private void NoteLanded(int p)
    {
        _ui?.RedrawPrice(p);
        if (p != 0) return;
        if (!IsObjectBought) Log.Write(BuildArea.PurchaseLine(Name, _initialPrice));
        // The last level's purchase sounds as the level's end (the level manager plays it).
        if (_type != UpgradeType.Cafe && !IsObjectBought) AudioController.Cue(ClipType.Upgrade);
        bool was = IsObjectBought;
        BuyObject();
        if (!was && IsObjectBought) _onBoughtInPlay.Value?.Invoke(this);
    }

    private void BuyObject()
    {
        if (IsObjectBought || CurrentPrice != 0) return;
        IsObjectBought = true;
        switch (_type)
        {
            case UpgradeType.Cafe: LevelsManager.Instance.StartNextLevel(); break;
            case UpgradeType.Speed: PlayerParams.Instance.UpdateWalkSpeed(2); break;
            case UpgradeType.MaxItems: PlayerParams.Instance.UpdateMaxItems(1); break;
        }
    }
}
