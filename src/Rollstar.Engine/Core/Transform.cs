using System.Numerics;

namespace Rollstar.Engine;

/// <summary>The axes a rotation or translation is given in.</summary>
public enum Space
{
    /// <summary>The world axes.</summary>
    World,
    /// <summary>The object's own axes.</summary>
    Self,
}

/// <summary>Placement of a scene object: local position, rotation and scale under an optional parent,
/// with ordered children. World values are derived and cached until something above changes.</summary>
public sealed class Transform
{
    // Most objects in a scene are leaves (track pieces, pickups): their child list is made on first use.
    List<Transform>? _children;
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;

    bool _dirty = true;
    Matrix4x4 _world;
    Quaternion _worldRotation;

    internal Transform(GameObject owner) { GameObject = owner; }

    // Physics keeps bodies in step with moved transforms: told once per change, until it reads the placement again.
    internal ITransformWatcher? Watcher;
    internal bool WatcherNotified;

    void NotifyWatcher()
    {
        if (Watcher is null || WatcherNotified) return;
        WatcherNotified = true;
        Watcher.TransformChanged(this);
    }

    // Set once a UI element (a rectangle or a canvas) sits on this object or below it: only writes to such
    // transforms can move what the UI laid out, so only they count as layout changes. Never cleared (a stale
    // mark costs a layout walk, nothing else).
    bool _uiBelow;

    /// <summary>Marks this transform and every one above it as holding a UI element.</summary>
    internal void MarkUiBelow()
    {
        for (var t = this; t is not null && !t._uiBelow; t = t._parent) t._uiBelow = true;
    }

    /// <summary>The object this transform places.</summary>
    public GameObject GameObject { get; }
    /// <summary>The parent transform, or null for a root.</summary>
    public Transform? Parent => _parent;
    /// <summary>How many children this transform has.</summary>
    public int ChildCount => _children?.Count ?? 0;
    /// <summary>The children, in sibling order.</summary>
    public ReadOnlyItems<Transform> Children => new(_children);
    /// <summary>The child at <paramref name="index"/> in sibling order.</summary>
    public Transform GetChild(int index) => _children is null ? throw new ArgumentOutOfRangeException(nameof(index)) : _children[index];
    /// <summary>The topmost parent (this transform when it is a root).</summary>
    public Transform Root => _parent is null ? this : _parent.Root;

    /// <summary>Position relative to the parent (the world for a root).</summary>
    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    /// <summary>Rotation relative to the parent; stored normalised.</summary>
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }
    /// <see cref="LocalRotation"/> as Euler angles in degrees (pitch, yaw, roll).
    public Vector3 LocalEulerAngles { get => Engine.Rotation.ToEuler(_localRotation); set => LocalRotation = Engine.Rotation.Euler(value); }

    /// <summary>Local space to world space, scale included.</summary>
    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return _world; } }
    /// <summary>World space to local space.</summary>
    public Matrix4x4 WorldToLocalMatrix { get { Matrix4x4.Invert(LocalToWorldMatrix, out var inv); return inv; } }

    /// <summary>Position in world space; setting it moves the object, its children with it.</summary>
    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>Rotation in world space.</summary>
    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <see cref="Rotation"/> as Euler angles in degrees (pitch, yaw, roll).
    public Vector3 EulerAngles { get => Engine.Rotation.ToEuler(Rotation); set => Rotation = Engine.Rotation.Euler(value); }

    /// <summary>The world scale, approximated as the product of the scales up the hierarchy (exact without rotated, unevenly scaled parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    /// <summary>The object's +z axis in world space.</summary>
    public Vector3 Forward => TransformDirection(Vector3.UnitZ);
    /// <summary>The object's +x axis in world space.</summary>
    public Vector3 Right => TransformDirection(Vector3.UnitX);
    /// <summary>The object's +y axis in world space.</summary>
    public Vector3 Up => TransformDirection(Vector3.UnitY);

    /// <summary>Sets the world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation) { Position = position; Rotation = rotation; }

    /// <summary>A local point in world space (scale, rotation and position applied).</summary>
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    /// <summary>A local direction in world space (rotation only, length kept).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    /// <summary>A local vector in world space (scale and rotation, no position).</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    /// <summary>A world point in local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>A world direction in local space (rotation only).</summary>
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Turns +z toward a world point, world up as the up hint.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    /// <summary>Turns +z toward <paramref name="target"/> with <paramref name="worldUp"/> as the up hint; nothing happens when the target is where the object is.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Engine.Rotation.LookRotation(dir, worldUp);
    }

    /// <summary>Turns +z toward <paramref name="target"/>'s position, world up as the up hint.</summary>
    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Rotates by Euler degrees, about the local axes (Self) or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = Engine.Rotation.Euler(eulerDegrees);
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Rotates by <paramref name="degrees"/> about <paramref name="axis"/>, given in local axes (Self) or world axes.</summary>
    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Engine.Rotation.AngleAxis(degrees, axis);
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Moves by <paramref name="delta"/>, given in local axes (Self) or world axes.</summary>
    public void Translate(Vector3 delta, Space space = Space.Self)
        => Position += space == Space.Self ? TransformDirection(delta) : delta;

    /// <summary>The place of this transform among its siblings (among the roots for a root).</summary>
    public int GetSiblingIndex() => _parent is null ? GameObject.RootIndex() : _parent._children!.IndexOf(this);

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped); roots keep their place.</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        var siblings = _parent._children!;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        GameObject.World.StructureChanged();
    }

    /// <summary>The direct child called <paramref name="name"/>, or null; children deeper down are not searched.</summary>
    public Transform? Find(string name)
    {
        if (_children is null) return null;
        foreach (var c in _children) if (c.GameObject.Name == name) return c;
        return null;
    }

    /// <summary>Whether <paramref name="other"/> is this transform or one of its parents.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>Re-parents. With <paramref name="worldPositionStays"/> the world placement is kept;
    /// otherwise the local values are kept and the world placement follows the new parent.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own descendant.");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }
        bool wasActive = GameObject.ActiveInHierarchy;
        if (_parent is not null) _parent.RemoveChild(this);
        else GameObject.World.RemoveRoot(GameObject);
        _parent = parent;
        if (parent is not null)
        {
            (parent._children ??= new List<Transform>()).Add(this);
            if (_uiBelow) parent.MarkUiBelow();
            GameObject.World.StructureChanged();
        }
        else GameObject.World.AddRoot(GameObject);
        if (worldPositionStays)
        {
            _localPosition = parent is null ? wp : parent.InverseTransformPoint(wp);
            _localRotation = parent is null ? wr : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        MarkDirty();
        GameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    internal void DetachForDestroy()
    {
        _parent?.RemoveChild(this);
        _parent = null;
    }

    void RemoveChild(Transform child) => _children?.Remove(child);

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    void MarkDirty()
    {
        if (_uiBelow) GameObject.World.LayoutChanged();
        NotifyWatcher();
        _dirty = true;
        if (_children is null) return;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirtyFromParent();
    }

    void MarkDirtyFromParent()
    {
        NotifyWatcher();
        if (_dirty) return; // children are already dirty below a dirty node
        _dirty = true;
        if (_children is null) return;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirtyFromParent();
    }

    void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }
}
