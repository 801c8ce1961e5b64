namespace Larkmoor;

/// <summary>Scene registry of the live visitors without markers, in creation order.</summary>
public class VisitorsControllerNoMarker : HallVisitorsRegistry<VisitorNoMarker>
{
    private static readonly EngineSlot<VisitorsControllerNoMarker> _instance = new();
    public static VisitorsControllerNoMarker Instance { get => _instance.Value; private set => _instance.Value = value; }

    protected override void Awake() => Instance = this;

    protected override void OnEnable()
    {
        VisitorNoMarker.OnCreateVisitor += Adder;
        VisitorNoMarker.OnDestroyVisitor += Remover;
    }

    protected override void OnDisable()
    {
        VisitorNoMarker.OnCreateVisitor -= Adder;
        VisitorNoMarker.OnDestroyVisitor -= Remover;
    }
}
