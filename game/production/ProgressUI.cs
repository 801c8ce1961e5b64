namespace Larkmoor;

/// <summary>
/// Fill bar with an icon over a station. Station timers show it when a timed step starts,
/// fill it while the step runs and hide it when the step stops; it has no timing of its own.
/// </summary>
public class ProgressUI : Component
{
    internal UIImage _imageProgress;
    internal GameObject _icon;

    /// <summary>Shows the icon with an empty bar.</summary>
    public void Activate()
    {
        if (_icon != null) _icon.SetActive(true);
        if (_imageProgress != null) _imageProgress.FillAmount = 0f;
    }

    /// <summary>Hides the icon and empties the bar, so the next showing starts empty.</summary>
    public void Deactivate()
    {
        if (_icon != null) _icon.SetActive(false);
        if (_imageProgress != null) _imageProgress.FillAmount = 0f;
    }

    /// <summary>Sets the fill as given; callers pass values from 0 to 1.</summary>
    public void SetProgress(float progress)
    {
        if (_imageProgress != null) _imageProgress.FillAmount = progress;
    }

    public float Progress => _imageProgress != null ? _imageProgress.FillAmount : 0f;
    public bool IsShown => _icon != null && _icon.ActiveSelf;
}
