using System.Collections;

namespace Larkmoor;

/// <summary>
/// What the two paying triggers (build areas and an upgrade's spender) share: the player inside,
/// and a payment run that starts when the player stops inside and ends when it moves or leaves.
/// Each trigger decides how its run takes the money.
/// </summary>
public abstract class PaymentTrigger : Component
{
    [NonSerialized] internal PlayerCarrier _player;

    [NonSerialized] private protected readonly PlayerPresence _presence;

    protected PaymentTrigger() { _presence = new PlayerPresence(StartBuying, StopBuing); }

    /// <summary>True while a payment run is going on (the player stopped here and money is being taken).</summary>
    public bool IsPaying { get; protected set; }
    /// <summary>The player standing in the area, or null.</summary>
    public PlayerCarrier PlayerInside => _player;

    /// <summary>One payment run, from the player's stop until the price is paid or the wallet runs dry.</summary>
    internal abstract IEnumerator SpendMoneyRoutine();

    private void StartBuying() => StartRoutine(SpendMoneyRoutine());
    private void StopBuing() { StopAllRoutines(); IsPaying = false; }

    /// <summary>The player came in (call only for the player's collider): its stops and moves start and stop runs.</summary>
    protected void TakePlayer(Collider other)
    {
        _presence.Enter(other);
        _player = _presence.Player;
    }

    /// <summary>The player left (call only for the player's collider): the run ends and the player is let go.</summary>
    protected void LetPlayerGo(Collider other)
    {
        StopAllRoutines();
        IsPaying = false;
        _presence.Exit(other);
        _player = null;
    }
}
