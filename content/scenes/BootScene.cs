namespace Larkmoor.Content;

/// <summary>The first scene: opens the stored level (or level 1).</summary>
public static class BootScene
{
    [Scene(Catalog.BootScene)]
    public static void Build(Engine engine)
    {
        new GameObject("Level Selector").AddComponent<LevelSelector>();
    }
}
