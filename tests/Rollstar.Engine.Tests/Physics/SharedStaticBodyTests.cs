using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

/// <summary>The static colliders of one hierarchy (a track of many tiles under one object) are one body to the
/// simulation, while rays, contacts and changes still name and touch each tile on its own.</summary>
[Collection(RunsAlone.Name)]
public class SharedStaticBodyTests
{
    const int Tiles = 40;

    /// <summary>A row of tiles 2 m long along x under one "track" object, the ball resting on tile 5.</summary>
    static (World World, HeadlessRunner Run, GameObject Track, TileRowWorld.Touches Ball) Row() => TileRowWorld.Row(Tiles);

    static int Bodies(World w)
    {
        var sim = PhysicsWorld.Of(w).Sim;
        return sim.RigidBodies.Count - (sim.RigidBodies.Contains(sim.NullBody) ? 1 : 0);
    }

    static string? Down(World w, float x, out float y) => TileRowWorld.Down(w, x, out y);

    [Fact]
    public void A_row_of_tiles_is_one_body_and_the_ball_touches_the_tile_it_rests_on()
    {
        var (world, run, _, ball) = Row();
        Assert.Equal(2, Bodies(world));   // the tiles' shared body and the ball
        run.Ticks(5);
        Assert.Equal(["tile 5"], ball.Entered);
        Assert.Equal("tile 7", Down(world, 14.2f, out float y));
        Assert.Equal(0f, y, 1e-4);
    }

    public static TheoryData<string, string?, float, int> Changes => new()
    {
        // change to tile 7, what a ray down onto it then hits, at what height, simulated bodies
        { "moved up", "tile 7", 1f, 3 },
        { "destroyed", null, float.NaN, 2 },
        { "deactivated", null, float.NaN, 2 },
        { "collider disabled", null, float.NaN, 2 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_tile_changed_alone_changes_alone(string change, string? hit, float height, int bodies)
    {
        var (world, run, track, ball) = Row();
        var tile = track.Transform.GetChild(7).GameObject;
        switch (change)
        {
            case "moved up": tile.Transform.Position += Vector3.UnitY; break;
            case "destroyed": world.Destroy(tile); break;
            case "deactivated": tile.SetActive(false); break;
            case "collider disabled": tile.GetComponent<BoxCollider>()!.Enabled = false; break;
        }

        run.Ticks(5);
        Assert.Equal(hit, Down(world, 14.2f, out float y));
        if (hit is not null) Assert.Equal(height, y, 1e-4);
        Assert.Equal(bodies, Bodies(world));
        // The rest of the row is where it was, and the ball still rests on its tile.
        Assert.Equal("tile 6", Down(world, 12.2f, out y));
        Assert.Equal(0f, y, 1e-4);
        Assert.Equal("tile 8", Down(world, 16.2f, out _));
        Assert.Equal(["tile 5"], ball.Entered);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.01);
    }

    /// <summary>A tile that says it moves in play has its own body from the start: moving it then changes what
    /// a tile moved without saying so does (rays find it where it went, the rest stay put) and makes no garbage.</summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 3)]
    public void A_tile_that_moves_in_play_can_say_so_and_then_moves_without_garbage(bool saysSo, int bodiesAtStart)
    {
        // The same ride once in a world of its own first: code run for the first time in this process (the
        // runtime making its lookups and statics) allocates, whatever the game does, and which test ran the moving
        // tile's code first depends on the order the tests happen to run in.
        Ride(saysSo, out _, out _);
        var world = Ride(saysSo, out int atStart, out long allocated);
        Assert.Equal(bodiesAtStart, atStart);
        Assert.Equal(3, Bodies(world));
        Assert.Equal("tile 7", Down(world, 14.2f, out float y));
        Assert.Equal(1f, y, 1e-4);
        Assert.Equal("tile 6", Down(world, 12.2f, out y));
        Assert.Equal(0f, y, 1e-4);
        if (saysSo) Assert.Equal(0, allocated);
        else Assert.True(allocated > 0, "leaving the shared body the first time it moves makes a body");
    }

    /// <summary>A row of tiles, tile 7 saying it moves in play or not, lifted ten times a tick at a time: the bodies
    /// at the start and the bytes the lifting allocated on this thread.</summary>
    static World Ride(bool saysSo, out int bodiesAtStart, out long allocated)
    {
        GameObject track = null!;
        var (world, run) = TestWorld.WithScene(w =>
        {
            track = new GameObject(w, "track");
            for (int i = 0; i < Tiles; i++)
            {
                var tile = Scene.Box(w, "tile " + i, new Vector3(2 * i, -0.5f, 0), new Vector3(2, 1, 2));
                tile.Transform.SetParent(track.Transform, true);
                if (i == 7) tile.GetComponent<BoxCollider>()!.MovesInPlay = saysSo;
            }
            Scene.Ball(w, "ball", new Vector3(10, 0.5f, 0)).GetComponent<Rigidbody>()!.NeverSleep = true;
        });
        run.Ticks(5);
        bodiesAtStart = Bodies(world);
        var moving = track.Transform.GetChild(7);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= 10; i++)
        {
            moving.Position = new Vector3(14, -0.5f + 0.1f * i, 0);
            run.Ticks(1);
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return world;
    }

    [Fact]
    public void The_shared_body_goes_with_the_scene()
    {
        var (world, run, _, _) = Row();
        world.Scenes.Register("Empty", _ => { });
        world.Scenes.Load("Empty");
        run.Ticks(2);
        Assert.Equal(0, Bodies(world));
        Assert.Null(Down(world, 10.2f, out _));
    }
}
