/*
 * Follows the current wallet by polling: Update compares it with the one held and moves the
 * subscription when they differ, and OnAdded turns each positive credit into a floating sum.
 */
namespace Larkmoor;

/// <summary>A rising "+N" over the player each time money comes into the wallet.</summary>
public sealed class MoneyPopups : Component
{
    internal FeedbackText _feedback;
    internal Transform _player;
    internal Vector3 _offset = new(0, 2.3f, 0);
    private MoneyController _wallet;
    private readonly Action<int> _onAdded;

    public static readonly ColorF Gold = new(1f, 0.86f, 0.3f, 1f);

    public MoneyPopups() { _onAdded = OnAdded; }

    protected override void Update()
    {
        var wallet = MoneyController.Instance;
        // The registered wallet can belong to another engine; this engine's own is then looked up
        // instead.
        if (wallet != null && wallet.Engine != Engine) wallet = Engine.FindFirst<MoneyController>();
        if (wallet == _wallet) return;
        if (_wallet != null) _wallet.OnMoneyAdded -= _onAdded;
        _wallet = wallet;
        if (_wallet != null) _wallet.OnMoneyAdded += _onAdded;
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
        if (amount <= 0 || _feedback == null) return;
        _feedback.ShowSum("money", _player, _offset, amount, Gold);
    }
}
