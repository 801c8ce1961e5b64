namespace Larkmoor.Platform;

/// <summary>A sound: samples in [-1, 1] at a sample rate, mono or stereo (interleaved left, right).</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>1 (mono: sounds in the middle) or 2 (stereo, interleaved).</summary>
    public int Channels { get; }
    public AudioClip(string name, float[] samples, int sampleRate = 22050, int channels = 1)
    {
        Name = name; Samples = samples; SampleRate = sampleRate; Channels = channels == 2 ? 2 : 1;
    }
    /// <summary>Samples per channel.</summary>
    public int Frames => Samples == null ? 0 : Samples.Length / Channels;
    public float Length => Frames / (float)SampleRate;
}

/// <summary>
/// Where the engine's sources send their sounds; hosts supply one (the mixer that the device
/// plays, or a recorder). Voices are ids owned by the sources; a voice plays one clip at a time.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Starts a clip on a voice from its beginning; <paramref name="fadeIn"/> seconds of fade-in (0: the mixer's shortest).</summary>
    void Play(AudioClip clip, int voice, bool loop, float volume, float pitch = 1f, AudioBus bus = AudioBus.Effects, float fadeIn = 0f);
    void Stop(int voice);
    /// <summary>Stops a voice with a fade of the given length.</summary>
    void FadeOut(int voice, float seconds);
    /// <summary>Changes the volume of what a voice plays, gliding over the given time.</summary>
    void SetVolume(int voice, float volume, float seconds);
    /// <summary>Plays a clip once over whatever else sounds.</summary>
    void PlayOneShot(AudioClip clip, float volume, float pitch = 1f, AudioBus bus = AudioBus.Effects);
    bool IsPlaying(int voice);
}

/// <summary>Sends the sources' sounds to a mixer: each source voice maps to the mixer voice it started last.</summary>
public sealed class MixerBackend : IAudioBackend
{
    private readonly Dictionary<int, int> _voices = new();
    public MixerBackend(AudioMixer mixer) { Mixer = mixer; }
    public AudioMixer Mixer { get; }

    public void Play(AudioClip clip, int voice, bool loop, float volume, float pitch = 1f, AudioBus bus = AudioBus.Effects, float fadeIn = 0f)
    {
        Stop(voice);
        int id = Mixer.Play(clip, bus, volume, pitch, loop, fadeIn);
        if (id != 0) _voices[voice] = id;
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var id)) Mixer.Stop(id);
    }

    public void FadeOut(int voice, float seconds)
    {
        if (_voices.Remove(voice, out var id)) Mixer.Stop(id, seconds);
    }

    public void SetVolume(int voice, float volume, float seconds)
    {
        if (_voices.TryGetValue(voice, out var id)) Mixer.SetVolume(id, volume, seconds);
    }

    public void PlayOneShot(AudioClip clip, float volume, float pitch = 1f, AudioBus bus = AudioBus.Effects) =>
        Mixer.PlayOneShot(clip, bus, volume, pitch);

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var id) && Mixer.IsPlaying(id);

    public void Dispose() => Mixer.StopAll();
}

/// <summary>
/// Plays nothing and keeps nothing but which voices are on: the sound of a run nobody listens to
/// (a headless program run, a benchmark), so a long run does not gather a list of every cue.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly HashSet<int> _playing = new();
    public void Play(AudioClip clip, int voice, bool loop, float volume, float pitch = 1f, AudioBus bus = AudioBus.Effects, float fadeIn = 0f) => _playing.Add(voice);
    public void Stop(int voice) => _playing.Remove(voice);
    public void FadeOut(int voice, float seconds) => _playing.Remove(voice);
    public void SetVolume(int voice, float volume, float seconds) { }
    public void PlayOneShot(AudioClip clip, float volume, float pitch = 1f, AudioBus bus = AudioBus.Effects) { }
    public bool IsPlaying(int voice) => _playing.Contains(voice);
    public void Dispose() { }
}

/// <summary>One sound the game asked for, with how it was asked.</summary>
public readonly record struct PlayedSound(string Action, string Clip, int Voice, AudioBus Bus, float Volume, float Pitch, bool Loop);

/// <summary>
/// What was played; used headless and in tests. With a <see cref="Mixer"/> it also passes every
/// call on, so a test can listen to the game (render the mixer) and still read the list. The lists
/// grow with every sound: a run nobody reads them in plays through <see cref="SilentAudioBackend"/>.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public readonly List<(string action, string clip, int voice)> Events = new();
    /// <summary>The same calls as <see cref="Events"/>, with bus, volume and pitch.</summary>
    public readonly List<PlayedSound> Sounds = new();
    private readonly Dictionary<int, string> _playing = new();
    private readonly MixerBackend _inner;

    public RecordingAudioBackend(AudioMixer mixer = null) { if (mixer != null) _inner = new MixerBackend(mixer); }
    public AudioMixer Mixer => _inner?.Mixer;

    public void Play(AudioClip clip, int voice, bool loop, float volume, float pitch = 1f, AudioBus bus = AudioBus.Effects, float fadeIn = 0f)
    {
        Events.Add(("play", clip.Name, voice));
        Sounds.Add(new PlayedSound("play", clip.Name, voice, bus, volume, pitch, loop));
        _playing[voice] = clip.Name;
        _inner?.Play(clip, voice, loop, volume, pitch, bus, fadeIn);
    }

    public void Stop(int voice) => Stop(voice, "stop", 0f);
    public void FadeOut(int voice, float seconds) => Stop(voice, "fade", seconds);

    private void Stop(int voice, string action, float seconds)
    {
        string name = _playing.TryGetValue(voice, out var n) ? n : null;
        Events.Add((action, name, voice));
        Sounds.Add(new PlayedSound(action, name, voice, default, 0f, seconds, false));
        _playing.Remove(voice);
        if (action == "fade") _inner?.FadeOut(voice, seconds);
        else _inner?.Stop(voice);
    }

    public void SetVolume(int voice, float volume, float seconds)
    {
        Sounds.Add(new PlayedSound("volume", _playing.TryGetValue(voice, out var n) ? n : null, voice, default, volume, 1f, false));
        _inner?.SetVolume(voice, volume, seconds);
    }

    public void PlayOneShot(AudioClip clip, float volume, float pitch = 1f, AudioBus bus = AudioBus.Effects)
    {
        Events.Add(("oneshot", clip.Name, -1));
        Sounds.Add(new PlayedSound("oneshot", clip.Name, -1, bus, volume, pitch, false));
        _inner?.PlayOneShot(clip, volume, pitch, bus);
    }

    public bool IsPlaying(int voice) => _playing.ContainsKey(voice);
    public string PlayingOn(int voice) => _playing.TryGetValue(voice, out var n) ? n : null;
    public void Dispose() => _inner?.Dispose();
}

/// <summary>
/// The engine's sound: the backend the sources play through, the mix settings (master, bus
/// volumes, mute, menu duck; pause follows the engine's) and the rate clips are made at.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    /// <summary>The rate clips are synthesised at when no device says otherwise.</summary>
    public const int DefaultSampleRate = 48000;

    private readonly Engine _engine;
    private int _nextVoice = 1;
    private int _sampleRate = DefaultSampleRate;
    internal AudioSystem(Engine engine) { _engine = engine; Backend = new SilentAudioBackend(); }
    public IAudioBackend Backend { get; set; }
    /// <summary>Shared with the mixer the host plays: setting a volume here is heard at once.</summary>
    public AudioMix Mix { get; set; } = new();

    /// <summary>The output rate; set by the host before the scenes are built, so clips are made at it.</summary>
    public int SampleRate { get => _sampleRate; set => _sampleRate = value >= 8000 ? value : DefaultSampleRate; }

    /// <summary>
    /// Set by a host that plays to a device: long clips (a level's music) are made on a background
    /// thread and start when ready, so a level load never waits for them. Off (headless runs,
    /// tests), they are made while the scene is built, so such runs hear the same from the same frame.
    /// </summary>
    public bool LongClipsInBackground { get; set; }

    public float MasterVolume { get => Mix.Master; set => Mix.Master = value; }
    public float GetBusVolume(AudioBus bus) => Mix.GetVolume(bus);
    public void SetBusVolume(AudioBus bus, float volume) => Mix.SetVolume(bus, volume);
    public bool Muted { get => Mix.Muted; set => Mix.Muted = value; }
    public bool ToggleMute() => Mix.ToggleMute();
    /// <summary>Set while a menu is open: the music drops under it.</summary>
    public bool Ducked { get => Mix.Ducked; set => Mix.Ducked = value; }

    internal int NewVoice() => _nextVoice++;
    public void Dispose() => Backend?.Dispose();
}

/// <summary>A sound source: one clip at a time with Play/Stop, plus overlapping one-shots, on one bus.</summary>
public sealed class AudioSource : Component
{
    private int _voice;
    public AudioClip Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public AudioBus Bus { get; set; } = AudioBus.Effects;
    /// <summary>Seconds of fade-in when <see cref="Play()"/> starts the clip (0: the mixer's shortest, a few ms).</summary>
    public float FadeIn { get; set; }
    private int Voice => _voice != 0 ? _voice : (_voice = Engine.Audio.NewVoice());
    public bool IsPlaying => Engine.Audio.Backend.IsPlaying(Voice);
    public void Play() => Play(1f);
    /// <summary>Plays the clip at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void Play(float volumeScale) { if (Clip != null) Engine.Audio.Backend.Play(Clip, Voice, Loop, Volume * volumeScale, Pitch, Bus, FadeIn); }
    public void Stop() => Engine.Audio.Backend.Stop(Voice);
    /// <summary>Stops what the source plays with a fade of the given length.</summary>
    public void FadeOut(float seconds) => Engine.Audio.Backend.FadeOut(Voice, seconds);
    /// <summary>Sets the volume and glides what is playing there over the given time.</summary>
    public void SetVolume(float volume, float seconds)
    {
        Volume = volume;
        Engine.Audio.Backend.SetVolume(Voice, volume, seconds);
    }
    public void PlayOneShot(AudioClip clip) => PlayOneShot(clip, 1f, 1f);
    /// <summary>A one-shot at the source's volume times <paramref name="volumeScale"/>, at a pitch.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale, float pitch)
    {
        if (clip != null) Engine.Audio.Backend.PlayOneShot(clip, Volume * volumeScale, pitch, Bus);
    }
    protected internal override void OnDisable() { if (_voice != 0) Engine.Audio.Backend.Stop(_voice); }
}

/// <summary>
/// A piece of music as stems of one length that loop together: the first always plays, each
/// further one is a layer that can join or leave (by volume) without breaking the time.
/// </summary>
public sealed class MusicPiece
{
    public string Name { get; }
    public IReadOnlyList<AudioClip> Layers { get; }
    public MusicPiece(string name, IReadOnlyList<AudioClip> layers) { Name = name; Layers = layers; }
    /// <summary>Seconds before the piece repeats.</summary>
    public float Length => Layers.Count > 0 ? Layers[0].Length : 0f;
}
