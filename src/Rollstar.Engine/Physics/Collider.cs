using System.Numerics;

namespace Rollstar.Engine;

public abstract partial class Collider
{
    PhysicsMaterial? _material;

    internal PhysicsWorld? PhysicsSystem;
    internal PhysicsBody? Body;
    internal int Id;
    internal int ShapeStart, ShapeCount;   // this collider's range in its body's shape list

    /// <summary>Friction and bounciness; null uses <see cref="PhysicsMaterial.Default"/>. A body takes the
    /// material of its first collider that has one.</summary>
    public PhysicsMaterial? Material
    {
        get => _material;
        set { _material = value; ShapeChanged(); }
    }

    /// <summary>The rigid body this collider moves with (on its object or a parent), or null when static.</summary>
    public Rigidbody? AttachedRigidbody => Body?.Rigidbody;

    /// <summary>The layer of the collider's object (0 to 31).</summary>
    public int Layer => GameObject.Layer;

    /// <summary>True while the collider takes part in the simulation.</summary>
    public bool IsInSimulation => Body is not null;

    /// <summary>Says that this static collider will move in play (a moving obstacle): it is given a simulated
    /// body of its own when it joins, as it would get the first time it moves, so the move itself makes nothing
    /// new in the middle of a run. Read when the collider joins the simulation. Default false.</summary>
    public bool MovesInPlay { get; set; }

    /// <summary>Makes sure the world has its physics system before the collider is enabled.</summary>
    protected override void Awake() => PhysicsWorld.Of(World);
    /// <summary>Puts the collider into the simulation (on its body, or as a static one).</summary>
    protected override void OnEnable() => PhysicsWorld.Of(World).AddCollider(this);
    /// <summary>Takes the collider out of the simulation; its contact pairs end at the next tick.</summary>
    protected override void OnDisable() => PhysicsSystem?.RemoveCollider(this);

    /// <summary>Call after changing a size, centre or list of parts: the shapes are rebuilt before the next step.</summary>
    protected void ShapeChanged() { if (Body is not null) PhysicsSystem?.MarkShapesDirty(Body); }

    /// <summary>Describes this collider's solid parts in its own object's space (unscaled).</summary>
    internal abstract void DescribeShapes(ShapeBuilder into);

    /// <summary>How far from its object's origin the collider's parts reach, in the object's own (unscaled)
    /// units; infinite when not known, which keeps its shapes in the simulation from the start.</summary>
    internal virtual float LocalReach() => float.PositiveInfinity;

    static float Reach(Vector3 center, Vector3 halfDiagonal) => center.Length() + halfDiagonal.Length();
    internal static float BoxReach(Vector3 center, Vector3 size) => Reach(center, Vector3.Abs(size) * 0.5f);
}

/// <summary>Friction and bounciness of a collider's surface. Two touching surfaces use the average of
/// their frictions and of their bouncinesses.</summary>
public sealed class PhysicsMaterial
{
    /// <summary>Friction 0.6, no bounce: what a collider without a material uses.</summary>
    public static readonly PhysicsMaterial Default = new();

    /// <summary>The default material: friction 0.6, bounciness 0.</summary>
    public PhysicsMaterial() { }
    /// <summary>A material of <paramref name="friction"/> and <paramref name="bounciness"/> (0 none, 1 full).</summary>
    public PhysicsMaterial(float friction, float bounciness) { Friction = friction; Bounciness = bounciness; }

    /// <summary>Coulomb friction coefficient, 0 or more. Default 0.6.</summary>
    public float Friction { get; init; } = 0.6f;
    /// <summary>Restitution from 0 (no bounce) to 1. Default 0.</summary>
    public float Bounciness { get; init; }
    /// <summary>How the frictions of two touching surfaces combine. When the two materials say differently,
    /// the later of Average, Minimum, Multiply, Maximum wins. Default Average.</summary>
    public MaterialCombine FrictionCombine { get; init; }
    /// <summary>How the bounciness of two touching surfaces combines (as <see cref="FrictionCombine"/>).</summary>
    public MaterialCombine BounceCombine { get; init; }

    internal static float Combine(float a, MaterialCombine ma, float b, MaterialCombine mb) => (MaterialCombine)Math.Max((int)ma, (int)mb) switch
    {
        MaterialCombine.Minimum => MathF.Min(a, b),
        MaterialCombine.Multiply => a * b,
        MaterialCombine.Maximum => MathF.Max(a, b),
        _ => 0.5f * (a + b),
    };
}

/// <summary>How a property of two touching materials combines.</summary>
public enum MaterialCombine
{
    /// <summary>The mean of the two values.</summary>
    Average,
    /// <summary>The smaller value.</summary>
    Minimum,
    /// <summary>The product of the two values.</summary>
    Multiply,
    /// <summary>The larger value.</summary>
    Maximum,
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/> (local space).</summary>
public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;

    /// <summary>Centre of the sphere in the object's space.</summary>
    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    /// <summary>Radius of the sphere; it scales with the object.</summary>
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal override void DescribeShapes(ShapeBuilder into) => into.Sphere(_center, _radius);
    internal override float LocalReach() => _center.Length() + MathF.Abs(_radius);
}

/// <summary>A box of full <see cref="Size"/> around <see cref="Center"/> (local space).</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center;
    Vector3 _size = Vector3.One;

    /// <summary>Centre of the box in the object's space.</summary>
    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    /// <summary>Full extents of the box in the object's space.</summary>
    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override void DescribeShapes(ShapeBuilder into) => into.Box(_center, _size, Quaternion.Identity);
    internal override float LocalReach() => BoxReach(_center, _size);
}

/// <summary>Axis of a capsule in its object's space.</summary>
public enum CapsuleAxis
{
    /// <summary>Along the local x axis.</summary>
    X = 0,
    /// <summary>Along the local y axis (upright).</summary>
    Y = 1,
    /// <summary>Along the local z axis.</summary>
    Z = 2,
}

/// <summary>A capsule: total <see cref="Height"/> (end to end, caps included) along <see cref="Direction"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    float _height = 2f;
    CapsuleAxis _direction = CapsuleAxis.Y;

    /// <summary>Centre of the capsule in the object's space.</summary>
    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    /// <summary>Radius of the capsule's ends.</summary>
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    /// <summary>Length of the capsule from end to end, ends included.</summary>
    public float Height { get => _height; set { _height = value; ShapeChanged(); } }
    /// <summary>The local axis the capsule lies along.</summary>
    public CapsuleAxis Direction { get => _direction; set { _direction = value; ShapeChanged(); } }

    internal override void DescribeShapes(ShapeBuilder into) => into.Capsule(_center, _radius, _height, _direction);
    internal override float LocalReach() => _center.Length() + MathF.Max(MathF.Abs(_height) * 0.5f, MathF.Abs(_radius));
}

/// <summary>One box of a <see cref="CompoundBoxCollider"/>, in the collider's object space.</summary>
public readonly record struct LocalBox(Vector3 Center, Vector3 Size, Quaternion Rotation)
{
    /// <summary>An unrotated box at <paramref name="center"/> with full extents <paramref name="size"/>.</summary>
    public LocalBox(Vector3 center, Vector3 size) : this(center, size, Quaternion.Identity) { }

    /// <summary>This box's own surface (a rail among decks); null: the collider's material.</summary>
    public PhysicsMaterial? Material { get; init; }
}

/// <summary>A solid made of several boxes (track pieces: floor slabs, rails, ramps). One collider, so a ball
/// touching several of its boxes gets one contact report.</summary>
public sealed class CompoundBoxCollider : Collider
{
    // Either the collider's own list, or a template's array that many instances share until one of them is
    // changed (a track of thousands of the same piece makes no copy of its boxes per piece).
    List<LocalBox>? _own;
    LocalBox[] _shared = [];

    /// <summary>The boxes, in the order they were added.</summary>
    public IReadOnlyList<LocalBox> Boxes => (IReadOnlyList<LocalBox>?)_own ?? _shared;

    List<LocalBox> Own()
    {
        if (_own is null)
        {
            _own = new List<LocalBox>(Math.Max(4, _shared.Length));
            _own.AddRange(_shared);
            _shared = [];
        }
        return _own;
    }

    /// <summary>Adds an unrotated box; the shapes are rebuilt before the next step. Returns this collider.</summary>
    public CompoundBoxCollider AddBox(Vector3 center, Vector3 size) => AddBox(new LocalBox(center, size));
    /// <summary>Adds a box turned by <paramref name="rotation"/>; the shapes are rebuilt before the next step. Returns this collider.</summary>
    public CompoundBoxCollider AddBox(Vector3 center, Vector3 size, Quaternion rotation) => AddBox(new LocalBox(center, size, rotation));

    /// <summary>Adds <paramref name="box"/>; the shapes are rebuilt before the next step. Returns this collider.</summary>
    public CompoundBoxCollider AddBox(LocalBox box)
    {
        Own().Add(box);
        ShapeChanged();
        return this;
    }

    /// <summary>Replaces every box with <paramref name="boxes"/>.</summary>
    public void SetBoxes(IEnumerable<LocalBox> boxes)
    {
        var own = Own();
        own.Clear();
        own.AddRange(boxes);
        ShapeChanged();
    }

    /// <summary>Replaces every box with those of <paramref name="boxes"/> without copying them: the array is
    /// shared (a template's boxes, given to each of its instances) and must not be changed afterwards. Adding
    /// or setting boxes later gives this collider a list of its own.</summary>
    public void ShareBoxes(LocalBox[] boxes)
    {
        _own = null;
        _shared = boxes;
        ShapeChanged();
    }

    /// <summary>Removes every box.</summary>
    public void ClearBoxes() { _own?.Clear(); _shared = []; ShapeChanged(); }

    internal override void DescribeShapes(ShapeBuilder into)
    {
        if (_own is not null)
        {
            foreach (var b in _own) into.Box(b.Center, b.Size, b.Rotation, b.Material);
        }
        else
        {
            foreach (var b in _shared) into.Box(b.Center, b.Size, b.Rotation, b.Material);
        }
    }

    internal override float LocalReach()
    {
        // A turned box reaches no farther from its centre than its half diagonal.
        float reach = 0f;
        if (_own is not null) foreach (var b in _own) reach = MathF.Max(reach, BoxReach(b.Center, b.Size));
        else foreach (var b in _shared) reach = MathF.Max(reach, BoxReach(b.Center, b.Size));
        return reach;
    }
}
