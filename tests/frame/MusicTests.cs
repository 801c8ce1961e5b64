using Larkmoor.Content;

namespace Larkmoor.Tests.Frame;

/// <summary>The levels' music: its form, its sound, and how it starts, grows and ends in play.</summary>
public class MusicTests
{
    private const int Rate = 48000;

    [Theory]
    [InlineData("Game Level 1")]
    [InlineData("Game Level 2")]
    [InlineData("Game Level 3")]
    public void A_piece_has_two_kinds_of_section_and_its_motif_opens_it_and_comes_home_at_the_end(string level)
    {
        var tune = MusicComposer.TuneFor(level);
        var chords = MusicComposer.Chords(tune);
        var melody = MusicComposer.Melody(tune);
        Assert.Equal(MusicComposer.Bars * 4, melody.Max(n => n.At + n.Len), 0.01f);
        // B has chords of its own.
        Assert.NotEqual(chords.Take(8), chords.Skip(16).Take(8));
        // The motif (its rhythm and its pitches, moved to the bar's chord at most a step) opens A and the last A.
        foreach (int bar in new[] { 0, 24 })
        {
            var phrase = melody.Where(n => n.At >= bar * 4 && n.At < bar * 4 + 8).ToList();
            Assert.Equal(tune.Motif.Select(m => m.At + bar * 4), phrase.Select(n => n.At));
            Assert.All(phrase.Zip(tune.Motif), p => Assert.InRange(p.First.Step - p.Second.Step, -1, 1));
        }
        // The piece ends on the key's note, held longest, on the key's chord.
        var last = melody.MaxBy(n => n.At);
        Assert.Equal(0, ((last.Step % 7) + 7) % 7);
        Assert.True(last.Len >= melody.Max(n => n.Len) - 1e-3f);
        Assert.Equal(0, chords[^1]);
    }

    // The energy of a stretch of mono samples through a band-pass (two RBJ biquads in a row).
    internal static double BandEnergy(float[] x, double lo, double hi)
    {
        double[] Stage(double[] v, bool high, double f)
        {
            double w = 2 * Math.PI * f / Rate, c = Math.Cos(w), al = Math.Sin(w) / (2 * 0.7071);
            double b0 = high ? (1 + c) / 2 : (1 - c) / 2, b1 = high ? -(1 + c) : 1 - c, a0 = 1 + al;
            var y = new double[v.Length];
            double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
            for (int i = 0; i < v.Length; i++)
            {
                double o = (b0 * v[i] + b1 * x1 + b0 * x2 + 2 * c * y1 - (1 - al) * y2) / a0;
                x2 = x1; x1 = v[i]; y2 = y1; y1 = o; y[i] = o;
            }
            return y;
        }
        var d = x.Select(v => (double)v).ToArray();
        if (lo > 0) d = Stage(Stage(d, true, lo), true, lo);
        if (hi > 0) d = Stage(Stage(d, false, hi), false, hi);
        return d.Sum(v => v * v);
    }

    [Theory]
    [InlineData("Game Level 1")]
    [InlineData("Game Level 2")]
    [InlineData("Game Level 3")]
    public void A_piece_has_presence_width_and_a_bass_small_speakers_play(string level)
    {
        var piece = SoundBank.Music(level, Rate);
        // Twenty seconds of every layer together, as mid (L+R) and side (L-R).
        int n = 20 * Rate;
        var mid = new float[n];
        var side = new float[n];
        foreach (var layer in piece.Layers)
            for (int i = 0; i < n; i++)
            {
                float l = layer.Samples[2 * i], r = layer.Samples[2 * i + 1];
                mid[i] += 0.5f * (l + r);
                side[i] += 0.5f * (l - r);
            }
        double all = BandEnergy(mid, 0, 0);
        double presence = BandEnergy(mid, 1000, 4000) / all, low = BandEnergy(mid, 0, 60) / all, width = BandEnergy(side, 0, 0) / all;
        string figures = $"1-4 kHz {presence:P1}, under 60 Hz {low:P1}, side {width:P1}";
        Assert.True(presence > 0.03, "too little between 1 and 4 kHz: " + figures);
        Assert.True(low < 0.05, "too much under 60 Hz: " + figures);
        Assert.True(width > 0.05, "no width: " + figures);
    }

    private static (HeadlessHost host, AudioMixer mixer, AudioController audio) PieceHost(MusicPiece piece)
    {
        var host = new HeadlessHost();
        var mixer = new AudioMixer(Rate, host.Engine.Audio.Mix);
        host.Engine.Audio.Backend = new RecordingAudioBackend(mixer);
        AudioController audio = null;
        host.Build(_ =>
        {
            var go = new GameObject("Music");
            audio = go.AddComponent<AudioController>();
            audio._sourceMusic = go.AddComponent<AudioSource>();
            audio._sourceMusic.Bus = AudioBus.Music;
            audio._music = piece;
        });
        return (host, mixer, audio);
    }

    private static float[] Render(AudioMixer m, float seconds, int channels = 1)
    {
        var y = new float[(int)(seconds * Rate) * channels];
        m.Render(y, channels);
        return y;
    }

    private static float Rms(ReadOnlySpan<float> s) { double a = 0; foreach (var x in s) a += x * x; return (float)Math.Sqrt(a / Math.Max(1, s.Length)); }

    private static AudioClip Tone(string name, float hz, float seconds)
    {
        var s = new float[(int)(seconds * Rate) * 2];
        for (int i = 0; i < s.Length / 2; i++) s[2 * i] = s[2 * i + 1] = 0.3f * MathF.Sin(2 * MathF.PI * hz * i / Rate);
        return new AudioClip(name, s, Rate, channels: 2);
    }

    [Fact]
    public void The_music_starts_from_its_beginning_with_a_short_fade_its_layers_glide_in_and_it_fades_out()
    {
        var piece = new MusicPiece("test", new[] { Tone("band", 220f, 4f), Tone("rhythm", 1500f, 4f), Tone("voice", 660f, 4f) });
        var (host, mixer, audio) = PieceHost(piece);
        using var _h = host;
        host.Step();
        // Every layer starts from its first sample in one frame; only the first is heard.
        var recorder = (RecordingAudioBackend)host.Engine.Audio.Backend;
        var starts = recorder.Sounds.Where(s => s.Action == "play").ToList();
        Assert.Equal(new[] { "band", "rhythm", "voice" }, starts.Select(s => s.Clip));
        var first = Render(mixer, 0.02f);
        Assert.True(Rms(first.AsSpan(0, Rate / 200)) < 0.1f * 0.3f / MathF.Sqrt(2), "no fade-in");
        Render(mixer, 0.5f);
        var band = Render(mixer, 0.5f);
        Assert.Equal(0.3f / MathF.Sqrt(2), Rms(band), 0.01f);

        // A second layer joins over seconds, without a step.
        audio.MusicLayers = 2;
        var joining = Render(mixer, 0.2f);
        Assert.True(Rms(joining) < 0.3f, "the layer jumped in");
        Render(mixer, audio._layerGlide);
        var two = Render(mixer, 0.5f);
        Assert.Equal(0.3f, Rms(two), 0.02f); // two tones of 0.21 RMS each

        // The level's end: the music fades out and stays out.
        audio.FadeOutMusic(1.5f);
        var fading = Render(mixer, 1.6f);
        static float Step(float[] y) { float m = 0; for (int i = 1; i < y.Length; i++) m = MathF.Max(m, MathF.Abs(y[i] - y[i - 1])); return m; }
        // No larger a step than the music makes anyway (no click where it starts to fade or ends).
        Assert.True(Step(fading) <= Step(two) * 1.01f, $"step {Step(fading)}, the music's own {Step(two)}");
        Assert.True(Rms(fading.AsSpan(0, Rate / 10)) > 0.2f, "cut, not faded");
        Assert.All(Render(mixer, 0.5f), x => Assert.Equal(0f, x));
        audio.MusicLayers = 3;
        host.Step();
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void The_cafe_growing_brings_in_layer_after_layer()
    {
        var music = new CafeMusic();
        var counts = Enumerable.Range(0, 11).Select(b => music.LayersFor(b, 10)).ToList();
        Assert.Equal(1, counts[0]);
        Assert.Equal(3, counts[^1]);
        Assert.True(counts.Zip(counts.Skip(1)).All(p => p.Second >= p.First));
        Assert.Equal(new[] { 1, 2, 3 }, counts.Distinct());
    }
}
