using System.Globalization;

namespace Larkmoor;

/// <summary>
/// A table-number marker: an item that stands for one table and shows its number. Whoever hands it
/// to a waiting visitor sends the visitor to that table.
/// </summary>
public class TableMaker : Item
{
    internal UIText _numberText;

    public Table TargetTable { get; private set; }

    /// <summary>Binds the marker to a table and shows the table's number on it.</summary>
    public void SetTargetTable(Table table)
    {
        TargetTable = table;
        if (_numberText.Alive() && table != null)
            _numberText.Text = table.TableNumer.ToString(CultureInfo.InvariantCulture);
    }
}
