namespace Larkmoor;

/// <summary>
/// Which kinds may share one carried stack. The rule lives only in the group table: two kinds
/// go together when their groups are equal. Every kind is in group 0, so any mix is allowed.
/// </summary>
public static class ItemTypeExt
{
    public static readonly IReadOnlyDictionary<ItemType, int> TypeGroups = BuildGroups();

    private static Dictionary<ItemType, int> BuildGroups()
    {
        var groups = new Dictionary<ItemType, int>();
        foreach (ItemType t in Enum.GetValues<ItemType>()) groups[t] = 0;
        return groups;
    }

    public static bool CanCarryWith(this ItemType self, ItemType other) =>
        TypeGroups.TryGetValue(self, out var a) && TypeGroups.TryGetValue(other, out var b) && a == b;
}
