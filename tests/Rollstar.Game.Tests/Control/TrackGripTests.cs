using System.Numerics;
using Rollstar.Engine;
using Rollstar.Game.Control;
using static Rollstar.Game.Tests.SceneKit;

namespace Rollstar.Game.Tests.Control;

/// <summary>
/// The grip on a ball rolling along +x over the end of a flat deck (top at y = 0, ending at x = 0), and what
/// lies past the end: a slope going down, a steep drop, nothing at all. It holds a ball that just rolled
/// over a crest to the ground under it, and leaves every other flight alone.
/// </summary>
public sealed class TrackGripTests
{
    const float Radius = 0.4f;

    public enum Beyond { Slope24, Slope50, Nothing, Deck }

    static void Build(World w, Beyond beyond)
    {
        Box(w, new Vector3(-10, -0.5f, 0), new Vector3(20, 1, 3), Quaternion.Identity);
        float angle = beyond switch { Beyond.Slope24 => 24f, Beyond.Slope50 => 50f, _ => 0f };
        if (beyond == Beyond.Deck) Box(w, new Vector3(10, -0.5f, 0), new Vector3(20, 1, 3), Quaternion.Identity);
        if (angle == 0f) return;
        // A slab whose top face starts at the deck's end and runs down at the angle.
        float a = angle * Mathf.Deg2Rad;
        var along = new Vector3(MathF.Cos(a), -MathF.Sin(a), 0);
        var up = new Vector3(MathF.Sin(a), MathF.Cos(a), 0);
        Box(w, along * 4f - up * 0.5f, new Vector3(8, 1, 3), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -a));
    }

    static void Box(World w, Vector3 center, Vector3 size, Quaternion rotation)
    {
        var go = new GameObject(w, "box");
        go.Transform.Position = center;
        go.Transform.Rotation = rotation;
        go.AddComponent<BoxCollider>().Size = size;
    }

    static (TrackGrip Grip, Rigidbody Body, HeadlessRunner Run) Ball(Beyond beyond, Vector3 start)
    {
        TrackGrip grip = null!;
        Rigidbody body = null!;
        var (_, run) = Load(w =>
        {
            Build(w, beyond);
            var ball = new GameObject(w, "ball");
            ball.Transform.Position = start;
            ball.AddComponent<SphereCollider>().Radius = Radius;
            body = ball.AddComponent<Rigidbody>();
            body.MaxAngularVelocity = 100f;
            grip = ball.AddComponent<TrackGrip>();
        });
        return (grip, body, run);
    }

    /// <summary>Rolls the ball at <paramref name="speed"/> from 3 m before the end, gives it
    /// <paramref name="lift"/> m/s upward just before the end, and follows it for up to a second: the
    /// holds from there on, the path, the speed there and at the end.</summary>
    static (int Holds, List<Vector3> Path, float SpeedBefore, float SpeedAfter) Roll(Beyond beyond, float speed, float lift)
    {
        var (grip, body, run) = Ball(beyond, new Vector3(-3f, Radius, 0));
        run.Frame(10);
        body.Velocity = new Vector3(speed, 0, 0);
        body.AngularVelocity = new Vector3(0, 0, -speed / Radius);
        var path = new List<Vector3>();
        float before = speed;
        int holdsBefore = 0;
        bool lifted = false;
        for (int i = 0; i < 50; i++)
        {
            if (!lifted && body.Position.X > -speed * 0.02f - 0.05f)
            {
                before = body.Velocity.Length();
                holdsBefore = grip.Holds;
                if (lift > 0f) body.Velocity += new Vector3(0, lift, 0);
                lifted = true;
            }

            run.Frame();
            path.Add(body.Position);
            if (body.Position.X > 2.5f) break;
        }

        return (grip.Holds - holdsBefore, path, before, body.Velocity.Length());
    }

    /// <summary>The largest gap between the ball and a 24-degree slope, past the crest.</summary>
    static float GapOverSlope(IEnumerable<Vector3> path)
    {
        float a = 24f * Mathf.Deg2Rad;
        var up = new Vector3(MathF.Sin(a), MathF.Cos(a), 0);
        return path.Where(p => p.X > 0.5f).Select(p => Vector3.Dot(p, up) - Radius).DefaultIfEmpty(float.NaN).Max();
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(7f)]
    [InlineData(10f)]
    public void A_ball_rolling_over_a_crest_is_held_to_the_slope_and_keeps_its_speed(float speed)
    {
        var (holds, path, before, after) = Roll(Beyond.Slope24, speed, lift: 0f);
        Assert.True(holds >= 1, "never held");
        float gap = GapOverSlope(path);
        Assert.True(gap < 0.01f, $"{gap} m above the slope at {speed} m/s");
        Assert.True(after >= before * 0.98f, $"speed {before} -> {after}");
    }

    [Theory]
    [InlineData(Beyond.Slope24, 2f)]   // thrown up: a jump over the crest flies
    [InlineData(Beyond.Deck, 2f)]      // a hop on level deck comes down by itself, however close the deck below
    [InlineData(Beyond.Slope50, 0f)]   // ground steeper than 40 degrees: the ball leaves it
    [InlineData(Beyond.Nothing, 0f)]   // the end of the track: it falls
    public void Other_flights_are_left_alone(Beyond beyond, float lift)
    {
        var (holds, path, _, _) = Roll(beyond, 7f, lift);
        Assert.Equal(0, holds);
        if (lift > 0f)
            Assert.True(path.Max(p => p.Y) > Radius + 0.15f, $"the ball was not let fly: top {path.Max(p => p.Y)}");
        if (beyond == Beyond.Nothing) Assert.True(path[^1].Y < 0f, $"the ball did not fall: {path[^1]}");
    }

    [Fact]
    public void A_ball_that_falls_onto_the_deck_is_never_held()
    {
        var (grip, body, run) = Ball(Beyond.Deck, new Vector3(0, 0.9f, 0));
        body.Velocity = new Vector3(3f, 0, 0);
        run.Frame(5);
        Assert.Equal(0, grip.Holds);
        // Free fall for five ticks (the grip did not pull it down).
        Assert.True(body.Position.Y > Radius, $"at {body.Position}");
    }
}
