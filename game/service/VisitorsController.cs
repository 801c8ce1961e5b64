namespace Larkmoor;

/// <summary>Scene registry of the live visitors with markers, in creation order.</summary>
public class VisitorsController : HallVisitorsRegistry<Visitor>
{
    private static readonly EngineSlot<VisitorsController> _instance = new();
    public static VisitorsController Instance { get => _instance.Value; private set => _instance.Value = value; }

    protected override void Awake() => Instance = this;

    protected override void OnEnable()
    {
        Visitor.OnCreateVisitor += Adder;
        Visitor.OnDestroyVisitor += Remover;
    }

    protected override void OnDisable()
    {
        Visitor.OnCreateVisitor -= Adder;
        Visitor.OnDestroyVisitor -= Remover;
    }
}
