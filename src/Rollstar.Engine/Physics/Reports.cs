using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rollstar.Engine;

public sealed partial class PhysicsWorld
{
    // Collision reports: after the step the pairs of touching objects are collected from the simulation's
    // contacts, sorted by creation order and reported as enter, stay and exit with their points. The
    // narrow phase is Seams.cs, triggers are Triggers.cs, the kept reports ReportPool.cs.

    sealed class ContactPair
    {
        public required GameObject A, B;     // A has the lower serial
        public Collider ColliderA = null!, ColliderB = null!;
        public int LastTick;
    }

    struct ArbiterRecord
    {
        public ContactPair Pair;
        public int SortA, SortB;
        public Arbiter Arbiter;
        public bool Body1IsA;
        public Collider ColliderA, ColliderB;
        public bool ByShape;                 // a pair with a kinematic body: its touch was found by shape
        public Vector3 ShapePoint1, ShapePoint2, ShapeNormal;
    }

    readonly Dictionary<(long, long), ContactPair> _pairs = new();
    readonly List<ArbiterRecord> _records = new();
    readonly List<ContactPair> _exits = new();
    readonly List<ContactPoint> _pointsA = new(), _pointsB = new();

    // The library keeps two sets of bits per contact point: the low four say which points are still intact
    // after the step moved the bodies, the next four which points the solver used in the step. It breaks a
    // point when the bodies drift more than 2 cm apart along the surface, which a ball sliding faster than
    // about 1 m/s (down a slope, after a landing) does in every step: its points are solved and broken in
    // the same step, and only the solver bits remain. Such a point touched in this step when the solver
    // pushed the bodies apart there; a point left behind by a body moving away (a jump) got no push.
    const int SolvedShift = 4;

    static bool Touches(uint usage, ref ContactData.Contact c, uint point)
    {
        if ((usage & point) != 0) return true;
        return (usage & (point << SolvedShift)) != 0 && c.Impulse > 0f;
    }

    static bool AnyTouches(ref ContactData cd) =>
        Touches(cd.UsageMask, ref cd.Contact0, ContactData.MaskContact0)
        || Touches(cd.UsageMask, ref cd.Contact1, ContactData.MaskContact1)
        || Touches(cd.UsageMask, ref cd.Contact2, ContactData.MaskContact2)
        || Touches(cd.UsageMask, ref cd.Contact3, ContactData.MaskContact3);

    // The library solves a pair with a kinematic body (the ball is pushed) but leaves none of its contact
    // points marked as touching, so such a pair is tested by shape, within a small gap, after the step.
    const float ShapeTouchGap = 0.01f;

    bool ShapesTouch(Arbiter arb, ref ContactData cd, out Vector3 onBody1, out Vector3 onBody2, out Vector3 normal)
    {
        onBody1 = onBody2 = normal = default;
        var s1 = InfoOn(arb.Body1, cd.Key.Key1, cd.Key.Key2)?.Shape;
        var s2 = InfoOn(arb.Body2, cd.Key.Key2, cd.Key.Key1)?.Shape;
        if (s1 is null || s2 is null) return false;
        JQuaternion o1 = arb.Body1.Orientation, o2 = arb.Body2.Orientation;
        JVector x1 = arb.Body1.Position, x2 = arb.Body2.Position;
        JVector pa, pb, n;
        if (NarrowPhase.Collision(s1, s2, in o1, in o2, in x1, in x2, out pa, out pb, out n, out float penetration))
        {
            if (penetration < -ShapeTouchGap) return false;
        }
        else if (!NarrowPhase.Distance(s1, s2, in o1, in o2, in x1, in x2, out pa, out pb, out n, out float distance)
                 || distance > ShapeTouchGap)
            return false;
        onBody1 = pa;
        onBody2 = pb;
        normal = Vector3.Normalize(n);
        // Whatever the library's convention, report the normal from body 1 toward body 2.
        if (Vector3.Dot(normal, (Vector3)s2.WorldBoundingBox.Center - (Vector3)s1.WorldBoundingBox.Center) < 0f) normal = -normal;
        return float.IsFinite(normal.X);
    }


    void Report()
    {
        CollectContacts();
        DeliverContacts();
        DeliverTriggers();
        ClearTickLists();
    }

    /// <summary>Pairs whose two objects were both unloaded would only be dropped at the next tick, reporting to
    /// nobody; until then they keep the old scene alive, for good while the time scale is 0. A pair with one
    /// side still here stays: that side gets its exit report at the next tick.</summary>
    void ForgetPairsOfUnloadedObjects()
    {
        // The records go back to their pools, emptied, so the next scene's first contacts make none.
        foreach (var (key, pair) in _pairs)
            if (pair.A.IsDestroyed && pair.B.IsDestroyed)
            {
                _pairs.Remove(key);
                pair.A = pair.B = null!;
                pair.ColliderA = pair.ColliderB = null!;
                _freePairs.Push(pair);
            }
        foreach (var (key, pair) in _triggers)
            if (pair.A.GameObject.IsDestroyed && pair.B.GameObject.IsDestroyed)
            {
                _triggers.Remove(key);
                pair.A = pair.B = null!;
                _freeTriggerPairs.Push(pair);
            }
    }

    /// <summary>The working lists of a tick hold colliders and objects; emptied once the reports are out, so
    /// an unloaded scene is not kept until the next tick (there is none while the time scale is 0).</summary>
    void ClearTickLists()
    {
        _records.Clear();
        _events.Clear();
        _exits.Clear();
        _pointsA.Clear();
        _pointsB.Clear();
        _triggerList.Clear();
        _triggerEvents.Clear();
        _probeHits.Clear();
    }

    void CollectContacts()
    {
        _records.Clear();
        foreach (var b in _movers)
        {
            foreach (var arb in b.J.Contacts)
            {
                var other = arb.Body1 == b.J ? arb.Body2 : arb.Body1;
                if (other.Tag is not PhysicsBody ob) continue;
                if (ob.IsMover && ob.Id < b.Id) continue;     // the other mover reports this one
                ref var cd = ref arb.Handle.Data;
                bool byShape = arb.Body1.MotionType == MotionType.Kinematic || arb.Body2.MotionType == MotionType.Kinematic;
                Vector3 sp1 = default, sp2 = default, sn = default;
                if (byShape)
                {
                    if (!ShapesTouch(arb, ref cd, out sp1, out sp2, out sn)) continue;
                }
                else if (!AnyTouches(ref cd)) continue;
                var i1 = InfoOn(arb.Body1, cd.Key.Key1, cd.Key.Key2);
                var i2 = InfoOn(arb.Body2, cd.Key.Key2, cd.Key.Key1);
                if (i1 is null || i2 is null) continue;
                var g1 = i1.Collider.GameObject;
                var g2 = i2.Collider.GameObject;
                if (g1 == g2) continue;
                bool oneIsA = g1.Serial < g2.Serial;
                var key = oneIsA ? (g1.Serial, g2.Serial) : (g2.Serial, g1.Serial);
                if (!_pairs.TryGetValue(key, out var pair))
                {
                    pair = NewPair(oneIsA ? g1 : g2, oneIsA ? g2 : g1);
                    _pairs.Add(key, pair);
                }
                _records.Add(new ArbiterRecord
                {
                    Pair = pair,
                    SortA = oneIsA ? i1.Index : i2.Index,
                    SortB = oneIsA ? i2.Index : i1.Index,
                    Arbiter = arb,
                    Body1IsA = oneIsA,
                    ColliderA = oneIsA ? i1.Collider : i2.Collider,
                    ColliderB = oneIsA ? i2.Collider : i1.Collider,
                    ByShape = byShape,
                    ShapePoint1 = sp1,
                    ShapePoint2 = sp2,
                    ShapeNormal = sn,
                });
            }
        }
        // A stable order (the library keeps contacts in hash sets).
        _records.Sort(static (x, y) =>
        {
            int c = x.Pair.A.Serial.CompareTo(y.Pair.A.Serial);
            if (c != 0) return c;
            c = x.Pair.B.Serial.CompareTo(y.Pair.B.Serial);
            if (c != 0) return c;
            c = x.SortA.CompareTo(y.SortA);
            return c != 0 ? c : x.SortB.CompareTo(y.SortB);
        });
    }

    void DeliverContacts()
    {
        int n = _records.Count;
        var tick = _tick;
        int i = 0;
        // Work out enter/stay first, so the callbacks below cannot disturb the bookkeeping.
        var events = _events;
        events.Clear();
        BeginReports();
        while (i < n)
        {
            var pair = _records[i].Pair;
            int start = i;
            while (i < n && _records[i].Pair == pair) i++;
            if (pair.LastTick == tick) continue;   // already handled (cannot happen with sorted records)
            bool entering = pair.LastTick != tick - 1;
            // The first shape pair in sorted order names the colliders.
            pair.ColliderA = _records[start].ColliderA;
            pair.ColliderB = _records[start].ColliderB;
            events.Add(new PairEvent { Pair = pair, Start = start, End = i, Kind = entering ? ContactKind.Enter : ContactKind.Stay });
            pair.LastTick = tick;
        }
        _exits.Clear();
        foreach (var kv in _pairs)
            if (kv.Value.LastTick != tick) _exits.Add(kv.Value);
        foreach (var pair in _exits) _pairs.Remove((pair.A.Serial, pair.B.Serial));
        if (_exits.Count > 1)
            _exits.Sort(static (x, y) => x.A.Serial != y.A.Serial ? x.A.Serial.CompareTo(y.A.Serial) : x.B.Serial.CompareTo(y.B.Serial));

        foreach (var e in events)
        {
            var pair = e.Pair;
            bool wantA = ContactHooks.Wants(pair.A, ContactHooks.CollisionMask);
            bool wantB = ContactHooks.Wants(pair.B, ContactHooks.CollisionMask);
            if (!wantA && !wantB) continue;
            FillPoints(e.Start, e.End);
            if (wantA) Send(pair.A, Report(pair.ColliderB, _pointsA), e.Kind);
            if (wantB) Send(pair.B, Report(pair.ColliderA, _pointsB), e.Kind);
        }
        foreach (var pair in _exits)
        {
            if (ContactHooks.Wants(pair.A, ContactHooks.CollisionMask)) Send(pair.A, Report(pair.ColliderB, null), ContactKind.Exit);
            if (ContactHooks.Wants(pair.B, ContactHooks.CollisionMask)) Send(pair.B, Report(pair.ColliderA, null), ContactKind.Exit);
        }
        FreeEndedPairs();
        EndReports();
        events.Clear();
    }

    enum ContactKind { Enter, Stay, Exit }

    struct PairEvent
    {
        public ContactPair Pair;
        public int Start, End;
        public ContactKind Kind;
    }

    readonly List<PairEvent> _events = new();

    void FillPoints(int start, int end)
    {
        _pointsA.Clear();
        _pointsB.Clear();
        for (int i = start; i < end; i++)
        {
            var rec = _records[i];
            if (rec.ByShape)
            {
                AddPoint(rec.ShapePoint1, rec.ShapePoint2, rec.ShapeNormal, rec.Body1IsA);
                continue;
            }
            var arb = rec.Arbiter;
            ref var cd = ref arb.Handle.Data;
            JVector p1 = arb.Body1.Position, p2 = arb.Body2.Position;
            int flush = FlushSide(arb.Body1, arb.Body2);
            if (Touches(cd.UsageMask, ref cd.Contact0, ContactData.MaskContact0)) AddPoint(ref cd.Contact0, p1, p2, rec.Body1IsA, flush);
            if (Touches(cd.UsageMask, ref cd.Contact1, ContactData.MaskContact1)) AddPoint(ref cd.Contact1, p1, p2, rec.Body1IsA, flush);
            if (Touches(cd.UsageMask, ref cd.Contact2, ContactData.MaskContact2)) AddPoint(ref cd.Contact2, p1, p2, rec.Body1IsA, flush);
            if (Touches(cd.UsageMask, ref cd.Contact3, ContactData.MaskContact3)) AddPoint(ref cd.Contact3, p1, p2, rec.Body1IsA, flush);
        }
    }

    void AddPoint(ref ContactData.Contact c, JVector body1Pos, JVector body2Pos, bool body1IsA, int flushSide)
    {
        Vector3 onBody1 = body1Pos + c.RelativePosition1, onBody2 = body2Pos + c.RelativePosition2, n = c.Normal;
        // The point on the side that does not move was set out by the solver's allowance (see RestFlush):
        // report where the surfaces really are.
        const float offset = SolverAllowance - RestingDepth;
        if (flushSide == 1) onBody1 -= n * offset;
        else if (flushSide == 2) onBody2 += n * offset;
        AddPoint(onBody1, onBody2, n, body1IsA);
    }

    /// <summary>Which body of a pair had its contact points set out by <see cref="RestFlush"/>: 1 or 2 (the one
    /// that does not move, when the other does), else 0.</summary>
    int FlushSide(Jitter2.Dynamics.RigidBody body1, Jitter2.Dynamics.RigidBody body2)
    {
        if (!RestFlush || body1.Tag is not PhysicsBody a || body2.Tag is not PhysicsBody b) return 0;
        bool aMoves = a.Kind == BodyKind.Dynamic && !a.IsKinematic, bMoves = b.Kind == BodyKind.Dynamic && !b.IsKinematic;
        return aMoves == bMoves ? 0 : aMoves ? 2 : 1;
    }

    /// <summary>Adds one point given on both bodies, with the normal from body 1 toward body 2.</summary>
    void AddPoint(Vector3 onBody1, Vector3 onBody2, Vector3 n, bool body1IsA)
    {
        float separation = Vector3.Dot(onBody2 - onBody1, n);
        var point = (onBody1 + onBody2) * 0.5f;
        var toBody2 = new ContactPoint(point, n, separation);
        var toBody1 = new ContactPoint(point, -n, separation);
        if (body1IsA) { _pointsA.Add(toBody1); _pointsB.Add(toBody2); }
        else { _pointsA.Add(toBody2); _pointsB.Add(toBody1); }
    }

    void Send(GameObject receiver, Collision collision, ContactKind kind)
    {
        if (receiver.IsDestroyed || !receiver.ActiveInHierarchy) return;
        var comps = receiver.Components;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Awoken || (ContactHooks.Of(c) & ContactHooks.CollisionMask) == 0) continue;
            if (receiver.IsDestroyed || !receiver.ActiveInHierarchy) return;
            try
            {
                switch (kind)
                {
                    case ContactKind.Enter: c.CallOnCollisionEnter(collision); break;
                    case ContactKind.Stay: c.CallOnCollisionStay(collision); break;
                    default: c.CallOnCollisionExit(collision); break;
                }
            }
            catch (Exception ex) when (!World.RethrowExceptions)
            {
                World.Log.Error($"{c.GetType().Name} on '{receiver.Name}' failed in a contact report: {ex}", c);
            }
        }
    }
}
