using Larkmoor.Content;

namespace Larkmoor.Tests.Frame;

/// <summary>The game's sound as the mixer renders it: cue levels, many cues at once, mute, pause, duck.</summary>
public class GameMixTests
{
    private const int Rate = 48000;

    /// <summary>
    /// Two seconds at 48,000 samples a second give a buffer of 96,000 values; the game does not
    /// advance.
    /// </summary>
    private static float[] Render(AudioMixer m, float seconds)
    {
        var buf = new float[(int)(seconds * m.SampleRate)];
        m.Render(buf);
        return buf;
    }

    /// <summary>
    /// Sums in double to keep precision over long buffers. An empty span gives 0, because the
    /// divisor is at least 1.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> s) { double a = 0; foreach (var x in s) a += x * x; return (float)Math.Sqrt(a / Math.Max(1, s.Length)); }
    /// <summary>
    /// The floor of 1e-9 makes silence read -180 dB instead of minus infinity.
    /// </summary>
    private static float Db(float x) => 20f * MathF.Log10(MathF.Max(x, 1e-9f));

    /// <summary>A host whose sounds are recorded and mixed; the player rig brings the scene's audio controller.</summary>
    private static (HeadlessHost host, AudioMixer mixer, PlayerRig rig) RigHost()
    {
        var host = new HeadlessHost();
        // The mixer works on the engine's own Mix, and the backend is in place before the rig is
        // built, so sounds started by the rig are recorded too.
        var mixer = new AudioMixer(Rate, host.Engine.Audio.Mix);
        host.Engine.Audio.Backend = new RecordingAudioBackend(mixer);
        PlayerRig rig = null;
        host.Build(e => rig = PlayerPrefab.Create(e, Vector3.Zero));
        host.Step();
        return (host, mixer, rig);
    }

    private static (HeadlessHost host, AudioMixer mixer) LevelHost(string scene)
    {
        Catalog.RegisterAll();
        var host = new HeadlessHost(seed: 3);
        var mixer = new AudioMixer(Rate, host.Engine.Audio.Mix);
        // Must come before Load: music that starts with the scene would otherwise miss this mixer.
        host.Engine.Audio.Backend = new RecordingAudioBackend(mixer);
        host.Load(scene);
        return (host, mixer);
    }

    // Steps the game and renders the same stretch of sound, frame by frame.
    private static float[] Play(HeadlessHost host, AudioMixer m, float seconds)
    {
        int frames = (int)MathF.Round(seconds * 60);
        var all = new float[frames * (Rate / 60)];
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            m.Render(all.AsSpan(i * (Rate / 60), Rate / 60));
        }
        return all;
    }

    [Fact]
    public void Thirty_two_cues_in_one_frame_stay_below_full_scale()
    {
        var (host, mixer, rig) = RigHost();
        using var _h = host;
        // Every kind of cue, some twice (a repeat in one frame sounds once, at the louder level).
        var kinds = Enum.GetValues<ClipType>().Where(c => c != ClipType.NoType).ToArray();
        // The index wraps round, so after the last kind the loop begins again with the first.
        for (int i = 0; i < 32; i++) rig.Audio.PlayOneShotSfx(kinds[i % kinds.Length]);
        // One voice per kind, checked before anything is rendered and voices can end.
        Assert.Equal(kinds.Length, mixer.ActiveVoices);
        var y = Play(host, mixer, 1f);
        float peak = y.Max(MathF.Abs);
        Assert.True(peak < 1f && peak <= SoftLimiter.Ceiling + 1e-6f, $"peak {peak}");
        Assert.True(peak > 0.6f, $"peak {peak}"); // it was loud: the limiter had work to do
    }

    [Fact]
    public void Repeats_of_a_cue_vary_in_pitch_and_level_and_leave_the_game_random_sequence_alone()
    {
        var (host, _, rig) = RigHost();
        using var _h = host;
        float before = host.Engine.Random.Value;
        for (int i = 0; i < 12; i++) rig.Audio.PlayOneShotSfx(ClipType.PickItem);
        var plays = ((RecordingAudioBackend)host.Engine.Audio.Backend).Sounds.Where(s => s.Action == "oneshot").ToList();
        Assert.Equal(12, plays.Count);
        Assert.True(plays.Select(p => p.Pitch).Distinct().Count() >= 10);
        Assert.All(plays, p => Assert.InRange(p.Pitch, 0.95f, 1.05f));
        Assert.True(plays.Select(p => p.Volume).Distinct().Count() >= 10);
        Assert.All(plays, p => Assert.InRange(p.Volume, 0.88f, 1.12f));

        // The same seed gives the same next random number with or without the cues.
        using var other = new HeadlessHost();
        other.Build(e => PlayerPrefab.Create(e, Vector3.Zero));
        other.Step();
        Assert.Equal(other.Engine.Random.Value, before);
        Assert.Equal(other.Engine.Random.Value, host.Engine.Random.Value);
    }

    [Fact]
    public void Banknotes_picked_in_a_quick_stream_play_a_run_of_notes_and_a_lone_one_plays_as_made()
    {
        var (host, _, rig) = RigHost();
        using var _h = host;
        // Kept as the live list, so the last entry further down is the note played after the
        // break.
        var sounds = ((RecordingAudioBackend)host.Engine.Audio.Backend).Sounds;
        for (int i = 0; i < 10; i++) { rig.Audio.PlayOneShotSfx(ClipType.PickMoney); host.StepSeconds(0.1f); }
        var run = sounds.Select(s => s.Pitch).ToList();
        // Up a scale to an octave and back down (each note varied by at most 5 %).
        Assert.InRange(run[0], 0.95f, 1.05f);
        Assert.InRange(run[5], 2f * 0.95f, 2f * 1.05f);
        Assert.True(run.Take(6).Zip(run.Skip(1).Take(5)).All(p => p.Second > p.First), string.Join(", ", run));
        Assert.True(run.Skip(5).Zip(run.Skip(6)).All(p => p.Second < p.First), string.Join(", ", run));

        // One second without a banknote ends the run, where the 0.1 s gaps above did not.
        host.StepSeconds(1f);
        rig.Audio.PlayOneShotSfx(ClipType.PickMoney);
        Assert.InRange(sounds[^1].Pitch, 0.95f, 1.05f); // a new run starts at the bottom
    }

    [Fact]
    public void Level_music_pauses_with_the_game_mute_is_exact_silence_and_a_menu_ducks_it()
    {
        var (host, mixer) = LevelHost(LevelsManager.SCENE_LEVEL_01);
        using var _h = host;
        // Only the music: no cue shall blur the measurement.
        host.Engine.Audio.SetBusVolume(AudioBus.Effects, 0f);
        var playing = Play(host, mixer, 1f);
        float level = Rms(playing.AsSpan(playing.Length / 2));
        Assert.InRange(Db(level), -26f, -10f);
        var recorder = (RecordingAudioBackend)host.Engine.Audio.Backend;
        int layers = recorder.Sounds.Count(s => s.Action == "play" && s.Clip.StartsWith("music-"));
        Assert.True(layers >= 2, $"{layers} music layers started");

        host.Pause();
        Play(host, mixer, 0.1f);
        var paused = Render(mixer, 1f); // a paused game does not step: the device goes on rendering
        Assert.All(paused, x => Assert.Equal(0f, x));

        host.Resume();
        var resumed = Play(host, mixer, 1f);
        Assert.Equal(level, Rms(resumed.AsSpan(resumed.Length / 2)), level * 0.5f);
        Assert.Equal(layers, recorder.Sounds.Count(s => s.Action == "play" && s.Clip.StartsWith("music-"))); // held, not restarted

        host.Engine.Audio.Ducked = true;
        Play(host, mixer, 0.2f);
        var ducked = Play(host, mixer, 1f);
        Assert.InRange(Rms(ducked) / level, AudioMix.DuckLevel * 0.6f, AudioMix.DuckLevel * 1.6f);
        host.Engine.Audio.Ducked = false;

        Assert.True(host.Engine.Audio.ToggleMute());
        Play(host, mixer, 0.1f);
        var muted = Play(host, mixer, 1f);
        Assert.All(muted, x => Assert.Equal(0f, x));
        Assert.False(host.Engine.Audio.ToggleMute());
        var back = Play(host, mixer, 1f);
        Assert.True(Rms(back.AsSpan(back.Length / 2)) > level * 0.5f);
    }

    [Fact]
    public void Menu_cues_play_on_the_ui_bus_and_are_heard_while_the_game_is_paused()
    {
        var (host, mixer, rig) = RigHost();
        using var _h = host;
        host.Pause();
        // Renders off whatever is still sounding, so that it does not count towards the menu cues.
        Render(mixer, 0.1f);
        rig.Audio.PlayMenuMove();
        var move = Render(mixer, 0.3f);
        rig.Audio.PlayMenuClick();
        var click = Render(mixer, 0.3f);
        rig.Audio.PlayOneShotSfx(ClipType.PickItem); // an effect waits for the game
        var effect = Render(mixer, 0.3f);
        Assert.True(Rms(move) > 0.005f && Rms(click) > 0.005f);
        Assert.All(effect, x => Assert.Equal(0f, x));
        var sounds = ((RecordingAudioBackend)host.Engine.Audio.Backend).Sounds;
        // The effect is logged as started although it gave no sound, so all three appear here in
        // order.
        Assert.Equal(new[] { AudioBus.Ui, AudioBus.Ui, AudioBus.Effects }, sounds.Where(s => s.Action == "oneshot").Select(s => s.Bus));
    }
}
