using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

/// <summary>On a long track the static colliders make their shapes only when a moving body or a query comes
/// near; until then they are waiting, and whatever happens to them meanwhile is what the simulation then sees.</summary>
public class StreamedShapesTests
{
    const int Tiles = 300;   // 2 m each along x: 600 m of track

    static (World World, HeadlessRunner Run, GameObject Track, TileRowWorld.Touches Ball) Row(int streamAbove = 0) =>
        TileRowWorld.Row(Tiles, physics => physics.StreamAbove = streamAbove);

    static string? Down(World w, float x, out float y) => TileRowWorld.Down(w, x, out y);

    [Fact]
    public void Only_the_tiles_near_the_ball_are_made_and_the_ball_rests_on_its_own()
    {
        var (world, run, _, ball) = Row();
        var physics = world.Physics();
        Assert.Equal(Tiles, physics.WaitingColliders);
        run.Ticks(5);
        int waiting = physics.WaitingColliders;
        Assert.InRange(waiting, Tiles - 60, Tiles - 10);   // some tens of metres around the ball
        Assert.Equal(["tile 5"], ball.Entered);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.01);
    }

    [Fact]
    public void A_ray_far_down_the_track_meets_the_tile_there_and_makes_only_what_it_passes()
    {
        var (world, run, _, _) = Row();
        run.Ticks(2);
        int before = world.Physics().WaitingColliders;
        Assert.Equal("tile 250", Down(world, 500.2f, out float y));
        Assert.Equal(0f, y, 1e-4);
        int after = world.Physics().WaitingColliders;
        Assert.True(after < before && after > before - 40, $"{before} waited before the ray and {after} after");
        // Along the track, from inside tile 200 (which it leaves out): the next tile.
        Assert.True(Physics.Raycast(world, new Vector3(400.5f, -0.5f, 0.3f), Vector3.UnitX, 1000f, out var along));
        Assert.Equal("tile 201", along.GameObject.Name);
    }

    public static TheoryData<string, string?, float> Changes => new()
    {
        // change to tile 250 while it waits, what a ray down onto it then hits, and at what height
        { "moved up", "tile 250", 1f },
        { "destroyed", null, float.NaN },
        { "deactivated", null, float.NaN },
        { "collider disabled", null, float.NaN },
        { "made taller", "tile 250", 0.5f },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_waiting_tile_changed_is_met_as_it_is_now(string change, string? hit, float height)
    {
        var (world, run, track, _) = Row();
        run.Ticks(2);
        var tile = track.Transform.GetChild(250).GameObject;
        switch (change)
        {
            case "moved up": tile.Transform.Position += Vector3.UnitY; break;
            case "destroyed": world.Destroy(tile); break;
            case "deactivated": tile.SetActive(false); break;
            case "collider disabled": tile.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "made taller": tile.GetComponent<BoxCollider>()!.Size = new Vector3(2, 2, 2); break;
        }

        run.Ticks(2);
        Assert.Equal(hit, Down(world, 500.2f, out float y));
        if (hit is not null) Assert.Equal(height, y, 1e-4);
        Assert.Equal("tile 249", Down(world, 498.2f, out y));
        Assert.Equal(0f, y, 1e-4);
    }

    [Fact]
    public void A_short_track_makes_every_shape_at_the_build()
    {
        var (world, _, _, _) = Row(streamAbove: Tiles);
        Assert.Equal(0, world.Physics().WaitingColliders);
    }

    [Fact]
    public void Waiting_tiles_go_with_the_scene()
    {
        var (world, run, _, _) = Row();
        world.Scenes.Register("Empty", _ => { });
        world.Scenes.Load("Empty");
        run.Ticks(2);
        Assert.Equal(0, world.Physics().WaitingColliders);
        Assert.Null(Down(world, 500.2f, out _));
    }

    [Fact]
    public void Instances_sharing_a_template_s_boxes_keep_them_until_one_is_changed()
    {
        var (world, _) = TestWorld.WithScene(_ => { });
        using var entered = world.Enter();
        LocalBox[] boxes = [new(Vector3.Zero, Vector3.One), new(Vector3.UnitX, Vector3.One)];
        var a = new GameObject(world, "a").AddComponent<CompoundBoxCollider>();
        var b = new GameObject(world, "b").AddComponent<CompoundBoxCollider>();
        a.ShareBoxes(boxes);
        b.ShareBoxes(boxes);
        a.AddBox(Vector3.UnitY, Vector3.One);
        Assert.Equal(3, a.Boxes.Count);
        Assert.Equal(boxes, b.Boxes);
        Assert.Equal(new Vector3(1, 1, 1), boxes[1].Size);
        b.ClearBoxes();
        Assert.Empty(b.Boxes);
        Assert.Equal(2, boxes.Length);
    }
}
