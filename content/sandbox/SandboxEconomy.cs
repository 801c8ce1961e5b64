namespace Larkmoor.Content;

/// <summary>
/// Money in the sandbox: a wallet with its HUD label, a money blast (key F) and key N, which
/// starts the transition to the next level.
/// </summary>
public static class SandboxEconomy
{
    [SceneAddon(Catalog.SandboxScene, order: 10)]
    public static void Build(Engine engine)
    {
        var player = engine.Find("Player");
        var note = LevelCommon.CreateBanknoteTemplate("Sandbox Banknote Template", 10);
        var wallet = LevelCommon.BuildWallet(0, player?.Transform);

        var root = new GameObject("Sandbox Economy");
        var blast = root.AddComponent<MoneyBlast>();
        blast._moneyTemplate = note;
        blast._count = 40;
        root.AddComponent<LevelsManager>();
        root.AddComponent<NextLevelKey>();
        if (engine.Find("CafeModel") == null) LevelCommon.BuildCafe(Level1.Theme, new Vector3(6f, 0, 6f));
        SandboxScene.HelpLine("Sandbox Economy Help", "F: throw money   N: next level (the player jumps into the cafe)", 16, 20, 900);

        if (player != null && player.GetComponent<PlayerMoneyPicker>() == null)
            player.AddComponent<PlayerMoneyPicker>()._layerMask = Layers.Mask(GameLayers.Money);
    }
}
