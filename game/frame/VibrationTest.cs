/*
 * The first click uses the parameterless vibration, so array entry 0 is not read; the second
 * passes 1000.
 */
namespace Larkmoor;

/// <summary>Cycles through the device's vibrations, one per click of a button.</summary>
public sealed class VibrationTest : Component
{
    internal int _clicks;
    internal long[] _vibroMilis = { 0, 1000, 500, 250, 100, 50, 10 };

    public void OnClickVibro()
    {
        if (_clicks == 0)
        {
            Device.Vibrate();
            Log.Write("Bzzzz");
        }
        else if (_vibroMilis != null && _clicks < _vibroMilis.Length)
        {
            long ms = _vibroMilis[_clicks];
            Device.Vibrate(ms);
            Log.Write("Bzzzz: " + ms);
        }
        // Seven equals the array's initial length; beyond a shorter array, clicks only advance the
        // counter.
        _clicks = (_clicks + 1) % 7;
    }
}
