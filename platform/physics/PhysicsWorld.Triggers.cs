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
    private struct TriggerEvent
    {
        public Collider Trigger, Other;
    }

    private readonly List<Collider> _hits = new();
    private readonly List<TriggerEvent> _exits = new();
    private readonly List<TriggerEvent> _enters = new();

    private void UpdateTriggers()
    {
        if (_triggers.Count == 0) return;
        // Poses after the step.
        for (int i = 0; i < _moving.Count; i++) _moving[i]._ws = WorldShape.Of(_moving[i]);
        for (int i = 0; i < _triggers.Count; i++)
            if (_triggers[i]._mover == null) _triggers[i]._ws = WorldShape.Of(_triggers[i]);

        _exits.Clear();
        _enters.Clear();
        for (int t = 0; t < _triggers.Count; t++)
        {
            var trig = _triggers[t];
            if (!trig._registered) continue;
            _hits.Clear();
            for (int m = 0; m < _moving.Count; m++)
            {
                var other = _moving[m];
                if (other == trig || !other._registered) continue;
                if (trig._mover != null)
                {
                    if (trig._mover == other._mover) continue;
                    // Two moving triggers: the pair is tested once, from the older one.
                    if (other.IsTrigger && other._role == ColliderRole.Trigger && other._order < trig._order) continue;
                }
                if (WorldShape.Overlap(trig._ws, other._ws)) _hits.Add(other);
            }
            var inside = trig._inside;
            for (int i = 0; i < inside.Count; i++)
            {
                var o = inside[i];
                if (_hits.Contains(o)) continue;
                inside.RemoveAt(i--);
                o._within.Remove(trig);
                _exits.Add(new TriggerEvent { Trigger = trig, Other = o });
            }
            for (int i = 0; i < _hits.Count; i++)
                if (!inside.Contains(_hits[i])) _enters.Add(new TriggerEvent { Trigger = trig, Other = _hits[i] });
        }
        _hits.Clear();

        for (int i = 0; i < _exits.Count; i++) DeliverExit(_exits[i].Trigger, _exits[i].Other);
        for (int i = 0; i < _enters.Count; i++)
        {
            var e = _enters[i];
            // An earlier handler may have switched either side off.
            if (!e.Trigger._registered || !e.Other._registered || e.Trigger._role != ColliderRole.Trigger) continue;
            if (e.Trigger._inside.Contains(e.Other)) continue;
            InsertByOrder(e.Trigger._inside, e.Other);
            e.Other._within.Add(e.Trigger);
            DeliverEnter(e.Trigger, e.Other);
        }
        _exits.Clear();
        _enters.Clear();
    }

    /// <summary>Ends every overlap of a collider that is going away (both as a trigger and as a mover).</summary>
    private void EndOverlaps(Collider c)
    {
        EndOverlapsAsTrigger(c);
        while (c._within.Count > 0)
        {
            var trig = c._within[0];
            c._within.RemoveAt(0);
            trig._inside.Remove(c);
            DeliverExit(trig, c);
        }
    }

    private void EndOverlapsAsTrigger(Collider c)
    {
        while (c._inside.Count > 0)
        {
            var o = c._inside[0];
            c._inside.RemoveAt(0);
            o._within.Remove(c);
            DeliverExit(c, o);
        }
    }

    private void DeliverEnter(Collider trigger, Collider other)
    {
        Deliver(trigger.GameObject, other, true);
        Deliver(other.GameObject, trigger, true);
    }

    private void DeliverExit(Collider trigger, Collider other)
    {
        Deliver(trigger.GameObject, other, false);
        Deliver(other.GameObject, trigger, false);
    }

    private void Deliver(GameObject go, Collider other, bool enter)
    {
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
