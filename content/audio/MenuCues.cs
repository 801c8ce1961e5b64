namespace Larkmoor.Content;

/// <summary>
/// The menu's sounds: a tick when the selection moves, a click when something is chosen. They go
/// through the scene's audio controller when there is one (varied like every cue), else straight
/// to the engine's UI bus (the title screen may come before any level).
/// </summary>
public static class MenuCues
{
    public const float Volume = 1f; // the clips are made at their class's loudness

    public static void Attach(MenuStack menu, Engine engine)
    {
        menu.OnMoved += () => Play(engine, ClipType.MenuMove);
        menu.OnChosen += () => Play(engine, ClipType.MenuClick);
    }

    public static void Play(Engine engine, ClipType cue)
    {
        engine.MakeCurrent();
        var audio = AudioController.Instance;
        if (audio.Alive()) { audio.PlayOneShotSfx(cue); return; }
        var clip = SoundBank.At(engine.Audio.SampleRate)[cue];
        if (clip != null) engine.Audio.Backend.PlayOneShot(clip, Volume, 1f, AudioBus.Ui);
    }
}
