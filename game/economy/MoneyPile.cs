namespace Larkmoor;

/// <summary>
/// Lays a payment down as up to three neat stacks of banknotes and tells its table when the
/// last banknote of the payment has been picked up.
/// </summary>
public class MoneyPile : Component
{
    private const int MaxPiles = 3;

    /// <summary>Raised when the outstanding banknote count steps from 1 to 0.</summary>
    public event Action OnAllMoneyPicked;

    internal int _banknotePrice = 10;
    internal float _banknoteHeight = 0.15f;
    internal float _banknoteWidth = 0.5f;
    internal Money _moneyTemplate;
    internal int _banknotsCount;

    private Action _onBanknotePicked;

    /// <summary>Banknotes of the latest payment still lying (earlier ones count too).</summary>
    public int BanknotsCount => _banknotsCount;

    protected override void Awake() => _onBanknotePicked = OnBanknotePicked;

    /// <summary>Lays <paramref name="price"/> down around <paramref name="center"/> as 1 to 3 stacks.</summary>
    public void CreatePiles(Vector3 center, int price)
    {
        // A non-positive note value would mean endless notes; that is a scene authoring error.
        if (_banknotePrice <= 0 || !_moneyTemplate.Alive()) return;

        int count = (int)Math.Ceiling(price / (double)_banknotePrice);
        _banknotsCount = count;
        int piles = Math.Clamp(count, 1, MaxPiles);

        if (count > 0) AudioController.Cue(ClipType.MoneyOnTable);
        int remainder = price;
        for (int i = 0; i < count; i++)
        {
            var position = StackPosition(center, piles, i % piles) + new Vector3(0, i * _banknoteHeight, 0);
            var note = Spawn(_moneyTemplate, position, Quaternion.Identity);
            note.OnPicked += _onBanknotePicked ??= OnBanknotePicked;
            note.Amount = Math.Min(_banknotePrice, remainder);
            remainder -= _banknotePrice;
        }
    }

    /// <summary>Stacks stand along the world forward axis: centre, back, front.</summary>
    private Vector3 StackPosition(Vector3 center, int piles, int stack)
    {
        float w = _banknoteWidth;
        if (piles == 2) return center + new Vector3(0, 0, stack == 0 ? -w / 2 : w / 2);
        if (piles == 3) return stack switch
        {
            1 => center - new Vector3(0, 0, w),
            2 => center + new Vector3(0, 0, w),
            _ => center,
        };
        return center;
    }

    private void OnBanknotePicked()
    {
        int before = _banknotsCount--;
        if (before == 1) OnAllMoneyPicked?.Invoke();
    }
}
