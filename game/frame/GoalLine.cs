namespace Larkmoor;

/// <summary>
/// The level's goal at the top of the screen: which level of how many, that the cafe opens it
/// (the final upgrade, with its price), and how far along the level is: how many of its buyable
/// areas have been bought, as words and as a bar.
/// </summary>
public sealed class GoalLine : Component
{
    internal UIText _text;
    /// <summary>The bar that fills as areas are bought; optional.</summary>
    [OptionalReference] internal UIImage _bar;
    /// <summary>The level's final upgrade: its price is the goal's.</summary>
    internal UpgradeAreaBase _cafe;
    /// <summary>Every build area of the level (a bought one goes away) and its upgrade areas.</summary>
    internal List<BuildArea> _areas = new();
    internal List<UpgradeAreaBase> _upgrades = new();

    [NonSerialized] private int _shownBought = -1;

    /// <summary>How many of the level's areas are bought, and how many it has.</summary>
    public (int Bought, int Total) Progress
    {
        get
        {
            int bought = 0;
            foreach (var a in _areas) if (!a.Alive() || a.IsObjectBought) bought++;
            foreach (var u in _upgrades) if (u.Alive() && u.IsObjectBought) bought++;
            return (bought, _areas.Count + _upgrades.Count);
        }
    }

    public static string Goal(int level, int levels, int cafePrice)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return $"Level {level.ToString(inv)} of {levels.ToString(inv)}: open the cafe ({cafePrice.ToString(inv)})";
    }

    protected override void LateUpdate()
    {
        if (_text == null || _cafe == null) return;
        var (bought, total) = Progress;
        if (bought == _shownBought) return;
        _shownBought = bought;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        int level = Math.Max(0, LevelsManager.GetCurrentLevel()) + 1;
        // Two short lines, so that at a readable size the goal keeps clear of the wallet in the middle.
        _text.Text = Goal(level, LevelsManager.LevelScenes.Count, _cafe.InitialPrice) +
                     "\n" + bought.ToString(inv) + " of " + total.ToString(inv) + " bought";
        if (_bar != null) _bar.FillAmount = total == 0 ? 0f : bought / (float)total;
    }
}
