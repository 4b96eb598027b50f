using System.Numerics;

namespace Rollstar.Engine;

/// <summary>The size of a mesh's triangle indices on the GPU.</summary>
public enum IndexFormat
{
    /// <summary>16-bit indices: up to 65,535 vertices.</summary>
    UInt16,
    /// <summary>32-bit indices, for larger meshes.</summary>
    UInt32,
}

/// <summary>Triangle geometry as plain data: positions, normals, vertex colours, texture coordinates and
/// triangle indices. Front faces wind counter-clockwise as seen from the front on screen (x right, y up);
/// normals point out of the front face. A host uploads a mesh once and again whenever
/// <see cref="Version"/> changes.</summary>
public sealed class Mesh
{
    Vector3[] _vertices;
    Vector3[] _normals;
    Color[]? _colors;
    Vector2[]? _uvs;
    int[] _triangles;

    /// <summary>A mesh of <paramref name="vertices"/> and <paramref name="triangles"/> (three indices each, counter-clockwise fronts); normals are worked out when not given. Throws when an index or an array length does not fit.</summary>
    public Mesh(string name, Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Color[]? colors = null, Vector2[]? uvs = null)
    {
        Name = name;
        _vertices = vertices;
        _triangles = triangles;
        _colors = colors;
        _uvs = uvs;
        _normals = normals ?? Array.Empty<Vector3>();
        Validate();
        if (normals is null) RecalculateNormals();
        RecalculateBounds();
    }

    /// <summary>The mesh's name, for logs and the host's caches.</summary>
    public string Name { get; set; }
    /// <summary>How many vertices the mesh has.</summary>
    public int VertexCount => _vertices.Length;
    /// <summary>How many triangles the mesh has.</summary>
    public int TriangleCount => _triangles.Length / 3;
    /// <summary>Vertex positions in the mesh's space.</summary>
    public IReadOnlyList<Vector3> Vertices => _vertices;
    /// <summary>One unit normal per vertex.</summary>
    public IReadOnlyList<Vector3> Normals => _normals;
    /// <summary>Per-vertex colours multiplied with the material colour; null means white.</summary>
    public IReadOnlyList<Color>? Colors => _colors;
    /// <summary>Texture coordinates (0..1, v up); null means none.</summary>
    public IReadOnlyList<Vector2>? UVs => _uvs;
    /// <summary>Three vertex indices per triangle.</summary>
    public IReadOnlyList<int> Triangles => _triangles;
    /// <summary>The box around the vertices, in the mesh's space.</summary>
    public Bounds Bounds { get; private set; }
    /// <summary>Raised by every change so uploaded copies know to refresh.</summary>
    public int Version { get; private set; }

    /// <summary>16-bit indices fit when there are at most 65,535 vertices.</summary>
    public IndexFormat IndexFormat => _vertices.Length <= MaxVertices16 ? IndexFormat.UInt16 : IndexFormat.UInt32;
    /// <summary>The most vertices that 16-bit indices can address.</summary>
    public const int MaxVertices16 = 65_535;

    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;
    internal ReadOnlySpan<Vector3> NormalSpan => _normals;
    internal ReadOnlySpan<int> TriangleSpan => _triangles;

    /// <summary>Replaces the geometry (a host re-uploads it). Null normals are recalculated.</summary>
    public void SetGeometry(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Color[]? colors = null, Vector2[]? uvs = null)
    {
        _vertices = vertices;
        _triangles = triangles;
        _colors = colors;
        _uvs = uvs;
        _normals = normals ?? Array.Empty<Vector3>();
        Validate();
        if (normals is null) RecalculateNormals();
        RecalculateBounds();
        Version++;
    }

    /// <summary>The indices as 16-bit values; throws when the mesh has more than 65,535 vertices.</summary>
    public ushort[] GetIndices16()
    {
        if (IndexFormat != IndexFormat.UInt16) throw new InvalidOperationException($"Mesh '{Name}' has {VertexCount} vertices, more than 16-bit indices can reach.");
        var r = new ushort[_triangles.Length];
        for (int i = 0; i < r.Length; i++) r[i] = (ushort)_triangles[i];
        return r;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var face = FaceNormal(_vertices[a], _vertices[b], _vertices[c]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        Version++;
    }

    /// <summary>The outward (unnormalised, twice the area) normal of a front-facing triangle.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(c - a, b - a);

    /// <summary>Works the bounds out again from the vertices.</summary>
    public void RecalculateBounds() => Bounds = Bounds.Of(_vertices);

    void Validate()
    {
        if (_triangles.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}': the index count {_triangles.Length} is not a multiple of 3.");
        foreach (var i in _triangles)
            if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException($"Mesh '{Name}': index {i} is outside its {_vertices.Length} vertices.");
        if (_normals.Length != 0 && _normals.Length != _vertices.Length) throw new ArgumentException($"Mesh '{Name}': {_normals.Length} normals for {_vertices.Length} vertices.");
        if (_colors is not null && _colors.Length != _vertices.Length) throw new ArgumentException($"Mesh '{Name}': {_colors.Length} colours for {_vertices.Length} vertices.");
        if (_uvs is not null && _uvs.Length != _vertices.Length) throw new ArgumentException($"Mesh '{Name}': {_uvs.Length} texture coordinates for {_vertices.Length} vertices.");
    }

    /// <summary>The name and the vertex and triangle counts, for logs.</summary>
    public override string ToString() => $"Mesh '{Name}' ({VertexCount} vertices, {TriangleCount} triangles)";
}
