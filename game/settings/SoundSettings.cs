namespace Larkmoor;

/// <summary>The volume settings as the mixer takes them: master, music, effects (the menu sounds go with the effects), mute.</summary>
public static class SoundSettings
{
    public static void ApplyTo(this GameSettings s, AudioMix mix)
    {
        if (s == null || mix == null) return;
        mix.Master = s.MasterVolume;
        mix.Muted = s.Muted;
        mix.SetVolume(AudioBus.Music, s.MusicVolume);
        mix.SetVolume(AudioBus.Effects, s.EffectsVolume);
        mix.SetVolume(AudioBus.Ui, s.EffectsVolume);
    }
}
