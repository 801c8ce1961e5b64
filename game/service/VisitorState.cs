namespace Larkmoor;

/// <summary>Where a visitor is on its way from the door to its meal.</summary>
public enum VisitorState
{
    Empty = 0,
    WalkingToGatherPoint = 1,
    WaitingTable = 2,
    WalkingToTable = 3,
    Reading = 4,
    WaitingOrder = 5,
    Eating = 6,
}
