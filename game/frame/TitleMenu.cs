namespace Larkmoor;

/// <summary>
/// The title screen's page. With no saved progress it offers "Play" (a new cafe); once progress
/// has been saved it offers "Continue" with the level and the money to go back to, and "New game"
/// to start over.
/// </summary>
public static class TitleMenu
{
    public const string Title = "Larkmoor";
    public const string Play = "Play", Continue = "Continue", NewGameLabel = "New game";

    /// <summary>The page; <paramref name="newGame"/> is asked to confirm before it starts over.</summary>
    public static MenuPage Build(bool hasSave, int levelNumber, int money, Action play, Action newGame,
        Action settings, Action controls, Action quit)
    {
        var page = new MenuPage
        {
            Title = Title,
            Lines = new[] { "A small cafe to build up" },
            Modal = true,
        };
        if (hasSave)
        {
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            page.Items.Add(new MenuItem { Label = Continue, Value = () => $"Level {levelNumber.ToString(inv)}, money {money.ToString(inv)}", Activate = play });
            page.Items.Add(new MenuItem { Label = NewGameLabel, Activate = newGame });
        }
        else page.Items.Add(new MenuItem { Label = Play, Activate = play });
        page.Items.Add(new MenuItem { Label = "Settings", Activate = settings });
        page.Items.Add(new MenuItem { Label = "Controls", Activate = controls });
        page.Items.Add(new MenuItem { Label = "Quit", Activate = quit });
        return page;
    }
}
