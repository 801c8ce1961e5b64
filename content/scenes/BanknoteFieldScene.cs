namespace Larkmoor.Content;

/// <summary>
/// The sandbox with a field of banknotes lying on the floor in front of the player: the scene the
/// frame rate is measured in with 500 resting money bodies and the magnet at work.
/// </summary>
public static class BanknoteFieldScene
{
    public const string Name = "Banknotes 500";
    public const int Count = 500;

    [Scene(Name)]
    public static void Build(Engine engine)
    {
        SceneRegistry.Get(Catalog.SandboxScene)(engine);
        Lay(Count);
    }

    /// <summary>Lays <paramref name="count"/> banknotes in a 25-wide grid on a clear strip near the front wall.</summary>
    public static void Lay(int count)
    {
        var template = LevelCommon.CreateBanknoteTemplate("Field Banknote", 10);
        const int columns = 25;
        const float spacingX = 0.55f, spacingZ = 0.3f;
        var origin = new Vector3(-(columns - 1) * spacingX / 2, 0.05f, -14.5f);
        for (int i = 0; i < count; i++)
        {
            var at = origin + new Vector3(i % columns * spacingX, 0, i / columns * spacingZ);
            Component.Spawn(template, at, Quaternion.Identity);
        }
    }
}
