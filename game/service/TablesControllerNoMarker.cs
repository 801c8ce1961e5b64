namespace Larkmoor;

/// <summary>Scene registry of the tables without markers, in the order they announced themselves.</summary>
public class TablesControllerNoMarker : HallTablesRegistry<TableNoMarker, TablesControllerNoMarker>
{
    /// <summary>The vacant table of the room that announced itself first, or null.</summary>
    public TableNoMarker FindVacantTable(int roomNumber) => FindFirst(roomNumber, static t => t.IsVacant);
}
