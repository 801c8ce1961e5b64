using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Larkmoor.Desktop;

/// <summary>
/// The sound device through raylib: one stereo float stream at the device's own rate, filled on
/// the device's thread by the game's <see cref="AudioMixer"/> (its stereo mix), which also counts
/// the times the device ran dry (<see cref="UnderrunWatch"/>).
/// Nothing is mixed or resampled here, and the stream reaches the device at the level the mixer
/// rendered it. With no device the game runs silent. A device that stops while the game runs
/// (the sound server restarted, the device unplugged) is closed and opened again by the
/// <see cref="SoundDeviceWatch"/>.
/// </summary>
internal sealed unsafe class RaylibAudio : IDisposable
{
    // The device callback is a plain function: it finds the mixer here (one device per process).
    private static volatile AudioMixer s_mixer;
    private static volatile UnderrunWatch s_underruns; // read on the device's thread only
    private const int Channels = 2;
    // raylib mixes each stream into its stereo output through a pan law: a centred stream (pan
    // 0.5) gets 0.5 * p * (3 - p * p) = 0.6875 on each channel, 3.3 dB down. The stream's volume
    // gives that back, so the mixer's output (held under its limiter's ceiling, -1.5 dBFS) is what
    // the device plays; this stream is the only thing raylib plays, so nothing adds to it there.
    internal const float PanLawMakeUp = 1f / 0.6875f;
    private AudioStream _stream;
    private readonly SoundDeviceWatch _watch;

    /// <summary>
    /// How much sound the sound server is asked to hold ahead of the speaker. raylib's device asks
    /// for 10 ms periods and leaves the server a buffer of about one, so a busy machine that keeps
    /// the device's thread waiting a few ms makes the server play silence; 100 ms of buffer rides
    /// out such waits (60 ms did not, on a machine loaded eight times over) at the cost of as much
    /// latency between a cue and the speaker.
    /// </summary>
    public const int DeviceBufferMs = 100;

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
        string asked = Environment.GetEnvironmentVariable(name);
        if (asked != null)
        {
            if (int.TryParse(asked, out int ms) && ms > 0) s_bufferSeconds = ms / 1000.0;
            return;
        }
        try { SetEnv(name, DeviceBufferMs.ToString(System.Globalization.CultureInfo.InvariantCulture), 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    // What the device holds (what a request may be late by before it has run dry).
    private static double s_bufferSeconds = DeviceBufferMs / 1000.0;

    public bool Ready { get; }
    public int SampleRate { get; }
    public AudioMixer Mixer { get; }

    // When the device last asked for sound, and the thread it asked on (the watch wakes that
    // thread when the device will not close).
    private static long s_lastFill, s_fills;
    private static volatile int s_deviceThread;
    private static readonly bool s_linux = OperatingSystem.IsLinux();
    [DllImport("libc", EntryPoint = "gettid")] private static extern int GetTid();

    /// <summary><paramref name="log"/> takes the lines the watch writes from its own thread.</summary>
    public RaylibAudio(AudioMix mix, Action<string> log = null)
    {
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) return;
        SampleRate = DeviceRate();
        Mixer = new AudioMixer(SampleRate, mix);
        if (!StartStream()) { Ready = false; return; }
        _watch = new SoundDeviceWatch(this, log);
    }

    /// <summary>The game's stream on the open device, playing; false when raylib could not make it.</summary>
    private bool StartStream()
    {
        // Small device buffers: about 20 ms of latency between a cue and the speaker.
        Raylib.SetAudioStreamBufferSizeDefault(1024);
        _stream = Raylib.LoadAudioStream((uint)SampleRate, 32, Channels);
        if (!Raylib.IsAudioStreamValid(_stream)) return false;
        Volatile.Write(ref s_lastFill, Stopwatch.GetTimestamp());
        s_underruns = new UnderrunWatch(s_bufferSeconds); // a new device starts its own timing
        s_mixer = Mixer;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.SetAudioStreamVolume(_stream, PanLawMakeUp);
        Raylib.PlayAudioStream(_stream);
        return true;
    }

    /// <summary>When the device last asked for sound (a <see cref="Stopwatch"/> timestamp).</summary>
    internal static long LastFill => Volatile.Read(ref s_lastFill);
    /// <summary>The native thread the device fills its buffers on (0 when not known).</summary>
    internal static int DeviceThread => s_deviceThread;
    /// <summary>Buffers the device has asked for in this process.</summary>
    internal static long Fills => Volatile.Read(ref s_fills);

    /// <summary>Opens the device and the stream again, at the mixer's rate (raylib converts if the device's differs).</summary>
    internal bool TryReopen()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return false;
        if (StartStream()) return true;
        Raylib.CloseAudioDevice();
        return false;
    }

    /// <summary>Stops the stream and closes the device. May wait on the device's thread: the watch runs it with a time limit.</summary>
    internal void CloseDevice()
    {
        s_mixer = null;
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

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * Channels);
        Volatile.Write(ref s_lastFill, Stopwatch.GetTimestamp());
        s_fills++;
        try
        {
            if (s_linux) s_deviceThread = GetTid();
            var m = s_mixer;
            if (m == null) span.Clear();
            else
            {
                m.Render(span, Channels);
                if (s_underruns.Served(Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency)) m.CountUnderrun();
            }
        }
        catch (Exception)
        {
            span.Clear(); // an exception must never cross into the native device thread
        }
    }

    public void Dispose()
    {
        if (!Ready) { if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice(); return; }
        _watch.Dispose(); // closes the device, waiting a moment at most
    }
}
