namespace Larkmoor;

/// <summary>Where a table without markers is in its service cycle.</summary>
public enum TableState
{
    Empty = 0,
    VisitorComing = 1,
    VisitorOrdering = 2,
    VisitorWaitingOrder = 3,
    VisitorAcceptingOrder = 4,
    VisitorEating = 5,
    MoneyOnTable = 6,
}
