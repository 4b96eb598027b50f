using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

/// <summary>The physics library's table of candidate pairs is kept small (a step walks all of it). These reach
/// the library's internals: a library version that keeps its pairs elsewhere or places them otherwise fails here.</summary>
public class PairTableTests
{
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    [InlineData(7, 123_456)]
    [InlineData(40_000, 39_999)]
    [InlineData(0, int.MaxValue)]
    public void Pairs_are_placed_by_the_library_s_own_hash(int a, int b)
    {
        int lo = Math.Min(a, b), hi = Math.Max(a, b);
        Assert.Equal(PairTable.LibraryHash(a, b), HashCode.Combine(lo, hi));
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
}
