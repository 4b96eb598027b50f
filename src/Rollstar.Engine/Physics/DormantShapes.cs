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

    readonly Dictionary<long, List<PhysicsBody>> _cells = new();
    readonly Stack<List<PhysicsBody>> _spareCells = new();
    readonly List<PhysicsBody> _joined = new();   // dormant bodies in the order they joined
    int _dormant;
    float _dormantReach;
    int _cellMinX = int.MaxValue, _cellMaxX = int.MinValue, _cellMinZ = int.MaxValue, _cellMaxZ = int.MinValue;

    /// <summary>Static colliders whose shapes wait for something to come near.</summary>
    public int WaitingColliders => _dormant;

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

    /// <summary>Wakes every dormant body that may reach into the box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    void WakeIn(Vector3 min, Vector3 max)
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
        if (_dormant == 0) return;
        foreach (var b in _movers)
        {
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
            float travel = ((Vector3)b.J.Velocity).Length() * dt + MoverMargin;
            var pad = new Vector3(travel);
            WakeIn(Vector3.Min(min, min + shift) - pad, Vector3.Max(max, max + shift) + pad);
        }
    }

    /// <summary>Before a query: the cells along a segment, widened by the swept shape's reach.</summary>
    void WakeAlong(Vector3 from, Vector3 direction, float distance, float reach)
    {
        if (_dormant == 0) return;
        if (!float.IsFinite(distance)) distance = 1e7f;
        var to = from + direction * distance;
        var pad = new Vector3(reach + 0.1f);
        WakeIn(Vector3.Min(from, to) - pad, Vector3.Max(from, to) + pad);
    }

    internal void WakeIn(in JBoundingBox box) => WakeIn(box.Min, box.Max);

    /// <summary>Makes every waiting shape now (a test that reads the whole simulation, a bench that copies it).</summary>
    internal void WakeAll()
    {
        RegisterPending();
        Flush(0f);
        if (_dormant > 0) WakeInJoinOrder();
    }
}
