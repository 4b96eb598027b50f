using System.Numerics;
using Rollstar.Desktop.Rendering;
using Rollstar.Engine;

namespace Rollstar.Desktop.Tests;

public class RendererDataTests
{
    [Fact]
    public void Static_geometry_merges_by_material_within_the_16_bit_vertex_limit()
    {
        var stone = new Material("Stone");
        var gold = new Material("Gold");
        var cube = MeshBuilder.Cube();
        var big = new MeshBuilder().AddSphere(1, 400, 200).Build("Huge"); // over 65,535 vertices by itself
        var (world, run) = (new World(), (HeadlessRunner?)null);
        world.Scenes.Register("S", w =>
        {
            for (int i = 0; i < 3300; i++) MeshRenderer.AddTo(new GameObject(w, "Cube " + i), cube, i % 11 == 0 ? gold : stone, isStatic: true).Transform.Position = new Vector3(i, 0, 0);
            MeshRenderer.AddTo(new GameObject(w, "Ball"), MeshBuilder.Sphere(), stone); // moving: not merged
            MeshRenderer.AddTo(new GameObject(w, "Dome"), big, gold, isStatic: true);
        });
        world.Scenes.LoadImmediately("S");

        var batches = StaticBatches.Build(world.Rendering().Renderers);
        Assert.All(batches, b => Assert.True(b.Mesh.VertexCount <= Mesh.MaxVertices16 || b.RendererCount == 1));
        var stoneBatches = batches.Where(b => b.Material == stone).ToList();
        var goldBatches = batches.Where(b => b.Material == gold).ToList();
        Assert.Equal(2, stoneBatches.Count); // 3,000 cubes × 24 vertices: 2,730 fill the first mesh
        Assert.Equal(2730, stoneBatches[0].RendererCount);
        Assert.Equal(3000, stoneBatches.Sum(b => b.RendererCount));
        Assert.Equal(2, goldBatches.Count); // 300 cubes, then the huge dome on its own
        Assert.Equal(301, goldBatches.Sum(b => b.RendererCount));
        // Merged in world space.
        Assert.Equal(0.5f, stoneBatches[0].Mesh.Bounds.Min.X, 3); // cube 0 is gold
        Assert.True(stoneBatches[1].Mesh.Bounds.Max.X > 3290);
        world.Dispose();
    }

    [Fact]
    public void Frustum_keeps_what_is_ahead_and_drops_what_is_behind()
    {
        var view = Matrix4x4.Identity; // at the origin looking along +z
        var f = new Frustum(view * Camera.Perspective(60, 16f / 9f, 0.3f, 100f));
        Assert.True(f.Intersects(new Vector3(0, 0, 10), 1));
        Assert.False(f.Intersects(new Vector3(0, 0, -10), 1));
        Assert.False(f.Intersects(new Vector3(0, 0, 150), 1));
        Assert.False(f.Intersects(new Vector3(60, 0, 10), 1));
        Assert.True(f.Intersects(new Vector3(0, 0, -0.5f), 1)); // straddles the near plane
    }

    [Fact]
    public void The_font_ships_inside_the_game()
    {
        var regular = FontFiles.Get("Inter-Regular.ttf");
        Assert.NotNull(regular);
        Assert.Equal(new byte[] { 0, 1, 0, 0 }, regular![..4]); // TrueType outline font
        Assert.NotNull(FontFiles.Get("Inter-Bold.ttf"));
    }
}
