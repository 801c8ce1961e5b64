namespace Larkmoor.Platform;

/// <summary>
/// A look-ahead peak limiter: the output never exceeds <see cref="Ceiling"/>, however many
/// voices sum up. The signal is delayed by a short window; the gain needed for each sample is
/// held over that window, released slowly, and smoothed with a box filter of the same length,
/// so the gain is already down when a peak leaves the delay and it never jumps.
/// Below the ceiling the signal passes unchanged (apart from the delay). Stereo is limited as one:
/// the louder side sets the gain of both, so the image does not move.
/// </summary>
public sealed class SoftLimiter
{
    /// <summary>
    /// -1.5 dBFS: what the limiter lets through at most. Half a dB under -1 dBFS leaves room for
    /// the peaks between samples that a converter makes of fast edges (true peak stays under -1 dBTP).
    /// </summary>
    public const float Ceiling = 0.841f;

    private readonly int _window;
    private readonly float[] _delay, _delayR;
    private readonly float[] _gains;      // the box filter's window of held gains
    private readonly float[] _minValues;  // monotonic queue of (needed gain, sample index)
    private readonly long[] _minIndex;
    private int _minHead, _minCount;
    private int _pos;
    private long _t;
    private double _sum;
    private float _released = 1f;
    private readonly float _release;

    public SoftLimiter(int sampleRate, float lookAheadSeconds = 0.0015f, float releaseSeconds = 0.08f)
    {
        _window = Math.Max(2, (int)(sampleRate * lookAheadSeconds));
        _delay = new float[_window - 1]; // the box filter covers the delayed sample exactly
        _delayR = new float[_window - 1];
        _gains = new float[_window];
        Array.Fill(_gains, 1f);
        _sum = _window;
        _minValues = new float[_window + 1];
        _minIndex = new long[_window + 1];
        _release = 1f - MathF.Exp(-1f / (sampleRate * releaseSeconds));
    }

    /// <summary>Samples of delay between input and output.</summary>
    public int Latency => _window - 1;

    /// <summary>Samples so far the limiter pulled down by more than 0.1 dB (how often it works).</summary>
    public long LimitedSamples { get; private set; }

    /// <summary>The gain applied to the last sample (1 when nothing is limited).</summary>
    public float CurrentGain { get; private set; } = 1f;

    public void Process(Span<float> buffer)
    {
        for (int i = 0; i < buffer.Length; i++)
        {
            float g = NextGain(MathF.Abs(buffer[i]));
            buffer[i] = Apply(_delay, buffer[i], g);
            Advance();
        }
    }

    /// <summary>Limits a stereo pair of buffers of one length with one gain.</summary>
    public void Process(Span<float> left, Span<float> right)
    {
        for (int i = 0; i < left.Length; i++)
        {
            float g = NextGain(MathF.Max(MathF.Abs(left[i]), MathF.Abs(right[i])));
            left[i] = Apply(_delay, left[i], g);
            right[i] = Apply(_delayR, right[i], g);
            Advance();
        }
    }

    private float Apply(float[] delay, float x, float gain)
    {
        float delayed = delay[_pos];
        delay[_pos] = x;
        // The window's gain already covers the delayed sample; this only guards rounding.
        return Math.Clamp(delayed * gain, -Ceiling, Ceiling);
    }

    private void Advance()
    {
        _pos = (_pos + 1) % _delay.Length;
        _t++;
    }

    private float NextGain(float a)
    {
        float need = a > Ceiling ? Ceiling / a : 1f;
        if (float.IsNaN(need)) need = 0f;

        // Minimum of the needed gain over the last window samples (a monotonic queue).
        int cap = _minValues.Length;
        while (_minCount > 0 && _minValues[(_minHead + _minCount - 1) % cap] >= need) _minCount--;
        int tail = (_minHead + _minCount) % cap;
        _minValues[tail] = need; _minIndex[tail] = _t; _minCount++;
        while (_minIndex[_minHead] <= _t - _window) { _minHead = (_minHead + 1) % cap; _minCount--; }
        float held = _minValues[_minHead];

        // Down at once, up slowly, never above what the window needs.
        _released = MathF.Min(held, _released + (1f - _released) * _release);

        // Box filter over the window; the sum is recomputed now and then against drift.
        int slot = (int)(_t % _window);
        _sum += _released - _gains[slot];
        _gains[slot] = _released;
        if (slot == 0 && (_t / _window) % 64 == 0)
        {
            double s = 0;
            for (int k = 0; k < _window; k++) s += _gains[k];
            _sum = s;
        }
        float gain = MathF.Min((float)(_sum / _window), 1f);
        CurrentGain = gain;
        if (gain < 0.989f) LimitedSamples++; // pulled down by more than 0.1 dB
        return gain;
    }
}
