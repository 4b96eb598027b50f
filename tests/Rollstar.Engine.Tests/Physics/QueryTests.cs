using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

public class QueryTests
{
    const int Scenery = 8;

    /// <summary>A floor (top at y 0, layer 0), a block on layer 8 (top at y 3), a trigger slab above both
    /// (y 5 to 6) and a ball resting on the floor beside them.</summary>
    static World Stack()
    {
        var (world, _) = TestWorld.WithScene(w =>
        {
            Scene.Box(w, "floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            Scene.Box(w, "block", new Vector3(0, 2, 0), new Vector3(2, 2, 2)).Layer = Scenery;
            var zone = Scene.Box(w, "zone", new Vector3(0, 5.5f, 0), new Vector3(20, 1, 20));
            zone.GetComponent<BoxCollider>()!.IsTrigger = true;
            Scene.Ball(w, "ball", new Vector3(5, 0.5f, 0));
        });
        return world;
    }

    public static TheoryData<int, string?, float> RayCases => new()
    {
        { LayerMask.Everything, "block", 7f },
        { LayerMask.AllBut(Scenery), "floor", 10f },
        { LayerMask.Of(Scenery), "block", 7f },
        { LayerMask.Of(3), null, 0f },
        { LayerMask.Nothing, null, 0f },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Raycast_honours_the_layer_mask_and_passes_through_triggers(int mask, string? expected, float distance)
    {
        var world = Stack();
        bool hit = Physics.Raycast(world, new Vector3(0.2f, 10, 0.3f), new Vector3(0, -2, 0), 100f, out var h, mask);
        Assert.Equal(expected is not null, hit);
        if (!hit) return;
        Assert.Equal(expected, h.GameObject.Name);
        Assert.Equal(distance, h.Distance, 1e-4);
        Assert.Equal(10 - distance, h.Point.Y, 1e-4);
        Assert.Equal(0.2f, h.Point.X, 1e-4);
        Assert.Equal(Vector3.UnitY, h.Normal);
        Assert.Equal(h.GameObject.Layer, h.Layer);
    }

    [Fact]
    public void Raycast_respects_the_maximum_distance_and_skips_the_collider_it_starts_in()
    {
        var world = Stack();
        var pw = world.Physics();
        Assert.False(pw.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 6.9f, out _));
        Assert.True(pw.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 7.1f, out _));
        // From inside the block straight down: the block is skipped, the floor is hit.
        Assert.True(pw.Raycast(new Vector3(0, 2, 0), -Vector3.UnitY, 10f, out var h));
        Assert.Equal("floor", h.GameObject.Name);
        Assert.Equal(2f, h.Distance, 1e-4);
        // From the ball's own centre, as a ground probe does: its own sphere is skipped too.
        Assert.True(pw.Raycast(new Vector3(5, 0.5f, 0), -Vector3.UnitY, 1f, out h));
        Assert.Equal("floor", h.GameObject.Name);
        // Sideways into the block: the normal points out of the face hit.
        Assert.True(pw.Raycast(new Vector3(-5, 2, 0), Vector3.UnitX, 10f, out h));
        Assert.Equal(-Vector3.UnitX, h.Normal);
        Assert.Equal(4f, h.Distance, 1e-4);
        Assert.Equal("ball", Physics.Raycast(world, new Vector3(5, 5, 0), -Vector3.UnitY, 10f, out h) ? h.GameObject.Name : null);
        Assert.NotNull(h.Rigidbody);
    }

    [Theory]
    [InlineData(LayerMask.Everything, "block", 6.5f)]
    [InlineData(~(1 << Scenery), "floor", 9.5f)]
    [InlineData(1 << 5, null, 0f)]
    public void Box_cast_honours_the_layer_mask_and_passes_through_triggers(int mask, string? expected, float distance)
    {
        var world = Stack();
        bool hit = Physics.BoxCast(world, new Vector3(0, 10, 0), new Vector3(0.5f, 0.5f, 0.5f), Rotation.Euler(0, 30, 0),
            -Vector3.UnitY, 50f, out var h, mask);
        Assert.Equal(expected is not null, hit);
        if (!hit) return;
        Assert.Equal(expected, h.GameObject.Name);
        Assert.Equal(distance, h.Distance, 1e-3);
        Assert.Equal(Vector3.UnitY, h.Normal);
    }

    [Fact]
    public void Box_cast_stops_at_a_wall_in_the_way_and_ignores_what_it_starts_in()
    {
        var world = Stack();
        // Starting inside the block, sweeping sideways: the block itself does not count.
        Assert.False(Physics.BoxCast(world, new Vector3(0, 2, 0), new Vector3(0.2f), Quaternion.Identity, Vector3.UnitZ, 5f, out _));
        // From the side toward the block: touches its face 1 unit before the centre line.
        Assert.True(Physics.BoxCast(world, new Vector3(0, 2, -6), new Vector3(0.25f), Quaternion.Identity, Vector3.UnitZ, 10f, out var h));
        Assert.Equal("block", h.GameObject.Name);
        Assert.Equal(4.75f, h.Distance, 1e-3);
        Assert.Equal(-Vector3.UnitZ, h.Normal);
        Assert.False(Physics.BoxCast(world, new Vector3(0, 2, -6), new Vector3(0.25f), Quaternion.Identity, Vector3.UnitZ, 4.7f, out _));
    }

    [Fact]
    public void Queries_from_component_code_use_the_world_that_is_stepping()
    {
        string? seen = null;
        var (_, run) = TestWorld.WithScene(w =>
        {
            Scene.Box(w, "floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            new GameObject(w, "probe").AddComponent<FixedProbe>().OnFixed = _ =>
                seen = Physics.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, 10f, out var h) ? h.GameObject.Name : "nothing";
        });
        run.Ticks(1);
        Assert.Equal("floor", seen);
    }
}
