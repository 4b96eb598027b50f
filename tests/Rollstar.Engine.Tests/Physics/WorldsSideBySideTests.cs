using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

/// <summary>Worlds built and stepped on threads of their own at the same time, as a server checking runs side by
/// side does: what the engine shares between worlds (caches, counters) never lets one disturb another.</summary>
public class WorldsSideBySideTests
{
    /// <summary>A scene of boxes standing on their own, each a body of its own, and balls whose collider comes
    /// alive before their rigid body takes it over: every body is made, and given its shapes, as the build ends.</summary>
    static void Boxes(World w)
    {
        for (int i = 0; i < 400; i++)
        {
            var box = new GameObject(w, "Box " + i);
            box.Transform.Position = new Vector3(i * 2f, 0f, 0f);
            box.AddComponent<BoxCollider>();
            var ball = new GameObject(w, "Ball " + i);
            ball.Transform.Position = new Vector3(i * 2f, 1.2f, 0f);
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<Rigidbody>();
        }
    }

    /// <summary>Builds the scene and steps it a few ticks; the balls' heights, bit for bit.</summary>
    static int[] BuildAndStep()
    {
        using var world = new World(new WorldOptions { RethrowExceptions = true });
        world.Scenes.Register("Boxes", Boxes);
        world.Scenes.LoadImmediately("Boxes");
        new HeadlessRunner(world).Ticks(10);
        return world.FindAll<Rigidbody>().Select(rb => BitConverter.SingleToInt32Bits(rb.Position.Y)).ToArray();
    }

    [Fact]
    public void Worlds_built_on_four_threads_at_once_come_out_as_one_built_alone()
    {
        var alone = BuildAndStep();
        var failures = new List<Exception>();
        var results = new List<int[]>();
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (int round = 0; round < 15; round++)
            {
                try
                {
                    var r = BuildAndStep();
                    lock (results) results.Add(r);
                }
                catch (Exception ex)
                {
                    lock (failures) failures.Add(ex);
                }
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.Empty(failures);
        Assert.Equal(60, results.Count);
        Assert.All(results, r => Assert.Equal(alone, r));
    }
}
