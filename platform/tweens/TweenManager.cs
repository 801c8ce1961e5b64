using System.Numerics;

namespace Larkmoor.Platform;

/// <summary>
/// Runs the tweens of one engine. Tweens advance in creation order in the tween phase of the
/// frame; one created earlier in the frame (in Update, a routine, a trigger) advances in the same
/// phase, one created by a completion callback or in LateUpdate from the next frame on. Completion callbacks run there. Nothing is allocated per frame once the
/// tweens exist: factories build their closures once, the step only calls them.
/// </summary>
public sealed class TweenManager
{
    private readonly Engine _engine;
    private readonly List<Tween> _tweens = new();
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
        if (_anyDead)
        {
            _tweens.RemoveAll(static t => !t.IsActive || t.InSequence);
            _anyDead = false;
        }
    }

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

    internal Tween Jump(Transform t, Vector3 end, float power, int jumps, float duration, bool local)
    {
        Vector3 start = default;
        int n = Math.Max(1, jumps);
        return Add(t,
            duration,
            () => start = local ? t.LocalPosition : t.Position,
            e =>
            {
                var p = L(start, end, e);
                // Arcs follow the overall (eased) progress: n parabolas of the given height.
                float a = Math.Clamp(e, 0f, 1f) * n;
                float f = a - MathF.Floor(a);
                if (e < 1f) p.Y += power * 4f * f * (1f - f);
                if (local) t.LocalPosition = p; else t.Position = p;
            });
    }

    internal Tween Move(Transform t, Vector3 end, float duration, bool local)
    {
        Vector3 start = default;
        return Add(t, duration,
            () => start = local ? t.LocalPosition : t.Position,
            e => { var p = L(start, end, e); if (local) t.LocalPosition = p; else t.Position = p; });
    }

    internal Tween Scale(Transform t, Vector3 end, float duration)
    {
        Vector3 start = default;
        return Add(t, duration, () => start = t.LocalScale, e => t.LocalScale = L(start, end, e));
    }

    internal Tween ScaleY(Transform t, float end, float duration)
    {
        float start = 0;
        return Add(t, duration, () => start = t.LocalScale.Y,
            e => { var s = t.LocalScale; s.Y = L(start, end, e); t.LocalScale = s; });
    }

    internal Tween Rotate(Transform t, Vector3 euler, float duration, RotateMode mode, bool local)
    {
        if (mode == RotateMode.FastBeyond360)
        {
            // Euler angles are interpolated as numbers: (0,0,0) to (0,360,0) is one whole turn.
            Vector3 startEuler = default;
            return Add(t, duration,
                () => startEuler = local ? t.LocalEulerAngles : t.EulerAngles,
                e =>
                {
                    var q = MathUtil.Euler(L(startEuler, euler, e));
                    if (local) t.LocalRotation = q; else t.Rotation = q;
                });
        }
        var endRot = MathUtil.Euler(euler);
        Quaternion start = Quaternion.Identity;
        return Add(t, duration,
            () => start = local ? t.LocalRotation : t.Rotation,
            e =>
            {
                var q = e == 1f ? endRot : e == 0f ? start : Quaternion.Normalize(Quaternion.Slerp(start, endRot, e));
                if (local) t.LocalRotation = q; else t.Rotation = q;
            });
    }

    internal Tween PunchScale(Transform t, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        Vector3 start = default;
        int v = Math.Max(1, vibrato);
        float el = Math.Clamp(elasticity, 0f, 1f);
        return Add(t, duration,
            () => start = t.LocalScale,
            e =>
            {
                if (e >= 1f || e <= 0f) { t.LocalScale = start; return; }
                // v full oscillations decaying to rest; the swing back past the start is scaled by the elasticity.
                float w = MathF.Sin(e * v * 2f * MathF.PI);
                if (w < 0) w *= el;
                t.LocalScale = start + punch * (w * (1f - e));
            });
    }

    internal Tween Fade(MeshRenderer r, float alpha, float duration) =>
        Fade(r, () => r.Color, c => r.Color = c, alpha, duration);

    internal Tween Fade(Component target, Func<ColorF> get, Action<ColorF> set, float alpha, float duration)
    {
        float start = 0;
        return Add(target, duration, () => start = get().A,
            e => { var c = get(); c.A = L(start, alpha, e); set(c); });
    }

    internal Tween Value(object target, Func<float> getter, Action<float> setter, float end, float duration)
    {
        float start = 0;
        return Add(target, duration, () => start = getter(), e => setter(L(start, end, e)));
    }
}
