namespace Larkmoor;

/// <summary>The order bubble over a table: shows the icon of the open order.</summary>
public class OrderUI : Component
{
    internal UIImage _icon;

    /// <summary>Shows the bubble with the icon (on a bubble already shown, only the icon changes).</summary>
    public void Activate(Sprite iconSprite)
    {
        if (!GameObject.ActiveSelf) AudioController.Cue(ClipType.OrderShown);
        GameObject.SetActive(true);
        SetIcon(iconSprite);
    }

    /// <summary>Hides the bubble; the icon is left as it was.</summary>
    public void Deactivate() => GameObject.SetActive(false);

    public void SetIcon(Sprite iconSprite)
    {
        if (_icon.Alive()) _icon.Sprite = iconSprite;
    }
}
