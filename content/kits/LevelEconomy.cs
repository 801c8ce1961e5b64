namespace Larkmoor.Content;

/// <summary>
/// One thing for sale on a build area: the area's floor spot, its price and icon, and the live
/// objects it wraps into its build template (standing at <see cref="BuildsAt"/>), which stay out
/// of play until the area is paid. <see cref="Builds"/> runs when the area is made.
/// </summary>
public sealed record Offer(string Name, Vector3 Spot, int Price, string Icon, Vector3 BuildsAt, Func<GameObject[]> Builds,
    bool Active = false);

/// <summary>How the areas of a chain open.</summary>
public enum ChainKind
{
    /// <summary>Each purchase switches the next area on.</summary>
    InTurn,
    /// <summary>Each purchase switches the next area on, and the camera and the pointer show it.</summary>
    Shown,
    /// <summary>The inactive areas open together once every active one is bought.</summary>
    Pairs,
}

/// <summary>
/// Areas that open one after another. <see cref="OpenedBy"/> names an offer of an earlier chain
/// whose purchase opens this chain's first area.
/// </summary>
public sealed record OfferChain(string Name, ChainKind Kind, IReadOnlyList<Offer> Offers, string OpenedBy = null);

/// <summary>The three upgrade spots of every level: carry one more, walk faster, and the cafe that ends the level.</summary>
public sealed record UpgradeOffers(Vector3 CapacityAt, int CapacityPrice, Vector3 SpeedAt, int SpeedPrice, Vector3 CafeAt, int CafePrice);

/// <summary>What a level sells: the starting money, its chains of build areas in build order, and the upgrades.</summary>
public sealed record EconomyPlan(string Level, int InitialMoney, IReadOnlyList<OfferChain> Chains, UpgradeOffers Upgrades);

/// <summary>What <see cref="LevelEconomy.Build{T}"/> made: the areas of each chain, the upgrades, the camera and pointer that show new areas.</summary>
public class EconomyParts
{
    private readonly Dictionary<string, List<BuildArea>> _chains = new();
    private readonly Dictionary<string, BuildArea> _areas = new();
    public MoneySpender Capacity, Speed, Cafe;
    public VirtualCamera ShowCamera;
    public Transform Pointer;

    /// <summary>The areas of the chain with that name (its own offers), in order; empty when there is none.</summary>
    public List<BuildArea> Chain(string name) => _chains.TryGetValue(name, out var c) ? c : new List<BuildArea>();

    /// <summary>Every area of every chain, each once.</summary>
    public IEnumerable<BuildArea> AllAreas => _areas.Values;

    /// <summary>The area of the offer with that name, in whichever chain; null when there is none.</summary>
    public BuildArea Area(string offer) => _areas.TryGetValue(offer, out var a) ? a : null;

    internal void Add(string chain, string offer, BuildArea area)
    {
        if (!_chains.TryGetValue(chain, out var list)) _chains[chain] = list = new List<BuildArea>();
        list.Add(area);
        _areas[offer] = area;
    }
}

/// <summary>Builds a level's economy from its plan, always in the same sequence: wallet, chains, upgrades.</summary>
public static class LevelEconomy
{
    /// <summary>A station taken out of play until its build area, in front of it, is paid.</summary>
    public static Offer Station(string name, Vector3 stationAt, int price, string icon, Func<GameObject[]> builds) =>
        new(name, stationAt + new Vector3(StationKit.AreaOffset, 0, 0), price, icon, stationAt, builds);

    /// <summary>A table (with whatever stands beside it) built where its area lies.</summary>
    /// <summary>
    /// A hall's bought tables, sold in turn: the spots after the first (which stands from the
    /// start), table i named <paramref name="namePrefix"/> "Table i+1" at spots[i] for prices[i - 1]
    /// (the last price for any beyond), the first of them on offer at once when <paramref name="firstActive"/>.
    /// </summary>
    public static OfferChain TableChain(string chain, string namePrefix, IReadOnlyList<Vector3> spots, IReadOnlyList<int> prices,
        bool firstActive, Func<int, GameObject[]> builds) =>
        new(chain, ChainKind.InTurn, Enumerable.Range(1, spots.Count - 1).Select(i =>
            Table(namePrefix + "Table " + (i + 1), spots[i], prices[Math.Min(i - 1, prices.Count - 1)],
                active: firstActive && i == 1, () => builds(i))).ToList());

    public static Offer Table(string name, Vector3 spot, int price, bool active, Func<GameObject[]> builds) =>
        new(name, spot, price, "icon/Table", spot, builds, active);

    public static T Build<T>(EconomyPlan plan, LevelParts level) where T : EconomyParts, new()
    {
        var parts = new T();
        if (level?.Wallet != null) level.Wallet._initialAmount = plan.InitialMoney;

        foreach (var chain in plan.Chains)
        {
            var areas = new List<BuildArea>();
            if (chain.OpenedBy != null)
                areas.Add(parts.Area(chain.OpenedBy) ?? throw new InvalidOperationException(
                    $"Chain \"{chain.Name}\" is opened by \"{chain.OpenedBy}\", which no earlier chain offers."));
            foreach (var offer in chain.Offers)
            {
                var template = BuildKit.MakeBuildTemplate(offer.Name + " Build", offer.BuildsAt, offer.Builds());
                var area = BuildKit.Area(plan.Level, offer.Name, offer.Spot, offer.Price, template, offer.Icon, offer.Active);
                parts.Add(chain.Name, offer.Name, area);
                areas.Add(area);
            }
            Chain(parts, chain, areas);
        }

        var u = plan.Upgrades;
        parts.Capacity = BuildKit.Upgrade(plan.Level, "Capacity Upgrade", u.CapacityAt, u.CapacityPrice, UpgradeType.MaxItems, "icon/Capacity", BuildKit.UpgradeColor);
        parts.Speed = BuildKit.Upgrade(plan.Level, "Speed Upgrade", u.SpeedAt, u.SpeedPrice, UpgradeType.Speed, "icon/Speed", BuildKit.UpgradeColor);
        parts.Cafe = BuildKit.Upgrade(plan.Level, "Cafe Upgrade", u.CafeAt, u.CafePrice, UpgradeType.Cafe, "icon/Cafe", BuildKit.CafeColor);
        if (level != null) Goal(parts);
        return parts;
    }

    /// <summary>The goal line at the top left: the level, the cafe that ends it, and how much of it is bought.</summary>
    private static void Goal(EconomyParts parts)
    {
        const float width = 440, left = 12;
        var text = new GameObject("Goal Line").AddComponent<UIText>();
        text.Anchor = new Vector2(0, 1);
        text.AnchoredPosition = new Vector2(left + width / 2, -38);
        text.Size = new Vector2(width, 56);
        text.FontSize = 22;
        text.Align = TextAlign.Left;
        text.Color = new ColorF(1f, 0.95f, 0.85f, 1f);
        text.Background = new ColorF(0.08f, 0.1f, 0.14f, 0.78f);
        var back = new GameObject("Goal Bar Back", text.Transform).AddComponent<UIImage>();
        back.Anchor = new Vector2(0, 1);
        back.AnchoredPosition = new Vector2(left + width / 2, -76);
        back.Size = new Vector2(width, 6);
        back.Color = new ColorF(0.08f, 0.1f, 0.14f, 0.6f);
        var bar = new GameObject("Goal Bar", text.Transform).AddComponent<UIImage>();
        bar.Anchor = new Vector2(0, 1);
        bar.AnchoredPosition = new Vector2(left + width / 2, -76);
        bar.Size = new Vector2(width, 6);
        bar.Color = BuildKit.CafeColor;
        bar.Fill = FillMethod.Horizontal;
        bar.FillAmount = 0;
        bar.SortOrder = 1;
        var goal = text.GameObject.AddComponent<GoalLine>();
        goal._text = text;
        goal._bar = bar;
        goal._cafe = parts.Cafe._upgradeArea;
        foreach (var area in parts.AllAreas) goal._areas.Add(area);
        goal._upgrades.Add(parts.Capacity._upgradeArea);
        goal._upgrades.Add(parts.Speed._upgradeArea);
        goal._upgrades.Add(parts.Cafe._upgradeArea);
    }

    private static void Chain(EconomyParts parts, OfferChain chain, List<BuildArea> areas)
    {
        switch (chain.Kind)
        {
            case ChainKind.InTurn:
                new GameObject(chain.Name).AddComponent<TablesBuildAreaController>()._tableBuildAreas = areas;
                break;
            case ChainKind.Shown:
                parts.ShowCamera ??= BuildKit.ShowCamera("Show Camera");
                parts.Pointer ??= BuildKit.Pointer("Build Pointer");
                var shown = new GameObject(chain.Name).AddComponent<BuildingsBuildAreaController>();
                shown._vc = parts.ShowCamera;
                shown._pointer = parts.Pointer;
                shown._buildingBuildAreas = areas;
                break;
            case ChainKind.Pairs:
                var pairs = new GameObject(chain.Name).AddComponent<BuildController>();
                pairs._buildingsActive = areas.Where(a => a.GameObject.ActiveSelf).ToList();
                pairs._buildingsInactive = areas.Where(a => !a.GameObject.ActiveSelf).ToList();
                break;
        }
    }
}
