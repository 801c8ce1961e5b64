using System.Collections;

namespace Larkmoor.Platform;

/// <summary>Handle of a running routine.</summary>
public sealed class Routine
{
    internal Component Owner;
    internal IEnumerator Body;
    internal WaitKind Kind;
    internal double ResumeAt;
    internal long ResumeFrame;
    internal object WaitTarget;
    internal int WaitVersion;        // the play of a pooled tween being waited for
    internal Routine Child;
    /// <summary>Started without a handle (RunRoutine): reused once it has ended and left the list.</summary>
    internal bool Pooled;
    public bool IsRunning { get; internal set; }
}

internal enum WaitKind { Frame, Seconds, EndOfFrame, Tween, Routine }

/// <summary>Wait this many seconds of scaled game time. Reusable: the time counts from each yield.</summary>
public sealed class WaitForSeconds
{
    public float Seconds;
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Resume at the end of the current frame, after all per-frame steps.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>
/// Runs routines. A routine runs at once, inside StartRoutine, up to its first wait; then it
/// resumes in the routine phase of the frame (or at the end of the frame for end-of-frame waits).
/// Yield null for one frame, a <see cref="WaitForSeconds"/>, <see cref="WaitForEndOfFrame.Instance"/>,
/// a <see cref="Tween"/> (until it completes or is killed), a <see cref="Routine"/> or an IEnumerator
/// (run as a nested routine and wait for it).
/// </summary>
public sealed class RoutineScheduler
{
    // Small slack so that a wait of 0.1 s at 60 frames per second ends after exactly 6 frames.
    private const double TimeSlack = 1e-5;
    private readonly Engine _engine;
    private readonly List<Routine> _routines = new();
    private bool _anyDead;

    internal RoutineScheduler(Engine engine) { _engine = engine; }

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        if (body == null) return null;
        var r = new Routine { Owner = owner, Body = body, IsRunning = true };
        if (owner == null || !owner.IsActiveAndEnabled && !(owner.IsAlive() && owner.GameObject.ActiveInHierarchy))
        {
            // Like a stopped routine: an inactive object cannot run routines.
            r.IsRunning = false;
            return r;
        }
        _routines.Add(r);
        Advance(r);
        return r;
    }

    private readonly Stack<Routine> _pool = new();

    /// <summary>Like <see cref="Start"/>, for a routine whose handle nobody gets: its record is reused.</summary>
    internal void Run(Component owner, IEnumerator body)
    {
        if (body == null) return;
        if (owner == null || !owner.IsActiveAndEnabled && !(owner.IsAlive() && owner.GameObject.ActiveInHierarchy)) return;
        var r = _pool.Count > 0 ? _pool.Pop() : new Routine { Pooled = true };
        r.Owner = owner;
        r.Body = body;
        r.IsRunning = true;
        _routines.Add(r);
        Advance(r);
    }

    public void Stop(Routine r)
    {
        if (r == null || !r.IsRunning) return;
        r.IsRunning = false;
        if (r.Child != null) Stop(r.Child);
        _anyDead = true;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner && r.IsRunning) { r.IsRunning = false; _anyDead = true; }
    }

    internal void StopAllOf(GameObject go)
    {
        foreach (var r in _routines)
            if (r.IsRunning && r.Owner.GameObject == go) { r.IsRunning = false; _anyDead = true; }
    }

    private void Advance(Routine r)
    {
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            r.IsRunning = false; _anyDead = true;
            Log.Write($"Routine of {r.Owner} failed: {e}");
            return;
        }
        if (!r.IsRunning) return; // stopped from inside
        if (!more) { r.IsRunning = false; _anyDead = true; return; }
        var y = r.Body.Current;
        switch (y)
        {
            case null:
                r.Kind = WaitKind.Frame; r.ResumeFrame = _engine.Clock.FrameCount + 1; break;
            case WaitForSeconds w:
                r.Kind = WaitKind.Seconds; r.ResumeAt = _engine.Clock.GameTimeD + w.Seconds; break;
            case WaitForEndOfFrame:
                r.Kind = WaitKind.EndOfFrame;
                r.ResumeFrame = _engine.InEndOfFramePhase ? _engine.Clock.FrameCount + 1 : _engine.Clock.FrameCount;
                break;
            case Tween t:
                r.Kind = WaitKind.Tween; r.WaitTarget = t; r.WaitVersion = t.Version; break;
            case Routine child:
                r.Kind = WaitKind.Routine; r.WaitTarget = child; break;
            case IEnumerator nested:
                var c = Start(r.Owner, nested);
                r.Kind = WaitKind.Routine; r.WaitTarget = c; r.Child = c; break;
            default:
                r.Kind = WaitKind.Frame; r.ResumeFrame = _engine.Clock.FrameCount + 1; break;
        }
    }

    private bool Ready(Routine r, bool endOfFrame)
    {
        switch (r.Kind)
        {
            case WaitKind.EndOfFrame: return endOfFrame && _engine.Clock.FrameCount >= r.ResumeFrame;
            case WaitKind.Frame: return !endOfFrame && _engine.Clock.FrameCount >= r.ResumeFrame;
            case WaitKind.Seconds: return !endOfFrame && _engine.Clock.GameTimeD + TimeSlack >= r.ResumeAt;
            case WaitKind.Tween: { var t = (Tween)r.WaitTarget; return !endOfFrame && (!t.IsActive || t.Version != r.WaitVersion); }
            case WaitKind.Routine: return !endOfFrame && !((Routine)r.WaitTarget).IsRunning;
        }
        return false;
    }

    /// <summary>Resumes routines whose wait is over; <paramref name="endOfFrame"/> selects the end-of-frame waits.</summary>
    internal void Tick(bool endOfFrame)
    {
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            if (!r.Owner.IsAlive()) { r.IsRunning = false; _anyDead = true; continue; }
            if (Ready(r, endOfFrame)) Advance(r);
        }
        if (_anyDead && !endOfFrame) Compact();
    }

    private void Compact()
    {
        int k = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning) { _routines[k++] = r; continue; }
            if (r.Pooled)
            {
                r.Owner = null;
                r.Body = null;
                r.WaitTarget = null;
                r.Child = null;
                _pool.Push(r);
            }
        }
        _routines.RemoveRange(k, _routines.Count - k);
        _anyDead = false;
    }

    internal void Clear() { foreach (var r in _routines) r.IsRunning = false; _routines.Clear(); }
}
