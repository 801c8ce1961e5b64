namespace Larkmoor;

/// <summary>
/// The assistant's endless loop: find a table of its room whose marker lies on it, walk there and
/// take the marker, find a visitor waiting for a table, walk there and hand the marker over. Nothing
/// is reserved: when the marker or the visitor is gone on arrival, the assistant searches again
/// (for a table with empty hands, for a visitor with the marker still in its hand).
/// </summary>
public class AssistantStateMachine : Component
{
    public enum AssistantState
    {
        WaitForTable = 0,
        MoveToTable = 1,
        WaitForVisitor = 2,
        MoveToVisitor = 3,
    }

    public AssistantState State;

    internal AssistantController _controller;
    internal AssistantMovement _movement;
    internal AssistantRelations _relations;

    private Action<Transform> _onTableFound;

    protected override void Start() => SetStateWaitForTable();

    private void SetStateWaitForTable()
    {
        State = AssistantState.WaitForTable;
        _onTableFound ??= SetStateMoveToTable;
        if (_relations.Alive()) _relations.WaitForFreeTable(_onTableFound);
    }

    private void SetStateMoveToTable(Transform table)
    {
        State = AssistantState.MoveToTable;
        if (!_movement.Alive()) return;
        _movement.MoveToTarget(table, () =>
        {
            if (!_relations.CanPickTableMarker(table))
            {
                SetStateWaitForTable();
                return;
            }
            var marker = _relations.PickTableMarker(table);
            if (_controller.Alive()) _controller.TakeInHand(marker);
            if (marker.Alive()) SetStateWaitingForVisitor(marker.Transform);
            else SetStateWaitForTable();
        });
    }

    private void SetStateWaitingForVisitor(Transform tableMarker)
    {
        State = AssistantState.WaitForVisitor;
        if (_relations.Alive()) _relations.WaitForFreeVisitor(visitor => SetStateMovingToVisitor(tableMarker, visitor));
    }

    private void SetStateMovingToVisitor(Transform tableMarker, Transform visitor)
    {
        State = AssistantState.MoveToVisitor;
        if (!_movement.Alive()) return;
        _movement.MoveToTarget(visitor, () =>
        {
            if (!_relations.CanGiveMarker(visitor))
            {
                SetStateWaitingForVisitor(tableMarker);
                return;
            }
            _relations.GiveMarker(tableMarker, visitor);
            SetStateWaitForTable();
        });
    }
}
