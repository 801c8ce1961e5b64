namespace Larkmoor.Content;

/// <summary>The first scene: opens the stored level (or level 1).</summary>
public static class BootScene
{
    [Scene(Catalog.BootScene)]
    public static void Build(Engine engine)
    {
        var boot = new GameObject("Level Selector");
        boot.AddComponent<GameManager>();
        boot.AddComponent<LevelSelector>();
    }
}
