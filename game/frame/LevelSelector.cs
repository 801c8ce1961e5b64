namespace Larkmoor;

/// <summary>The boot scene's one job: open the level the player was in, or the first one.</summary>
public class LevelSelector : Component
{
    protected override void Start()
    {
        var name = ProgressSaveManager.LoadCurrentLevel();
        if (string.IsNullOrEmpty(name)) name = LevelsManager.SCENE_LEVEL_01;
        else if (!LevelsManager.LevelScenes.Contains(name))
        {
            // The store is outside input: only a known level name may choose the scene to load.
            Log.Write("Unknown stored level, opening " + LevelsManager.SCENE_LEVEL_01);
            name = LevelsManager.SCENE_LEVEL_01;
        }
        Scenes.LoadScene(name);
    }
}
