/*
 * Shows the price left and, at exactly 0, hides the price panel and flips the upgrade panel by
 * scaling its height down and up again.
 */
namespace Larkmoor;

/// <summary>The price panel of an upgrade area; flips over to its completion icon at price 0.</summary>
public class UIUpgradeArea : Component
{
    private const float FlipHalf = 0.4f;

    internal UIText _priceText;
    internal GameObject _pricePanel;
    internal Transform _upgradePanel;
    internal GameObject _iconUpgrade;
    internal GameObject _iconComplete;

    public void RedrawPrice(int price)
    {
        if (_priceText != null) _priceText.Text = price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (price != 0) return;
        _pricePanel?.SetActive(false);
        if (_upgradePanel == null) return;
        // The icons swap when the panel is flat, which hides the change.
        _upgradePanel.DoScaleY(0f, FlipHalf).OnComplete(() =>
        {
            _iconUpgrade?.SetActive(false);
            _iconComplete?.SetActive(true);
        });
        // The delay equals the shrink's length, so growth starts at 0.4 s, as the shrink ends.
        _upgradePanel.DoScaleY(1f, FlipHalf).SetDelay(FlipHalf);
    }
}
