namespace Larkmoor.Platform;

/// <summary>The running engine's sound settings (what the settings screen and the mute key change).</summary>
public static class Sound
{
    private static AudioSystem A => Engine.Current.Audio;
    public static float MasterVolume { get => A.MasterVolume; set => A.MasterVolume = value; }
    public static float GetVolume(AudioBus bus) => A.GetBusVolume(bus);
    public static void SetVolume(AudioBus bus, float volume) => A.SetBusVolume(bus, volume);
    public static bool Muted { get => A.Muted; set => A.Muted = value; }
    public static bool ToggleMute() => A.ToggleMute();
    /// <summary>True while a menu is open: the music plays quieter under it.</summary>
    public static bool Ducked { get => A.Ducked; set => A.Ducked = value; }
}
