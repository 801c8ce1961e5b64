using System.Numerics;

namespace Larkmoor.Platform;

public enum Ease { Linear, OutSine, InSine, InOutSine, InQuad, OutQuad, InOutQuad, OutBack, InBack, OutCubic }
public enum LoopType { Restart, Yoyo }
public enum RotateMode { Fast, FastBeyond360 }

/// <summary>
/// A running animation of one value over time. Created by the extension methods of
/// <see cref="TweenExtensions"/> and started at once; advanced by the frame loop in the tween
/// phase, where completion callbacks run. A tween whose target object is destroyed stops quietly
/// (no completion). Yield a tween from a routine to wait for its completion.
///
/// Timing: a tween first waits out its delay, then reads its start value (so a tween that waits
/// starts from wherever its target is by then), then plays its loops. Each loop runs the eased
/// fraction 0..1 of the duration; the last frame writes the end value exactly.
/// </summary>
public class Tween
{
    /// <summary>Slack on time comparisons so that 0.5 s is exactly 30 frames at 60 fps.</summary>
    internal const float TimeSlack = 1e-5f;

    internal TweenManager Manager;
    internal object Target;          // GameObject / Transform / Component whose death stops the tween
    internal float Duration;
    internal float Elapsed;          // time into the current loop
    internal float DelaySeconds;
    internal float DelayElapsed;
    internal Ease EaseType = Ease.OutQuad;
    internal int Loops = 1;          // -1 endless
    internal int LoopsDone;
    internal LoopType LoopKind;
    internal Action CompleteCallback;
    internal Action<float> Apply;    // eased fraction 0..1 -> value written to the target
    internal Action Capture;         // reads the start value when the tween begins (after its delay)
    internal bool Started;           // the delay is over
    internal bool Captured;          // the start value has been read
    internal bool Paused;            // rewound: stays at its start until killed
    internal bool InSequence;
    // Place inside a sequence.
    internal Sequence Parent;
    internal float SeqAt;
    internal float SeqPos;
    internal bool SeqEntered;

    /// <summary>Counts the lives of this object: a pooled tween starts a new one each time it is reused.</summary>
    internal int Version;

    public object Id { get; internal set; }
    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; internal set; }
    /// <summary>Active and not paused by a rewind.</summary>
    public bool IsPlaying => IsActive && !Paused;

    public Tween SetEase(Ease ease) { EaseType = ease; return this; }
    public Tween SetDelay(float seconds) { DelaySeconds = MathF.Max(0, seconds); return this; }
    /// <summary>Loops; -1 repeats without end.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops; LoopKind = type; return this; }
    public Tween OnComplete(Action callback) { CompleteCallback = callback; return this; }
    public Tween SetId(object id) { Id = id; return this; }
    public virtual void Kill(bool complete = false) => Manager?.Kill(this, complete);
    /// <summary>Back to the start value and the start of its delay; the tween stays paused at its start.</summary>
    public virtual void Rewind(bool includeDelay = true) => Manager?.Rewind(this, includeDelay);
    public float Fraction => Duration <= 0 ? 1 : Math.Clamp(Elapsed / Duration, 0, 1);
    /// <summary>A reference that stays true to this play of the tween after the object is reused.</summary>
    public TweenHandle Handle => new(this);

    /// <summary>Back to a fresh tween (a pooled object taken for a new play).</summary>
    internal virtual void ResetForReuse()
    {
        Target = null; Duration = 0; Elapsed = 0; DelaySeconds = 0; DelayElapsed = 0;
        EaseType = Ease.OutQuad; Loops = 1; LoopsDone = 0; LoopKind = LoopType.Restart;
        CompleteCallback = null; Apply = null; Capture = null;
        Started = false; Captured = false; Paused = false; InSequence = false;
        Parent = null; SeqAt = 0; SeqPos = 0; SeqEntered = false;
        Id = null; IsActive = true; IsComplete = false;
    }

    /// <summary>Length of one play including the delay (endless loops count once, as inside a sequence).</summary>
    internal float PlayLength => DelaySeconds + Duration * Math.Max(1, Loops);

    // ------------------------------------------------------------------ playback

    /// <summary>Moves the tween on by <paramref name="dt"/> seconds; completes it at its end.</summary>
    internal void Advance(float dt)
    {
        if (!Started)
        {
            DelayElapsed += dt;
            if (DelayElapsed + TimeSlack < DelaySeconds) return;
            dt = MathF.Max(0, DelayElapsed - DelaySeconds);
            DelayElapsed = DelaySeconds;
            Started = true;
            if (!Captured) { Captured = true; OnBegin(); }
            if (!IsActive) return;
        }
        Elapsed += dt;
        int loops = InSequence ? Math.Max(1, Loops) : (Loops == 0 ? 1 : Loops);
        while (Elapsed + TimeSlack >= Duration)
        {
            bool last = loops > 0 && LoopsDone + 1 >= loops;
            if (last) Elapsed = Duration;
            // The end of a loop is written exactly before the next loop (or completion).
            RenderEnd(LoopsDone);
            if (!IsActive) return;
            LoopsDone++;
            if (last) { Manager.Complete(this); return; }
            if (Duration <= 0) return; // an endless zero-length tween ends a loop once a frame
            Elapsed -= Duration;
            if (Elapsed < 0) Elapsed = 0;
            OnLoopRestart();
        }
        Render(Elapsed, LoopsDone);
    }

    /// <summary>Reads the start values.</summary>
    internal virtual void OnBegin() => Capture?.Invoke();

    /// <summary>The value at <paramref name="time"/> into loop number <paramref name="loop"/>.</summary>
    internal virtual void Render(float time, int loop)
    {
        float f = Duration <= 0 ? 1 : time / Duration;
        bool back = LoopKind == LoopType.Yoyo && (loop & 1) == 1;
        if (back) f = 1 - f;
        ApplyFraction(f <= 0 ? 0 : f >= 1 ? 1 : Easing.Evaluate(EaseType, f));
    }

    /// <summary>The value at the end of loop number <paramref name="loop"/>.</summary>
    internal virtual void RenderEnd(int loop)
    {
        bool back = LoopKind == LoopType.Yoyo && (loop & 1) == 1;
        ApplyFraction(back ? 0 : 1);
    }

    internal virtual void OnLoopRestart() { }

    internal void ApplyFraction(float e) => ApplyValue(e);

    /// <summary>Writes the value at eased fraction <paramref name="e"/> to the target.</summary>
    internal virtual void ApplyValue(float e) => Apply?.Invoke(e);

    /// <summary>Back to the start value (if it was read) and the start of the delay.</summary>
    internal virtual void ResetToStart(bool includeDelay)
    {
        if (Captured && Manager.TargetAlive(this)) ApplyFraction(0);
        Elapsed = 0;
        LoopsDone = 0;
        DelayElapsed = includeDelay ? 0 : DelaySeconds;
        Started = !includeDelay && Captured;
        IsComplete = false;
    }

    /// <summary>Plays straight to the end (Kill with completion).</summary>
    internal virtual void JumpToEnd()
    {
        Started = true;
        DelayElapsed = DelaySeconds;
        if (!Captured) { Captured = true; OnBegin(); }
        if (!IsActive) return;
        int loops = Loops <= 0 ? 1 : Loops;
        LoopsDone = loops - 1;
        Elapsed = Duration;
        RenderEnd(LoopsDone);
        LoopsDone = loops;
    }
}

/// <summary>
/// A tween as one play of it: transform tweens are pooled, so a <see cref="Tween"/> object may be
/// reused by a later play once its own has ended; a handle taken while it plays keeps answering
/// for that play (ended, not active) and its Kill does nothing to a later one.
/// </summary>
public readonly struct TweenHandle
{
    private readonly Tween _tween;
    private readonly int _version;
    public TweenHandle(Tween tween) { _tween = tween; _version = tween?.Version ?? 0; }
    private bool Same => _tween != null && _tween.Version == _version;
    /// <summary>Still playing (or paused by a rewind) in the play this handle was taken of; false once it ended.</summary>
    public bool IsActive => Same && _tween.IsActive;
    public bool IsNull => _tween == null;
    public void Kill(bool complete = false) { if (Same) _tween.Kill(complete); }
}

internal enum TransformOp : byte { Jump, Move, Scale, ScaleY, RotateEuler, RotateQuat, PunchScale }

/// <summary>
/// A tween of a transform's position, rotation or scale. Its start and end values live in the
/// tween itself, so making one allocates the tween alone (no closures).
/// </summary>
internal sealed class TransformTween : Tween
{
    internal TransformOp Op;
    internal Transform T;
    internal bool Local;
    internal Vector3 From, To;
    internal Quaternion RotFrom, RotTo;
    /// <summary>Jump height, or the punch's elasticity.</summary>
    internal float Power;
    /// <summary>Number of jumps, or the punch's vibrato.</summary>
    internal int Count;

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        Op = default; T = null; Local = false;
        From = To = default; RotFrom = RotTo = Quaternion.Identity;
        Power = 0; Count = 0;
    }

    internal override void OnBegin()
    {
        var t = T;
        switch (Op)
        {
            case TransformOp.Jump:
            case TransformOp.Move: From = Local ? t.LocalPosition : t.Position; break;
            case TransformOp.Scale:
            case TransformOp.PunchScale: From = t.LocalScale; break;
            case TransformOp.ScaleY: From = new Vector3(0, t.LocalScale.Y, 0); break;
            case TransformOp.RotateEuler: From = Local ? t.LocalEulerAngles : t.EulerAngles; break;
            case TransformOp.RotateQuat: RotFrom = Local ? t.LocalRotation : t.Rotation; break;
        }
    }

    private static float L(float a, float b, float e) => e == 1f ? b : a + (b - a) * e;
    private static Vector3 L(Vector3 a, Vector3 b, float e) => e == 1f ? b : a + (b - a) * e;

    internal override void ApplyValue(float e)
    {
        var t = T;
        switch (Op)
        {
            case TransformOp.Jump:
            {
                var p = L(From, To, e);
                // Arcs follow the overall (eased) progress: n parabolas of the given height.
                float a = Math.Clamp(e, 0f, 1f) * Count;
                float f = a - MathF.Floor(a);
                if (e < 1f) p.Y += Power * 4f * f * (1f - f);
                if (Local) t.LocalPosition = p; else t.Position = p;
                break;
            }
            case TransformOp.Move:
            {
                var p = L(From, To, e);
                if (Local) t.LocalPosition = p; else t.Position = p;
                break;
            }
            case TransformOp.Scale: t.LocalScale = L(From, To, e); break;
            case TransformOp.ScaleY:
            {
                var sc = t.LocalScale;
                sc.Y = L(From.Y, To.Y, e);
                t.LocalScale = sc;
                break;
            }
            case TransformOp.RotateEuler:
            {
                // Euler angles are interpolated as numbers: (0,0,0) to (0,360,0) is one whole turn.
                var q = MathUtil.Euler(L(From, To, e));
                if (Local) t.LocalRotation = q; else t.Rotation = q;
                break;
            }
            case TransformOp.RotateQuat:
            {
                var q = e == 1f ? RotTo : e == 0f ? RotFrom : Quaternion.Normalize(Quaternion.Slerp(RotFrom, RotTo, e));
                if (Local) t.LocalRotation = q; else t.Rotation = q;
                break;
            }
            case TransformOp.PunchScale:
            {
                if (e >= 1f || e <= 0f) { t.LocalScale = From; return; }
                // Count full oscillations decaying to rest; the swing back past the start is scaled by the elasticity.
                float w = MathF.Sin(e * Count * 2f * MathF.PI);
                if (w < 0) w *= Power;
                t.LocalScale = From + To * (w * (1f - e));
                break;
            }
        }
    }
}

/// <summary>
/// A fade of the alpha of a renderer's, an image's or a text's colour. Like a transform tween it
/// keeps its values itself (no closures) and is pooled once it has ended.
/// </summary>
internal sealed class FadeTween : Tween
{
    internal MeshRenderer Renderer;
    internal UIImage Image;
    internal UIText Text;
    internal float From, To;

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        Renderer = null; Image = null; Text = null;
        From = To = 0;
    }

    private ColorF Color
    {
        get => Renderer != null ? Renderer.Color : Image != null ? Image.Color : Text.Color;
        set
        {
            if (Renderer != null) Renderer.Color = value;
            else if (Image != null) Image.Color = value;
            else Text.Color = value;
        }
    }

    internal override void OnBegin() => From = Color.A;

    internal override void ApplyValue(float e)
    {
        var c = Color;
        c.A = e == 1f ? To : From + (To - From) * e;
        Color = c;
    }
}

/// <summary>Tweens played in order (Append), together (Join) or at a time (Insert).</summary>
public sealed class Sequence : Tween
{
    internal readonly List<(float at, Tween tween)> Items = new();
    internal float LastStart;
    internal float End;

    public Sequence Append(Tween t) { Manager.AddToSequence(this, t, End, append: true); return this; }
    public Sequence Join(Tween t) { Manager.AddToSequence(this, t, LastStart, append: false); return this; }
    public Sequence Insert(float at, Tween t) { Manager.AddToSequence(this, t, at, append: false); return this; }
    public Sequence AppendInterval(float seconds) { End += seconds; Duration = Math.Max(Duration, End); return this; }
    public Sequence AppendCallback(Action a) { Manager.AddCallback(this, End, a); return this; }
    public new Sequence SetId(object id) { Id = id; return this; }

    internal override void OnBegin() { }

    internal override void Render(float time, int loop)
    {
        // Sequences always play forwards; a yoyo sequence restarts like a restart loop.
        for (int i = 0; i < Items.Count; i++)
        {
            var child = Items[i].tween;
            if (!IsActive) return;
            if (!child.IsActive) continue;
            float pos = time - child.SeqAt;
            if (pos + TimeSlack < 0) continue;
            if (pos < 0) pos = 0;
            if (!child.SeqEntered)
            {
                child.SeqEntered = true;
                child.SeqPos = pos;
                child.Advance(pos);
            }
            else if (pos > child.SeqPos)
            {
                float d = pos - child.SeqPos;
                child.SeqPos = pos;
                child.Advance(d);
            }
        }
    }

    internal override void RenderEnd(int loop) => Render(Duration + 1f, loop);

    internal override void OnLoopRestart()
    {
        // Children go back to their start values, last first, and play again.
        for (int i = Items.Count - 1; i >= 0; i--)
        {
            var child = Items[i].tween;
            child.IsActive = true;
            child.ResetToStart(true);
            child.SeqEntered = false;
            child.SeqPos = 0;
        }
    }

    internal override void ResetToStart(bool includeDelay)
    {
        OnLoopRestart();
        Elapsed = 0;
        LoopsDone = 0;
        DelayElapsed = includeDelay ? 0 : DelaySeconds;
        Started = !includeDelay;
        Captured = true;
        IsComplete = false;
    }

    internal override void JumpToEnd()
    {
        Started = true;
        Captured = true;
        DelayElapsed = DelaySeconds;
        Elapsed = Duration;
        RenderEnd(0);
        LoopsDone = Math.Max(1, Loops);
    }
}

/// <summary>The easing curves: a fraction 0..1 of the duration to a fraction of the change.</summary>
public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - (-2f * t + 2f) * (-2f * t + 2f) / 2f;
            case Ease.OutBack: { float u = t - 1f; return 1f + c3 * u * u * u + c1 * u * u; }
            case Ease.InBack: return c3 * t * t * t - c1 * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            default: return t;
        }
    }
}

/// <summary>Tween factories on transforms and renderers.</summary>
public static class TweenExtensions
{
    private static TweenManager M => Engine.Current.Tweens;

    /// <summary>Jump to a world position along <paramref name="numJumps"/> arcs of height <paramref name="power"/>.</summary>
    public static Tween DoJump(this Transform t, Vector3 end, float power, int numJumps, float duration, bool snapping = false) => M.Jump(t, end, power, numJumps, duration, local: false);
    public static Tween DoLocalJump(this Transform t, Vector3 end, float power, int numJumps, float duration, bool snapping = false) => M.Jump(t, end, power, numJumps, duration, local: true);
    public static Tween DoMove(this Transform t, Vector3 end, float duration, bool snapping = false) => M.Move(t, end, duration, local: false);
    public static Tween DoLocalMove(this Transform t, Vector3 end, float duration) => M.Move(t, end, duration, local: true);
    public static Tween DoScale(this Transform t, float end, float duration) => M.Scale(t, new Vector3(end), duration);
    public static Tween DoScale(this Transform t, Vector3 end, float duration) => M.Scale(t, end, duration);
    public static Tween DoScaleY(this Transform t, float end, float duration) => M.ScaleY(t, end, duration);
    public static Tween DoRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) => M.Rotate(t, euler, duration, mode, local: false);
    public static Tween DoLocalRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) => M.Rotate(t, euler, duration, mode, local: true);
    /// <summary>Shakes the local scale by <paramref name="punch"/> and settles back to the start scale.</summary>
    public static Tween DoPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) => M.PunchScale(t, punch, duration, vibrato, elasticity);
    /// <summary>Fades the alpha of a renderer's colour.</summary>
    public static Tween DoFade(this MeshRenderer r, float alpha, float duration) => M.Fade(r, alpha, duration);
    /// <summary>Fades the alpha of an image's colour.</summary>
    public static Tween DoFade(this UIImage i, float alpha, float duration) => M.Fade(i, alpha, duration);
    /// <summary>Fades the alpha of a text's colour.</summary>
    public static Tween DoFade(this UIText x, float alpha, float duration) => M.Fade(x, alpha, duration);
    /// <summary>A free value tween (getter/setter).</summary>
    public static Tween DoValue(object target, Func<float> getter, Action<float> setter, float end, float duration) => M.Value(target, getter, setter, end, duration);
}

/// <summary>Tween operations that are not tied to one tween.</summary>
public static class Tweens
{
    private static TweenManager M => Engine.Current.Tweens;
    public static Sequence Sequence() => M.NewSequence();
    /// <summary>Rewinds every tween on a target (a transform, its object or a renderer) or with that id.</summary>
    public static void Rewind(object target, bool includeDelay = true) => M.RewindTarget(target, includeDelay);
    /// <summary>Kills every tween on an object (or its children), or with that id.</summary>
    public static void Kill(object target, bool complete = false) => M.KillTarget(target, complete);
    public static void KillById(object id) => M.KillById(id);
    public static int PlayingCount => M.ActiveCount;
}
