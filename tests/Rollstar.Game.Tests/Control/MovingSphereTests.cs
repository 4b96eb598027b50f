using System.Numerics;
using Rollstar.Engine;
using Rollstar.Game.Control;
using static Rollstar.Game.Tests.Control.SphereRig;
using static Rollstar.Game.Tests.SceneKit;

namespace Rollstar.Game.Tests.Control;

public sealed class MovingSphereTests
{
    static void PressJump(HeadlessRunner run)
    {
        run.Input.KeysDown.Add(Key.Space);
        run.Frame();
        run.Input.KeysDown.Remove(Key.Space);
    }

    [Fact]
    public void A_jump_from_rest_on_flat_ground_leaves_at_about_6_264_and_reaches_the_jump_height()
    {
        MovingSphere sphere = null!;
        var (_, run) = Load(w => { Ground(w); sphere = Sphere(w, new Vector3(0, 0.5f, 0)); });
        run.Frame(30);
        Assert.True(sphere.stepsSinceLastGrounded == 0, "resting on the ground");

        PressJump(run);   // latched by the frame tick
        run.Frame();      // performed by the next physics tick
        Assert.Equal(0, sphere.stepsSinceLastJump);
        AssertNear(MathF.Sqrt(39.24f), sphere.velocity.Y, 0.02f);
        AssertNear(6.264f, sphere.velocity.Y, 0.02f);

        float top = 0f;
        for (int i = 0; i < 60; i++) { run.Frame(); top = MathF.Max(top, sphere.Transform.Position.Y); }
        // The centre starts 0.5 up; the jump carries it about jumpHeight higher (no snapping right after a jump).
        AssertNear(2.5f, top, 0.15f);
    }

    [Fact]
    public void A_jump_pressed_for_one_frame_between_two_physics_ticks_is_done_at_the_next_tick()
    {
        MovingSphere sphere = null!;
        var (world, run) = Load(w => { Ground(w); sphere = Sphere(w, new Vector3(0, 0.5f, 0)); }, frameStep: 0.005f);
        run.Frame(200);
        // Line up so the press lands in a frame that is followed by frames without a tick.
        run.RunUntil(() => world.Time.FixedStepsThisFrame == 1);
        int ticks = world.Time.FixedStepCount;
        PressJump(run);
        Assert.Equal(ticks, world.Time.FixedStepCount);
        Assert.True(sphere.desiredJump);
        run.Frame();
        Assert.Equal(ticks, world.Time.FixedStepCount); // still no tick: the request waits
        Assert.True(sphere.desiredJump);
        run.RunUntil(() => world.Time.FixedStepCount > ticks);
        Assert.False(sphere.desiredJump);
        Assert.Equal(1, sphere.jumpPhase);
        Assert.True(sphere.velocity.Y > 6f);
    }

    public static TheoryData<bool, bool> FortyDegrees => new()
    {
        // every layer in the stairs mask: the 50 degree limit applies, so 40 degrees is ground
        { true, true },
        // an empty stairs mask: the 25 degree limit applies, so 40 degrees is steep
        { false, false },
    };

    [Theory]
    [MemberData(nameof(FortyDegrees))]
    public void A_40_degree_slope_is_ground_only_under_the_stairs_limit(bool everyLayerIsStairs, bool expectGround)
    {
        MovingSphere sphere = null!;
        var (_, run) = Load(w =>
        {
            Ramp(w, 40, Vector3.Zero);
            var n = Vector3.Transform(Vector3.UnitY, Rotation.Euler(-40, 0, 0));
            sphere = Sphere(w, n * 0.5f, s => { if (!everyLayerIsStairs) s.stairsMask = LayerMask.Nothing; });
        });
        run.Frame(5);
        Assert.Equal(expectGround, sphere.OnGround);
        Assert.Equal(!expectGround, sphere.OnSteep);
        var normal = expectGround ? sphere.contactNormal : sphere.steepNormal;
        AssertNear(MathF.Cos(40 * Mathf.Deg2Rad), Vector3.Normalize(normal).Y, 1e-3f);
    }

    [Fact]
    public void The_stairs_limit_applies_only_to_layers_in_the_stairs_mask()
    {
        MovingSphere onStairs = null!, offStairs = null!;
        var (_, run) = Load(w =>
        {
            var n = Vector3.Transform(Vector3.UnitY, Rotation.Euler(-40, 0, 0));
            Ramp(w, 40, new Vector3(-10, 0, 0), layer: StairsLayer);
            Ramp(w, 40, new Vector3(10, 0, 0));
            onStairs = Sphere(w, new Vector3(-10, 0, 0) + n * 0.5f, s => s.stairsMask = LayerMask.Of(StairsLayer));
            offStairs = Sphere(w, new Vector3(10, 0, 0) + n * 0.5f, s => s.stairsMask = LayerMask.Of(StairsLayer));
        });
        run.Frame(5);
        Assert.True(onStairs.OnGround);
        Assert.True(offStairs.OnSteep);
    }

    public static TheoryData<string, float, bool, bool> Normals => new()
    {
        // normal y, whether it is ground, whether it is steep (with the ground limit of 25 degrees)
        { "exactly the ground limit", MathF.Cos(25f * MathF.PI / 180f), true, false },
        { "just below the ground limit", MathF.BitDecrement(MathF.Cos(25f * MathF.PI / 180f)), false, true },
        { "a vertical wall", 0f, false, true },
        { "just above -0.01", -0.0099f, false, true },
        { "exactly -0.01", -0.01f, false, false },
        { "a ceiling", -1f, false, false },
    };

    [Theory]
    [MemberData(nameof(Normals))]
    public void Contact_normals_sort_by_the_dot_product_limits(string what, float normalY, bool ground, bool steep)
    {
        _ = what;
        MovingSphere sphere = null!;
        Collider other = null!;
        Load(w =>
        {
            other = Box(w, "other", new Vector3(50, 0, 0), Vector3.One).GetComponent<BoxCollider>()!;
            sphere = Sphere(w, new Vector3(0, 10, 0), s => s.stairsMask = LayerMask.Nothing);
        });
        float side = MathF.Sqrt(MathF.Max(0f, 1f - normalY * normalY));
        var contact = new ContactPoint(Vector3.Zero, new Vector3(side, normalY, 0), 0f);
        sphere.EvaluateCollision(new Collision(other, [contact]));
        Assert.Equal(ground, sphere.OnGround);
        Assert.Equal(steep, sphere.OnSteep);
    }

    [Fact]
    public void The_limits_follow_the_angles_as_cosines()
    {
        MovingSphere sphere = null!;
        Load(w => sphere = Sphere(w, Vector3.Zero));
        AssertNear(0.9063f, sphere.minGroundDotProduct);
        AssertNear(0.6428f, sphere.minStairsDotProduct);
        sphere.maxGroundAngle = 60f;
        sphere.OnValidate();
        AssertNear(0.5f, sphere.minGroundDotProduct);
    }

    [Fact]
    public void Configure_sets_what_Settings_reads_back_and_works_the_limits_out_again()
    {
        MovingSphere sphere = null!;
        Transform space = null!;
        Load(w =>
        {
            space = new GameObject(w, "input space").Transform;
            sphere = Sphere(w, Vector3.Zero);
        });
        var defaults = sphere.Settings;
        var wanted = defaults with
        {
            InputSpace = space, MaxSpeed = 12f, MaxAcceleration = 20f, MaxAirAcceleration = 2f, JumpHeight = 3f,
            MaxAirJumps = 2, MaxGroundAngle = 60f, MaxStairsAngle = 70f, MaxSnapSpeed = 50f, ProbeDistance = 1.5f,
            ProbeMask = LayerMask.Of(4), StairsMask = LayerMask.Of(StairsLayer),
        };
        AssertEveryPropertyDiffers(defaults, wanted);
        sphere.Configure(wanted);
        Assert.Equal(wanted, sphere.Settings);
        AssertNear(0.5f, sphere.minGroundDotProduct);
        AssertNear(MathF.Cos(70f * Mathf.Deg2Rad), sphere.minStairsDotProduct);
    }

    [Fact]
    public void One_air_jump_after_a_ground_jump_then_requests_are_dropped_until_grounded()
    {
        MovingSphere sphere = null!;
        var (_, run) = Load(w => { Ground(w); sphere = Sphere(w, new Vector3(0, 0.5f, 0), s => s.maxAirJumps = 1); });
        run.Frame(30);

        PressJump(run); run.Frame();
        Assert.Equal(1, sphere.jumpPhase);
        run.Frame(10);
        Assert.InRange(sphere.velocity.Y, 3f, 5f);
        PressJump(run); run.Frame();
        Assert.Equal(2, sphere.jumpPhase);
        // Still rising: the air jump tops the upward speed up to one jump's speed, no more.
        AssertNear(6.264f, sphere.velocity.Y, 0.02f);

        run.Frame(3);
        float falling = sphere.velocity.Y;
        PressJump(run); run.Frame();
        Assert.Equal(2, sphere.jumpPhase);
        Assert.True(sphere.velocity.Y < falling, "the third request is dropped");
        Assert.False(sphere.desiredJump);

        // Grounded again, more than one tick after the last jump: the count starts over.
        run.Frame(200);
        Assert.Equal(0, sphere.jumpPhase);
    }

    [Fact]
    public void Leaving_the_ground_without_jumping_leaves_only_the_single_air_jump()
    {
        MovingSphere sphere = null!;
        var (_, run) = Load(w => { Box(w, "far below", new Vector3(0, -100, 0), new Vector3(10, 1, 10)); sphere = Sphere(w, new Vector3(0, 5, 0), s => s.maxAirJumps = 1); });
        run.Frame(5);
        PressJump(run); run.Frame();
        Assert.Equal(2, sphere.jumpPhase); // the ground jump counts as used
        Assert.True(sphere.velocity.Y > 5f);

        run.Frame(5);
        float falling = sphere.velocity.Y;
        PressJump(run); run.Frame();
        Assert.Equal(2, sphere.jumpPhase);
        Assert.True(sphere.velocity.Y < falling);
    }

    [Fact]
    public void Without_air_jumps_a_request_in_the_air_is_dropped()
    {
        MovingSphere sphere = null!;
        var (_, run) = Load(w => sphere = Sphere(w, new Vector3(0, 5, 0)));
        run.Frame(5);
        PressJump(run); run.Frame();
        Assert.Equal(0, sphere.jumpPhase);
        Assert.False(sphere.desiredJump);
        Assert.True(sphere.velocity.Y < 0f);
    }

    [Fact]
    public void A_wall_jump_goes_up_and_away_along_the_wall_normal_and_restarts_the_air_jump_count()
    {
        MovingSphere sphere = null!;
        var (_, run) = Load(w =>
        {
            // A wall whose face is the plane x = 0, facing -x; the sphere is pressed against it in the air.
            Box(w, "wall", new Vector3(0.5f, 10, 0), new Vector3(1, 40, 10));
            sphere = Sphere(w, new Vector3(-0.5f, 10, 0), s => s.maxAirJumps = 1);
        });
        run.Input.AxisOverrides["Horizontal"] = 1f; // keep pushing into the wall
        run.Frame(4);
        Assert.True(sphere.OnSteep);
        Assert.False(sphere.OnGround);
        sphere.jumpPhase = 2; // air jumps used up

        run.Input.AxisOverrides["Horizontal"] = 0f;
        var before = sphere.body!.Velocity;
        PressJump(run); run.Frame();
        Assert.Equal(1, sphere.jumpPhase);
        var change = sphere.velocity - before;
        // Along (normal + up) normalised: up and away from the wall at 45 degrees.
        Assert.True(change.X < -3f && change.Y > 3f, $"change {change}");
        AssertNear(-1f, change.X / change.Y, 0.1f);
    }

    [Fact]
    public void A_V_shaped_gap_counts_as_ground_accelerates_at_the_ground_rate_and_allows_a_jump()
    {
        MovingSphere sphere = null!;
        var (world, run) = Load(w =>
        {
            // Two 60 degree walls meeting along the z axis at y = 0.
            var left = Rotation.Euler(0, 0, -60);
            var right = Rotation.Euler(0, 0, 60);
            foreach (var (name, q) in new[] { ("left", left), ("right", right) })
            {
                var up = Vector3.Transform(Vector3.UnitY, q);
                var along = Vector3.Transform(Vector3.UnitX, q);
                var go = new GameObject(w, name);
                // Each slab's top face passes through the bottom line of the V.
                go.Transform.Position = -up * 0.5f + along * (name == "left" ? -3f : 3f);
                go.Transform.Rotation = q;
                go.AddComponent<BoxCollider>().Size = new Vector3(6, 1, 30);
            }
            sphere = Sphere(w, new Vector3(0, 1.2f, 0));
        });
        run.Frame(60);
        Assert.Equal(2, sphere.steepContactCount);
        Assert.Equal(0, sphere.groundContactCount);
        Assert.Equal(0, sphere.stepsSinceLastGrounded);

        run.Input.AxisOverrides["Vertical"] = 1f;
        run.Frame(); // input read in the frame tick
        float z0 = sphere.body!.Velocity.Z;
        run.Frame();
        AssertNear(10f * world.Time.FixedDeltaTime, sphere.velocity.Z - z0, 0.01f);

        run.Input.AxisOverrides["Vertical"] = 0f;
        PressJump(run); run.Frame();
        Assert.Equal(1, sphere.jumpPhase);
        Assert.True(sphere.velocity.Y > 6f);
    }

    public static TheoryData<float, bool> Crest => new()
    {
        // maxSnapSpeed, whether the sphere stays on the ground over the crest at 8 units per second
        { 100f, true },
        { 5f, false },
    };

    [Theory]
    [MemberData(nameof(Crest))]
    public void Over_a_crest_the_sphere_is_snapped_down_unless_faster_than_the_snap_speed(float maxSnapSpeed, bool staysOn)
    {
        MovingSphere sphere = null!;
        var (_, run) = Load(w =>
        {
            // Flat ground for z < 0, then a 15 degree slope going down toward +z.
            Box(w, "flat", new Vector3(0, -0.5f, -15), new Vector3(8, 1, 30));
            var down = Rotation.Euler(15, 0, 0);
            var up = Vector3.Transform(Vector3.UnitY, down);
            var fwd = Vector3.Transform(Vector3.UnitZ, down);
            var go = new GameObject(w, "slope");
            go.Transform.Position = -up * 0.5f + fwd * 15f;
            go.Transform.Rotation = down;
            go.AddComponent<BoxCollider>().Size = new Vector3(8, 1, 30);
            sphere = Sphere(w, new Vector3(0, 0.5f, -12), s => { s.maxSnapSpeed = maxSnapSpeed; s.maxAcceleration = 100f; s.maxSpeed = 8f; });
        });
        run.Input.AxisOverrides["Vertical"] = 1f;
        run.Frame(60);
        Assert.True(sphere.Transform.Position.Z < -1f, "still on the flat part");
        int longestAirborne = 0;
        run.RunUntil(() =>
        {
            longestAirborne = Math.Max(longestAirborne, sphere.stepsSinceLastGrounded);
            return sphere.Transform.Position.Z > 8f;
        }, 300);
        if (staysOn) Assert.True(longestAirborne <= 1, $"airborne for {longestAirborne} ticks");
        else Assert.True(longestAirborne > 3, $"airborne for only {longestAirborne} ticks");
    }

    [Fact]
    public void An_input_space_looking_straight_down_gives_no_forward_motion_but_still_sideways()
    {
        MovingSphere sphere = null!;
        Transform view = null!;
        var (_, run) = Load(w =>
        {
            view = new GameObject(w, "view").Transform;
            view.Rotation = Rotation.Euler(90, 30, 0);
            sphere = Sphere(w, new Vector3(0, 5, 0), s => s.playerInputSpace = view);
        });
        run.Input.AxisOverrides["Vertical"] = 1f;
        run.Frame();
        AssertNear(Vector3.Zero, sphere.desiredVelocity);

        run.Input.AxisOverrides["Vertical"] = 0f;
        run.Input.AxisOverrides["Horizontal"] = 1f;
        run.Frame();
        var right = view.Right;
        right.Y = 0;
        AssertNear(Vector3.Normalize(right) * 10f, sphere.desiredVelocity);
        Assert.Equal(0f, sphere.desiredVelocity.Y);
    }

    [Fact]
    public void Input_is_clamped_to_unit_length_and_scaled_by_max_speed()
    {
        MovingSphere sphere = null!;
        var (_, run) = Load(w => sphere = Sphere(w, new Vector3(0, 5, 0)));
        run.Input.AxisOverrides["Vertical"] = 1f;
        run.Input.AxisOverrides["Horizontal"] = 1f;
        run.Frame();
        AssertNear(new Vector3(1, 0, 1) / MathF.Sqrt(2) * 10f, sphere.desiredVelocity);
    }
}
