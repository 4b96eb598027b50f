using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

public class SeamTests
{
    const float Radius = 0.5f;
    const int Pieces = 20;
    const float PieceLength = 1.37f;   // not a multiple of any tick's travel, so every join is met at another phase

    /// <summary>A straight run of pieces laid end to end along +x, top surface at y = 0: separate boxes,
    /// or track pieces each made of a floor in two slabs and two low side rails.</summary>
    static void Track(World w, bool compound)
    {
        for (int i = 0; i < Pieces; i++)
        {
            var center = new Vector3(i * PieceLength, -0.5f, 0);
            if (!compound)
            {
                Scene.Box(w, "box " + i, center, new Vector3(PieceLength, 1, 3));
                continue;
            }
            var go = new GameObject(w, "piece " + i);
            go.Transform.Position = center;
            go.AddComponent<CompoundBoxCollider>()
                .AddBox(new Vector3(-PieceLength / 4, 0, 0), new Vector3(PieceLength / 2, 1, 3))
                .AddBox(new Vector3(PieceLength / 4, 0, 0), new Vector3(PieceLength / 2, 1, 3))
                .AddBox(new Vector3(0, 0.6f, 1.6f), new Vector3(PieceLength, 0.2f, 0.2f))
                .AddBox(new Vector3(0, 0.6f, -1.6f), new Vector3(PieceLength, 0.2f, 0.2f));
        }
    }

    [Theory]
    [InlineData(3f, false)] [InlineData(6f, false)] [InlineData(10f, false)] [InlineData(15f, false)] [InlineData(20f, false)] [InlineData(30f, false)]
    [InlineData(3f, true)] [InlineData(6f, true)] [InlineData(10f, true)] [InlineData(15f, true)] [InlineData(20f, true)] [InlineData(30f, true)]
    public void Ball_rolling_over_pieces_laid_end_to_end_never_leaves_the_surface(float speed, bool compound)
    {
        Rigidbody ball = null!;
        var (_, run) = TestWorld.WithScene(w =>
        {
            Track(w, compound);
            ball = Scene.Ball(w, "ball", new Vector3(-0.5f, Radius - 0.01f, 0), Radius).GetComponent<Rigidbody>()!;
            ball.MaxAngularVelocity = 1000f;
            ball.AngularDrag = 0f;
        });
        run.Ticks(25);   // settle on the first piece
        ball.Velocity = new Vector3(speed, 0, 0);
        ball.AngularVelocity = new Vector3(0, 0, -speed / Radius);   // rolling without slipping

        float maxUp = 0f, minY = float.MaxValue, maxY = float.MinValue;
        float end = (Pieces - 1) * PieceLength + PieceLength / 2 - 1f;
        int ticks = 0;
        while (ball.Position.X < end && ticks++ < 5000)
        {
            run.Ticks(1);
            maxUp = MathF.Max(maxUp, ball.Velocity.Y);
            minY = MathF.Min(minY, ball.Position.Y);
            maxY = MathF.Max(maxY, ball.Position.Y);
        }
        Assert.True(ball.Position.X >= end, $"the ball stopped at x = {ball.Position.X}");
        Assert.True(maxUp < 0.05f, $"upward speed reached {maxUp} at {speed} m/s");
        Assert.InRange(maxY - minY, 0f, 0.01f);
    }

    [Fact]
    public void Ball_still_rolls_off_the_true_end_of_a_track()
    {
        Rigidbody ball = null!;
        var (_, run) = TestWorld.WithScene(w =>
        {
            Track(w, compound: false);
            ball = Scene.Ball(w, "ball", new Vector3((Pieces - 1) * PieceLength - 1f, Radius - 0.01f, 0), Radius).GetComponent<Rigidbody>()!;
            ball.MaxAngularVelocity = 1000f;
        });
        run.Ticks(25);
        ball.Velocity = new Vector3(5, 0, 0);
        ball.AngularVelocity = new Vector3(0, 0, -5 / Radius);
        run.Ticks(100);
        float lastEdge = (Pieces - 1) * PieceLength + PieceLength / 2;
        Assert.True(ball.Position.X > lastEdge && ball.Position.Y < -1f, $"ball at {ball.Position}");
    }
    /// <summary>A ball rolling along +x runs into a frictionless wall made of two boxes laid end to end (the joint
    /// at x = 0, the wall's face at z = 0), its centre <paramref name="offset"/> before or after the joint. The
    /// wall may only push it back along -z: the end of the second box, which the ball reaches through the depth
    /// it sinks into the wall in the tick of the hit, must not knock it back along x as well.</summary>
    [Theory]
    [InlineData(-0.4f, 4.2f)] [InlineData(-0.3f, 4.2f)] [InlineData(-0.26f, 2.5f)] [InlineData(-0.26f, 3f)]
    [InlineData(-0.24f, 6f)] [InlineData(-0.22f, 6f)] [InlineData(-0.2f, 4.2f)] [InlineData(-0.1f, 6f)]
    public void Ball_meeting_a_wall_at_the_joint_of_two_boxes_is_pushed_back_only_off_the_wall(float offset, float into)
    {
        const float Along = 2.5f;
        var slick = new PhysicsMaterial(0f, 0.5f) { FrictionCombine = MaterialCombine.Minimum, BounceCombine = MaterialCombine.Maximum };
        Rigidbody ball = null!;
        var (_, run) = TestWorld.WithScene(w =>
        {
            Scene.Box(w, "floor", new Vector3(0, -0.5f, -3f), new Vector3(20, 1, 8));
            Scene.Box(w, "wall a", new Vector3(-2.5f, 0.5f, 0.1f), new Vector3(5, 1.2f, 0.2f)).GetComponent<BoxCollider>()!.Material = slick;
            Scene.Box(w, "wall b", new Vector3(2.5f, 0.5f, 0.1f), new Vector3(5, 1.2f, 0.2f)).GetComponent<BoxCollider>()!.Material = slick;
            ball = Scene.Ball(w, "ball", new Vector3(-6f, Radius, -2f), Radius).GetComponent<Rigidbody>()!;
            ball.MaxAngularVelocity = 1000f;
            ball.AngularDrag = 0f;
        });
        run.Ticks(25);
        // Aimed so that the ball's centre is at x = offset when its surface reaches the wall.
        float secondsToWall = (2f - Radius) / into;
        var start = new Vector3(offset - Along * secondsToWall, Radius, -2f);
        ball.Position = start;
        ball.Velocity = new Vector3(Along, 0, into);
        ball.AngularVelocity = new Vector3(into / Radius, 0, -Along / Radius);

        float minAlong = float.MaxValue, hitAt = float.NaN;
        for (int i = 0; i < 200 && ball.Position.X < 5f; i++)
        {
            run.Ticks(1);
            if (float.IsNaN(hitAt) && ball.Velocity.Z < 0f) hitAt = ball.Position.X;
            if (!float.IsNaN(hitAt)) minAlong = MathF.Min(minAlong, ball.Velocity.X);
        }

        Assert.False(float.IsNaN(hitAt), "the ball never met the wall");
        Assert.True(minAlong > Along * 0.97f, $"hit at x = {hitAt}: speed along the wall fell to {minAlong} of {Along}");
    }
}
