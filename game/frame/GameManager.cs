namespace Larkmoor;

/// <summary>Game-wide settings: the player's tag and the frame rate.</summary>
public class GameManager : Component
{
    public const string TAG_PLAYER = "Player";
    private const int FrameRate = 60;

    protected override void Awake() => Application.TargetFrameRate = FrameRate;
}
