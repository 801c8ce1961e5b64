namespace Larkmoor;

/// <summary>
/// Plays sound cues by kind. One source carries the held cue of the moment (started and stopped,
/// a new one replaces the old); another plays short one-shots that may overlap; menu cues go to
/// a UI source (they sound while the game is paused) and the level's music loops on its own
/// sources (one per layer, started together) from the first frame, or from the frame it is ready
/// when it is still being made; it starts with a short fade, its layers join and leave by
/// gliding volumes, and it fades out at the level's end. Every cue is played with a small random
/// change of pitch and level, so a run of the same cue does not buzz.
/// </summary>
public sealed class AudioController : Component
{
    [Serializable]
    public sealed class AudioClipType
    {
        public ClipType Type;
        public AudioClip Clip;

        public AudioClipType() { }
        public AudioClipType(ClipType type, AudioClip clip) { Type = type; Clip = clip; }
    }

    public static AudioController Instance => EngineSingleton<AudioController>.Current;

    internal AudioSource _sourceSfx;
    internal AudioSource _sourceSfxOneShot;
    internal AudioSource _sourceUi;
    internal AudioSource _sourceMusic;
    internal MusicPiece _music;
    /// <summary>The level's music while it is still being made (instead of <see cref="_music"/>): it starts when it is ready.</summary>
    [NonSerialized] internal Task<MusicPiece> _musicComing;
    /// <summary>Seconds of fade-in when the music starts from its beginning.</summary>
    internal float _musicFadeIn = 0.3f;
    /// <summary>Seconds a music layer takes to join or leave.</summary>
    internal float _layerGlide = 3f;
    [NonSerialized] private readonly List<AudioSource> _layerSources = new();
    [NonSerialized] private int _musicLayers = 1;
    [NonSerialized] private bool _musicOn;
    internal List<AudioClipType> _clips = new();
    /// <summary>Largest change of pitch (a fraction) from one play to the next.</summary>
    internal float _pitchVariation = 0.05f;
    /// <summary>Largest change of level (a fraction, about 1 dB).</summary>
    internal float _levelVariation = 0.12f;

    /// <summary>Banknotes picked closer together than this make a run of rising and falling notes.</summary>
    internal float _coinRunWindow = 0.3f;

    // The variation has its own random source: sounds never change the game's random sequence.
    [NonSerialized] private uint _rng = 0x2545F491u;
    [NonSerialized] private float _lastCoinAt = float.NegativeInfinity;
    [NonSerialized] private int _coinRun;
    // Semitones of a coin run: up a pentatonic scale and back, so a stream of notes is a tune, not a buzz.
    private static readonly int[] CoinRun = { 0, 2, 4, 7, 9, 12, 9, 7, 4, 2 };

    protected override void Awake()
    {
        EngineSingleton<AudioController>.Register(this);
        // Visitors of both hall variants announce their arrival and their sitting down.
        Listen(Visitor.OnCreateVisitor, OnVisitorArrived);
        Listen(VisitorNoMarker.OnCreateVisitor, OnVisitorArrived);
        Listen(Visitor.OnSit, OnVisitorSat);
        Listen(VisitorNoMarker.OnSit, OnVisitorSat);
    }

    private void OnVisitorArrived(Component visitor, int room) => PlayOneShotSfx(ClipType.VisitorArrive);
    private void OnVisitorSat(Component table) => PlayOneShotSfx(ClipType.VisitorSit);

    // When the scene's first frame came (a Stopwatch timestamp): the log says how long the music kept it waiting.
    [NonSerialized] private long _startedAt;

    protected override void Start()
    {
        _startedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        StartMusic();
    }

    protected override void Update()
    {
        if (_musicComing is not { IsCompleted: true } coming) return;
        _musicComing = null;
        if (!coming.IsCompletedSuccessfully) return;
        _music = coming.Result;
        StartMusic();
    }

    private void StartMusic()
    {
        if (_music == null || _music.Layers.Count == 0 || !_sourceMusic.Alive()) return;
        _layerSources.Clear();
        for (int i = 0; i < _music.Layers.Count; i++)
        {
            var source = i == 0 ? _sourceMusic : _sourceMusic.GameObject.AddComponent<AudioSource>();
            source.Bus = _sourceMusic.Bus;
            source.Clip = _music.Layers[i];
            source.Loop = true;
            source.FadeIn = _musicFadeIn;
            source.Volume = LayerVolume(i);
            // Every layer starts in this frame, so the mixer starts them on one sample.
            source.Play();
            _layerSources.Add(source);
        }
        _musicOn = true;
        Log.Write(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Music: {_music.Name} starts {System.Diagnostics.Stopwatch.GetElapsedTime(_startedAt).TotalSeconds:0.00} s after the scene's first frame"));
    }

    private float LayerVolume(int layer) => layer < _musicLayers ? 1f : 0f;

    /// <summary>The music layers that sound (the first always); the others glide out, new ones glide in.</summary>
    public int MusicLayers
    {
        get => _musicLayers;
        set
        {
            value = Math.Max(1, value);
            if (value == _musicLayers) return;
            _musicLayers = value;
            if (!_musicOn) return;
            for (int i = 1; i < _layerSources.Count; i++)
                if (_layerSources[i].Alive()) _layerSources[i].SetVolume(LayerVolume(i), _layerGlide);
        }
    }

    /// <summary>Fades the music out over the given seconds (the level's end); it does not start again.</summary>
    public void FadeOutMusic(float seconds)
    {
        _musicComing = null;
        if (!_musicOn) return;
        _musicOn = false;
        foreach (var source in _layerSources)
            if (source.Alive()) source.FadeOut(seconds);
    }

    /// <summary>Plays a one-shot cue on the scene's audio controller, if there is one.</summary>
    public static void Cue(ClipType clipType, float pitch = 1f)
    {
        var audio = Instance;
        if (audio.Alive()) audio.PlayOneShotSfx(clipType, pitch);
    }

    public void PlaySfx(ClipType clipType)
    {
        var clip = GetClip(clipType);
        if (clip == null || !_sourceSfx.Alive()) return;
        _sourceSfx.Clip = clip;
        _sourceSfx.Pitch = Vary(_pitchVariation);
        _sourceSfx.Play(Vary(_levelVariation));
    }

    public void StopSfx()
    {
        if (_sourceSfx.Alive()) _sourceSfx.Stop();
    }

    public void PlayOneShotSfx(ClipType clipType) => PlayOneShotSfx(clipType, 1f);

    /// <summary>A one-shot at a pitch (1 = as made), varied slightly like every cue.</summary>
    public void PlayOneShotSfx(ClipType clipType, float pitch)
    {
        var clip = GetClip(clipType);
        var source = IsMenuCue(clipType) && _sourceUi.Alive() ? _sourceUi : _sourceSfxOneShot;
        if (clip == null || !source.Alive()) return;
        if (clipType == ClipType.PickMoney) pitch *= CoinRunPitch();
        source.PlayOneShot(clip, Vary(_levelVariation), pitch * Vary(_pitchVariation));
    }

    /// <summary>A clip of the caller's (a footstep variant) as a one-shot, varied like every cue.</summary>
    public void PlayOneShotClip(AudioClip clip)
    {
        if (clip == null || !_sourceSfxOneShot.Alive()) return;
        _sourceSfxOneShot.PlayOneShot(clip, Vary(_levelVariation), Vary(_pitchVariation * 0.6f));
    }

    private float CoinRunPitch()
    {
        float now = Time.GameTime;
        _coinRun = now - _lastCoinAt <= _coinRunWindow ? _coinRun + 1 : 0;
        _lastCoinAt = now;
        return MathF.Pow(2f, CoinRun[_coinRun % CoinRun.Length] / 12f);
    }

    /// <summary>The cue of moving between menu entries.</summary>
    public void PlayMenuMove() => PlayOneShotSfx(ClipType.MenuMove);
    /// <summary>The cue of choosing a menu entry.</summary>
    public void PlayMenuClick() => PlayOneShotSfx(ClipType.MenuClick);

    private static bool IsMenuCue(ClipType t) => t is ClipType.MenuMove or ClipType.MenuClick;

    // 1 +- amount, uniformly.
    private float Vary(float amount)
    {
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        float u = (_rng >> 8) / 16777216f;
        return 1f + amount * (2f * u - 1f);
    }

    // The first entry of a kind wins; later entries of the same kind are never used.
    private AudioClip GetClip(ClipType clipType)
    {
        if (_clips == null) return null;
        for (int i = 0; i < _clips.Count; i++)
        {
            var entry = _clips[i];
            if (entry != null && entry.Type == clipType) return entry.Clip;
        }
        return null;
    }
}
