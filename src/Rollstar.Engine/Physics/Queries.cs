using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Rollstar.Engine;

/// <summary>The first thing a ray or a swept shape touched.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    /// <summary>The scene object of the collider hit.</summary>
    public GameObject GameObject => Collider.GameObject;
    /// <summary>The transform of the object hit.</summary>
    public Transform Transform => Collider.Transform;
    /// <summary>The rigid body the collider hit belongs to, or null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>The layer of the object hit.</summary>
    public int Layer => Collider.GameObject.Layer;
}

/// <summary>A set of layers (bit n = layer n), used as a query or filter mask. Converts to and from int.</summary>
public readonly record struct LayerMask(int Value)
{
    /// <summary>Every layer.</summary>
    public const int Everything = ~0;
    /// <summary>No layer.</summary>
    public const int Nothing = 0;

    /// <summary>The mask of the given layers (each 0 to 31).</summary>
    public static LayerMask Of(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers)
        {
            if (l is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layers), "Layers are 0 to 31.");
            m |= 1 << l;
        }
        return new LayerMask(m);
    }

    /// <summary>Every layer except the given ones.</summary>
    public static LayerMask AllBut(params int[] layers) => new(~Of(layers).Value);

    /// <summary>Whether <paramref name="layer"/> is in this mask.</summary>
    public bool Contains(int layer) => layer is >= 0 and <= 31 && (Value & (1 << layer)) != 0;

    /// <summary>Whether <paramref name="layer"/> is in <paramref name="mask"/>.</summary>
    public static bool Contains(int mask, int layer) => layer is >= 0 and <= 31 && (mask & (1 << layer)) != 0;

    /// <summary>The mask as a bit set.</summary>
    public static implicit operator int(LayerMask m) => m.Value;
    /// <summary>A bit set as a mask.</summary>
    public static implicit operator LayerMask(int v) => new(v);
}

public sealed partial class PhysicsWorld
{
    int _queryMask;
    PhysicsBody? _queryIgnore;
    DynamicTree.RayCastFilterPre _rayPre = null!;
    DynamicTree.RayCastFilterPost _rayPost = null!;
    DynamicTree.SweepCastFilterPre _sweepPre = null!;
    DynamicTree.SweepCastFilterPost _sweepPost = null!;

    void InitQueries()
    {
        _rayPre = proxy => Accepts(proxy);
        // A ray that starts inside a shape does not hit it.
        _rayPost = hit => !(hit.Lambda <= 0f && hit.Normal == JVector.Zero);
        _sweepPre = proxy => Accepts(proxy);
        // Nor does a sweep that starts overlapping it.
        _sweepPost = hit => !(hit.Lambda <= 0f && hit.Normal == JVector.Zero);
    }

    bool Accepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape cs) return false;
        var info = cs.Info;
        if (info.IsTrigger || info.Body == _queryIgnore) return false;
        return (_queryMask & (1 << info.Collider.GameObject.Layer)) != 0;
    }

    static bool Direction(Vector3 dir, out Vector3 unit)
    {
        float len = dir.Length();
        unit = len > 1e-12f && float.IsFinite(len) ? dir / len : Vector3.Zero;
        return unit != Vector3.Zero;
    }

    static float Limit(float maxDistance) => float.IsNaN(maxDistance) || maxDistance < 0 ? 0f : maxDistance;

    /// <summary>Casts a ray against the solid colliders on the layers in <paramref name="layerMask"/>
    /// (triggers are ignored, and so is a collider the ray starts in). The hit normal points out of the surface.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = LayerMask.Everything)
        => RaycastCore(origin, direction, maxDistance, out hit, layerMask, null);

    internal bool RaycastCore(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask, PhysicsBody? ignore)
    {
        hit = default;
        if (!Direction(direction, out var dir)) return false;
        Flush(0f);
        WakeAlong(origin, dir, Limit(maxDistance), 0f);
        _queryMask = layerMask;
        _queryIgnore = ignore;
        bool found = Sim.DynamicTree.RayCast(origin, dir, Limit(maxDistance), _rayPre, _rayPost, out var proxy, out var normal, out var lambda);
        _queryIgnore = null;
        if (!found || proxy is not IColliderShape cs) return false;
        hit = new RaycastHit(origin + dir * lambda, FaceNormal(cs.Info, normal), lambda, cs.Info.Collider);
        return true;
    }

    /// <summary>A ray meets a box on a face: the library's general search for a placed box leaves that face's
    /// normal a hair off, so it is put back on the face's axis (a hit on an edge keeps its own normal).</summary>
    static Vector3 FaceNormal(ShapeInfo info, Vector3 normal)
    {
        if (info.Kind != ShapeKind.Box) return normal;
        var rot = info.WorldRotation;
        var axis = Vector3.Transform(Vector3.UnitY, rot);
        float d = Vector3.Dot(normal, axis);
        if (MathF.Abs(d) < 0.99999f)
        {
            axis = Vector3.Transform(Vector3.UnitX, rot);
            d = Vector3.Dot(normal, axis);
            if (MathF.Abs(d) < 0.99999f)
            {
                axis = Vector3.Transform(Vector3.UnitZ, rot);
                d = Vector3.Dot(normal, axis);
                if (MathF.Abs(d) < 0.99999f) return normal;
            }
        }
        return d > 0f ? axis : -axis;
    }

    /// <summary>Sweeps a box (centre, half extents, orientation) along a direction. Reports the first solid
    /// collider on the masked layers that it touches, with the distance travelled; colliders the box already
    /// overlaps at the start are ignored. The hit normal points out of the surface touched.</summary>
    public bool BoxCast(Vector3 center, Vector3 halfExtents, Quaternion orientation, Vector3 direction, float maxDistance,
        out RaycastHit hit, int layerMask = LayerMask.Everything)
    {
        hit = default;
        if (!Direction(direction, out var dir)) return false;
        Flush(0f);
        _queryMask = layerMask;
        // A flat box (one half extent 0, such as a camera's near-plane rectangle) is a valid query; the
        // simulation's box needs some thickness, so give it a tenth of a millimetre.
        JVector he = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-4f)), pos = center, d = dir;
        JQuaternion q = Quaternion.Normalize(orientation);
        WakeAlong(center, dir, Limit(maxDistance), ((Vector3)he).Length());
        bool found = Sim.DynamicTree.SweepCastBox(in he, in q, in pos, in d, Limit(maxDistance), _sweepPre, _sweepPost,
            out var proxy, out _, out var pointB, out var normal, out var lambda);
        if (!found || proxy is not IColliderShape cs) return false;
        hit = new RaycastHit(pointB, -(Vector3)normal, lambda, cs.Info.Collider);
        return true;
    }

    /// <summary>Sweeps a sphere along a direction; like <see cref="BoxCast"/>.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = LayerMask.Everything)
    {
        hit = default;
        if (!Direction(direction, out var dir)) return false;
        Flush(0f);
        _queryMask = layerMask;
        JVector pos = origin, d = dir;
        WakeAlong(origin, dir, Limit(maxDistance), radius);
        bool found = Sim.DynamicTree.SweepCastSphere(MathF.Max(1e-4f, radius), in pos, in d, Limit(maxDistance), _sweepPre, _sweepPost,
            out var proxy, out _, out var pointB, out var normal, out var lambda);
        if (!found || proxy is not IColliderShape cs) return false;
        hit = new RaycastHit(pointB, -(Vector3)normal, lambda, cs.Info.Collider);
        return true;
    }

    /// <summary>Sweeps an upright-or-turned capsule (segment ends are centre ± up·halfLength) for the character
    /// controller. Overlaps at the start are skipped; the controller resolves them itself.</summary>
    internal bool CapsuleSweep(float radius, float halfLength, Quaternion orientation, Vector3 center, Vector3 dir, float maxDistance,
        int layerMask, PhysicsBody? ignore, out RaycastHit hit)
    {
        hit = default;
        _queryMask = layerMask;
        _queryIgnore = ignore;
        JVector pos = center, d = dir;
        JQuaternion q = orientation;
        WakeAlong(center, dir, maxDistance, radius + halfLength);
        bool found = Sim.DynamicTree.SweepCastCapsule(radius, halfLength, in q, in pos, in d, maxDistance, _sweepPre, _sweepPost,
            out var proxy, out _, out var pointB, out var normal, out var lambda);
        _queryIgnore = null;
        if (!found || proxy is not IColliderShape cs) return false;
        hit = new RaycastHit(pointB, -(Vector3)normal, lambda, cs.Info.Collider);
        return true;
    }
}

/// <summary>Physics queries of a world. Every call has a form taking the world, and one that uses the world
/// currently stepping on this thread (what component code normally wants).</summary>
public static class Physics
{
    static PhysicsWorld Current => PhysicsWorld.Of(World.Current ?? throw new InvalidOperationException("No current world: pass the world."));

    /// <summary>Global gravity of the current world.</summary>
    public static Vector3 Gravity
    {
        get => Current.Gravity;
        set => Current.Gravity = value;
    }

    /// <summary>A ray cast in <paramref name="world"/> (see <see cref="PhysicsWorld.Raycast"/>).</summary>
    public static bool Raycast(World world, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = LayerMask.Everything)
        => PhysicsWorld.Of(world).Raycast(origin, direction, maxDistance, out hit, layerMask);

    /// <summary>A ray cast in the world stepping on this thread (see <see cref="PhysicsWorld.Raycast"/>).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = LayerMask.Everything)
        => Current.Raycast(origin, direction, maxDistance, out hit, layerMask);

    /// <summary>A box sweep in <paramref name="world"/> (see <see cref="PhysicsWorld.BoxCast"/>).</summary>
    public static bool BoxCast(World world, Vector3 center, Vector3 halfExtents, Quaternion orientation, Vector3 direction, float maxDistance,
        out RaycastHit hit, int layerMask = LayerMask.Everything)
        => PhysicsWorld.Of(world).BoxCast(center, halfExtents, orientation, direction, maxDistance, out hit, layerMask);

    /// <summary>A box sweep in the world stepping on this thread (see <see cref="PhysicsWorld.BoxCast"/>).</summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Quaternion orientation, Vector3 direction, float maxDistance,
        out RaycastHit hit, int layerMask = LayerMask.Everything)
        => Current.BoxCast(center, halfExtents, orientation, direction, maxDistance, out hit, layerMask);

    /// <summary>A sphere sweep in <paramref name="world"/> (see <see cref="PhysicsWorld.SphereCast"/>).</summary>
    public static bool SphereCast(World world, Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = LayerMask.Everything)
        => PhysicsWorld.Of(world).SphereCast(origin, radius, direction, maxDistance, out hit, layerMask);

    /// <summary>A sphere sweep in the world stepping on this thread (see <see cref="PhysicsWorld.SphereCast"/>).</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = LayerMask.Everything)
        => Current.SphereCast(origin, radius, direction, maxDistance, out hit, layerMask);
}

/// <summary>Reaches a world's physics.</summary>
public static class PhysicsWorldExtensions
{
    /// <summary>The world's physics (made on first use): gravity, queries, layer rules.</summary>
    public static PhysicsWorld Physics(this World world) => PhysicsWorld.Of(world);
}
