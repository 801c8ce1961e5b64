namespace Larkmoor;

/// <summary>
/// Chops while the player stands in a chopping zone that has pieces left: takes out the zone's
/// weapon, plays the swing sound and hands each hit to the zone. <see cref="StartChop"/> and
/// <see cref="Chop"/> are called by events on the player's chopping, slashing and scissors
/// animations (the swing and the hit).
/// </summary>
public sealed class PlayerChopping : Component
{
    internal PlayerWeapons _weapons;
    internal Transform _chopPoint;

    private Action<IChoppingZone> _onPiecesCountChanged;

    public bool IsActive { get; private set; }
    public IChoppingZone ActiveZone { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        var zone = other.GetComponent<IChoppingZone>();
        if (zone == null) return;
        _onPiecesCountChanged ??= OnPiecesCountChanged;
        // Never hold two subscriptions: entering a zone again, or another one, replaces the last.
        if (ActiveZone.AliveRef()) ActiveZone.OnPiecesCountChanged -= _onPiecesCountChanged;
        ActiveZone = zone;
        zone.OnPiecesCountChanged += _onPiecesCountChanged;
        if (zone.HasPieces()) SetChopping(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (ActiveZone == null) return;
        var zone = other.GetComponent<IChoppingZone>();
        if (zone == null || !ReferenceEquals(zone, ActiveZone)) return;
        zone.OnPiecesCountChanged -= _onPiecesCountChanged;
        ActiveZone = null;
        SetChopping(false);
    }

    private void SetChopping(bool on)
    {
        IsActive = on;
        if (on && ActiveZone.AliveRef() && ActiveZone.HasPieces())
        {
            if (_weapons.Alive()) _weapons.ActivateWeapon(ActiveZone.WeaponType);
        }
        else if (_weapons.Alive()) _weapons.DeactivateWeapon();
        if (!IsActive && AudioController.Instance.Alive()) AudioController.Instance.StopSfx();
    }

    private void OnPiecesCountChanged(IChoppingZone zone)
    {
        if (!ReferenceEquals(zone, ActiveZone)) return;
        bool hasPieces = zone.HasPieces();
        if (!IsActive && hasPieces) SetChopping(true);
        else if (IsActive && !hasPieces)
        {
            // The last swing sound plays out.
            IsActive = false;
            if (_weapons.Alive()) _weapons.DeactivateWeapon();
        }
    }

    /// <summary>Start of a swing: the swing sound.</summary>
    public void StartChop()
    {
        if (!IsActive || !AudioController.Instance.Alive()) return;
        bool scissors = ActiveZone.AliveRef() && ActiveZone.WeaponType == WeaponType.Scissors;
        AudioController.Instance.PlaySfx(scissors ? ClipType.ScissorsSnip : ClipType.KnifeSwing);
    }

    /// <summary>The blade lands: the zone gets the chop point's pose and the player's position.</summary>
    public void Chop()
    {
        Log.Write("CHOP");
        if (!IsActive || !ActiveZone.AliveRef() || !_chopPoint.Alive()) return;
        ActiveZone.Chop(_chopPoint.Position, _chopPoint.Rotation, Transform.Position);
    }
}
