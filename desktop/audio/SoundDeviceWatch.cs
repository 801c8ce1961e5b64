using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Larkmoor.Desktop;

/// <summary>
/// Keeps the sound device alive. A device that has not asked for sound for a while has stopped
/// (its sound server restarted or went away, the device was unplugged): the watch closes it and
/// opens it again every half second until one opens, rendering the mix into nothing meanwhile
/// so the game's sounds stay in time. Closing never waits more than a moment: a device whose
/// thread sits in a wait that nothing will end (a PulseAudio connection that died) is woken by
/// a signal, and if it still does not close, the game plays on silent and quits without it.
/// </summary>
internal sealed class SoundDeviceWatch : IDisposable
{
    /// <summary>Without a request for this long the device counts as stopped.</summary>
    internal static readonly TimeSpan StallAfter = TimeSpan.FromSeconds(0.75);
    /// <summary>A device just opened may take longer for its first request (the server starts the stream).</summary>
    internal static readonly TimeSpan FirstRequestWithin = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan Tick = TimeSpan.FromSeconds(0.2);
    private static readonly TimeSpan ReopenEvery = TimeSpan.FromSeconds(0.5);
    /// <summary>The longest a close may take before the watch leaves the device to itself.</summary>
    internal static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(0.5);

    private enum State { Playing, Down, Stuck, Closed }

    private readonly RaylibAudio _audio;
    private readonly Action<string> _log;
    private readonly object _gate = new();
    private readonly ManualResetEventSlim _stop = new();
    private readonly Thread _thread;
    private readonly float[] _scratch;
    private State _state = State.Playing;
    private long _downSince, _openedAt, _fillsAtOpen;

    public SoundDeviceWatch(RaylibAudio audio, Action<string> log)
    {
        _audio = audio;
        _log = log ?? (_ => { });
        _scratch = new float[(int)(audio.SampleRate * Tick.TotalSeconds) * 2];
        Opened(Stopwatch.GetTimestamp());
        Wake.Prepare();
        _thread = new Thread(Run) { IsBackground = true, Name = "Sound device watch" };
        _thread.Start();
    }

    private void Run()
    {
        long nextTry = 0;
        while (!_stop.Wait(Tick))
        {
            lock (_gate)
            {
                long now = Stopwatch.GetTimestamp();
                switch (_state)
                {
                    case State.Playing:
                        bool asked = RaylibAudio.Fills > _fillsAtOpen;
                        if (asked ? Stopwatch.GetElapsedTime(RaylibAudio.LastFill, now) < StallAfter
                                  : Stopwatch.GetElapsedTime(_openedAt, now) < FirstRequestWithin) break;
                        _log("The sound device stopped (no sound taken in " + Stopwatch.GetElapsedTime(RaylibAudio.LastFill, now).TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) +
                             " s, " + RaylibAudio.Fills.ToString(CultureInfo.InvariantCulture) + " blocks before); opening it again");
                        _downSince = now;
                        if (Close()) { _state = State.Down; nextTry = now; }
                        else
                        {
                            _state = State.Stuck;
                            _log("The sound device does not close: the game runs silent from now on");
                        }
                        break;
                    case State.Down:
                        _audio.Mixer.Render(_scratch, 2);
                        if (now < nextTry) break;
                        if (_audio.TryReopen())
                        {
                            _state = State.Playing;
                            Opened(Stopwatch.GetTimestamp());
                            _log("Sound is back after " + Stopwatch.GetElapsedTime(_downSince).TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s");
                        }
                        else nextTry = now + (long)(ReopenEvery.TotalSeconds * Stopwatch.Frequency);
                        break;
                    case State.Stuck:
                        _audio.Mixer.Render(_scratch, 2);
                        break;
                }
            }
        }
    }

    private void Opened(long at) { _openedAt = at; _fillsAtOpen = RaylibAudio.Fills; }

    /// <summary>Closes the device on a thread of its own; false when it did not close within <see cref="CloseWait"/>.</summary>
    private bool Close()
    {
        var closed = new ManualResetEventSlim();
        var t = new Thread(() => { _audio.CloseDevice(); closed.Set(); }) { IsBackground = true, Name = "Sound device close" };
        t.Start();
        if (closed.Wait(TimeSpan.FromMilliseconds(100))) return true;
        // The device's thread may wait for a server that is gone, and the close waits for it.
        foreach (int tid in RaylibAudio.DeviceThreads) Wake.Thread(tid);
        return closed.Wait(CloseWait);
    }

    /// <summary>Stops the watch and closes the device if it is open, waiting a moment at most.</summary>
    public void Dispose()
    {
        _stop.Set();
        _thread.Join();
        lock (_gate)
        {
            if (_state == State.Playing && !Close())
                _log("The sound device did not close within " + CloseWait.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s; the game quits without waiting for it");
            _state = State.Closed;
        }
    }

    /// <summary>
    /// Ends a wait of one native thread with a signal that does nothing else (SIGURG, which has a
    /// handler here so that it interrupts the wait instead of being ignored).
    /// </summary>
    private static class Wake
    {
        private const int SIGURG = 23;
        private static PosixSignalRegistration s_registration;
        [DllImport("libc", EntryPoint = "tgkill")] private static extern int TgKill(int tgid, int tid, int sig);
        [DllImport("libc", EntryPoint = "getpid")] private static extern int GetPid();

        public static void Prepare()
        {
            if (!OperatingSystem.IsLinux() || s_registration != null) return;
            try { s_registration = PosixSignalRegistration.Create((PosixSignal)SIGURG, c => c.Cancel = true); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException or ArgumentOutOfRangeException) { }
        }

        public static void Thread(int tid)
        {
            if (!OperatingSystem.IsLinux() || tid <= 0 || s_registration == null) return;
            try { TgKill(GetPid(), tid, SIGURG); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
    }
}
