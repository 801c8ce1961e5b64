namespace Larkmoor.Content;

/// <summary>Every level carries the autopilot; it plays only when the program was started with --autoplay.</summary>
public static class LevelAutopilot
{
    public const string ObjectName = "Autopilot";

    [SceneAddon(LevelsManager.SCENE_LEVEL_01, order: 90)]
    [SceneAddon(LevelsManager.SCENE_LEVEL_02, order: 90)]
    [SceneAddon(LevelsManager.SCENE_LEVEL_03, order: 90)]
    public static void Build(Engine engine)
    {
        var pilot = new GameObject(ObjectName).AddComponent<Autopilot>();
        pilot.PathFinder = engine.Navigation.FindPath;
        pilot.Enabled = AutoplaySettings.Enabled;
    }
}
