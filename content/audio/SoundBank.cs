namespace Larkmoor.Content;

/// <summary>
/// The game's sound clips, synthesised in code (the repository ships no audio files). Every clip
/// is short, mono, 22.05 kHz, with soft edges so nothing clicks; the clips are made once and
/// shared by every scene.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = 22050;

    private static AudioClip _knifeSwing, _scissorsSnip, _pick, _put, _coin;

    /// <summary>An airy whoosh with a short pause after it, so the held chopping cue can loop.</summary>
    public static AudioClip KnifeSwing => _knifeSwing ??= MakeSwing();
    /// <summary>Two quick metallic snips.</summary>
    public static AudioClip ScissorsSnip => _scissorsSnip ??= MakeSnip();
    /// <summary>A soft rising pop.</summary>
    public static AudioClip Pick => _pick ??= MakeBlip("pick", 420f, 880f, 0.09f, 0.55f);
    /// <summary>A soft falling tap.</summary>
    public static AudioClip Put => _put ??= MakeBlip("put", 620f, 300f, 0.10f, 0.6f);
    /// <summary>A bright two-note coin chime.</summary>
    public static AudioClip Coin => _coin ??= MakeCoin();

    /// <summary>The cue table of a scene's audio controller: one entry per cue.</summary>
    public static List<AudioController.AudioClipType> CueTable() => new()
    {
        new(ClipType.KnifeSwing, KnifeSwing),
        new(ClipType.ScissorsSnip, ScissorsSnip),
        new(ClipType.PickItem, Pick),
        new(ClipType.PutItem, Put),
        new(ClipType.PickMoney, Coin),
    };

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    // Attack/decay envelope: a few ms fade-in, exponential decay, a clean fade-out at the end.
    private static float Envelope(int i, int n, float attack, float decay)
    {
        float t = i / (float)SampleRate;
        float a = attack <= 0 ? 1f : MathF.Min(1f, t / attack);
        float d = MathF.Exp(-t / decay);
        float tail = MathF.Min(1f, (n - i) / (0.004f * SampleRate));
        return a * d * tail;
    }

    // A small deterministic noise source (the clips are the same on every run).
    private struct Noise
    {
        private uint _s;
        public Noise(uint seed) { _s = seed; }
        public float Next() { _s = _s * 1664525u + 1013904223u; return (_s >> 8) / 8388608f - 1f; }
    }

    private static AudioClip MakeBlip(string name, float f0, float f1, float seconds, float gain)
    {
        var s = Buffer(seconds + 0.03f);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float k = MathF.Min(1f, t / seconds);
            float f = f0 * MathF.Pow(f1 / f0, k); // glide
            phase += 2 * Math.PI * f / SampleRate;
            float tone = (float)Math.Sin(phase) + 0.25f * (float)Math.Sin(2 * phase);
            s[i] = gain * 0.8f * tone * Envelope(i, s.Length, 0.003f, seconds * 0.45f);
        }
        return new AudioClip(name, s, SampleRate);
    }

    private static AudioClip MakeSwing()
    {
        const float whoosh = 0.22f;
        var s = Buffer(0.42f);
        var noise = new Noise(7);
        float low = 0, band = 0;
        int n = (int)(whoosh * SampleRate);
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)n;
            // A resonant filter swept up and back down over white noise.
            float fc = 500f + 2200f * MathF.Sin(MathF.PI * k);
            float g = 2f * MathF.Sin(MathF.PI * fc / SampleRate);
            float x = noise.Next();
            low += g * band;
            float high = x - low - 0.6f * band;
            band += g * high;
            float env = MathF.Sin(MathF.PI * k);
            s[i] = 0.5f * band * env * env;
        }
        return new AudioClip("swing", s, SampleRate);
    }

    private static AudioClip MakeSnip()
    {
        var s = Buffer(0.2f);
        var noise = new Noise(11);
        void Click(float at, float pitch)
        {
            int start = (int)(at * SampleRate);
            int len = (int)(0.045f * SampleRate);
            for (int j = 0; j < len && start + j < s.Length; j++)
            {
                float t = j / (float)SampleRate;
                float env = MathF.Exp(-t / 0.009f) * MathF.Min(1f, t / 0.0008f);
                float ring = MathF.Sin(2 * MathF.PI * pitch * t) + 0.5f * MathF.Sin(2 * MathF.PI * pitch * 1.51f * t);
                s[start + j] += 0.35f * env * (ring + 0.8f * noise.Next());
            }
        }
        Click(0.0f, 3400f);
        Click(0.085f, 3900f);
        return new AudioClip("snip", s, SampleRate);
    }

    private static AudioClip MakeCoin()
    {
        var s = Buffer(0.32f);
        void Note(float at, float f, float gain)
        {
            int start = (int)(at * SampleRate);
            for (int j = 0; start + j < s.Length; j++)
            {
                float t = j / (float)SampleRate;
                float env = MathF.Min(1f, t / 0.002f) * MathF.Exp(-t / 0.09f);
                float tone = MathF.Sin(2 * MathF.PI * f * t) + 0.3f * MathF.Sin(2 * MathF.PI * 2 * f * t);
                s[start + j] += gain * env * tone;
            }
        }
        Note(0f, 987.8f, 0.3f);   // B5
        Note(0.07f, 1318.5f, 0.32f); // E6
        int n = s.Length;
        for (int i = 0; i < n; i++) s[i] *= MathF.Min(1f, (n - i) / (0.006f * SampleRate));
        return new AudioClip("coin", s, SampleRate);
    }
}
