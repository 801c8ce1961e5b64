namespace Larkmoor.Platform;

/// <summary>
/// Tells from the device's own requests when it ran dry. A device asks for frames as it plays
/// them, so the audio handed over runs ahead of the clock by what the device holds: that lead
/// swings with the device's buffer, but once in every little while the buffer is full, so the
/// highest lead of each <see cref="Block"/> is a steady figure. When requests stall longer than
/// the buffer lasts, the device plays silence, and the audio handed over falls behind the clock
/// for good by the length of the gap: the highest lead of the blocks after it stays lower. Two
/// blocks in a row more than <see cref="Threshold"/> under the usual highest are one underrun (a
/// late request the buffer covered is not). The usual level follows the device's clock drifting
/// slowly from the computer's.
/// </summary>
public sealed class UnderrunWatch
{
    /// <summary>How much audio must have been lost to count (a few ms: smaller is the requests' jitter).</summary>
    public const double Threshold = 0.003;
    /// <summary>Seconds over which the highest lead is taken.</summary>
    public const double Block = 0.5;
    /// <summary>How fast the usual level may sink by itself (clock drift), in seconds per second.</summary>
    public const double Drift = 2e-4;

    private readonly int _rate;
    private long _frames;
    private double _start = double.NaN, _blockStart, _blockMax = double.NegativeInfinity, _usual = double.NaN;
    private int _lowBlocks;

    public UnderrunWatch(int rate) { _rate = rate; }

    /// <summary>Underruns seen so far.</summary>
    public long Count { get; private set; }

    /// <summary>
    /// Notes one request of <paramref name="frames"/> frames served at <paramref name="seconds"/>
    /// (any steady clock); true when a new underrun has just become certain.
    /// </summary>
    public bool Served(double seconds, int frames)
    {
        if (double.IsNaN(_start)) { _start = seconds; _blockStart = seconds; }
        _frames += frames;
        double lead = _frames / (double)_rate - (seconds - _start);
        bool counted = false;
        if (seconds - _blockStart >= Block)
        {
            double span = seconds - _blockStart;
            if (double.IsNaN(_usual)) _usual = _blockMax;
            else _usual -= Drift * span;
            if (_blockMax >= _usual - Threshold) { _usual = Math.Max(_usual, _blockMax); _lowBlocks = 0; }
            else if (++_lowBlocks >= 2)
            {
                // Lost for good: count it once and take the new level as the usual one.
                Count++;
                counted = true;
                _usual = _blockMax;
                _lowBlocks = 0;
            }
            _blockStart = seconds;
            _blockMax = double.NegativeInfinity;
        }
        _blockMax = Math.Max(_blockMax, lead);
        return counted;
    }
}
