namespace Larkmoor;

/// <summary>
/// Plays sound cues by kind. One source carries the held cue of the moment (started and stopped,
/// a new one replaces the old); the other plays short one-shots that may overlap.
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

    private static readonly EngineSlot<AudioController> _instance = new();
    public static AudioController Instance { get => _instance.Value; private set => _instance.Value = value; }

    internal AudioSource _sourceSfx;
    internal AudioSource _sourceSfxOneShot;
    internal List<AudioClipType> _clips = new();

    protected override void Awake() => Instance = this;

    public void PlaySfx(ClipType clipType)
    {
        var clip = GetClip(clipType);
        if (clip == null || !_sourceSfx.Alive()) return;
        _sourceSfx.Clip = clip;
        _sourceSfx.Play();
    }

    public void StopSfx()
    {
        if (_sourceSfx.Alive()) _sourceSfx.Stop();
    }

    public void PlayOneShotSfx(ClipType clipType)
    {
        var clip = GetClip(clipType);
        if (clip == null || !_sourceSfxOneShot.Alive()) return;
        _sourceSfxOneShot.PlayOneShot(clip);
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
