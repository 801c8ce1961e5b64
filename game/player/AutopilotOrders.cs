using System.Numerics;

namespace Larkmoor;

/// <summary>The autopilot's reading of the halls: the open orders of both table kinds, oldest first, and the table markers.</summary>
public partial class Autopilot
{
    /// <summary>A table waiting for its dish.</summary>
    private readonly struct OpenOrder
    {
        public readonly IServiceTable Table;
        public readonly ItemType Dish;
        public readonly Vector3 Spot;
        public readonly float Waited;

        public OpenOrder(IServiceTable table)
        {
            Table = table; Dish = table.WaitedDish; Spot = table.ServePoint; Waited = table.OrderWaitTime;
        }
    }

    // A buffer of its own: a table's name is written while a hint around it is being written.
    private readonly char[] _nameBuffer = new char[64];

    /// <summary>How the hint names a table: by its number where it has one.</summary>
    private string TableName(IServiceTable table) =>
        table.Number > 0 ? Text(_nameBuffer, $"table {table.Number}") : "the table that ordered it";

    private readonly List<OpenOrder> _orders = new();

    /// <summary>Every table of both halls waiting for its dish, longest waiting first.</summary>
    private void ReadOrders()
    {
        _orders.Clear();
        foreach (var t in Engine.FindAll<IServiceTable>())
            if (t.IsAlive() && t.IsActiveAndEnabled && t.WaitedDish != ItemType.NotDefined) _orders.Add(new OpenOrder(t));
        _orders.Sort((a, b) => b.Waited.CompareTo(a.Waited));
    }

    /// <summary>Open orders of a dish that the carried stack does not cover yet.</summary>
    private int Uncovered(ItemType dish)
    {
        int n = 0;
        foreach (var o in _orders) if (o.Dish == dish) n++;
        return Math.Max(0, n - Carried(dish));
    }

    /// <summary>A visitor waits for a table marker: hand over a carried one, or fetch one from a free table's stand.</summary>
    private bool MarkerStep(Vector3 pos, float now, out Step step)
    {
        step = default;
        Visitor waiting = null;
        foreach (var v in Engine.FindAll<Visitor>())
            if (v.IsActiveAndEnabled && v.State == VisitorState.WaitingTable && v.TargetTable == null && !Avoided(v, now)) { waiting = v; break; }
        if (waiting == null) return false;
        if (_carrier.ContainsItem(ItemType.TableNumber))
        {
            // The visitor takes the marker when the player comes up to it: step back and come again.
            step = new Step
            {
                Key = waiting, Activity = "handing a marker", Spot = waiting.Transform.Position, RetryAfter = 1.5f, NearRadius = 1.2f,
                Hint = "Walk up to the waiting visitor to hand over the table's marker",
            };
            return true;
        }
        if (!_carrier.HasFreeSpace) return false;
        var s = Supply(ItemType.TableNumber, 1, now, 0, "A visitor waits for a table");
        if (!s.IsSet || s.IsWait) return false;
        step = s;
        return true;
    }

    /// <summary>A place to wait near the tables that is not on a patch that takes money.</summary>
    private Vector3 IdleSpot(Vector3 pos)
    {
        Vector3 basePoint = pos;
        foreach (var t in Engine.FindAll<IServiceTable>())
            if (t.IsAlive() && t.IsActiveAndEnabled) { basePoint = t.Transform.Position; break; }
        var spot = basePoint + new Vector3(0, 0, -2.2f);
        for (int ring = 0; ring < 4 && OnPayingPatch(spot); ring++)
        {
            // Try points round the base, further out each time.
            float r = 2.2f + ring * 0.8f;
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f;
                var p = basePoint + new Vector3(MathF.Sin(a) * r, 0, -MathF.Cos(a) * r);
                if (OnPayingPatch(p) || (Engine.Navigation.HasWalkableArea && !Engine.Navigation.IsWalkable(p))) continue;
                return p;
            }
        }
        return spot;
    }

    /// <summary>True when the point lies in a build or upgrade area (standing there would pay).</summary>
    private bool OnPayingPatch(Vector3 p)
    {
        foreach (var a in Engine.FindAll<BuildArea>())
            if (a.IsActiveAndEnabled && Inside(TriggerOf(a), p, 0.45f)) return true;
        foreach (var a in Engine.FindAll<MoneySpender>())
            if (a.IsActiveAndEnabled && Inside(TriggerOf(a), p, 0.45f)) return true;
        return false;
    }

    private static bool Inside(Collider c, Vector3 p, float grow)
    {
        if (c == null || !c.Enabled) return false;
        var (min, max) = c.Bounds;
        return p.X > min.X - grow && p.X < max.X + grow && p.Z > min.Z - grow && p.Z < max.Z + grow;
    }
}
