using System.Globalization;

namespace Larkmoor;

/// <summary>
/// The number label of a table with markers. Labels take the next number when they are created,
/// from one counter shared by every label of the running game: it is never reset, so the tables of the next
/// level go on counting from the last number used.
/// </summary>
public class TableNumberUI : Component
{
    private static readonly EngineSlot<int> _numberCounter = new();
    public static int NumberCounter { get => _numberCounter.Value; set => _numberCounter.Value = value; }

    internal UIText _numberText;

    public int CurrentNumber { get; private set; }

    protected override void Awake()
    {
        NumberCounter += 1;
        CurrentNumber = NumberCounter;
        if (_numberText.Alive()) _numberText.Text = CurrentNumber.ToString(CultureInfo.InvariantCulture);
    }
}
