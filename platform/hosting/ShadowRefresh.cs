namespace Larkmoor.Platform;

/// <summary>
/// When a shadow map is drawn again. Its depths hold as long as the light's view and the casters
/// are what they were when it was drawn, so a still scene keeps its map. While they keep changing
/// it is drawn every second frame: a moving shadow trails by a frame at most, for half the cost.
/// A change after a still frame is drawn at once.
/// </summary>
public sealed class ShadowRefresh
{
    private bool _drawn, _drewLast;
    private int _view, _casters;

    /// <summary>Whether to draw the map this frame for <paramref name="view"/> and <paramref name="casters"/> (sums of each); true means it is drawn.</summary>
    public bool Due(int view, int casters)
    {
        bool changed = !_drawn || view != _view || casters != _casters;
        if (!changed || (_drewLast && _drawn))
        {
            _drewLast = false;
            return false;
        }
        _drawn = _drewLast = true;
        _view = view; _casters = casters;
        return true;
    }
}
