using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

public class TriggerTests
{
    static List<float> Fall(bool withTrigger, out ContactLog ballLog, out ContactLog? triggerLog)
    {
        ContactLog bl = null!; ContactLog? tl = null;
        Rigidbody ball = null!;
        var (_, run) = TestWorld.WithScene(w =>
        {
            if (withTrigger)
            {
                var t = Scene.Box(w, "zone", new Vector3(0, 5, 0), new Vector3(4, 1, 4));
                t.GetComponent<BoxCollider>()!.IsTrigger = true;
                tl = t.AddComponent<ContactLog>();
            }
            var go = Scene.Ball(w, "ball", new Vector3(0.3f, 10, 0.2f));
            ball = go.GetComponent<Rigidbody>()!;
            bl = go.AddComponent<ContactLog>();
        });
        var heights = new List<float>();
        for (int i = 0; i < 120; i++) { run.Ticks(1); heights.Add(ball.Position.Y); }
        ballLog = bl; triggerLog = tl;
        return heights;
    }

    [Fact]
    public void Falling_ball_passes_a_trigger_with_one_enter_and_one_exit_and_an_unchanged_fall()
    {
        var free = Fall(false, out _, out _);
        var through = Fall(true, out var ballLog, out var zoneLog);

        Assert.Equal(free, through);                       // not pushed at all: bit for bit the same fall
        Assert.True(through[^1] < 4f);                      // and it did get through
        Assert.Equal(1, ballLog.Count("tenter", "zone"));
        Assert.Equal(1, ballLog.Count("texit", "zone"));
        Assert.Equal(1, zoneLog!.Count("tenter", "ball"));
        Assert.Equal(1, zoneLog.Count("texit", "ball"));
        Assert.Equal(0, ballLog.Count("enter"));            // no collision reports for triggers
        var kinds = ballLog.Events.Select(e => e.Kind).ToList();
        Assert.Equal("tenter", kinds[0]);
        Assert.Equal("texit", kinds[^1]);
        Assert.All(kinds.Skip(1).SkipLast(1), k => Assert.Equal("tstay", k));
        Assert.True(kinds.Count > 3);
    }

    [Fact]
    public void Resting_ball_inside_a_trigger_keeps_getting_stay_while_asleep_and_exit_when_the_trigger_is_switched_off()
    {
        ContactLog ballLog = null!;
        GameObject zone = null!;
        var (_, run) = TestWorld.WithScene(w =>
        {
            Scene.Box(w, "floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            zone = Scene.Box(w, "zone", new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3));
            zone.GetComponent<BoxCollider>()!.IsTrigger = true;
            ballLog = Scene.Ball(w, "ball", new Vector3(0, 0.6f, 0)).AddComponent<ContactLog>();
        });
        run.Ticks(150);   // the ball falls asleep after about a second at rest
        Assert.Equal(1, ballLog.Count("tenter", "zone"));
        Assert.Equal(0, ballLog.Count("texit", "zone"));
        int lastStay = ballLog.Events.Last(e => e.Kind == "tstay").Tick;
        Assert.Equal(150, lastStay);

        zone.SetActive(false);
        run.Ticks(3);
        Assert.Equal(1, ballLog.Count("texit", "zone"));
        Assert.Equal(150, ballLog.Events.Last(e => e.Kind == "tstay").Tick);
    }

    [Fact]
    public void Character_controller_walking_through_a_trigger_sets_it_off()
    {
        ContactLog walkerLog = null!;
        CharacterController cc = null!;
        var (_, run) = TestWorld.WithScene(w =>
        {
            var zone = Scene.Box(w, "zone", new Vector3(3, 1, 0), new Vector3(1, 2, 4));
            zone.GetComponent<BoxCollider>()!.IsTrigger = true;
            var go = new GameObject(w, "walker");
            go.Transform.Position = new Vector3(0, 1, 0);
            cc = go.AddComponent<CharacterController>();
            walkerLog = go.AddComponent<ContactLog>();
        });
        for (int i = 0; i < 60; i++) { cc.Move(new Vector3(0.1f, 0, 0)); run.Ticks(1); }
        Assert.Equal(1, walkerLog.Count("tenter", "zone"));
        Assert.Equal(1, walkerLog.Count("texit", "zone"));
        Assert.InRange(cc.Transform.Position.X, 5.9f, 6.1f);   // triggers do not block it
    }
}
