namespace Larkmoor;

/// <summary>
/// A line of advice at the bottom of the screen: what to do next, as the autopilot would work it
/// out from the scene (which dish is wanted, where it is made, what can be bought).
/// </summary>
public class HintLine : Component
{
    internal Autopilot _advisor;
    internal UIText _text;

    protected override void LateUpdate()
    {
        if (_text == null || _advisor == null) return;
        var hint = _advisor.Hint ?? "";
        if (_text.Text != hint) _text.Text = hint;
        bool show = hint.Length > 0 && (Engine.Settings?.ShowHints ?? true);
        if (_text.GameObject.ActiveSelf != show) _text.GameObject.SetActive(show);
    }
}
