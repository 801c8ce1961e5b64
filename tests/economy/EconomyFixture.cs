/*
 * Builds the money objects that tests use without a whole level: a banknote template, and a wallet
 * wired to a label of its own.
 */
namespace Larkmoor.Tests.Economy;

internal static class EconomyFixture
{
    /// <summary>A loose banknote template like the levels': rigid body and box collider on the money layer.</summary>
    public static Money Banknote(int amount = 10, float canPickDelay = 1f)
    {
        var go = new GameObject("Banknote") { Layer = GameLayers.Money };
        var money = go.AddComponent<Money>();
        money.Amount = amount;
        money._canPickDelay = canPickDelay;
        go.AddComponent<Rigidbody>();
        go.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.06f, 0.26f);
        // Done after the components are added, so the notes that tests spawn from this template
        // have them too.
        go.MakeTemplate();
        return money;
    }

    /// <summary>
    /// The label is returned beside the wallet so that a test can read the amount as shown. Bank
    /// point and flying template may stay null, as in MoneyPickerTests.
    /// </summary>
    public static (MoneyController wallet, UIText label) Wallet(string name, int initial, Transform bankPoint = null, Transform flyingTemplate = null)
    {
        var hud = new GameObject(name + " HUD");
        var label = hud.AddComponent<UIText>();
        var ui = hud.AddComponent<MoneyUI>();
        ui._amountText = label;
        var wallet = new GameObject(name).AddComponent<MoneyController>();
        wallet._initialAmount = initial;
        wallet._ui = ui;
        wallet._bankPoint = bankPoint;
        wallet._moneyTemplate = flyingTemplate;
        return (wallet, label);
    }

    /// <summary>
    /// ToList takes a snapshot, so the list keeps its entries when notes are spawned or destroyed
    /// later.
    /// </summary>
    public static List<Money> LyingNotes(Engine engine) => engine.FindAll<Money>().ToList();
}
