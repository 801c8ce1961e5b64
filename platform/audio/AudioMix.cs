namespace Larkmoor.Platform;

/// <summary>
/// The listener-side settings of the mix: master and bus volumes, mute, menu duck and pause.
/// The game thread writes them; the mixer reads them at every block it renders and glides to
/// the new gains (no clicks). Volumes are linear amplitudes in [0, 1].
/// </summary>
public sealed class AudioMix
{
    /// <summary>How far the music drops while a menu is open (about -4.4 dB: a few LU under play, with the game's sounds held).</summary>
    public const float DuckLevel = 0.6f;

    private volatile float _master = 1f, _effects = 1f, _music = 1f, _ui = 1f;
    private volatile bool _muted, _ducked, _paused, _effectsHeld;

    public float Master { get => _master; set => _master = Clamp01(value); }
    public bool Muted { get => _muted; set => _muted = value; }
    /// <summary>A menu is open: the music plays at <see cref="DuckLevel"/>.</summary>
    public bool Ducked { get => _ducked; set => _ducked = value; }
    /// <summary>The game is paused: music and effects hold where they are; the UI bus plays on.</summary>
    public bool Paused { get => _paused; set => _paused = value; }
    /// <summary>The game's sounds hold (a menu stops the game) while the music plays on.</summary>
    public bool EffectsHeld { get => _effectsHeld; set => _effectsHeld = value; }

    public float GetVolume(AudioBus bus) => bus switch
    {
        AudioBus.Music => _music,
        AudioBus.Ui => _ui,
        _ => _effects,
    };

    public void SetVolume(AudioBus bus, float volume)
    {
        volume = Clamp01(volume);
        switch (bus)
        {
            case AudioBus.Music: _music = volume; break;
            case AudioBus.Ui: _ui = volume; break;
            default: _effects = volume; break;
        }
    }

    /// <summary>Flips mute; returns the new state.</summary>
    public bool ToggleMute() => Muted = !Muted;

    /// <summary>The gain a bus should have now (before the mixer's glide).</summary>
    public float TargetGain(AudioBus bus)
    {
        if (_muted || Holds(bus)) return 0f;
        float g = _master * GetVolume(bus);
        if (bus == AudioBus.Music && _ducked) g *= DuckLevel;
        return g;
    }

    /// <summary>True when the bus's voices should hold still (paused game, not the UI).</summary>
    public bool Holds(AudioBus bus) => bus switch
    {
        AudioBus.Ui => false,
        AudioBus.Music => _paused,
        _ => _paused || _effectsHeld,
    };

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
