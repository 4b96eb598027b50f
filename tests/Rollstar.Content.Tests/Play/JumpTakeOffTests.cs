using Rollstar.Content.Scenes;
using Rollstar.Game.Control;

namespace Rollstar.Content.Tests.Play;

/// <summary>A jump of the real ball on level 1's first straight, pressed with the real jump key, with and
/// without the grip that holds the ball to the track over a crest: the grip never takes a jump away.</summary>
public class JumpTakeOffTests
{
    /// <summary>How high the ball rises above where it rested, pressing Space once it has settled.</summary>
    static float Rise(float jumpForce, bool grip)
    {
        using var game = new PlayWorld(1);
        var ball = game.Ball;
        ball.GetComponent<MovementScript>()!.jumpForce = jumpForce;
        ball.GetComponent<TrackGrip>()!.Enabled = grip;
        game.Run.Frame(90); // settled on the start piece
        float rest = ball.Transform.Position.Y;
        game.Key(Engine.Key.Space);
        float top = rest;
        for (int i = 0; i < 90; i++)
        {
            game.Run.Frame();
            top = MathF.Max(top, ball.Transform.Position.Y);
        }

        return top - rest;
    }

    [Theory]
    [InlineData(1f)]  // the jump force the ball has by default: a gentle hop
    [InlineData(Level1Scene.BallJumpForce)]
    public void A_jump_rises_as_high_with_the_grip_as_without_it(float jumpForce)
    {
        float free = Rise(jumpForce, grip: false);
        float held = Rise(jumpForce, grip: true);
        Assert.True(free > 0.02f, $"the ball rose {free:0.000} m without the grip");
        Assert.True(MathF.Abs(held - free) < 0.002f, $"rise {held:0.000} m with the grip, {free:0.000} m without");
    }
}
