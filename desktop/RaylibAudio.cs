using Raylib_cs;

namespace Larkmoor.Desktop;

/// <summary>
/// The sound device through raylib. Clips become sounds once (cached per clip); each voice plays
/// one clip at a time on a copy (an alias) of the sound, so one-shots and voices overlap. With no
/// device the game runs silent.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend
{
    private const int AliasesPerClip = 6;
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, (List<Sound> list, int next)> _aliases = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, (Sound sound, bool loop, float volume)> _voices = new();
    public bool Ready { get; }

    public RaylibAudio()
    {
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
    }

    private bool TryGetBase(AudioClip clip, out Sound s)
    {
        s = default;
        if (!Ready || clip == null || clip.Samples == null || clip.Samples.Length == 0) return false;
        if (_sounds.TryGetValue(clip, out s)) return Raylib.IsSoundValid(s);
        var w = new Wave
        {
            SampleCount = (uint)clip.Samples.Length,
            SampleRate = (uint)Math.Max(clip.SampleRate, 1),
            SampleSize = 32,
            Channels = 1,
            Data = Raylib.MemAlloc((uint)(clip.Samples.Length * sizeof(float))),
        };
        var dst = (float*)w.Data;
        for (int i = 0; i < clip.Samples.Length; i++) dst[i] = Math.Clamp(clip.Samples[i], -1f, 1f);
        s = Raylib.LoadSoundFromWave(w);
        Raylib.UnloadWave(w);
        _sounds[clip] = s;
        return Raylib.IsSoundValid(s);
    }

    /// <summary>A copy of the clip's sound that is free to play now (or the oldest one).</summary>
    private bool TryGetFree(AudioClip clip, out Sound alias)
    {
        alias = default;
        if (!TryGetBase(clip, out var baseSound)) return false;
        if (!_aliases.TryGetValue(clip, out var pool)) pool = (new List<Sound>(), 0);
        foreach (var a in pool.list)
            if (!Raylib.IsSoundPlaying(a) && !IsHeldByVoice(a)) { alias = a; return true; }
        if (pool.list.Count < AliasesPerClip)
        {
            alias = Raylib.LoadSoundAlias(baseSound);
            pool.list.Add(alias);
        }
        else
        {
            alias = pool.list[pool.next % pool.list.Count];
            pool.next++;
            Raylib.StopSound(alias);
        }
        _aliases[clip] = pool;
        return true;
    }

    private bool IsHeldByVoice(Sound s)
    {
        foreach (var v in _voices.Values) if (v.sound.Stream.Buffer == s.Stream.Buffer) return true;
        return false;
    }

    public void Play(AudioClip clip, int voice, bool loop, float volume)
    {
        Stop(voice);
        if (!TryGetFree(clip, out var s)) return;
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(s);
        _voices[voice] = (s, loop, volume);
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v)) Raylib.StopSound(v.sound);
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (!TryGetFree(clip, out var s)) return;
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(s);
    }

    public bool IsPlaying(int voice) =>
        _voices.TryGetValue(voice, out var v) && (v.loop || Raylib.IsSoundPlaying(v.sound));

    /// <summary>Once a frame: restarts looping voices and lets finished ones go.</summary>
    /// <summary>Follows the volume settings: master and effects together, nothing when muted.</summary>
    public void Apply(GameSettings settings)
    {
        if (Ready) Raylib.SetMasterVolume(settings.EffectiveEffectsVolume);
    }

    public void Update()
    {
        if (!Ready || _voices.Count == 0) return;
        List<int> done = null;
        foreach (var (id, v) in _voices)
        {
            if (Raylib.IsSoundPlaying(v.sound)) continue;
            if (v.loop) Raylib.PlaySound(v.sound);
            else (done ??= new List<int>()).Add(id);
        }
        if (done != null) foreach (var id in done) _voices.Remove(id);
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var v in _voices.Values) Raylib.StopSound(v.sound);
        _voices.Clear();
        foreach (var (list, _) in _aliases.Values) foreach (var a in list) Raylib.UnloadSoundAlias(a);
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _aliases.Clear(); _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
