using System.Numerics;

namespace Rollstar.Engine;

/// <summary>
/// Static meshes laid at many placements without an object each: a long track's pieces, drawn from their
/// templates' looks (<see cref="Prefab.Look"/>) while their objects are made only where the ball comes near.
/// Each instance is a mesh, a material and a world placement, and may carry a plainer mesh for far away. The
/// host draws them as it draws static renderers (merged by material and by region of the world), and may leave
/// out what lies too far away to be seen and draw one of several instances that lie exactly on each other.
/// Instances are named by the id <see cref="Add(int, in Matrix4x4)"/> gives: ids count up from 0, one after the other,
/// and a removed instance's id is not given again.
/// </summary>
public sealed class StaticInstances : Component
{
    /// <summary>What several instances share: the mesh, the material and the far mesh.</summary>
    public readonly record struct Kind(Mesh Mesh, Material Material, Mesh? Far);

    readonly List<Kind> _kinds = new();
    int[] _kindOf = new int[16];          // per slot: its kind, or -1 for a free slot
    Matrix4x4[] _placement = new Matrix4x4[16];
    int _slots, _removed;
    int _lastKind = -1;

    /// <summary>Changes whenever an instance is added, moved or removed.</summary>
    public int Version { get; private set; }

    /// <summary>Instances laid.</summary>
    public int Count => _slots - _removed;

    /// <summary>Ids run from 0 to below this; some may have been removed (<see cref="IsLaid"/>).</summary>
    public int SlotCount => _slots;

    /// <summary>The kinds of instance laid so far (each mesh, material and far mesh once), by number.</summary>
    public IReadOnlyList<Kind> Kinds => _kinds;

    /// <summary>Makes room for <paramref name="count"/> instances in all before more are laid.</summary>
    public void Reserve(int count)
    {
        if (count <= _kindOf.Length) return;
        Array.Resize(ref _kindOf, count);
        Array.Resize(ref _placement, count);
    }

    /// <summary>Lays <paramref name="mesh"/> with <paramref name="material"/> at <paramref name="placement"/> (its
    /// world matrix), with <paramref name="far"/> standing for it far away (null: nothing is drawn there); the new
    /// instance's id.</summary>
    public int Add(Mesh mesh, Material material, in Matrix4x4 placement, Mesh? far = null)
        => Add(KindFor(mesh, material, far), placement);

    /// <summary>Lays an instance of kind <paramref name="kind"/> (see <see cref="KindFor"/>) at
    /// <paramref name="placement"/>; the new instance's id.</summary>
    public int Add(int kind, in Matrix4x4 placement)
    {
        if ((uint)kind >= (uint)_kinds.Count) throw new ArgumentOutOfRangeException(nameof(kind));
        if (_slots == _kindOf.Length) Reserve(_kindOf.Length * 2);
        int id = _slots++;
        _kindOf[id] = kind;
        _placement[id] = placement;
        Version++;
        return id;
    }

    /// <summary>The number of the kind of <paramref name="mesh"/>, <paramref name="material"/> and
    /// <paramref name="far"/> among <see cref="Kinds"/> (a new one the first time).</summary>
    public int KindFor(Mesh mesh, Material material, Mesh? far = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if (_lastKind >= 0 && Same(_kinds[_lastKind], mesh, material, far)) return _lastKind;
        for (int i = 0; i < _kinds.Count; i++)
            if (Same(_kinds[i], mesh, material, far)) return _lastKind = i;
        _kinds.Add(new Kind(mesh, material, far));
        return _lastKind = _kinds.Count - 1;
    }

    static bool Same(in Kind k, Mesh mesh, Material material, Mesh? far)
        => ReferenceEquals(k.Mesh, mesh) && ReferenceEquals(k.Material, material) && ReferenceEquals(k.Far, far);

    /// <summary>Puts instance <paramref name="id"/> at another placement.</summary>
    public void Move(int id, in Matrix4x4 placement)
    {
        Check(id);
        _placement[id] = placement;
        Version++;
    }

    /// <summary>Takes instance <paramref name="id"/> away.</summary>
    public void Remove(int id)
    {
        Check(id);
        _kindOf[id] = -1;
        _removed++;
        Version++;
    }

    /// <summary>Whether <paramref name="id"/> names a laid instance.</summary>
    public bool IsLaid(int id) => (uint)id < (uint)_slots && _kindOf[id] >= 0;

    /// <summary>The kind (see <see cref="Kinds"/>) of instance <paramref name="id"/>.</summary>
    public int KindIndexOf(int id) { Check(id); return _kindOf[id]; }
    /// <summary>The mesh of instance <paramref name="id"/>.</summary>
    public Mesh MeshOf(int id) => _kinds[KindIndexOf(id)].Mesh;
    /// <summary>The plainer mesh that stands for instance <paramref name="id"/> far away, or null.</summary>
    public Mesh? FarMeshOf(int id) => _kinds[KindIndexOf(id)].Far;
    /// <summary>The material of instance <paramref name="id"/>.</summary>
    public Material MaterialOf(int id) => _kinds[KindIndexOf(id)].Material;
    /// <summary>The world placement of instance <paramref name="id"/>.</summary>
    public ref readonly Matrix4x4 PlacementOf(int id) { Check(id); return ref _placement[id]; }
    /// <summary>The world bounds of instance <paramref name="id"/>'s mesh.</summary>
    public Bounds BoundsOf(int id) => MeshOf(id).Bounds.Transformed(_placement[id]);

    void Check(int id)
    {
        if (!IsLaid(id)) throw new ArgumentOutOfRangeException(nameof(id), id, "no such instance");
    }

    /// <summary>Drawn from the next frame.</summary>
    protected override void OnEnable() => World.Rendering().Add(this);
    /// <summary>No longer drawn.</summary>
    protected override void OnDisable() => World.Rendering().Remove(this);
}
