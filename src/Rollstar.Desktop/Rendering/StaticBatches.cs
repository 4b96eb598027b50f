using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Desktop.Rendering;

/// <summary>Static geometry merged for drawing: one mesh per material per 65,535 vertices (the reach of 16-bit
/// indices), in world space. Renderers keep their scene order inside a batch, so a track laid piece by piece
/// stays spatially coherent and each batch culls well. With a cell size, renderers are also grouped by the
/// cell of a grid their centre falls in, so each batch covers a small stretch of the world: it culls more
/// tightly and only the shadow casters near it are evaluated for its pixels. A batch also knows its parts: runs
/// of a few dozen triangles of one renderer, with their bounds, so the pieces a shadow falls on can be drawn on
/// their own.</summary>
internal sealed record StaticBatch(Material Material, Mesh Mesh, int RendererCount, StaticPart[] Parts);

/// <summary>Indices [First, First + Count) of a batch's mesh, all of one renderer, the box round them and the
/// brightest channel of their vertex colours.</summary>
internal readonly record struct StaticPart(int First, int Count, Bounds Bounds, float Brightest);

internal static class StaticBatches
{
    public static List<StaticBatch> Build(IEnumerable<MeshRenderer> renderers, int maxVertices = Engine.Mesh.MaxVertices16, float cellSize = float.PositiveInfinity)
    {
        var batches = new List<StaticBatch>();
        foreach (var (key, members) in Group(renderers, cellSize))
            BuildGroup(key.Material, members.Select(r => (r.Mesh!, r.Transform.LocalToWorldMatrix)), batches, maxVertices);
        return batches;
    }

    /// <summary>The static renderers with something to draw, grouped by material and (with a cell size) by the cell
    /// of a grid their centre falls in; the groups in the order their first renderer comes, each in scene order.</summary>
    public static List<((Material Material, (int, int, int) Cell) Key, List<MeshRenderer> Members)> Group(IEnumerable<MeshRenderer> renderers, float cellSize = float.PositiveInfinity)
    {
        var groups = new Dictionary<(Material, (int, int, int)), List<MeshRenderer>>();
        var order = new List<((Material, (int, int, int)), List<MeshRenderer>)>();
        foreach (var r in renderers)
        {
            if (!r.IsStatic || r.Mesh is null || r.Material is null || r.Mesh.VertexCount == 0) continue;
            var key = (r.Material, CellOf(r.WorldBounds.Center, cellSize));
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new List<MeshRenderer>();
                order.Add((key, list));
            }
            list.Add(r);
        }
        return order;
    }

    /// <summary>Merges one group's meshes (each at its world placement, in order) into batches of at most
    /// <paramref name="maxVertices"/> vertices, added to <paramref name="into"/>. The vertices are those a
    /// <see cref="MeshBuilder"/> adding each mesh at its placement makes, bit for bit, written straight into arrays.</summary>
    public static void BuildGroup(Material material, IEnumerable<(Mesh Mesh, Matrix4x4 Placement)> items, List<StaticBatch> into, int maxVertices = Engine.Mesh.MaxVertices16)
    {
        var merge = new Merger();
        foreach (var (mesh, placement) in items)
        {
            if (merge.Vertices > 0 && merge.Vertices + mesh.VertexCount > maxVertices)
            {
                into.Add(merge.Finish(material, into.Count));
                merge = new Merger();
            }
            merge.Add(mesh, placement);
        }
        if (merge.Vertices > 0) into.Add(merge.Finish(material, into.Count));
    }

    /// <summary>One batch's geometry as it is merged: what <see cref="MeshBuilder.Add"/> does for a mesh at a
    /// placement (on a builder at the identity), into arrays that grow.</summary>
    sealed class Merger
    {
        Vector3[] _positions = new Vector3[256], _normals = new Vector3[256];
        Color[] _colors = new Color[256];
        Vector2[] _uvs = new Vector2[256];
        int[] _indices = new int[384];
        int _vertices, _indexCount;
        readonly List<int> _ends = new();

        public int Vertices => _vertices;

        static Vector3[] Grow(Vector3[] a, int n) { Array.Resize(ref a, Math.Max(n, a.Length * 2)); return a; }

        public void Add(Mesh mesh, Matrix4x4 placement)
        {
            int count = mesh.VertexCount;
            int need = _vertices + count;
            if (need > _positions.Length)
            {
                _positions = Grow(_positions, need);
                _normals = Grow(_normals, need);
                Array.Resize(ref _colors, _positions.Length);
                Array.Resize(ref _uvs, _positions.Length);
            }
            var transform = placement * Matrix4x4.Identity;
            Matrix4x4.Invert(transform, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            bool mirrored = transform.GetDeterminant() < 0;
            var verts = mesh.Vertices as Vector3[] ?? mesh.Vertices.ToArray();
            var norms = mesh.Normals as Vector3[] ?? mesh.Normals.ToArray();
            var cols = mesh.Colors is null ? null : mesh.Colors as Color[] ?? mesh.Colors.ToArray();
            var uvs = mesh.UVs is null ? null : mesh.UVs as Vector2[] ?? mesh.UVs.ToArray();
            int start = _vertices;
            for (int i = 0; i < count; i++)
            {
                int k = start + i;
                _positions[k] = Vector3.Transform(verts[i], transform);
                var n = Vector3.TransformNormal(norms[i], normalMatrix);
                _normals[k] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
                _colors[k] = (cols is null ? Color.White : cols[i]) * Color.White;
                _uvs[k] = uvs is null ? Vector2.Zero : uvs[i];
            }
            _vertices = need;
            var tris = mesh.Triangles as int[] ?? mesh.Triangles.ToArray();
            int triCount = tris.Length - tris.Length % 3;
            if (_indexCount + triCount > _indices.Length) Array.Resize(ref _indices, Math.Max(_indexCount + triCount, _indices.Length * 2));
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                _indices[_indexCount++] = start + tris[i];
                if (mirrored) { _indices[_indexCount++] = start + tris[i + 2]; _indices[_indexCount++] = start + tris[i + 1]; }
                else { _indices[_indexCount++] = start + tris[i + 1]; _indices[_indexCount++] = start + tris[i + 2]; }
            }
            _ends.Add(_indexCount);
        }

        public StaticBatch Finish(Material material, int number)
        {
            var mesh = new Mesh($"{material.Name} (static {number})", _positions[.._vertices], _indices[.._indexCount],
                _normals[.._vertices], _colors[.._vertices], _uvs[.._vertices]);
            return Batch(material, mesh, _ends);
        }
    }

    /// <summary>Triangles in a part at most: small enough that a shadow's part is not much more than what it
    /// falls on, large enough that a shadow touches a few parts.</summary>
    public const int PartTriangles = 64;

    /// <summary>How near (metres) a triangle's box must come to a part's to join it.</summary>
    const float Touch = 0.05f;

    /// <summary>How wide (metres, corner to corner) a part may grow, unless one triangle of it is wider.</summary>
    const float PartSize = 12f;

    static float Brightest(Color c) => MathF.Max(c.R, MathF.Max(c.G, c.B));

    static StaticBatch Batch(Material material, Mesh mesh, List<int> rendererEnds)
    {
        var tris = (int[])mesh.Triangles;
        var verts = (Vector3[])mesh.Vertices;
        var colors = (Color[]?)mesh.Colors;
        var parts = new List<StaticPart>();
        int start = 0;
        foreach (int end in rendererEnds)
        {
            int first = start;
            Vector3 min = default, max = default;
            float brightest = 0f;
            for (int i = start; i < end; i += 3)
            {
                var a = verts[tris[i]]; var b = verts[tris[i + 1]]; var c = verts[tris[i + 2]];
                var tmin = Vector3.Min(a, Vector3.Min(b, c));
                var tmax = Vector3.Max(a, Vector3.Max(b, c));
                float light = colors is null ? 1f : MathF.Max(Brightest(colors[tris[i]]), MathF.Max(Brightest(colors[tris[i + 1]]), Brightest(colors[tris[i + 2]])));
                // A part is one small piece of a surface: a triangle that does not touch it, is painted much
                // brighter or darker, or would make it much wider (a line across the floor) starts the next one.
                bool join = i > first && i - first < PartTriangles * 3 && MathF.Abs(light - brightest) <= 0.1f
                    && tmin.X <= max.X + Touch && tmin.Y <= max.Y + Touch && tmin.Z <= max.Z + Touch
                    && tmax.X >= min.X - Touch && tmax.Y >= min.Y - Touch && tmax.Z >= min.Z - Touch
                    && (Vector3.Max(max, tmax) - Vector3.Min(min, tmin)).Length() <= MathF.Max(PartSize, (max - min).Length() + Touch);
                if (!join)
                {
                    if (i > first) parts.Add(new StaticPart(first, i - first, Bounds.FromMinMax(min, max), brightest));
                    first = i;
                    min = tmin; max = tmax; brightest = light;
                    continue;
                }
                min = Vector3.Min(min, tmin);
                max = Vector3.Max(max, tmax);
                brightest = MathF.Max(brightest, light);
            }
            if (end > first) parts.Add(new StaticPart(first, end - first, Bounds.FromMinMax(min, max), brightest));
            start = end;
        }
        return new StaticBatch(material, mesh, rendererEnds.Count, parts.ToArray());
    }

    public static (int, int, int) CellOf(Vector3 centre, float cellSize)
    {
        if (float.IsPositiveInfinity(cellSize)) return default;
        var c = centre / cellSize;
        return ((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Floor(c.Z));
    }
}

/// <summary>View-frustum test for bounding spheres (planes taken from the view-projection matrix).</summary>
internal readonly struct Frustum
{
    readonly Vector4 _l, _r, _b, _t, _n, _f;

    public Frustum(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _l = Norm(c4 + c1); _r = Norm(c4 - c1);
        _b = Norm(c4 + c2); _t = Norm(c4 - c2);
        _n = Norm(c4 + c3); _f = Norm(c4 - c3);
    }

    static Vector4 Norm(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 0 ? p / len : p;
    }

    static float Dist(Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;

    public bool Intersects(Vector3 center, float radius)
        => Dist(_l, center) >= -radius && Dist(_r, center) >= -radius && Dist(_b, center) >= -radius
        && Dist(_t, center) >= -radius && Dist(_n, center) >= -radius && Dist(_f, center) >= -radius;

    public bool Intersects(Bounds b) => Intersects(b.Center, b.Extents.Length());
}
