using System.Globalization;

namespace Larkmoor;

/// <summary>A number over a delivery target: how many items it still wants.</summary>
public class ProgressCounterUI : Component
{
    internal UIText _counterText;

    public void SetProgress(int progress)
    {
        if (_counterText != null) _counterText.Text = progress.ToString(CultureInfo.InvariantCulture);
    }
}
