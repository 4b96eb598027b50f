using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Rollstar.Engine;

internal interface ITransformWatcher
{
    void TransformChanged(Transform t);
}

internal enum ShapeKind { Sphere, Box, Capsule }

/// <summary>What the physics world knows about one simulated shape: its collider, its body and its
/// placement in the body's space.</summary>
internal sealed class ShapeInfo
{
    public required Collider Collider;
    public required PhysicsBody Body;
    public RigidBodyShape Shape = null!;  // the simulated shape this describes
    public required int Index;            // creation order in the world: a stable sort key
    public required ShapeKind Kind;
    public Vector3 LocalPosition;
    public Quaternion LocalRotation = Quaternion.Identity;
    public Vector3 HalfExtents;           // box
    public float Radius;                  // sphere, capsule
    public float HalfLength;              // capsule: half the cylinder part, along local y
    public bool IsTrigger;
    public PhysicsMaterial? Material;     // this shape's own material, over its body's
    /// <summary>Whether this shape bounces what meets it (its own material, else its body's).</summary>
    public bool Bouncy => (Material ?? Body.Material).Bounciness > 0f;

    public Quaternion WorldRotation => Quaternion.Normalize((Quaternion)Body.J.Orientation * LocalRotation);
    public Vector3 WorldCenter => (Vector3)Body.J.Position + Vector3.Transform(LocalPosition, (Quaternion)Body.J.Orientation);
}

internal interface IColliderShape { ShapeInfo Info { get; } }

internal sealed class ColliderSphere(float r) : SphereShape(r), IColliderShape { public ShapeInfo Info { get; set; } = null!; }
internal sealed class ColliderBox(JVector size) : BoxShape(size), IColliderShape { public ShapeInfo Info { get; set; } = null!; }
internal sealed class ColliderCapsule(float r, float len) : CapsuleShape(r, len), IColliderShape { public ShapeInfo Info { get; set; } = null!; }
internal sealed class ColliderTransformed(RigidBodyShape inner, JVector translation, JMatrix transform)
    : TransformedShape(inner, translation, transform), IColliderShape
{ public ShapeInfo Info { get; set; } = null!; }

internal enum BodyKind { Static, Dynamic, Controller }

/// <summary>One simulated body and the scene object whose transform it follows or drives.</summary>
internal sealed class PhysicsBody : ITransformWatcher
{
    public PhysicsBody(PhysicsWorld world, JBody body, Transform transform, BodyKind kind, int id, StaticHost? host = null)
    {
        World = world;
        J = body;
        Transform = transform;
        Kind = kind;
        Id = id;
        Host = host;
        if (host is null) body.Tag = this;
    }

    public readonly PhysicsWorld World;
    /// <summary>The simulated body: its own, or for a static collider set its hierarchy's shared static body
    /// (<see cref="Host"/>), whose space is the world's.</summary>
    public JBody J;
    /// <summary>The shared static body this one's shapes live on, or null when it has a body of its own.</summary>
    public StaticHost? Host;
    public readonly Transform Transform;
    public readonly BodyKind Kind;
    public readonly int Id;
    public Rigidbody? Rigidbody;
    public CharacterController? Controller;
    public OneOrMore<Collider> Colliders;   // most static bodies hold one collider
    // Made with the first shape: a long track's static colliders mostly wait with none (see DormantShapes).
    List<RigidBodyShape>? _shapes;
    // Shared by every body without shapes, in every world: never changed, so worlds on two threads may read it at once.
    static readonly List<RigidBodyShape> NoShapes = new(0);
    /// <summary>The body's shapes, for reading only; <see cref="AddShape"/> adds one, <see cref="ClearShapes"/> empties them.</summary>
    public List<RigidBodyShape> Shapes => _shapes ?? NoShapes;
    public void AddShape(RigidBodyShape shape) => (_shapes ??= new List<RigidBodyShape>()).Add(shape);
    // Even clearing an empty list counts as a change to it, which would break another world's walk over NoShapes.
    public void ClearShapes() => _shapes?.Clear();
    public PhysicsBody? NextOnTransform;   // several bodies may follow one transform
    public bool Removed;
    public bool ShapesDirty;
    public bool InDirtyList;
    public bool Moved;                     // transform changed since the last sync
    public Vector3 BuiltScale;
    public Vector3 WrittenPosition;        // the placement last read from or written to the transform
    public Quaternion WrittenRotation;
    /// <summary>What a moving body carries from step to step; made when it joins the movers (statics carry none).</summary>
    public MoverState? Motion;
    public PhysicsMaterial Material = PhysicsMaterial.Default;
    // A static body on a shared one whose shapes wait until something comes near (see DormantShapes).
    public bool Dormant;
    public long Cell;
    public ulong ReservedIds;              // first of the shape ids and indices kept for it while it waits
    public int ReservedIdCount, ReservedIndex, ReservedIndexCount;

    public bool IsMover => Kind != BodyKind.Static;
    public bool IsKinematic => Kind == BodyKind.Controller || (Rigidbody?.IsKinematic ?? false);

    public void TransformChanged(Transform t)
    {
        for (var b = this; b is not null; b = b.NextOnTransform)
            if (!b.Removed) World.OnBodyMoved(b);
    }
}

/// <summary>A short list kept in place: one item needs no list of its own (a long track's static bodies hold
/// one collider each). A field of this type is changed in place, so it must not be read-only.</summary>
internal struct OneOrMore<T> where T : class
{
    T? _one;
    List<T>? _more;   // all the items once there are two or more

    public readonly int Count => _more?.Count ?? (_one is null ? 0 : 1);

    public readonly T this[int index]
    {
        get
        {
            if (_more is not null) return _more[index];
            if (index != 0 || _one is null) throw new ArgumentOutOfRangeException(nameof(index));
            return _one;
        }
    }

    public void Insert(int index, T item)
    {
        if (_more is null)
        {
            if (_one is null && index == 0) { _one = item; return; }
            _more = new List<T>(4);
            if (_one is not null) _more.Add(_one);
            _one = null;
        }
        _more.Insert(index, item);
    }

    /// <summary>Takes <paramref name="item"/> out (found by reference).</summary>
    public bool Remove(T item)
    {
        if (_more is null)
        {
            if (!ReferenceEquals(_one, item)) return false;
            _one = null;
            return true;
        }
        for (int i = 0; i < _more.Count; i++)
            if (ReferenceEquals(_more[i], item)) { _more.RemoveAt(i); return true; }
        return false;
    }

    public void Clear() { _one = null; _more?.Clear(); }

    public readonly T[] ToArray() => _more is not null ? _more.ToArray() : _one is null ? [] : [_one];

    public readonly Enumerator GetEnumerator() => new(this);

    public struct Enumerator(OneOrMore<T> items)
    {
        int _i = -1;
        public readonly T Current => items[_i];
        public bool MoveNext() => ++_i < items.Count;
    }
}

/// <summary>The step-to-step state of a body that moves.</summary>
internal sealed class MoverState
{
    public Vector3 RecoverDirection;       // the deepest overlap with something that does not move, found this step
    public float RecoverDepth;
    public Vector3 KinematicTarget;        // where a kinematic body must stand after the current step
    public Quaternion KinematicTargetRotation;
    public bool HasKinematicTarget;
}

/// <summary>One static body shared by the static colliders of a hierarchy (a whole track level under its
/// builder): it stands at the world's origin, unturned, and holds their shapes in world space, so a level
/// of thousands of pieces is one body to the simulation instead of thousands. Each collider's shapes still
/// name it (and its object) through their <see cref="ShapeInfo"/>, so contacts, materials and queries are
/// the same as with a body per object.</summary>
internal sealed class StaticHost
{
    public StaticHost(PhysicsWorld world, JBody body, Transform root)
    {
        J = body;
        Root = root;
        // What the contact code finds on the shared body: a static body of no object of its own.
        Stand = new PhysicsBody(world, body, root, BodyKind.Static, 0);
    }

    public readonly JBody J;
    public readonly Transform Root;
    public readonly PhysicsBody Stand;
    public int Live;                                            // static bodies whose shapes live here
    public readonly List<RigidBodyShape> Leaving = new();       // shapes of bodies gone since the last sync
    public bool Queued;
}

/// <summary>Turns a collider's parts, described in its own object's space, into shapes in its body's space.</summary>
internal sealed class ShapeBuilder
{
    PhysicsWorld _world = null!;
    PhysicsBody _body = null!;
    Collider _collider = null!;
    bool _sameTransform;
    Matrix4x4 _colliderMatrix;
    Quaternion _colliderRotation, _bodyInverseRotation;
    Vector3 _bodyPosition, _scale;
    // Counting: the shapes are worked out but not made, and the ids and creation indices they would take are
    // counted. Reserved: the shapes made take these ids and indices instead of fresh ones, so a shape made
    // late gets what it would have got when its collider joined.
    bool _counting;
    int _idCount, _indexCount;
    ulong _nextId, _endId;
    int _nextIndex, _endIndex;

    internal void BeginCounting() { _counting = true; _idCount = _indexCount = 0; }
    internal (int Ids, int Indices) EndCounting() { _counting = false; return (_idCount, _indexCount); }

    internal void UseReserved(ulong firstId, int ids, int firstIndex, int indices)
    {
        (_nextId, _endId) = (firstId, firstId + (ulong)ids);
        (_nextIndex, _endIndex) = (firstIndex, firstIndex + indices);
    }

    internal void StopReserved()
    {
        _nextId = _endId = 0;
        _nextIndex = _endIndex = 0;
    }

    T Id<T>(T shape) where T : Shape
    {
        if (_nextId < _endId) JitterReach.ShapeId(shape) = _nextId++;
        return shape;
    }

    int NextIndex() => _nextIndex < _endIndex ? _nextIndex++ : _world.NextShapeIndex();

    bool Counted(bool direct)
    {
        if (!_counting) return false;
        _idCount += direct ? 1 : 2;
        _indexCount++;
        return true;
    }

    internal void Begin(PhysicsWorld world, PhysicsBody body, Collider collider, Vector3 bodyPosition, Quaternion bodyRotation)
    {
        _world = world;
        _body = body;
        _collider = collider;
        var ct = collider.Transform;
        _sameTransform = ct == body.Transform && body.Host is null;
        _colliderMatrix = ct.LocalToWorldMatrix;
        _colliderRotation = ct.Rotation;
        _scale = Abs(ct.LossyScale);
        _bodyPosition = bodyPosition;
        _bodyInverseRotation = Quaternion.Inverse(bodyRotation);
    }

    /// <summary>Lets go of the body and collider just described: the builder lives as long as the physics
    /// world, and would keep the last body's object (and with it its whole scene) after an unload.</summary>
    internal void End()
    {
        _world = null!;
        _body = null!;
        _collider = null!;
    }

    static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    void Place(Vector3 center, Quaternion rotation, out Vector3 localPos, out Quaternion localRot)
    {
        if (_sameTransform)
        {
            localPos = center * _scale;
            localRot = rotation;
            if (center == Vector3.Zero) localPos = Vector3.Zero;
            return;
        }
        var world = Vector3.Transform(center, _colliderMatrix);
        localPos = Vector3.Transform(world - _bodyPosition, _bodyInverseRotation);
        localRot = Quaternion.Normalize(_bodyInverseRotation * _colliderRotation * rotation);
    }

    ShapeInfo NewInfo(ShapeKind kind, Vector3 pos, Quaternion rot) => new()
    {
        Collider = _collider,
        Body = _body,
        Index = NextIndex(),
        Kind = kind,
        LocalPosition = pos,
        LocalRotation = rot,
        IsTrigger = _collider.IsTrigger,
    };

    RigidBodyShape Wrap(RigidBodyShape inner, ShapeInfo info)
    {
        var m = JMatrix.CreateFromQuaternion(info.LocalRotation);
        return Id(new ColliderTransformed(inner, info.LocalPosition, m) { Info = info });
    }

    static bool IsIdentity(Quaternion q) => q == Quaternion.Identity;

    public void Sphere(Vector3 center, float radius)
    {
        Place(center, Quaternion.Identity, out var pos, out _);
        float r = MathF.Max(1e-4f, MathF.Abs(radius) * MathF.Max(_scale.X, MathF.Max(_scale.Y, _scale.Z)));
        if (Counted(pos == Vector3.Zero)) return;
        var info = NewInfo(ShapeKind.Sphere, pos, Quaternion.Identity);
        info.Radius = r;
        if (pos == Vector3.Zero) Add(Id(new ColliderSphere(r) { Info = info }));
        else Add(Wrap(Id(new SphereShape(r)), info));
    }

    public void Box(Vector3 center, Vector3 size, Quaternion rotation, PhysicsMaterial? material = null)
    {
        Place(center, rotation, out var pos, out var rot);
        var s = Vector3.Max(Abs(size) * _scale, new Vector3(1e-4f));
        if (Counted(pos == Vector3.Zero && IsIdentity(rot))) return;
        var info = NewInfo(ShapeKind.Box, pos, rot);
        info.HalfExtents = s * 0.5f;
        info.Material = material;
        if (pos == Vector3.Zero && IsIdentity(rot)) Add(Id(new ColliderBox(s) { Info = info }));
        else Add(Wrap(Id(new BoxShape(s)), info));
    }

    public void Capsule(Vector3 center, float radius, float height, CapsuleAxis axis)
    {
        var axisRotation = axis switch
        {
            CapsuleAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
            CapsuleAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        Place(center, axisRotation, out var pos, out var rot);
        float along = axis switch { CapsuleAxis.X => _scale.X, CapsuleAxis.Z => _scale.Z, _ => _scale.Y };
        float across = axis switch
        {
            CapsuleAxis.X => MathF.Max(_scale.Y, _scale.Z),
            CapsuleAxis.Z => MathF.Max(_scale.X, _scale.Y),
            _ => MathF.Max(_scale.X, _scale.Z),
        };
        float r = MathF.Max(1e-4f, MathF.Abs(radius) * across);
        float len = MathF.Max(0f, MathF.Abs(height) * along - 2f * r);
        if (Counted(pos == Vector3.Zero && IsIdentity(rot))) return;
        var info = NewInfo(ShapeKind.Capsule, pos, rot);
        info.Radius = r;
        info.HalfLength = len * 0.5f;
        if (pos == Vector3.Zero && IsIdentity(rot)) Add(Id(new ColliderCapsule(r, len) { Info = info }));
        else Add(Wrap(Id(new CapsuleShape(r, len)), info));
    }

    void Add(RigidBodyShape shape)
    {
        var info = ((IColliderShape)shape).Info;
        info.Shape = shape;
        _world.NoteShape(shape.ShapeId, info);
        _body.AddShape(shape);
    }
}
