using System.Numerics;

namespace Rollstar.Engine;

/// <summary>One point of a contact, with the normal pointing from the other object toward this one.
/// <see cref="Separation"/> is negative while the shapes overlap.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>A contact report handed to both objects' components after a physics step. The reports of a
/// physics tick are made again in the next tick's reports, so a report is good for the callback it is handed
/// to: keep the values you need (the other object, a normal), or keep a copy (<c>new Collision(c.Collider,
/// c.Contacts)</c>), never the report itself.</summary>
public sealed partial class Collision
{
    readonly ContactList _contacts;

    /// <summary>A report of its own, with a copy of <paramref name="contacts"/>.</summary>
    public Collision(Collider collider, IReadOnlyList<ContactPoint> contacts)
    {
        Collider = collider;
        _contacts = new ContactList();
        _contacts.CopyFrom(contacts);
    }

    /// <summary>A report for the physics world to fill again tick after tick.</summary>
    internal Collision()
    {
        Collider = null!;
        _contacts = new ContactList();
    }

    internal void Refill(Collider collider, List<ContactPoint>? contacts)
    {
        Collider = collider;
        if (contacts is null) _contacts.Clear();
        else _contacts.CopyFrom(contacts);
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; }
    /// <summary>The other scene object.</summary>
    public GameObject GameObject => Collider.GameObject;
    /// <summary>The other object's transform.</summary>
    public Transform Transform => Collider.Transform;
    /// <summary>The other object's layer.</summary>
    public int Layer => Collider.GameObject.Layer;
    /// <summary>Every contact point of the pair in this tick (empty in exit reports).</summary>
    public ContactList Contacts => _contacts;
    /// <summary>How many contact points there are.</summary>
    public int ContactCount => _contacts.Count;
    /// <summary>Contact point <paramref name="i"/>.</summary>
    public ContactPoint GetContact(int i) => _contacts[i];
}

/// <summary>The contact points of a report. <c>foreach</c> over it makes no garbage.</summary>
public sealed class ContactList : IReadOnlyList<ContactPoint>
{
    ContactPoint[] _items = [];
    int _count;

    internal ContactList() { }

    /// <summary>How many contact points there are.</summary>
    public int Count => _count;

    /// <summary>Contact point <paramref name="index"/>.</summary>
    public ContactPoint this[int index] =>
        (uint)index < (uint)_count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    internal void Clear() => _count = 0;

    internal void CopyFrom(IReadOnlyList<ContactPoint> points)
    {
        int n = points.Count;
        if (_items.Length < n) _items = new ContactPoint[Math.Max(n, _items.Length * 2)];
        if (points is List<ContactPoint> list) list.CopyTo(_items);
        else for (int i = 0; i < n; i++) _items[i] = points[i];
        _count = n;
    }

    /// <summary>A struct enumerator, so a <c>foreach</c> makes no garbage.</summary>
    public Enumerator GetEnumerator() => new(this);
    IEnumerator<ContactPoint> IEnumerable<ContactPoint>.GetEnumerator() => ((IEnumerable<ContactPoint>)new ArraySegment<ContactPoint>(_items, 0, _count)).GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => ((IEnumerable<ContactPoint>)this).GetEnumerator();

    /// <summary>Walks a <see cref="ContactList"/> without allocating.</summary>
    public struct Enumerator
    {
        readonly ContactList _list;
        int _index;
        internal Enumerator(ContactList list) { _list = list; _index = -1; }
        /// <summary>The contact point at the current position.</summary>
        public readonly ContactPoint Current => _list._items[_index];
        /// <summary>Steps to the next contact point; false past the last.</summary>
        public bool MoveNext() => ++_index < _list._count;
    }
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
