namespace Larkmoor;

/// <summary>
/// A line with the controls for the first minute of the first level's play (its stored play
/// time counts, so a player who comes back later is not told again).
/// </summary>
public sealed class ControlsLine : Component
{
    public const float ShownFor = 60f;
    internal UIText _text;
    [NonSerialized] internal LevelStats _stats;
    [NonSerialized] private (Key, Key, Key, Key) _wordsFor;
    [NonSerialized] private bool _wordsMade;

    public bool Showing => _text != null && _text.GameObject.ActiveSelf;

    protected override void LateUpdate()
    {
        if (_text == null) return;
        _stats ??= Engine.FindFirst<LevelStats>();
        bool show = LevelsManager.GetCurrentLevel() == 0 && _stats != null && _stats.Seconds < ShownFor;
        if (show)
        {
            // The words change only with the walking keys: made again only then, not every frame.
            var keys = Engine.Settings?.Keys;
            var walk = keys == null ? default : (keys.Up, keys.Left, keys.Down, keys.Right);
            if (!_wordsMade || walk != _wordsFor)
            {
                _text.Text = ControlsText.Short(keys);
                _wordsFor = walk;
                _wordsMade = true;
            }
        }
        if (_text.GameObject.ActiveSelf != show) _text.GameObject.SetActive(show);
    }
}
