namespace Larkmoor.Content;

/// <summary>
/// The sandbox with a field of banknotes lying on the floor in front of the player: the scene the
/// frame rate is measured in with 500 resting money bodies and the magnet at work. The notes are
/// laid flat on the floor a little apart, so each settles and falls asleep on its own.
/// </summary>
public static class BanknoteFieldScene
{
    public const string Name = "Banknotes 500";
    public const int Count = 500;
    public const int Columns = 25;
    public const float SpacingX = 0.55f, SpacingZ = 0.35f;
    /// <summary>The first note's place, resting on the floor (half a note's thickness up); rows go towards +x, then +z.</summary>
    public static readonly Vector3 Origin = new(-(Columns - 1) * SpacingX / 2, 0.03f, -14f);

    [Scene(Name)]
    public static void Build(Engine engine)
    {
        SceneRegistry.Get(Catalog.SandboxScene)(engine);
        Lay(Count);
    }

    /// <summary>
    /// Lays <paramref name="count"/> banknotes in rows of 25 on a strip near the front wall,
    /// with a gap between neighbours: a row of touching notes is one island to the solver, which
    /// jostles for seconds and wakes as one whenever the magnet takes a note from it.
    /// </summary>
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
