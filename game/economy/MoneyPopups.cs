namespace Larkmoor;

/// <summary>
/// A rising "+N" over the player each time money comes into the wallet, and the same sum beside
/// the wallet's counter (which is always in sight, wherever the player stands).
/// </summary>
public sealed class MoneyPopups : Component
{
    internal FeedbackText _feedback;
    internal Transform _player;
    internal Vector3 _offset = new(0, 2.3f, 0);
    /// <summary>The "+N" beside the wallet's counter; optional.</summary>
    [OptionalReference] internal UIText _counterText;
    private MoneyController _wallet;
    private readonly Action<int> _onAdded;
    private float _counterAge = float.MaxValue;
    private int _counterSum;

    public static readonly ColorF Gold = new(1f, 0.86f, 0.3f, 1f);

    public MoneyPopups() { _onAdded = OnAdded; }

    protected override void Update()
    {
        var wallet = MoneyController.Instance;
        if (wallet != null && wallet.Engine != Engine) wallet = Engine.FindFirst<MoneyController>();
        if (wallet != _wallet)
        {
            if (_wallet != null) _wallet.OnMoneyAdded -= _onAdded;
            _wallet = wallet;
            if (_wallet != null) _wallet.OnMoneyAdded += _onAdded;
        }
        if (_counterText == null || _counterAge == float.MaxValue) return;
        _counterAge += Time.DeltaTime;
        float fade = _counterAge < FeedbackText.Duration * 0.5f ? 1f : 1f - (_counterAge - FeedbackText.Duration * 0.5f) / (FeedbackText.Duration * 0.5f);
        if (fade <= 0f)
        {
            _counterAge = float.MaxValue;
            _counterSum = 0;
            _counterText.GameObject.SetActive(false);
            return;
        }
        _counterText.Color = _counterText.Color.WithAlpha(fade);
    }

    protected override void OnDisable()
    {
        if (_wallet != null) _wallet.OnMoneyAdded -= _onAdded;
        // Forgetting the wallet lets the first Update after re-enabling see a difference and
        // subscribe again.
        _wallet = null;
    }

    private void OnAdded(int amount)
    {
        if (amount <= 0) return;
        _feedback?.ShowSum("money", _player, _offset, amount, Gold);
        if (_counterText == null) return;
        // Money coming in while the last sum still shows adds to it.
        _counterSum = _counterAge < FeedbackText.Duration ? _counterSum + amount : amount;
        _counterAge = 0;
        _counterText.Text = "+" + _counterSum.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _counterText.Color = _counterText.Color.WithAlpha(1f);
        _counterText.GameObject.SetActive(true);
    }

    /// <summary>The sum shown beside the counter now, or null when nothing shows.</summary>
    public string CounterSum => _counterText != null && _counterText.GameObject.ActiveSelf ? _counterText.Text : null;
}
