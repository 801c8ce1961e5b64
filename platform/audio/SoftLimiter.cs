namespace Larkmoor.Platform;

/// <summary>
/// A look-ahead peak limiter: the output never exceeds <see cref="Ceiling"/>, however many
/// voices sum up. The signal is delayed by a short window; the gain needed for each sample is
/// held over that window, released slowly, and smoothed with a box filter of the same length,
/// so the gain is already down when a peak leaves the delay and it never jumps.
/// Below the ceiling the signal passes unchanged (apart from the delay).
/// </summary>
public sealed class SoftLimiter
{
    /// <summary>-1 dBFS: what the limiter lets through at most.</summary>
    public const float Ceiling = 0.891f;

    private readonly int _window;
    private readonly float[] _delay;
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
        _gains = new float[_window];
        Array.Fill(_gains, 1f);
        _sum = _window;
        _minValues = new float[_window + 1];
        _minIndex = new long[_window + 1];
        _release = 1f - MathF.Exp(-1f / (sampleRate * releaseSeconds));
    }

    /// <summary>Samples of delay between input and output.</summary>
    public int Latency => _window - 1;

    /// <summary>The gain applied to the last sample (1 when nothing is limited).</summary>
    public float CurrentGain { get; private set; } = 1f;

    public void Process(Span<float> buffer)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = Next(buffer[i]);
    }

    private float Next(float x)
    {
        float a = MathF.Abs(x);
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
        float gain = (float)(_sum / _window);

        float delayed = _delay[_pos];
        _delay[_pos] = x;
        _pos = (_pos + 1) % _delay.Length;
        _t++;

        gain = MathF.Min(gain, 1f);
        CurrentGain = gain;
        float y = delayed * gain;
        // The window's gain already covers the delayed sample; this only guards rounding.
        return Math.Clamp(y, -Ceiling, Ceiling);
    }
}
