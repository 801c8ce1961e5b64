namespace Larkmoor.Platform;

/// <summary>
/// Render scale Auto: the share of the window's resolution the 3D scene is drawn at, chosen from
/// how long frames take. Each second it looks at the frames' own work (without the wait for the
/// frame cap): when they miss the cap's budget it lowers the scale as far as the pixels' share of
/// the time says (at least one step); when a step up is predicted to fit well within the budget
/// it raises one step. The prediction splits the frame into fixed work and work that grows with
/// the pixels from the last two scales it measured (a few seconds apart); with only one, the whole
/// frame is taken to grow with the pixels, which overstates it.
/// Every change is held for seconds, and a scale that missed is not tried again for a while, so
/// the picture does not pump between two sizes. Drawing smaller costs a pass that scales the
/// picture up, which software GL may not win back: a lower scale that is not clearly quicker than
/// the full resolution was is left for the full resolution again, which then stays for a long while.
/// </summary>
public sealed class AutoRenderScale
{
    public const float Min = 0.5f, Max = 1f, Step = 0.05f;
    /// <summary>Seconds of frames looked at for each decision.</summary>
    public const float SamplePeriod = 1f;
    /// <summary>Seconds a change is held before the next; a scale that missed stays out of reach for <see cref="MissedHold"/>.</summary>
    public const float HoldAfterLower = 2f, HoldAfterRaise = 4f, MissedHold = 30f;
    /// <summary>Frames miss when their mean work passes this share of the budget, or when more than <see cref="MissShare"/> of them pass it.</summary>
    public const float MissAt = 0.92f, MissShare = 0.1f;
    /// <summary>A step up is taken when its predicted time stays under this share of the budget.</summary>
    public const float RaiseBelow = 0.85f;

    private double _busy, _period;
    private int _frames, _missed;
    private float _hold, _ceilingHold;
    private float _ceiling = Max;
    // The last second measured at another scale than the present one, and how long ago.
    private float _otherScale, _otherMean, _otherAge = float.MaxValue;
    /// <summary>Seconds after which a measurement at another scale no longer counts for a prediction.</summary>
    public const float MeasureKept = 15f;
    /// <summary>A lower scale must take at most this share of the time of the scale before it to count as quicker.</summary>
    public const float Quicker = 0.85f;
    /// <summary>Seconds the scale is not lowered again after lowering it did not help.</summary>
    public const float NoUseHold = 600f;
    private float _noUseHold;
    // The last second measured at the full resolution, and how long ago.
    private float _fullMean, _fullAge = float.MaxValue;
    private int _samples;

    public float Scale { get; private set; }

    /// <param name="start">The scale to start at: the full resolution unless the caller knows better (a smaller
    /// scale is not known to be quicker until it has been measured against a larger one).</param>
    public AutoRenderScale(float start = Max) => Scale = Snap(start);

    /// <summary>
    /// One drawn frame: <paramref name="busy"/> seconds of its own work, the frame cap's
    /// <paramref name="budget"/> (seconds per frame) and the <paramref name="elapsed"/> real time.
    /// True when the scale changed.
    /// </summary>
    public bool Frame(float busy, float budget, float elapsed)
    {
        _busy += busy; _frames++;
        if (busy > budget) _missed++;
        _period += elapsed; _hold -= elapsed; _ceilingHold -= elapsed; _otherAge += elapsed; _noUseHold -= elapsed; _fullAge += elapsed;
        if (_ceilingHold <= 0) _ceiling = Max;
        if (_period < SamplePeriod) return false;
        float mean = (float)(_busy / _frames), missedShare = _missed / (float)_frames;
        _busy = 0; _period = 0; _frames = 0; _missed = 0;
        // The first second (the start's extra work) is not taken as the full resolution's cost, nor acted on.
        if (_samples++ == 0) return false;
        if (Scale >= Max) { _fullMean = mean; _fullAge = 0; }
        if (_hold > 0 || budget <= 0) return false;
        float was = Scale;
        bool changed = Decide(mean, missedShare, budget);
        if (changed) { _otherScale = was; _otherMean = mean; _otherAge = 0; }
        return changed;
    }

    private bool Decide(float mean, float missedShare, float budget)
    {

        if (Scale < Max && _fullAge <= NoUseHold && mean > _fullMean * Quicker)
        {
            // Drawing smaller did not help: back to the full resolution, and no lowering for a long while.
            Scale = Max;
            _noUseHold = NoUseHold;
            _ceiling = Max; _ceilingHold = 0;
            _hold = HoldAfterRaise;
            return true;
        }
        if (mean > budget * MissAt || missedShare > MissShare)
        {
            if (Scale <= Min || _noUseHold > 0) return false;
            // As if all the time went with the pixels: this undershoots, and the next look goes on from there.
            float wanted = Scale * MathF.Sqrt(budget * RaiseBelow / mean);
            float lower = MathF.Max(Min, MathF.Min(Scale - Step, Floor(wanted)));
            _ceiling = Scale - Step; _ceilingHold = MissedHold;
            Scale = lower;
            _hold = HoldAfterLower;
            return true;
        }
        float next = Snap(Scale + Step);
        if (next > Scale && next <= _ceiling + 1e-4f && Predict(mean, next) < budget * RaiseBelow)
        {
            Scale = next;
            _hold = HoldAfterRaise;
            return true;
        }
        return false;
    }

    /// <summary>The frame's time at <paramref name="scale"/>, from the present scale's <paramref name="mean"/>.</summary>
    private float Predict(float mean, float scale)
    {
        float all = mean * (scale / Scale) * (scale / Scale);
        float d = Scale * Scale - _otherScale * _otherScale;
        if (_otherAge > MeasureKept || MathF.Abs(d) < 0.01f) return all;
        float perPixel = (mean - _otherMean) / d;
        if (perPixel <= 0) return all;
        float fixedPart = MathF.Max(0, mean - perPixel * Scale * Scale);
        return fixedPart + perPixel * scale * scale;
    }

    private static float Snap(float s) => Math.Clamp(MathF.Round(s / Step) * Step, Min, Max);
    private static float Floor(float s) => Math.Clamp(MathF.Floor(s / Step + 1e-3f) * Step, Min, Max);
}
