namespace Larkmoor.Platform;

/// <summary>
/// Tells from the device's own requests when it ran dry: the device holds at most
/// <see cref="BufferSeconds"/> of sound, so when its next request comes later than that (and a
/// little more, <see cref="Margin"/>, for the clock's grain) after the last one, what it held has
/// run out and it has played silence. A late request the buffer covered does not count, nor do
/// the bursts in which a sound server asks for its buffer; an underrun inside a buffer that was
/// not full when the wait began can go unseen, so the count is at least what the player heard.
/// </summary>
public sealed class UnderrunWatch
{
    /// <summary>Seconds of lateness beyond the buffer that count (the clock's and the scheduler's grain).</summary>
    public const double Margin = 0.015;

    private double _last = double.NaN;

    public UnderrunWatch(double bufferSeconds) { BufferSeconds = bufferSeconds; }

    /// <summary>The most sound the device holds ahead of the speaker.</summary>
    public double BufferSeconds { get; }

    /// <summary>Underruns seen so far.</summary>
    public long Count { get; private set; }

    /// <summary>Notes one request served at <paramref name="seconds"/> (any steady clock); true when it came too late.</summary>
    public bool Served(double seconds)
    {
        bool late = !double.IsNaN(_last) && seconds - _last > BufferSeconds + Margin;
        _last = seconds;
        if (late) Count++;
        return late;
    }
}
