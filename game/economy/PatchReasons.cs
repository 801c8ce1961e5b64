namespace Larkmoor;

/// <summary>
/// Tells the player, over their head, why standing on a patch does nothing: not enough money
/// ("need 20"), a payment that only starts on a new stop, with why: money that came in after the
/// last run ran dry (a magnet pulling a table's notes in while the player stands on a patch), or
/// a patch the player was already standing on when it opened or became the one paid into; or a
/// full stack at a station ("carry limit reached"). Nothing shows while walking or while a
/// payment is going on.
/// </summary>
public sealed class PatchReasons : Component
{
    public const string StepOffAndBackOn = "step off and back on";
    /// <summary>Money came in while the player stood on a patch whose run had ended: a run starts only on a stop.</summary>
    public const string MoneyCameIn = "money came in: " + StepOffAndBackOn + " to pay";
    /// <summary>The player stood still before the patch could take money: a run starts only on a stop.</summary>
    public const string StopAgain = "paying starts on a stop: " + StepOffAndBackOn;
    public const string CarryLimitReached = "carry limit reached";
    /// <summary>How long the player must stand still with nothing happening before the reason shows.</summary>
    public const float Patience = 0.6f;

    internal PlayerCarrier _player;
    internal PlayerResourcePicker _picker;
    internal UIText _label;

    private float _still;
    /// <summary>The least the wallet has held since the player stopped: more than that now means money came in.</summary>
    private int _walletLow;

    /// <summary>The reason shown now, or null.</summary>
    public string Reason { get; private set; }

    protected override void LateUpdate()
    {
        if (!_player.Alive()) return;
        int wallet = MoneyController.Instance != null && MoneyController.Instance.Engine == Engine ? MoneyController.Instance.Amount : 0;
        _walletLow = _player.IsMoving || _still == 0 ? wallet : Math.Min(_walletLow, wallet);
        _still = _player.IsMoving ? 0 : _still + Time.DeltaTime;
        Reason = _player.IsMoving ? null : Find(wallet);
        if (_label == null) return;
        bool show = Reason != null && _still >= Patience;
        if (show && _label.Text != Reason) _label.Text = Reason;
        if (_label.GameObject.ActiveSelf != show) _label.GameObject.SetActive(show);
    }

    private string Find(int wallet)
    {
        // Only the area the player pays into speaks (the one it entered last).
        var payee = PaymentTrigger.PayeeFor(_player);
        if (payee is BuildArea a && !a.IsObjectBought)
            return Why(ForPayment(a.CurrentPrice, a.IsPaying, wallet, BuildArea.PaymentStep), wallet);
        if (payee is MoneySpender s && s.Area != null && !s.Area.IsObjectBought)
            return Why(ForPayment(s.Area.CurrentPrice, s.IsPaying, wallet, 1), wallet);
        if (_picker != null && _picker._resourcePicker.AliveRef() && !_player.HasFreeSpace
            && !_player.IsCarriesDifferentItemType(_picker._resourcePicker.ItemType))
            return CarryLimitReached;
        return null;
    }

    // A new stop is needed: say whether money came in since this stop or the stop came too early.
    private string Why(string reason, int wallet) =>
        reason != StepOffAndBackOn ? reason : wallet > _walletLow ? MoneyCameIn : StopAgain;

    /// <summary>Why a patch with <paramref name="price"/> left takes nothing from a wallet of <paramref name="wallet"/>; null when it is paying.</summary>
    public static string ForPayment(int price, bool paying, int wallet, int leastStep)
    {
        if (paying || price <= 0) return null;
        if (wallet < leastStep) return "need " + (price - wallet).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return StepOffAndBackOn;
    }
}
