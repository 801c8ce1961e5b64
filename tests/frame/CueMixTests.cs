using Larkmoor.Content;

namespace Larkmoor.Tests.Frame;

/// <summary>The cues as the mixer renders them: the order of the classes, and how every clip ends.</summary>
public class CueMixTests
{
    private const int Rate = 48000;

    // Every cue as the game plays it (through the scene's audio controller, varied), averaged over plays.
    private static Dictionary<ClipType, float> RenderedLoudness(int plays)
    {
        using var host = new HeadlessHost();
        PlayerRig rig = null;
        host.Build(e => rig = PlayerPrefab.Create(e, Vector3.Zero));
        host.Step();
        new GameSettings().ApplyTo(host.Engine.Audio.Mix); // what a new player hears
        var levels = new Dictionary<ClipType, float>();
        foreach (var cue in Enum.GetValues<ClipType>().Where(c => c != ClipType.NoType))
        {
            float sum = 0;
            for (int p = 0; p < plays; p++)
            {
                var mixer = new AudioMixer(Rate, host.Engine.Audio.Mix);
                host.Engine.Audio.Backend = new RecordingAudioBackend(mixer);
                if (cue is ClipType.KnifeSwing or ClipType.ScissorsSnip) rig.Audio.PlaySfx(cue);
                else rig.Audio.PlayOneShotSfx(cue);
                var y = new float[3 * Rate];
                mixer.Render(y);
                sum += AudioLevels.LoudestLufs(y, Rate, CueSynth.LoudnessWindow);
                host.StepSeconds(0.5f); // apart, so banknotes do not make a run of rising notes
            }
            levels[cue] = sum / plays;
        }
        return levels;
    }

    [Fact]
    public void Rendered_cues_keep_the_order_of_their_classes()
    {
        var levels = RenderedLoudness(plays: 4);
        string all = string.Join(", ", levels.Select(kv => $"{kv.Key} {kv.Value:0.0}"));
        float[] Of(params CueMix.Class[] classes) => levels.Where(kv => classes.Contains(CueMix.Of(kv.Key))).Select(kv => kv.Value).ToArray();
        var steps = Of(CueMix.Class.Step);
        var small = Of(CueMix.Class.Small);
        var rewards = Of(CueMix.Class.Money, CueMix.Class.Service);
        var big = Of(CueMix.Class.Big);
        var rest = Of(CueMix.Class.Step, CueMix.Class.Small, CueMix.Class.Money, CueMix.Class.Service);

        // Footsteps at least 12 dB under every money and service cue.
        Assert.True(steps.Max() <= rewards.Min() - 12f, all);
        // The small frequent cues about 6 dB under those, and every one of them under every one of those.
        Assert.InRange(rewards.Average() - small.Average(), 4f, 8f);
        Assert.True(small.Max() < rewards.Min(), all);
        // A purchase and the level's end 3 to 6 dB over everything else.
        Assert.True(big.Min() >= rest.Max() + 3f, all);
        Assert.True(big.Max() <= rest.Max() + 6f, all);

        // Every floor's footsteps are made at the level of the table's.
        float made = AudioLevels.LoudestLufs(SoundBank.At(Rate)[ClipType.Footstep].Samples, Rate, CueSynth.LoudnessWindow);
        foreach (var floor in Enum.GetValues<StepFloor>())
            foreach (var step in SoundBank.At(Rate).Steps(floor))
                Assert.InRange(AudioLevels.LoudestLufs(step.Samples, Rate, CueSynth.LoudnessWindow), made - 1f, made + 1f);
    }

    public static TheoryData<string> AllClips()
    {
        var set = SoundBank.At(Rate);
        var names = new SortedSet<string>();
        foreach (var cue in Enum.GetValues<ClipType>().Where(c => c != ClipType.NoType)) names.Add(set[cue].Name);
        foreach (var floor in Enum.GetValues<StepFloor>())
            foreach (var step in set.Steps(floor)) names.Add(step.Name);
        var data = new TheoryData<string>();
        foreach (var n in names) data.Add(n);
        return data;
    }

    private static AudioClip Named(string name)
    {
        var set = SoundBank.At(Rate);
        return Enum.GetValues<ClipType>().Where(c => c != ClipType.NoType).Select(c => set[c])
            .Concat(Enum.GetValues<StepFloor>().SelectMany(set.Steps)).First(c => c.Name == name);
    }

    // RMS of windows of the given length, back to back.
    private static float[] Envelope(float[] s, int window)
    {
        var e = new float[s.Length / window];
        for (int k = 0; k < e.Length; k++)
        {
            double sum = 0;
            for (int i = k * window; i < (k + 1) * window; i++) sum += s[i] * s[i];
            e[k] = (float)Math.Sqrt(sum / window);
        }
        return e;
    }

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Every_clip_rings_out_to_silence_and_nothing_in_it_is_cut(string name)
    {
        var clip = Named(name);
        var s = clip.Samples;
        Assert.All(s, x => Assert.True(float.IsFinite(x)));
        float loudest = AudioLevels.LoudestRms(s, Rate, 0.05f);
        float Db(float x) => 20f * MathF.Log10(MathF.Max(x, 1e-12f) / loudest);
        // It starts and ends at zero, and its last 20 ms are more than 60 dB under its loudest 50 ms.
        Assert.True(MathF.Abs(s[0]) < 1e-3f * loudest && MathF.Abs(s[^1]) < 1e-3f * loudest, name);
        Assert.True(Db(AudioLevels.LoudestRms(s.AsSpan(s.Length - Rate / 50), Rate, 0.02f)) < -60f, name);
        // No note inside stops while it still sounds: the level never falls by more than 15 dB
        // from one 2.5 ms to the next while it is within 50 dB of the loudest.
        var env = Envelope(s, Rate / 400);
        for (int k = 1; k < env.Length; k++)
            if (Db(env[k - 1]) > -50f)
                Assert.True(Db(env[k]) > Db(env[k - 1]) - 15f, $"{name}: falls from {Db(env[k - 1]):0.0} to {Db(env[k]):0.0} dB at {k * 2.5f:0.0} ms");
    }

    [Fact]
    public void The_level_end_is_longer_than_the_purchase_and_both_ring_with_a_chord()
    {
        var set = SoundBank.At(Rate);
        var end = set[ClipType.LevelComplete];
        Assert.InRange(end.Length, 2f, 3f);
        Assert.InRange(set[ClipType.Bought].Length, 0.7f, end.Length - 0.3f);
        // A chord: late in each, several notes sound at once (three or more strong spectral peaks a
        // third or more apart), not one bell.
        foreach (var clip in new[] { end, set[ClipType.Bought] })
        {
            int from = (int)(clip.Length * 0.45f * Rate), n = Rate / 5;
            var peaks = new List<int>();
            for (int note = 48; note <= 96; note++)
            {
                double f = 440 * Math.Pow(2, (note - 69) / 12.0), re = 0, im = 0;
                for (int i = 0; i < n; i++) { double a = 2 * Math.PI * f * i / Rate; re += clip.Samples[from + i] * Math.Cos(a); im += clip.Samples[from + i] * Math.Sin(a); }
                peaks.Add((int)(1e6 * Math.Sqrt(re * re + im * im) / n));
            }
            int strongest = peaks.Max();
            var strong = Enumerable.Range(0, peaks.Count).Where(i => peaks[i] > strongest / 4).ToList();
            int distinct = 0, lastNote = -10;
            foreach (int i in strong) { if (i - lastNote >= 3) distinct++; lastNote = i; }
            Assert.True(distinct >= 3, $"{clip.Name}: {distinct} notes at once");
        }
    }
}
