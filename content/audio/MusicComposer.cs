namespace Larkmoor.Content;

/// <summary>
/// The music loops: a few bars per level (soft pad chords, a round bass, a plucked melody and a
/// light shaker), synthesised once into one clip that loops without a seam (notes that ring past
/// the end carry on at the start).
/// </summary>
internal static class MusicComposer
{
    /// <summary>One loop: tempo, chords (MIDI roots with minor flags), and the melody's seed and scale.</summary>
    internal sealed record Tune(string Name, float Bpm, int[] Roots, bool[] Minor, uint Seed, int MelodyBase, bool Swing);

    private static readonly Tune CoffeeCorner = new("coffee-corner", 92f,
        new[] { 60, 57, 53, 55, 60, 57, 50, 55 }, new[] { false, true, false, false, false, true, true, false }, 17u, 72, true);
    private static readonly Tune GrillHouse = new("grill-house", 104f,
        new[] { 55, 52, 48, 50, 55, 52, 48, 50 }, new[] { false, true, false, false, false, true, false, false }, 41u, 67, false);
    private static readonly Tune Pizzeria = new("pizzeria", 98f,
        new[] { 53, 48, 50, 46, 53, 48, 46, 48 }, new[] { false, false, true, false, false, false, false, false }, 73u, 69, true);

    /// <summary>The loop of a level, by its scene name or its theme's name.</summary>
    public static Tune TuneFor(string level) => level switch
    {
        "Game Level 2" or "Grill house" => GrillHouse,
        "Game Level 3" or "Pizzeria" => Pizzeria,
        _ => CoffeeCorner,
    };

    public static AudioClip Render(Tune tune, int rate)
    {
        float beat = 60f / tune.Bpm;
        int bars = tune.Roots.Length;
        int length = (int)(bars * 4 * beat * rate);
        var s = new float[length];
        var noise = new CueSynth.Noise(tune.Seed);
        uint rng = tune.Seed * 2654435761u + 1;
        int Next(int n) { rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5; return (int)(rng % (uint)n); }

        for (int bar = 0; bar < bars; bar++)
        {
            int root = tune.Roots[bar];
            bool minor = tune.Minor[bar];
            int third = minor ? 3 : 4;
            float barStart = bar * 4 * beat;

            // Pad: the triad, soft attack, held over the bar.
            foreach (int iv in new[] { 0, third, 7 })
                Pad(s, rate, barStart, 4 * beat, CueSynth.Hz(root + 12 + iv), 0.11f);
            // Bass: root on 1, fifth on 3, a passing note on the "and" of 4.
            Bass(s, rate, barStart, beat * 1.6f, CueSynth.Hz(root - 12), 0.5f);
            Bass(s, rate, barStart + 2 * beat, beat * 1.2f, CueSynth.Hz(root - 5), 0.4f);
            Bass(s, rate, barStart + 3.5f * beat, beat * 0.45f, CueSynth.Hz(root - 10), 0.3f);

            // Melody: eighth notes from the chord's pentatonic neighbourhood, with rests.
            int[] scale = minor ? new[] { 0, 3, 5, 7, 10, 12 } : new[] { 0, 2, 4, 7, 9, 12 };
            for (int e = 0; e < 8; e++)
            {
                if (Next(10) < (e % 2 == 0 ? 3 : 6)) continue;
                float swing = tune.Swing && e % 2 == 1 ? beat * 0.16f : 0f;
                float at = barStart + e * beat / 2 + swing;
                int note = tune.MelodyBase + (root % 12 - tune.MelodyBase % 12 + 12) % 12 - 12 + scale[Next(scale.Length)];
                if (note < tune.MelodyBase - 5) note += 12;
                Pluck(s, rate, at, CueSynth.Hz(note), e % 4 == 0 ? 0.32f : 0.24f);
            }
            // Shaker on the off-beats.
            for (int q = 0; q < 4; q++) Shaker(s, rate, barStart + q * beat + beat / 2, ref noise, q % 2 == 1 ? 0.05f : 0.035f);
        }

        // One level for every loop, under the cues.
        double sum = 0;
        foreach (var x in s) sum += x * x;
        float rms = (float)Math.Sqrt(sum / s.Length);
        if (rms > 1e-6f) { float g = SoundBank.MusicLevel / rms; for (int i = 0; i < s.Length; i++) s[i] *= g; }
        return new AudioClip("music-" + tune.Name, s, rate);
    }

    // Every note is added with wrap-around, so the loop has no seam.
    private static void Add(float[] s, int index, float value) => s[index % s.Length] += value;

    private static void Pad(float[] s, int rate, float at, float len, float f, float gain)
    {
        int start = (int)(at * rate), n = (int)((len + 0.4f) * rate);
        for (int j = 0; j < n; j++)
        {
            float t = j / (float)rate;
            float env = MathF.Min(1f, t / 0.25f) * (t < len ? 1f : MathF.Max(0f, 1f - (t - len) / 0.4f));
            float x = 2 * MathF.PI * f * t;
            // A gentle chorus: the note and a slightly detuned copy, with a little second harmonic.
            float tone = MathF.Sin(x) + 0.6f * MathF.Sin(x * 1.004f) + 0.15f * MathF.Sin(2 * x);
            Add(s, start + j, gain * env * tone);
        }
    }

    private static void Bass(float[] s, int rate, float at, float len, float f, float gain)
    {
        int start = (int)(at * rate), n = (int)((len + 0.05f) * rate);
        for (int j = 0; j < n; j++)
        {
            float t = j / (float)rate;
            float env = MathF.Min(1f, t / 0.008f) * MathF.Exp(-t / (len * 0.8f)) * (t < len ? 1f : MathF.Max(0f, 1f - (t - len) / 0.05f));
            float x = 2 * MathF.PI * f * t;
            Add(s, start + j, gain * env * (MathF.Sin(x) + 0.25f * MathF.Sin(2 * x)));
        }
    }

    private static void Pluck(float[] s, int rate, float at, float f, float gain)
    {
        int start = (int)(at * rate), n = (int)(0.6f * rate);
        for (int j = 0; j < n; j++)
        {
            float t = j / (float)rate;
            float env = MathF.Min(1f, t / 0.003f) * MathF.Exp(-t / 0.16f);
            float x = 2 * MathF.PI * f * t;
            float tone = MathF.Sin(x) + 0.3f * MathF.Sin(4 * x) * MathF.Exp(-t / 0.03f) + 0.1f * MathF.Sin(2 * x);
            Add(s, start + j, gain * env * tone);
        }
    }

    private static void Shaker(float[] s, int rate, float at, ref CueSynth.Noise noise, float gain)
    {
        int start = (int)(at * rate), n = (int)(0.05f * rate);
        float prev = 0;
        for (int j = 0; j < n; j++)
        {
            float t = j / (float)rate;
            float w = noise.Next();
            float high = w - prev; // a first difference: bright noise
            prev = w;
            Add(s, start + j, gain * high * MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / 0.015f));
        }
    }
}
