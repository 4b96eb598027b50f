using System.Numerics;
using Rollstar.Content;
using Rollstar.Desktop.Rendering;
using Rollstar.Engine;
using Rollstar.Game.Level;

namespace Rollstar.Desktop.Tests;

/// <summary>What the 3D view keeps of the static world, watched without a GPU: each batch it would upload, with
/// the merged geometry as it stood then.</summary>
public class StaticStoreTests
{
    const float Cell = 24f;

    /// <summary>A store whose uploads are written down (each batch's material and every vertex, colour and
    /// index) instead of going to a GPU.</summary>
    sealed record Geometry(string Material, int Vertices, int Triangles, int Parts, int Hash);

    sealed class Watched
    {
        public readonly List<Geometry> Uploads = new();
        public int Released;
        public readonly StaticStore Store;
        readonly Dictionary<StaticBatch, Geometry> _geometry = new(ReferenceEqualityComparer.Instance);

        public Watched()
        {
            Store = new StaticStore(Cell, b =>
            {
                var g = Of(b);
                Uploads.Add(g);
                _geometry[b] = g;
                return new StaticStore.Drawn(b, null!, b.Mesh.Bounds);
            }, _ => Released++);
        }

        /// <summary>What this frame draws, batch by batch.</summary>
        public List<Geometry> Drawn => Store.Batches.Select(d => _geometry[d.Batch]).ToList();

        static Geometry Of(StaticBatch b)
        {
            var m = b.Mesh;
            var h = new HashCode();
            foreach (var v in m.Vertices) h.Add(v);
            foreach (var n in m.Normals) h.Add(n);
            if (m.Colors is { } cs) foreach (var c in cs) h.Add(c);
            foreach (int i in m.Triangles) h.Add(i);
            return new Geometry(b.Material.Name, m.VertexCount, m.TriangleCount, b.Parts.Length, h.ToHashCode());
        }
    }

    static World Level(int level, string? text = null)
    {
        var world = new World(new WorldOptions { InMemoryPreferences = true, RethrowExceptions = true });
        GameContent.Register(world);
        if (text is not null) world.Resources.Register(GameSceneControl.LevelFilePath, new TextResource(text));
        world.Prefs.SetInt(GameSceneControl.ClickedLevel, level);
        using (world.Enter()) world.Scenes.LoadImmediately(GameContent.PlayScene);
        return world;
    }

    static void Update(Watched w, World world, Vector3 camera, float fogEnd = 260f) => w.Store.Update(world, world.Rendering(), null, camera, fogEnd, 400f);

    [Fact]
    public void After_an_edit_only_the_groups_it_changed_are_merged_again_and_the_batches_are_a_whole_merges()
    {
        using var world = Level(15);
        var kept = new Watched();
        Update(kept, world, Vector3.Zero);
        int whole = kept.Uploads.Count;
        var builder = world.FindFirst<GameSceneControl>()!;

        // A hazard for a straight near the end moves nothing else; a corner for a straight in the middle turns
        // everything after it.
        using (world.Enter())
        {
            builder.ReplacePiece(builder.PieceCount - 4, 2);
            world.Step(1f / 60f);
        }
        kept.Uploads.Clear();
        Update(kept, world, Vector3.Zero);
        Assert.InRange(kept.Uploads.Count, 1, 4);
        Assert.InRange(kept.Released, 1, 4);

        using (world.Enter())
        {
            builder.ReplacePiece(builder.PieceCount / 2, 3);
            world.Step(1f / 60f);
        }
        kept.Uploads.Clear();
        Update(kept, world, Vector3.Zero);
        Assert.InRange(kept.Uploads.Count, 2, whole);

        var fresh = new Watched();
        Update(fresh, world, Vector3.Zero);
        Assert.Equal(fresh.Drawn, kept.Drawn);
    }

    [Fact]
    public void Nothing_is_merged_again_while_the_static_set_stays_the_same()
    {
        using var world = Level(1);
        var w = new Watched();
        Update(w, world, Vector3.Zero);
        int first = w.Uploads.Count;
        Assert.True(first > 0);
        using (world.Enter()) for (int i = 0; i < 30; i++) world.Step(1f / 60f);
        Update(w, world, new Vector3(0, 3, -4));
        Assert.Equal(first, w.Uploads.Count);
        Assert.Equal(0, w.Released);
    }

    /// <summary>A set of instances of one cube: two lying exactly on each other (and a third a hair off, as a long
    /// track's sums leave it), one a few metres on, one 500 m away.</summary>
    static (World World, StaticInstances Set, int Far) Instances()
    {
        var world = new World(new WorldOptions { InMemoryPreferences = true, RethrowExceptions = true });
        var set = new GameObject(world, "Track").AddComponent<StaticInstances>();
        var stone = new Material("Stone");
        var cube = MeshBuilder.Cube();
        var at = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(3, 0, 5);
        set.Add(cube, stone, at);
        set.Add(cube, stone, at);
        set.Add(cube, stone, at * Matrix4x4.CreateTranslation(1e-5f, 0, -2e-5f));
        set.Add(cube, stone, Matrix4x4.CreateTranslation(6, 0, 5));
        int far = set.Add(cube, stone, Matrix4x4.CreateTranslation(500, 0, 5));
        return (world, set, far);
    }

    [Fact]
    public void Instances_lying_on_each_other_are_drawn_once_and_only_cells_within_the_fog_are_merged()
    {
        var (world, _, _) = Instances();
        using var _w = world;
        var w = new Watched();
        Update(w, world, Vector3.Zero, fogEnd: 200f);
        // One batch: the near cell, two cubes in it (the three on each other count once); the far one waits.
        Assert.Equal(48, Assert.Single(w.Drawn).Vertices);

        // The camera goes to the far cube: it is merged; the near cell, now out of reach, is kept a while, then let go.
        Update(w, world, new Vector3(480, 0, 0), fogEnd: 200f);
        Assert.Equal(24, Assert.Single(w.Drawn).Vertices);
        Assert.Equal(2, w.Uploads.Count);
        for (int i = 0; i < 400; i++) Update(w, world, new Vector3(480, 0, 0), fogEnd: 200f);
        Assert.Equal(1, w.Released);
        Assert.Equal(2, w.Uploads.Count);
    }

    [Fact]
    public void An_instance_moved_or_removed_is_merged_again_where_it_now_lies()
    {
        var (world, set, far) = Instances();
        using var _w = world;
        var w = new Watched();
        Update(w, world, Vector3.Zero, fogEnd: 200f);
        set.Move(far, Matrix4x4.CreateTranslation(8, 0, 5));
        Update(w, world, Vector3.Zero, fogEnd: 200f);
        Assert.Equal(72, Assert.Single(w.Drawn).Vertices);
        set.Remove(far);
        set.Remove(0);
        Update(w, world, Vector3.Zero, fogEnd: 200f);
        // The two left on each other still count once, with the cube beside them.
        Assert.Equal(48, Assert.Single(w.Drawn).Vertices);
    }

    [Fact]
    public void A_long_level_is_merged_only_where_the_camera_can_see_it_and_its_stacked_pieces_once()
    {
        // Level 15's pieces laid again and again over the same ground: 10,000 codes, about 390 places.
        using var world = Level(1, Rollstar.Bench.BigLevel.Repeated15(10_000));
        var builder = world.FindFirst<GameSceneControl>()!;
        Assert.True(builder.Transform.ChildCount < 100 && builder.PieceCount == 10_000, "the level is laid, its pieces made only near the ball");
        var w = new Watched();
        Update(w, world, new Vector3(0, 2, -3));
        int triangles = w.Drawn.Sum(d => d.Triangles);
        // Every piece's look once over: about four of level 15 (its pieces, laid four times round the loop).
        Assert.InRange(triangles, 20_000, 250_000);
        Assert.True(w.Store.InstanceCellCount < 200, $"{w.Store.InstanceCellCount} cells");
    }
}
