namespace Larkmoor;

/// <summary>
/// What the visitor registries of both halls share: the live visitors in creation order and the
/// search for the first one of a room in a given state. Each registry listens to its own visitor
/// kind's announcements.
/// </summary>
public abstract class HallVisitorsRegistry<TVisitor> : Component where TVisitor : HallVisitor
{
    internal List<TVisitor> _visitors = new();

    private Action<TVisitor, int> _onCreate, _onDestroy;

    public int VisitorsCount => _visitors?.Count ?? 0;

    /// <summary>The callback that adds an announced visitor (subscribe it while enabled).</summary>
    protected Action<TVisitor, int> Adder => _onCreate ??= (v, _) => (_visitors ??= new List<TVisitor>()).Add(v);

    /// <summary>The callback that removes a destroyed visitor (subscribe it while enabled).</summary>
    protected Action<TVisitor, int> Remover => _onDestroy ??= (v, _) => _visitors?.Remove(v);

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
