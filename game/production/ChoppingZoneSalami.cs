namespace Larkmoor;

/// <summary>
/// A chopping zone whose cut pieces fly across the line from the zone to the player, to the one
/// side and then the other.
/// </summary>
public class ChoppingZoneSalami : ChoppingZoneBase
{
    internal Vector3 _punch = new(-0.05f, 0.3f, -0.05f);
    internal bool _isChoppedPieceDirLeft;

    protected override Vector2 PushDirection(PickableResource piece, Vector3 playerPosition)
    {
        var n = FlatUnit(playerPosition - Transform.Position);
        return FlipSide() ? Rotate90CCW(n) : Rotate90(n);
    }

    protected override Vector3 HitPunch => SquashPunch;
    protected override Vector3 RestorePunch => _punch;

    /// <summary>Flips the side of the next push and returns the side this push goes to.</summary>
    protected bool FlipSide()
    {
        bool left = _isChoppedPieceDirLeft;
        _isChoppedPieceDirLeft = !left;
        return left;
    }

    private static Vector2 Rotate90(Vector2 n) => new(-n.Y, n.X);
    private static Vector2 Rotate90CCW(Vector2 n) => new(n.Y, -n.X);
}
