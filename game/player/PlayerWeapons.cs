/*
 * ActiveWeapon records what must be undone: activating a weapon first takes down the previous
 * model and flag, then puts up the new pair. ModelOf and SetFlag map the same types separately, so
 * a new weapon needs a case in both.
 */
namespace Larkmoor;

/// <summary>Shows the weapon model in the player's hand and raises the matching action flag on the controller.</summary>
public sealed class PlayerWeapons : Component
{
    internal PlayerController _controller;
    internal GameObject _knifeInHand;
    internal GameObject _katanaInHand;
    internal GameObject _scissorsInHand;

    public WeaponType ActiveWeapon { get; private set; } = WeaponType.Empty;

    public void ActivateWeapon(WeaponType type)
    {
        // Must run before ActiveWeapon is overwritten, because it reads the old type. Going from
        // Knife to Katana calls Chopping(false), hides the knife, shows the katana, then calls
        // Slashing(true).
        DeactivateWeapon();
        ActiveWeapon = type;
        var model = ModelOf(type);
        if (model.Alive()) model.SetActive(true);
        SetFlag(type, true);
    }

    public void DeactivateWeapon()
    {
        SetFlag(ActiveWeapon, false);
        var model = ModelOf(ActiveWeapon);
        if (model.Alive()) model.SetActive(false);
        ActiveWeapon = WeaponType.Empty;
    }

    private GameObject ModelOf(WeaponType type) => type switch
    {
        WeaponType.Knife => _knifeInHand,
        WeaponType.Katana => _katanaInHand,
        WeaponType.Scissors => _scissorsInHand,
        _ => null,
    };

    private void SetFlag(WeaponType type, bool value)
    {
        if (!_controller.Alive()) return;
        // Empty matches no case, so deactivating with nothing in hand leaves the controller
        // untouched.
        switch (type)
        {
            case WeaponType.Knife: _controller.Chopping(value); break;
            case WeaponType.Katana: _controller.Slashing(value); break;
            case WeaponType.Scissors: _controller.ScissorsCut(value); break;
        }
    }
}
