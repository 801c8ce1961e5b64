namespace Larkmoor.Content;

/// <summary>
/// The sandbox with a field of banknotes lying on the floor in front of the player: the scene the
/// frame rate is measured in with 500 resting money bodies and the magnet at work.
/// </summary>
public static class BanknoteFieldScene
{
    public const string Name = "Banknotes 500";
    public const int Count = 500;
    public const int Columns = 25;
    public const float SpacingX = 0.5f, SpacingZ = 0.35f;
    /// <summary>The first note's place; rows go towards +x, then +z.</summary>
    public static readonly Vector3 Origin = new(-(Columns - 1) * SpacingX / 2, 0.05f, -14f);

    [Scene(Name)]
    public static void Build(Engine engine)
    {
        SceneRegistry.Get(Catalog.SandboxScene)(engine);
        Lay(Count);
    }

    /// <summary>Lays <paramref name="count"/> banknotes side by side in rows of 25 on a clear strip near the front wall.</summary>
    public static void Lay(int count)
    {
        var template = LevelCommon.CreateBanknoteTemplate("Field Banknote", 10);
        for (int i = 0; i < count; i++)
        {
            var at = Origin + new Vector3(i % Columns * SpacingX, 0, i / Columns * SpacingZ);
            Component.Spawn(template, at, Quaternion.Identity);
        }
    }
}
