namespace Larkmoor;

/// <summary>
/// Starting over from the title screen: the first level loads from its authored state and, once
/// it has loaded (after the old scene's savers have written), the whole progress store is erased
/// and only the level to resume is written back, as at the end of a level. Settings are not part
/// of the progress store and stay as they are.
/// </summary>
public static class NewGame
{
    public static void Start(Engine engine, Action onLoaded = null)
    {
        Log.Write("New game");
        string first = LevelsManager.SCENE_LEVEL_01;
        engine.Scenes.LoadSceneAsync(first, () =>
        {
            engine.Preferences.DeleteAll();
            engine.Preferences.SetString(ProgressSaveManager.KEY_CURRENT_LEVEL, first);
            engine.Preferences.Save();
            onLoaded?.Invoke();
        });
    }
}
