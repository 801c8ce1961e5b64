namespace Larkmoor.Content;

/// <summary>
/// Three chopping boards in the sandbox, south of the player's start: a cheese wheel cut with
/// a knife (wedges fly outwards), a salami cut with a katana (slices fly to alternating sides)
/// and a tomato cut with scissors (slices fly off its back), built with <see cref="ChoppingKit"/>.
/// </summary>
public static class SandboxChopping
{
    public static readonly Vector3 CheeseAt = new(-4, 0, -8);
    public static readonly Vector3 SalamiAt = new(0, 0, -8);
    public static readonly Vector3 TomatoAt = new(4, 0, -8);

    [SceneAddon(Catalog.SandboxScene, order: 50)]
    public static void Build(Engine engine)
    {
        var player = engine.Find(PlayerPrefab.PlayerName);
        if (player != null) ChoppingKit.EquipPlayer(player);

        var templates = SandboxScene.Templates ?? ItemTemplates.Create(engine);
        var effect = ChoppingKit.CreateChopEffect();
        ChoppingKit.BuildCheese(CheeseAt, templates[ItemType.Cheese], effect);
        ChoppingKit.BuildSalami(SalamiAt, templates[ItemType.Salami], effect);
        ChoppingKit.BuildTomato(TomatoAt, templates[ItemType.Tomato], effect);
    }
}
