using System.Numerics;

namespace Rollstar.Engine;

/// <summary>Builds meshes from primitives and from other meshes. Every primitive is centred on the origin
/// of <see cref="Transform"/> and coloured with <see cref="Color"/>; faces wind the way <see cref="Mesh"/> expects.
/// Sizes are in metres. Flat-faced shapes get hard edges (their own vertices per face), round ones smooth normals.</summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _positions = new();
    readonly List<Vector3> _normals = new();
    readonly List<Color> _colors = new();
    readonly List<Vector2> _uvs = new();
    readonly List<int> _indices = new();
    Matrix4x4 _transform = Matrix4x4.Identity;
    Matrix4x4 _normalMatrix = Matrix4x4.Identity;
    bool _mirrored;

    /// <summary>Vertex colour for the next primitives.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Placement applied to the next primitives.</summary>
    public Matrix4x4 Transform
    {
        get => _transform;
        set
        {
            _transform = value;
            Matrix4x4.Invert(value, out var inv);
            _normalMatrix = Matrix4x4.Transpose(inv);
            _mirrored = value.GetDeterminant() < 0;
        }
    }

    /// <summary>Vertices added so far.</summary>
    public int VertexCount => _positions.Count;
    /// <summary>Triangle indices added so far.</summary>
    public int IndexCount => _indices.Count;

    /// <summary>Forgets everything added, keeping the colour and transform; returns this builder.</summary>
    public MeshBuilder Clear()
    {
        _positions.Clear(); _normals.Clear(); _colors.Clear(); _uvs.Clear(); _indices.Clear();
        return this;
    }

    /// <summary>A mesh of everything added so far, called <paramref name="name"/>; the builder keeps its contents.</summary>
    public Mesh Build(string name = "Mesh")
        => new(name, _positions.ToArray(), _indices.ToArray(), _normals.ToArray(), _colors.ToArray(), _uvs.ToArray());

    // ------------------------------------------------------------------ low level

    /// <summary>Adds one vertex (in the builder's local space) and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _positions.Add(Vector3.Transform(position, _transform));
        var n = Vector3.TransformNormal(normal, _normalMatrix);
        _normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
        _colors.Add(Color);
        _uvs.Add(uv);
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle of vertex indices, wound so that it faces the way its vertex normals point.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var face = Mesh.FaceNormal(_positions[a], _positions[b], _positions[c]);
        var want = _normals[a] + _normals[b] + _normals[c];
        bool flip = Vector3.Dot(face, want) < 0;
        if (face.LengthSquared() < 1e-24f) flip = _mirrored; // degenerate: keep the authored order
        _indices.Add(a);
        if (flip) { _indices.Add(c); _indices.Add(b); }
        else { _indices.Add(b); _indices.Add(c); }
    }

    /// <summary>A flat quad of four corners in order around its edge, facing along <paramref name="normal"/>.</summary>
    public MeshBuilder AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal)
    {
        int a = AddVertex(p0, normal, new Vector2(0, 0));
        int b = AddVertex(p1, normal, new Vector2(1, 0));
        int c = AddVertex(p2, normal, new Vector2(1, 1));
        int d = AddVertex(p3, normal, new Vector2(0, 1));
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
        return this;
    }

    /// <summary>A rectangle centred at <paramref name="center"/>, facing <paramref name="normal"/>, with
    /// <paramref name="up"/> as its vertical edge direction.</summary>
    public MeshBuilder AddFace(Vector3 center, Vector3 normal, Vector3 up, float halfWidth, float halfHeight)
    {
        var u = Vector3.Cross(normal, up) * halfWidth;
        var v = up * halfHeight;
        return AddQuad(center - u - v, center + u - v, center + u + v, center - u + v, normal);
    }

    // ------------------------------------------------------------------ primitives

    /// <summary>A box of the given full size.</summary>
    public MeshBuilder AddBox(Vector3 size, Vector3 center = default)
    {
        var h = size * 0.5f;
        AddFace(center + new Vector3(h.X, 0, 0), Vector3.UnitX, Vector3.UnitY, h.Z, h.Y);
        AddFace(center - new Vector3(h.X, 0, 0), -Vector3.UnitX, Vector3.UnitY, h.Z, h.Y);
        AddFace(center + new Vector3(0, h.Y, 0), Vector3.UnitY, Vector3.UnitZ, h.X, h.Z);
        AddFace(center - new Vector3(0, h.Y, 0), -Vector3.UnitY, Vector3.UnitZ, h.X, h.Z);
        AddFace(center + new Vector3(0, 0, h.Z), Vector3.UnitZ, Vector3.UnitY, h.X, h.Y);
        AddFace(center - new Vector3(0, 0, h.Z), -Vector3.UnitZ, Vector3.UnitY, h.X, h.Y);
        return this;
    }

    /// <summary>A UV sphere.</summary>
    public MeshBuilder AddSphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        rings = Math.Max(2, rings);
        var profile = new (float r, float y, Vector2 n)[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * i / rings;
            var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
            profile[i] = (radius * n.X, radius * n.Y, n);
        }
        return Revolve(profile, segments);
    }

    /// <summary>An upright cylinder (axis y), centred, with caps.</summary>
    public MeshBuilder AddCylinder(float radius = 0.5f, float height = 2f, int segments = 24, bool caps = true)
    {
        float h = height / 2;
        Revolve(new[] { (radius, -h, new Vector2(1, 0)), (radius, h, new Vector2(1, 0)) }, segments);
        if (caps)
        {
            AddDisc(h, radius, segments, true);
            AddDisc(-h, radius, segments, false);
        }
        return this;
    }

    /// <summary>An upright cone (axis y), base at -height/2, apex at +height/2.</summary>
    public MeshBuilder AddCone(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        float h = height / 2;
        var n = Vector2.Normalize(new Vector2(height, radius));
        // The apex ring collapses to a point; several rings keep the shading smooth.
        Revolve(new[] { (radius, -h, n), (radius * 0.5f, 0f, n), (0f, h, n) }, segments);
        AddDisc(-h, radius, segments, false);
        return this;
    }

    /// <summary>An upright capsule (axis y) of the given total height.</summary>
    public MeshBuilder AddCapsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        capRings = Math.Max(1, capRings);
        float cyl = MathF.Max(0, height / 2 - radius);
        var profile = new List<(float, float, Vector2)>();
        for (int i = 0; i <= capRings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI / 2 * i / capRings;
            profile.Add((radius * MathF.Cos(a), -cyl + radius * MathF.Sin(a), new Vector2(MathF.Cos(a), MathF.Sin(a))));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI / 2 * i / capRings;
            profile.Add((radius * MathF.Cos(a), cyl + radius * MathF.Sin(a), new Vector2(MathF.Cos(a), MathF.Sin(a))));
        }
        return Revolve(profile.ToArray(), segments);
    }

    /// <summary>A ring lying in the xz plane around the y axis.</summary>
    public MeshBuilder AddTorus(float majorRadius = 0.5f, float minorRadius = 0.15f, int segments = 32, int sides = 16)
    {
        var profile = new (float r, float y, Vector2 n)[sides + 1];
        for (int i = 0; i <= sides; i++)
        {
            float a = -MathF.PI / 2 + 2 * MathF.PI * i / sides;
            var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
            profile[i] = (majorRadius + minorRadius * n.X, minorRadius * n.Y, n);
        }
        return Revolve(profile, segments);
    }

    /// <summary>A flat rectangle in the xz plane facing +y, split into a grid.</summary>
    public MeshBuilder AddPlane(float width = 10f, float depth = 10f, int divisionsX = 1, int divisionsZ = 1)
    {
        divisionsX = Math.Max(1, divisionsX);
        divisionsZ = Math.Max(1, divisionsZ);
        int start = VertexCount;
        for (int z = 0; z <= divisionsZ; z++)
            for (int x = 0; x <= divisionsX; x++)
            {
                float u = (float)x / divisionsX, v = (float)z / divisionsZ;
                AddVertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        int row = divisionsX + 1;
        for (int z = 0; z < divisionsZ; z++)
            for (int x = 0; x < divisionsX; x++)
            {
                int a = start + z * row + x;
                AddTriangle(a, a + 1, a + row + 1);
                AddTriangle(a, a + row + 1, a + row);
            }
        return this;
    }

    /// <summary>A star outline in the xy plane (first point straight up), extruded along z by <paramref name="depth"/>.</summary>
    public MeshBuilder AddStarPrism(int points = 5, float outerRadius = 0.5f, float innerRadius = 0.22f, float depth = 0.15f)
    {
        points = Math.Max(3, points);
        int n = points * 2;
        var outline = new Vector3[n];
        for (int k = 0; k < n; k++)
        {
            float a = MathF.PI / 2 + MathF.PI * k / points;
            float r = k % 2 == 0 ? outerRadius : innerRadius;
            outline[k] = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), 0);
        }
        float h = depth / 2;
        foreach (var (z, normal) in new[] { (-h, -Vector3.UnitZ), (h, Vector3.UnitZ) })
        {
            int c = AddVertex(new Vector3(0, 0, z), normal, new Vector2(0.5f, 0.5f));
            int first = VertexCount;
            foreach (var p in outline)
                AddVertex(p with { Z = z }, normal, new Vector2(0.5f + p.X / (2 * outerRadius), 0.5f + p.Y / (2 * outerRadius)));
            for (int k = 0; k < n; k++) AddTriangle(c, first + k, first + (k + 1) % n);
        }
        for (int k = 0; k < n; k++)
        {
            var a = outline[k];
            var b = outline[(k + 1) % n];
            var e = b - a;
            var side = Vector3.Normalize(new Vector3(e.Y, -e.X, 0));
            AddQuad(a with { Z = -h }, b with { Z = -h }, b with { Z = h }, a with { Z = h }, side);
        }
        return this;
    }

    /// <summary>Appends another mesh, placed by <paramref name="transform"/> (on top of <see cref="Transform"/>),
    /// its vertex colours multiplied by <paramref name="tint"/>.</summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        var saved = _transform;
        Transform = transform * saved;
        var t = tint ?? Color.White;
        int start = VertexCount;
        var verts = mesh.Vertices; var norms = mesh.Normals; var cols = mesh.Colors; var uvs = mesh.UVs;
        var keep = Color;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Color = (cols is null ? Color.White : cols[i]) * t;
            AddVertex(verts[i], norms[i], uvs is null ? Vector2.Zero : uvs[i]);
        }
        Color = keep;
        var tris = mesh.Triangles;
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            _indices.Add(start + tris[i]);
            if (_mirrored) { _indices.Add(start + tris[i + 2]); _indices.Add(start + tris[i + 1]); }
            else { _indices.Add(start + tris[i + 1]); _indices.Add(start + tris[i + 2]); }
        }
        Transform = saved;
        return this;
    }

    /// <summary>Merges meshes, each with its own placement, into one.</summary>
    public static Mesh Combine(string name, IEnumerable<(Mesh mesh, Matrix4x4 transform)> parts)
    {
        var b = new MeshBuilder();
        foreach (var (m, t) in parts) b.Add(m, t);
        return b.Build(name);
    }

    // ------------------------------------------------------------------ one-shot shapes

    /// <summary>A box of full extents <paramref name="size"/> centred on the origin, in one colour.</summary>
    public static Mesh Box(Vector3 size, Color? color = null) => new MeshBuilder { Color = color ?? Color.White }.AddBox(size).Build("Box");
    /// <summary>A white cube of side <paramref name="size"/> centred on the origin.</summary>
    public static Mesh Cube(float size = 1f) => Box(new Vector3(size));
    /// <summary>A white UV sphere (see <see cref="AddSphere"/>).</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16) => new MeshBuilder().AddSphere(radius, segments, rings).Build("Sphere");
    /// <summary>A white upright cylinder (see <see cref="AddCylinder"/>).</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24) => new MeshBuilder().AddCylinder(radius, height, segments).Build("Cylinder");
    /// <summary>A white upright cone (see <see cref="AddCone"/>).</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24) => new MeshBuilder().AddCone(radius, height, segments).Build("Cone");
    /// <summary>A white upright capsule (see <see cref="AddCapsule"/>).</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24) => new MeshBuilder().AddCapsule(radius, height, segments).Build("Capsule");
    /// <summary>A white torus lying flat (see <see cref="AddTorus"/>).</summary>
    public static Mesh Torus(float majorRadius = 0.5f, float minorRadius = 0.15f, int segments = 32, int sides = 16) => new MeshBuilder().AddTorus(majorRadius, minorRadius, segments, sides).Build("Torus");
    /// <summary>A white flat plane facing up (see <see cref="AddPlane"/>).</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int divisionsX = 1, int divisionsZ = 1) => new MeshBuilder().AddPlane(width, depth, divisionsX, divisionsZ).Build("Plane");
    /// <summary>A white star prism (see <see cref="AddStarPrism"/>).</summary>
    public static Mesh StarPrism(int points = 5, float outerRadius = 0.5f, float innerRadius = 0.22f, float depth = 0.15f) => new MeshBuilder().AddStarPrism(points, outerRadius, innerRadius, depth).Build("Star");

    // ------------------------------------------------------------------ helpers

    /// <summary>Sweeps a profile (radius, height, normal in the radius-height plane) around the y axis.</summary>
    MeshBuilder Revolve((float r, float y, Vector2 n)[] profile, int segments)
    {
        segments = Math.Max(3, segments);
        int start = VertexCount;
        int cols = segments + 1;
        for (int i = 0; i < profile.Length; i++)
        {
            var (r, y, n) = profile[i];
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2 * MathF.PI * j / segments;
                float s = MathF.Sin(phi), c = MathF.Cos(phi);
                AddVertex(new Vector3(r * s, y, r * c), new Vector3(n.X * s, n.Y, n.X * c),
                    new Vector2((float)j / segments, profile.Length == 1 ? 0 : (float)i / (profile.Length - 1)));
            }
        }
        for (int i = 0; i + 1 < profile.Length; i++)
            for (int j = 0; j < segments; j++)
            {
                int a = start + i * cols + j, b = a + 1, c = a + cols + 1, d = a + cols;
                AddTriangle(b, a, d);
                AddTriangle(b, d, c);
            }
        return this;
    }

    void AddDisc(float y, float radius, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int c = AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = VertexCount;
        for (int j = 0; j <= segments; j++)
        {
            float phi = 2 * MathF.PI * j / segments;
            float s = MathF.Sin(phi), co = MathF.Cos(phi);
            AddVertex(new Vector3(radius * s, y, radius * co), n, new Vector2(0.5f + s / 2, 0.5f + co / 2));
        }
        for (int j = 0; j < segments; j++) AddTriangle(c, first + j, first + j + 1);
    }
}
