namespace Larkmoor;

/// <summary>Scene registry of the tables with markers, in the order they announced themselves.</summary>
public class TablesController : HallTablesRegistry<Table, TablesController>
{
    /// <summary>The first registered table of the room whose marker lies on it, or null.</summary>
    public Table FindAvailbleTable(int roomNumber) => FindFirst(roomNumber, static t => t.IsNumberMarekerOnTable);
}
