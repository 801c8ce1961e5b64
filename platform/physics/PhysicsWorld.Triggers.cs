using System.Numerics;

namespace Larkmoor.Platform;

/// <summary>
/// Trigger volumes. After each step every enabled trigger is tested against the enabled
/// colliders of moving objects (bounds first, then the exact shapes). Changes are delivered
/// after all tests: every leave first, then every enter, each in trigger creation order and then
/// in the other collider's creation order. The trigger's object hears about the moving collider,
/// the moving collider's object hears about the trigger.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>A change of one pair, with the colliders the records belonged to when it was found.</summary>
    private struct TriggerEvent
    {
        public ColliderState Trigger, Other;
        public Collider TriggerOwner, OtherOwner;
        public TriggerEvent(ColliderState trigger, ColliderState other)
        {
            Trigger = trigger; Other = other;
            TriggerOwner = trigger.Owner; OtherOwner = other.Owner;
        }
        /// <summary>False once a handler destroyed either collider and its record went to a new one.</summary>
        public readonly bool Current => Trigger.Owner == TriggerOwner && Other.Owner == OtherOwner;
    }

    // Room for the usual number of pairs changing in one step, so that steps do not grow them.
    private readonly List<ColliderState> _hits = new(32);
    private Vector3[] _mMin = new Vector3[16], _mMax = new Vector3[16];
    private int[] _changed = new int[16];
    private readonly List<TriggerEvent> _exits = new(32);
    private readonly List<TriggerEvent> _enters = new(32);
    /// <summary>Room each trigger and each moving collider starts with for its overlaps.</summary>
    private const int OverlapRoom = 4;

    /// <summary>Marks colliders whose shape was placed anew since the last trigger update.</summary>
    private int _triggerStamp = 1;

    private void UpdateTriggers()
    {
        int stamp = _triggerStamp++;
        if (_triggers.Count == 0) return;
        // Poses after the step (only what the step moved has changed since the reconcile).
        int nm = _moving.Count;
        if (_mMin.Length < nm) { _mMin = new Vector3[nm * 2]; _mMax = new Vector3[nm * 2]; _changed = new int[nm * 2]; }
        int nc = 0;
        // Bounds of everything placed anew: a trigger that stayed put and lies outside them has nothing to test.
        var cmin = new Vector3(float.MaxValue);
        var cmax = new Vector3(float.MinValue);
        // Since the reconcile only the step's write-back of dynamic bodies has moved transforms,
        // unless trigger handlers ran in between (a reconcile that ended overlaps).
        bool any = _deliveries != _deliveriesAtStep;
        for (int i = 0; i < nm; i++)
        {
            var s = _moving[i];
            bool maybe = any || s.StepMotion == StepMotion.Any || (s.StepMotion == StepMotion.OneBody && s.StepBody.SyncStamp == stamp);
            if (maybe && UpdatePoseKey(s)) { s.Ws = WorldShape.Of(s.Owner); s.WsRot = s.Ws.Rotation; s.Stamp = stamp; }
            _mMin[i] = s.Ws.Min;
            _mMax[i] = s.Ws.Max;
            if (s.Stamp == stamp)
            {
                _changed[nc++] = i;
                cmin = Vector3.Min(cmin, s.Ws.Min);
                cmax = Vector3.Max(cmax, s.Ws.Max);
            }
        }

        _exits.Clear();
        _enters.Clear();
        for (int t = 0; t < _triggers.Count; t++)
        {
            var trig = _triggers[t];
            if (!trig.Registered) continue;
            // A pair can only change when one side was placed anew: a trigger that stayed put is
            // tested against the movers that moved, a moved one against all.
            bool all = trig.Stamp == stamp;
            int count = all ? nm : nc;
            var tmin = trig.Ws.Min;
            var tmax = trig.Ws.Max;
            if (!all && (cmin.X > tmax.X || cmax.X < tmin.X || cmin.Y > tmax.Y || cmax.Y < tmin.Y || cmin.Z > tmax.Z || cmax.Z < tmin.Z))
                count = 0;
            if (count == 0 && trig.Inside.Count == 0) continue;
            _hits.Clear();
            for (int j = 0; j < count; j++)
            {
                int m = all ? j : _changed[j];
                var mn = _mMin[m];
                var mx = _mMax[m];
                if (mn.X > tmax.X || mx.X < tmin.X || mn.Y > tmax.Y || mx.Y < tmin.Y || mn.Z > tmax.Z || mx.Z < tmin.Z) continue;
                var other = _moving[m];
                if (other == trig || !other.Registered) continue;
                if (trig.Mover != null)
                {
                    if (trig.Mover == other.Mover) continue;
                    // Two moving triggers: the pair is tested once, from the older one.
                    if (other.Role == ColliderRole.Trigger && other.Order < trig.Order) continue;
                }
                if (WorldShape.Overlap(trig.Ws, other.Ws)) _hits.Add(other);
            }
            var inside = trig.Inside;
            for (int i = 0; i < inside.Count; i++)
            {
                var o = inside[i];
                // Unchanged pairs stand; a collider that no longer belongs to a mover leaves.
                if (!all && o.Stamp != stamp && o.Mover != null) continue;
                if (_hits.Contains(o)) continue;
                inside.RemoveAt(i--);
                o.Within.Remove(trig);
                _exits.Add(new TriggerEvent(trig, o));
            }
            for (int i = 0; i < _hits.Count; i++)
                if (!inside.Contains(_hits[i])) _enters.Add(new TriggerEvent(trig, _hits[i]));
        }
        _hits.Clear();

        for (int i = 0; i < _exits.Count; i++) DeliverPair(_exits[i].TriggerOwner, _exits[i].OtherOwner, false);
        for (int i = 0; i < _enters.Count; i++)
        {
            var e = _enters[i];
            // An earlier handler may have switched either side off (or destroyed it).
            if (!e.Current || !e.Trigger.Registered || !e.Other.Registered || e.Trigger.Role != ColliderRole.Trigger) continue;
            if (e.Trigger.Inside.Contains(e.Other)) continue;
            InsertByOrder(e.Trigger.Inside, e.Other);
            e.Other.Within.Add(e.Trigger);
            DeliverEnter(e.Trigger, e.Other);
        }
        _exits.Clear();
        _enters.Clear();
    }

    /// <summary>Ends every overlap of a collider that is going away (both as a trigger and as a mover).</summary>
    private void EndOverlaps(ColliderState c)
    {
        EndOverlapsAsTrigger(c);
        while (c.Within.Count > 0)
        {
            var trig = c.Within[0];
            c.Within.RemoveAt(0);
            trig.Inside.Remove(c);
            DeliverExit(trig, c);
        }
    }

    private void EndOverlapsAsTrigger(ColliderState c)
    {
        while (c.Inside.Count > 0)
        {
            var o = c.Inside[0];
            c.Inside.RemoveAt(0);
            o.Within.Remove(c);
            DeliverExit(c, o);
        }
    }

    private void DeliverEnter(ColliderState trigger, ColliderState other) => DeliverPair(trigger.Owner, other.Owner, true);

    private void DeliverExit(ColliderState trigger, ColliderState other) => DeliverPair(trigger.Owner, other.Owner, false);

    /// <summary>Tells both objects; the colliders are taken first, as the first handler may destroy either.</summary>
    private void DeliverPair(Collider trigger, Collider other, bool enter)
    {
        Deliver(trigger.GameObject, other, enter);
        Deliver(other.GameObject, trigger, enter);
    }

    private int _deliveriesAtStep;

    private void Deliver(GameObject go, Collider other, bool enter)
    {
        _deliveries++;
        if (go == null || go.IsDestroyed) return;
        var comps = go._components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed || !c._enabledCalled) continue;
            try
            {
                if (enter) c.OnTriggerEnter(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                _engine.WriteLog($"Exception in {c}: {ex}");
                if (_engine.RethrowExceptions) throw;
            }
        }
    }
}
