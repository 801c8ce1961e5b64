/*
 * Drives the menu without a window: commands, pointer calls and keys go into a MenuStack, and the
 * tests read back the selection, the depth, the settings and a log of what ran. The first tests
 * use a small page of three items, the later ones the real page that SettingsMenu.Build makes for
 * a GameSettings object. That page calls the given callback on a change, and the tests count those
 * calls. Rebinding takes two calls in order: a click on a key line opens the wait, then ReceiveKey
 * ends it or leaves it open.
 */
namespace Larkmoor.Tests.Settings;

public class MenuTests
{
    /// <summary>
    /// A and B only activate, C only has a value to adjust, so the log tells both kinds apart. The
    /// step is appended to the letter: -1 is logged as "C-1" and +1 as "C1".
    /// </summary>
    private static MenuPage Page(List<string> log, bool modal = false) => new()
    {
        Title = "T",
        Modal = modal,
        Items =
        {
            new MenuItem { Label = "A", Activate = () => log.Add("A") },
            new MenuItem { Label = "B", Activate = () => log.Add("B") },
            new MenuItem { Label = "C", Value = () => "v", Adjust = d => log.Add("C" + d) },
        },
    };

    [Fact]
    public void Up_and_down_wrap_around_and_accept_runs_the_selected_item()
    {
        var log = new List<string>();
        var m = new MenuStack();
        m.Push(Page(log));
        // The selection starts at 0, so going up wraps to the last item, index 2.
        m.Handle(MenuCommand.Up);
        Assert.Equal(2, m.Top.Selected);
        // The first Down wraps from 2 to 0 and the second reaches 1, so Accept runs B.
        m.Handle(MenuCommand.Down);
        m.Handle(MenuCommand.Down);
        m.Handle(MenuCommand.Accept);
        m.Handle(MenuCommand.Down);
        // On C, Left steps by -1 and Right by +1. Accept finds nothing to activate and steps by +1
        // as well, hence the second "C1" in the log.
        m.Handle(MenuCommand.Left); m.Handle(MenuCommand.Right); m.Handle(MenuCommand.Accept);
        Assert.Equal(new[] { "B", "C-1", "C1", "C1" }, log);
    }

    [Fact]
    public void Back_closes_a_page_but_not_a_modal_one()
    {
        var m = new MenuStack();
        // The modal page lies at the bottom: the first Back removes the ordinary page above it,
        // the second meets the modal one and leaves the depth at 1.
        m.Push(Page(new(), modal: true));
        m.Push(Page(new()));
        m.Handle(MenuCommand.Back);
        Assert.Equal(1, m.Depth);
        m.Handle(MenuCommand.Back);
        Assert.Equal(1, m.Depth);
    }

    [Fact]
    public void Clicks_select_and_activate_and_the_arrows_of_a_value_step_it()
    {
        var log = new List<string>();
        var m = new MenuStack();
        m.Push(Page(log));
        m.Hover(1);
        Assert.Equal(1, m.Top.Selected);
        m.Click(0);
        // The second argument is the arrow that was hit; a click without it, as in the next call,
        // steps the value forward.
        m.Click(2, -1);
        m.Click(2);
        // Index 7 is beyond the three items and is ignored, so the selection stays where the last
        // click put it.
        m.Hover(7);
        Assert.Equal(new[] { "A", "C-1", "C1" }, log);
        Assert.Equal(2, m.Top.Selected);
    }

    [Fact]
    public void A_key_being_awaited_takes_the_next_key_and_escape_cancels_it()
    {
        var s = new GameSettings();
        var m = new MenuStack();
        int changes = 0;
        // The page is given the stack it will be pushed on, because its key lines open their wait
        // there.
        var page = SettingsMenu.Build(s, () => changes++, m);
        m.Push(page);
        int walkUp = page.Items.FindIndex(i => i.Label == "Walk up");
        m.Click(walkUp);
        Assert.NotNull(m.AwaitingKey);
        m.Handle(MenuCommand.Down); // ignored while waiting
        Assert.Equal(walkUp, page.Selected);
        Assert.True(m.ReceiveKey(Key.I));
        Assert.Equal(Key.I, s.Keys.Up);
        m.Click(walkUp);
        m.ReceiveKey(Key.Escape);
        Assert.Equal(Key.I, s.Keys.Up);
        Assert.Null(m.AwaitingKey);
        Assert.Equal(1, changes);
        // With no wait open the key is not consumed, and false tells the caller so.
        Assert.False(m.ReceiveKey(Key.J));
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Backspace)]
    [InlineData(Key.Enter)]
    [InlineData(Key.Up)]
    public void A_key_kept_for_the_game_leaves_the_wait_open_and_says_why(Key reserved)
    {
        var s = new GameSettings();
        var m = new MenuStack();
        int changes = 0;
        var page = SettingsMenu.Build(s, () => changes++, m);
        m.Push(page);
        m.Click(page.Items.FindIndex(i => i.Label == "Walk left"));
        // Escape is the one reserved key that ends the wait. The branch clicks the line again, so
        // that both paths go on with an open wait and an unchanged binding.
        if (reserved == Key.Escape)
        {
            // Escape keeps the key that was there.
            Assert.True(m.ReceiveKey(reserved));
            Assert.Null(m.AwaitingKey);
            Assert.Equal((Key.A, 0), (s.Keys.Left, changes));
            m.Click(page.Items.FindIndex(i => i.Label == "Walk left"));
        }
        else
        {
            Assert.True(m.ReceiveKey(reserved));
            // True here means the key was consumed, not that it was bound: the wait stays open and
            // the prompt names the refused key.
            Assert.NotNull(m.AwaitingKey);
            Assert.StartsWith(SettingsMenu.KeyName(reserved) + " is kept for the game", m.AwaitingKeyPrompt);
        }
        Assert.Equal((Key.A, 0), (s.Keys.Left, changes));
        // The next key that may walk is taken.
        Assert.True(m.ReceiveKey(Key.J));
        Assert.Null(m.AwaitingKey);
        Assert.Equal((Key.J, 1), (s.Keys.Left, changes));
    }

    [Fact]
    public void Every_key_of_the_game_is_rebound_from_the_settings_page()
    {
        var s = new GameSettings();
        var m = new MenuStack();
        int changes = 0;
        var page = SettingsMenu.Build(s, () => changes++, m);
        m.Push(page);
        var fresh = new[] { Key.F1, Key.F2, Key.F3, Key.F4, Key.F5, Key.F6, Key.F7, Key.F8, Key.F9, Key.F10 };
        var actions = Enum.GetValues<KeyAction>();
        // The list of new keys is indexed by action, so an added action must fail here, with a
        // clear count, before the loop runs past the list.
        Assert.Equal(10, actions.Length);
        for (int i = 0; i < actions.Length; i++)
        {
            int line = page.Items.FindIndex(it => it.Label == SettingsMenu.ActionName(actions[i]));
            Assert.True(line >= 0, $"no line for {actions[i]}");
            m.Click(line);
            Assert.True(m.ReceiveKey(fresh[i]));
            Assert.Null(m.AwaitingKey);
            // The line has to show the new key at once; the page is not rebuilt between two
            // bindings.
            Assert.Equal(SettingsMenu.KeyName(fresh[i]), page.Items[line].ValueText);
        }
        // Comparing the whole set at the end also catches a later binding that disturbed an
        // earlier one.
        Assert.Equal(fresh, actions.Select(a => s.Keys.Get(a)));
        Assert.Equal(actions.Length, changes);
        // The game's own former keys now walk: M, the old sound key, is taken for walking up.
        m.Click(page.Items.FindIndex(it => it.Label == "Walk up"));
        Assert.True(m.ReceiveKey(Key.M));
        Assert.Equal(Key.M, s.Keys.Up);
    }

    [Fact]
    public void The_game_speed_steps_by_ten_from_100_down_to_50()
    {
        var s = new GameSettings();
        int changes = 0;
        var item = SettingsMenu.Build(s, () => changes++, null).Items.Single(i => i.Label == "Game speed");
        Assert.Equal("100 %", item.ValueText);
        item.Adjust(+1);
        Assert.Equal(100, s.GameSpeed);
        // Seven steps down give 90, 80, 70, 60, 50 and then 50 twice more. Together with the step
        // up at 100 the callback has run 8 times, so it also runs when the limit holds the value.
        for (int i = 0; i < 7; i++) item.Adjust(-1);
        Assert.Equal(("50 %", 50, 8), (item.ValueText, s.GameSpeed, changes));
    }

    /// <summary>
    /// Two kinds of line are covered. UI scale stops at its ends, 200 % and 75 %, however many
    /// steps follow; the frame cap goes round, from Unlimited on to 30.
    /// </summary>
    [Theory]
    [InlineData("Master volume", 5, +1, "100 %")]
    [InlineData("Master volume", 12, -1, "0 %")]
    [InlineData("Frame cap", 1, +1, "120")]
    [InlineData("Frame cap", 3, +1, "Unlimited")]
    [InlineData("Frame cap", 4, +1, "30")]
    [InlineData("UI scale", 10, +1, "200 %")]
    [InlineData("UI scale", 10, -1, "75 %")]
    [InlineData("Camera zoom", 20, +1, "167 %")] // right zooms in: the figure grows
    [InlineData("Camera zoom", 20, -1, "71 %")]
    [InlineData("Window size", 2, +1, "1920 x 1080")]
    [InlineData("Mute", 1, +1, "On")]
    [InlineData("Quality", 1, +1, "Low")]
    [InlineData("Render scale", 3, +1, "70 %")]
    [InlineData("Render scale", 1, -1, "100 %")]
    [InlineData("Render scale", 7, +1, "Auto")]
    public void Settings_lines_step_through_their_allowed_values(string label, int times, int direction, string expected)
    {
        var s = new GameSettings();
        int changes = 0;
        var page = SettingsMenu.Build(s, () => changes++, new MenuStack());
        var item = page.Items.Single(i => i.Label == label);
        for (int i = 0; i < times; i++) item.Adjust(direction);
        Assert.Equal(expected, item.ValueText);
        // The callback runs once per step, including steps that meet a limit.
        Assert.Equal(times, changes);
        // Normalize works on a copy; if it had to correct anything, the two JSON texts would
        // differ. This catches a line that steps to a value the settings do not allow.
        var copy = s.Clone().Normalize();
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(s), System.Text.Json.JsonSerializer.Serialize(copy)); // stays in range
    }
}
