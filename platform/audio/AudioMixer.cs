namespace Larkmoor.Platform;

/// <summary>
/// The game's own mixer: voices (a clip with volume, pitch and loop) on three buses under a
/// master, a soft limiter on the master, short fades on every start and stop. It renders stereo
/// float samples at its own rate (mono clips sound in the middle, stereo clips keep their sides):
/// the desktop device plays what it renders, tests read it directly. Every call is safe from any
/// thread (the device renders on its own); it counts the device's underruns it is told of.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Every voice starts with this fade-in, so a clip never starts on a step.</summary>
    public const float FadeInSeconds = 0.002f;
    /// <summary>Every stop fades out over this time, so a cut never clicks.</summary>
    public const float FadeOutSeconds = 0.012f;
    /// <summary>Bus gains glide to a new setting over this time (volume, mute, duck, pause).</summary>
    public const float GlideSeconds = 0.03f;

    private const int Block = 256;
    private static readonly int BusCount = Enum.GetValues<AudioBus>().Length;

    private sealed class Voice
    {
        public int Id;
        public AudioClip Clip;
        public AudioBus Bus;
        public double Position, Step;
        public float Volume;
        public float VolumeTarget, VolumeStep; // a volume change glides (a music layer joining)
        public bool Loop;
        public bool OneShot;      // started as a one-shot: nothing stops it by its id
        public bool Heard;        // at least one sample of it has been rendered
        public float Fade;        // 0..1 envelope of the start and the stop
        public float FadeStep;    // added per sample: > 0 while fading in, < 0 while stopping
        public float LastL, LastR; // the voice's last output samples (after bus gain)
        public long Started;
        public bool Active;
    }

    private readonly object _gate = new();
    private readonly Voice[] _voices;
    private readonly float[] _busGain;
    private readonly float[][] _busRamp;
    private readonly float[] _mixL = new float[Block], _mixR = new float[Block];
    private readonly SoftLimiter _limiter;
    private readonly float _fadeIn, _fadeOut, _glide, _tailDecay;
    private float _tailL, _tailR; // what a stolen voice was sounding, decayed instead of cut
    private int _nextId = 1;
    private long _starts;

    public AudioMixer(int sampleRate, AudioMix mix = null, int maxVoices = 48)
    {
        if (sampleRate < 8000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        Mix = mix ?? new AudioMix();
        _voices = new Voice[Math.Max(1, maxVoices)];
        for (int i = 0; i < _voices.Length; i++) _voices[i] = new Voice();
        _busGain = new float[BusCount];
        _busRamp = new float[BusCount][];
        for (int b = 0; b < BusCount; b++)
        {
            _busRamp[b] = new float[Block];
            _busGain[b] = Mix.TargetGain((AudioBus)b);
        }
        _limiter = new SoftLimiter(sampleRate);
        _fadeIn = 1f / (FadeInSeconds * sampleRate);
        _fadeOut = 1f / (FadeOutSeconds * sampleRate);
        _glide = 1f / (GlideSeconds * sampleRate);
        _tailDecay = MathF.Exp(-1f / (0.003f * sampleRate));
    }

    public int SampleRate { get; }
    public AudioMix Mix { get; }
    public int MaxVoices => _voices.Length;

    /// <summary>Voices sounding or fading out now.</summary>
    public int ActiveVoices
    {
        get { lock (_gate) { int n = 0; foreach (var v in _voices) if (v.Active) n++; return n; } }
    }

    /// <summary>Frames (samples per channel) rendered so far.</summary>
    public long RenderedSamples { get; private set; }

    /// <summary>Frames so far the limiter pulled down by more than 0.1 dB (it should work only on rare pile-ups).</summary>
    public long LimitedSamples { get { lock (_gate) return _limiter.LimitedSamples; } }

    private long _underruns;
    /// <summary>Times the device ran dry (its host tells the mixer, see <see cref="CountUnderrun"/>).</summary>
    public long Underruns => Interlocked.Read(ref _underruns);
    /// <summary>Called by the device host when the device played something the mixer had not rendered in time.</summary>
    public void CountUnderrun() => Interlocked.Increment(ref _underruns);

    /// <summary>
    /// Starts a clip on a free voice (the oldest non-music voice is taken over when all are busy);
    /// returns its id, or 0 when there is nothing to play. Pitch scales the speed (1 = as made).
    /// </summary>
    public int Play(AudioClip clip, AudioBus bus = AudioBus.Effects, float volume = 1f, float pitch = 1f, bool loop = false) =>
        Start(clip, bus, volume, pitch, loop, oneShot: false, FadeInSeconds);

    /// <summary>Starts a clip from its beginning with a fade-in of the given length (a level's music).</summary>
    public int Play(AudioClip clip, AudioBus bus, float volume, float pitch, bool loop, float fadeInSeconds) =>
        Start(clip, bus, volume, pitch, loop, oneShot: false, MathF.Max(FadeInSeconds, fadeInSeconds));

    /// <summary>
    /// Starts a clip that plays to its end. When the same clip was started as a one-shot on the
    /// same bus and not a sample of it has been rendered yet (several cues of one kind in one
    /// frame, or cues asked for before the device began to play), it sounds once, at the louder
    /// of the levels: the same waveform stacked in phase would only be louder, and would make
    /// the limiter pull the rest of the mix down with it. Returns the voice's id.
    /// </summary>
    public int PlayOneShot(AudioClip clip, AudioBus bus = AudioBus.Effects, float volume = 1f, float pitch = 1f) =>
        Start(clip, bus, volume, pitch, loop: false, oneShot: true, FadeInSeconds);

    private int Start(AudioClip clip, AudioBus bus, float volume, float pitch, bool loop, bool oneShot, float fadeIn)
    {
        if (clip?.Samples == null || clip.Frames == 0 || clip.SampleRate <= 0) return 0;
        if (!(pitch > 0.01f)) pitch = 1f;
        if (!(volume > 0f)) volume = 0f;
        lock (_gate)
        {
            if (oneShot)
                foreach (var same in _voices)
                    if (same.Active && same.OneShot && !same.Heard && same.Clip == clip && same.Bus == bus)
                    {
                        same.Volume = MathF.Max(same.Volume, MathF.Min(volume, 4f));
                        return same.Id;
                    }
            var v = FreeVoice();
            v.Id = _nextId++;
            if (_nextId == int.MaxValue) _nextId = 1;
            v.Clip = clip;
            v.Bus = bus;
            v.Position = 0;
            v.Step = clip.SampleRate / (double)SampleRate * pitch;
            v.Volume = v.VolumeTarget = MathF.Min(volume, 4f);
            v.VolumeStep = 0f;
            v.Loop = loop;
            v.OneShot = oneShot;
            v.Heard = false;
            v.Fade = 0f;
            v.FadeStep = 1f / (fadeIn * SampleRate);
            v.LastL = v.LastR = 0f;
            v.Started = _starts++;
            v.Active = true;
            return v.Id;
        }
    }

    /// <summary>Stops a voice with a short fade; unknown or finished ids are ignored.</summary>
    public void Stop(int id) => Stop(id, FadeOutSeconds);

    /// <summary>Stops a voice with a fade of the given length (a level's music at its end).</summary>
    public void Stop(int id, float fadeOutSeconds)
    {
        if (id == 0) return;
        float step = 1f / (MathF.Max(FadeOutSeconds, fadeOutSeconds) * SampleRate);
        lock (_gate)
        {
            var v = Find(id);
            if (v != null && (v.FadeStep >= 0 || -v.FadeStep > step)) v.FadeStep = -step;
        }
    }

    /// <summary>Changes a voice's volume, gliding there over the given time; unknown ids are ignored.</summary>
    public void SetVolume(int id, float volume, float seconds)
    {
        if (id == 0) return;
        volume = volume > 0f ? MathF.Min(volume, 4f) : 0f;
        lock (_gate)
        {
            var v = Find(id);
            if (v == null) return;
            v.VolumeTarget = volume;
            int n = Math.Max(1, (int)(seconds * SampleRate));
            v.VolumeStep = (volume - v.Volume) / n;
            if (v.VolumeStep == 0f) v.Volume = volume;
        }
    }

    /// <summary>Fades every voice out (a bus only, when given).</summary>
    public void StopAll(AudioBus? bus = null)
    {
        lock (_gate)
            foreach (var v in _voices)
                if (v.Active && (bus == null || v.Bus == bus) && v.FadeStep >= 0) v.FadeStep = -_fadeOut;
    }

    /// <summary>True while the voice sounds and is not being stopped.</summary>
    public bool IsPlaying(int id)
    {
        if (id == 0) return false;
        lock (_gate) { var v = Find(id); return v != null && v.FadeStep >= 0; }
    }

    /// <summary>
    /// Renders the next samples of the mix. With two or more channels the buffer is interleaved,
    /// left and right first (further channels get their mean); with one, it gets the mean of the two.
    /// </summary>
    public void Render(Span<float> output, int channels = 1)
    {
        if (channels < 1) channels = 1;
        int frames = output.Length / channels;
        lock (_gate)
        {
            int done = 0;
            while (done < frames)
            {
                int n = Math.Min(Block, frames - done);
                RenderBlock(n);
                var dst = output.Slice(done * channels, n * channels);
                if (channels == 1)
                    for (int i = 0; i < n; i++) dst[i] = 0.5f * (_mixL[i] + _mixR[i]);
                else
                    for (int i = 0; i < n; i++)
                    {
                        int o = i * channels;
                        dst[o] = _mixL[i];
                        dst[o + 1] = _mixR[i];
                        for (int c = 2; c < channels; c++) dst[o + c] = 0.5f * (_mixL[i] + _mixR[i]);
                    }
                done += n;
            }
            output.Slice(frames * channels).Clear();
            RenderedSamples += frames;
        }
    }

    private void RenderBlock(int n)
    {
        var left = _mixL.AsSpan(0, n);
        var right = _mixR.AsSpan(0, n);
        // The bus gains glide towards their settings, one step per sample.
        for (int b = 0; b < BusCount; b++)
        {
            float target = Mix.TargetGain((AudioBus)b), g = _busGain[b];
            var ramp = _busRamp[b];
            for (int i = 0; i < n; i++)
            {
                if (g < target) g = MathF.Min(target, g + _glide);
                else if (g > target) g = MathF.Max(target, g - _glide);
                ramp[i] = g;
            }
            _busGain[b] = g;
        }

        for (int i = 0; i < n; i++)
        {
            left[i] = _tailL;
            right[i] = _tailR;
            _tailL *= _tailDecay;
            _tailR *= _tailDecay;
        }
        if (MathF.Abs(_tailL) < 1e-7f) _tailL = 0f;
        if (MathF.Abs(_tailR) < 1e-7f) _tailR = 0f;

        foreach (var v in _voices)
            if (v.Active) MixVoice(v, left, right, _busRamp[(int)v.Bus]);

        _limiter.Process(left, right);
    }

    private void MixVoice(Voice v, Span<float> left, Span<float> right, float[] busRamp)
    {
        // A paused bus, once silent, holds its voices where they are.
        if (Mix.Holds(v.Bus) && busRamp[0] == 0f && busRamp[left.Length - 1] == 0f)
        {
            v.LastL = v.LastR = 0f;
            return;
        }
        var s = v.Clip.Samples;
        int len = v.Clip.Frames;
        bool stereo = v.Clip.Channels == 2;
        v.Heard = true;
        for (int i = 0; i < left.Length; i++)
        {
            int k = (int)v.Position;
            if (k >= len)
            {
                if (!v.Loop) { End(v, left, right, i); return; }
                v.Position -= len;
                k = (int)v.Position;
            }
            float frac = (float)(v.Position - k);
            int k1 = k + 1;
            if (k1 >= len) k1 = v.Loop ? 0 : -1;

            v.Fade += v.FadeStep;
            if (v.Fade >= 1f) { v.Fade = 1f; if (v.FadeStep > 0) v.FadeStep = 0f; }
            else if (v.Fade <= 0f && v.FadeStep < 0) { End(v, left, right, i); return; }
            if (v.VolumeStep != 0f)
            {
                v.Volume += v.VolumeStep;
                if (v.VolumeStep > 0 ? v.Volume >= v.VolumeTarget : v.Volume <= v.VolumeTarget) { v.Volume = v.VolumeTarget; v.VolumeStep = 0f; }
            }
            float g = v.Volume * v.Fade * busRamp[i];
            float yl, yr;
            if (stereo)
            {
                float l0 = s[2 * k], r0 = s[2 * k + 1];
                float l1 = k1 >= 0 ? s[2 * k1] : 0f, r1 = k1 >= 0 ? s[2 * k1 + 1] : 0f;
                yl = (l0 + (l1 - l0) * frac) * g;
                yr = (r0 + (r1 - r0) * frac) * g;
            }
            else
            {
                float x0 = s[k], x1 = k1 >= 0 ? s[k1] : 0f;
                yl = yr = (x0 + (x1 - x0) * frac) * g;
            }
            left[i] += yl;
            right[i] += yr;
            v.LastL = yl;
            v.LastR = yr;
            v.Position += v.Step;
        }
    }

    private Voice FreeVoice()
    {
        Voice oldest = null;
        foreach (var v in _voices)
        {
            if (!v.Active) return v;
            if (v.Bus == AudioBus.Music) continue;
            if (oldest == null || v.Started < oldest.Started) oldest = v;
        }
        oldest ??= _voices[0];
        // Taken over: what it was sounding decays in a few ms instead of stopping on a step.
        Free(oldest);
        return oldest;
    }

    private Voice Find(int id)
    {
        foreach (var v in _voices) if (v.Active && v.Id == id) return v;
        return null;
    }

    // A voice ending inside a block: its last value decays from this sample on, in this block
    // and (through the tail) in the next ones.
    private void End(Voice v, Span<float> left, Span<float> right, int from)
    {
        float tl = v.LastL, tr = v.LastR;
        for (int j = from; j < left.Length; j++)
        {
            tl *= _tailDecay; tr *= _tailDecay;
            left[j] += tl; right[j] += tr;
        }
        v.LastL = tl; v.LastR = tr;
        Free(v);
    }

    private void Free(Voice v)
    {
        // Whatever the voice last sounded (near zero after a fade or a clip's own soft end)
        // decays in the tail, so no ending is ever a step.
        _tailL += v.LastL;
        _tailR += v.LastR;
        v.Active = false;
        v.Clip = null;
        v.LastL = v.LastR = 0f;
        v.Id = 0;
    }
}
