using System.Numerics;
using Rollstar.Desktop.Rendering;
using Rollstar.Engine;
using Rollstar.Game.Persist;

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
    public void A_batch_is_cut_into_small_parts_that_cover_its_triangles_once_and_keep_lines_apart()
    {
        using var data = new TempDir();
        var world = new World(new WorldOptions { DataDirectory = data.Path, Console = TextWriter.Null });
        Rollstar.Content.GameContent.Register(world);
        world.Prefs.SetInt(PreferenceKeys.ClickedLevel, 15);
        world.Scenes.LoadImmediately(Rollstar.Content.GameContent.PlayScene);
        var batches = StaticBatches.Build(world.Rendering().Renderers, cellSize: 24f);
        Assert.NotEmpty(batches);
        foreach (var b in batches)
        {
            var tris = b.Mesh.Triangles;
            int next = 0;
            foreach (var p in b.Parts)
            {
                Assert.Equal(next, p.First); // in order, no gaps, no overlaps, whole triangles
                Assert.True(p.Count > 0 && p.Count % 3 == 0 && p.Count <= StaticBatches.PartTriangles * 3);
                next = p.First + p.Count;
                for (int i = p.First; i < next; i++)
                {
                    var v = b.Mesh.Vertices[tris[i]];
                    var slack = new Vector3(1e-4f);
                    Assert.True(Vector3.Min(v, p.Bounds.Min - slack) == p.Bounds.Min - slack && Vector3.Max(v, p.Bounds.Max + slack) == p.Bounds.Max + slack, $"{b.Material.Name}: vertex {v} outside its part {p.Bounds}");
                    if (b.Mesh.Colors is { } c) Assert.True(MathF.Max(c[tris[i]].R, MathF.Max(c[tris[i]].G, c[tris[i]].B)) <= p.Brightest + 1e-6f);
                }
            }
            Assert.Equal(tris.Count, next);
        }
        // The hazard floor: the wide plane, and every line across it, each its own part (a shadow falls on the
        // plane and a few lines, not on a part spanning the floor).
        var floor = Assert.Single(batches, b => b.Material.Name == "Hazard floor");
        Assert.True(floor.Parts.Length >= 300, $"{floor.Parts.Length} parts");
        Assert.All(floor.Parts, p => Assert.True(MathF.Min(p.Bounds.Size.X, p.Bounds.Size.Z) < 1f || p.Count <= 6, $"{p}"));
        world.Dispose();
    }

    [Fact]
    public void With_a_cell_size_static_geometry_merges_by_material_and_cell_in_scene_order()
    {
        var stone = new Material("Stone");
        var gold = new Material("Gold");
        var cube = MeshBuilder.Cube();
        var world = new World();
        world.Scenes.Register("S", w =>
        {
            // A row of cubes 1 m apart from x = 0 to 59, every fifth one gold: cells of 24 m hold 24, 24 and 12.
            for (int i = 0; i < 60; i++)
                MeshRenderer.AddTo(new GameObject(w, "Cube " + i), cube, i % 5 == 0 ? gold : stone, isStatic: true).Transform.Position = new Vector3(i + 0.5f, 0, 0);
        });
        world.Scenes.LoadImmediately("S");

        var batches = StaticBatches.Build(world.Rendering().Renderers, cellSize: 24f);
        // Batches come in the order their first renderer does: cube 0 is gold, cube 24 stone, cube 48 stone.
        Assert.Equal(new[] { ("Gold", 5), ("Stone", 19), ("Stone", 19), ("Gold", 5), ("Stone", 10), ("Gold", 2) },
            batches.Select(b => (b.Material.Name, b.RendererCount)).ToArray());
        Assert.All(batches, b => Assert.True(b.Mesh.Bounds.Size.X <= 24f));
        Assert.Equal(1f, batches[1].Mesh.Bounds.Min.X, 3); // the first stone cube is cube 1, merged in world space
        world.Dispose();
    }

    /// <summary>The shadow a round caster (centre, radius) casts on a point, as the lit shader computes it: 1 is
    /// full light.</summary>
    static float ShaderShadow(Vector4 caster, Vector3 lightDir, Vector3 point, float strength = 0.55f)
    {
        static float Smooth(float e0, float e1, float x)
        {
            float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
            return t * t * (3 - 2 * t);
        }
        var d = point - new Vector3(caster.X, caster.Y, caster.Z);
        float r = caster.W, t = Vector3.Dot(d, lightDir);
        if (t <= r * 0.6f) return 1f;
        float off = (d - t * lightDir).Length();
        float s = (1f - Smooth(r * 0.5f, r + 0.1f * t, off)) * Smooth(r * 0.6f, r * 1.05f, t) / (1f + 0.12f * t);
        return 1f - strength * s;
    }

    public static TheoryData<string, Vector4, Vector3, Vector3, bool> ShadowCases => new()
    {
        // name, caster (centre, radius), box centre, box half size, reached
        { "ball resting on a track piece", new(0, 0.4f, 0, 0.4f), new(0, -0.1f, 0), new(1, 0.1f, 2.5f), true },
        { "star over the floor far below", new(10, 1, 5, 0.5f), new(0, -40, 0), new(400, 0.02f, 400), true },
        { "piece beside the ball, off the light's path", new(0, 0.4f, 0, 0.4f), new(12, -0.1f, 0), new(1, 0.1f, 2.5f), false },
        { "piece between the ball and the sun", new(0, 0.4f, 0, 0.4f), new(0, 6, 0), new(1, 0.1f, 2.5f), false },
        { "the caster's own box", new(3, 2, 1, 0.5f), new(3, 2, 1), new(0.5f, 0.5f, 0.5f), true },
        { "a piece far down the shadow", new(0, 0, 0, 0.5f), new(0, -30, 0), new(3, 0.1f, 3), true },
    };

    [Theory]
    [MemberData(nameof(ShadowCases))]
    public void A_caster_counts_for_a_draw_exactly_where_its_shadow_can_fall_on_it(string name, Vector4 caster, Vector3 center, Vector3 half, bool reached)
    {
        var lightDir = Vector3.Normalize(new Vector3(0, -1, 0));
        var bounds = new Bounds(center, half);
        int mask = ShadowsReaching(caster, lightDir, bounds);
        Assert.True(reached == (mask == 1), name);
    }

    [Fact]
    public void No_point_a_caster_darkens_is_left_out_of_its_draws()
    {
        // Random casters, lights and boxes: wherever the shader would darken a point of a box, the caster must
        // be among those the draw gets. Pruning the others only skips work that changes no pixel.
        var rng = new Random(15);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        int darkened = 0, pruned = 0;
        for (int trial = 0; trial < 3000; trial++)
        {
            var lightDir = Vector3.Normalize(new Vector3(R(-1, 1), R(-1, -0.2f), R(-1, 1)));
            var caster = new Vector4(R(-10, 10), R(-5, 5), R(-10, 10), R(0.1f, 3));
            var bounds = new Bounds(new Vector3(R(-30, 30), R(-45, 5), R(-30, 30)), new Vector3(R(0.05f, 15), R(0.01f, 4), R(0.05f, 15)));
            bool counted = ShadowsReaching(caster, lightDir, bounds) == 1;
            bool anyDark = false;
            for (int k = 0; k < 400 && !anyDark; k++)
            {
                var p = bounds.Center + bounds.Extents * new Vector3(R(-1, 1), R(-1, 1), R(-1, 1));
                anyDark = ShaderShadow(caster, lightDir, p) < 1f;
            }
            if (anyDark) { darkened++; Assert.True(counted, $"trial {trial}: a darkened point of {bounds} was left out for caster {caster}"); }
            if (!counted) pruned++;
        }
        Assert.True(darkened > 100 && pruned > 100, $"darkened {darkened}, pruned {pruned}: the cases should cover both");
    }

    static int ShadowsReaching(Vector4 caster, Vector3 lightDir, Bounds bounds)
        => ShadowPlan.Reaching(new[] { caster }, lightDir, bounds);

    [Fact]
    public void Every_lit_variant_leaves_out_only_what_it_does_not_need()
    {
        foreach (var features in new[] { Shaders.LitFeatures.None, Shaders.LitFeatures.Texture, Shaders.LitFeatures.Specular, Shaders.LitFeatures.Unlit, Shaders.LitFeatures.Texture | Shaders.LitFeatures.Specular })
        {
            var src = Shaders.LitFragmentWith(features);
            Assert.StartsWith("#version 330\n", src);
            Assert.Equal(features.HasFlag(Shaders.LitFeatures.Texture), src.Contains("#define USE_TEXTURE"));
            Assert.Equal(features.HasFlag(Shaders.LitFeatures.Unlit), src.Contains("#define UNLIT"));
            bool lit = !features.HasFlag(Shaders.LitFeatures.Unlit);
            Assert.Equal(lit && features.HasFlag(Shaders.LitFeatures.Specular), src.Contains("#define SPECULAR"));
            // Shadows are drawn over the lit surfaces by a program of their own: no variant computes them.
            Assert.DoesNotContain("caster", src);
        }
    }

    public static TheoryData<string, Material> DrawnMaterials => new()
    {
        { "plain", new Material("Plain") { Specular = 0f } },
        { "shiny", new Material("Shiny") { Specular = 0.4f } },
        { "textured", new Material("Textured") { Specular = 0f, Texture = new Texture2D(2, 2) } },
        { "textured and shiny", new Material("Both") { Texture = new Texture2D(2, 2) } },
        { "unlit", new Material("Flat") { Unlit = true } },
        { "unlit and textured", new Material("Sign") { Unlit = true, Texture = new Texture2D(2, 2) } },
        { "unlit with a highlight set", new Material("Odd") { Unlit = true, Specular = 1f } },
    };

    /// <summary>The window test builds the variants of this list; a draw must never ask for one outside it, nor
    /// get another program than its own features would make.</summary>
    [Theory]
    [MemberData(nameof(DrawnMaterials))]
    public void Every_variant_a_draw_can_ask_for_is_one_the_check_builds_and_draws_the_same(string name, Material m)
    {
        var features = LitVariants.FeaturesOf(m);
        var variant = LitVariants.Variant(features);
        Assert.True(LitVariants.Every.Contains(variant), $"{name} asks for {variant}, which is not built by the check");
        Assert.Equal(Shaders.LitVertexWith(features), Shaders.LitVertexWith(variant));
        Assert.Equal(Shaders.LitFragmentWith(features), Shaders.LitFragmentWith(variant));
    }

    [Fact]
    public void The_variants_the_check_builds_are_each_a_program_of_their_own()
    {
        var sources = LitVariants.Every.Select(v => Shaders.LitVertexWith(v) + Shaders.LitFragmentWith(v)).ToList();
        Assert.Equal(sources.Count, sources.Distinct().Count());
        Assert.Equal(sources.Count, LitVariants.Every.Select(LitVariants.Name).Distinct().Count());
        // Four lit kinds (plain, textured, shiny, both) and the two unlit ones.
        Assert.Equal(4 + 2, sources.Count);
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
        var semiBold = FontFiles.Get("Inter-SemiBold.ttf");
        Assert.NotNull(semiBold);
        Assert.Equal(new byte[] { 0, 1, 0, 0 }, semiBold![..4]);
        // The UI's bold face is a face of its own, not the regular one standing in for it.
        using var faces = FontFaces.Load();
        Assert.Equal(regular, faces.Regular);
        Assert.Equal(semiBold, faces.Bold);
    }
}
