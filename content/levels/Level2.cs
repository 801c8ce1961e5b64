/*
 * Builds level 2's scene in order: the common level, then the kitchen and the hall, whose parts
 * the economy needs for its offers.
 */
namespace Larkmoor.Content;

/// <summary>Level 2: the grill house, dark slate floor.</summary>
public static class Level2
{
    public static readonly LevelTheme Theme = new("Grill house",
        Floor: ColorF.Hex(0x5A6270), Walls: ColorF.Hex(0x9E3B2F),
        CafeWalls: ColorF.Hex(0x3A3A3A), CafeRoof: ColorF.Hex(0xC0392B))
    {
        FloorTexture = SurfacePattern.Tiles, FloorTextureScale = 1.0f, Steps = StepFloor.Tiles,
        WallTexture = SurfacePattern.Brick, WallTextureScale = 3.0f,
    };

    [Scene(LevelsManager.SCENE_LEVEL_02)]
    public static void Build(Engine engine)
    {
        var level = LevelCommon.Build(engine, Theme);
        var kitchen = Level2Kitchen.Build(engine);
        // Takes the common level's parts because it sets the force, radius and lift of their money
        // blast.
        var hall = Level2Hall.Build(level);
        Level2Build.Build(level, kitchen, hall);
        LevelAutopilot.Build(engine);
    }
}
