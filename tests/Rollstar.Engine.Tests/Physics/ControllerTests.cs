using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

public class ControllerTests
{
    static (World, HeadlessRunner, CharacterController) Room(Action<World>? extra = null)
    {
        CharacterController cc = null!;
        var (world, run) = TestWorld.WithScene(w =>
        {
            Scene.Box(w, "floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            // A wall along z at x = 2 (its face toward the walker).
            Scene.Box(w, "wall", new Vector3(2.5f, 2, 0), new Vector3(1, 4, 40));
            extra?.Invoke(w);
            var go = new GameObject(w, "walker");
            go.Transform.Position = new Vector3(0, 0.1f, -5);
            cc = go.AddComponent<CharacterController>();
            cc.Center = new Vector3(0, 1, 0);
        });
        return (world, run, cc);
    }

    [Fact]
    public void Walking_diagonally_into_a_wall_slides_along_it_without_passing_through()
    {
        var (_, run, cc) = Room();
        float maxX = float.MinValue;
        for (int i = 0; i < 120; i++)
        {
            cc.Move(new Vector3(0.1f, 0, 0.1f));
            run.Frame();
            maxX = MathF.Max(maxX, cc.Transform.Position.X);
        }
        var p = cc.Transform.Position;
        Assert.True(maxX <= 2f - cc.Radius + 1e-3f, $"went into the wall: x = {maxX}");
        Assert.True(p.X > 2f - cc.Radius - cc.SkinWidth - 0.05f, $"stopped short of the wall: x = {p.X}");
        Assert.True(p.Z > -5f + 11.5f, $"did not slide along: z = {p.Z}");
        Assert.Equal(0.1f, p.Y, 1e-4);                // no gravity, no drift
        Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
    }

    [Fact]
    public void Walking_straight_into_a_wall_stops_at_it_even_with_large_steps()
    {
        var (_, run, cc) = Room();
        for (int i = 0; i < 10; i++) { cc.Move(new Vector3(3f, 0, 0)); run.Frame(); }
        Assert.InRange(cc.Transform.Position.X, 2f - cc.Radius - cc.SkinWidth - 0.01f, 2f - cc.Radius);
        Assert.Equal(-5f, cc.Transform.Position.Z, 1e-4);
    }

    [Fact]
    public void Falling_lands_on_the_floor_and_reports_grounded()
    {
        var (_, run, cc) = Room();
        cc.Transform.Position = new Vector3(0, 3, -5);
        for (int i = 0; i < 60; i++) { cc.Move(new Vector3(0, -0.2f, 0)); run.Frame(); }
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Transform.Position.Y, 0f, cc.SkinWidth + 1e-3f);
        Assert.Equal(CollisionFlags.Below, cc.CollisionFlags);
    }

    [Theory]
    [InlineData(0.2f, true)]    // under the step offset: walked up
    [InlineData(0.6f, false)]   // over it: blocked
    public void Steps_lower_than_the_step_offset_are_climbed_higher_ones_block(float height, bool climbs)
    {
        var (_, run, cc) = Room(w => Scene.Box(w, "step", new Vector3(0, height / 2, 0), new Vector3(3, height, 3)));
        cc.Transform.Position = new Vector3(0, 0.5f, -5);
        for (int i = 0; i < 10; i++) { cc.Move(new Vector3(0, -0.2f, 0)); run.Frame(); }
        Assert.True(cc.IsGrounded);
        for (int i = 0; i < 60; i++) { cc.Move(new Vector3(0, -0.05f, 0.1f)); run.Frame(); }
        var p = cc.Transform.Position;
        if (climbs)
        {
            Assert.True(p.Z > 0.5f, $"stuck at z = {p.Z}");
            Assert.InRange(p.Y, height, height + cc.SkinWidth + 1e-3f);
        }
        else
        {
            Assert.InRange(p.Z, -1.5f - cc.Radius - cc.SkinWidth - 0.02f, -1.5f - cc.Radius);
            Assert.InRange(p.Y, 0f, cc.SkinWidth + 1e-3f);
        }
    }

    [Fact]
    public void Ball_rolling_into_a_standing_controller_is_stopped_and_both_get_contact_reports_and_a_walker_is_blocked_by_the_ball()
    {
        ContactLog ballLog = null!, walkerLog = null!;
        Rigidbody ball = null!;
        var (_, run, cc) = Room(w =>
        {
            var go = Scene.Ball(w, "ball", new Vector3(-6, 0.5f, -5));
            ball = go.GetComponent<Rigidbody>()!;
            ballLog = go.AddComponent<ContactLog>();
        });
        walkerLog = cc.GameObject.AddComponent<ContactLog>();
        cc.Transform.Position = new Vector3(-2, 0.05f, -5);
        run.Ticks(5);
        ball.Velocity = new Vector3(4, 0, 0);
        ball.AngularVelocity = new Vector3(0, 0, -8);
        run.Ticks(100);
        Assert.True(ball.Position.X < -2.9f, $"ball at {ball.Position}");
        Assert.Equal(new Vector3(-2, 0.05f, -5), cc.Transform.Position);   // never pushed
        Assert.True(ballLog.Count("enter", "walker") >= 1);
        Assert.True(walkerLog.Count("enter", "ball") >= 1);
        var hit = walkerLog.Events.First(e => e.Kind == "enter").Collision!;
        Assert.All(hit.Contacts, c => Assert.True(c.Normal.X > 0.9f, $"normal {c.Normal}"));   // from the ball toward the walker

        // Walking into the resting ball: the walker stops at it and leaves it where it is.
        run.Ticks(200);
        var rest = ball.Position;
        for (int i = 0; i < 30; i++) { cc.Move(new Vector3(-0.1f, 0, 0)); run.Ticks(1); }
        Assert.True(cc.Transform.Position.X > rest.X + 0.5f + cc.Radius - 0.01f, $"walker {cc.Transform.Position} ball {rest}");
    }
}
