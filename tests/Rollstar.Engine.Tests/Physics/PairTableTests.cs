using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

/// <summary>The physics library's table of candidate pairs is kept small (a step walks all of it). These reach
/// the library's internals: a library version that keeps its pairs elsewhere or places them otherwise fails here.</summary>
public class PairTableTests
{
    /// <summary>Each ball rests on the floor alone (2 m apart, no neighbour's box near), so the pairs left are the
    /// balls left. Up to <see cref="PairTable.ShrinkAt"/> of them the table is made small again; past that it stays
    /// as the library grew it. Either way the library finds every pair where it looks.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(PairTable.ShrinkAt)]
    [InlineData(PairTable.ShrinkAt + 1)]
    [InlineData(400)]
    public void A_grown_table_is_made_small_again_once_few_pairs_are_left_and_every_pair_is_found(int left)
    {
        var balls = new List<GameObject>();
        var (world, run) = TestWorld.WithScene(w =>
        {
            Scene.Box(w, "floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
            for (int x = 0; x < 25; x++)
                for (int z = 0; z < 25; z++)
                    balls.Add(Scene.Ball(w, $"b{x}.{z}", new Vector3(-24 + x * 2f, 0.49f, -24 + z * 2f)));
        });
        var pairs = world.Physics().Pairs;
        run.Ticks(3);
        Assert.Equal(625, pairs.PairIds().Length);
        Assert.True(pairs.Length > PairTable.Slots, $"625 pairs in a table of {pairs.Length}");

        foreach (var b in balls.Skip(left)) world.Destroy(b);
        run.Ticks(2);
        var ids = pairs.PairIds();
        Assert.Equal(left, ids.Length);
        Assert.Equal(world.Physics().Sim.DynamicTree.HashSetInfo.Count, ids.Length);
        if (left <= PairTable.ShrinkAt) Assert.Equal(PairTable.Slots, pairs.Length);
        else Assert.True(pairs.Length > PairTable.Slots, $"{left} pairs in a table of {pairs.Length}");
        Assert.All(ids, id => Assert.True(pairs.Contains(id)));
    }

    [Fact]
    public void The_table_grows_under_a_crowd_and_is_made_small_again_with_every_pair_still_found()
    {
        var balls = new List<GameObject>();
        ContactLog floorLog = null!;
        var (world, run) = TestWorld.WithScene(w =>
        {
            var floor = Scene.Box(w, "floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
            floorLog = floor.AddComponent<ContactLog>();
            // 729 balls resting on one floor box: a pair each, more than half of the small table.
            for (int x = 0; x < 27; x++)
                for (int z = 0; z < 27; z++)
                    balls.Add(Scene.Ball(w, $"b{x}.{z}", new Vector3(-16 + x * 1.2f, 0.49f, -16 + z * 1.2f)));
        });
        var pairs = world.Physics().Pairs;
        run.Ticks(3);
        Assert.True(pairs.Length > PairTable.Slots, $"729 touching balls in a table of {pairs.Length}");
        Assert.Equal(729, floorLog.Count("enter"));

        // Most of the crowd goes: the pairs left fit the small table again, where the library still finds them.
        foreach (var b in balls.Skip(10)) world.Destroy(b);
        run.Ticks(2);
        Assert.Equal(PairTable.Slots, pairs.Length);
        var ids = pairs.PairIds();
        // Each ball left with the floor, and neighbours in its row whose boxes overlap: none lost on the way.
        Assert.Equal(world.Physics().Sim.DynamicTree.HashSetInfo.Count, ids.Length);
        Assert.InRange(ids.Length, 10, 19);
        Assert.All(ids, id => Assert.True(pairs.Contains(id)));

        // And the world goes on as before: the ones left keep touching, a newcomer lands.
        int stays = floorLog.Count("stay");
        run.Ticks(5);
        Assert.Equal(stays + 5 * 10, floorLog.Count("stay"));
        Scene.Ball(world, "late", new Vector3(20, 1.5f, 20));
        run.Ticks(60);
        Assert.Equal(1, floorLog.Count("enter", "late"));
        Assert.Equal(PairTable.Slots, pairs.Length);
    }

    /// <summary>Pieces laid end to end, each on a body of its own (each its own root), touch their neighbours: the
    /// library would file a pair for each two that touch as they join, a table of hundreds of pairs that it never
    /// tests and walks in every step. The table holds none of them, and a ball rolling over every piece still meets
    /// each one.</summary>
    [Fact]
    public void Static_pieces_that_touch_make_no_pairs_and_a_ball_rolled_over_them_meets_every_piece()
    {
        const int pieces = 40;
        ContactLog ballLog = null!;
        GameObject ball = null!;
        var (world, run) = TestWorld.WithScene(w =>
        {
            for (int i = 0; i < pieces; i++) Scene.Box(w, $"piece {i}", new Vector3(i * 1.5f, -0.5f, 0), new Vector3(1.5f, 1, 3));
            ball = Scene.Ball(w, "ball", new Vector3(0, 0.49f, 0));
            ballLog = ball.AddComponent<ContactLog>();
        });
        var pairs = world.Physics().Pairs;
        Assert.Equal(PairTable.Slots, pairs.Length);
        Assert.InRange(pairs.PairIds().Length, 0, 3);

        var rb = ball.GetComponent<Rigidbody>()!;
        rb.NeverSleep = true;
        rb.MaxAngularVelocity = 100f;
        rb.Velocity = new Vector3(8, 0, 0);
        rb.AngularVelocity = new Vector3(0, 0, -16);
        run.Ticks(360);
        Assert.Equal(PairTable.Slots, pairs.Length);
        // The ball's pairs with the pieces it is on, and those it passed that the library has not pruned yet (it looks
        // at every slot once in 128 steps).
        Assert.InRange(pairs.PairIds().Length, 1, 24);
        Assert.True(ball.Transform.Position.X > 30 * 1.5f, $"the ball stopped at {ball.Transform.Position}");
        int last = (int)(ball.Transform.Position.X / 1.5f + 0.5f);
        for (int i = 0; i < last; i++) Assert.Equal(1, ballLog.Count("enter", $"piece {i}"));
    }

    /// <summary>A kinematic box resting on the floor, not moving, made dynamic: it must stand on the floor from its
    /// first tick as a dynamic body, found as a pair by the table though it never left its place.</summary>
    [Fact]
    public void A_resting_kinematic_box_made_dynamic_stands_on_the_floor()
    {
        GameObject box = null!;
        ContactLog log = null!;
        var (world, run) = TestWorld.WithScene(w =>
        {
            Scene.Box(w, "floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            box = Scene.Box(w, "box", new Vector3(0, 0.499f, 0), new Vector3(1, 1, 1));
            box.AddComponent<Rigidbody>().IsKinematic = true;
            log = box.AddComponent<ContactLog>();
        });
        run.Ticks(120);
        box.GetComponent<Rigidbody>()!.IsKinematic = false;
        run.Ticks(60);
        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.51f);
        Assert.True(log.Count("stay", "floor") >= 58, $"{log.Count("stay", "floor")} stays on the floor in 60 ticks");
    }
}
