namespace Larkmoor;

/// <summary>
/// Pulls items of its storage's kind out of the stack of a player standing still in its volume,
/// one per put cooldown of the storage. The pull starts on entry only if the player carries that
/// kind, pauses while the player walks, and ends when the player has none left or leaves.
/// </summary>
public class ResourcePickerFromPlayer : Component, IStationPort
{
    public const string TAG_PLAYER = "Player";

    internal ResourceStorage _storage;

    internal Routine _pullItemRoutine;

    ResourceStorageAbstract IStationPort.PortStorage => _storage;
    bool IStationPort.GivesToPlayer => false;

    public bool IsPulling => _pullItemRoutine != null && _pullItemRoutine.IsRunning;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(TAG_PLAYER)) return;
        var carrier = other.GetComponent<PlayerCarrier>();
        if (carrier == null || _storage == null) return;
        // A second entry without a leave must not leave two pulls running.
        if (_pullItemRoutine != null) StopRoutine(_pullItemRoutine);
        _pullItemRoutine = StartRoutine(PullItemRoutine(carrier));
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(TAG_PLAYER)) return;
        if (_pullItemRoutine != null) StopRoutine(_pullItemRoutine);
    }

    private IEnumerator PullItemRoutine(PlayerCarrier player)
    {
        var kind = _storage.ItemType;
        if (!player.ContainsItem(kind)) yield break;
        while (true)
        {
            if (!player.Alive()) yield break;
            if (!_storage.CanPutItem || player.IsMoving)
            {
                yield return null;
                continue;
            }
            if (player.PullItem(kind, out var item) && item != null) _storage.PutItem(item);
            if (!player.ContainsItem(kind)) yield break;
        }
    }
}
