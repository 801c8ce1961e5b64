/*
 * Plays generated clips through an AudioMixer and checks the rendered samples for level,
 * smoothness, timing and voice count; two tests cover the silent backend and which backend an
 * engine gets. Mixer time moves only when samples are rendered, so tests call Render both to
 * collect output and to let fades and glides pass. Constant and Sine make clips whose output can
 * be predicted, while Peak, Rms and MaxStep measure the result. An AudioMix given to the mixer can
 * be changed between renders, and the next render reacts to it.
 */
namespace Larkmoor.Tests.Platform;

/// <summary>The mixer, judged by the samples it renders.</summary>
public class AudioMixerTests
{
    private const int Rate = 48000;
    // The largest sample-to-sample change allowed where a sound is stopped or started.
    private const float StepLimit = 0.01f;

    /// <summary>
    /// A flat clip has no movement of its own, so a step in the output comes from starting,
    /// stopping or mixing. The sample count is cut to a whole number: 0.05 s at 48000 gives 2400.
    /// </summary>
    private static AudioClip Constant(string name, float value, float seconds = 1f, int rate = Rate)
    {
        var s = new float[(int)(seconds * rate)];
        Array.Fill(s, value);
        return new AudioClip(name, s, rate);
    }

    /// <summary>
    /// The RMS level over whole cycles is amp / sqrt(2), the figure the level tests compare with;
    /// an amplitude of 0.4 gives about 0.283.
    /// </summary>
    private static AudioClip Sine(string name, float freq, float amp, float seconds, int rate = Rate)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = amp * MathF.Sin(2 * MathF.PI * freq * i / rate);
        return new AudioClip(name, s, rate);
    }

    [Fact]
    public void A_silent_backend_keeps_no_list_but_knows_what_plays()
    {
        var b = new SilentAudioBackend();
        var clip = Constant("hum", 0.1f, 0.1f);
        // The caller picks the handle here, 7. The one-shot gets none, so there is nothing to ask
        // about or stop for it afterwards.
        b.Play(clip, 7, loop: true, volume: 1f);
        b.PlayOneShot(clip, 1f);
        Assert.True(b.IsPlaying(7));
        Assert.False(b.IsPlaying(8));
        b.Stop(7);
        Assert.False(b.IsPlaying(7));
    }

    [Fact]
    public void An_engine_plays_silently_until_a_host_gives_it_a_device_or_a_recorder()
    {
        using var engine = new Engine(1);
        Assert.IsType<SilentAudioBackend>(engine.Audio.Backend);
        using var host = new HeadlessHost();
        Assert.Same(host.Audio, host.Engine.Audio.Backend);
        using var quiet = new HeadlessHost(recordSounds: false);
        Assert.Null(quiet.Audio);
        Assert.IsType<SilentAudioBackend>(quiet.Engine.Audio.Backend);
    }

    /// <summary>
    /// Continues where the previous call on the same mixer ended. Callers drop the returned buffer
    /// when they only need time to pass, such as during a glide.
    /// </summary>
    private static float[] Render(AudioMixer m, float seconds)
    {
        var buf = new float[(int)(seconds * m.SampleRate)];
        m.Render(buf);
        return buf;
    }

    private static float Peak(ReadOnlySpan<float> s) { float p = 0; foreach (var x in s) p = MathF.Max(p, MathF.Abs(x)); return p; }
    /// <summary>
    /// Sums in double to keep precision over long buffers; the divisor of at least 1 makes an empty
    /// span give 0 instead of NaN.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> s) { double a = 0; foreach (var x in s) a += x * x; return (float)Math.Sqrt(a / Math.Max(1, s.Length)); }
    /// <summary>
    /// Pass the last sample of the previous buffer as before, so that a jump at the seam between
    /// two renders is counted too; the default 0 stands for preceding silence. The span must hold
    /// at least one sample.
    /// </summary>
    private static float MaxStep(ReadOnlySpan<float> s, float before = 0f)
    {
        float m = MathF.Abs(s[0] - before);
        for (int i = 1; i < s.Length; i++) m = MathF.Max(m, MathF.Abs(s[i] - s[i - 1]));
        return m;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(32)]
    [InlineData(120)] // more than the mixer has voices: the oldest are taken over
    public void Cues_started_in_one_frame_stay_below_full_scale(int cues)
    {
        var m = new AudioMixer(Rate);
        var clip = Sine("loud", 660f, 1f, 0.3f);
        // The slightly different pitches make the copies drift apart instead of staying in phase.
        for (int i = 0; i < cues; i++) m.Play(clip, AudioBus.Effects, 1f, 1f + 0.001f * i);
        var out1 = Render(m, 0.4f);
        Assert.True(Peak(out1) <= SoftLimiter.Ceiling + 1e-6f, $"peak {Peak(out1)}");
        Assert.True(Peak(out1) > 0.5f); // it did sound
        // One full-scale 660 Hz sine moves by at most about 0.086 per sample, so 0.5 leaves room
        // for a limited sum of many but still catches a hard jump.
        Assert.True(MaxStep(out1) < 0.5f);
    }

    [Theory]
    [InlineData(32)]
    [InlineData(64)] // more than the mixer has voices
    public void Different_one_shots_started_in_one_frame_stay_below_full_scale(int cues)
    {
        var m = new AudioMixer(Rate);
        // A separate clip per cue matters: repeats of one clip before a render would merge into
        // one voice and the count below would be 1.
        for (int i = 0; i < cues; i++) m.PlayOneShot(Sine("tone" + i, 300f + 37f * i, 0.5f, 0.3f));
        Assert.Equal(Math.Min(cues, m.MaxVoices), m.ActiveVoices);
        var y = Render(m, 0.4f);
        Assert.True(Peak(y) <= SoftLimiter.Ceiling + 1e-6f, $"peak {Peak(y)}");
        Assert.True(Peak(y) > 0.8f, $"peak {Peak(y)}"); // far above the ceiling before the limiter
        Assert.True(MaxStep(y) < 0.5f);
    }

    [Fact]
    public void One_clip_started_again_before_it_was_heard_sounds_once_at_the_louder_level()
    {
        var clip = Sine("pick", 880f, 0.3f, 0.1f);
        var once = new AudioMixer(Rate);
        once.PlayOneShot(clip, volume: 0.9f);
        var expected = Render(once, 0.2f);

        // The three requests arrive before a render, so they share one voice and one id. The
        // result must match a single play at 0.9, the highest of the volumes, and at default
        // pitch: the 1.03 asked for by the second request does not change the voice.
        var m = new AudioMixer(Rate);
        int a = m.PlayOneShot(clip, volume: 0.5f);
        int b = m.PlayOneShot(clip, volume: 0.9f, pitch: 1.03f);
        int c = m.PlayOneShot(clip, volume: 0.7f);
        Assert.Equal(a, b);
        Assert.Equal(a, c);
        Assert.Equal(1, m.ActiveVoices);
        var y = Render(m, 0.2f);
        for (int i = 0; i < y.Length; i++) Assert.Equal(expected[i], y[i], 1e-6f);

        // Once it has been heard, the same clip starts a voice of its own and overlaps.
        m.PlayOneShot(clip);
        // Even a 0.01 s render counts as having been heard, so the next request for this clip
        // opens a second voice. The voice from the comparison above has ended by now, as its 0.1 s
        // clip was rendered for 0.2 s.
        Render(m, 0.01f);
        m.PlayOneShot(clip);
        Assert.Equal(2, m.ActiveVoices);
        // Held voices (started with Play) are never merged: each may be stopped on its own.
        int h1 = m.Play(clip), h2 = m.Play(clip);
        Assert.NotEqual(h1, h2);
        Assert.Equal(4, m.ActiveVoices);
        // Another bus is another sound.
        m.PlayOneShot(clip, AudioBus.Ui);
        Assert.Equal(5, m.ActiveVoices);
    }

    [Fact]
    public void One_shots_asked_for_while_a_paused_bus_holds_wait_and_then_sound_once()
    {
        var mix = new AudioMix { Paused = true };
        var m = new AudioMixer(Rate, mix);
        var clip = Sine("step", 120f, 0.4f, 0.2f);
        // Rendering while paused does not count as hearing the voice, so the five requests keep
        // merging. After the pause the peak is near 0.4 * 0.8 = 0.32; five stacked voices would
        // reach 1.6 before limiting.
        for (int i = 0; i < 5; i++) { m.PlayOneShot(clip, volume: 0.8f); Render(m, 0.05f); }
        Assert.Equal(1, m.ActiveVoices);
        mix.Paused = false;
        var y = Render(m, 0.5f);
        Assert.InRange(Peak(y), 0.4f * 0.8f * 0.9f, 0.4f * 0.8f * 1.01f);
    }

    [Fact]
    public void A_quiet_cue_passes_the_limiter_unchanged_after_its_fade_in()
    {
        var m = new AudioMixer(Rate);
        var clip = Sine("quiet", 440f, 0.5f, 0.2f);
        m.Play(clip);
        var y = Render(m, 0.2f);
        // The limiter delays its output by Latency samples, so output i is compared with clip
        // sample i - latency. The check starts once the fade-in, with two samples of margin, has
        // passed.
        int latency = new SoftLimiter(Rate).Latency;
        int fade = (int)(AudioMixer.FadeInSeconds * Rate) + 2;
        for (int i = fade + latency; i < 4000; i++)
            Assert.Equal(clip.Samples[i - latency], y[i], 1e-4f);
    }

    [Fact]
    public void Many_loud_voices_for_a_long_time_never_reach_the_ceiling_and_recover_after()
    {
        var m = new AudioMixer(Rate);
        var noise = new float[Rate / 2];
        // The fixed seed gives the same noise in every run with the same runtime.
        var r = new Random(3);
        for (int i = 0; i < noise.Length; i++) noise[i] = (float)(r.NextDouble() * 2 - 1);
        var clip = new AudioClip("noise", noise, Rate);
        // Pitches run from 0.8 to 1.19. The slowest copy of the 0.5 s clip lasts 0.625 s, so the
        // noise is over well within the 1.2 s rendered next.
        for (int i = 0; i < 40; i++) m.Play(clip, AudioBus.Effects, 1f, 0.8f + 0.01f * i);
        var y = Render(m, 1.2f);
        Assert.True(Peak(y) <= SoftLimiter.Ceiling + 1e-6f);
        // After the noise a quiet tone is heard at its own level again.
        m.Play(Sine("after", 300f, 0.3f, 0.5f));
        // Gives the limiter 0.2 s to return to full gain. The tail measured afterwards holds 30
        // whole cycles of 300 Hz, so its RMS should be 0.3 / sqrt(2), about 0.212.
        Render(m, 0.2f);
        var tail = Render(m, 0.1f);
        Assert.Equal(0.3f / MathF.Sqrt(2), Rms(tail), 0.01f);
    }

    [Fact]
    public void Stopping_mid_cue_fades_without_a_step_and_the_next_play_starts_from_silence()
    {
        var m = new AudioMixer(Rate);
        var clip = Constant("held", 0.6f);
        int id = m.Play(clip);
        var before = Render(m, 0.1f);
        Assert.Equal(0.6f, before[^1], 1e-3f);

        m.Stop(id);
        // The handle reports stopped at once, although the voice still sounds while it fades. Its
        // slot is free only after the fade, which must fit in the 0.05 s rendered next.
        Assert.False(m.IsPlaying(id));
        var after = Render(m, 0.05f);
        Assert.True(MaxStep(after, before[^1]) < StepLimit, $"step {MaxStep(after, before[^1])}");
        Assert.Equal(0f, after[^1]);
        Assert.Equal(0, m.ActiveVoices);

        m.Play(clip);
        var again = Render(m, 0.05f);
        Assert.Equal(0f, again[0]);
        Assert.True(MaxStep(again, 0f) < StepLimit, $"step {MaxStep(again, 0f)}");
        Assert.Equal(0.6f, again[^1], 1e-3f);
    }

    [Fact]
    public void A_clip_that_ends_on_a_non_zero_sample_and_a_taken_over_voice_do_not_click()
    {
        var m = new AudioMixer(Rate, maxVoices: 2);
        var clip = Constant("abrupt", 0.4f, 0.05f);
        m.Play(clip);
        var a = Render(m, 0.1f); // the clip ends in the middle of this buffer
        Assert.True(MaxStep(a) < StepLimit * 2, $"end step {MaxStep(a)}");

        var longClip = Constant("long", 0.3f);
        m.Play(longClip); m.Play(longClip);
        var b = Render(m, 0.05f);
        // Both voices are in use, so this third play has to cut one off. Comparing with b[^1]
        // includes the very sample where the takeover begins.
        m.Play(longClip); // takes over the oldest
        var c = Render(m, 0.05f);
        Assert.True(MaxStep(c, b[^1]) < StepLimit * 2, $"steal step {MaxStep(c, b[^1])}");
    }

    [Fact]
    public void Mute_gives_exact_silence_and_unmute_brings_the_sound_back_smoothly()
    {
        var mix = new AudioMix();
        var m = new AudioMixer(Rate, mix);
        m.Play(Sine("music", 220f, 0.5f, 2f), AudioBus.Music, loop: true);
        m.Play(Sine("ui", 330f, 0.4f, 2f), AudioBus.Ui);
        var on = Render(m, 0.2f);
        mix.Muted = true;
        // Leaves 0.1 s for the gain to fall, so that the next buffer can be held to exact zeros.
        // The two tones alone move by up to about 0.032 per sample, hence the 0.05 limit on the
        // glide.
        var glide = Render(m, 0.1f);
        var muted = Render(m, 0.3f);
        Assert.All(muted, x => Assert.Equal(0f, x));
        Assert.True(MaxStep(glide, on[^1]) < 0.05f);
        mix.Muted = false;
        var back = Render(m, 0.2f);
        Assert.True(MaxStep(back, 0f) < 0.05f);
        Assert.True(Rms(back.AsSpan(back.Length / 2)) > 0.3f);
    }

    [Fact]
    public void Pausing_holds_music_and_effects_where_they_are_while_the_ui_plays_on()
    {
        var mix = new AudioMix();
        var m = new AudioMixer(Rate, mix);
        // A slow ramp: its value tells how far the voice has played.
        var ramp = new float[Rate * 2];
        // The ramp climbs 0.25 per second, so a sample value times 4 is the playing position:
        // 0.125 means 0.5 s. The resume check below allows 0.025, which is 0.1 s of further play.
        for (int i = 0; i < ramp.Length; i++) ramp[i] = 0.5f * i / ramp.Length;
        m.Play(new AudioClip("ramp", ramp, Rate), AudioBus.Music, loop: true);
        var played = Render(m, 0.5f);
        float reached = played[^1];
        Assert.Equal(0.125f, reached, 0.01f);

        mix.Paused = true;
        Render(m, 0.1f);
        var paused = Render(m, 1f);
        Assert.All(paused, x => Assert.Equal(0f, x));

        int ui = m.Play(Constant("click", 0.2f, 0.2f), AudioBus.Ui);
        var uiOut = Render(m, 0.1f);
        Assert.Equal(0.2f, uiOut[^1], 1e-3f);
        m.Stop(ui);
        Render(m, 0.1f);

        mix.Paused = false;
        Render(m, 0.04f);
        var resumed = Render(m, 0.01f);
        // It goes on from about where it stopped (0.5 s + the short glides), not from the start.
        Assert.InRange(resumed[0], reached, reached + 0.025f);
    }

    [Fact]
    public void Bus_and_master_volumes_and_the_menu_duck_scale_their_bus_only()
    {
        // Measures one setting on a fresh mixer. The first 0.3 s are dropped to let fades and gain
        // changes settle, and the 0.5 s measured is 100 whole cycles of 200 Hz, so the RMS does
        // not depend on phase.
        float Level(Action<AudioMix> set, AudioBus bus)
        {
            var mix = new AudioMix();
            set(mix);
            var m = new AudioMixer(Rate, mix);
            m.Play(Sine("tone", 200f, 0.4f, 1f), bus, loop: true);
            Render(m, 0.3f);
            return Rms(Render(m, 0.5f));
        }
        float full = Level(_ => { }, AudioBus.Music);
        Assert.Equal(0.4f / MathF.Sqrt(2), full, 0.005f);
        Assert.Equal(full * 0.5f, Level(x => x.SetVolume(AudioBus.Music, 0.5f), AudioBus.Music), 0.005f);
        // Master and bus volume multiply: 0.5 * 0.5 = 0.25.
        Assert.Equal(full * 0.25f, Level(x => { x.Master = 0.5f; x.SetVolume(AudioBus.Music, 0.5f); }, AudioBus.Music), 0.005f);
        Assert.Equal(full * AudioMix.DuckLevel, Level(x => x.Ducked = true, AudioBus.Music), 0.005f);
        Assert.Equal(full, Level(x => { x.Ducked = true; x.SetVolume(AudioBus.Music, 0.2f); }, AudioBus.Effects), 0.005f);
        Assert.Equal(0f, Level(x => x.SetVolume(AudioBus.Effects, 0f), AudioBus.Effects));
    }

    [Fact]
    public void An_open_menu_holds_the_effects_and_lets_the_music_play_on_ducked()
    {
        var mix = new AudioMix();
        var m = new AudioMixer(Rate, mix);
        int music = m.Play(Sine("music", 200f, 0.4f, 1f), AudioBus.Music, loop: true);
        int effect = m.Play(Constant("effect", 0.3f), AudioBus.Effects, loop: true);
        Render(m, 0.2f);
        mix.EffectsHeld = true; mix.Ducked = true;
        Render(m, 0.1f);
        var menu = Render(m, 0.5f);
        Assert.Equal(0.4f / MathF.Sqrt(2) * AudioMix.DuckLevel, Rms(menu), 0.005f); // the music alone, lower
        Assert.True(m.IsPlaying(music) && m.IsPlaying(effect));
        mix.EffectsHeld = false; mix.Ducked = false;
        // With the music stopped the effect is alone in the output, so its last sample can be
        // compared with the clip's constant 0.3.
        m.Stop(music);
        Render(m, 0.1f);
        Assert.Equal(0.3f, Render(m, 0.1f)[^1], 1e-3f); // the held effect goes on
    }

    [Theory]
    [InlineData(48000, 1f, 0.25f)]
    [InlineData(22050, 1f, 0.25f)]  // a clip made at another rate lasts as long
    [InlineData(48000, 2f, 0.125f)] // an octave up plays in half the time
    [InlineData(48000, 0.5f, 0.5f)]
    public void Pitch_and_the_clip_rate_set_how_long_a_clip_sounds(int clipRate, float pitch, float expectedSeconds)
    {
        var m = new AudioMixer(Rate);
        m.Play(Constant("c", 0.3f, 0.25f, clipRate), pitch: pitch);
        var y = Render(m, 1f);
        // The threshold is half the clip's 0.3 level, so the fades at both ends shift the two
        // crossings by little. Adding 1 counts the last sample too; the tolerance of 0.002 s is 96
        // samples.
        int first = Array.FindIndex(y, x => x > 0.15f), last = Array.FindLastIndex(y, x => x > 0.15f);
        Assert.Equal(expectedSeconds, (last + 1 - first) / (float)Rate, 0.002f);
    }

    [Fact]
    public void A_playing_voice_reports_itself_until_it_ends_or_is_stopped()
    {
        var m = new AudioMixer(Rate);
        int a = m.Play(Constant("a", 0.1f, 0.05f));
        int b = m.Play(Constant("b", 0.1f, 1f), loop: true);
        Assert.True(m.IsPlaying(a) && m.IsPlaying(b));
        Render(m, 0.1f);
        Assert.False(m.IsPlaying(a));
        Assert.True(m.IsPlaying(b));
        // A missing or empty clip starts no voice and returns 0 in place of a handle.
        Assert.Equal(0, m.Play(null));
        Assert.Equal(0, m.Play(new AudioClip("empty", Array.Empty<float>())));
    }

    [Fact]
    public void Stereo_output_carries_the_mono_mix_on_both_channels()
    {
        var m = new AudioMixer(Rate);
        m.Play(Sine("s", 500f, 0.3f, 0.1f));
        // Room for 2000 interleaved frames: frame i has its two channels at 2 * i and 2 * i + 1.
        var buf = new float[2 * 2000];
        m.Render(buf, channels: 2);
        for (int i = 0; i < 2000; i++) Assert.Equal(buf[2 * i], buf[2 * i + 1]);
        Assert.True(Peak(buf) > 0.2f);
    }
}
