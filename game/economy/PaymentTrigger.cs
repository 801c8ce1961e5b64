using System.Collections;

namespace Larkmoor;

/// <summary>
/// What the two paying triggers (build areas and an upgrade's spender) share: the player inside,
/// and a payment run that starts when the player stops inside and ends when it moves or leaves.
/// Each trigger decides how its run takes the money.
/// A player inside two paying triggers at once pays into one only: the one it entered last (when
/// it leaves that one, the one it entered before takes over). A stop would otherwise start a run in
/// every area under the player and split the wallet between them with neither bought.
/// </summary>
public abstract class PaymentTrigger : Component
{
    [NonSerialized] internal PlayerCarrier _player;

    [NonSerialized] private protected readonly PlayerPresence _presence;

    /// <summary>The paying triggers that hold a player, in the order the player entered them.</summary>
    private static readonly EngineSlot<List<PaymentTrigger>> _entered = new();

    protected PaymentTrigger() { _presence = new PlayerPresence(StartBuying, StopBuing); }

    /// <summary>True while a payment run is going on (the player stopped here and money is being taken).</summary>
    public bool IsPaying { get; protected set; }
    /// <summary>The player standing in the area, or null.</summary>
    public PlayerCarrier PlayerInside => _player;
    /// <summary>True while the player stands here and this is the trigger it pays into (the one it entered last).</summary>
    public bool IsPayee => _player != null && PayeeFor(_player) == this;

    /// <summary>The paying trigger that <paramref name="player"/> pays into when it stops: the last one it entered and still stands in; null when none.</summary>
    public static PaymentTrigger PayeeFor(PlayerCarrier player)
    {
        var list = _entered.Value;
        if (list == null || player == null) return null;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var t = list[i];
            if (t._player == player && t.Alive() && t.IsActiveAndEnabled) return t;
        }
        return null;
    }

    /// <summary>One payment run, from the player's stop until the price is paid or the wallet runs dry.</summary>
    internal abstract IEnumerator SpendMoneyRoutine();

    private void StartBuying()
    {
        if (PayeeFor(_player) != this) return;
        StartRoutine(SpendMoneyRoutine());
    }

    private void StopBuing() { StopAllRoutines(); IsPaying = false; }

    /// <summary>The player came in (call only for the player's collider): its stops and moves start and stop runs.</summary>
    protected void TakePlayer(Collider other)
    {
        _presence.Enter(other);
        _player = _presence.Player;
        var list = _entered.Value ??= new List<PaymentTrigger>();
        list.Remove(this);
        if (_player == null) return;
        // The area entered before stops taking money: only the newest one pays.
        foreach (var t in list)
            if (t._player == _player && t.IsPaying) t.StopBuing();
        list.Add(this);
    }

    /// <summary>The player left (call only for the player's collider): the run ends and the player is let go.</summary>
    protected void LetPlayerGo(Collider other)
    {
        StopAllRoutines();
        IsPaying = false;
        _presence.Exit(other);
        _player = null;
        _entered.Value?.Remove(this);
    }

    protected override void OnDestroy()
    {
        _entered.Value?.Remove(this);
        base.OnDestroy();
    }
}
