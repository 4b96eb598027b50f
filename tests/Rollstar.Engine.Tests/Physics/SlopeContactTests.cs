using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

/// <summary>A ball landing on a tilted static box (a slope piece) must be reported like one landing on a flat
/// floor: the ball's grounded flag comes from stay reports and hazards react to enter reports.</summary>
public class SlopeContactTests
{
    const float Radius = 0.5f;
    const float Length = 20f;

    public static TheoryData<float, bool, float, float, float, float> Cases()
    {
        var data = new TheoryData<float, bool, float, float, float, float>();
        float[] tilts = [0f, 10f, 24f, 40f];
        // Starting velocities in the slope's frame (down the slope, out of the face, across it): none, down
        // the slope, up it, across it, down it and onto the face.
        (float X, float Y, float Z)[] starts = [(0, 0, 0), (4, 0, 0), (-3, 0, 0), (0, 0, 2), (2, -2, 0)];
        foreach (var tilt in tilts)
            foreach (var compound in new[] { false, true })
                foreach (var v in starts)
                    foreach (var friction in new[] { 0.6f, 0f })   // the default surface, and ice: the ball slides all the way
                        data.Add(tilt, compound, v.X, v.Y, v.Z, friction);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Ball_landing_on_a_tilted_box_gets_one_enter_then_a_stay_every_tick_with_the_face_normal(
        float tilt, bool compound, float down, float outOfFace, float across, float friction)
    {
        // Tilted about z: the top face leans toward -x, so the slope runs down toward -x.
        var rotation = Rotation.Euler(0, 0, tilt);
        var face = Vector3.Transform(Vector3.UnitY, rotation);
        var downSlope = Vector3.Transform(-Vector3.UnitX, rotation);
        Rigidbody ball = null!;
        ContactLog ballLog = null!, slopeLog = null!;
        var (world, run) = TestWorld.WithScene(w =>
        {
            var size = new Vector3(Length, 1, 6);
            GameObject slope;
            if (compound)
            {
                slope = new GameObject(w, "slope");
                slope.AddComponent<CompoundBoxCollider>().AddBox(Vector3.Zero, size, rotation);
            }
            else slope = Scene.Box(w, "slope", Vector3.Zero, size, rotation);
            var material = new PhysicsMaterial(friction, 0f);
            slope.GetComponent<Collider>()!.Material = material;
            slopeLog = slope.AddComponent<ContactLog>();
            // Starts a little above the face, a quarter of the way down the slope.
            var start = face * (0.5f + Radius + 0.2f) - downSlope * (Length / 4);
            var go = Scene.Ball(w, "ball", start, Radius);
            go.GetComponent<Collider>()!.Material = material;
            ballLog = go.AddComponent<ContactLog>();
            ball = go.GetComponent<Rigidbody>()!;
            ball.Velocity = downSlope * down + face * outOfFace + Vector3.UnitZ * across;
        });

        const int ticks = 60;
        var inverse = Quaternion.Inverse(rotation);
        int firstTouch = 0;
        for (int tick = 1; tick <= ticks; tick++)
        {
            run.Ticks(1);
            // The gap between the ball and the face, in the box's own frame.
            var local = Vector3.Transform(ball.Position, inverse);
            Assert.InRange(MathF.Abs(local.X), 0f, Length / 2 - 1f);
            float gap = local.Y - 0.5f - Radius;
            if (firstTouch == 0 && gap < 0f) firstTouch = tick;
            if (firstTouch != 0) Assert.InRange(gap, -0.07f, 0.005f);   // it lands and stays on the face
        }
        Assert.Equal(ticks, world.Physics().StepCount);
        Assert.InRange(firstTouch, 1, 20);

        foreach (var log in new[] { ballLog, slopeLog })
        {
            Assert.Equal(1, log.Count("enter"));
            Assert.Equal(0, log.Count("exit"));
            int enterTick = log.Events.First(e => e.Kind == "enter").Tick;
            Assert.InRange(enterTick, firstTouch, firstTouch + 1);   // the library finds a new touch in the next step
            var stayTicks = log.Events.Where(e => e.Kind == "stay").Select(e => e.Tick).ToList();
            Assert.Equal(Enumerable.Range(enterTick + 1, ticks - enterTick), stayTicks);
        }
        foreach (var (log, expected, other) in new[] { (ballLog, face, "slope"), (slopeLog, -face, "ball") })
            foreach (var e in log.Events)
            {
                Assert.Equal(other, e.Other);
                Assert.NotEmpty(e.Collision!.Contacts);
                foreach (var p in e.Collision.Contacts)
                    Assert.True(Vector3.Dot(p.Normal, expected) > MathF.Cos(2f * Mathf.Deg2Rad),
                        $"normal {p.Normal}, face {expected} in a {e.Kind} report at tick {e.Tick}");
            }
    }

    [Theory]
    [InlineData(0f, 0.6f)] [InlineData(24f, 0.6f)] [InlineData(40f, 0.6f)]
    [InlineData(0f, 0f)] [InlineData(24f, 0f)] [InlineData(40f, 0f)]
    public void Ball_jumping_off_a_sliding_run_gets_its_exit_in_the_tick_it_leaves(float tilt, float friction)
    {
        var rotation = Rotation.Euler(0, 0, tilt);
        var face = Vector3.Transform(Vector3.UnitY, rotation);
        var downSlope = Vector3.Transform(-Vector3.UnitX, rotation);
        Rigidbody ball = null!;
        ContactLog log = null!;
        var (_, run) = TestWorld.WithScene(w =>
        {
            var material = new PhysicsMaterial(friction, 0f);
            Scene.Box(w, "slope", Vector3.Zero, new Vector3(Length, 1, 6), rotation).GetComponent<Collider>()!.Material = material;
            var go = Scene.Ball(w, "ball", face * (0.5f + Radius) - downSlope * (Length / 4), Radius);
            go.GetComponent<Collider>()!.Material = material;
            log = go.AddComponent<ContactLog>();
            ball = go.GetComponent<Rigidbody>()!;
            ball.Velocity = downSlope * 4f;
        });
        run.Ticks(30);
        Assert.Equal(("stay", 30), (log.Events[^1].Kind, log.Events[^1].Tick));
        int before = log.Events.Count;

        ball.Velocity += face * 5f;   // a jump
        run.Ticks(1);
        Assert.Equal([("exit", 31)], log.Events.Skip(before).Select(e => (e.Kind, e.Tick)));
    }
}
