/*
 * Gives tests a TimeProvider whose time stands still until Advance is called. CreateTimer arms a
 * Timer through Change, which puts it in the clock's list, and Advance takes due timers out one by
 * one and runs their callbacks on the calling thread. The clock and its timers share one lock,
 * which guards the elapsed time and both lists.
 */
namespace Larkmoor.Tests.Platform;

/// <summary>
/// A clock that only moves when the test moves it. Timers made on it (Task.Delay with this clock)
/// fire when <see cref="Advance"/> passes their due time; <see cref="Requested"/> lists every wait
/// asked for, in order.
/// </summary>
internal sealed class ManualClock : TimeProvider
{
    private readonly object _gate = new();
    private readonly List<Timer> _timers = new();
    private readonly List<TimeSpan> _requested = new();
    private TimeSpan _elapsed;

    public static readonly DateTimeOffset Start = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public TimeSpan Elapsed { get { lock (_gate) return _elapsed; } }
    public IReadOnlyList<TimeSpan> Requested { get { lock (_gate) return _requested.ToList(); } }
    public int PendingTimers { get { lock (_gate) return _timers.Count; } }

    public override DateTimeOffset GetUtcNow() => Start + Elapsed;
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    /// <summary>
    /// Must agree with TimestampFrequency: both count TimeSpan ticks, so elapsed-time sums come out
    /// exact.
    /// </summary>
    public override long GetTimestamp() => Elapsed.Ticks;

    public override ITimer CreateTimer(TimerCallback callback, object state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new Timer(this, callback, state);
        // Records the wait as asked for, an infinite one included; a later Change on the same
        // timer is not recorded.
        lock (_gate) _requested.Add(dueTime);
        t.Change(dueTime, period);
        return t;
    }

    /// <summary>Moves the clock on and fires, in due order, the timers that have come due.</summary>
    public void Advance(TimeSpan by)
    {
        TimeSpan target;
        lock (_gate) target = _elapsed + by;
        while (true)
        {
            Timer next;
            lock (_gate)
            {
                // Searched afresh in each round, so a timer that a callback creates within the
                // target still fires in this call. Equal due times fire in the order they were
                // armed, because OrderBy is stable.
                next = _timers.Where(t => t.Due <= target).OrderBy(t => t.Due).FirstOrDefault();
                if (next == null) { _elapsed = target; return; }
                // The callback sees its own due time, not the target: with timers at 3 s and 5 s,
                // Advance(4 s) from zero fires the first at 3 s and ends at 4 s.
                _elapsed = next.Due;
                _timers.Remove(next);
            }
            // Runs outside the lock, so another thread that the callback wakes or waits for can
            // use the clock meanwhile.
            next.Fire();
        }
    }

    private sealed class Timer : ITimer
    {
        private readonly ManualClock _clock;
        private readonly TimerCallback _callback;
        private readonly object _state;
        /// <summary>
        /// Absolute time on the clock, meaningful only while the timer is in the clock's list.
        /// </summary>
        public TimeSpan Due;

        public Timer(ManualClock clock, TimerCallback callback, object state) { _clock = clock; _callback = callback; _state = state; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (period != Timeout.InfiniteTimeSpan && period != TimeSpan.Zero)
                throw new NotSupportedException("The manual clock only makes one-shot timers.");
            lock (_clock._gate)
            {
                // Removing first keeps a re-armed timer from being listed twice, and is all that
                // an infinite due time needs to disarm it.
                _clock._timers.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                Due = _clock._elapsed + dueTime;
                _clock._timers.Add(this);
            }
            return true;
        }

        public void Fire() => _callback(_state);

        public void Dispose() { lock (_clock._gate) _clock._timers.Remove(this); }
        public ValueTask DisposeAsync() { Dispose(); return ValueTask.CompletedTask; }
    }
}
