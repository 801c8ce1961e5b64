using System.Numerics;

namespace Larkmoor.Platform;

/// <summary>Runs the tweens of one engine. (Filled in by the tween engine.)</summary>
public sealed class TweenManager
{
    private readonly Engine _engine;
    internal TweenManager(Engine engine) { _engine = engine; }
    public int ActiveCount => 0;

    internal void Step(float dt) { }
    internal void Kill(Tween t, bool complete) { t.IsActive = false; }
    internal void Rewind(Tween t, bool includeDelay) { }
    internal void RewindTarget(object target, bool includeDelay) { }
    internal void KillTarget(object target, bool complete = false) { }
    internal void KillById(object id) { }
    internal Sequence NewSequence() => new Sequence { Manager = this };
    internal void AddToSequence(Sequence s, Tween t, float at, bool append) { }
    internal void AddCallback(Sequence s, float at, Action a) { }

    internal Tween Jump(Transform t, Vector3 end, float power, int jumps, float duration, bool local) => throw new NotImplementedException();
    internal Tween Move(Transform t, Vector3 end, float duration, bool local) => throw new NotImplementedException();
    internal Tween Scale(Transform t, Vector3 end, float duration) => throw new NotImplementedException();
    internal Tween ScaleY(Transform t, float end, float duration) => throw new NotImplementedException();
    internal Tween Rotate(Transform t, Vector3 euler, float duration, RotateMode mode, bool local) => throw new NotImplementedException();
    internal Tween PunchScale(Transform t, Vector3 punch, float duration, int vibrato, float elasticity) => throw new NotImplementedException();
    internal Tween Fade(MeshRenderer r, float alpha, float duration) => throw new NotImplementedException();
    internal Tween Value(object target, Func<float> getter, Action<float> setter, float end, float duration) => throw new NotImplementedException();
}
