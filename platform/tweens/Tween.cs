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
/// </summary>
public class Tween
{
    // Filled in by the tween engine.
    internal TweenManager Manager;
    internal object Target;          // GameObject / Transform / Component whose death stops the tween
    internal float Duration;
    internal float Elapsed;
    internal float DelaySeconds;
    internal float DelayElapsed;
    internal Ease EaseType = Ease.OutQuad;
    internal int Loops = 1;          // -1 endless
    internal int LoopsDone;
    internal LoopType LoopKind;
    internal Action CompleteCallback;
    internal Action<float> Apply;    // eased fraction 0..1 -> value written to the target
    internal Action Capture;         // reads the start value when the tween begins (after its delay)
    internal bool Started;
    internal bool InSequence;
    public object Id { get; internal set; }
    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; internal set; }

    public Tween SetEase(Ease ease) { EaseType = ease; return this; }
    public Tween SetDelay(float seconds) { DelaySeconds = seconds; return this; }
    /// <summary>Loops; -1 repeats without end.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops; LoopKind = type; return this; }
    public Tween OnComplete(Action callback) { CompleteCallback = callback; return this; }
    public Tween SetId(object id) { Id = id; return this; }
    public virtual void Kill(bool complete = false) => Manager?.Kill(this, complete);
    /// <summary>Back to the start value and the start of its delay; the tween stays paused at its start.</summary>
    public virtual void Rewind(bool includeDelay = true) => Manager?.Rewind(this, includeDelay);
    public float Fraction => Duration <= 0 ? 1 : Math.Clamp(Elapsed / Duration, 0, 1);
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
    /// <summary>A free value tween (getter/setter).</summary>
    public static Tween DoValue(object target, Func<float> getter, Action<float> setter, float end, float duration) => M.Value(target, getter, setter, end, duration);
}

/// <summary>Tween operations that are not tied to one tween.</summary>
public static class Tweens
{
    private static TweenManager M => Engine.Current.Tweens;
    public static Sequence Sequence() => M.NewSequence();
    /// <summary>Rewinds every tween on a target (a transform, its object or a renderer).</summary>
    public static void Rewind(object target, bool includeDelay = true) => M.RewindTarget(target, includeDelay);
    public static void Kill(object target, bool complete = false) => M.KillTarget(target, complete);
    public static void KillById(object id) => M.KillById(id);
    public static int PlayingCount => M.ActiveCount;
}
