using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rollstar.Engine;

public sealed partial class PhysicsWorld
{
    // Trigger pairs: touched during the step (or by the kinematic sweep), reported after it as enter, stay
    // and exit per collider pair, in collider id order.

    sealed class TriggerPair
    {
        public required Collider A, B;   // A has the lower id
        public int LastTick;
        public bool Entered;
    }

    readonly Dictionary<(int, int), TriggerPair> _triggers = new();
    readonly List<TriggerPair> _triggerList = new();

    internal void TouchTrigger(Collider x, Collider y)
    {
        if (x.GameObject == y.GameObject) return;
        var (a, b) = x.Id < y.Id ? (x, y) : (y, x);
        var key = (a.Id, b.Id);
        if (!_triggers.TryGetValue(key, out var pair))
        {
            pair = NewTriggerPair(a, b);
            _triggers.Add(key, pair);
        }
        pair.LastTick = _tick;
    }

    /// <summary>The simulation does not test kinematic bodies against static ones, so overlaps of kinematic
    /// bodies and character controllers with triggers (or of kinematic triggers with anything) are found here.</summary>
    void DetectKinematicTriggers()
    {
        foreach (var b in _movers)
        {
            if (!b.IsKinematic || b.Shapes.Count == 0) continue;
            foreach (var s in b.Shapes)
            {
                var info = ((IColliderShape)s).Info;
                var bb = s.WorldBoundingBox;
                _probeHits.Clear();
                Sim.DynamicTree.Query(_probeHits, in bb);
                foreach (var proxy in _probeHits)
                {
                    if (proxy is not IColliderShape os) continue;
                    var other = os.Info;
                    if (other.Body == b) continue;
                    if (!info.IsTrigger && !other.IsTrigger) continue;
                    // Pairs with a dynamic body are found by the simulation itself.
                    if (other.Body.Kind == BodyKind.Dynamic && !other.Body.IsKinematic) continue;
                    if (!LayersCollide(info.Collider.GameObject.Layer, other.Collider.GameObject.Layer)) continue;
                    var oj = other.Body.J;
                    JQuaternion oa = b.J.Orientation, ob = oj.Orientation;
                    JVector pa = b.J.Position, pb = oj.Position;
                    if (NarrowPhase.Overlap(s, (RigidBodyShape)proxy, in oa, in ob, in pa, in pb))
                        TouchTrigger(info.Collider, other.Collider);
                }
            }
        }
    }

    void DeliverTriggers()
    {
        if (_triggers.Count == 0) return;
        var tick = _tick;
        _triggerList.Clear();
        foreach (var kv in _triggers) _triggerList.Add(kv.Value);
        if (_triggerList.Count > 1)
            _triggerList.Sort(static (x, y) => x.A.Id != y.A.Id ? x.A.Id.CompareTo(y.A.Id) : x.B.Id.CompareTo(y.B.Id));
        // Decide every pair's report before any callback runs.
        _triggerEvents.Clear();
        foreach (var p in _triggerList)
        {
            if (p.LastTick != tick && StillResting(p))
                p.LastTick = tick;   // both asleep or static: the library stopped testing them, the overlap holds
            if (p.LastTick == tick)
            {
                _triggerEvents.Add((p, p.Entered ? ContactKind.Stay : ContactKind.Enter));
                p.Entered = true;
            }
            else
            {
                _triggers.Remove((p.A.Id, p.B.Id));
                if (p.Entered) _triggerEvents.Add((p, ContactKind.Exit));
                _endedTriggers.Add(p);
            }
        }
        foreach (var (p, kind) in _triggerEvents)
        {
            SendTrigger(p.A.GameObject, p.B, kind);
            SendTrigger(p.B.GameObject, p.A, kind);
        }
        foreach (var p in _endedTriggers)
        {
            p.A = p.B = null!;
            _freeTriggerPairs.Push(p);
        }
        _endedTriggers.Clear();
        _triggerEvents.Clear();
    }

    readonly List<TriggerPair> _endedTriggers = new();

    readonly List<(TriggerPair, ContactKind)> _triggerEvents = new();

    static bool StillResting(TriggerPair p)
    {
        var ba = p.A.Body;
        var bb = p.B.Body;
        if (ba is null || bb is null) return false;
        bool restA = ba.Kind == BodyKind.Static || (!ba.IsKinematic && !ba.J.IsActive);
        bool restB = bb.Kind == BodyKind.Static || (!bb.IsKinematic && !bb.J.IsActive);
        return restA && restB;
    }

    void SendTrigger(GameObject receiver, Collider other, ContactKind kind)
    {
        if (receiver.IsDestroyed || !receiver.ActiveInHierarchy) return;
        if ((ContactHooks.OfObject(receiver) & ContactHooks.TriggerMask) == 0) return;
        var comps = receiver.Components;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Awoken || (ContactHooks.Of(c) & ContactHooks.TriggerMask) == 0) continue;
            if (receiver.IsDestroyed || !receiver.ActiveInHierarchy) return;
            try
            {
                switch (kind)
                {
                    case ContactKind.Enter: c.CallOnTriggerEnter(other); break;
                    case ContactKind.Stay: c.CallOnTriggerStay(other); break;
                    default: c.CallOnTriggerExit(other); break;
                }
            }
            catch (Exception ex) when (!World.RethrowExceptions)
            {
                World.Log.Error($"{c.GetType().Name} on '{receiver.Name}' failed in a trigger report: {ex}", c);
            }
        }
    }
}
