namespace Larkmoor;

/// <summary>
/// The player's carrier while the player is inside a trigger volume, with a stop and a move
/// handler subscribed to it: the shared presence rule of the areas that act while the player
/// stands still in them.
/// </summary>
internal sealed class PlayerPresence
{
    private readonly Action _onStop, _onMove;

    public PlayerPresence(Action onStop, Action onMove) { _onStop = onStop; _onMove = onMove; }

    public PlayerCarrier Player { get; private set; }

    /// <summary>Takes the carrier of an entering player (replacing any earlier one); false for anything else.</summary>
    public bool Enter(Collider other)
    {
        if (!other.CompareTag(GameManager.TAG_PLAYER)) return false;
        Release();
        Player = other.GameObject.GetComponent<PlayerCarrier>();
        if (Player != null)
        {
            Player.OnStop += _onStop;
            Player.OnMove += _onMove;
        }
        return true;
    }

    /// <summary>Lets go of the player when it leaves; false for anything else.</summary>
    public bool Exit(Collider other)
    {
        if (!other.CompareTag(GameManager.TAG_PLAYER)) return false;
        Release();
        return true;
    }

    public void Release()
    {
        if (Player == null) return;
        Player.OnStop -= _onStop;
        Player.OnMove -= _onMove;
        Player = null;
    }
}
