using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    public static TheoryData<string> Shapes => new() { "box", "sphere", "cylinder", "cone", "capsule", "torus", "plane", "star" };

    static Mesh Make(string shape) => shape switch
    {
        "box" => MeshBuilder.Box(new Vector3(1, 2, 3)),
        "sphere" => MeshBuilder.Sphere(0.5f),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 2f),
        "cone" => MeshBuilder.Cone(0.5f, 1f),
        "capsule" => MeshBuilder.Capsule(0.5f, 2f),
        "torus" => MeshBuilder.Torus(0.5f, 0.15f),
        "plane" => MeshBuilder.Plane(4, 2, 3, 2),
        "star" => MeshBuilder.StarPrism(),
        _ => throw new ArgumentException(shape),
    };

    /// <summary>Every triangle faces the way its normals point (so back-face culling keeps the outside) and the
    /// normals of a closed shape point away from its inside.</summary>
    [Theory, MemberData(nameof(Shapes))]
    public void Triangles_face_outward(string shape)
    {
        var m = Make(shape);
        Assert.True(m.TriangleCount > 0);
        int checkedFaces = 0;
        for (int t = 0; t < m.Triangles.Count; t += 3)
        {
            int a = m.Triangles[t], b = m.Triangles[t + 1], c = m.Triangles[t + 2];
            var face = Mesh.FaceNormal(m.Vertices[a], m.Vertices[b], m.Vertices[c]);
            if (face.LengthSquared() < 1e-10f) continue; // collapsed pole triangles
            var n = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(face, n) > 0, $"{shape}: triangle {t / 3} winds against its normals");
            checkedFaces++;
        }
        Assert.True(checkedFaces > m.TriangleCount / 2);
        if (shape is "box" or "sphere" or "cylinder" or "capsule")
            for (int i = 0; i < m.VertexCount; i++)
                Assert.True(Vector3.Dot(m.Normals[i], m.Vertices[i]) > -1e-4f, $"{shape}: normal {i} points inward");
    }

    [Fact]
    public void Front_face_is_counter_clockwise_on_screen_seen_from_the_front()
    {
        // A box seen from -z (looking along +z, x right, y up): its -z face must wind counter-clockwise.
        var m = MeshBuilder.Cube();
        for (int t = 0; t < m.Triangles.Count; t += 3)
        {
            var a = m.Vertices[m.Triangles[t]]; var b = m.Vertices[m.Triangles[t + 1]]; var c = m.Vertices[m.Triangles[t + 2]];
            if (a.Z > -0.49f || b.Z > -0.49f || c.Z > -0.49f) continue;
            float cross2d = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(cross2d > 0);
        }
    }

    [Fact]
    public void Bounds_sizes_and_index_format()
    {
        var box = MeshBuilder.Box(new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), box.Bounds.Size);
        Assert.Equal(24, box.VertexCount);
        Assert.Equal(IndexFormat.UInt16, box.IndexFormat);
        var cap = MeshBuilder.Capsule(0.5f, 2f);
        Assert.Equal(2f, cap.Bounds.Size.Y, 3);
        Assert.Equal(1f, cap.Bounds.Size.X, 2);

        // Past 65,535 vertices a mesh needs 32-bit indices and refuses to give 16-bit ones.
        var b = new MeshBuilder();
        for (int i = 0; i < 2731; i++) b.AddBox(Vector3.One, new Vector3(i, 0, 0));
        var big = b.Build();
        Assert.Equal(65_544, big.VertexCount);
        Assert.Equal(IndexFormat.UInt32, big.IndexFormat);
        Assert.Throws<InvalidOperationException>(() => big.GetIndices16());
    }

    [Fact]
    public void Combine_places_tints_and_keeps_winding_under_a_mirror()
    {
        var cube = MeshBuilder.Cube();
        var b = new MeshBuilder();
        b.Add(cube, Matrix4x4.CreateTranslation(10, 0, 0), new Color(1, 0, 0));
        b.Add(cube, Matrix4x4.CreateScale(-2, 1, 1) * Matrix4x4.CreateTranslation(-10, 0, 0));
        var m = b.Build("Pair");
        Assert.Equal(48, m.VertexCount);
        Assert.Equal(new Vector3(-11, -0.5f, -0.5f), m.Bounds.Min);
        Assert.Equal(new Vector3(10.5f, 0.5f, 0.5f), m.Bounds.Max);
        Assert.Equal(new Color(1, 0, 0), m.Colors![0]);
        Assert.Equal(Color.White, m.Colors![30]);
        for (int t = 0; t < m.Triangles.Count; t += 3)
        {
            var face = Mesh.FaceNormal(m.Vertices[m.Triangles[t]], m.Vertices[m.Triangles[t + 1]], m.Vertices[m.Triangles[t + 2]]);
            Assert.True(Vector3.Dot(face, m.Normals[m.Triangles[t]]) > 0);
        }
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, "not a multiple of 3")]
    [InlineData(new[] { 0, 1, 5 }, "outside its")]
    public void Bad_geometry_is_refused(int[] triangles, string message)
    {
        var ex = Assert.Throws<ArgumentException>(() => new Mesh("Bad", new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, triangles));
        Assert.Contains(message, ex.Message);
    }
}
