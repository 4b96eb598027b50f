using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rollstar.Engine;

public sealed partial class PhysicsWorld
{
    // The narrow phase: every touching shape pair the simulation finds passes the filter here during the
    // step (layers, triggers handed to Triggers.cs), bouncy pairs get their materials first, resting bodies
    // sit flush and come back out of deep overlaps, and balls keep a face's normal over seams.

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
            var m = moving.Motion!;
            if (excess <= m.RecoverDepth) return;
            m.RecoverDepth = excess;
            m.RecoverDirection = outward;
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
            var m = b.Motion!;
            if (m.RecoverDepth <= 0f) continue;
            if (!b.IsKinematic && b.J.IsActive)
            {
                // Straight into the body data: the property setter would treat it as a teleport.
                ref var data = ref b.J.Data;
                data.Position = (Vector3)data.Position + m.RecoverDirection * (m.RecoverDepth * RecoverShare);
            }
            m.RecoverDepth = 0f;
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
}
