using System.Numerics;

namespace Larkmoor.Platform;

/// <summary>
/// Runs the tweens of one engine. Tweens advance in creation order in the tween phase of the
/// frame; one created earlier in the frame (in Update, a routine, a trigger) advances in the same
/// phase, one created by a completion callback or in LateUpdate from the next frame on. Completion callbacks run there. Nothing is allocated per frame once the
/// tweens exist. Transform tweens keep their values in the tween (one object per tween); fades
/// and free value tweens build their closures once, the step only calls them.
/// </summary>
public sealed class TweenManager
{
    private readonly Engine _engine;
    private readonly List<Tween> _tweens = new();
    // Transform tweens that ended outside any sequence, for reuse: item flights make two a flight.
    private readonly Stack<TransformTween> _pool = new();
    // Fades that ended outside any sequence: floor areas fade each time the player steps in or out.
    private readonly Stack<FadeTween> _fadePool = new();
    private bool _anyDead;

    internal TweenManager(Engine engine) { _engine = engine; }

    /// <summary>Tweens playing now (not counting ones paused by a rewind or running inside a sequence).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++)
            {
                var t = _tweens[i];
                if (t.IsActive && !t.Paused && !t.InSequence) n++;
            }
            return n;
        }
    }

    /// <summary>Every tween the manager holds, playing or paused (for tests and tools).</summary>
    internal int HeldCount => _tweens.Count;

    // ------------------------------------------------------------------ frame

    internal void Step(float dt)
    {
        // Tweens created by completion callbacks of this phase begin with the next frame, so a
        // chain of tweens takes exactly the sum of their durations.
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.InSequence) { _anyDead = true; continue; }
            if (t.Paused) continue;
            if (!TargetAlive(t)) { Deactivate(t); continue; }
            try { t.Advance(dt); }
            catch (Exception e)
            {
                Deactivate(t);
                _engine.WriteLog($"Tween on {t.Target} failed: {e}");
                if (_engine.RethrowExceptions) throw;
            }
        }
        if (_anyDead) Compact();
    }

    /// <summary>Drops ended tweens and tweens moved into sequences; ended transform tweens go back to the pool.</summary>
    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && !t.InSequence) { _tweens[w++] = t; continue; }
            if (!t.IsActive && !t.InSequence && t.Parent == null)
            {
                // Handles of the play that ended now answer "not active".
                if (t is TransformTween tt) { tt.Version++; _pool.Push(tt); }
                else if (t is FadeTween ft) { ft.Version++; _fadePool.Push(ft); }
            }
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
        _anyDead = false;
    }

    /// <summary>Transform tweens and fades waiting for reuse (for tests).</summary>
    internal int PooledCount => _pool.Count + _fadePool.Count;

    internal void Complete(Tween t)
    {
        t.IsActive = false;
        t.IsComplete = true;
        _anyDead = true;
        var cb = t.CompleteCallback;
        if (cb == null) return;
        try { cb(); }
        catch (Exception e)
        {
            _engine.WriteLog($"Tween completion on {t.Target} failed: {e}");
            if (_engine.RethrowExceptions) throw;
        }
    }

    /// <summary>Stops a tween without completing it (a sequence with its children).</summary>
    private void Deactivate(Tween t)
    {
        t.IsActive = false;
        t.Paused = false;
        _anyDead = true;
        if (t is Sequence s)
            for (int i = 0; i < s.Items.Count; i++) Deactivate(s.Items[i].tween);
    }

    /// <summary>
    /// False when the tween's target object is gone. A sequence lives while every child still to
    /// play has a live target.
    /// </summary>
    internal bool TargetAlive(Tween t)
    {
        if (t is Sequence s)
        {
            for (int i = 0; i < s.Items.Count; i++)
            {
                var c = s.Items[i].tween;
                if (c.IsActive && !TargetAlive(c)) return false;
            }
            return true;
        }
        return t.Target == null || t.Target.AliveRef();
    }

    // ------------------------------------------------------------------ control

    internal void Kill(Tween t, bool complete)
    {
        if (t == null || !t.IsActive) return;
        if (t.InSequence && t.Parent != null && t.Parent.IsActive)
        {
            // A child is stopped alone; its sequence goes on without it.
            Deactivate(t);
            return;
        }
        if (complete && TargetAlive(t))
        {
            t.Paused = false;
            t.JumpToEnd();
            if (t.IsActive) Complete(t);
            return;
        }
        Deactivate(t);
    }

    internal void Rewind(Tween t, bool includeDelay)
    {
        if (t == null || !t.IsActive) return;
        if (t.InSequence && t.Parent != null) { Rewind(t.Parent, includeDelay); return; }
        t.ResetToStart(includeDelay);
        t.Paused = true;
    }

    internal void RewindTarget(object target, bool includeDelay)
    {
        if (target == null) return;
        var go = ObjectOf(target);
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && !t.InSequence && Matches(t, target, go, includeChildren: false)) Rewind(t, includeDelay);
        }
    }

    /// <summary>Kills the tweens of an object (given as the object, its transform or a component) and of its children, or with that id.</summary>
    internal void KillTarget(object target, bool complete = false)
    {
        if (target == null) return;
        var go = ObjectOf(target);
        // Completion callbacks may add tweens; the ones added now are not looked at.
        int n = _tweens.Count;
        for (int i = 0; i < n && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && !t.InSequence && Matches(t, target, go, includeChildren: true)) Kill(t, complete);
        }
    }

    internal void KillById(object id)
    {
        if (id == null) return;
        int n = _tweens.Count;
        for (int i = 0; i < n && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && !t.InSequence && Equals(t.Id, id)) Kill(t, false);
        }
    }

    private static bool Matches(Tween t, object target, GameObject go, bool includeChildren)
    {
        if (t.Id != null && Equals(t.Id, target)) return true;
        if (t is Sequence s)
        {
            for (int i = 0; i < s.Items.Count; i++)
                if (Matches(s.Items[i].tween, target, go, includeChildren)) return true;
            return false;
        }
        if (t.Target == null) return false;
        if (ReferenceEquals(t.Target, target)) return true;
        if (go == null) return false;
        var tg = ObjectOf(t.Target);
        if (tg == null) return false;
        if (tg == go) return true;
        return includeChildren && tg.Transform.IsChildOf(go.Transform);
    }

    private static GameObject ObjectOf(object o) => o switch
    {
        GameObject g => g,
        Transform tr => tr.GameObject,
        Component c => c.GameObject,
        _ => null,
    };

    // ------------------------------------------------------------------ sequences

    internal Sequence NewSequence()
    {
        var s = new Sequence { Manager = this, Loops = 1, EaseType = Ease.Linear };
        _tweens.Add(s);
        return s;
    }

    internal void AddToSequence(Sequence s, Tween t, float at, bool append)
    {
        if (t == null || t == s || t.InSequence) return;
        t.InSequence = true;
        t.Parent = s;
        t.SeqAt = MathF.Max(0, at);
        t.SeqEntered = false;
        t.SeqPos = 0;
        _anyDead = true; // leaves the top-level list at the next compaction
        s.Items.Add((t.SeqAt, t));
        s.LastStart = t.SeqAt;
        s.End = MathF.Max(s.End, t.SeqAt + t.PlayLength);
        s.Duration = MathF.Max(s.Duration, s.End);
    }

    internal void AddCallback(Sequence s, float at, Action a)
    {
        var t = new Tween { Manager = this, Duration = 0, CompleteCallback = a, EaseType = Ease.Linear };
        t.InSequence = true;
        t.Parent = s;
        t.SeqAt = MathF.Max(0, at);
        s.Items.Add((t.SeqAt, t));
        s.LastStart = t.SeqAt;
        s.End = MathF.Max(s.End, t.SeqAt);
        s.Duration = MathF.Max(s.Duration, s.End);
    }

    // ------------------------------------------------------------------ factories

    private Tween Add(object target, float duration, Action capture, Action<float> apply)
    {
        var t = new Tween { Manager = this, Target = target, Duration = MathF.Max(0, duration), Capture = capture, Apply = apply };
        _tweens.Add(t);
        return t;
    }

    private static float L(float a, float b, float e) => e == 1f ? b : a + (b - a) * e;
    private static Vector3 L(Vector3 a, Vector3 b, float e) => e == 1f ? b : a + (b - a) * e;

    private TransformTween Add(Transform t, TransformOp op, float duration, bool local)
    {
        TransformTween tw;
        if (_pool.Count > 0) { tw = _pool.Pop(); tw.ResetForReuse(); }
        else tw = new TransformTween();
        tw.Manager = this; tw.Target = t; tw.Duration = MathF.Max(0, duration); tw.Op = op; tw.T = t; tw.Local = local;
        _tweens.Add(tw);
        return tw;
    }

    internal Tween Jump(Transform t, Vector3 end, float power, int jumps, float duration, bool local)
    {
        var tw = Add(t, TransformOp.Jump, duration, local);
        tw.To = end;
        tw.Power = power;
        tw.Count = Math.Max(1, jumps);
        return tw;
    }

    internal Tween Move(Transform t, Vector3 end, float duration, bool local)
    {
        var tw = Add(t, TransformOp.Move, duration, local);
        tw.To = end;
        return tw;
    }

    internal Tween Scale(Transform t, Vector3 end, float duration)
    {
        var tw = Add(t, TransformOp.Scale, duration, false);
        tw.To = end;
        return tw;
    }

    internal Tween ScaleY(Transform t, float end, float duration)
    {
        var tw = Add(t, TransformOp.ScaleY, duration, false);
        tw.To = new Vector3(0, end, 0);
        return tw;
    }

    internal Tween Rotate(Transform t, Vector3 euler, float duration, RotateMode mode, bool local)
    {
        if (mode == RotateMode.FastBeyond360)
        {
            var te = Add(t, TransformOp.RotateEuler, duration, local);
            te.To = euler;
            return te;
        }
        var tw = Add(t, TransformOp.RotateQuat, duration, local);
        tw.RotTo = MathUtil.Euler(euler);
        tw.RotFrom = Quaternion.Identity;
        return tw;
    }

    internal Tween PunchScale(Transform t, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var tw = Add(t, TransformOp.PunchScale, duration, false);
        tw.To = punch;
        tw.Count = Math.Max(1, vibrato);
        tw.Power = Math.Clamp(elasticity, 0f, 1f);
        return tw;
    }

    internal Tween Fade(MeshRenderer r, float alpha, float duration) => AddFade(r, duration, alpha, r, null, null);
    internal Tween Fade(UIImage i, float alpha, float duration) => AddFade(i, duration, alpha, null, i, null);
    internal Tween Fade(UIText x, float alpha, float duration) => AddFade(x, duration, alpha, null, null, x);

    private FadeTween AddFade(Component target, float duration, float alpha, MeshRenderer r, UIImage i, UIText x)
    {
        FadeTween tw;
        if (_fadePool.Count > 0) { tw = _fadePool.Pop(); tw.ResetForReuse(); }
        else tw = new FadeTween();
        tw.Manager = this; tw.Target = target; tw.Duration = MathF.Max(0, duration);
        tw.Renderer = r; tw.Image = i; tw.Text = x; tw.To = alpha;
        _tweens.Add(tw);
        return tw;
    }

    internal Tween Value(object target, Func<float> getter, Action<float> setter, float end, float duration)
    {
        float start = 0;
        return Add(target, duration, () => start = getter(), e => setter(L(start, end, e)));
    }
}
