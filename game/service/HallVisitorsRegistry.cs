namespace Larkmoor;

/// <summary>
/// What the visitor registries of both halls share: the scene singleton (<c>Instance</c>, set when
/// created; the last one created wins), the live visitors in creation order, and the search for
/// the first one of a room in a given state.
/// </summary>
public abstract class HallVisitorsRegistry<TVisitor, TSelf> : Component
    where TVisitor : HallVisitor, IAnnouncesVisitors<TVisitor>
    where TSelf : HallVisitorsRegistry<TVisitor, TSelf>
{
    public static TSelf Instance => EngineSingleton<TSelf>.Current;

    internal List<TVisitor> _visitors = new();

    public int VisitorsCount => _visitors?.Count ?? 0;

    protected override void Awake()
    {
        EngineSingleton<TSelf>.Register((TSelf)this);
        Listen(TVisitor.OnCreateVisitor, (v, _) => (_visitors ??= new List<TVisitor>()).Add(v));
        Listen(TVisitor.OnDestroyVisitor, (v, _) => _visitors?.Remove(v));
    }

    /// <summary>The first live visitor, in creation order, of the room in that state; null when none.</summary>
    public TVisitor FindVisitor(int roomNumber, VisitorState state)
    {
        if (_visitors == null) return null;
        for (int i = 0; i < _visitors.Count; i++)
        {
            var v = _visitors[i];
            if (v.Alive() && v.RoomNumber == roomNumber && v.State == state) return v;
        }
        return null;
    }
}
