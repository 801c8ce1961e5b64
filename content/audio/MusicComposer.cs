namespace Larkmoor.Content;

/// <summary>
/// The levels' music: one piece per level, each with its own tempo, key, chords, motif and
/// instruments, in four sections of eight bars (A, A', B, A'') that last over a minute before
/// the piece repeats. The motif opens A, is answered, turned upside down in B, and comes home to
/// the key's first note at the end. The piece is made as three stereo stems that loop together:
/// the band (chords, bass, melody), then the rhythm with a figure in the upper register, then a
/// second voice and more percussion, which join as the cafe grows.
/// </summary>
internal static class MusicComposer
{
    public const int Bars = 32;

    internal enum Style { Jazz, Country, Italian }

    /// <summary>A note of the motif: start and length in beats, pitch as a step of the major scale (0 = the key's note).</summary>
    internal readonly record struct MotifNote(float At, float Len, int Step);

    /// <summary>
    /// One piece: tempo, key (MIDI number of the key's note in the melody's register), the chords of
    /// each section as scale steps (0 = I, 5 = vi ...), the two-bar motif and the band.
    /// </summary>
    internal sealed record Tune(string Name, float Bpm, int Key, bool Swing, Style Band,
        int[] ChordsA, int[] ChordsB, MotifNote[] Motif, int Answer, uint Seed);

    private static readonly Tune CoffeeCorner = new("coffee-corner", 92f, 72, true, Style.Jazz,
        new[] { 0, 5, 3, 4, 0, 5, 1, 4 }, new[] { 3, 4, 2, 5, 3, 4, 1, 4 },
        new MotifNote[] { new(0, 1, 4), new(1, 0.5f, 2), new(1.5f, 0.5f, 3), new(2, 1.5f, 4), new(4, 1, 7), new(5, 1, 5), new(6, 2, 4) },
        2, 17u);
    private static readonly Tune GrillHouse = new("grill-house", 104f, 67, false, Style.Country,
        new[] { 0, 3, 0, 4, 0, 3, 4, 4 }, new[] { 3, 3, 0, 0, 1, 4, 3, 4 },
        new MotifNote[] { new(0, 0.5f, 0), new(0.5f, 0.5f, 2), new(1, 1, 4), new(2, 1, 4), new(3, 1, 5), new(4, 1.5f, 4), new(5.5f, 0.5f, 2), new(6, 2, 0) },
        3, 41u);
    private static readonly Tune Pizzeria = new("pizzeria", 98f, 77, true, Style.Italian,
        new[] { 0, 4, 4, 0, 5, 1, 4, 4 }, new[] { 5, 2, 3, 0, 1, 4, 0, 4 },
        new MotifNote[] { new(0, 1.5f, 4), new(1.5f, 0.5f, 5), new(2, 1, 4), new(3, 1, 2), new(4, 1, 3), new(5, 1, 2), new(6, 2, 1) },
        1, 73u);

    /// <summary>The piece of a level, by its scene name or its theme's name.</summary>
    public static Tune TuneFor(string level) => level switch
    {
        "Game Level 2" or "Grill house" => GrillHouse,
        "Game Level 3" or "Pizzeria" => Pizzeria,
        _ => CoffeeCorner,
    };

    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };

    /// <summary>Semitones above the key's note of a scale step (any integer: octaves wrap).</summary>
    public static int Semis(int step)
    {
        int o = (int)Math.Floor(step / 7.0);
        return 12 * o + Major[step - 7 * o];
    }

    /// <summary>The chord (scale step of its root) of every bar: A, A', B, A''.</summary>
    public static int[] Chords(Tune tune)
    {
        var bars = new int[Bars];
        for (int b = 0; b < 8; b++)
        {
            bars[b] = tune.ChordsA[b];
            bars[8 + b] = tune.ChordsA[b];
            bars[16 + b] = tune.ChordsB[b];
            bars[24 + b] = tune.ChordsA[b];
        }
        // The second and the last A close on the key's chord (ii or IV, V, then I).
        bars[14] = bars[30] = 4;
        bars[15] = bars[31] = 0;
        bars[13] = bars[29] = tune.ChordsA[5] == 1 ? 1 : 3;
        return bars;
    }

    /// <summary>The melody: (start beat, length in beats, scale step) over the whole piece.</summary>
    public static List<MotifNote> Melody(Tune tune)
    {
        var chords = Chords(tune);
        var notes = new List<MotifNote>();
        void Phrase(int bar, IEnumerable<MotifNote> phrase, int shift, bool invert = false, float stretch = 1f)
        {
            foreach (var n in phrase)
            {
                int step = invert ? 8 - n.Step : n.Step;
                notes.Add(new MotifNote(bar * 4 + n.At * stretch, n.Len * stretch, step + shift));
            }
        }
        // The cadence: down the scale to the key's note (home) or to the second step (open).
        MotifNote[] Cadence(bool home) => new MotifNote[]
        {
            new(0, 1, 4), new(1, 0.5f, 3), new(1.5f, 0.5f, 2), new(2, 1, 1), new(3, 1, 2),
            new(4, home ? 4 : 3, home ? 0 : 1),
        };
        var head = tune.Motif.Where(n => n.At < 4).ToArray();
        for (int section = 0; section < 4; section++)
        {
            int b0 = section * 8;
            if (section == 2)
            {
                // B: the motif upside down, higher, stepping down each time, then a run up to the fifth.
                Phrase(b0, tune.Motif, 2, invert: true);
                Phrase(b0 + 2, tune.Motif, 1, invert: true);
                Phrase(b0 + 4, head, 0, invert: true);
                Phrase(b0 + 5, new MotifNote[] { new(0, 1, 3), new(1, 1, 4), new(2, 2, 5) }, 0);
                Phrase(b0 + 6, new MotifNote[] { new(0, 1, 4), new(1, 0.5f, 5), new(1.5f, 0.5f, 6), new(2, 2, 7), new(4, 2, 4), new(6, 2, 5) }, -1);
                continue;
            }
            Phrase(b0, tune.Motif, 0);
            Phrase(b0 + 2, tune.Motif, tune.Answer);
            if (section == 0) Phrase(b0 + 4, tune.Motif, 0);
            else Phrase(b0 + 4, head.Append(new MotifNote(2, 2, head[^1].Step + 1)), 0); // the same start, a new turn
            Phrase(b0 + 6, Cadence(home: section != 0), 0);
        }
        // Strong beats take a note of the bar's chord: the nearest one.
        for (int i = 0; i < notes.Count; i++)
        {
            var n = notes[i];
            float inBar = n.At % 4;
            if (inBar != 0 && inBar != 2) continue;
            int root = chords[Math.Min(Bars - 1, (int)(n.At / 4))];
            if (IsChordTone(n.Step, root)) continue;
            int step = IsChordTone(n.Step - 1, root) ? n.Step - 1 : n.Step + 1;
            notes[i] = n with { Step = step };
        }
        return notes;
    }

    private static bool IsChordTone(int step, int root)
    {
        int d = ((step - root) % 7 + 7) % 7;
        return d == 0 || d == 2 || d == 4;
    }

    public static MusicPiece Render(Tune tune, int rate)
    {
        float beat = 60f / tune.Bpm;
        int frames = (int)(Bars * 4 * beat * rate);
        var stems = new[] { new Stem(frames, rate), new Stem(frames, rate), new Stem(frames, rate) };
        var chords = Chords(tune);
        var melody = Melody(tune);
        uint seed = tune.Seed;
        // Beat position to seconds, with the off-beat eighths pushed late in a swing.
        float T(float beats)
        {
            float whole = MathF.Floor(beats), frac = beats - whole;
            if (tune.Swing && MathF.Abs(frac - 0.5f) < 1e-3f) frac = 0.62f;
            return (whole + frac) * beat;
        }
        int Chord(int bar, int tone) => tune.Key - 12 + Semis(chords[bar] + 2 * tone);
        // The bass's root: the chord's note in the octave from E2 (82 Hz) up.
        int BassNote(int bar, int extraSteps = 0)
        {
            int n = tune.Key + Semis(chords[bar] + extraSteps);
            while (n >= 52) n -= 12;
            while (n < 40) n += 12;
            return n;
        }

        // Every note goes through the cache: made once per instrument, pitch, length and variant.
        var cache = new NoteCache(rate);
        int variant = 0;
        string K(params object[] parts) => string.Join(":", parts.Select(x => x is float f ? f.ToString("0.0000", System.Globalization.CultureInfo.InvariantCulture) : x.ToString()));
        void Pl(Stem st, float at, int note, float gain, float pan, float ring, float brightness, float len = 99f)
        {
            int v = variant++ % 3;
            cache.Play(st, K("pluck", note, ring, brightness, len, v), at, gain, pan, sc =>
            {
                uint sd = seed + (uint)(note * 7919 + v * 104729);
                Instruments.Pluck(sc, 0, note, 1f, 0f, ring, brightness, ref sd, len);
            });
        }
        void To(Stem st, WaveTable wave, float at, float len, int note, float gain, float pan,
            float attack = 0.02f, float release = 0.15f, float vibrato = 0f, float detuneCents = 0f) =>
            cache.Play(st, K("tone", wave.GetHashCode(), len, note, attack, release, vibrato, detuneCents), at, gain, pan,
                sc => Instruments.Tone(sc, wave, 0, len, note, 1f, 0f, attack: attack, release: release, vibrato: vibrato, detuneCents: detuneCents));
        void Ba(Stem st, float at, int note, float gain, float pan, float decay, float[] ratios, float[] amps, float tremolo, float len = 99f) =>
            cache.Play(st, K("bar", note, decay, ratios[1], tremolo, len), at, gain, pan,
                sc => Instruments.Bar(sc, 0, note, 1f, 0f, decay, ratios, amps, tremolo, len));
        void Ep(Stem st, float at, float len, int note, float gain, float pan) =>
            cache.Play(st, K("ep", len, note), at, gain, pan, sc => Instruments.EPiano(sc, 0, len, note, 1f, 0f));
        void No(Stem st, float at, float gain, float pan, float centre, float q, float decay, float attack = 0.001f)
        {
            int v = variant++ % 4;
            cache.Play(st, K("noise", centre, q, decay, attack, v), at, gain, pan, sc =>
            {
                uint sd = seed + (uint)(v * 7717 + (int)centre);
                Instruments.Noise(sc, 0, 1f, 0f, centre, q, decay, ref sd, attack);
            });
        }
        void Ki(Stem st, float at, float gain, float f) =>
            cache.Play(st, K("kick", f), at, gain, 0f, sc => Instruments.Kick(sc, 0, 1f, f));

        var lead = tune.Band switch
        {
            Style.Country => new WaveTable(1f, 0.45f, 0.7f, 0.3f, 0.38f, 0.2f, 0.16f, 0.1f, 0.06f),
            Style.Italian => null,
            _ => null,
        };
        var accordion = new WaveTable(1f, 0.7f, 0.5f, 0.42f, 0.3f, 0.25f, 0.16f, 0.12f, 0.08f, 0.05f);
        var organ = new WaveTable(1f, 0.5f, 0.0f, 0.35f, 0.0f, 0.2f, 0f, 0.12f);
        var flute = new WaveTable(1f, 0.22f, 0.08f, 0.03f);
        var tuba = new WaveTable(1f, 0.75f, 0.5f, 0.3f, 0.18f, 0.1f);

        // The band: melody.
        foreach (var n in melody)
        {
            float at = T(n.At), len = n.Len * beat;
            int note = tune.Key + Semis(n.Step);
            switch (tune.Band)
            {
                case Style.Jazz:
                    Ba(stems[0], at, note, 0.32f, 0.1f, 0.9f, new[] { 1f, 4f, 10.1f }, new[] { 1f, 0.22f, 0.05f }, 0.22f, len * 1.3f + 0.2f);
                    break;
                case Style.Country:
                    To(stems[0], lead, at, len * 0.92f, note, 0.2f, 0.1f, attack: 0.03f, release: 0.08f, vibrato: 0.006f);
                    break;
                default:
                    // A mandolin: long notes are a tremolo of quick picks.
                    if (n.Len >= 1f)
                        for (float p = 0; p < n.Len - 0.01f; p += 0.25f)
                            Pl(stems[0], at + p * beat, note, p == 0 ? 0.34f : 0.24f, 0.2f, 0.6f, 0.95f, 0.25f * beat);
                    else Pl(stems[0], at, note, 0.34f, 0.2f, 0.7f, 0.95f);
                    break;
            }
        }

        for (int bar = 0; bar < Bars; bar++)
        {
            float b = bar * 4;
            bool last = bar == Bars - 1;
            // The band: chords and bass.
            switch (tune.Band)
            {
                case Style.Jazz:
                    // Electric piano on two and four (the last bar: one chord held), walking bass.
                    foreach (float on in last ? new[] { 0f } : new[] { 1f, 2.5f, 3f })
                        for (int tone = 0; tone < 4; tone++)
                            Ep(stems[0], T(b + on) + 0.006f * tone, last ? 3f * beat : 0.7f * beat, Chord(bar, tone), 0.075f, tone % 2 == 0 ? -0.6f : -0.2f);
                    {
                        int next = BassNote((bar + 1) % Bars);
                        int[] walk = { BassNote(bar), BassNote(bar, 2), BassNote(bar, 4), next + (next > BassNote(bar, 4) ? -1 : 1) };
                        for (int q = 0; q < (last ? 1 : 4); q++)
                            Pl(stems[0], T(b + q), walk[q], 0.42f, 0f, 0.9f, 0.35f, last ? 3f * beat : 0.95f * beat);
                    }
                    break;
                case Style.Country:
                    // Boom-chick: bass on one and three, guitar strums on two and four.
                    foreach (float on in last ? new[] { 0f } : new[] { 1f, 3f, 3.5f })
                        for (int tone = 0; tone < 4; tone++)
                            Pl(stems[0], T(b + on) + 0.012f * tone, Chord(bar, tone), 0.14f, -0.3f - 0.12f * tone, 0.8f, 0.7f, last ? 3f * beat : 0.45f * beat);
                    Pl(stems[0], T(b), BassNote(bar), 0.5f, 0f, 0.9f, 0.4f, last ? 3f * beat : 0.9f * beat);
                    if (!last) Pl(stems[0], T(b + 2), BassNote(bar, 4) - (BassNote(bar, 4) >= 55 ? 12 : 0), 0.45f, 0f, 0.9f, 0.4f, 0.9f * beat);
                    break;
                default:
                    // Oom-pah: a round low brass note on one and three, the accordion's chord after each.
                    To(stems[0], tuba, T(b), last ? 3f * beat : 0.6f * beat, BassNote(bar), 0.34f, 0f, attack: 0.02f, release: 0.06f);
                    if (!last) To(stems[0], tuba, T(b + 2), 0.6f * beat, BassNote(bar, 4) - (BassNote(bar, 4) >= 55 ? 12 : 0), 0.3f, 0f, attack: 0.02f, release: 0.06f);
                    foreach (float on in last ? new[] { 0f } : new[] { 1f, 3f })
                        for (int tone = 0; tone < 3; tone++)
                        {
                            float len = last ? 3f * beat : 0.55f * beat;
                            To(stems[0], accordion, T(b + on), len, Chord(bar, tone), 0.06f, -0.75f, attack: 0.015f, release: 0.07f, detuneCents: -7f);
                            To(stems[0], accordion, T(b + on), len, Chord(bar, tone), 0.06f, 0.75f, attack: 0.015f, release: 0.07f, detuneCents: 7f);
                        }
                    break;
            }

            // Layer two: the rhythm and a figure of the chord in eighths up high.
            if (!last)
            {
                int[] figure = { 0, 2, 1, 2, 3, 2, 1, 2 };
                for (int e = 0; e < 8; e++)
                {
                    int tone = figure[e];
                    int note = Chord(bar, tone % 3) + 12 + (tone == 3 ? 12 : 0);
                    float at = T(b + e * 0.5f);
                    if (tune.Band == Style.Jazz)
                    {
                        if (e % 2 == 0) Pl(stems[1], at, note, 0.12f, 0.65f, 0.5f, 0.6f, 0.4f * beat);
                    }
                    else Pl(stems[1], at, note, tune.Band == Style.Italian ? 0.18f : e % 2 == 0 ? 0.13f : 0.09f, 0.65f, 0.45f, 0.95f, 0.45f * beat);
                }
                for (int q = 0; q < 4; q++)
                {
                    float at = T(b + q);
                    switch (tune.Band)
                    {
                        case Style.Jazz:
                            // Brushes: a swish on every beat, a tap on two and four, the ride's swung eighths.
                            No(stems[1], at, 0.05f, -0.2f, 3500f, 1.2f, 0.12f, attack: 0.03f);
                            if (q % 2 == 1) No(stems[1], at, 0.13f, 0.1f, 2200f, 0.9f, 0.05f);
                            Ba(stems[1], at, 100, 0.022f, 0.35f, 0.25f, new[] { 1f, 1.48f, 2.13f }, new[] { 1f, 0.7f, 0.5f }, 0f);
                            Ba(stems[1], T(b + q + 0.5f), 100, 0.014f, 0.35f, 0.18f, new[] { 1f, 1.48f, 2.13f }, new[] { 1f, 0.7f, 0.5f }, 0f);
                            break;
                        case Style.Country:
                            if (q % 2 == 0) Ki(stems[1], at, 0.32f, 80f);
                            else No(stems[1], at, 0.24f, 0.05f, 1800f, 0.7f, 0.07f);
                            No(stems[1], at, 0.05f, 0.35f, 7500f, 0.8f, 0.025f);
                            No(stems[1], T(b + q + 0.5f), 0.035f, 0.35f, 7500f, 0.8f, 0.02f);
                            break;
                        default:
                            if (q % 2 == 0) Ki(stems[1], at, 0.26f, 85f);
                            // A tambourine on two and four, its jingles shaken on the eighths.
                            No(stems[1], at, q % 2 == 1 ? 0.16f : 0.08f, 0.5f, 6500f, 0.5f, 0.06f);
                            No(stems[1], T(b + q + 0.5f), 0.05f, 0.5f, 6500f, 0.5f, 0.03f);
                            break;
                    }
                }
            }

            // Layer three: a second voice (the chord's third and fifth in half notes) and a shaker.
            {
                int third = Chord(bar, 1), fifth = Chord(bar, 2);
                float len = last ? 3.5f * beat : 1.9f * beat;
                var voice = tune.Band == Style.Country ? organ : flute;
                float g = tune.Band == Style.Country ? 0.07f : 0.09f;
                To(stems[2], voice, T(b), len, third, g, -0.65f, attack: 0.08f, release: 0.2f, vibrato: 0.004f);
                if (!last) To(stems[2], voice, T(b + 2), len, bar % 2 == 0 ? fifth : third, g, -0.65f, attack: 0.08f, release: 0.2f, vibrato: 0.004f);
                if (tune.Band == Style.Country)
                    To(stems[2], organ, T(b), len * (last ? 1 : 2.05f), fifth, 0.05f, 0.7f, attack: 0.1f, release: 0.2f, detuneCents: 5f);
                if (!last)
                    for (int e = 0; e < 8; e++)
                        No(stems[2], T(b + e * 0.5f), e % 2 == 1 ? 0.045f : 0.03f, -0.75f, 9000f, 0.6f, 0.03f, attack: 0.006f);
            }
        }

        // The stems are made side by side. A little room around the band and the second voice;
        // the drums stay dry and close.
        Parallel.For(0, stems.Length, k =>
        {
            cache.MixAll(stems[k]);
            if (k != 1) Instruments.Room(stems[k], k == 0 ? 0.22f : 0.26f);
        });
        return new MusicPiece("music-" + tune.Name, Level(stems, tune.Name, rate));
    }

    /// <summary>Sets the band alone at <see cref="SoundBank.MusicLufs"/> and keeps the layers' balance to it.</summary>
    private static AudioClip[] Level(Stem[] stems, string name, int rate)
    {
        var clips = new AudioClip[stems.Length];
        var data = new float[stems.Length][];
        for (int k = 0; k < stems.Length; k++) data[k] = stems[k].S; // the stems' samples become the clips'
        // The band's loudness over its first section (the piece keeps one level throughout).
        float Lufs() => AudioLevels.StereoLufs(data[0].AsSpan(0, Math.Min(data[0].Length, 2 * 20 * rate)), rate);
        float g = MathF.Pow(10f, (SoundBank.MusicLufs - Lufs()) / 20f);
        Parallel.For(0, stems.Length, k =>
        {
            float layer = k == 0 ? 1f : SoundBank.MusicLayerGain[k - 1];
            for (int i = 0; i < data[k].Length; i++) data[k][i] *= g * layer;
            TamePeaks(data[k], rate);
        });
        // Holding the peaks took a little loudness: given back to every stem alike (peaks and RMS rise together).
        g = MathF.Pow(10f, (SoundBank.MusicLufs - Lufs()) / 20f);
        for (int k = 0; k < stems.Length; k++)
        {
            for (int i = 0; i < data[k].Length; i++) data[k][i] *= g;
            clips[k] = new AudioClip($"music-{name}-{k + 1}", data[k], rate, channels: 2);
        }
        return clips;
    }

    /// <summary>How far a stem's peaks may rise over its RMS: the rare sharp attack is held down, so the game's limiter rarely has work.</summary>
    public const float CrestDb = 11f;

    /// <summary>
    /// Holds a looping stereo stem's peaks to <see cref="CrestDb"/> over its RMS with the mixer's
    /// look-ahead limiter; the limiter runs round the loop (it starts on the stem's end and its
    /// delay is taken back), so the seam stays as it was.
    /// </summary>
    private static void TamePeaks(float[] s, int rate)
    {
        int n = s.Length / 2;
        double sum = 0;
        foreach (var x in s) sum += x * x;
        float rms = (float)Math.Sqrt(sum / Math.Max(1, s.Length));
        if (rms < 1e-6f) return;
        float scale = SoftLimiter.Ceiling / (rms * MathF.Pow(10f, CrestDb / 20f));
        var limiter = new SoftLimiter(rate);
        int warm = Math.Min(n, rate / 2), lat = limiter.Latency, total = warm + n + lat;
        // The limiter runs over the stem's last half second, the whole stem, then its first frames
        // again (to take back its delay), a slice at a time, writing the result back in place
        // behind what it reads; the first frames are kept aside, as they are overwritten before
        // they are read the second time.
        var head = s.AsSpan(0, 2 * Math.Min(lat, n)).ToArray();
        const int Slice = 4096;
        var l = new float[Slice];
        var r = new float[Slice];
        for (int from = 0; from < total; from += Slice)
        {
            int count = Math.Min(Slice, total - from);
            for (int j = 0; j < count; j++)
            {
                int k = (from + j - warm + n) % n;
                var src = k < lat ? head : s;
                l[j] = src[2 * k] * scale;
                r[j] = src[2 * k + 1] * scale;
            }
            limiter.Process(l.AsSpan(0, count), r.AsSpan(0, count));
            for (int j = 0; j < count; j++)
            {
                int i = from + j - warm - lat;
                if (i < 0) continue;
                s[2 * i] = l[j] / scale;
                s[2 * i + 1] = r[j] / scale;
            }
        }
    }
}
