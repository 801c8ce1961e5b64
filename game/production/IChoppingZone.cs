namespace Larkmoor;

/// <summary>A food on a board that the player cuts piece by piece by swinging a weapon near it.</summary>
public interface IChoppingZone
{
    /// <summary>Raised with the zone after each cut and after the pieces are restored.</summary>
    event Action<IChoppingZone> OnPiecesCountChanged;

    /// <summary>The weapon the player takes out at this zone.</summary>
    WeaponType WeaponType { get; }

    /// <summary>Whether anything is left to cut.</summary>
    bool HasPieces();

    /// <summary>One swing: cuts the next piece when the chop point is within reach of the zone.</summary>
    void Chop(Vector3 chopPoint, Quaternion chopRotation, Vector3 playerPosition);
}
