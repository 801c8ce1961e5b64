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
    public static MoneyController Instance => EngineSingleton<MoneyController>.Current;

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
        EngineSingleton<MoneyController>.Register(this);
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
    public void SpendAnimation(Vector3 targetPosition, Action onCompleteAnimation) =>
        Fly(targetPosition, onCompleteAnimation, null, 0);

    /// <summary>The same, calling back with <paramref name="value"/> (a price at the tick): no closure per note.</summary>
    public void SpendAnimation(Vector3 targetPosition, Action<int> onCompleteAnimation, int value) =>
        Fly(targetPosition, null, onCompleteAnimation, value);

    private void Fly(Vector3 targetPosition, Action then, Action<int> thenWith, int value)
    {
        if (!_moneyTemplate.Alive() || !_bankPoint.Alive()) return;
        var note = Spawn(_moneyTemplate, _bankPoint.Position, _moneyTemplate.Rotation);
        var flight = _flights.Count > 0 ? _flights.Pop() : new SpendFlight(this);
        flight.Note = note;
        flight.Then = then;
        flight.ThenWith = thenWith;
        flight.Value = value;
        note.DoMove(targetPosition, SpendFlightDuration).SetEase(Ease.Linear).OnComplete(flight.Landed);
    }

    private void Landed(SpendFlight flight)
    {
        var note = flight.Note;
        var then = flight.Then;
        var thenWith = flight.ThenWith;
        int value = flight.Value;
        flight.Note = null; flight.Then = null; flight.ThenWith = null;
        _flights.Push(flight);
        then?.Invoke();
        thenWith?.Invoke(value);
        Destroy(note.GameObject);
    }

    // Purchases fly a note every tick: the flights' completion records are reused (one whose note
    // went before it landed is simply dropped).
    private readonly Stack<SpendFlight> _flights = new();

    private sealed class SpendFlight
    {
        public Transform Note;
        public Action Then;
        public Action<int> ThenWith;
        public int Value;
        public readonly Action Landed;
        public SpendFlight(MoneyController owner) { Landed = () => owner.Landed(this); }
    }

    private void UpdateUI()
    {
        if (_ui.Alive()) _ui.SetAmount(Amount);
    }
}
