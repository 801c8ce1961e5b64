namespace Larkmoor.Content;

/// <summary>Makes the short cues at one sample rate: tones, noise bursts and their envelopes.</summary>
internal sealed class CueSynth
{
    private readonly int _rate;
    public CueSynth(int rate) { _rate = rate; }

    private float[] Buffer(float seconds) => new float[(int)(seconds * _rate)];
    private AudioClip Clip(string name, float[] s) { FadeEdges(s); return new AudioClip(name, s, _rate); }

    /// <summary>A few ms of fade at both ends, so no clip starts or ends on a step.</summary>
    private void FadeEdges(float[] s)
    {
        int n = Math.Min(s.Length / 2, (int)(0.004f * _rate));
        for (int i = 0; i < n; i++)
        {
            float g = i / (float)n;
            s[i] *= MathF.Min(1f, g * 4f); // the attack stays quick
            s[^(i + 1)] *= g;
        }
    }

    /// <summary>MIDI note number to frequency.</summary>
    public static float Hz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>Scales a clip so that its loudest 50 ms have the RMS <paramref name="level"/>.</summary>
    public static AudioClip Normalise(AudioClip clip, float level)
    {
        float loud = AudioLevels.LoudestRms(clip.Samples, clip.SampleRate, 0.05f);
        if (loud <= 1e-6f) return clip;
        float g = level / loud;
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
            int len = (int)(0.045f * _rate);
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
            s[i] = 0.6f * tone * MathF.Min(1f, t / 0.01f) * (1f - 0.5f * k);
        }
        Bell(s, 0.26f, Hz(88), 0.6f, 0.08f);
        Bell(s, 0.31f, Hz(91), 0.5f, 0.08f);
        return Clip("upgrade", s);
    }

    /// <summary>A low falling two-note "bonk": not enough money.</summary>
    public AudioClip Bonk()
    {
        var s = Buffer(0.34f);
        void Note(float at, float f, float len)
        {
            int start = (int)(at * _rate);
            for (int j = 0; j < (int)(len * _rate) && start + j < s.Length; j++)
            {
                float t = j / (float)_rate;
                float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / (len * 0.5f));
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
            for (int j = 0; j < (int)(0.07f * _rate) && start + j < s.Length; j++)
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
}
