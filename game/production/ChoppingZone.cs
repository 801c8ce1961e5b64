namespace Larkmoor;

/// <summary>
/// A chopping zone whose cut pieces fly outwards, away from the zone's centre through the piece
/// (a cheese wheel cut into wedges). The restore punch is uniform.
/// </summary>
public sealed class ChoppingZone : ChoppingZoneBase
{
    internal float _punch = 0.3f;

    public ChoppingZone()
    {
        _hitRadius = 1.6f;
        _pieceForce = 60f;
        _pieceForceSlope = 8f;
        _scaleFrom = new Vector3(0.6f, 0.1f, 0.6f);
    }

    protected override Vector2 PushDirection(PickableResource piece, Vector3 playerPosition) =>
        FlatUnit(piece.Transform.Position - Transform.Position);

    protected override Vector3 HitPunch => SquashPunch;
    protected override Vector3 RestorePunch => Vector3.One * _punch;
}
