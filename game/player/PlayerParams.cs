/*
 * Awake publishes the component as Instance, and each update reads its target's current value,
 * adds to it and writes the sum back, so repeated upgrades accumulate.
 */
namespace Larkmoor;

/// <summary>The one place through which upgrades change the player: stack capacity and walk speed.</summary>
public sealed class PlayerParams : Component
{
    private static readonly EngineSlot<PlayerParams> _instance = new();
    public static PlayerParams Instance { get => _instance.Value; private set => _instance.Value = value; }

    internal PlayerCarrier _playerCarrier;
    internal PlayerController _playerController;

    protected override void Awake() => Instance = this;

    public void UpdateMaxItems(int additionItems)
    {
        // Without a living carrier the upgrade is dropped, not kept for later.
        if (!_playerCarrier.Alive()) return;
        _playerCarrier.SetMaxItems(_playerCarrier.MaxItemsCount + additionItems);
    }

    public void UpdateWalkSpeed(int additionSpeed)
    {
        if (!_playerController.Alive()) return;
        _playerController.SetWalkSpeed(_playerController.WalkSpeed + additionSpeed);
    }
}
