namespace Larkmoor;

/// <summary>Scene registry of the live visitors with markers, in creation order.</summary>
public class VisitorsController : HallVisitorsRegistry<Visitor, VisitorsController> { }
