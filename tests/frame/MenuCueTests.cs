/*
 * Drives a MenuStack with MenuCues attached and reads from the host's log which sounds its
 * commands start. Both tests use the same two-item page, whose items write to a list, so the
 * effect of a command can be checked beside its sound. The first runs without a scene and the
 * second with a loaded level, where pitch variation is expected too.
 */
using Larkmoor.Content;

namespace Larkmoor.Tests.Frame;

public class MenuCueTests
{
    /// <summary>
    /// A can only be activated and B only adjusted. B logs the step it is given, so +1 reads "B1"
    /// and -1 reads "B-1".
    /// </summary>
    private static MenuPage Page(List<string> log) => new()
    {
        Title = "T",
        Modal = true,
        Items =
        {
            new MenuItem { Label = "A", Activate = () => log.Add("A") },
            new MenuItem { Label = "B", Value = () => "v", Adjust = d => log.Add("B" + d) },
        },
    };

    [Fact]
    public void Moving_the_selection_ticks_choosing_clicks_on_the_ui_bus_even_with_no_scene_and_paused()
    {
        using var host = new HeadlessHost();
        host.Pause();
        var menu = new MenuStack();
        MenuCues.Attach(menu, host.Engine);
        var log = new List<string>();
        menu.Push(Page(log));

        // The bank is asked for the engine's sample rate, so the names are those of the clips the
        // engine plays.
        var move = SoundBank.At(host.Engine.Audio.SampleRate)[ClipType.MenuMove].Name;
        var click = SoundBank.At(host.Engine.Audio.SampleRate)[ClipType.MenuClick].Name;
        // The selection starts on A (index 0) and this moves it to B (index 1), which is why the
        // hover on 1 is silent.
        menu.Handle(MenuCommand.Down);    // move
        menu.Hover(1);                    // already there: silent
        menu.Hover(0);                    // move
        menu.Handle(MenuCommand.Accept);  // click
        menu.Handle(MenuCommand.Down);    // move
        menu.Handle(MenuCommand.Right);   // click (a value stepped)
        // The second argument is the step handed to Adjust, hence the "B-1" at the end of the log.
        menu.Click(1, -1);                // click
        menu.Handle(MenuCommand.Back);    // a modal page: nothing happens, nothing sounds

        Assert.Equal(new[] { move, move, click, move, click, click }, host.Audio.Sounds.Select(s => s.Clip));
        Assert.All(host.Audio.Sounds, s => Assert.Equal(("oneshot", AudioBus.Ui), (s.Action, s.Bus)));
        Assert.Equal(new[] { "A", "B1", "B-1" }, log);
    }

    [Fact]
    public void With_a_level_loaded_menu_cues_go_through_its_audio_controller_and_vary()
    {
        Catalog.RegisterAll();
        using var host = new HeadlessHost();
        host.Load(LevelsManager.SCENE_LEVEL_01);
        var menu = new MenuStack();
        MenuCues.Attach(menu, host.Engine);
        menu.Push(Page(new()));
        int from = host.Audio.Sounds.Count;
        // The page has two items, so the selection has to wrap round for all six commands to move
        // it and tick.
        for (int i = 0; i < 6; i++) menu.Handle(MenuCommand.Down);
        var ticks = host.Audio.Sounds.Skip(from).ToList();
        Assert.Equal(6, ticks.Count);
        Assert.All(ticks, s => Assert.Equal(AudioBus.Ui, s.Bus));
        Assert.True(ticks.Select(s => s.Pitch).Distinct().Count() > 3);
    }
}
