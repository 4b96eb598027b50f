using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Rollstar.Engine;

public sealed partial class PhysicsWorld
{
    // ------------------------------------------------------------------ narrow phase: triggers, layers, seams

    /// <summary>Runs for every touching shape pair the simulation finds, during the step.</summary>
    sealed class ContactFilter(PhysicsWorld pw) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is not IColliderShape sa || shapeB is not IColliderShape sb) return true;
            var a = sa.Info;
            var b = sb.Info;
            if (!pw.LayersCollide(a.Collider.GameObject.Layer, b.Collider.GameObject.Layer)) return false;
            if (a.IsTrigger || b.IsTrigger)
            {
                if (penetration >= 0f) pw.TouchTrigger(a.Collider, b.Collider);
                return false;   // a trigger never pushes
            }
            // A pair with a shared static body gets its shapes' materials from its first point (that body's
            // own friction and bounciness stand for none of its colliders).
            if (a.Bouncy || b.Bouncy || a.Body.Host is not null || b.Body.Host is not null) pw.CombineBeforeFirstContact(shapeA, shapeB);
            if (pw.SmoothSeams) pw.SnapSeam(a, b, shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            if (pw.RestFlush && penetration >= 0f) RestFlush(a, b, ref pointA, ref pointB, normal, penetration);
            return true;
        }

        /// <summary>The solver lets shapes sink <see cref="SolverAllowance"/> into each other before it pushes
        /// them apart, and pushes out only a fifth of the rest per step: a ball would ride a centimetre deep,
        /// deeper still after a landing, until the edge of the next box lifted it out with a bump. The solver
        /// measures the overlap between the two contact points it is given, so the point on the side that
        /// does not move goes out along the normal by the allowance (less <see cref="RestingDepth"/>): bodies
        /// rest flush. Any deeper overlap is noted on the moving body and mostly taken out before the solver
        /// runs (<see cref="RecoverOverlaps"/>).</summary>
        static void RestFlush(ShapeInfo a, ShapeInfo b, ref JVector pointA, ref JVector pointB, in JVector normal, float penetration)
        {
            bool aMoves = a.Body.Kind == BodyKind.Dynamic && !a.Body.IsKinematic;
            bool bMoves = b.Body.Kind == BodyKind.Dynamic && !b.Body.IsKinematic;
            if (aMoves == bMoves) return;
            const float offset = SolverAllowance - RestingDepth;
            float excess = penetration - RestingDepth;
            // The overlap the solver sees is (pointA - pointB) along the normal, which pushes B away from A.
            if (!aMoves)
            {
                pointA += normal * offset;
                Note(b.Body, normal, excess);
            }
            else
            {
                pointB -= normal * offset;
                Note(a.Body, -(Vector3)normal, excess);
            }
        }

        static void Note(PhysicsBody moving, Vector3 outward, float excess)
        {
            if (excess <= moving.RecoverDepth) return;
            moving.RecoverDepth = excess;
            moving.RecoverDirection = outward;
        }
    }

    /// <summary>The library gives a new pair the larger friction and bounciness of the two bodies and works out
    /// a bounce when it adds the pair's first contact point, before the pair is announced and its materials
    /// combined: a bouncy box (a rail in a static piece whose deck does not bounce) would never bounce. So a
    /// pair with a bouncy material gets its pair record and its combined materials here, before that point.</summary>
    void CombineBeforeFirstContact(RigidBodyShape shapeA, RigidBodyShape shapeB)
    {
        var (lo, hi) = shapeA.ShapeId < shapeB.ShapeId ? (shapeA, shapeB) : (shapeB, shapeA);
        if (lo.RigidBody is null || hi.RigidBody is null) return;
        if (Sim.GetArbiter(lo.ShapeId, hi.ShapeId, out _)) return;
        Sim.GetOrCreateArbiter(lo.ShapeId, hi.ShapeId, lo.RigidBody, hi.RigidBody, out var arbiter);
        CombineMaterials(arbiter);
    }

    /// <summary>The overlap the solver allows before pushing shapes apart (the library's fixed value, metres).</summary>
    internal const float SolverAllowance = 0.01f;
    /// <summary>How deep a resting body sits: a hair, so that the shapes still overlap and their contact holds
    /// from step to step.</summary>
    internal const float RestingDepth = 0.0005f;
    /// <summary>The share of a moving body's deepest overlap taken out before the solver runs; the solver
    /// pushes out a fifth of what is left.</summary>
    internal const float RecoverShare = 0.7f;

    /// <summary>Bodies rest flush on what they touch (instead of a centimetre deep) and come back up out of a
    /// deeper overlap, such as a landing, within a few steps. Default on.</summary>
    public bool RestFlush { get; set; } = true;

    /// <summary>Runs after the contacts of the step are found and before they are solved: a moving body
    /// overlapping something that does not move is moved most of the way out of its deepest overlap (its
    /// velocity is left alone, so nothing is thrown).</summary>
    void RecoverOverlaps(Jitter2.TimeStep _)
    {
        foreach (var b in _movers)
        {
            if (b.RecoverDepth <= 0f) continue;
            if (!b.IsKinematic && b.J.IsActive)
            {
                // Straight into the body data: the property setter would treat it as a teleport.
                ref var data = ref b.J.Data;
                data.Position = (Vector3)data.Position + b.RecoverDirection * (b.RecoverDepth * RecoverShare);
            }
            b.RecoverDepth = 0f;
        }
    }

    readonly List<IDynamicTreeProxy> _probeHits = new();

    /// <summary>A sphere touching a static box near an edge gets the normal of the face there, when another
    /// solid piece continues the surface under the sphere (a seam), so it does not hop over the join.</summary>
    void SnapSeam(ShapeInfo a, ShapeInfo b, RigidBodyShape shapeA, RigidBodyShape shapeB,
        ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        ShapeInfo sphere, box;
        bool boxIsA;
        if (a.Kind == ShapeKind.Sphere && b.Kind == ShapeKind.Box) { sphere = a; box = b; boxIsA = false; }
        else if (b.Kind == ShapeKind.Sphere && a.Kind == ShapeKind.Box) { sphere = b; box = a; boxIsA = true; }
        else return;
        if (box.Body.Kind == BodyKind.Dynamic && !box.Body.IsKinematic) return;

        Vector3 n = normal;
        if (!boxIsA) n = -n;                        // now from the box toward the sphere
        var rot = box.WorldRotation;
        var ax = Vector3.Transform(Vector3.UnitX, rot);
        var ay = Vector3.Transform(Vector3.UnitY, rot);
        var az = Vector3.Transform(Vector3.UnitZ, rot);
        float dx = Vector3.Dot(n, ax), dy = Vector3.Dot(n, ay), dz = Vector3.Dot(n, az);
        float adx = MathF.Abs(dx), ady = MathF.Abs(dy), adz = MathF.Abs(dz);
        Vector3 axis; float d, half;
        if (ady >= adx && ady >= adz) { axis = ay; d = dy; half = box.HalfExtents.Y; }
        else if (adx >= adz) { axis = ax; d = dx; half = box.HalfExtents.X; }
        else { axis = az; d = dz; half = box.HalfExtents.Z; }
        float ad = MathF.Abs(d);
        if (ad < SeamSnapCos) return;
        var face = d > 0 ? axis : -axis;
        if (ad >= 0.99999f)
        {
            // Already the face's normal but for rounding: make it exact, so that a resting ball is pushed
            // straight up and reports the face's normal.
            normal = boxIsA ? face : -face;
            return;
        }

        var c = sphere.WorldCenter;
        float r = sphere.Radius;
        // Is there solid ground right under the sphere: this box (the normal is only a little off the face)
        // or another solid piece continuing the surface (a seam)? At a true edge there is none.
        if (!SolidAt(c - face * (r + 0.02f), sphere)) return;

        var planePoint = box.WorldCenter + face * half;
        var deepest = c - face * r;
        float pen = Vector3.Dot(planePoint - deepest, face);
        if (pen <= 0f || pen > r) return;
        var onBox = deepest + face * pen;
        if (boxIsA) { pointA = onBox; pointB = deepest; normal = face; }
        else { pointA = deepest; pointB = onBox; normal = -face; }
        penetration = pen;
    }

    bool SolidAt(Vector3 p, ShapeInfo sphere)
    {
        var box = new JBoundingBox(p - new Vector3(1e-3f), p + new Vector3(1e-3f));
        _probeHits.Clear();
        Sim.DynamicTree.Query(_probeHits, in box);
        JVector jp = p;
        foreach (var proxy in _probeHits)
        {
            if (proxy is not IColliderShape cs) continue;
            var info = cs.Info;
            if (info.IsTrigger || info.Body == sphere.Body) continue;
            if (info.Body.Kind == BodyKind.Dynamic && !info.Body.IsKinematic) continue;
            var shape = (RigidBodyShape)proxy;
            var body = info.Body.J;
            JMatrix ori = JMatrix.CreateFromQuaternion(body.Orientation);
            var pos = body.Position;
            if (NarrowPhase.PointTest(shape, in ori, in pos, in jp)) return true;
        }
        return false;
    }

    // ------------------------------------------------------------------ triggers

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

    // ------------------------------------------------------------------ collisions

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

/// <summary>Which contact callbacks a component type overrides (cached per type), so reports skip the rest.</summary>
internal static class ContactHooks
{
    public const int CollisionMask = 1, TriggerMask = 2;
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> Cache = new();

    public static int Of(Component c) => Cache.GetOrAdd(c.GetType(), static t =>
    {
        int m = 0;
        if (Overrides(t, "OnCollisionEnter", typeof(Collision)) || Overrides(t, "OnCollisionStay", typeof(Collision)) || Overrides(t, "OnCollisionExit", typeof(Collision))) m |= CollisionMask;
        if (Overrides(t, "OnTriggerEnter", typeof(Collider)) || Overrides(t, "OnTriggerStay", typeof(Collider)) || Overrides(t, "OnTriggerExit", typeof(Collider))) m |= TriggerMask;
        return m;
    });

    public static int OfObject(GameObject go)
    {
        int m = 0;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++) m |= Of(comps[i]);
        return m;
    }

    public static bool Wants(GameObject go, int what) => !go.IsDestroyed && go.ActiveInHierarchy && (OfObject(go) & what) != 0;

    static bool Overrides(Type type, string hook, Type parameter) => ComponentHooks.Overrides(type, hook, parameter);
}
