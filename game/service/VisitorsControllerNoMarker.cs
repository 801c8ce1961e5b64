namespace Larkmoor;

/// <summary>Scene registry of the live visitors without markers, in creation order.</summary>
public class VisitorsControllerNoMarker : HallVisitorsRegistry<VisitorNoMarker, VisitorsControllerNoMarker> { }
