using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Larkmoor.Desktop;

/// <summary>
/// The sound device through raylib: one stereo float stream at the device's own rate, filled on
/// the device's thread by the game's <see cref="AudioMixer"/> (the mono mix on both channels).
/// Nothing is mixed or resampled here, and the stream reaches the device at the level the mixer
/// rendered it. With no device the game runs silent.
/// </summary>
internal sealed unsafe class RaylibAudio : IDisposable
{
    // The device callback is a plain function: it finds the mixer here (one device per process).
    private static volatile AudioMixer s_mixer;
    private static UnderrunWatch s_watch; // used on the device's thread only
    private const int Channels = 2;
    // raylib mixes each stream into its stereo output through a pan law: a centred stream (pan
    // 0.5) gets 0.5 * p * (3 - p * p) = 0.6875 on each channel, 3.3 dB down. The stream's volume
    // gives that back, so the mixer's output (held under its limiter's ceiling, -1 dBFS) is what
    // the device plays; this stream is the only thing raylib plays, so nothing adds to it there.
    internal const float PanLawMakeUp = 1f / 0.6875f;
    private AudioStream _stream;

    /// <summary>
    /// How much sound the sound server is asked to hold ahead of the speaker. raylib's device asks
    /// for 10 ms periods and leaves the server a buffer of about one, so a busy machine that keeps
    /// the device's thread waiting a few ms makes the server play silence; 60 ms of buffer rides
    /// out such waits at the cost of as much latency between a cue and the speaker.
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
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(name) != null) return;
        try { SetEnv(name, DeviceBufferMs.ToString(System.Globalization.CultureInfo.InvariantCulture), 0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public bool Ready { get; }
    public int SampleRate { get; }
    public AudioMixer Mixer { get; }

    public RaylibAudio(AudioMix mix)
    {
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) return;
        SampleRate = DeviceRate();
        Mixer = new AudioMixer(SampleRate, mix);
        // Small device buffers: about 20 ms of latency between a cue and the speaker.
        Raylib.SetAudioStreamBufferSizeDefault(1024);
        _stream = Raylib.LoadAudioStream((uint)SampleRate, 32, Channels);
        if (!Raylib.IsAudioStreamValid(_stream)) { Ready = false; return; }
        s_watch = new UnderrunWatch(SampleRate);
        s_mixer = Mixer;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.SetAudioStreamVolume(_stream, PanLawMakeUp);
        Raylib.PlayAudioStream(_stream);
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
        try
        {
            var m = s_mixer;
            if (m == null) span.Clear();
            else
            {
                m.Render(span, Channels);
                if (s_watch.Served(Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency, (int)frames)) m.CountUnderrun();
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
        Raylib.StopAudioStream(_stream);
        s_mixer = null;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
