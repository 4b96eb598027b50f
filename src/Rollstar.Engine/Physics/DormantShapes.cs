using System.Numerics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Rollstar.Engine;

/// <summary>
/// Static shapes that wait on the game's side until something can meet them. A track of ten thousand pieces
/// is tens of thousands of boxes, and making them all and sorting them into the library's tree is most of a
/// level's build, while the ball only ever touches the few around it. So a static collider on a shared body
/// joins the simulation "dormant": filed in a grid by where it stands, its shapes not made. Before every
/// physics step the cells around each moving body are woken (their shapes made and added), and before every
/// query the cells along it; once made, shapes stay.
/// <para>A dormant collider takes its shape ids and creation indices when it joins, as if its shapes were made
/// then. The library's tree numbers its nodes in the order shapes arrive, and it visits touching pairs in the
/// order of those numbers, so a streamed track steps like one with every shape made up to the last bits of a
/// sum, not bit for bit; it repeats bit for bit as long as cells wake at the same ticks, which the wide margin
/// around moving bodies sees to (only a query far from every moving body wakes cells in frame time).</para>
/// <para>A scene can go one step further and not make the objects at all until something comes near: it files a
/// dormant site (<see cref="AddDormantSite"/>), a box and the one to call (<see cref="IDormantSite"/>), in the same
/// grid. A site is woken where a dormant collider would be, after the dormant colliders of its cell: its owner
/// makes the objects there and then, and their shapes are made at once, before the step or the query that woke
/// it goes on. The shapes of a woken site take their ids when it wakes, so a track laid that way steps as the same
/// track with its objects made in the order the ball came near them.</para>
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Static colliders on a shared body make their shapes only when a moving body or a query comes
    /// near (see the file's notes). Default on; set it before the scene is built.</summary>
    public bool StreamStaticShapes { get; set; } = true;

    /// <summary>Streaming only pays on a long track: while no more static colliders than this wait, they all make
    /// their shapes at the next sync, in the order they joined (exactly as without streaming, and a running
    /// scene that lays new pieces makes no garbage when the ball reaches them). Default 4096.</summary>
    public int StreamAbove { get; set; } = 4096;

    /// <summary>Side of a grid cell, in metres (x and z; height is not split).</summary>
    internal const float CellSize = 16f;
    /// <summary>Colliders reaching farther than this from their object (a floor under the whole level) join at once.</summary>
    internal const float MaxDormantReach = CellSize;
    /// <summary>How far around a moving body's bounds shapes are woken before a step: far more than anything moves
    /// in a step, and far enough that the queries made around a ball in frame time (a camera looking at it)
    /// find its surroundings awake already, so what wakes when follows the physics ticks alone.</summary>
    internal const float MoverMargin = 24f;
    /// <summary>How far around a moving body's bounds dormant sites are woken before a step: more than anything
    /// moves in a few steps and more than the queries a ball's own components make around it (a probe of the
    /// ground below it), while a site makes objects, which is worth putting off until they may be met.</summary>
    internal const float SiteMargin = 8f;

    readonly Dictionary<long, List<PhysicsBody>> _cells = new();
    readonly Stack<List<PhysicsBody>> _spareCells = new();
    readonly List<PhysicsBody> _joined = new();   // dormant bodies in the order they joined
    int _dormant;
    float _dormantReach;
    int _cellMinX = int.MaxValue, _cellMaxX = int.MinValue, _cellMinZ = int.MaxValue, _cellMaxZ = int.MinValue;

    /// <summary>Static colliders whose shapes wait for something to come near.</summary>
    public int WaitingColliders => _dormant;

    struct Site
    {
        public IDormantSite? Owner;   // null: a free slot
        public int Key;
        public long Cell;
        public Vector3 Min, Max;
        public int Prev, Next;        // the sites of its cell, in the order they were filed (-1: none)
        public bool Filed;            // in its cell's chain (a site being woken is out of it)
    }

    Site[] _sites = new Site[16];
    int _siteSlots, _sitesWaiting;
    readonly Stack<int> _freeSites = new();
    // Each cell's sites, as a chain through the sites themselves: its first and last.
    readonly Dictionary<long, (int First, int Last)> _siteCells = new();
    readonly Stack<List<int>> _wakingLists = new();
    float _siteReach;
    int _siteMinX = int.MaxValue, _siteMaxX = int.MinValue, _siteMinZ = int.MaxValue, _siteMaxZ = int.MinValue;

    /// <summary>Dormant sites that wait for something to come near (see <see cref="AddDormantSite"/>).</summary>
    public int WaitingSites => _sitesWaiting;

    /// <summary>Files a place whose objects are not made yet: when a moving body's surroundings or a query reach
    /// <paramref name="bounds"/> (world space), <paramref name="owner"/> is told (<see cref="IDormantSite.Wake"/>
    /// with <paramref name="key"/>) once, before the step or the query goes on, and the shapes of the colliders it
    /// makes then are made at once. Returns the site's handle, free again once the site has woken or been removed.</summary>
    public int AddDormantSite(IDormantSite owner, int key, Bounds bounds)
    {
        ArgumentNullException.ThrowIfNull(owner);
        int handle;
        if (_freeSites.Count > 0) handle = _freeSites.Pop();
        else
        {
            if (_siteSlots == _sites.Length) Array.Resize(ref _sites, _sites.Length * 2);
            handle = _siteSlots++;
        }
        _sites[handle] = new Site { Owner = owner, Key = key };
        _sitesWaiting++;
        FileSite(handle, bounds);
        return handle;
    }

    /// <summary>Moves a waiting site to <paramref name="bounds"/>; a handle that has woken or gone is left alone.</summary>
    public void MoveDormantSite(int handle, Bounds bounds)
    {
        if (!IsSiteWaiting(handle)) return;
        UnfileSite(handle);
        FileSite(handle, bounds);
    }

    /// <summary>Takes a waiting site away unwoken; a handle that has woken or gone is left alone.</summary>
    public void RemoveDormantSite(int handle)
    {
        if (!IsSiteWaiting(handle)) return;
        UnfileSite(handle);
        FreeSite(handle);
    }

    /// <summary>Whether <paramref name="handle"/> names a site that still waits.</summary>
    public bool IsSiteWaiting(int handle) => (uint)handle < (uint)_siteSlots && _sites[handle].Owner is not null;

    /// <summary>Makes room for <paramref name="count"/> sites in all before more are filed.</summary>
    public void ReserveDormantSites(int count)
    {
        if (count > _sites.Length) Array.Resize(ref _sites, count);
    }

    void FileSite(int handle, Bounds bounds)
    {
        var c = bounds.Center;
        int x = CellOf(c.X), z = CellOf(c.Z);
        long key = Key(x, z);
        ref var site = ref _sites[handle];
        site.Cell = key;
        site.Min = bounds.Min;
        site.Max = bounds.Max;
        site.Next = -1;
        site.Filed = true;
        ref var cell = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_siteCells, key, out bool known);
        if (!known)
        {
            site.Prev = -1;
            cell = (handle, handle);
        }
        else
        {
            site.Prev = cell.Last;
            _sites[cell.Last].Next = handle;
            cell.Last = handle;
        }
        // The cell is the centre's; what the site holds may reach this far from it.
        _siteReach = MathF.Max(_siteReach, bounds.Extents.Length());
        _siteMinX = Math.Min(_siteMinX, x); _siteMaxX = Math.Max(_siteMaxX, x);
        _siteMinZ = Math.Min(_siteMinZ, z); _siteMaxZ = Math.Max(_siteMaxZ, z);
    }

    void UnfileSite(int handle)
    {
        ref var site = ref _sites[handle];
        if (!site.Filed) return;
        site.Filed = false;
        ref var cell = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(_siteCells, site.Cell);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref cell)) return;
        if (site.Prev >= 0) _sites[site.Prev].Next = site.Next; else cell.First = site.Next;
        if (site.Next >= 0) _sites[site.Next].Prev = site.Prev; else cell.Last = site.Prev;
        if (cell.First < 0) _siteCells.Remove(site.Cell);
        site.Prev = site.Next = -1;
    }

    void FreeSite(int handle)
    {
        _sites[handle] = default;
        _freeSites.Push(handle);
        if (--_sitesWaiting > 0) return;
        // Nothing waits: the grid's reach starts afresh with the next site.
        _siteCells.Clear();
        _siteReach = 0f;
        _siteMinX = _siteMinZ = int.MaxValue;
        _siteMaxX = _siteMaxZ = int.MinValue;
    }

    /// <summary>Wakes the sites filed in one cell whose boxes reach into the box from <paramref name="min"/> to
    /// <paramref name="max"/>, in the order they were filed there.</summary>
    void WakeSiteCell(long key, Vector3 min, Vector3 max)
    {
        if (!_siteCells.TryGetValue(key, out var cell)) return;
        // Taken out first, into a list of its own (a query made while objects are made may wake more): an owner
        // may file, move or remove sites meanwhile.
        var woken = _wakingLists.Count > 0 ? _wakingLists.Pop() : new List<int>();
        for (int handle = cell.First; handle >= 0;)
        {
            ref var s = ref _sites[handle];
            int next = s.Next;
            if (s.Min.X <= max.X && s.Max.X >= min.X && s.Min.Y <= max.Y && s.Max.Y >= min.Y && s.Min.Z <= max.Z && s.Max.Z >= min.Z)
            {
                woken.Add(handle);
                UnfileSite(handle);
            }
            handle = next;
        }
        try
        {
            foreach (int handle in woken)
            {
                if (!IsSiteWaiting(handle)) continue;
                var site = _sites[handle];
                FreeSite(handle);
                site.Owner!.Wake(site.Key);
                MakeWokenShapes();
            }
        }
        finally
        {
            woken.Clear();
            _wakingLists.Push(woken);
        }
    }

    /// <summary>The shapes of what a woken site made, at once and in the order its colliders joined: the step or
    /// the query that woke it is about to look for them.</summary>
    void MakeWokenShapes()
    {
        RegisterPending();
        for (int i = 0; i < _dirtyShapes.Count; i++)
        {
            var b = _dirtyShapes[i];
            b.InDirtyList = false;
            if (b.Removed || !b.ShapesDirty) continue;
            Undormant(b);
            RebuildShapes(b);
        }
        _dirtyShapes.Clear();
    }

    /// <summary>Wakes every waiting site whose box may reach into the box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    void WakeSitesIn(Vector3 min, Vector3 max)
    {
        if (_sitesWaiting == 0) return;
        float grow = _siteReach;
        if (!(min.X - grow <= (_siteMaxX + 1) * CellSize && max.X + grow >= _siteMinX * CellSize &&
              min.Z - grow <= (_siteMaxZ + 1) * CellSize && max.Z + grow >= _siteMinZ * CellSize)) return;
        int x0 = Math.Max(_siteMinX, CellOf(Math.Max(min.X - grow, _siteMinX * CellSize)));
        int x1 = Math.Min(_siteMaxX, CellOf(Math.Min(max.X + grow, (_siteMaxX + 1) * CellSize)));
        int z0 = Math.Max(_siteMinZ, CellOf(Math.Max(min.Z - grow, _siteMinZ * CellSize)));
        int z1 = Math.Min(_siteMaxZ, CellOf(Math.Min(max.Z + grow, (_siteMaxZ + 1) * CellSize)));
        for (int x = x0; x <= x1 && _sitesWaiting > 0; x++)
            for (int z = z0; z <= z1 && _sitesWaiting > 0; z++)
                WakeSiteCell(Key(x, z), min, max);
    }

    static long Key(int x, int z) => ((long)x << 32) | (uint)z;
    static int CellOf(float v) => (int)MathF.Floor(v / CellSize);

    /// <summary>Files a static body of a shared one instead of making its shapes, when that is safe; false when
    /// its shapes must be made now.</summary>
    bool TryMakeDormant(PhysicsBody b)
    {
        if (!StreamStaticShapes || b.Host is null || b.Shapes.Count > 0) return false;
        var scale = b.Transform.LossyScale;
        float grow = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        float reach = 0f;
        foreach (var c in b.Colliders) reach = MathF.Max(reach, c.LocalReach() * grow);
        if (!(reach <= MaxDormantReach)) return false;

        // The ids and indices its shapes would take now.
        _builder.BeginCounting();
        foreach (var c in b.Colliders)
        {
            _builder.Begin(this, b, c, Vector3.Zero, Quaternion.Identity);
            c.DescribeShapes(_builder);
        }
        _builder.End();
        var (ids, indices) = _builder.EndCounting();
        if (ids > 0)
        {
            b.ReservedIds = JWorld.RequestId(ids).min;
        }
        b.ReservedIdCount = ids;
        b.ReservedIndex = _nextShapeIndex + 1;
        b.ReservedIndexCount = indices;
        _nextShapeIndex += indices;

        var p = b.Transform.Position;
        int x = CellOf(p.X), z = CellOf(p.Z);
        b.Cell = Key(x, z);
        if (!_cells.TryGetValue(b.Cell, out var list))
        {
            list = _spareCells.Count > 0 ? _spareCells.Pop() : new List<PhysicsBody>();
            _cells.Add(b.Cell, list);
        }
        list.Add(b);
        _joined.Add(b);
        b.Dormant = true;
        b.ShapesDirty = false;
        b.BuiltScale = scale;
        b.WrittenPosition = p;
        b.WrittenRotation = b.Transform.Rotation;
        b.Transform.WatcherNotified = b.Moved;
        _dormant++;
        _dormantReach = MathF.Max(_dormantReach, reach);
        _cellMinX = Math.Min(_cellMinX, x); _cellMaxX = Math.Max(_cellMaxX, x);
        _cellMinZ = Math.Min(_cellMinZ, z); _cellMaxZ = Math.Max(_cellMaxZ, z);
        return true;
    }

    /// <summary>Takes a body out of its cell without making its shapes (it is going, or about to be filed again).</summary>
    void Undormant(PhysicsBody b)
    {
        if (!b.Dormant) return;
        b.Dormant = false;
        _dormant--;
        if (_cells.TryGetValue(b.Cell, out var list))
        {
            list.Remove(b);
            if (list.Count == 0) DropCell(b.Cell, list);
        }
        if (_dormant == 0) ForgetCells();
    }

    /// <summary>Nothing waits any more: the cells and the join list let go of their bodies.</summary>
    void ForgetCells()
    {
        foreach (var (_, list) in _cells)
        {
            list.Clear();
            _spareCells.Push(list);
        }
        _cells.Clear();
        _joined.Clear();
        _dormantReach = 0f;
        _cellMinX = _cellMinZ = int.MaxValue;
        _cellMaxX = _cellMaxZ = int.MinValue;
    }

    /// <summary>After a sync: a few waiting colliders all make their shapes now, in the order they joined.</summary>
    void WakeIfFew()
    {
        if (_dormant == 0 || _dormant > StreamAbove) return;
        WakeInJoinOrder();
    }

    void WakeInJoinOrder()
    {
        for (int i = 0; i < _joined.Count && _dormant > 0; i++)
        {
            var b = _joined[i];
            if (b.Dormant && !b.Removed) Wake(b);
        }
        ForgetCells();
    }

    void DropCell(long key, List<PhysicsBody> list)
    {
        _cells.Remove(key);
        list.Clear();
        _spareCells.Push(list);
    }

    /// <summary>Makes the shapes of a dormant body, with the ids and indices it was given when it joined.</summary>
    void Wake(PhysicsBody b)
    {
        b.Dormant = false;
        _dormant--;
        _builder.UseReserved(b.ReservedIds, b.ReservedIdCount, b.ReservedIndex, b.ReservedIndexCount);
        try { RebuildShapes(b); }
        finally { _builder.StopReserved(); }
        if (_dormant == 0) ForgetCells();
    }

    /// <summary>Wakes every dormant body, then every dormant site, that may reach into the box from
    /// <paramref name="min"/> to <paramref name="max"/>.</summary>
    void WakeIn(Vector3 min, Vector3 max)
    {
        WakeBodiesIn(min, max);
        WakeSitesIn(min, max);
    }

    void WakeBodiesIn(Vector3 min, Vector3 max)
    {
        if (_dormant == 0) return;
        float grow = _dormantReach;
        if (!(min.X - grow <= (_cellMaxX + 1) * CellSize && max.X + grow >= _cellMinX * CellSize &&
              min.Z - grow <= (_cellMaxZ + 1) * CellSize && max.Z + grow >= _cellMinZ * CellSize)) return;
        int x0 = Math.Max(_cellMinX, CellOf(Math.Max(min.X - grow, _cellMinX * CellSize)));
        int x1 = Math.Min(_cellMaxX, CellOf(Math.Min(max.X + grow, (_cellMaxX + 1) * CellSize)));
        int z0 = Math.Max(_cellMinZ, CellOf(Math.Max(min.Z - grow, _cellMinZ * CellSize)));
        int z1 = Math.Min(_cellMaxZ, CellOf(Math.Min(max.Z + grow, (_cellMaxZ + 1) * CellSize)));
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                long key = Key(x, z);
                if (!_cells.TryGetValue(key, out var list)) continue;
                // Woken in the order they joined; making shapes never files anything in a cell.
                for (int i = 0; i < list.Count; i++)
                {
                    var b = list[i];
                    if (b.Dormant && !b.Removed) Wake(b);
                }
                if (_dormant == 0) return;   // the cells are gone with the last one
                DropCell(key, list);
            }
        }
    }

    /// <summary>Before a step: the cells around every moving body, where it stands and where its transform
    /// will take it.</summary>
    void WakeAroundMovers(float dt)
    {
        if (_dormant == 0 && _sitesWaiting == 0) return;
        // By index: what a woken site makes may add to the movers.
        for (int i = 0; i < _movers.Count; i++)
        {
            var b = _movers[i];
            if (b.Removed || b.J.Shapes.Count == 0) continue;
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            foreach (var s in b.J.Shapes)
            {
                var box = s.WorldBoundingBox;
                min = Vector3.Min(min, box.Min);
                max = Vector3.Max(max, box.Max);
            }
            var shift = b.Transform.Position - (Vector3)b.J.Position;
            float travel = ((Vector3)b.J.Velocity).Length() * dt;
            var from = Vector3.Min(min, min + shift);
            var to = Vector3.Max(max, max + shift);
            var pad = new Vector3(travel + MoverMargin);
            WakeBodiesIn(from - pad, to + pad);
            pad = new Vector3(travel + SiteMargin);
            WakeSitesIn(from - pad, to + pad);
        }
    }

    /// <summary>Before a query: the cells along a segment, widened by the swept shape's reach.</summary>
    void WakeAlong(Vector3 from, Vector3 direction, float distance, float reach)
    {
        if (_dormant == 0 && _sitesWaiting == 0) return;
        if (!float.IsFinite(distance)) distance = 1e7f;
        var to = from + direction * distance;
        var pad = new Vector3(reach + 0.1f);
        WakeIn(Vector3.Min(from, to) - pad, Vector3.Max(from, to) + pad);
    }

    internal void WakeIn(in JBoundingBox box) => WakeIn(box.Min, box.Max);

    /// <summary>Makes every waiting shape now, and wakes every waiting site in the order of its handle (a test that
    /// reads the whole simulation, a bench that copies it).</summary>
    internal void WakeAll()
    {
        RegisterPending();
        Flush(0f);
        if (_dormant > 0) WakeInJoinOrder();
        for (int handle = 0; handle < _siteSlots && _sitesWaiting > 0; handle++)
        {
            if (!IsSiteWaiting(handle)) continue;
            var site = _sites[handle];
            UnfileSite(handle);
            FreeSite(handle);
            site.Owner!.Wake(site.Key);
            MakeWokenShapes();
        }
    }
}

/// <summary>Something whose objects are made only when a moving body or a query comes near: filed with
/// <see cref="PhysicsWorld.AddDormantSite"/>.</summary>
public interface IDormantSite
{
    /// <summary>Site <paramref name="key"/> is reached: make its objects now (inside a physics step or a query;
    /// their colliders' shapes are made as soon as this returns). Its handle is free from now on.</summary>
    void Wake(int key);
}
