namespace Larkmoor;

/// <summary>Scene registry of the live visitors with markers, in creation order.</summary>
public class VisitorsController : Component
{
    private static readonly EngineSlot<VisitorsController> _instance = new();
    public static VisitorsController Instance { get => _instance.Value; private set => _instance.Value = value; }

    internal List<Visitor> _visitors = new();

    private Action<Visitor, int> _onCreate, _onDestroy;

    public int VisitorsCount => _visitors?.Count ?? 0;

    protected override void Awake() => Instance = this;

    protected override void OnEnable()
    {
        _onCreate ??= (v, _) => (_visitors ??= new List<Visitor>()).Add(v);
        _onDestroy ??= (v, _) => _visitors?.Remove(v);
        Visitor.OnCreateVisitor += _onCreate;
        Visitor.OnDestroyVisitor += _onDestroy;
    }

    protected override void OnDisable()
    {
        Visitor.OnCreateVisitor -= _onCreate;
        Visitor.OnDestroyVisitor -= _onDestroy;
    }

    /// <summary>The first live visitor, in creation order, of the room in that state; null when none.</summary>
    public Visitor FindVisitor(int roomNumber, VisitorState state)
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
