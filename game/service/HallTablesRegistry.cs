namespace Larkmoor;

/// <summary>
/// What the table registries of both halls share: the scene singleton (<c>Instance</c>, set when
/// created; the last one created wins), the tables in the order they announced themselves (only
/// ever added), the count of a room's vacant tables, and the first table of a room that meets a
/// hall's rule.
/// </summary>
public abstract class HallTablesRegistry<TTable, TSelf> : Component
    where TTable : Component, IServiceTable, IAnnouncesTables<TTable>
    where TSelf : HallTablesRegistry<TTable, TSelf>
{
    public static TSelf Instance => EngineSingleton<TSelf>.Current;

    internal List<TTable> _tables = new();

    public IReadOnlyList<TTable> Tables => _tables;

    protected override void Awake()
    {
        EngineSingleton<TSelf>.Register((TSelf)this);
        Listen(TTable.OnCreated, OnTableCreated);
    }

    private void OnTableCreated(TTable table) => (_tables ??= new List<TTable>()).Add(table);

    /// <summary>Vacant tables of the room (a destroyed table counts as absent).</summary>
    public int GetVacantTablesCount(int roomNumber)
    {
        int n = 0;
        if (_tables == null) return 0;
        for (int i = 0; i < _tables.Count; i++)
        {
            var t = _tables[i];
            if (t.Alive() && t.RoomNumber == roomNumber && t.IsVacant) n++;
        }
        return n;
    }

    /// <summary>The first registered live table of the room that meets <paramref name="rule"/>, or null.</summary>
    protected TTable FindFirst(int roomNumber, Func<TTable, bool> rule)
    {
        if (_tables == null) return null;
        for (int i = 0; i < _tables.Count; i++)
        {
            var t = _tables[i];
            if (t.Alive() && t.RoomNumber == roomNumber && rule(t)) return t;
        }
        return null;
    }
}
