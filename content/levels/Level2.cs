namespace Larkmoor.Content;

/// <summary>Level 2: the grill house, dark slate floor.</summary>
public static class Level2
{
    public static readonly LevelTheme Theme = new("Grill house",
        Floor: ColorF.Hex(0x5F6368), Walls: ColorF.Hex(0x9E3B2F),
        CafeWalls: ColorF.Hex(0x3A3A3A), CafeRoof: ColorF.Hex(0xC0392B));

    /// <summary>Depth of the floor's collider below the surface.</summary>
    public const float FloorColliderDepth = 1f;

    [Scene(LevelsManager.SCENE_LEVEL_02)]
    public static void Build(Engine engine)
    {
        LevelCommon.Build(engine, Theme);
        // The blast throws banknotes off the tables; a thin floor lets the odd falling note pass
        // through it, so the collider reaches a metre down while the surface stays at 0.
        var floor = GameObject.Find("Floor")?.GetComponent<BoxCollider>();
        if (floor == null) return;
        float top = floor.Center.Y + floor.Size.Y / 2;
        floor.Size = new Vector3(floor.Size.X, FloorColliderDepth, floor.Size.Z);
        floor.Center = new Vector3(floor.Center.X, top - FloorColliderDepth / 2, floor.Center.Z);
    }
}
