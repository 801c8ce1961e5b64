using System.Security.Cryptography;
using System.Text;

namespace Larkmoor.Content;

/// <summary>
/// Builds the things money is spent on: build areas (a floor patch with a price and an icon of
/// what it builds), upgrade spots (a panel that flips to a tick once bought), the pointer arrow
/// and the camera that shows a new area.
/// </summary>
public static class BuildKit
{
    public static readonly ColorF AreaColor = ColorF.Hex(0x7FD3FF);
    public static readonly ColorF UpgradeColor = ColorF.Hex(0xB39DFF);
    public static readonly ColorF CafeColor = ColorF.Hex(0xFFB74D);
    public const float AreaSize = 1.8f;

    /// <summary>A stable id in GUID text form for an area of a level, from its name.</summary>
    public static string StableId(string level, string name)
    {
        var hash = MD5.HashData(Encoding.UTF8.GetBytes(level + "/" + name));
        return new Guid(hash).ToString("D");
    }

    /// <summary>
    /// Wraps live objects into one template that stands where they stand (unrotated, as the
    /// build area spawns it with no rotation), and takes it out of play.
    /// </summary>
    public static Transform MakeBuildTemplate(string name, Vector3 at, params GameObject[] parts)
    {
        var holder = new GameObject(name);
        holder.Transform.Position = at;
        foreach (var p in parts) p?.Transform.SetParent(holder.Transform, true);
        holder.MakeTemplate();
        return holder.Transform;
    }

    /// <summary>A build area at a spot that builds <paramref name="template"/> there when paid.</summary>
    public static BuildArea Area(string level, string name, Vector3 at, int price, Transform template, string icon, bool active, float spendDelay = 0.2f)
    {
        var go = new GameObject(name + " Build Area");
        go.Transform.Position = at;
        Volume(go, AreaColor, FloorMark.Buy);
        go.AddComponent<UniqueId>()._id = StableId(level, name);
        var area = go.AddComponent<BuildArea>();
        area._initialPrice = price;
        area._spendDelay = spendDelay;
        area._buildObjectTemplate = template;
        area._buildPoint = template;
        area._priceText = PricePlate(go.Transform, icon, 1.6f);
        Lights(go, area);
        go.AddComponent<BuyableSaver>();
        if (!active) go.SetActive(false);
        return area;
    }

    /// <summary>An upgrade spot: a floor patch with the spending trigger and a flipping price panel.</summary>
    public static MoneySpender Upgrade(string level, string name, Vector3 at, int price, UpgradeType type, string icon, ColorF color)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<UniqueId>()._id = StableId(level, name);
        var area = go.AddComponent<UpgradeArea>();
        area._initialPrice = price;
        area._type = type;
        go.AddComponent<BuyableSaver>();

        var ui = go.AddComponent<UIUpgradeArea>();
        var panel = new GameObject(name + " Panel", go.Transform);
        panel.Transform.LocalPosition = new Vector3(0, 1.9f, 0);
        var back = panel.AddComponent<UIImage>();
        back.Space = UISpace.World; back.Shape = ImageShape.RoundedRect; back.Size = new Vector2(96, 96);
        back.Color = color.WithAlpha(0.92f);
        back.Role = UIRole.Board;
        var iconUp = new GameObject("Icon " + icon, panel.Transform);
        var img = iconUp.AddComponent<UIImage>();
        img.Space = UISpace.World; img.Sprite = new Sprite(icon); img.Size = new Vector2(56, 56); img.AnchoredPosition = new Vector2(0, 12); img.SortOrder = 1;
        var iconDone = new GameObject("Icon Complete", panel.Transform);
        var tick = iconDone.AddComponent<UIImage>();
        tick.Space = UISpace.World; tick.Sprite = new Sprite("icon/Check"); tick.Size = new Vector2(64, 64); tick.SortOrder = 1;
        iconDone.SetActive(false);
        var priceObj = new GameObject("Price", panel.Transform);
        var price_ = priceObj.AddComponent<UIText>();
        price_.Space = UISpace.World; price_.FontSize = 22; price_.Size = new Vector2(90, 26);
        price_.AnchoredPosition = new Vector2(0, -30); price_.SortOrder = 2;
        ui._priceText = price_;
        ui._pricePanel = priceObj;
        ui._upgradePanel = panel.Transform;
        ui._iconUpgrade = iconUp;
        ui._iconComplete = iconDone;
        area._ui = ui;

        var spot = new GameObject(name + " Spot", go.Transform);
        Volume(spot, color, type == UpgradeType.Cafe ? FloorMark.NextLevel : FloorMark.Upgrade);
        var spender = spot.AddComponent<MoneySpender>();
        Lights(spot, spender);
        spender._upgradeArea = area;
        spender._moneyTargetPoint = panel.Transform;
        area._money = spender;
        return spender;
    }

    /// <summary>The arrow that points at a newly shown area; it spins all the time.</summary>
    public static Transform Pointer(string name)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0, 2.6f, 0);
        var arrow = new GameObject("Arrow", go.Transform);
        arrow.Transform.LocalRotation = MathUtil.Euler(180, 0, 0);
        var head = arrow.AddComponent<MeshRenderer>();
        head.Shape = Shape.Cone; head.Scale = new Vector3(0.6f, 0.7f, 0.6f); head.Color = ColorF.Hex(0xFFC400);
        var shaft = new GameObject("Shaft", arrow.Transform);
        shaft.Transform.LocalPosition = new Vector3(0, -0.55f, 0);
        var s = shaft.AddComponent<MeshRenderer>();
        s.Shape = Shape.Cylinder; s.Scale = new Vector3(0.22f, 0.6f, 0.22f); s.Color = ColorF.Hex(0xFFC400);
        go.AddComponent<EndlessRotator>()._speed = 2.5f;
        go.SetActive(false);
        return go.Transform;
    }

    /// <summary>The camera that takes over the view to show a new area.</summary>
    public static VirtualCamera ShowCamera(string name)
    {
        var go = new GameObject(name);
        var vc = go.AddComponent<VirtualCamera>();
        vc.Offset = new Vector3(0, 9f, -7.5f);
        vc.Priority = 20;
        go.SetActive(false);
        return vc;
    }

    /// <summary>The trigger volume the player stands in, with its coloured floor patch.</summary>
    private static void Volume(GameObject go, ColorF color, FloorMark mark)
    {
        go.Layer = GameLayers.Triggers;
        var vol = go.AddComponent<BoxCollider>();
        vol.IsTrigger = true;
        vol.Size = new Vector3(AreaSize, 1.2f, AreaSize);
        vol.Center = new Vector3(0, 0.6f, 0);
        Patch(go.Transform, AreaSize, color);
        FloorMarks.Add(go.Transform, mark, AreaSize);
    }

    // The patch lights up while the player stands on it as the area it pays into.
    private static void Lights(GameObject go, PaymentTrigger trigger)
    {
        var lights = go.AddComponent<PaymentPatch>();
        lights._trigger = trigger;
        lights._patch = go.Transform.Find("Patch")?.GameObject.GetComponent<MeshRenderer>();
    }

    /// <summary>How wide the white rim is, inside the patch's edge.</summary>
    public const float RimWidth = 0.06f;

    // The rim's outer edge is the volume's edge: what is drawn is exactly what counts.
    private static void Patch(Transform parent, float size, ColorF color)
    {
        var go = new GameObject("Patch", parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = Shape.Box;
        r.Scale = new Vector3(size - 2 * RimWidth, 0.02f, size - 2 * RimWidth);
        r.Offset = new Vector3(0, 0.013f, 0);
        r.Color = color.WithAlpha(0.75f);
        r.Unlit = true;
        r.CastShadow = false;
        var rim = new GameObject("Rim", parent);
        var rr = rim.AddComponent<MeshRenderer>();
        rr.Shape = Shape.Box;
        rr.Scale = new Vector3(size, 0.015f, size);
        rr.Offset = new Vector3(0, 0.008f, 0);
        rr.Color = ColorF.White.WithAlpha(0.9f);
        rr.Unlit = true;
        rr.CastShadow = false;
    }

    /// <summary>The floating price over a build area, with the icon of what it builds.</summary>
    private static UIText PricePlate(Transform parent, string icon, float height)
    {
        var plate = new GameObject("Price Plate", parent);
        plate.Transform.LocalPosition = new Vector3(0, height, 0);
        var back = plate.AddComponent<UIImage>();
        back.Space = UISpace.World; back.Shape = ImageShape.RoundedRect; back.Size = new Vector2(92, 84);
        back.Color = new ColorF(0.1f, 0.12f, 0.16f, 0.75f);
        back.Role = UIRole.Board;
        var iconObj = new GameObject("Icon", plate.Transform);
        var img = iconObj.AddComponent<UIImage>();
        img.Space = UISpace.World; img.Sprite = new Sprite(icon); img.Size = new Vector2(46, 46); img.AnchoredPosition = new Vector2(0, 14); img.SortOrder = 1;
        var priceObj = new GameObject("Price", plate.Transform);
        var t = priceObj.AddComponent<UIText>();
        t.Space = UISpace.World; t.FontSize = 22; t.Size = new Vector2(86, 26); t.AnchoredPosition = new Vector2(0, -24); t.SortOrder = 2;
        t.Color = ColorF.Hex(0xFFE27A);
        return t;
    }
}
