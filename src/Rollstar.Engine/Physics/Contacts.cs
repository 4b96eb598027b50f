using System.Numerics;

namespace Rollstar.Engine;

/// <summary>One point of a contact, with the normal pointing from the other object toward this one.
/// <see cref="Separation"/> is negative while the shapes overlap.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>A contact report handed to both objects' components after a physics step.</summary>
public sealed partial class Collision
{
    public Collision(Collider collider, IReadOnlyList<ContactPoint> contacts)
    {
        Collider = collider;
        Contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    /// <summary>The other scene object.</summary>
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The other object's layer.</summary>
    public int Layer => Collider.GameObject.Layer;
    public IReadOnlyList<ContactPoint> Contacts { get; }
    public int ContactCount => Contacts.Count;
    public ContactPoint GetContact(int i) => Contacts[i];
}

/// <summary>Base of every collider shape. A collider without a rigid body on its object is static.</summary>
public abstract partial class Collider : Component
{
    bool _isTrigger;

    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); }
    }
}
