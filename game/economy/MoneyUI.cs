using System.Globalization;

namespace Larkmoor;

/// <summary>The HUD label of the wallet: the amount in plain decimal digits.</summary>
public class MoneyUI : Component
{
    internal UIText _amountText;

    public void SetAmount(int amount)
    {
        if (_amountText.Alive()) _amountText.Text = amount.ToString(CultureInfo.InvariantCulture);
    }
}
