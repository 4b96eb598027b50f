using System.Numerics;
using Rollstar.Content;
using Rollstar.Desktop.Rendering;
using Rollstar.Engine;
using Rollstar.Game.Persist;

namespace Rollstar.Desktop.Tests;

/// <summary>Moving opaque renderers are drawn grouped by material, in an order made from what the materials are,
/// so every process draws a scene in the same order.</summary>
public class DrawOrderTests
{
    /// <summary>Keys pinned from this game's materials as made here: a key taken from anything that changes from
    /// one process to the next (where an object lies in memory, a string hash seeded per process) cannot match.</summary>
    [Fact]
    public void A_materials_key_is_the_same_in_every_process_and_every_build()
    {
        var star = new Material("Star", Color.FromHex("#FFD23F")) { EmissiveColor = new Color(0.3f, 0.2f, 0f), Specular = 0.6f, Shininess = 48f };
        var checker = new Material("Ground") { Texture = Texture2D.Checker(64, 8, Color.White, Color.Gray, "Grass"), TextureScale = 12f };
        Assert.Equal(0x720EFBAD77BB1516UL, OpaqueOrder.MaterialKey(new Material()));
        Assert.Equal(OpaqueOrder.MaterialKey(star), OpaqueOrder.MaterialKey(star.Clone()));
        Assert.Equal(0x9525B22851A4B22EUL, OpaqueOrder.MaterialKey(star));
        Assert.Equal(0xE82EBF6AF7C87350UL, OpaqueOrder.MaterialKey(checker));
    }

    public static TheoryData<string, Action<Material>> Changes => new()
    {
        { "name", m => m.Name = "Stone" },
        { "colour", m => m.Color = new Color(1f, 1f, 0.99f) },
        { "alpha", m => m.Color = new Color(1f, 1f, 1f, 0.5f) },
        { "emissive colour", m => m.EmissiveColor = new Color(0f, 0f, 0.01f) },
        { "texture", m => m.Texture = new Texture2D(4, 4) },
        { "texture scale", m => m.TextureScale = 2f },
        { "highlight", m => m.Specular = 0.5f },
        { "shininess", m => m.Shininess = 33f },
        { "unlit", m => m.Unlit = true },
        { "transparent", m => m.Transparent = true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_to_what_a_material_is_changes_its_key(string what, Action<Material> change)
    {
        var plain = new Material("Plain");
        var changed = plain.Clone();
        change(changed);
        Assert.True(OpaqueOrder.MaterialKey(plain) != OpaqueOrder.MaterialKey(changed), $"a change of {what} kept the key");
    }

    [Fact]
    public void The_draws_come_grouped_by_material_and_in_the_scenes_order_inside_a_group()
    {
        var red = new Material("Red", new Color(1f, 0f, 0f));
        var blue = new Material("Blue", new Color(0f, 0f, 1f));
        var twin = red.Clone(); // made alike: drawn in the scene's order among the red ones
        var materials = new[] { red, blue, twin, blue, red, blue, twin };
        var world = new World();
        world.Scenes.Register("S", w =>
        {
            for (int i = 0; i < materials.Length; i++) MeshRenderer.AddTo(new GameObject(w, "R" + i), MeshBuilder.Cube(), materials[i]);
        });
        world.Scenes.LoadImmediately("S");
        var order = new OpaqueOrder();
        foreach (var r in world.Rendering().Renderers) order.Add(r);
        order.Sort();

        var drawn = Drawn(order).Select(d => d.Renderer.GameObject.Name).ToArray();
        var redFirst = OpaqueOrder.MaterialKey(red) < OpaqueOrder.MaterialKey(blue);
        string[] reds = { "R0", "R2", "R4", "R6" }, blues = { "R1", "R3", "R5" };
        Assert.Equal(redFirst ? reds.Concat(blues) : blues.Concat(reds), drawn);
        world.Dispose();
    }

    /// <summary>Two worlds built one after the other in one process hold material objects that lie elsewhere and
    /// hash differently by identity (other objects are made and hashed in between): the order must come from the
    /// scene alone. Twelve materials drawn in one order by chance twice would be one chance in 479 million.</summary>
    [Fact]
    public void A_scene_of_many_materials_is_drawn_in_the_same_order_in_two_worlds()
    {
        static void Build(World w)
        {
            for (int i = 0; i < 24; i++)
            {
                var m = new Material("Paint " + i % 12, new Color(i % 12 / 12f, 0.5f, 0.5f));
                MeshRenderer.AddTo(new GameObject(w, "Cube " + i), MeshBuilder.Cube(), m).Transform.Position = new Vector3(i, 0, 0);
            }
        }
        var first = DrawnOrder(w => w.Scenes.Register("S", Build), "S", decoys: 0);
        var second = DrawnOrder(w => w.Scenes.Register("S", Build), "S", decoys: 5000);
        Assert.Equal(24, first.Count);
        Assert.Equal(first, second);
    }

    [Fact]
    public void Level_15_is_drawn_in_the_same_order_in_two_worlds()
    {
        void Level15(World w)
        {
            GameContent.Register(w);
            w.Prefs.SetInt(PreferenceKeys.ClickedLevel, 15);
        }
        var first = DrawnOrder(Level15, GameContent.PlayScene, decoys: 0);
        var second = DrawnOrder(Level15, GameContent.PlayScene, decoys: 5000);
        Assert.True(first.Select(d => d.Material).Distinct().Count() >= 2, "the level should draw moving things of two materials or more: " + string.Join(", ", first));
        Assert.Equal(first, second);
        // Each material's draws are together: its program and texture are set once.
        var runs = first.Select(d => d.Material).Where((m, i) => i == 0 || first[i - 1].Material != m).ToList();
        Assert.Equal(runs.Distinct().Count(), runs.Count);
    }

    /// <summary>The moving opaque renderers of a scene after a second of rolling forward, in drawing order, by
    /// material name and place in the world's list of renderers; <paramref name="decoys"/> objects are made and
    /// hashed first, so the world's own objects get other identity hashes than in a world made without them.</summary>
    static List<(string Material, int Renderer)> DrawnOrder(Action<World> setUp, string scene, int decoys)
    {
        var keep = new List<object>();
        for (int i = 0; i < decoys; i++)
        {
            var o = new Material("Decoy");
            _ = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o);
            keep.Add(o);
        }
        using var data = new TempDir();
        var world = new World(new WorldOptions { DataDirectory = data.Path, Console = TextWriter.Null });
        setUp(world);
        world.Scenes.LoadImmediately(scene);
        var run = new HeadlessRunner(world);
        run.Input.KeysDown.Add(Key.W);
        for (int i = 0; i < 60; i++) run.Frame();

        var renderers = world.Rendering().Renderers;
        var order = new OpaqueOrder();
        foreach (var r in renderers)
            if (!r.IsStatic && r.Mesh is not null && r.Material is { Transparent: false }) order.Add(r);
        order.Sort();
        var drawn = Drawn(order).Select(d => (d.Renderer.Material!.Name, IndexOf(renderers, d.Renderer))).ToList();
        world.Dispose();
        GC.KeepAlive(keep);
        return drawn;
    }

    static IEnumerable<(MeshRenderer Renderer, ulong Key, int Index)> Drawn(OpaqueOrder order)
    {
        for (int i = 0; i < order.Count; i++) yield return order[i];
    }

    static int IndexOf(IReadOnlyList<MeshRenderer> list, MeshRenderer r)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], r)) return i;
        return -1;
    }
}
