using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

/// <summary>A moving obstacle driven as a kinematic body must report when it hits the ball: the runner's
/// sliding blocks end the run through that report.</summary>
public class KinematicContactTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    [InlineData(8f)]
    public void A_kinematic_block_pushing_a_resting_ball_is_reported_to_both(float speed)
    {
        ContactLog ballLog = null!, blockLog = null!;
        Rigidbody ball = null!;
        GameObject block = null!;
        var (world, run) = TestWorld.WithScene(w =>
        {
            Scene.Box(w, "floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            var b = Scene.Ball(w, "ball", new Vector3(0, 0.5f, 0));
            ball = b.GetComponent<Rigidbody>()!;
            ballLog = b.AddComponent<ContactLog>();
            block = Scene.Box(w, "block", new Vector3(-3, 0.6f, 0), new Vector3(1, 1, 2));
            var body = block.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            blockLog = block.AddComponent<ContactLog>();
            // Pushes for 3 s, then stops: the ball rolls on and the contact ends.
            block.AddComponent<FixedProbe>().OnFixed = p =>
            {
                if (p.World.Time.FixedTime < 3.0) p.Transform.Position += new Vector3(speed * p.World.Time.DeltaTime, 0, 0);
            };
        });
        run.RunFor(3f);
        Assert.True(ballLog.Count("stay", "block") > 0);
        Assert.True(ball.Position.X > 0.5f, $"the block should have pushed the ball (x = {ball.Position.X})");
        // A fast block may kick the ball ahead and catch it again: every touch is one enter on both sides.
        int touches = ballLog.Count("enter", "block");
        Assert.InRange(touches, 1, 3);
        Assert.Equal(touches, blockLog.Count("enter", "ball"));
        var hit = ballLog.Events.First(e => e.Kind == "enter" && e.Other == "block").Collision!;
        Assert.True(hit.Contacts.Count > 0);
        Assert.True(hit.Contacts[0].Normal.X > 0.7f, $"normal {hit.Contacts[0].Normal} should point from the block toward the ball");
        run.RunFor(1.5f);
        Assert.Equal(ballLog.Count("enter", "block"), ballLog.Count("exit", "block"));
        Assert.Equal(blockLog.Count("enter", "ball"), blockLog.Count("exit", "ball"));
        Assert.Equal(touches, ballLog.Count("enter", "block"));
    }
}
