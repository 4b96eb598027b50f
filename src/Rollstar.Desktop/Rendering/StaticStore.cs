using System.Diagnostics;
using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Desktop.Rendering;

/// <summary>
/// What the 3D view draws of the static world, kept on the GPU and up to date as the world changes.
/// <list type="bullet">
/// <item>Static renderers are merged per material and per cell of a grid (<see cref="StaticBatches"/>). When the
/// static set changes, only the groups whose renderers, meshes or placements changed are merged again (a track
/// edited one piece at a time); the others keep their batches. The batches come in the order a merge of the whole
/// set gives them, so a world looks the same however it came to be.</item>
/// <item>Static instances (<see cref="StaticInstances"/>, a long track drawn from its pieces' looks) are merged per
/// material and cell too, but only where the camera can see them: a cell is merged when it comes within the fog's
/// end (every pixel past it is the fog colour), the nearest first and a few milliseconds' worth a frame after the
/// first, and let go once it has been out of reach for a while. A cell farther than <see cref="FarFrom"/> is drawn
/// with its instances' far meshes (a piece's plainer self, without the posts, stripes and tiles a few pixels
/// wide there). Of instances lying exactly on each other (the same mesh at the same placement, to the millimetre)
/// one is drawn: the others would only paint the same pixels again.</item>
/// </list>
/// Only the GPU keeps the merged geometry: the merged meshes' own copies are let go once uploaded.
/// </summary>
internal sealed class StaticStore : IDisposable
{
    public readonly record struct Drawn(StaticBatch Batch, GpuMesh Gpu, Bounds Bounds);

    readonly float _cellSize;
    readonly Func<StaticBatch, Drawn> _upload;
    readonly Action<Drawn> _release;

    /// <summary>A store merging by cells of <paramref name="cellSize"/> metres. <paramref name="upload"/> and
    /// <paramref name="release"/> put a merged batch on the GPU and take it off again (by default the real GPU's:
    /// a test can watch what is merged without one).</summary>
    public StaticStore(float cellSize, Func<StaticBatch, Drawn>? upload = null, Action<Drawn>? release = null)
    {
        _cellSize = cellSize;
        _upload = upload ?? Upload;
        _release = release ?? (d => d.Gpu.Dispose());
    }

    // ------------------------------------------------------------------ static renderers

    internal readonly record struct Member(MeshRenderer Renderer, Mesh Mesh, int MeshVersion, Matrix4x4 Placement);

    sealed class Group
    {
        public required (Material Material, (int, int, int) Cell) Key;
        public required Member[] Members;
        public readonly List<Drawn> Batches = new();
    }

    /// <summary>The merge of a world's static renderers, made on any thread that may use the world (the window's
    /// start merges the first scene on its worker), uploaded by <see cref="Refresh"/>.</summary>
    internal sealed record Merged(World World, int Version, List<((Material Material, (int, int, int) Cell) Key, Member[] Members, List<StaticBatch> Batches)> Groups);

    internal static Merged Merge(World world, float cellSize)
    {
        var reg = world.Rendering();
        var groups = new List<((Material, (int, int, int)), Member[], List<StaticBatch>)>();
        foreach (var (key, renderers) in StaticBatches.Group(reg.Renderers, cellSize))
        {
            var members = MembersOf(renderers);
            var batches = new List<StaticBatch>();
            StaticBatches.BuildGroup(key.Material, members.Select(m => (m.Mesh, m.Placement)), batches);
            groups.Add((key, members, batches));
        }
        return new Merged(world, reg.StaticVersion, groups);
    }

    static Member[] MembersOf(List<MeshRenderer> renderers)
    {
        var members = new Member[renderers.Count];
        for (int i = 0; i < members.Length; i++)
        {
            var r = renderers[i];
            members[i] = new Member(r, r.Mesh!, r.Mesh!.Version, r.Transform.LocalToWorldMatrix);
        }
        return members;
    }

    List<Group> _groups = new();
    World? _world;
    int _version = int.MinValue;

    /// <summary>Static renderer batches held.</summary>
    public int RendererBatchCount { get; private set; }

    /// <summary>Brings the renderers' batches up to date with the world's static set (using
    /// <paramref name="merged"/> where it is the merge of the set as it is now).</summary>
    void RefreshRenderers(World world, RenderRegistry reg, Merged? merged)
    {
        if (ReferenceEquals(world, _world) && reg.StaticVersion == _version) return;
        bool sameWorld = ReferenceEquals(world, _world);
        var old = new Dictionary<(Material, (int, int, int)), Group>();
        foreach (var g in _groups)
        {
            if (sameWorld) old[g.Key] = g;
            else Release(g.Batches);
        }

        var fresh = new List<Group>();
        if (merged is not null && ReferenceEquals(merged.World, world) && merged.Version == reg.StaticVersion)
        {
            foreach (var (key, members, batches) in merged.Groups)
            {
                var group = new Group { Key = key, Members = members };
                foreach (var b in batches) group.Batches.Add(_upload(b));
                fresh.Add(group);
            }
            foreach (var g in old.Values) Release(g.Batches);
        }
        else
        {
            var scratch = new List<StaticBatch>();
            foreach (var (key, renderers) in StaticBatches.Group(reg.Renderers, _cellSize))
            {
                var members = MembersOf(renderers);
                if (old.Remove(key, out var kept) && Same(kept.Members, members))
                {
                    fresh.Add(kept);
                    continue;
                }
                if (kept is not null) Release(kept.Batches);
                var group = new Group { Key = key, Members = members };
                scratch.Clear();
                StaticBatches.BuildGroup(key.Material, members.Select(m => (m.Mesh, m.Placement)), scratch);
                foreach (var b in scratch) group.Batches.Add(_upload(b));
                fresh.Add(group);
            }
            foreach (var g in old.Values) Release(g.Batches);
        }
        _groups = fresh;
        RendererBatchCount = fresh.Sum(g => g.Batches.Count);
        _world = world;
        _version = reg.StaticVersion;
    }

    static bool Same(Member[] a, Member[] b)
    {
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
        {
            if (!ReferenceEquals(a[i].Renderer, b[i].Renderer) || !ReferenceEquals(a[i].Mesh, b[i].Mesh)
                || a[i].MeshVersion != b[i].MeshVersion || !a[i].Placement.Equals(b[i].Placement)) return false;
        }
        return true;
    }

    /// <summary>Puts a merged batch on the GPU and lets its own copy of the geometry go.</summary>
    static Drawn Upload(StaticBatch b)
    {
        var gpu = GpuMesh.Upload(b.Mesh, keepCopy: false);
        var bounds = b.Mesh.Bounds;
        b.Mesh.SetGeometry([], []);
        return new Drawn(b, gpu, bounds);
    }

    void Release(List<Drawn> batches)
    {
        foreach (var d in batches) _release(d);
        batches.Clear();
    }

    // ------------------------------------------------------------------ static instances

    /// <summary>One merge of a cell's instances: of their own meshes or of their far meshes.</summary>
    sealed class CellMerge
    {
        public bool Built;
        public ulong Signature;
        public long LastUsed;
        public readonly List<Drawn> Batches = new();
    }

    sealed class Cell
    {
        public required StaticInstances Set;
        public required Material Material;
        public required (int, int, int) Key;
        public readonly List<int> Ids = new();
        public Bounds Bounds;
        public ulong Signature;
        public float Distance;
        public readonly CellMerge Near = new(), Far = new();
        /// <summary>The merge drawn this frame (null: none).</summary>
        public CellMerge? Drawn;
    }

    /// <summary>Metres from the camera from which a cell is drawn with its instances' far meshes: a track's posts
    /// and stripes are two or three pixels wide there, and its tiles' pattern gives way to their mean colour (the
    /// nearest cell merged that way reaches in to here; most of what it holds lies farther).</summary>
    internal const float FarFrom = 35f;

    readonly Dictionary<(StaticInstances, Material, (int, int, int)), Cell> _cells = new();
    readonly List<Cell> _cellList = new();
    readonly Dictionary<StaticInstances, int> _seen = new(ReferenceEqualityComparer.Instance);
    readonly List<StaticInstances> _sets = new();
    readonly HashSet<(int, long, long, long, long, long)> _onEachOther = new();
    readonly List<(Mesh, Matrix4x4)> _items = new();
    readonly List<StaticBatch> _scratch = new();
    readonly Stopwatch _clock = new();
    long _frame;
    bool _firstSight = true;

    /// <summary>Merging new cells stops for the frame once this much time has gone on it (the first frame after
    /// the instances change takes every cell in view, so it is drawn whole).</summary>
    static readonly TimeSpan MergeBudget = TimeSpan.FromMilliseconds(4);

    /// <summary>Frames a merged cell out of reach is kept before its batches are let go.</summary>
    const int KeepFar = 300;

    /// <summary>Instance cells held, and how many of them are merged now.</summary>
    public int InstanceCellCount => _cellList.Count;
    public int InstanceBatchCount { get; private set; }

    void RefreshInstances(RenderRegistry reg)
    {
        // Sets that went (a scene switch) take their cells with them.
        var live = reg.Instances;
        bool changed = live.Count != _sets.Count;
        for (int i = 0; !changed && i < live.Count; i++) changed = !ReferenceEquals(live[i], _sets[i]) || _seen[live[i]] != live[i].Version;
        if (!changed) return;

        foreach (var c in _cellList)
        {
            c.Ids.Clear();
            c.Signature = 0;
        }
        foreach (var set in live)
        {
            for (int id = 0; id < set.SlotCount; id++)
            {
                if (!set.IsLaid(id)) continue;
                var material = set.MaterialOf(id);
                var bounds = set.BoundsOf(id);
                var key = (set, material, StaticBatches.CellOf(bounds.Center, _cellSize));
                if (!_cells.TryGetValue(key, out var cell))
                {
                    cell = new Cell { Set = set, Material = material, Key = key.Item3 };
                    _cells.Add(key, cell);
                    _cellList.Add(cell);
                }
                cell.Bounds = cell.Ids.Count == 0 ? bounds : cell.Bounds.Encapsulate(bounds);
                cell.Ids.Add(id);
                cell.Signature = Mix(cell.Signature, id, set.KindIndexOf(id), set.PlacementOf(id));
            }
        }
        // Cells left empty go; cells whose instances changed are merged again when next seen.
        for (int i = _cellList.Count - 1; i >= 0; i--)
        {
            var c = _cellList[i];
            if (c.Ids.Count > 0 && live.Contains(c.Set)) continue;
            Unbuild(c.Near);
            Unbuild(c.Far);
            _cells.Remove((c.Set, c.Material, c.Key));
            _cellList.RemoveAt(i);
        }
        _sets.Clear();
        _seen.Clear();
        foreach (var set in live)
        {
            _sets.Add(set);
            _seen[set] = set.Version;
        }
        _firstSight = true;
    }

    static ulong Mix(ulong h, int id, int kind, in Matrix4x4 m)
    {
        static ulong Step(ulong h, ulong v) => (h ^ v) * 1099511628211UL;
        h = Step(h, (ulong)(uint)id);
        h = Step(h, (ulong)(uint)kind);
        h = Step(h, BitConverter.SingleToUInt32Bits(m.M11) | ((ulong)BitConverter.SingleToUInt32Bits(m.M13) << 32));
        h = Step(h, BitConverter.SingleToUInt32Bits(m.M31) | ((ulong)BitConverter.SingleToUInt32Bits(m.M22) << 32));
        h = Step(h, BitConverter.SingleToUInt32Bits(m.M41) | ((ulong)BitConverter.SingleToUInt32Bits(m.M42) << 32));
        return Step(h, BitConverter.SingleToUInt32Bits(m.M43));
    }

    /// <summary>Chooses the instance cells to draw this frame (within <paramref name="reach"/> of the camera) and
    /// merges those not merged yet, nearest first.</summary>
    void ChooseInstanceCells(Vector3 camera, float reach)
    {
        _near.Clear();
        foreach (var c in _cellList)
        {
            var b = c.Bounds;
            var nearest = Vector3.Clamp(camera, b.Min, b.Max);
            c.Distance = Vector3.Distance(camera, nearest);
            c.Drawn = null;
            if (c.Distance <= reach)
            {
                var merge = c.Distance < FarFrom ? c.Near : c.Far;
                merge.LastUsed = _frame;
                if (merge.Built && merge.Signature != c.Signature) Unbuild(merge);
                c.Drawn = merge;
                _near.Add(c);
            }
            // A merge not drawn for a while goes.
            if (c.Near.Built && _frame - c.Near.LastUsed > KeepFar) Unbuild(c.Near);
            if (c.Far.Built && _frame - c.Far.LastUsed > KeepFar) Unbuild(c.Far);
        }
        // Nearest first: merged first, and drawn first (what is in front hides what is behind before it is shaded).
        _near.Sort(ByDistance);
        _clock.Restart();
        foreach (var c in _near)
        {
            var merge = c.Drawn!;
            if (merge.Built) continue;
            // A cell not merged yet for its distance is drawn as it was merged for the other, meanwhile.
            var other = merge == c.Near ? c.Far : c.Near;
            if (!_firstSight && _clock.Elapsed > MergeBudget)
            {
                c.Drawn = other.Built && other.Signature == c.Signature ? other : null;
                continue;
            }
            Build(c, merge);
        }
        _firstSight = false;
    }

    readonly List<Cell> _near = new();
    static readonly Comparison<Cell> ByDistance = (a, b) => a.Distance.CompareTo(b.Distance);

    void Build(Cell c, CellMerge merge)
    {
        bool far = merge == c.Far;
        // One of each mesh at each placement, to the millimetre: the others draw the same triangles again.
        _onEachOther.Clear();
        _items.Clear();
        foreach (int id in c.Ids)
        {
            int kind = c.Set.KindIndexOf(id);
            var mesh = far ? c.Set.Kinds[kind].Far : c.Set.Kinds[kind].Mesh;
            if (mesh is null || mesh.VertexCount == 0) continue;
            ref readonly var m = ref c.Set.PlacementOf(id);
            var at = (kind, Milli(m.M41), Milli(m.M42), Milli(m.M43),
                Milli(m.M11) ^ (Milli(m.M13) << 20) ^ (Milli(m.M12) << 40), Milli(m.M31) ^ (Milli(m.M22) << 20) ^ (Milli(m.M33) << 40));
            if (!_onEachOther.Add(at)) continue;
            _items.Add((mesh, m));
        }
        _scratch.Clear();
        StaticBatches.BuildGroup(c.Material, _items, _scratch);
        foreach (var b in _scratch) merge.Batches.Add(_upload(b));
        merge.Built = true;
        merge.Signature = c.Signature;
        InstanceBatchCount += merge.Batches.Count;
    }

    static long Milli(float v) => (long)MathF.Round(v * 1000f);

    void Unbuild(CellMerge merge)
    {
        InstanceBatchCount -= merge.Batches.Count;
        Release(merge.Batches);
        merge.Built = false;
    }

    // ------------------------------------------------------------------ the frame

    readonly List<Drawn> _drawn = new();

    /// <summary>The batches to draw this frame: the merged instance cells in reach, nearest first, then every static
    /// renderer batch.</summary>
    public List<Drawn> Batches => _drawn;

    /// <summary>Brings the store up to the world and chooses this frame's batches for a camera at
    /// <paramref name="camera"/> whose fog is whole at <paramref name="fogEnd"/>.</summary>
    public void Update(World world, RenderRegistry reg, Merged? merged, Vector3 camera, float fogEnd, float farClip)
    {
        _frame++;
        if (!ReferenceEquals(world, _world)) ReleaseInstances();
        RefreshRenderers(world, reg, merged);
        RefreshInstances(reg);
        _drawn.Clear();
        if (_cellList.Count > 0)
        {
            // The instances first, nearest first, then the static renderers: a long track hides the wide floor
            // below it before the floor is shaded, as a track made of renderers (made before the floor) does.
            ChooseInstanceCells(camera, MathF.Min(fogEnd, farClip));
            foreach (var c in _near) if (c.Drawn is { Built: true } merge) _drawn.AddRange(merge.Batches);
        }
        foreach (var g in _groups) _drawn.AddRange(g.Batches);
    }

    void ReleaseInstances()
    {
        foreach (var c in _cellList)
        {
            Release(c.Near.Batches);
            Release(c.Far.Batches);
        }
        _cellList.Clear();
        _cells.Clear();
        _sets.Clear();
        _seen.Clear();
        InstanceBatchCount = 0;
    }

    public void Dispose()
    {
        foreach (var g in _groups) Release(g.Batches);
        _groups.Clear();
        ReleaseInstances();
    }
}
