/*
 * Checks which clips AudioController sends to its sources, and the sound bank's table of cues. The
 * controller tests share one object with two sources, one for the held cue and one for one-shots,
 * and read the host's recorded events in order instead of listening. The voice number in an event
 * ties a play to a later stop. The sound bank tests need no host, as they inspect the samples and
 * the table directly.
 */
namespace Larkmoor.Tests.Frame;

public class AudioControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private AudioController _audio;
    /// <summary>
    /// Ten zero samples are enough, because the tests tell clips apart by name alone.
    /// </summary>
    private static AudioClip Clip(string name) => new(name, new float[10]);

    public AudioControllerTests()
    {
        _host.Build(_ =>
        {
            var go = new GameObject("Audio");
            var held = go.AddComponent<AudioSource>();
            var shots = go.AddComponent<AudioSource>();
            _audio = go.AddComponent<AudioController>();
            _audio._sourceSfx = held;
            _audio._sourceSfxOneShot = shots;
            // PickItem is listed twice, PutItem has no clip and NoType is absent, so that the
            // tests below can try each of these lookups.
            _audio._clips = new List<AudioController.AudioClipType>
            {
                new(ClipType.KnifeSwing, Clip("knife")),
                new(ClipType.ScissorsSnip, Clip("snip")),
                new(ClipType.PickItem, Clip("pick-first")),
                new(ClipType.PickItem, Clip("pick-second")),
                new(ClipType.PickMoney, Clip("coin")),
                new(ClipType.PutItem, null),
            };
        });
        _host.Step();
    }

    public void Dispose() => _host.Dispose();
    /// <summary>
    /// Set-up must leave this list empty, since tests take Events[0] or the single event as their
    /// own first cue.
    /// </summary>
    private List<(string action, string clip, int voice)> Events => _host.Audio.Events;

    [Fact]
    public void Registers_itself_as_the_instance_when_created()
    {
        Assert.Same(_audio, AudioController.Instance);
    }

    [Fact]
    public void Held_cue_switches_to_the_new_sound_from_its_start()
    {
        _audio.PlaySfx(ClipType.ScissorsSnip);
        _audio.PlaySfx(ClipType.KnifeSwing);
        // The switch is recorded as two plays on one voice with no stop between them: the second
        // play itself replaces the first sound.
        Assert.Equal(new[] { ("play", "snip"), ("play", "knife") }, Events.Select(e => (e.action, e.clip)));
        Assert.Equal(Events[0].voice, Events[1].voice);
        Assert.Equal("knife", _host.Audio.PlayingOn(Events[1].voice));
    }

    // The window's host makes the loops on a background thread; a level built before its loop is
    // ready starts without music and plays it from the frame it arrives.
    [Fact]
    public void A_loop_still_being_made_starts_on_the_first_frame_it_is_ready()
    {
        using var host = new HeadlessHost();
        // Stands for the background work: the task stays unfinished until SetResult, so the test
        // picks the frame on which the loop arrives.
        var loop = new TaskCompletionSource<MusicPiece>();
        host.Build(_ =>
        {
            var go = new GameObject("Music");
            var audio = go.AddComponent<AudioController>();
            audio._sourceMusic = go.AddComponent<AudioSource>();
            audio._musicComing = loop.Task;
        });
        host.Step(); host.Step();
        Assert.DoesNotContain(host.Audio.Events, e => e.clip == "loop");
        loop.SetResult(new MusicPiece("piece", new[] { Clip("loop") }));
        host.Step();
        var play = Assert.Single(host.Audio.Events, e => e.clip == "loop");
        Assert.Equal("loop", host.Audio.PlayingOn(play.voice));
        // A further step must not start the loop again, so the count of its events stays at one.
        host.Step();
        Assert.Single(host.Audio.Events, e => e.clip == "loop");
    }

    [Fact]
    public void The_first_entry_of_a_kind_wins()
    {
        _audio.PlayOneShotSfx(ClipType.PickItem);
        Assert.Equal(("oneshot", "pick-first"), (Events.Single().action, Events.Single().clip));
    }

    [Fact]
    public void One_shots_in_one_frame_overlap()
    {
        // No step runs between the two calls, so both fall in one frame. Each must be recorded,
        // neither merged with the other nor cutting it off.
        _audio.PlayOneShotSfx(ClipType.PickMoney);
        _audio.PlayOneShotSfx(ClipType.PickMoney);
        Assert.Equal(2, Events.Count(e => e.action == "oneshot" && e.clip == "coin"));
        Assert.DoesNotContain(Events, e => e.action == "stop");
    }

    [Fact]
    public void Stop_ends_only_the_held_cue()
    {
        _audio.PlaySfx(ClipType.KnifeSwing);
        _audio.PlayOneShotSfx(ClipType.PickMoney);
        int heldVoice = Events[0].voice;
        _audio.StopSfx();
        // The voice is compared as well as the name, which shows that the stop went to the held
        // source and not to the one playing the coin.
        Assert.Equal(("stop", "knife", heldVoice), Events.Last());
        Assert.Single(Events, e => e.action == "stop");
        Assert.False(_host.Audio.IsPlaying(heldVoice));
    }

    [Theory]
    [InlineData(ClipType.NoType)]   // no entry
    [InlineData(ClipType.PutItem)]  // an entry without a clip
    public void A_cue_without_a_clip_plays_nothing_and_leaves_the_held_sound(ClipType cue)
    {
        _audio.PlaySfx(ClipType.KnifeSwing);
        _audio.PlaySfx(cue);
        _audio.PlayOneShotSfx(cue);
        // The one event is the knife's own play, so the empty cue caused neither a play nor a
        // stop.
        Assert.Single(Events);
        Assert.Equal("knife", _host.Audio.PlayingOn(Events[0].voice));
    }
}

public class SoundBankTests
{
    public static TheoryData<string> Clips() => new() { "swing", "snip", "pick", "put", "coin" };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Generated_clips_are_short_in_range_and_start_and_end_silently(string name)
    {
        // Single throws if the name is missing from the table or appears twice, so a renamed clip
        // fails here until the list above is changed too.
        var clip = Larkmoor.Content.SoundBank.CueTable().Single(e => e.Clip.Name == name).Clip;
        Assert.InRange(clip.Length, 0.05f, 1f); // rung out to silence
        float peak = clip.Samples.Max(MathF.Abs);
        // Needs its own check: LINQ's Max ranks NaN below every number, so the peak could look
        // normal with one among the samples.
        Assert.DoesNotContain(clip.Samples, float.IsNaN);
        Assert.InRange(peak, 0.1f, 1f);
        // A clip that begins or ends far from zero makes the output jump, which is heard as a
        // click. The end is held tighter, 0.01 against 0.05.
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.05f);
        Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f);
    }

    [Fact]
    public void The_cue_table_has_one_clip_for_each_cue()
    {
        var table = Larkmoor.Content.SoundBank.CueTable();
        var cues = Enum.GetValues<ClipType>().Where(c => c != ClipType.NoType);
        // Both sides are sorted, so the table's order is free, but a missing cue or a second entry
        // for one makes the sequences differ.
        Assert.Equal(cues.OrderBy(c => c), table.Select(e => e.Type).OrderBy(c => c));
    }
}
