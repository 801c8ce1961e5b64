namespace Larkmoor;

/// <summary>
/// A line of advice at the bottom of the screen: what to do next, as the autopilot would work it
/// out from the scene (which dish is wanted, where it is made, what can be bought).
/// </summary>
public class HintLine : Component
{
    internal Autopilot _advisor;
    internal UIText _text;

    /// <summary>Who works the advice out (its target is where the on-screen arrow points).</summary>
    public Autopilot Advisor => _advisor;
    /// <summary>True while the line is shown.</summary>
    public bool Showing => _text != null && _text.GameObject.ActiveSelf && _text.Text.Length > 0;

    protected override void LateUpdate()
    {
        if (_text == null || _advisor == null) return;
        var hint = _advisor.Hint ?? "";
        if (_text.Text != hint) _text.Text = hint;
        bool show = hint.Length > 0 && (Engine.Settings?.ShowHints ?? true);
        if (_text.GameObject.ActiveSelf != show) _text.GameObject.SetActive(show);
    }
}
