namespace Larkmoor.Platform;

/// <summary>A short sound: mono samples in [-1, 1] at a sample rate.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public AudioClip(string name, float[] samples, int sampleRate = 22050) { Name = name; Samples = samples; SampleRate = sampleRate; }
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>The sound device seen by the engine; hosts supply one (a real device, or a recorder).</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Plays a clip on a voice; returns a voice id. A voice plays one clip at a time.</summary>
    void Play(AudioClip clip, int voice, bool loop, float volume);
    void Stop(int voice);
    /// <summary>Plays a clip once over whatever else sounds.</summary>
    void PlayOneShot(AudioClip clip, float volume);
    bool IsPlaying(int voice);
}

/// <summary>What was played; used headless and in tests.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public readonly List<(string action, string clip, int voice)> Events = new();
    private readonly Dictionary<int, string> _playing = new();
    public void Play(AudioClip clip, int voice, bool loop, float volume) { Events.Add(("play", clip.Name, voice)); _playing[voice] = clip.Name; }
    public void Stop(int voice) { Events.Add(("stop", _playing.TryGetValue(voice, out var n) ? n : null, voice)); _playing.Remove(voice); }
    public void PlayOneShot(AudioClip clip, float volume) => Events.Add(("oneshot", clip.Name, -1));
    public bool IsPlaying(int voice) => _playing.ContainsKey(voice);
    public string PlayingOn(int voice) => _playing.TryGetValue(voice, out var n) ? n : null;
    public void Dispose() { }
}

public sealed class AudioSystem : IDisposable
{
    private readonly Engine _engine;
    private int _nextVoice = 1;
    internal AudioSystem(Engine engine) { _engine = engine; Backend = new RecordingAudioBackend(); }
    public IAudioBackend Backend { get; set; }
    internal int NewVoice() => _nextVoice++;
    public void Dispose() => Backend?.Dispose();
}

/// <summary>A sound source: one clip at a time with Play/Stop, plus overlapping one-shots.</summary>
public sealed class AudioSource : Component
{
    private int _voice;
    public AudioClip Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    private int Voice => _voice != 0 ? _voice : (_voice = Engine.Audio.NewVoice());
    public bool IsPlaying => Engine.Audio.Backend.IsPlaying(Voice);
    public void Play() { if (Clip != null) Engine.Audio.Backend.Play(Clip, Voice, Loop, Volume); }
    public void Stop() => Engine.Audio.Backend.Stop(Voice);
    public void PlayOneShot(AudioClip clip) { if (clip != null) Engine.Audio.Backend.PlayOneShot(clip, Volume); }
    protected internal override void OnDisable() { if (_voice != 0) Engine.Audio.Backend.Stop(_voice); }
}
