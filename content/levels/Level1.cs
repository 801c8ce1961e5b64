/*
 * Holds level 1's theme and assembles its scene in order, each step handing its result to those
 * that build on it.
 */
namespace Larkmoor.Content;

/// <summary>Level 1: the coffee corner, warm wooden floor.</summary>
public static class Level1
{
    public static readonly LevelTheme Theme = new("Coffee corner",
        Floor: ColorF.Hex(0xC9A27E), Walls: ColorF.Hex(0xF1E4D3),
        CafeWalls: ColorF.Hex(0xF7EBDD), CafeRoof: ColorF.Hex(0x8B5A3C))
    {
        FloorTexture = SurfacePattern.Planks, FloorTextureScale = 0.9f, Steps = StepFloor.Wood,
        WallTexture = SurfacePattern.Brick, WallTextureScale = 2.5f,
    };

    [Scene(LevelsManager.SCENE_LEVEL_01)]
    public static void Build(Engine engine)
    {
        var level = LevelCommon.Build(engine, Theme);
        var kitchen = Level1Kitchen.Build(engine);
        var hall = Level1Hall.Build(level);
        // Needs the kitchen and hall already built: its offers capture both, to create tables and
        // to reach the tea and oven stations.
        Level1Build.Build(level, kitchen, hall);
        LevelAutopilot.Build(engine);
    }
}
