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

    public bool Showing => _text != null && _text.GameObject.ActiveSelf;

    protected override void LateUpdate()
    {
        if (_text == null) return;
        _stats ??= Engine.FindFirst<LevelStats>();
        bool show = LevelsManager.GetCurrentLevel() == 0 && _stats != null && _stats.Seconds < ShownFor;
        if (show)
        {
            var line = ControlsText.Short(Engine.Settings?.Keys);
            if (_text.Text != line) _text.Text = line;
        }
        if (_text.GameObject.ActiveSelf != show) _text.GameObject.SetActive(show);
    }
}
