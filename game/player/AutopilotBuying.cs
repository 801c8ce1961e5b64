namespace Larkmoor;

/// <summary>
/// What the autopilot buys: tables, stations and assistants (they earn) before upgrades, upgrades
/// before decorations, the cafe last when nothing else is left; the area the game's pointer shows
/// first, then the cheapest.
/// </summary>
public partial class Autopilot
{
    private bool BuyStep(int money, bool fullPriceOnly, out Step step)
    {
        step = default;
        float now = Time.GameTime;
        var shown = ShownArea();
        _offers.Clear();
        foreach (var area in Engine.FindAll<BuildArea>())
        {
            if (!area.IsActiveAndEnabled || area.IsObjectBought || area.CurrentPrice <= 0 || Avoided(area, now)) continue;
            _offers.Add((area, area.CurrentPrice, InAChain(area) ? 0 : 2, area == shown));
        }
        MoneySpender cafe = null;
        foreach (var spender in Engine.FindAll<MoneySpender>())
        {
            var up = spender._upgradeArea;
            if (!spender.IsActiveAndEnabled || up == null || up.IsObjectBought || up.CurrentPrice <= 0 || Avoided(spender, now)) continue;
            if (up.Type == UpgradeType.Cafe) cafe = spender;
            else _offers.Add((spender, up.CurrentPrice, 1, false));
        }
        if (cafe != null && NothingLeftButCafe()) _offers.Add((cafe, cafe._upgradeArea.CurrentPrice, 3, false));

        // Save up for the most useful kind still on offer: what earns before upgrades, upgrades
        // before decorations; within it the area the pointer shows, then the cheapest.
        int group = int.MaxValue;
        foreach (var o in _offers) group = Math.Min(group, o.group);
        Component best = null; long bestRank = long.MaxValue; int bestPrice = 0;
        foreach (var (c, price, g, isShown) in _offers)
        {
            if (g != group) continue;
            bool afford = money >= price;
            // Part payments only when nothing else is to be done, and only with half the price in hand.
            if (!afford && (fullPriceOnly || money < Math.Max(5, price / 2))) continue;
            long rank = (isShown ? 0 : 100_000L) + price;
            if (rank < bestRank) { best = c; bestRank = rank; bestPrice = price; }
        }
        if (best == null) return false;

        string hint = money < bestPrice ? Text(_textBuffer, $"Pay towards the {ThingName(best)}: stand still on its patch")
            : best is BuildArea ? Text(_textBuffer, $"Stand still on the + patch to buy the {ThingName(best)}")
            : Text(_textBuffer, $"Stand still on the {ThingName(best)} patch to buy it");
        step = new Step { Key = best, Activity = "buying", Spot = best.Transform.Position, Hint = hint };
        return true;
    }

    private readonly List<(Component area, int price, int group, bool shown)> _offers = new();

    /// <summary>The area the player stands still in and pays into now, as a step that stays there.</summary>
    private bool PayingInto(out Step step)
    {
        step = default;
        foreach (var pay in Engine.FindAll<PaymentTrigger>())
        {
            if (!pay.IsActiveAndEnabled || !pay.IsPaying || pay.PlayerInside != _carrier) continue;
            Component key = pay;
            int left = pay is BuildArea b ? b.CurrentPrice : pay is MoneySpender m && m.Area != null ? m.Area.CurrentPrice : 0;
            step = new Step { Key = key, Activity = "buying", Spot = pay.Transform.Position,
                Hint = Text(_textBuffer, $"Paying for the {ThingName(key)} ({left} to go): keep standing still") };
            return true;
        }
        return false;
    }

    /// <summary>The cheapest thing on offer in the most useful kind, and its price (for the hint line when nothing can be done).</summary>
    private bool NextPurchase(out Component area, out int price)
    {
        area = null; price = 0;
        BuyStep(int.MaxValue, true, out var s);
        if (!s.IsSet) return false;
        area = (Component)s.Key;
        price = area is BuildArea b ? b.CurrentPrice : area is MoneySpender m && m._upgradeArea != null ? m._upgradeArea.CurrentPrice : 0;
        return true;
    }

    /// <summary>The building area the game's pointer shows: the first area of a building chain not bought yet.</summary>
    private BuildArea ShownArea()
    {
        foreach (var chain in Engine.FindAll<BuildingsBuildAreaController>())
            foreach (var area in chain._buildingBuildAreas)
                if (area.Alive() && area.IsActiveAndEnabled && !area.IsObjectBought) return area;
        return null;
    }

    /// <summary>True while a building chain's camera move and pointer show its next area (which the wallet does not cover yet, or it would be the step).</summary>
    private bool ShownByPointer(out BuildArea area, out int price)
    {
        area = null; price = 0;
        foreach (var chain in Engine.FindAll<BuildingsBuildAreaController>())
        {
            if (chain._pointer == null || !chain._pointer.GameObject.ActiveSelf) continue;
            // The area on sale under the pointer. Right after a purchase the pointer still stands
            // over the area just bought until the camera moves on: then it shows nothing to buy.
            area = UnderPointer(chain);
            if (area == null) return false;
            price = area.CurrentPrice;
            return true;
        }
        return false;
    }

    /// <summary>The chain's area on sale that its pointer stands over, or null.</summary>
    public static BuildArea UnderPointer(BuildingsBuildAreaController chain)
    {
        var pointer = chain.Pointer;
        if (pointer == null || !pointer.GameObject.ActiveInHierarchy) return null;
        var at = pointer.Position;
        foreach (var a in chain._buildingBuildAreas)
        {
            if (!a.Alive() || !a.IsActiveAndEnabled || a.IsObjectBought) continue;
            var d = a.Transform.Position - at;
            if (d.X * d.X + d.Z * d.Z < 0.01f) return a;
        }
        return null;
    }

    /// <summary>True for an area of the table or building chains (they earn), false for the rest.</summary>
    private bool InAChain(BuildArea area)
    {
        foreach (var t in Engine.FindAll<TablesBuildAreaController>()) if (t._tableBuildAreas.Contains(area)) return true;
        foreach (var b in Engine.FindAll<BuildingsBuildAreaController>()) if (b._buildingBuildAreas.Contains(area)) return true;
        return false;
    }

    private bool NothingLeftButCafe()
    {
        foreach (var area in Engine.FindAll<BuildArea>())
            if (!area.IsObjectBought) return false;
        foreach (var spender in Engine.FindAll<MoneySpender>())
            if (spender._upgradeArea != null && spender._upgradeArea.Type != UpgradeType.Cafe && !spender._upgradeArea.IsObjectBought) return false;
        return true;
    }

    /// <summary>What an area sells, in words: its object's name without the area part ("table 2").</summary>
    private string ThingName(Component area)
    {
        var name = area.Name ?? "";
        if (_thingNames.TryGetValue(area, out var known) && ReferenceEquals(known.from, name)) return known.name;
        var thing = name;
        foreach (var tail in ThingTails)
            if (thing.EndsWith(tail, StringComparison.Ordinal)) thing = thing[..^tail.Length];
        thing = Friendly(thing.ToLowerInvariant());
        _thingNames[area] = (name, thing);
        return thing;
    }

    /// <summary>Rooms' parts in plain words: "room 2 hall" is the second dining room, "room 1 table 2" table 2 in room 1.</summary>
    internal static string Friendly(string thing)
    {
        var words = thing.Split(' ');
        if (words.Length < 3 || words[0] != "room") return thing;
        string room = words[1] switch { "1" => "first", "2" => "second", "3" => "third", _ => null };
        string rest = string.Join(' ', words[2..]);
        return rest switch
        {
            "hall" when room != null => $"{room} dining room",
            "kitchen" when room != null => $"kitchen of the {room} room",
            _ => $"{rest} in room {words[1]}",
        };
    }

    private static readonly string[] ThingTails = { " Build Area", " Spot" };
    // Areas keep their names: each is worded once (again if it is renamed).
    private readonly Dictionary<Component, (string from, string name)> _thingNames = new();
}
