namespace Larkmoor;

/// <summary>
/// A table of either hall as the one who serves it sees it: what dish it waits for and since when,
/// where to stand to hand the dish over, and whether its visitors come only with its marker.
/// Both <see cref="Table"/> and <see cref="TableNoMarker"/> implement it, so a helper that serves
/// the hall (the autopilot, the hint line) does not need to know which hall it is in.
/// </summary>
public interface IServiceTable
{
    Transform Transform { get; }
    bool IsActiveAndEnabled { get; }
    bool IsAlive();
    int RoomNumber { get; }

    /// <summary>True while no visitor has this table.</summary>
    bool IsVacant { get; }

    /// <summary>The open order, or null.</summary>
    OrderSettings.Order Order { get; }

    /// <summary>
    /// The dish kind the table waits to be brought: the open order's kind while its dish has not been
    /// taken yet; <see cref="ItemType.NotDefined"/> otherwise.
    /// </summary>
    ItemType WaitedDish { get; }

    /// <summary>Seconds of game time since the open order was shown; 0 while there is none.</summary>
    float OrderWaitTime { get; }

    /// <summary>Where the one who serves stands to hand the dish over (inside the table's trigger volume).</summary>
    Vector3 ServePoint { get; }

    /// <summary>True for a table whose visitors come only when someone hands them its marker.</summary>
    bool NeedsMarker { get; }

    /// <summary>True while the table's marker lies on it, ready to be taken to a waiting visitor.</summary>
    bool HasMarkerToHand { get; }

    /// <summary>The number shown on the table, 0 for a table without a number.</summary>
    int Number { get; }
}
