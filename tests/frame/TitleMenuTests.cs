using Larkmoor.Content;

namespace Larkmoor.Tests.Frame;

/// <summary>The title screen offers "Play" until progress has been saved, then "Continue".</summary>
public class TitleMenuTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "larkmoor-title-" + Guid.NewGuid().ToString("N"));

    public TitleMenuTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static List<string> Labels(bool hasSave, int level = 1, int money = 30) =>
        TitleMenu.Build(hasSave, level, money, () => { }, () => { }, () => { }, () => { }, () => { }).Items.Select(i => i.Label).ToList();

    [Fact]
    public void A_first_launch_offers_play_and_a_saved_game_offers_continue()
    {
        // The very first launch: an empty data folder.
        using (var store = SqlitePreferenceStore.OpenIn(_dir))
        {
            Assert.False(ProgressSaveManager.HasSavedProgress(store));
            Assert.Equal(new[] { TitleMenu.Play, "Settings", "Controls", "Quit" }, Labels(ProgressSaveManager.HasSavedProgress(store)));

            // A few seconds of level 1 and the game goes to the background: it saves.
            Catalog.RegisterAll();
            using var host = new HeadlessHost(store: store);
            host.Load(LevelsManager.SCENE_LEVEL_01);
            host.StepSeconds(1f);
            host.Pause();
        }
        using (var store = SqlitePreferenceStore.OpenIn(_dir))
        {
            Assert.True(ProgressSaveManager.HasSavedProgress(store));
            var page = TitleMenu.Build(ProgressSaveManager.HasSavedProgress(store), 1, store.GetInt(ProgressSaveManager.KEY_MONEY, -1),
                () => { }, () => { }, () => { }, () => { }, () => { });
            Assert.Equal(new[] { TitleMenu.Continue, TitleMenu.NewGameLabel, "Settings", "Controls", "Quit" }, page.Items.Select(i => i.Label));
            Assert.Equal("Level 1, money 30", page.Items[0].ValueText);
        }
    }

    [Fact]
    public void A_store_that_holds_only_the_level_to_resume_is_a_save()
    {
        // What a finished level (or New game) leaves: the erase, then the level to resume.
        var store = new MemoryPreferenceStore();
        store.SetString(ProgressSaveManager.KEY_CURRENT_LEVEL, LevelsManager.SCENE_LEVEL_02);
        Assert.True(ProgressSaveManager.HasSavedProgress(store));
        Assert.Equal(TitleMenu.Continue, Labels(true, 2, 0)[0]);
        Assert.DoesNotContain(TitleMenu.Continue, Labels(false));
    }
}
