using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Content.Tests.Play;

/// <summary>A level's colliders join the simulation together when its scene is built: the game plays exactly
/// as it did with one registration at a time.</summary>
public class BulkPhysicsTests
{
    /// <summary>The ball's placement every frame while the player holds forward, and for a while forward and
    /// right, through corners and steps.</summary>
    static List<(Vector3 Position, Quaternion Rotation)> Ride(int level, bool bulk)
    {
        using var game = new PlayWorld(level, before: w => PhysicsWorld.Of(w).BulkRegistration = bulk);
        var path = new List<(Vector3, Quaternion)>();
        var keys = game.Run.Input.KeysDown;
        keys.Add(Key.W);
        for (int frame = 0; frame < 400; frame++)
        {
            if (frame == 150) keys.Add(Key.D);
            if (frame == 190) keys.Remove(Key.D);
            game.Run.Frame();
            var ball = game.Ball.Transform;
            path.Add((ball.Position, ball.Rotation));
        }

        return path;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(15)]
    public void The_ball_rolls_the_same_path_bit_for_bit_as_with_one_registration_at_a_time(int level)
    {
        var bulk = Ride(level, bulk: true);
        var single = Ride(level, bulk: false);
        Assert.True(Vector3.Distance(bulk[0].Position, bulk[^1].Position) > 5f, "the ball should travel");
        for (int i = 0; i < bulk.Count; i++)
        {
            Assert.True(bulk[i] == single[i], $"frame {i}: {bulk[i]} against {single[i]}");
        }
    }
}
