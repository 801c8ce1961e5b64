using System.Globalization;
using System.Text;

namespace Larkmoor.Content;

/// <summary>
/// One line that pins down where a run has got to: scene, frame, wallet, every buyable area's
/// remaining price (a bought build area is gone from the list), the player's position and the
/// number of live objects. Two runs with equal lines are in the same state as far as a player
/// can tell. Used by record/replay and printed by the fuzz and soak runs.
/// </summary>
public static class RunDigest
{
    public static string Of(Engine engine)
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append("scene=\"").Append(engine.Scenes.ActiveSceneName).Append("\" frame=").Append(engine.Clock.FrameCount.ToString(inv));
        var wallet = engine.FindFirst<MoneyController>();
        sb.Append(" money=").Append(wallet != null ? wallet.Amount.ToString(inv) : "-");
        var areas = new List<string>();
        foreach (var b in engine.FindAll<IBuyable>())
        {
            if (b is not Component c) continue;
            var id = c.GetComponent<UniqueId>();
            areas.Add($"{id?.ID ?? c.Name}:{b.CurrentPrice.ToString(inv)}{(b.IsObjectBought ? "b" : "")}");
        }
        areas.Sort(StringComparer.Ordinal);
        sb.Append(" areas=[").Append(string.Join(",", areas)).Append(']');
        var player = engine.Find("Player");
        if (player != null)
        {
            var p = player.Transform.Position;
            sb.Append(" player=(").Append(p.X.ToString("R", inv)).Append(',').Append(p.Y.ToString("R", inv)).Append(',').Append(p.Z.ToString("R", inv)).Append(')');
        }
        sb.Append(" objects=").Append(engine.Objects.Count.ToString(inv));
        return sb.ToString();
    }
}
