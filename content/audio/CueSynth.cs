namespace Larkmoor.Content;

/// <summary>
/// Makes the short cues at one sample rate: tones, noise bursts and their envelopes. Every sound
/// is made into a buffer with room to ring out, and the clip is then cut where its ring has
/// fallen below <see cref="TailDb"/> (so it lasts until it is silent), with a short fade after.
/// </summary>
internal sealed class CueSynth
{
    /// <summary>Where a clip's ring is left: this far under its loudest 5 ms.</summary>
    public const float TailDb = -66f;
    private const float Room = 1.5f; // seconds of room for the ring after the sound's nominal length

    private readonly int _rate;
    public CueSynth(int rate) { _rate = rate; }

    private float[] Buffer(float seconds) => new float[(int)((seconds + Room) * _rate)];
    private AudioClip Clip(string name, float[] s) => new(name, Finish(s, _rate), _rate);

    /// <summary>
    /// A quick fade-in, then the sound up to where its 5 ms level last reaches <see cref="TailDb"/>
    /// under its loudest, 20 ms more, and a 10 ms fade from there to zero.
    /// </summary>
    public static float[] Finish(float[] s, int rate)
    {
        int w = Math.Max(1, rate / 200), windows = s.Length / w;
        double loudest = 0;
        var e = new double[windows];
        for (int k = 0; k < windows; k++)
        {
            double sum = 0;
            for (int i = k * w; i < (k + 1) * w; i++) sum += s[i] * s[i];
            e[k] = sum / w;
            loudest = Math.Max(loudest, e[k]);
        }
        double floor = loudest * Math.Pow(10, TailDb / 10);
        int last = 0;
        for (int k = 0; k < windows; k++) if (e[k] > floor) last = k;
        // 20 ms more of the ring (further down still), then the fade.
        int fade = rate / 100, end = Math.Min(s.Length, (last + 1) * w + rate / 50 + fade);
        var clip = s.AsSpan(0, end).ToArray();
        int attack = Math.Min(end / 2, rate / 1000);
        for (int i = 0; i < attack; i++) clip[i] *= i / (float)attack;
        for (int i = 0; i < fade && i < end; i++)
            clip[end - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fade);
        return clip;
    }

    /// <summary>MIDI note number to frequency.</summary>
    public static float Hz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>The window a cue's loudness is taken over: its loudest 100 ms, K-weighted.</summary>
    public const float LoudnessWindow = 0.1f;

    /// <summary>Scales a clip so that its loudest 100 ms, K-weighted, sit at <paramref name="lufs"/>.</summary>
    public static AudioClip Normalise(AudioClip clip, float lufs)
    {
        float loud = AudioLevels.LoudestLufs(clip.Samples, clip.SampleRate, LoudnessWindow);
        if (loud < -120f) return clip;
        float g = MathF.Pow(10f, (lufs - loud) / 20f);
        var s = clip.Samples;
        for (int i = 0; i < s.Length; i++) s[i] *= g;
        return clip;
    }

    // A small deterministic noise source (the clips are the same on every run).
    public struct Noise
    {
        private uint _s;
        public Noise(uint seed) { _s = seed; }
        public float Next() { _s = _s * 1664525u + 1013904223u; return (_s >> 8) / 8388608f - 1f; }
    }

    /// <summary>A gliding sine with a touch of octave: pops, taps and clicks.</summary>
    public AudioClip Blip(string name, float f0, float f1, float seconds)
    {
        var s = Buffer(seconds + 0.03f);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)_rate;
            float k = MathF.Min(1f, t / seconds);
            phase += 2 * Math.PI * (f0 * MathF.Pow(f1 / f0, k)) / _rate;
            float tone = (float)Math.Sin(phase) + 0.25f * (float)Math.Sin(2 * phase);
            s[i] = tone * MathF.Min(1f, t / 0.003f) * MathF.Exp(-t / (seconds * 0.45f));
        }
        return Clip(name, s);
    }

    /// <summary>A very short woody tick.</summary>
    public AudioClip Tick(string name, float f, float seconds)
    {
        var s = Buffer(seconds + 0.02f);
        var noise = new Noise(5);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)_rate;
            float env = MathF.Min(1f, t / 0.0008f) * MathF.Exp(-t / (seconds * 0.3f));
            s[i] = env * (MathF.Sin(2 * MathF.PI * f * t) + 0.4f * MathF.Sin(2 * MathF.PI * f * 2.7f * t) + 0.15f * noise.Next());
        }
        return Clip(name, s);
    }

    /// <summary>A soft bell-like note (a sine with a few decaying partials).</summary>
    private void Bell(float[] s, float at, float f, float gain, float decay)
    {
        int start = (int)(at * _rate);
        for (int j = 0; start + j < s.Length; j++)
        {
            float t = j / (float)_rate;
            float env = MathF.Min(1f, t / 0.003f) * MathF.Exp(-t / decay);
            if (env < 1e-4f && t > 0.01f) break;
            float tone = MathF.Sin(2 * MathF.PI * f * t) + 0.35f * MathF.Sin(2 * MathF.PI * 2 * f * t) * MathF.Exp(-t / (decay * 0.4f))
                       + 0.12f * MathF.Sin(2 * MathF.PI * 3.01f * f * t) * MathF.Exp(-t / (decay * 0.25f));
            s[start + j] += gain * env * tone;
        }
    }

    /// <summary>Notes one after another (MIDI numbers), each ringing on: purchases, meals, the level's end.</summary>
    public AudioClip Arpeggio(string name, int[] notes, float spacing, float seconds)
    {
        var s = Buffer(seconds);
        for (int i = 0; i < notes.Length; i++)
            Bell(s, i * spacing, Hz(notes[i]), i == notes.Length - 1 ? 1f : 0.8f, i == notes.Length - 1 ? seconds * 0.35f : 0.18f);
        return Clip(name, s);
    }

    /// <summary>Two chime notes: a banknote reaches the player.</summary>
    public AudioClip Coin()
    {
        var s = Buffer(0.32f);
        Bell(s, 0f, 987.8f, 0.9f, 0.09f);    // B5
        Bell(s, 0.07f, 1318.5f, 1f, 0.09f);  // E6
        return Clip("coin", s);
    }

    /// <summary>An airy whoosh: a resonant filter swept up and back down over noise.</summary>
    public AudioClip Swing()
    {
        var s = Buffer(0.42f);
        var noise = new Noise(7);
        float low = 0, band = 0;
        int n = (int)(0.22f * _rate);
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)n;
            float fc = 500f + 2200f * MathF.Sin(MathF.PI * k);
            float g = 2f * MathF.Sin(MathF.PI * fc / _rate);
            low += g * band;
            float high = noise.Next() - low - 0.6f * band;
            band += g * high;
            float env = MathF.Sin(MathF.PI * k);
            s[i] = band * env * env;
        }
        return Clip("swing", s);
    }

    /// <summary>Two quick metallic snips.</summary>
    public AudioClip Snip()
    {
        var s = Buffer(0.2f);
        var noise = new Noise(11);
        void Click(float at, float pitch)
        {
            int start = (int)(at * _rate);
            int len = (int)(0.12f * _rate);
            for (int j = 0; j < len && start + j < s.Length; j++)
            {
                float t = j / (float)_rate;
                float env = MathF.Exp(-t / 0.012f) * MathF.Min(1f, t / 0.0008f);
                float ring = MathF.Sin(2 * MathF.PI * pitch * t) + 0.5f * MathF.Sin(2 * MathF.PI * pitch * 1.51f * t);
                s[start + j] += env * (ring + 0.6f * noise.Next());
            }
        }
        Click(0.0f, 3400f);
        Click(0.085f, 3900f);
        return Clip("snip", s);
    }

    /// <summary>A rising sweep with a sparkle on top: an upgrade.</summary>
    public AudioClip PowerUp()
    {
        var s = Buffer(0.5f);
        double phase = 0;
        int n = (int)(0.3f * _rate);
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)n, t = i / (float)_rate;
            phase += 2 * Math.PI * (330f * MathF.Pow(4f, k)) / _rate;
            float tone = (float)(Math.Sin(phase) + 0.3 * Math.Sin(3 * phase) + 0.15 * Math.Sin(5 * phase));
            // Up to full and back down to silence as the sweep reaches its top.
            s[i] = 0.6f * tone * MathF.Min(1f, t / 0.01f) * MathF.Pow(1f - k, 1.5f) * (0.5f + 0.5f * k);
        }
        Bell(s, 0.22f, Hz(84), 0.5f, 0.12f);
        Bell(s, 0.26f, Hz(88), 0.6f, 0.14f);
        Bell(s, 0.31f, Hz(91), 0.55f, 0.18f);
        return Clip("upgrade", s);
    }

    /// <summary>A low falling two-note "bonk": not enough money.</summary>
    public AudioClip Bonk()
    {
        var s = Buffer(0.34f);
        void Note(float at, float f, float len)
        {
            int start = (int)(at * _rate);
            for (int j = 0; start + j < s.Length; j++)
            {
                float t = j / (float)_rate;
                float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / (len * 0.5f));
                if (env < 1e-4f && t > 0.01f) break;
                float x = 2 * MathF.PI * f * t;
                s[start + j] += env * (MathF.Sin(x) + 0.3f * MathF.Sin(2 * x) + 0.18f * MathF.Sin(3 * x));
            }
        }
        Note(0f, Hz(64), 0.14f);     // E4
        Note(0.13f, Hz(58), 0.2f);   // A#3
        return Clip("not-enough", s);
    }

    /// <summary>A shop door bell: two notes falling.</summary>
    public AudioClip DoorBell()
    {
        var s = Buffer(0.7f);
        Bell(s, 0f, Hz(88), 1f, 0.16f);    // E7 over the tinkle below
        Bell(s, 0f, Hz(76), 0.8f, 0.2f);   // E5
        Bell(s, 0.16f, Hz(72), 0.9f, 0.25f); // C5
        return Clip("visitor-arrive", s);
    }

    /// <summary>A soft low thump (a chair, a footstep): a falling sine under a little filtered noise.</summary>
    public AudioClip Thump(string name, float f, float seconds, float noiseShare)
    {
        var s = Buffer(seconds + 0.02f);
        var noise = new Noise(name == "step" ? 23u : 29u);
        // Three one-pole stages: a dull scuff with nothing left up high (no click in the treble).
        float lp1 = 0, lp2 = 0, lp = 0, a = 1f - MathF.Exp(-2f * MathF.PI * 700f / _rate);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)_rate;
            phase += 2 * Math.PI * f * (1f + 0.6f * MathF.Exp(-t / 0.015f)) / _rate;
            lp1 += a * (noise.Next() - lp1);
            lp2 += a * (lp1 - lp2);
            lp += a * (lp2 - lp);
            float env = MathF.Min(1f, t / 0.002f) * MathF.Exp(-t / (seconds * 0.3f));
            s[i] = env * ((float)Math.Sin(phase) + noiseShare * 4f * lp);
        }
        return Clip(name, s);
    }

    /// <summary>A bubble pop and a smaller one: an order appears over a table.</summary>
    public AudioClip Bubble()
    {
        var s = Buffer(0.22f);
        void Pop(float at, float f0, float gain)
        {
            int start = (int)(at * _rate);
            double phase = 0;
            for (int j = 0; j < (int)(0.2f * _rate) && start + j < s.Length; j++)
            {
                float t = j / (float)_rate;
                phase += 2 * Math.PI * f0 * (1f + 6f * t) / _rate;
                s[start + j] += gain * (float)Math.Sin(phase) * MathF.Min(1f, t / 0.002f) * MathF.Exp(-t / 0.02f);
            }
        }
        Pop(0f, 520f, 1f);
        Pop(0.08f, 780f, 0.8f);
        return Clip("order-shown", s);
    }

    /// <summary>A plate set down: a few inharmonic partials that ring briefly.</summary>
    public AudioClip Clink()
    {
        var s = Buffer(0.3f);
        var noise = new Noise(31);
        float[] f = { 2350f, 3710f, 5120f, 6630f };
        float[] g = { 1f, 0.6f, 0.35f, 0.2f };
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)_rate, x = 0;
            for (int p = 0; p < f.Length; p++) x += g[p] * MathF.Sin(2 * MathF.PI * f[p] * t) * MathF.Exp(-t / (0.07f - 0.012f * p));
            float knock = 0.5f * noise.Next() * MathF.Exp(-t / 0.004f);
            s[i] = MathF.Min(1f, t / 0.0008f) * (x + knock);
        }
        return Clip("dish-served", s);
    }

    /// <summary>Several small chimes close together: banknotes laid out.</summary>
    public AudioClip CoinsDrop()
    {
        var s = Buffer(0.45f);
        int[] notes = { 90, 86, 93, 88, 91 };
        for (int i = 0; i < notes.Length; i++) Bell(s, 0.055f * i + 0.01f * (i % 2), Hz(notes[i]), 0.7f, 0.05f);
        return Clip("money-on-table", s);
    }

    /// <summary>A warm held note (a few harmonics, gently chorused), rising and ringing away: the body of a chord.</summary>
    private void Warm(float[] s, float at, float f, float gain, float hold, float release)
    {
        int start = (int)(at * _rate);
        for (int j = 0; start + j < s.Length; j++)
        {
            float t = j / (float)_rate;
            float env = MathF.Min(1f, t / 0.04f) * (t < hold ? 1f : MathF.Exp(-(t - hold) / release));
            if (t > hold && env < 1e-4f) break;
            float x = 2 * MathF.PI * f * t;
            float tone = MathF.Sin(x) + 0.5f * MathF.Sin(x * 1.003f) + 0.3f * MathF.Sin(2 * x) + 0.12f * MathF.Sin(3 * x) + 0.06f * MathF.Sin(4 * x);
            s[start + j] += gain * env * tone;
        }
    }

    /// <summary>A purchase: three bells up the chord, then the chord itself ringing with a warm body under it.</summary>
    public AudioClip Bought()
    {
        var s = Buffer(1.0f);
        int[] run = { 72, 76, 79 };
        for (int i = 0; i < run.Length; i++) Bell(s, 0.065f * i, Hz(run[i]), 0.75f, 0.16f);
        // The landing: C major with the octave on top, bells and a soft body.
        // (strummed a little, so the bells do not all peak at once)
        var chord = new[] { (76, 0.6f), (79, 0.6f), (84, 0.85f) };
        for (int i = 0; i < chord.Length; i++) Bell(s, 0.2f + 0.02f * i, Hz(chord[i].Item1), chord[i].Item2, 0.19f);
        foreach (int n in new[] { 60, 64, 67 }) Warm(s, 0.2f, Hz(n), 0.16f, 0.12f, 0.1f);
        return Clip("bought", s);
    }

    /// <summary>
    /// The level's end: a run up two octaves of the chord, a held major chord in two registers
    /// (bells over a warm body) with a passing change to IV and back, and a sparkle on top; about
    /// two and a half seconds until it has rung away.
    /// </summary>
    public AudioClip Fanfare()
    {
        var s = Buffer(2.6f);
        int[] run = { 60, 64, 67, 72, 76, 79 };
        for (int i = 0; i < run.Length; i++) Bell(s, 0.06f * i, Hz(run[i]), 0.6f, 0.16f);
        float land = 0.06f * run.Length, home = land + 0.25f;
        // IV (F A C) under the landing, then home to I (C E G) held.
        foreach (int n in new[] { 65, 69, 72 }) Warm(s, land, Hz(n - 12), 0.13f, 0.22f, 0.08f);
        foreach (int n in new[] { 60, 64, 67, 72 }) Warm(s, home, Hz(n - 12), 0.12f, 0.55f, 0.17f);
        var four = new[] { (77, 0.55f), (81, 0.55f), (84, 0.7f) };
        for (int i = 0; i < four.Length; i++) Bell(s, land + 0.02f * i, Hz(four[i].Item1), four[i].Item2, 0.16f);
        var one = new[] { (76, 0.6f), (79, 0.6f), (84, 0.8f), (88, 0.5f) };
        for (int i = 0; i < one.Length; i++) Bell(s, home + 0.025f * i, Hz(one[i].Item1), one[i].Item2, 0.25f);
        // The sparkle: high bells tumbling down the chord.
        int[] sparkle = { 100, 96, 91, 88 };
        for (int i = 0; i < sparkle.Length; i++) Bell(s, home + 0.12f + 0.08f * i, Hz(sparkle[i]), 0.25f, 0.16f);
        return Clip("level-complete", s);
    }

    /// <summary>
    /// One footstep on a floor: a heel's tap and the sole's short scuff, both mostly between 1 and
    /// 4 kHz, with a little of the floor's own knock under them. Feet differ a little (the right
    /// one slightly higher), and each variant differs in timing, pitch and grain.
    /// </summary>
    public AudioClip Step(StepFloor floor, int variant, bool right)
    {
        var s = Buffer(0.25f);
        var noise = new Noise(101u + (uint)variant * 7919u + (right ? 3u : 0u) + (uint)floor * 65537u);
        float lift = (right ? 1.06f : 1f) * (1f + 0.045f * (variant - 2));
        // Floor: tap band centre, its width, the scuff's band, the knock's pitch and decay.
        var (tapHz, tapQ, scuffHz, knockHz, knockDecay, tapDecay, knockGain) = floor switch
        {
            StepFloor.Tiles => (2600f, 0.5f, 2400f, 700f, 0.01f, 0.008f, 0.1f),
            StepFloor.Terracotta => (1900f, 0.6f, 1500f, 420f, 0.014f, 0.011f, 0.14f),
            _ => (1500f, 0.6f, 2200f, 260f, 0.022f, 0.014f, 0.18f),
        };
        // Noise through two band-passes in a row (a narrow band around the centre).
        void Band(float at, float centre, float q, float decay, float gain, float attack)
        {
            int start = (int)(at * _rate);
            float g = 2f * MathF.Sin(MathF.PI * MathF.Min(centre * lift, _rate * 0.2f) / _rate);
            float low = 0, band = 0, low2 = 0, band2 = 0;
            for (int j = 0; start + j < s.Length; j++)
            {
                float t = j / (float)_rate;
                float env = MathF.Min(1f, t / attack) * MathF.Exp(-t / decay);
                if (env < 1e-4f && t > attack) break;
                low += g * band;
                band += g * (noise.Next() - low - q * band);
                low2 += g * band2;
                band2 += g * (band - low2 - q * band2);
                s[start + j] += gain * env * band2;
            }
        }
        void Knock(float at, float f, float decay, float gain)
        {
            int start = (int)(at * _rate);
            for (int j = 0; start + j < s.Length; j++)
            {
                float t = j / (float)_rate;
                float env = MathF.Min(1f, t / 0.001f) * MathF.Exp(-t / decay);
                if (env < 1e-4f && t > 0.001f) break;
                s[start + j] += gain * env * MathF.Sin(2 * MathF.PI * f * lift * t);
            }
        }
        float toe = 0.035f + 0.006f * ((variant * 3) % 5);
        Band(0f, tapHz, tapQ, tapDecay, 1f, 0.0006f);          // the heel
        Knock(0f, knockHz, knockDecay, knockGain);
        Band(toe, scuffHz, 1.1f, 0.022f + 0.004f * (variant % 3), 0.45f, 0.006f); // the sole rolling off
        Band(toe, tapHz * 1.15f, tapQ, tapDecay * 0.8f, 0.5f, 0.0008f);
        return Clip($"step-{floor.ToString().ToLowerInvariant()}-{(right ? "r" : "l")}{variant + 1}", s);
    }
}
