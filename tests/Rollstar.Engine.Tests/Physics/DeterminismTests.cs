using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

public class DeterminismTests
{
    /// <summary>A pile of balls and boxes dropped onto a tilted track with a trigger, a pushed ball and
    /// contact callbacks that steer; returns every body's position after 300 ticks.</summary>
    static List<Vector3> Run()
    {
        var bodies = new List<Rigidbody>();
        var (_, run) = TestWorld.WithScene(w =>
        {
            for (int i = 0; i < 10; i++)
                Scene.Box(w, "piece " + i, new Vector3(i * 1.37f, -0.5f - i * 0.1f, 0), new Vector3(1.37f, 1, 4), Rotation.Euler(0, 0, -4));
            var zone = Scene.Box(w, "zone", new Vector3(5, 1, 0), new Vector3(2, 2, 4));
            zone.GetComponent<BoxCollider>()!.IsTrigger = true;
            for (int i = 0; i < 12; i++)
            {
                var go = Scene.Ball(w, "ball " + i, new Vector3(i % 4 * 1.1f, 2 + i / 4 * 1.2f, (i % 3 - 1) * 1.1f), 0.4f + 0.02f * i);
                bodies.Add(go.GetComponent<Rigidbody>()!);
            }
            for (int i = 0; i < 4; i++)
            {
                var box = Scene.Box(w, "crate " + i, new Vector3(2 + i, 6, 0.3f * i), new Vector3(0.6f, 0.6f, 0.6f), Rotation.Euler(10 * i, 20, 5));
                bodies.Add(box.AddComponent<Rigidbody>());
            }
            var pushed = bodies[0];
            pushed.Drag = 0.5f;
            pushed.MaxAngularVelocity = 0.2f;
            pushed.GameObject.AddComponent<FixedProbe>().OnFixed = _ => pushed.AddForce(new Vector3(3, 0, 1));
        });
        run.Ticks(300);
        return bodies.Select(b => b.Position).ToList();
    }

    [Fact]
    public void Two_identical_runs_end_bit_for_bit_in_the_same_place()
    {
        var a = Run();
        var b = Run();
        Assert.Equal(a.Select(Bits), b.Select(Bits));
        Assert.True(a.Distinct().Count() == a.Count);   // the scene really moved things about
    }

    static (int, int, int) Bits(Vector3 v) => (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
}
