namespace Larkmoor;

/// <summary>
/// Throws away the player's whole stack once the player has stayed in its volume for the pick
/// timer's run. It starts on entry only: a player who stays, or picks up more while inside, must
/// leave and enter again.
/// </summary>
public class TrashCan : Component
{
    public const string TAG_PLAYER = "Player";

    internal PickTimer _pickTimer;
    [NonSerialized] internal PlayerCarrier _player;

    private Action _onTimerCompleted;

    protected override void OnEnable()
    {
        if (_pickTimer == null) return;
        _onTimerCompleted ??= OnTimerCompleted;
        _pickTimer.OnTimerCompleted += _onTimerCompleted;
    }

    protected override void OnDisable()
    {
        if (_pickTimer != null && _onTimerCompleted != null) _pickTimer.OnTimerCompleted -= _onTimerCompleted;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(TAG_PLAYER)) return;
        _player = other.GetComponent<PlayerCarrier>();
        if (_pickTimer == null || _player == null) return;
        if (!_pickTimer.IsActive && _player.ItemsCount > 0) _pickTimer.StartTimer();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(TAG_PLAYER)) return;
        if (_pickTimer != null) _pickTimer.StopTimer();
    }

    private void OnTimerCompleted()
    {
        if (_player.Alive()) _player.ClearAllItems();
    }
}
