namespace Larkmoor;

/// <summary>Scene registry of the live visitors without markers, in creation order.</summary>
public class VisitorsControllerNoMarker : Component
{
    private static readonly EngineSlot<VisitorsControllerNoMarker> _instance = new();
    public static VisitorsControllerNoMarker Instance { get => _instance.Value; private set => _instance.Value = value; }

    internal List<VisitorNoMarker> _visitors = new();

    private Action<VisitorNoMarker, int> _onCreate, _onDestroy;

    public int VisitorsCount => _visitors?.Count ?? 0;

    protected override void Awake() => Instance = this;

    protected override void OnEnable()
    {
        _onCreate ??= (v, _) => (_visitors ??= new List<VisitorNoMarker>()).Add(v);
        _onDestroy ??= (v, _) => _visitors?.Remove(v);
        VisitorNoMarker.OnCreateVisitor += _onCreate;
        VisitorNoMarker.OnDestroyVisitor += _onDestroy;
    }

    protected override void OnDisable()
    {
        VisitorNoMarker.OnCreateVisitor -= _onCreate;
        VisitorNoMarker.OnDestroyVisitor -= _onDestroy;
    }

    /// <summary>The first live visitor, in creation order, of the room in that state; null when none.</summary>
    public VisitorNoMarker FindVisitor(int roomNumber, VisitorState state)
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
