using System.Reflection;

namespace Larkmoor.Content;

/// <summary>What a store is worth to the player: its money plus what the stored area records have paid.</summary>
public static class StoreWorth
{
    /// <summary>
    /// The initial price of every buyable area of the level, by the area's key in the store.
    /// Taken from a freshly built copy of the level, since the prices are authored in the scene.
    /// </summary>
    public static (Dictionary<string, int> prices, int initialMoney) InitialPrices(string scene)
    {
        Catalog.RegisterAll();
        using var host = new HeadlessHost(1, new MemoryPreferenceStore());
        host.Load(scene);
        int initialMoney = host.Engine.FindFirst<MoneyController>()?.InitialAmount ?? 0;
        var prices = new Dictionary<string, int>();
        foreach (var b in host.Engine.FindAll<IBuyable>())
        {
            if (b is not Component c || c.GetComponent<UniqueId>() is not { } id) continue;
            prices[ProgressSaveManager.BuildAreaKey(id.ID)] = InitialPrice(b);
        }
        return (prices, initialMoney);
    }

    /// <summary>The worth a game started on this store has: a store without money gives the wallet its initial amount.</summary>
    public static long Stored(IPreferenceStore s, Dictionary<string, int> prices, int initialMoney)
    {
        long worth = s.GetValue(ProgressSaveManager.KEY_MONEY) is int m ? m : initialMoney;
        foreach (var key in s.Keys)
        {
            if (!prices.TryGetValue(key, out int initial)) continue;
            if (BuyableSaver.RecordFormat.TryDeserialize(s.GetValue(key) as string, out var rec)) worth += initial - rec.money;
        }
        return worth;
    }

    private static int InitialPrice(IBuyable b)
    {
        for (var t = b.GetType(); t != null; t = t.BaseType)
            if (t.GetField("_initialPrice", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly) is { } f)
                return (int)f.GetValue(b)!;
        return b.CurrentPrice;
    }
}
