namespace Larkmoor;

/// <summary>
/// The wallet of a level scene: one signed amount shown on the HUD label. Every other part of the
/// game reaches it through <see cref="Instance"/>. Payments are shown as banknotes flying from the
/// bank point to whatever is being paid for.
/// </summary>
public class MoneyController : Component
{
    private const float SpendFlightDuration = 0.6f;

    /// <summary>The wallet registered last (each wallet registers itself when created).</summary>
    private static readonly EngineSlot<MoneyController> _instance = new();
    public static MoneyController Instance { get => _instance.Value; private set => _instance.Value = value; }

    internal int _initialAmount;
    internal MoneyUI _ui;
    internal Transform _moneyTemplate;
    internal Transform _bankPoint;

    public int Amount { get; private set; }

    /// <summary>Raised on the registered wallet when money comes in (a picked banknote), with the amount.</summary>
    public event Action<int> OnMoneyAdded;
    public int InitialAmount => _initialAmount;
    /// <summary>Money credited and debited since the amount was last set (checks of the money flow).</summary>
    public long Collected { get; private set; }
    public long Spent { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        Amount = _initialAmount;
        UpdateUI();
    }

    /// <summary>Adds to the registered wallet, whichever instance this is called on.</summary>
    public void AddMoney(int amount)
    {
        var wallet = Instance ?? this;
        wallet.Amount += amount;
        wallet.Collected += amount;
        wallet.UpdateUI();
        wallet.OnMoneyAdded?.Invoke(amount);
    }

    /// <summary>Takes from the registered wallet; callers check the balance first.</summary>
    public void SpendMoney(int amount)
    {
        var wallet = Instance ?? this;
        wallet.Amount -= amount;
        wallet.Spent += amount;
        wallet.UpdateUI();
    }

    public void SetAmount(int amount)
    {
        Amount = amount;
        Collected = Spent = 0;
        UpdateUI();
    }

    /// <summary>
    /// Flies one banknote from the bank point to <paramref name="targetPosition"/> (0.6 s, linear);
    /// when it lands the callback runs and the note goes away. The amount is not touched.
    /// </summary>
    public void SpendAnimation(Vector3 targetPosition, Action onCompleteAnimation)
    {
        if (!_moneyTemplate.Alive() || !_bankPoint.Alive()) return;
        var note = Spawn(_moneyTemplate, _bankPoint.Position, _moneyTemplate.Rotation);
        note.DoMove(targetPosition, SpendFlightDuration).SetEase(Ease.Linear).OnComplete(() =>
        {
            onCompleteAnimation?.Invoke();
            Destroy(note.GameObject);
        });
    }

    private void UpdateUI()
    {
        if (_ui.Alive()) _ui.SetAmount(Amount);
    }
}
