using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

public class ContactTests
{
    [Fact]
    public void Ball_resting_on_a_box_gets_one_enter_then_a_stay_every_tick_with_an_upward_normal()
    {
        ContactLog ballLog = null!, boxLog = null!;
        var (world, run) = TestWorld.WithScene(w =>
        {
            boxLog = Scene.Box(w, "floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10)).AddComponent<ContactLog>();
            ballLog = Scene.Ball(w, "ball", new Vector3(0, 0.6f, 0)).AddComponent<ContactLog>();
        });
        run.Ticks(200);   // well past the time a resting body would fall asleep

        Assert.Equal(1, ballLog.Count("enter"));
        Assert.Equal(1, boxLog.Count("enter"));
        Assert.Equal(0, ballLog.Count("exit"));
        int enterTick = ballLog.Events.First(e => e.Kind == "enter").Tick;
        var stayTicks = ballLog.Events.Where(e => e.Kind == "stay").Select(e => e.Tick).ToList();
        Assert.Equal(200, world.Physics().StepCount);
        Assert.Equal(Enumerable.Range(enterTick + 1, 200 - enterTick), stayTicks);

        foreach (var e in ballLog.Events)
        {
            Assert.Equal("floor", e.Other);
            Assert.NotEmpty(e.Collision!.Contacts);
            foreach (var p in e.Collision.Contacts) Assert.Equal(Vector3.UnitY, p.Normal);
        }
        foreach (var e in boxLog.Events)
        {
            Assert.Equal("ball", e.Other);
            foreach (var p in e.Collision!.Contacts) Assert.Equal(-Vector3.UnitY, p.Normal);
        }
        var ball = world.FindByName("ball")!;
        Assert.InRange(ball.Transform.Position.Y, 0.48f, 0.5f);
    }
}
