namespace Larkmoor;

/// <summary>
/// Shows a station's verb plate ("Take pizza", "Drop salami") only while it helps: when the
/// player is close to the station's patch, or carries what the station takes. Far away and
/// empty-handed the floor stays clear of words.
/// </summary>
public sealed class NearbyLabel : Component
{
    public const float Near = 2.6f;

    internal GameObject _label;
    /// <summary>What the station takes from the player (the plate shows whenever it is carried); none for a station that gives.</summary>
    internal ItemType _takes;
    private PlayerCarrier _player;

    protected override void LateUpdate()
    {
        if (_label == null) return;
        if (!_player.Alive()) _player = GameObject.Find("Player")?.GetComponent<PlayerCarrier>();
        bool show = false;
        if (_player.Alive())
        {
            var d = _player.Transform.Position - Transform.Position;
            show = d.X * d.X + d.Z * d.Z <= Near * Near || (_takes != ItemType.NotDefined && _player.ContainsItem(_takes));
        }
        if (_label.ActiveSelf != show) _label.SetActive(show);
    }
}
