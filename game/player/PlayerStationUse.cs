namespace Larkmoor;

/// <summary>
/// The player's side of a station that works while the player stands still in its volume:
/// remembers the station whose volume the player entered last, has it start when the player
/// stops there and stop when the player moves or leaves. What starting and stopping mean, and
/// when the station may start at all, is the subclass's.
/// </summary>
public abstract class PlayerStationUse<TStation> : Component where TStation : class
{
    internal PlayerCarrier _playerCarrier;

    private Action _begin, _end;

    /// <summary>The station whose volume the player entered last; null once the player left it.</summary>
    private protected abstract TStation Station { get; set; }

    public bool IsPlayerMoving => _playerCarrier != null && _playerCarrier.IsMoving;

    /// <summary>Starts the station's work if the player may use it now.</summary>
    private protected abstract void Begin();
    private protected abstract void End();

    protected override void OnEnable()
    {
        if (_playerCarrier == null) return;
        _begin ??= Begin;
        _end ??= End;
        _playerCarrier.OnMove += _end;
        _playerCarrier.OnStop += _begin;
    }

    protected override void OnDisable()
    {
        if (_playerCarrier == null || _begin == null) return;
        _playerCarrier.OnMove -= _end;
        _playerCarrier.OnStop -= _begin;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var station = other.GetComponent<TStation>();
        if (station == null) return;
        Station = station;
        Begin();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (Station == null) return;
        if (!ReferenceEquals(other.GetComponent<TStation>(), Station)) return;
        End();
        Station = null;
    }
}
