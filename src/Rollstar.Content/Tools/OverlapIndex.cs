using System.Numerics;
using Rollstar.Content.Track;
using Rollstar.Game.Level;

namespace Rollstar.Content.Tools;

/// <summary>
/// Finds where one level's track crowds itself: a piece whose room meets the room of an earlier piece
/// that is not its neighbour along the track, or whose catch pad reaches into the other's riding space
/// (or the other way round). Pieces are filed in a grid of cells in all three directions, so laps that
/// stack clear of each other never share a cell and are never compared piece by piece. A piece laid
/// exactly where an earlier one of the same shape lies (a lap driven again) is not filed a second time:
/// whatever crowds it crowds the earlier one too, so each cell holds only distinct places.
/// </summary>
internal sealed class OverlapIndex
{
    /// <summary>Side of a filing cell, larger than any piece's reach in every direction.</summary>
    const float Cell = 20f;
    /// <summary>Columns (x then z) in which the earlier piece of the first crowded place is looked for.</summary>
    const float ReportCell = 10f;

    struct Filed
    {
        public Vector3 Position;
        public float Yaw;
        public PieceRole Role;
        public int Index, Code, Line, Token;

        public TrackPlacement Placement => new(TrackPlacementKind.Piece, Code, Position, 0f, Yaw, 0f, Line, Token);
    }

    readonly Dictionary<(int X, int Y, int Z), int> _heads = new();
    readonly List<int> _candidates = new();
    readonly Chunks<Filed> _filed = new();
    /// <summary>Each cell's pieces as a chain through these: the filed piece, and the next link (-1 ends).</summary>
    readonly Chunks<(int Filed, int Next)> _links = new();

    /// <summary>Where each shape's reach lies from its cursor, by heading (0, 90, 180, -90), for a quick
    /// first look before the exact boxes are worked out.</summary>
    static readonly WorldBox[,] ReachFromCursor = MakeReaches();

    static WorldBox[,] MakeReaches()
    {
        PieceRole[] shapes = [PieceRole.Straight, PieceRole.Corner, PieceRole.Goal, PieceRole.Start, PieceRole.StepDown];
        float[] yaws = [0f, 90f, 180f, -90f];
        var table = new WorldBox[shapes.Length, yaws.Length];
        for (int s = 0; s < shapes.Length; s++)
        for (int y = 0; y < yaws.Length; y++)
        {
            var at = new TrackPlacement(TrackPlacementKind.Piece, 1, Vector3.Zero, 0f, yaws[y], 0f, 0, 0);
            table[Shape(shapes[s]), y] = Union(TrackFootprint.Room(at, shapes[s]), TrackFootprint.CatchPad(at, shapes[s]));
        }

        return table;
    }

    static int Heading(float yaw) => yaw switch { 90f => 1, 180f => 2, -90f => 3, _ => 0 };

    /// <summary>False only when the two pieces' reaches surely do not meet (with room for rounding).</summary>
    static bool MayMeet(in Filed q, in WorldBox reach)
    {
        var box = ReachFromCursor[Shape(q.Role), Heading(q.Yaw)];
        var p = q.Position;
        float margin = 0.01f + (MathF.Abs(p.X) + MathF.Abs(p.Y) + MathF.Abs(p.Z) + MathF.Abs(reach.Min.X) + MathF.Abs(reach.Min.Z)) * 1e-6f;
        var min = p + box.Min - new Vector3(margin);
        var max = p + box.Max + new Vector3(margin);
        return min.X < reach.Max.X && reach.Min.X < max.X
               && min.Y < reach.Max.Y && reach.Min.Y < max.Y
               && min.Z < reach.Max.Z && reach.Min.Z < max.Z;
    }

    /// <summary>How many pieces crowd an earlier one.</summary>
    public int Crowded { get; private set; }

    /// <summary>The first crowded piece, the earlier piece it crowds, and whether only a catch pad does.</summary>
    public (TrackPlacement Earlier, TrackPlacement Later, bool Pad)? First { get; private set; }

    /// <summary>Pieces whose boxes are all the same when laid at the same place with the same heading.</summary>
    static int Shape(PieceRole role) => role switch
    {
        PieceRole.Corner => 1,
        PieceRole.Goal => 2,
        PieceRole.Start => 3,
        PieceRole.StepDown or PieceRole.StepUp => 4,
        _ => 0,
    };

    static WorldBox Union(WorldBox a, WorldBox b) => new(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));

    static int CellOf(float v, float size) => (int)MathF.Floor(v / size);

    /// <summary>Filing cells are centred on the cursor's usual places (the origin and whole steps from it),
    /// so a piece's reach seldom straddles a cell edge.</summary>
    static int FilingCell(float v) => (int)MathF.Floor((v + Cell / 2f) / Cell);

    /// <summary>Files piece number <paramref name="index"/> of the level (counted over all its pieces) and
    /// notes whether it crowds an earlier one.</summary>
    public void Add(in TrackPlacement p, PieceRole role, int index)
    {
        var room = TrackFootprint.Room(p, role);
        var ride = TrackFootprint.RidingSpace(p, role);
        var pad = TrackFootprint.CatchPad(p, role);
        var reach = Union(room, pad);
        int shape = Shape(role);
        bool wantPair = First is null;
        bool hit = false, same = false;
        _candidates.Clear();

        int x0 = FilingCell(reach.Min.X), x1 = FilingCell(reach.Max.X);
        int y0 = FilingCell(reach.Min.Y), y1 = FilingCell(reach.Max.Y);
        int z0 = FilingCell(reach.Min.Z), z1 = FilingCell(reach.Max.Z);
        for (int gx = x0; gx <= x1; gx++)
        for (int gy = y0; gy <= y1; gy++)
        for (int gz = z0; gz <= z1; gz++)
        {
            if (!_heads.TryGetValue((gx, gy, gz), out int e)) continue;
            for (; e >= 0; e = _links[e].Next)
            {
                int f = _links[e].Filed;
                ref readonly var q = ref _filed[f];
                if (q.Position == p.Position && q.Yaw == p.Yaw && Shape(q.Role) == shape) same = true;
                if (index - q.Index <= 2) continue; // neighbours along the track (and the two around a corner) meet by design
                if (hit && !wantPair) { if (same) goto Scanned; continue; }
                if (!MayMeet(q, reach)) continue;

                var at = q.Placement;
                var qRoom = TrackFootprint.Room(at, q.Role);
                if (room.Overlaps(qRoom)
                    || pad.Overlaps(TrackFootprint.RidingSpace(at, q.Role))
                    || TrackFootprint.CatchPad(at, q.Role).Overlaps(ride))
                {
                    hit = true;
                    if (wantPair) _candidates.Add(f);
                    else if (same) goto Scanned;
                }
            }
        }

        Scanned:
        if (hit)
        {
            Crowded++;
            if (wantPair) First = Pair(p, room, reach);
        }

        if (same) return;
        int filed = _filed.Add(new Filed { Position = p.Position, Yaw = p.Yaw, Role = role, Index = index, Code = p.Code, Line = p.Line, Token = p.Token });
        for (int gx = x0; gx <= x1; gx++)
        for (int gy = y0; gy <= y1; gy++)
        for (int gz = z0; gz <= z1; gz++)
        {
            ref int head = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_heads, (gx, gy, gz), out bool existed);
            head = _links.Add((filed, existed ? head : -1));
        }
    }

    /// <summary>
    /// Of the earlier pieces the first crowded piece crowds, the one to name: the first met when its
    /// reach is searched column by column (x, then z) and, within a column, the earliest laid.
    /// </summary>
    (TrackPlacement, TrackPlacement, bool) Pair(in TrackPlacement later, WorldBox room, WorldBox reach)
    {
        (int X, int Z, int Index) best = (int.MaxValue, int.MaxValue, int.MaxValue);
        int chosen = -1;
        foreach (int f in _candidates)
        {
            ref readonly var q = ref _filed[f];
            var at = q.Placement;
            var theirs = Union(TrackFootprint.Room(at, q.Role), TrackFootprint.CatchPad(at, q.Role));
            int cx = Math.Max(CellOf(reach.Min.X, ReportCell), CellOf(theirs.Min.X, ReportCell));
            int cz = Math.Max(CellOf(reach.Min.Z, ReportCell), CellOf(theirs.Min.Z, ReportCell));
            var key = (cx, cz, q.Index);
            if (key.CompareTo(best) < 0)
            {
                best = key;
                chosen = f;
            }
        }

        var earlier = _filed[chosen].Placement;
        bool byPad = !room.Overlaps(TrackFootprint.Room(earlier, _filed[chosen].Role));
        return (earlier, later, byPad);
    }
}

/// <summary>A list grown in fixed blocks: no copying and no spare half once it is large. The first
/// block starts small, as most levels are.</summary>
internal sealed class Chunks<T>
{
    const int Shift = 14, Size = 1 << Shift;
    T[][] _blocks = [new T[16]];
    int _count;

    public int Count => _count;

    public ref T this[int i] => ref _blocks[i >> Shift][i & (Size - 1)];

    public int Add(T item)
    {
        int block = _count >> Shift, at = _count & (Size - 1);
        if (block == _blocks.Length) Array.Resize(ref _blocks, _blocks.Length * 2);
        var items = _blocks[block] ??= new T[Size];
        if (at == items.Length) Array.Resize(ref _blocks[block], items.Length * 2);
        _blocks[block][at] = item;
        return _count++;
    }
}
