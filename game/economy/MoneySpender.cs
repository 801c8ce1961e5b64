/*
 * Turns the player's stop inside the trigger into a run of small payments. The enter and exit
 * handlers pass the player to PaymentTrigger, which starts SpendMoneyRoutine on a stop and cancels
 * it on a move or exit. Each tick debits the wallet and lowers the area's price by the same
 * amount.
 */
using System.Collections;

namespace Larkmoor;

/// <summary>
/// The trigger over an upgrade spot: while the player stands still in it, it pays the area's
/// price down from the wallet in at most <see cref="_spendIterations"/> ticks.
/// </summary>
public class MoneySpender : PaymentTrigger
{
    internal UpgradeArea _upgradeArea;
    internal Transform _moneyTargetPoint;
    internal float _spendDelay = 0.05f;
    internal int _spendIterations = 10;

    public Vector3 TargetPosition => _moneyTargetPoint != null ? _moneyTargetPoint.Position : Transform.Position;
    private int CurrentPrice => _upgradeArea.CurrentPrice;
    public UpgradeArea Area => _upgradeArea;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(GameManager.TAG_PLAYER)) TakePlayer(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(GameManager.TAG_PLAYER)) LetPlayerGo(other);
    }

    internal override IEnumerator SpendMoneyRoutine()
    {
        var wallet = MoneyController.Instance;
        if (wallet == null || _upgradeArea == null) yield break;
        // Sized once per run and rounded up: price 200 and wallet 55 over 10 iterations give 6, so
        // nine ticks take 54 and the tenth takes the last 1.
        int tick = (int)MathF.Ceiling(Math.Min(CurrentPrice, wallet.Amount) / (float)_spendIterations);
        var wait = new WaitForSeconds(_spendDelay);
        IsPaying = true;
        while (true)
        {
            // Checked before the wallet, so paying off the price with the last of the money ends
            // without the NotEnough cue.
            if (CurrentPrice <= 0) { IsPaying = false; yield break; }
            if (wallet.Amount <= 0) { IsPaying = false; AudioController.Cue(ClipType.NotEnough); yield break; }
            tick = Math.Min(tick, Math.Min(CurrentPrice, wallet.Amount));
            wallet.SpendMoney(tick);
            _upgradeArea.SpendMoney(tick);
            AudioController.Cue(ClipType.BuyProgress, PurchaseCues.TickPitch(CurrentPrice, _upgradeArea.InitialPrice));
            yield return wait;
        }
    }
}
