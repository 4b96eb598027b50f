using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Desktop.Rendering;

/// <summary>Static geometry merged for drawing: one mesh per material per 65,535 vertices (the reach of 16-bit
/// indices), in world space. Renderers keep their scene order inside a batch, so a track laid piece by piece
/// stays spatially coherent and each batch culls well. With a cell size, renderers are also grouped by the
/// cell of a grid their centre falls in, so each batch covers a small stretch of the world: it culls more
/// tightly and only the shadow casters near it are evaluated for its pixels.</summary>
internal sealed record StaticBatch(Material Material, Mesh Mesh, int RendererCount);

internal static class StaticBatches
{
    public static List<StaticBatch> Build(IEnumerable<MeshRenderer> renderers, int maxVertices = Engine.Mesh.MaxVertices16, float cellSize = float.PositiveInfinity)
    {
        var groups = new Dictionary<(Material, (int, int, int)), List<MeshRenderer>>();
        var order = new List<(Material Material, (int, int, int) Cell)>();
        foreach (var r in renderers)
        {
            if (!r.IsStatic || r.Mesh is null || r.Material is null || r.Mesh.VertexCount == 0) continue;
            var key = (r.Material, CellOf(r, cellSize));
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new List<MeshRenderer>();
                order.Add(key);
            }
            list.Add(r);
        }

        var batches = new List<StaticBatch>();
        foreach (var key in order)
        {
            var material = key.Material;
            var builder = new MeshBuilder();
            int count = 0;
            foreach (var r in groups[key])
            {
                var mesh = r.Mesh!;
                if (builder.VertexCount > 0 && builder.VertexCount + mesh.VertexCount > maxVertices)
                {
                    batches.Add(new StaticBatch(material, builder.Build($"{material.Name} (static {batches.Count})"), count));
                    builder = new MeshBuilder();
                    count = 0;
                }
                builder.Add(mesh, r.Transform.LocalToWorldMatrix);
                count++;
            }
            if (builder.VertexCount > 0) batches.Add(new StaticBatch(material, builder.Build($"{material.Name} (static {batches.Count})"), count));
        }
        return batches;
    }

    static (int, int, int) CellOf(MeshRenderer r, float cellSize)
    {
        if (float.IsPositiveInfinity(cellSize)) return default;
        var c = r.WorldBounds.Center / cellSize;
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
