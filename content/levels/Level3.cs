/*
 * Builds level 3's scene in order: the common level, then the kitchen and the hall, whose lists of
 * room 2 objects the economy sells.
 */
namespace Larkmoor.Content;

/// <summary>Level 3: the pizzeria, terracotta tiles.</summary>
public static class Level3
{
    public static readonly LevelTheme Theme = new("Pizzeria",
        Floor: ColorF.Hex(0xD9825B), Walls: ColorF.Hex(0xFFF3E0),
        CafeWalls: ColorF.Hex(0xFFFFFF), CafeRoof: ColorF.Hex(0x2E7D32))
    {
        FloorTexture = SurfacePattern.Checker, FloorTextureScale = 1.0f, Steps = StepFloor.Terracotta,
        WallTexture = SurfacePattern.Brick, WallTextureScale = 2.5f,
    };

    [Scene(LevelsManager.SCENE_LEVEL_03)]
    public static void Build(Engine engine)
    {
        var level = LevelCommon.Build(engine, Theme);
        var kitchen = Level3Kitchen.Build(engine);
        // Moves the player to this level's own start, and uses the engine's object count to
        // collect what room 2 adds.
        var hall = Level3Hall.Build(engine, level);
        Level3Build.Build(level, kitchen, hall);
        LevelAutopilot.Build(engine);
    }
}
