using System.Diagnostics;

namespace Larkmoor.Desktop;

/// <summary>
/// Holds the window's frames to a rate: after a frame is shown it sleeps until the frame's slot
/// is over (slots follow each other, so the rate holds without drifting; a frame that runs late
/// starts the slots again from itself). The sleep is the thread's, with no busy wait.
/// </summary>
internal sealed class FramePacer
{
    private long _next;

    /// <summary>Frames per second; 0: as fast as they come.</summary>
    public int Rate { get; set; }

    /// <summary>Seconds per frame at the rate (0 when unlimited).</summary>
    public float Budget => Rate > 0 ? 1f / Rate : 0f;

    /// <summary>After the frame is shown: waits for its slot to end.</summary>
    public void Wait()
    {
        long now = Stopwatch.GetTimestamp();
        if (Rate <= 0) { _next = now; return; }
        long period = Stopwatch.Frequency / Rate;
        // A late frame starts the slots again from itself (no catching up); a higher rate takes effect at once.
        _next = Math.Clamp(_next + period, now, now + period);
        long left = _next - now;
        if (left > 0) Thread.Sleep(TimeSpan.FromTicks(left * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
    }
}
