namespace Larkmoor;

/// <summary>
/// Tells the player, over their head, why standing on a patch does nothing: not enough money
/// ("need 20"), a payment run that has ended and only starts again on a new stop ("step off and
/// back on"), or a full stack at a station ("carry limit reached"). Nothing shows while walking
/// or while a payment is going on.
/// </summary>
public sealed class PatchReasons : Component
{
    public const string StepOffAndBackOn = "step off and back on";
    public const string CarryLimitReached = "carry limit reached";
    /// <summary>How long the player must stand still with nothing happening before the reason shows.</summary>
    public const float Patience = 0.6f;

    internal PlayerCarrier _player;
    internal PlayerResourcePicker _picker;
    internal UIText _label;

    private float _still;

    /// <summary>The reason shown now, or null.</summary>
    public string Reason { get; private set; }

    protected override void LateUpdate()
    {
        if (!_player.Alive()) return;
        _still = _player.IsMoving ? 0 : _still + Time.DeltaTime;
        Reason = _player.IsMoving ? null : Find();
        if (_label == null) return;
        bool show = Reason != null && _still >= Patience;
        if (show && _label.Text != Reason) _label.Text = Reason;
        if (_label.GameObject.ActiveSelf != show) _label.GameObject.SetActive(show);
    }

    private string Find()
    {
        int wallet = MoneyController.Instance != null && MoneyController.Instance.Engine == Engine ? MoneyController.Instance.Amount : 0;
        // Only the area the player pays into speaks (the one it entered last).
        var payee = PaymentTrigger.PayeeFor(_player);
        if (payee is BuildArea a && !a.IsObjectBought)
            return ForPayment(a.CurrentPrice, a.IsPaying, wallet, BuildArea.PaymentStep);
        if (payee is MoneySpender s && s.Area != null && !s.Area.IsObjectBought)
            return ForPayment(s.Area.CurrentPrice, s.IsPaying, wallet, 1);
        if (_picker != null && _picker._resourcePicker.AliveRef() && !_player.HasFreeSpace
            && !_player.IsCarriesDifferentItemType(_picker._resourcePicker.ItemType))
            return CarryLimitReached;
        return null;
    }

    /// <summary>Why a patch with <paramref name="price"/> left takes nothing from a wallet of <paramref name="wallet"/>; null when it is paying.</summary>
    public static string ForPayment(int price, bool paying, int wallet, int leastStep)
    {
        if (paying || price <= 0) return null;
        if (wallet < leastStep) return "need " + (price - wallet).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return StepOffAndBackOn;
    }
}
