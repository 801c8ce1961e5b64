namespace Larkmoor.Content;

/// <summary>
/// The music's instruments, each writing its notes into a stereo buffer that loops (a note that
/// rings past the end carries on at the start). Tones come from one-cycle wave tables; plucked
/// strings are a delay line with a soft average in the loop. Every note rings until it is below
/// -80 dB, so nothing is cut.
/// </summary>
internal sealed class Stem
{
    /// <summary>The samples: interleaved left and right, or one channel for a scratch stem.</summary>
    public readonly float[] S;
    public readonly int Rate;
    private readonly bool _stereo;
    public Stem(int frames, int rate) { S = new float[2 * frames]; Rate = rate; _stereo = true; }
    // A mono scratch stem: one note is rendered into it from its start (see NoteCache).
    private Stem(int frames, int rate, bool mono) { S = new float[frames]; Rate = rate; }
    public static Stem Scratch(float seconds, int rate) => new((int)(seconds * rate), rate, mono: true);
    public int Frames => _stereo ? S.Length / 2 : S.Length;
    /// <summary>One past the last sample written (a scratch stem's note length).</summary>
    public int Written { get; private set; }

    /// <summary>Clears what a scratch stem holds, for the next note.</summary>
    public void Reset() { Array.Clear(S, 0, Written); Written = 0; }

    /// <summary>Adds a rendered mono note at a time in seconds, with a gain and a pan.</summary>
    public void Mix(ReadOnlySpan<float> note, float at, float gain, float pan)
    {
        int start = (int)(at * Rate), frames = Frames;
        float a = (pan + 1f) * MathF.PI / 4f, gl = gain * MathF.Cos(a), gr = gain * MathF.Sin(a);
        for (int j = 0; j < note.Length; j++)
        {
            int i = start + j;
            if (i >= frames) i %= frames;
            S[2 * i] += note[j] * gl;
            S[2 * i + 1] += note[j] * gr;
        }
    }

    /// <summary>Adds one sample at a position (wrapping round the loop) with an equal-power pan (-1 left .. 1 right).</summary>
    public void Add(int i, float x, float pan)
    {
        if (!_stereo)
        {
            if (i < S.Length) { S[i] += x; if (i >= Written) Written = i + 1; }
            return;
        }
        if (pan != _pan)
        {
            _pan = pan;
            float a = (pan + 1f) * MathF.PI / 4f;
            _gl = MathF.Cos(a); _gr = MathF.Sin(a);
        }
        int frames = Frames;
        if (i >= frames) i %= frames;
        S[2 * i] += x * _gl;
        S[2 * i + 1] += x * _gr;
    }

    private float _pan = 0f, _gl = MathF.Sqrt(0.5f), _gr = MathF.Sqrt(0.5f);
}

/// <summary>
/// Notes rendered once and reused: a piece plays the same note of an instrument many times, so
/// the plays are gathered by (instrument, pitch, length, variant), and <see cref="MixAll"/> renders
/// each such note once per stem, at gain 1 in the middle, into one scratch buffer and mixes in all
/// its plays from there. Nothing is kept per note.
/// </summary>
internal sealed class NoteCache
{
    private readonly record struct Request(Stem Stem, float At, float Gain, float Pan);
    private sealed class Note(Action<Stem> render) { public readonly Action<Stem> Render = render; public readonly List<Request> Plays = new(); }

    private readonly Dictionary<string, Note> _byKey = new();
    private readonly List<Note> _notes = new();
    private readonly int _rate;
    public NoteCache(int rate) { _rate = rate; }

    /// <summary>Asks for a note at a time; <paramref name="render"/> makes it (the first one given for a key counts).</summary>
    public void Play(Stem stem, string key, float at, float gain, float pan, Action<Stem> render)
    {
        if (!_byKey.TryGetValue(key, out var note))
        {
            note = new Note(render);
            _byKey[key] = note;
            _notes.Add(note);
        }
        note.Plays.Add(new Request(stem, at, gain, pan));
    }

    /// <summary>
    /// Renders every note asked for in a stem and mixes in each of its plays there, in the order
    /// they were asked for. Stems may be mixed at the same time on different threads.
    /// </summary>
    public void MixAll(Stem stem)
    {
        var scratch = Stem.Scratch(12f, _rate);
        foreach (var note in _notes)
        {
            bool rendered = false;
            foreach (var p in note.Plays)
            {
                if (p.Stem != stem) continue;
                if (!rendered) { scratch.Reset(); note.Render(scratch); rendered = true; }
                p.Stem.Mix(scratch.S.AsSpan(0, scratch.Written), p.At, p.Gain, p.Pan);
            }
        }
    }
}

/// <summary>A one-cycle wave made of harmonics, read with linear interpolation.</summary>
internal sealed class WaveTable
{
    private const int Size = 2048;
    private readonly float[] _t = new float[Size + 1];

    public WaveTable(params float[] harmonics)
    {
        for (int i = 0; i <= Size; i++)
        {
            double x = 2 * Math.PI * i / Size, v = 0;
            for (int h = 0; h < harmonics.Length; h++) v += harmonics[h] * Math.Sin((h + 1) * x);
            _t[i] = (float)v;
        }
        float peak = _t.Max(MathF.Abs);
        for (int i = 0; i <= Size; i++) _t[i] /= peak;
    }

    public static readonly WaveTable Sine = new(1f);

    /// <summary>The wave at a phase in cycles (any real number).</summary>
    public float At(double phase)
    {
        phase -= Math.Floor(phase);
        double p = phase * Size;
        int k = (int)p;
        float f = (float)(p - k);
        return _t[k] + (_t[k + 1] - _t[k]) * f;
    }
}

internal static class Instruments
{
    public static float Hz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    private const float Silent = 1e-4f; // -80 dB: where a note's ring is left

    // A held tone: attack, hold for the length, then an exponential release; vibrato and tremolo optional.
    public static void Tone(Stem s, WaveTable wave, float at, float len, float note, float gain, float pan,
        float attack = 0.02f, float release = 0.15f, float decay = 0f, float vibrato = 0f, float tremolo = 0f, float detuneCents = 0f)
    {
        int rate = s.Rate, start = (int)(at * rate);
        double f = Hz(note) * Math.Pow(2, detuneCents / 1200.0) / rate, phase = 0;
        int max = (int)((len + release * 9.3f) * rate), hold = (int)(len * rate);
        float fall = decay > 0 ? MathF.Exp(-1f / (decay * rate)) : 1f, rel = MathF.Exp(-1f / (release * rate));
        float env = 1f, rise = 1f / MathF.Max(1f, attack * rate);
        double lfo = 0, lfoStep = 5.3 / rate;
        for (int j = 0; j < max; j++)
        {
            env *= j < hold ? fall : rel;
            float a = MathF.Min(1f, j * rise);
            float mod = vibrato > 0 || tremolo > 0 ? WaveTable.Sine.At(lfo) : 0f;
            lfo += lfoStep;
            phase += f * (1f + vibrato * MathF.Min(1f, j / (0.4f * rate)) * mod);
            float trem = 1f - tremolo * (0.5f + 0.5f * mod);
            s.Add(start + j, gain * a * env * trem * wave.At(phase), pan);
        }
    }

    /// <summary>
    /// A struck bar (vibraphone, ride cymbal's bell): a few partials, the high ones dying first,
    /// damped after <paramref name="len"/> seconds.
    /// </summary>
    public static void Bar(Stem s, float at, float note, float gain, float pan, float decay, float[] ratios, float[] amps, float tremolo, float len = 99f)
    {
        int rate = s.Rate, start = (int)(at * rate), p = ratios.Length;
        float f = Hz(note) / rate;
        var ph = new double[p];
        var e = new float[p];
        var k = new float[p];
        for (int i = 0; i < p; i++) { e[i] = amps[i]; k[i] = MathF.Exp(-(i + 1) / (decay * rate)); }
        float damp = MathF.Exp(-1f / (0.08f * rate)), env = 1f;
        int max = (int)(MathF.Min(decay * 9.3f, len + 0.75f) * rate), hold = (int)(len * rate);
        double lfo = 0, lfoStep = 5.5 / rate;
        for (int j = 0; j < max; j++)
        {
            float x = 0;
            for (int i = 0; i < p; i++) { x += e[i] * WaveTable.Sine.At(ph[i]); ph[i] += f * ratios[i]; e[i] *= k[i]; }
            if (j > hold) env *= damp;
            float trem = tremolo > 0 ? 1f - tremolo * (0.5f + 0.5f * WaveTable.Sine.At(lfo)) : 1f;
            lfo += lfoStep;
            s.Add(start + j, gain * env * trem * MathF.Min(1f, j / (0.002f * rate)) * x, pan);
        }
    }

    /// <summary>An electric piano: a sine whose brightness (frequency modulation) dies faster than its ring.</summary>
    public static void EPiano(Stem s, float at, float len, float note, float gain, float pan)
    {
        int rate = s.Rate, start = (int)(at * rate);
        float f = Hz(note) / rate;
        int max = (int)((len + 1.2f) * rate), hold = (int)(len * rate);
        float ring = MathF.Exp(-1f / (1.1f * rate)), rel = MathF.Exp(-1f / (0.12f * rate));
        float bright = MathF.Exp(-1f / (0.35f * rate)), click = MathF.Exp(-1f / (0.04f * rate));
        float env = 1f, index = 1.6f, tine = 0.18f;
        double ph = 0;
        for (int j = 0; j < max; j++)
        {
            env *= j < hold ? ring : ring * rel;
            if (j > hold && env < Silent) break;
            float carrier = WaveTable.Sine.At(ph + (index + 0.25f) * WaveTable.Sine.At(ph) / (2 * MathF.PI));
            float x = carrier + tine * WaveTable.Sine.At(ph * 7.1);
            ph += f;
            index *= bright; tine *= click;
            s.Add(start + j, gain * env * MathF.Min(1f, j / (0.003f * rate)) * x, pan);
        }
    }

    /// <summary>
    /// A plucked string (guitar, mandolin, bass): a burst of filtered noise circulating in a delay
    /// line one period long (tuned to the fraction by an all-pass); <paramref name="brightness"/>
    /// (0..1) keeps more of the highs; after <paramref name="len"/> seconds the string is damped.
    /// </summary>
    public static void Pluck(Stem s, float at, float note, float gain, float pan, float ring, float brightness, ref uint seed, float len = 99f)
    {
        int rate = s.Rate, start = (int)(at * rate);
        float f = Hz(note);
        float mixA = 0.5f + 0.3f * brightness;       // the loop's averaging filter
        double period = rate / (double)f - (1 - mixA); // less the filter's own delay
        int n = Math.Max(2, (int)(period - 0.1));
        float d = (float)(period - n), c = (1 - d) / (1 + d);
        // The string's shape when let go: plucked a fifth of the way along (a strong fundamental),
        // with a little filtered noise on it (the pick), more of it on brighter strings.
        var line = new float[n];
        float lp = 0, pick = 0.15f + 0.5f * brightness;
        for (int i = 0; i < n; i++)
        {
            seed = seed * 1664525u + 1013904223u;
            float w = (seed >> 8) / 8388608f - 1f;
            lp += (0.2f + 0.8f * brightness) * (w - lp);
            float x = i / (float)n, shape = x < 0.2f ? x / 0.2f : (1f - x) / 0.8f;
            line[i] = (1f - pick) * (shape - 0.5f) * 1.6f + pick * lp;
        }
        float loss = MathF.Pow(10f, -3f / (ring * f)); // the ring falls 60 dB in `ring` seconds
        int pos = 0, max = (int)((ring * 1.4f + 0.05f) * rate);
        float last = 0, apX = 0, apY = 0, env = 1f, damp = MathF.Exp(-1f / (0.06f * rate));
        for (int j = 0; j < max; j++)
        {
            float y = line[pos];
            float avg = mixA * y + (1 - mixA) * last;
            last = y;
            float ap = c * avg + apX - c * apY;
            apX = avg; apY = ap;
            line[pos] = loss * ap;
            pos = pos + 1 == n ? 0 : pos + 1;
            if (j > len * rate) { env *= damp; if (env < Silent) break; }
            s.Add(start + j, gain * env * y * MathF.Min(1f, j / (0.004f * rate)), pan);
        }
    }

    /// <summary>A noise hit through a band (shaker, hat, brush, snare): centre, width as a fraction, and decay.</summary>
    public static void Noise(Stem s, float at, float gain, float pan, float centre, float q, float decay, ref uint seed, float attack = 0.001f)
    {
        int rate = s.Rate, start = (int)(at * rate);
        float g = 2f * MathF.Sin(MathF.PI * MathF.Min(centre, rate * 0.2f) / rate);
        float low = 0, band = 0, env = 1f, k = MathF.Exp(-1f / (decay * rate)), rise = 1f / MathF.Max(1f, attack * rate);
        int max = (int)(decay * 9.3f * rate);
        for (int j = 0; j < max; j++)
        {
            seed = seed * 1664525u + 1013904223u;
            float w = (seed >> 8) / 8388608f - 1f;
            low += g * band;
            float high = w - low - q * band;
            band += g * high;
            env *= k;
            s.Add(start + j, gain * env * MathF.Min(1f, j * rise) * band, pan);
        }
    }

    /// <summary>A soft kick: a sine falling from twice to its pitch, with a short knock on top.</summary>
    public static void Kick(Stem s, float at, float gain, float f)
    {
        int rate = s.Rate, start = (int)(at * rate);
        double phase = 0;
        int max = (int)(0.6f * rate);
        for (int j = 0; j < max; j++)
        {
            float t = j / (float)rate;
            phase += f * (1f + 1.2f * MathF.Exp(-t / 0.03f)) / rate;
            float env = MathF.Min(1f, t / 0.002f) * MathF.Exp(-t / 0.09f);
            float x = WaveTable.Sine.At(phase) + 0.35f * WaveTable.Sine.At(phase * 2) * MathF.Exp(-t / 0.02f);
            s.Add(start + j, gain * env * x, 0f);
        }
    }

    /// <summary>
    /// A little room: three combs and an all-pass per side, tuned apart so the sides differ
    /// (width), run at half the rate (a room's tail has no highs to lose). The tail that runs
    /// past the end is folded onto the start, so the loop stays seamless. It runs in one pass over
    /// the stem: each half-rate input is read before anything is added where it was read from.
    /// </summary>
    public static void Room(Stem s, float wet)
    {
        int n = s.Frames, half = n / 2, tail = (int)(1.2f * s.Rate / 2), length = half + tail;
        float scale = s.Rate / 2 / 44100f;
        var x = s.S;
        int[][] combs = { new[] { 1116, 1277, 1422 }, new[] { 1139, 1300, 1491 } };
        int[] passes = { 556, 579 };
        var combBuf = new float[2][][];
        var combPos = new int[2, 3];
        var combDamp = new float[2, 3];
        var passBuf = new float[2][];
        var passPos = new int[2];
        var last = new float[2];
        for (int side = 0; side < 2; side++)
        {
            combBuf[side] = new float[3][];
            for (int c = 0; c < 3; c++) combBuf[side][c] = new float[(int)(combs[side][c] * scale)];
            passBuf[side] = new float[(int)(passes[side] * scale)];
        }
        for (int i = 0; i < length; i++)
        {
            float input = i < half ? 0.25f * (x[4 * i] + x[4 * i + 1] + x[4 * i + 2] + x[4 * i + 3]) : 0f;
            for (int side = 0; side < 2; side++)
            {
                float acc = 0f;
                for (int c = 0; c < 3; c++)
                {
                    var buf = combBuf[side][c];
                    int p = combPos[side, c];
                    float y = buf[p];
                    float damp = combDamp[side, c] = 0.55f * y + 0.45f * combDamp[side, c];
                    buf[p] = input + 0.78f * damp;
                    acc += y * 0.33f;
                    combPos[side, c] = p + 1 == buf.Length ? 0 : p + 1;
                }
                {
                    var buf = passBuf[side];
                    int p = passPos[side];
                    float b = buf[p];
                    float y = -acc + b;
                    buf[p] = acc + 0.5f * b;
                    acc = y;
                    passPos[side] = p + 1 == buf.Length ? 0 : p + 1;
                }
                // Back to the full rate (each half-rate sample between its neighbours), folded round the loop.
                if (i > 0)
                {
                    int a = 2 * (i - 1), b = 2 * (i - 1) + 1;
                    if (a >= n) a -= n * (a / n);
                    if (b >= n) b -= n * (b / n);
                    x[2 * a + side] += wet * last[side];
                    x[2 * b + side] += wet * 0.5f * (last[side] + acc);
                }
                last[side] = acc;
            }
        }
    }
}
