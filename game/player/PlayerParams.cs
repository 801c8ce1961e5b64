/*
 * Adds each upgrade to the value the carrier or controller holds now and keeps no totals, so
 * repeated calls accumulate.
 */
namespace Larkmoor;

/// <summary>The one place through which upgrades change the player: stack capacity and walk speed.</summary>
public sealed class PlayerParams : Component
{
    public static PlayerParams Instance => EngineSingleton<PlayerParams>.Current;

    internal PlayerCarrier _playerCarrier;
    internal PlayerController _playerController;

    protected override void Awake() => EngineSingleton<PlayerParams>.Register(this);

    public void UpdateMaxItems(int additionItems)
    {
        if (!_playerCarrier.Alive()) return;
        // SetMaxItems also refreshes the max label, which shows only at an exactly full stack.
        _playerCarrier.SetMaxItems(_playerCarrier.MaxItemsCount + additionItems);
    }

    public void UpdateWalkSpeed(int additionSpeed)
    {
        if (!_playerController.Alive()) return;
        // The step is whole units per second: 3.5 plus 1 gives 4.5.
        _playerController.SetWalkSpeed(_playerController.WalkSpeed + additionSpeed);
    }
}
