using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Larkmoor.Desktop;

/// <summary>
/// The sound device through raylib: one stereo float stream at the device's own rate, fed by a
/// thread of its own with the game's <see cref="AudioMixer"/> (its stereo mix). The device's
/// thread runs no managed code: it plays from raylib's two stream buffers, and the feeder renders
/// the next block whenever one of them has been played. A pause of the managed side (a collection,
/// a busy frame) then only delays the feeder, and the block queued ahead covers it; when both
/// buffers were played before the feeder came back, the device ran dry and the mixer counts an
/// underrun. Nothing is resampled here, and the stream reaches the device at the level the mixer
/// rendered it. With no device the game runs silent. A device that stops while the game runs
/// (the sound server restarted, the device unplugged) is closed and opened again by the
/// <see cref="SoundDeviceWatch"/>.
/// </summary>
internal sealed unsafe class RaylibAudio : IDisposable
{
    private const int Channels = 2;
    // raylib mixes each stream into its stereo output through a pan law: a centred stream (pan
    // 0.5) gets 0.5 * p * (3 - p * p) = 0.6875 on each channel, 3.3 dB down. The stream's volume
    // gives that back, so the mixer's output (held under its limiter's ceiling, -1.5 dBFS) is what
    // the device plays; this stream is the only thing raylib plays, so nothing adds to it there.
    internal const float PanLawMakeUp = 1f / 0.6875f;
    private AudioStream _stream;
    private readonly SoundDeviceWatch _watch;

    /// <summary>
    /// How much sound one stream buffer holds. The feeder may be away this long (at least; one and
    /// a half times as long on average) before the device runs dry, and a cue reaches the server
    /// between one and two of these after it starts. It is kept no shorter than the server's
    /// buffer (<see cref="DeviceBufferMs"/>, or what the player's environment asks for): with 40 ms
    /// blocks under 60 ms of server buffer the device asked for more than the stream held and
    /// played the rest as silence, a few ms every 45 ms.
    /// </summary>
    public const int BlockMs = 60;
    private readonly object _streamGate = new(); // the stream is only touched while live, under this
    private BlockFeeder _feeder;
    private RaylibStream _live;
    private Thread _feedThread;
    private volatile bool _stopFeeding;

    /// <summary>
    /// How much sound the sound server is asked to hold ahead of the speaker. raylib's device asks
    /// for 10 ms periods and leaves the server a buffer of about one, so a busy machine that keeps
    /// the device's (native) thread waiting a few ms makes the server play silence; 60 ms of
    /// buffer rides out such waits (50 did not on a machine loaded seven threads to a core) at the
    /// cost of as much latency between a cue and the speaker.
    /// </summary>
    public const int DeviceBufferMs = 60;

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>
    /// Asks PulseAudio (and PipeWire's PulseAudio server) for <see cref="DeviceBufferMs"/> of
    /// buffer, unless the player's environment already asks for some. It must be called first
    /// thing in the process, before any other thread might read the environment.
    /// </summary>
    public static void AskForDeviceBuffer()
    {
        const string name = "PULSE_LATENCY_MSEC";
        if (!OperatingSystem.IsLinux()) return;
        if (Environment.GetEnvironmentVariable(name) != null) return;
        try { SetEnv(name, DeviceBufferMs.ToString(System.Globalization.CultureInfo.InvariantCulture), 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Milliseconds of one block: <see cref="BlockMs"/>, or the server's buffer the environment asks for when that is longer (up to 250).</summary>
    private static int BlockLength()
    {
        string asked = Environment.GetEnvironmentVariable("PULSE_LATENCY_MSEC");
        return int.TryParse(asked, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int ms)
            ? Math.Clamp(ms, BlockMs, 250) : BlockMs;
    }

    public bool Ready { get; }
    public int SampleRate { get; }
    public AudioMixer Mixer { get; }

    // When the device last took a block, and the native threads the device's open started (the
    // watch wakes them when the device will not close).
    private static long s_lastFill, s_fills;
    private static volatile int[] s_deviceThreads = [];

    /// <summary><paramref name="log"/> takes the lines the watch writes from its own thread.</summary>
    public RaylibAudio(AudioMix mix, Action<string> log = null)
    {
        OpenDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) return;
        SampleRate = DeviceRate();
        Mixer = new AudioMixer(SampleRate, mix);
        _feeder = new BlockFeeder(Mixer, Math.Max(256, SampleRate * BlockLength() / 1000), Channels);
        if (!StartStream()) { Ready = false; return; }
        _feedThread = new Thread(Feed) { IsBackground = true, Name = "Sound feeder" };
        try { _feedThread.Priority = ThreadPriority.Highest; } catch (Exception) { } // a hint; refused without the right
        _feedThread.Start();
        _watch = new SoundDeviceWatch(this, log);
    }

    /// <summary>Opens the device, noting the native threads that came with it.</summary>
    private static void OpenDevice()
    {
        var before = NativeThreads();
        Raylib.InitAudioDevice();
        var started = new List<int>();
        foreach (int tid in NativeThreads())
            if (!before.Contains(tid)) started.Add(tid);
        s_deviceThreads = started.ToArray();
    }

    private static HashSet<int> NativeThreads()
    {
        var tids = new HashSet<int>();
        if (!OperatingSystem.IsLinux()) return tids;
        try
        {
            foreach (string d in Directory.EnumerateDirectories("/proc/self/task"))
                if (int.TryParse(Path.GetFileName(d), out int tid)) tids.Add(tid);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return tids;
    }

    /// <summary>The game's stream on the open device, both buffers filled, playing; false when raylib could not make it.</summary>
    private bool StartStream()
    {
        Raylib.SetAudioStreamBufferSizeDefault(_feeder.Frames);
        var stream = Raylib.LoadAudioStream((uint)SampleRate, 32, Channels);
        if (!Raylib.IsAudioStreamValid(stream)) return false;
        _stream = stream;
        var live = new RaylibStream(stream);
        lock (_streamGate)
        {
            _feeder.Prime(live);
            Volatile.Write(ref s_lastFill, Stopwatch.GetTimestamp());
            Raylib.SetAudioStreamVolume(stream, PanLawMakeUp);
            Raylib.PlayAudioStream(stream);
            _live = live;
        }
        return true;
    }

    /// <summary>The feeder's thread: it looks for a played buffer a few times per block.</summary>
    private void Feed()
    {
        int pollMs = Math.Clamp(_feeder.Frames * 1000 / SampleRate / 8, 1, 10);
        long last = Stopwatch.GetTimestamp(), halfBlock = Stopwatch.Frequency * _feeder.Frames / SampleRate / 2;
        var lastPause = GC.GetTotalPauseDuration();
        while (!_stopFeeding)
        {
            // How long since the last pass: a sleep, or the thread held off (a collection, a busy
            // machine). A pass later than half a block is noted with how much of the wait the
            // runtime's collections paused it.
            long now = Stopwatch.GetTimestamp();
            var pause = GC.GetTotalPauseDuration();
            long gap = now - last;
            if (gap > _longestGap) _longestGap = gap;
            if (gap > halfBlock)
            {
                int k = _stalls % StallsKept;
                _stallAt[k] = now - s_feedStart;
                _stallTicks[k] = gap;
                _stallPause[k] = pause - lastPause;
                Volatile.Write(ref _stalls, _stalls + 1);
            }
            last = now;
            lastPause = pause;
            lock (_streamGate)
            {
                try
                {
                    if (_live != null && _feeder.Serve(_live) > 0)
                    {
                        Volatile.Write(ref s_lastFill, Stopwatch.GetTimestamp());
                        Interlocked.Increment(ref s_fills);
                    }
                }
                catch (Exception)
                {
                    // A fault in one block costs that block, never the feeder: the sound goes on.
                }
            }
            Thread.Sleep(pollMs);
        }
    }

    private sealed class RaylibStream(AudioStream stream) : IBlockStream
    {
        public bool WantsBlock => Raylib.IsAudioStreamProcessed(stream);

        public void Write(ReadOnlySpan<float> block)
        {
            fixed (float* p = block) Raylib.UpdateAudioStream(stream, p, block.Length / Channels);
        }
    }

    private long _longestGap;
    private const int StallsKept = 24;
    private static readonly long s_feedStart = Stopwatch.GetTimestamp();
    private readonly long[] _stallAt = new long[StallsKept], _stallTicks = new long[StallsKept];
    private readonly TimeSpan[] _stallPause = new TimeSpan[StallsKept];
    private int _stalls;

    /// <summary>
    /// The feeder's passes that came later than half a block, the last few of them: when (seconds
    /// since the sound started), how late, and how much of it the collections' pauses were.
    /// </summary>
    public string StallReport()
    {
        int n = Volatile.Read(ref _stalls);
        var sb = new System.Text.StringBuilder(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        for (int i = Math.Max(0, n - StallsKept); i < n; i++)
        {
            int k = i % StallsKept;
            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"{(i == Math.Max(0, n - StallsKept) ? ":" : ",")} {_stallAt[k] / (double)Stopwatch.Frequency:0.0} s {_stallTicks[k] * 1000.0 / Stopwatch.Frequency:0} ms ({_stallPause[k].TotalMilliseconds:0} ms collections)");
        }
        return sb.ToString();
    }

    /// <summary>The longest time the feeder's thread went between two looks at the stream (the stall the block ahead had to cover).</summary>
    public TimeSpan LongestFeederGap => Stopwatch.GetElapsedTime(0, Volatile.Read(ref _longestGap));

    /// <summary>When the device last took a block (a <see cref="Stopwatch"/> timestamp).</summary>
    internal static long LastFill => Volatile.Read(ref s_lastFill);
    /// <summary>The native threads the device's last open started (empty when not known).</summary>
    internal static int[] DeviceThreads => s_deviceThreads;
    /// <summary>Blocks the device has taken in this process.</summary>
    internal static long Fills => Volatile.Read(ref s_fills);

    /// <summary>Opens the device and the stream again, at the mixer's rate (raylib converts if the device's differs).</summary>
    internal bool TryReopen()
    {
        OpenDevice();
        if (!Raylib.IsAudioDeviceReady()) return false;
        if (StartStream()) return true;
        Raylib.CloseAudioDevice();
        return false;
    }

    /// <summary>Stops the stream and closes the device. May wait on the device's thread: the watch runs it with a time limit.</summary>
    internal void CloseDevice()
    {
        lock (_streamGate) _live = null;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }

    /// <summary>The rate raylib opened the device at: a sound made from any wave carries it.</summary>
    private static int DeviceRate()
    {
        const int probeRate = 22050;
        var w = new Wave { SampleCount = 64, SampleRate = probeRate, SampleSize = 32, Channels = 1, Data = Raylib.MemAlloc(64 * sizeof(float)) };
        new Span<float>(w.Data, 64).Clear();
        var s = Raylib.LoadSoundFromWave(w);
        Raylib.UnloadWave(w);
        int rate = Raylib.IsSoundValid(s) ? (int)s.Stream.SampleRate : 0;
        Raylib.UnloadSound(s);
        return rate >= 8000 ? rate : AudioSystem.DefaultSampleRate;
    }

    public void Dispose()
    {
        if (!Ready) { if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice(); return; }
        _stopFeeding = true;
        _feedThread.Join();
        _watch.Dispose(); // closes the device, waiting a moment at most
    }
}
