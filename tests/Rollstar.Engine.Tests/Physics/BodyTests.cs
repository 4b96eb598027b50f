using System.Numerics;
using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

public class BodyTests
{
    static (World, HeadlessRunner, Rigidbody) FloatingBall(float mass = 1f)
    {
        Rigidbody rb = null!;
        var (world, run) = TestWorld.WithScene(w =>
        {
            rb = Scene.Ball(w, "ball", Vector3.Zero, mass: mass).GetComponent<Rigidbody>()!;
            rb.UseGravity = false;
        });
        return (world, run, rb);
    }

    [Theory]
    [InlineData(0.5f, 1)]
    [InlineData(0.5f, 50)]
    [InlineData(2f, 100)]
    [InlineData(0f, 100)]
    public void Drag_slows_the_velocity_by_one_over_one_plus_drag_dt_each_tick(float drag, int ticks)
    {
        var (_, run, rb) = FloatingBall();
        rb.Drag = drag;
        rb.Velocity = new Vector3(10, 0, -4);
        run.Ticks(ticks);
        double k = Math.Pow(1.0 / (1.0 + drag * 0.02), ticks);
        Assert.Equal(10 * k, rb.Velocity.X, 3e-4 * 10);
        Assert.Equal(-4 * k, rb.Velocity.Z, 3e-4 * 4);
        Assert.Equal(0f, rb.Velocity.Y);
    }

    [Theory]
    [InlineData(0.2f, 50f)]
    [InlineData(25f, 50f)]
    [InlineData(7f, 3f)]
    public void Angular_speed_is_clamped_to_the_maximum_every_tick(float max, float spin)
    {
        var (_, run, rb) = FloatingBall();
        rb.MaxAngularVelocity = max;
        rb.AngularDrag = 0f;
        rb.AngularVelocity = new Vector3(0, spin * 0.6f, spin * 0.8f);
        for (int i = 0; i < 5; i++)
        {
            run.Ticks(1);
            Assert.Equal(MathF.Min(max, spin), rb.AngularVelocity.Length(), 1e-4 * Math.Max(1, spin));
        }
        // The direction is kept.
        var dir = Vector3.Normalize(rb.AngularVelocity);
        Assert.Equal(0.6f, dir.Y, 1e-4);
        Assert.Equal(0.8f, dir.Z, 1e-4);
    }

    [Fact]
    public void Force_added_in_a_physics_tick_acts_in_that_tick_and_an_impulse_at_once()
    {
        var (_, run, rb) = FloatingBall(mass: 2f);
        var probe = rb.GameObject.AddComponent<FixedProbe>();
        var seen = new List<float>();
        probe.OnFixed = _ => { seen.Add(rb.Velocity.X); rb.AddForce(new Vector3(10, 0, 0)); };
        run.Ticks(3);
        // Each tick's push (F·dt/m = 10·0.02/2 = 0.1) is already in the velocity the next tick reads.
        Assert.Equal(0f, seen[0]);
        Assert.Equal(0.1f, seen[1], 1e-5);
        Assert.Equal(0.2f, seen[2], 1e-5);
        Assert.Equal(0.3f, rb.Velocity.X, 1e-5);

        probe.OnFixed = null;
        rb.AddForce(new Vector3(0, 4, 0), ForceMode.Impulse);
        Assert.Equal(2f, rb.Velocity.Y, 1e-6);                // I/m, before any step
        rb.AddForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        Assert.Equal(1f, rb.Velocity.Z, 1e-6);
        rb.AddForce(new Vector3(0, 0, 5), ForceMode.Acceleration);
        run.Ticks(1);
        Assert.Equal(1.1f, rb.Velocity.Z, 1e-5);             // a·dt, mass-independent
    }

    [Fact]
    public void Gravity_defaults_to_minus_9_81_and_a_body_without_gravity_floats()
    {
        Rigidbody falling = null!, floating = null!;
        var (world, run) = TestWorld.WithScene(w =>
        {
            falling = Scene.Ball(w, "a", new Vector3(0, 10, 0)).GetComponent<Rigidbody>()!;
            floating = Scene.Ball(w, "b", new Vector3(5, 10, 0)).GetComponent<Rigidbody>()!;
            floating.UseGravity = false;
        });
        Assert.Equal(new Vector3(0, -9.81f, 0), world.Physics().Gravity);
        run.Ticks(50);
        Assert.Equal(-9.81f, falling.Velocity.Y, 1e-3);
        Assert.Equal(10f, floating.Position.Y);
        Assert.Equal(falling.Position, falling.Transform.Position);   // the body drives its object
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Moving_the_transform_of_a_static_collider_or_of_its_parent_moves_its_body(bool moveParent)
    {
        GameObject floor = null!, holder = null!;
        Rigidbody ball = null!;
        var (world, run) = TestWorld.WithScene(w =>
        {
            holder = new GameObject(w, "holder");
            floor = Scene.Box(w, "floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            floor.Transform.SetParent(holder.Transform);
            ball = Scene.Ball(w, "ball", new Vector3(0, 0.6f, 0)).GetComponent<Rigidbody>()!;
        });
        run.Ticks(120);   // asleep on the floor by now
        Assert.True(ball.IsSleeping);
        if (moveParent) holder.Transform.Position = new Vector3(0, -3, 0);
        else floor.Transform.Position = new Vector3(0, -3.5f, 0);
        Assert.True(world.Physics().Raycast(new Vector3(4, 5, 4), -Vector3.UnitY, 100, out var hit));
        Assert.Equal(-3f, hit.Point.Y, 1e-4);
        run.Ticks(100);
        Assert.InRange(ball.Position.Y, -2.52f, -2.5f);
    }

    [Fact]
    public void Setting_the_transform_of_a_dynamic_body_teleports_it_and_keeps_its_velocity()
    {
        var (_, run, rb) = FloatingBall();
        rb.Velocity = new Vector3(1, 0, 0);
        run.Ticks(10);
        rb.Transform.Position = new Vector3(0, 0, 50);
        run.Ticks(1);
        Assert.Equal(0.02f, rb.Position.X, 1e-5);
        Assert.Equal(50f, rb.Position.Z);
        Assert.Equal(1f, rb.Velocity.X, 1e-5);
    }

    [Fact]
    public void Kinematic_body_follows_its_transform_and_pushes_a_ball_aside()
    {
        GameObject pusher = null!;
        Rigidbody ball = null!;
        var (_, run) = TestWorld.WithScene(w =>
        {
            Scene.Box(w, "floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            pusher = Scene.Box(w, "pusher", new Vector3(-3, 0.5f, 0), new Vector3(1, 1, 3));
            var k = pusher.AddComponent<Rigidbody>();
            k.IsKinematic = true;
            ball = Scene.Ball(w, "ball", new Vector3(0, 0.5f, 0)).GetComponent<Rigidbody>()!;
        });
        run.Ticks(30);
        for (int i = 0; i < 100; i++)
        {
            pusher.Transform.Position += new Vector3(0.05f, 0, 0);
            run.Ticks(1);
            Assert.Equal(pusher.Transform.Position, pusher.GetComponent<Rigidbody>()!.Position);
        }
        Assert.Equal(0.5f, pusher.Transform.Position.Y);   // contacts never push a kinematic body
        Assert.True(ball.Position.X > pusher.Transform.Position.X + 0.9f, $"ball {ball.Position} pusher {pusher.Transform.Position}");
    }

    [Fact]
    public void Player_body_that_never_sleeps_stays_awake_at_rest()
    {
        Rigidbody a = null!, b = null!;
        var (_, run) = TestWorld.WithScene(w =>
        {
            Scene.Box(w, "floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            a = Scene.Ball(w, "a", new Vector3(0, 0.5f, 0)).GetComponent<Rigidbody>()!;
            b = Scene.Ball(w, "b", new Vector3(3, 0.5f, 0)).GetComponent<Rigidbody>()!;
            b.NeverSleep = true;
        });
        run.Ticks(200);
        Assert.True(a.IsSleeping);
        Assert.False(b.IsSleeping);
    }

    [Fact]
    public void Mass_sets_the_velocity_an_impulse_gives_and_momentum_is_kept_when_balls_meet()
    {
        Rigidbody heavy = null!, light = null!;
        var (_, run) = TestWorld.WithScene(w =>
        {
            heavy = Scene.Ball(w, "heavy", new Vector3(0, 0, 0), mass: 10f).GetComponent<Rigidbody>()!;
            light = Scene.Ball(w, "light", new Vector3(2, 0, 0), mass: 1f).GetComponent<Rigidbody>()!;
            heavy.UseGravity = light.UseGravity = false;
        });
        heavy.AddForce(new Vector3(20, 0, 0), ForceMode.Impulse);
        Assert.Equal(2f, heavy.Velocity.X, 1e-6);
        run.Ticks(100);
        // No bounce: they go on together, sharing the heavy ball's momentum (10 · 2 = 11 · v).
        Assert.Equal(20f / 11f, heavy.Velocity.X, 1e-3);
        Assert.Equal(20f / 11f, light.Velocity.X, 1e-3);
    }
}

public class ShapeTests
{
    public static TheoryData<string, float> Shapes => new()
    {
        { "sphere", 0.5f }, { "scaled sphere", 1f }, { "box", 1f }, { "capsule", 1f }, { "lying capsule", 0.5f },
        { "compound", 0.75f }, { "offset sphere", 0.2f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Bodies_come_to_rest_at_the_height_their_shape_gives(string shape, float restY)
    {
        Rigidbody body = null!;
        var (_, run) = TestWorld.WithScene(w =>
        {
            Scene.Box(w, "floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            var go = new GameObject(w, shape);
            go.Transform.Position = new Vector3(0, 3, 0);
            switch (shape)
            {
                case "sphere": go.AddComponent<SphereCollider>().Radius = 0.5f; break;
                case "scaled sphere": go.AddComponent<SphereCollider>().Radius = 0.5f; go.Transform.LocalScale = new Vector3(2); break;
                case "box": go.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1); break;
                case "capsule": { var c = go.AddComponent<CapsuleCollider>(); c.Radius = 0.4f; c.Height = 2f; break; }
                case "lying capsule": { var c = go.AddComponent<CapsuleCollider>(); c.Radius = 0.5f; c.Height = 3f; c.Direction = CapsuleAxis.X; break; }
                case "compound":
                    go.AddComponent<CompoundBoxCollider>()
                        .AddBox(new Vector3(-1, 0, 0), new Vector3(1, 1.5f, 1))
                        .AddBox(new Vector3(1, 0, 0), new Vector3(1, 1.5f, 1));
                    break;
                default: { var c = go.AddComponent<SphereCollider>(); c.Radius = 0.5f; c.Center = new Vector3(0, 0.3f, 0); break; }
            }
            body = go.AddComponent<Rigidbody>();
            body.AngularDrag = 5f;
        });
        run.Ticks(250);
        Assert.Equal(restY, body.Position.Y, 0.015);
        Assert.Equal(0f, body.Position.X, 0.05);
    }
}

public class MaterialTests
{
    [Theory]
    [InlineData(0f, 1f, 0.5f)]
    [InlineData(0.4f, 0.4f, 0.4f)]
    [InlineData(0.2f, 0.6f, 0.4f)]
    public void Sliding_crate_slows_by_the_average_friction_of_the_two_surfaces(float crateFriction, float floorFriction, float expected)
    {
        Rigidbody crate = null!;
        var (_, run) = TestWorld.WithScene(w =>
        {
            var floor = Scene.Box(w, "floor", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 10));
            floor.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial(floorFriction, 0);
            var go = Scene.Box(w, "crate", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1));
            go.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial(crateFriction, 0);
            crate = go.AddComponent<Rigidbody>();
            crate.AngularDrag = 0;
        });
        run.Ticks(10);
        crate.Velocity = new Vector3(8, 0, 0);
        run.Ticks(1);
        float v0 = crate.Velocity.X;
        run.Ticks(25);
        float decel = (v0 - crate.Velocity.X) / 0.5f;
        Assert.Equal(expected * 9.81f, decel, 0.1f * 9.81f + 0.05f);
    }

    [Fact]
    public void Bouncy_ball_bounces_back_and_a_dull_one_does_not()
    {
        float Peak(float bounciness)
        {
            Rigidbody ball = null!;
            var (_, run) = TestWorld.WithScene(w =>
            {
                var floor = Scene.Box(w, "floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
                floor.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial(0.6f, bounciness);
                var go = Scene.Ball(w, "ball", new Vector3(0, 3, 0));
                go.GetComponent<SphereCollider>()!.Material = new PhysicsMaterial(0.6f, bounciness);
                ball = go.GetComponent<Rigidbody>()!;
            });
            run.Ticks(45);   // about to land
            float peak = 0;
            for (int i = 0; i < 60; i++) { run.Ticks(1); peak = MathF.Max(peak, ball.Velocity.Y); }
            return peak;
        }
        Assert.True(Peak(0.9f) > 4f);
        Assert.True(Peak(0f) < 0.5f);
    }
}

public class BoxMaterialTests
{
    /// <summary>A ball flies (no gravity) at 5 m/s into the wall of a static compound whose other box is a dull
    /// deck: the wall's own material decides the very first bounce, combined with the ball's by the modes.</summary>
    [Theory]
    [InlineData(0f, 0f, MaterialCombine.Average, 0f)]
    [InlineData(0.5f, 0f, MaterialCombine.Maximum, 2.5f)]
    [InlineData(0.5f, 0f, MaterialCombine.Average, 1.25f)]
    [InlineData(0.5f, 0f, MaterialCombine.Minimum, 0f)]
    [InlineData(0f, 0.6f, MaterialCombine.Average, 1.5f)]
    public void A_box_with_its_own_bouncy_material_bounces_the_first_hit(float wallBounce, float ballBounce, MaterialCombine mode, float expectedBack)
    {
        Rigidbody ball = null!;
        var (_, run) = TestWorld.WithScene(w =>
        {
            var piece = new GameObject(w, "piece");
            piece.AddComponent<CompoundBoxCollider>().SetBoxes(
            [
                new LocalBox(new Vector3(0, -2, 0), new Vector3(10, 1, 10)),
                new LocalBox(new Vector3(0, 0, 3), new Vector3(4, 2, 0.2f)) { Material = new PhysicsMaterial(0f, wallBounce) { BounceCombine = mode } },
            ]);
            var go = Scene.Ball(w, "ball", Vector3.Zero, radius: 0.4f);
            go.GetComponent<SphereCollider>()!.Material = new PhysicsMaterial(0f, ballBounce);
            ball = go.GetComponent<Rigidbody>()!;
            ball.UseGravity = false;
        });
        ball.Velocity = new Vector3(0, 0, 5);
        run.Ticks(40);
        Assert.Equal(-expectedBack, ball.Velocity.Z, 0.2f);
        Assert.Equal(0f, ball.Velocity.Y, 0.01f);
    }
}
