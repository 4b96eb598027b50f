using System.Numerics;
using Rollstar.Engine;
using Rollstar.Game.Cameras;
using static Rollstar.Game.Tests.SceneKit;

namespace Rollstar.Game.Tests.Camera;

public sealed class OrbitCameraTests
{
    const float Frame = 1f / 60f;

    sealed class Rig
    {
        public World World = null!;
        public HeadlessRunner Run = null!;
        public OrbitCameraCore Orbit = null!;
        public Transform Focus = null!;
        public Engine.Camera Camera = null!;
    }

    static Rig Make<T>(Action<T>? configure = null, Action<World>? scenery = null) where T : OrbitCameraCore, new()
    {
        var rig = new Rig();
        (rig.World, rig.Run) = Load(w =>
        {
            scenery?.Invoke(w);
            rig.Focus = new GameObject(w, "focus").Transform;
            var go = new GameObject(w, "camera");
            rig.Camera = go.AddComponent<Engine.Camera>();
            var orbit = go.AddComponent<T>();
            orbit.focus = rig.Focus;
            configure?.Invoke(orbit);
            rig.Orbit = orbit;
        }, Frame);
        return rig;
    }

    static Rig Make(Action<OrbitCamera>? configure = null, Action<World>? scenery = null) => Make<OrbitCamera>(configure, scenery);

    public static TheoryData<float, float, float> Angles => new()
    {
        { 0, 1, 0 },
        { 1, 0, 90 },
        { 0, -1, 180 },
        { -1, 0, 270 },
        { 0.70710677f, 0.70710677f, 45 },
        { -0.70710677f, -0.70710677f, 225 },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void GetAngle_gives_the_yaw_of_a_horizontal_direction(float x, float z, float degrees)
    {
        AssertNear(degrees, OrbitCameraCore.GetAngle(new Vector2(x, z)), 1e-3f);
    }

    public static TheoryData<float, float, bool> DeadZone => new()
    {
        // "Vertical Camera", "Horizontal Camera", whether the camera turns
        { 0f, 0f, false },
        { 0.001f, 0f, false },
        { -0.001f, 0.001f, false },
        { 0f, -0.001f, false },
        { 0.0011f, 0f, true },
        { 0f, -0.0011f, true },
        { 0.5f, 0f, true },
    };

    [Theory]
    [MemberData(nameof(DeadZone))]
    public void Camera_axes_within_a_thousandth_are_no_input(float vertical, float horizontal, bool turns)
    {
        var rig = Make(o => o.orbitAngles = new Vector2(10, 20));
        rig.Run.Frame(3);
        rig.Run.Input.AxisOverrides["Vertical Camera"] = vertical;
        rig.Run.Input.AxisOverrides["Horizontal Camera"] = horizontal;
        rig.Run.Frame();
        var expected = turns ? new Vector2(10 + vertical * 90 * Frame, 20 + horizontal * 90 * Frame) : new Vector2(10, 20);
        AssertNear(expected.X, rig.Orbit.orbitAngles.X, 1e-5f);
        AssertNear(expected.Y, rig.Orbit.orbitAngles.Y, 1e-5f);
        AssertNear(turns ? (float)rig.World.Time.RealTimeSinceStartup : 0f, rig.Orbit.lastManualRotationTime, 1e-5f);
    }

    [Fact]
    public void Manual_turns_keep_the_pitch_within_the_limits_and_the_yaw_within_one_turn()
    {
        var rig = Make(o => o.orbitAngles = new Vector2(0, 1));
        rig.Run.Input.AxisOverrides["Vertical Camera"] = 1f;
        rig.Run.Input.AxisOverrides["Horizontal Camera"] = -1f;
        for (int i = 0; i < 120; i++)
        {
            rig.Run.Frame();
            Assert.InRange(rig.Orbit.orbitAngles.X, -45f, 45f);
            Assert.InRange(rig.Orbit.orbitAngles.Y, 0f, 359.9999f);
        }
        Assert.Equal(45f, rig.Orbit.orbitAngles.X);
        AssertNear(1f - 120 * 1.5f + 360f, rig.Orbit.orbitAngles.Y, 1e-2f);
        AssertNear(rig.Orbit.orbitAngles.Y, Yaw(rig.Orbit.Transform), 1e-2f);
    }

    [Fact]
    public void The_starting_angles_are_used_unclamped_until_the_first_turn()
    {
        var rig = Make(o => o.orbitAngles = new Vector2(80, 30));
        AssertNear(80f, Rotation.ToEuler(rig.Orbit.Transform.LocalRotation).X, 1e-3f);
        rig.Run.Frame(10);
        AssertNear(80f, Rotation.ToEuler(rig.Orbit.Transform.Rotation).X, 1e-3f);
        rig.Run.Input.AxisOverrides["Horizontal Camera"] = 1f;
        rig.Run.Frame();
        AssertNear(45f, rig.Orbit.orbitAngles.X, 1e-5f);
    }

    static void MoveFocus(Rig rig, Vector3 perSecond)
        => rig.Run.BeforeFrame += _ => rig.Focus.Position += perSecond * Frame;

    [Fact]
    public void Alignment_waits_for_the_delay_after_start_and_after_each_manual_turn()
    {
        var rig = Make(o => { o.focusRadius = 0f; o.orbitAngles = new Vector2(20, 0); });
        MoveFocus(rig, new Vector3(3, 0, 0)); // sideways, heading 90
        rig.Run.RunUntil(() => rig.World.Time.RealTimeSinceStartup >= 4.95);
        Assert.Equal(0f, rig.Orbit.orbitAngles.Y);
        rig.Run.RunUntil(() => rig.World.Time.RealTimeSinceStartup >= 5.05);
        Assert.True(rig.Orbit.orbitAngles.Y > 0f);

        // A manual turn holds alignment off for another five seconds.
        rig.Run.Input.AxisOverrides["Vertical Camera"] = 0.5f;
        rig.Run.Frame();
        rig.Run.Input.AxisOverrides["Vertical Camera"] = 0f;
        float yaw = rig.Orbit.orbitAngles.Y;
        double turnedAt = rig.World.Time.RealTimeSinceStartup;
        rig.Run.RunUntil(() => rig.World.Time.RealTimeSinceStartup >= turnedAt + 4.95);
        Assert.Equal(yaw, rig.Orbit.orbitAngles.Y);
        rig.Run.RunUntil(() => rig.World.Time.RealTimeSinceStartup >= turnedAt + 5.05);
        Assert.True(rig.Orbit.orbitAngles.Y > yaw);
    }

    [Fact]
    public void Alignment_needs_a_hundredth_of_a_unit_of_horizontal_movement_per_tick()
    {
        var rig = Make(o => { o.focusRadius = 0f; o.alignDelay = 0f; o.orbitAngles = new Vector2(20, 0); });
        MoveFocus(rig, new Vector3(0.009f * 60f, 5f, 0)); // 0.009 sideways per tick, plenty vertically
        rig.Run.Frame(30);
        Assert.Equal(0f, rig.Orbit.orbitAngles.Y);
    }

    public static TheoryData<float, float, float, float> AlignRates => new()
    {
        // starting yaw, heading of the movement, share of the full rate, sign of the turn
        { 0f, 90f, 1f, 1f },       // sideways: full rate
        { 80f, 90f, 10f / 45f, 1f },  // almost away from the camera: slow
        { 260f, 90f, 10f / 45f, -1f }, // almost toward the camera: slow too
        { 180f, 90f, 1f, -1f },
        { 350f, 10f, 20f / 45f, 1f }, // the short way, through 0
        { 10f, 350f, 20f / 45f, -1f },
    };

    [Theory]
    [MemberData(nameof(AlignRates))]
    public void Alignment_turns_the_short_way_at_a_rate_set_by_the_movement_and_the_angle(float yaw, float heading, float share, float sign)
    {
        var rig = Make(o => { o.focusRadius = 0f; o.alignDelay = 0f; o.orbitAngles = new Vector2(20, yaw); });
        const float speed = 3f; // 0.05 per tick: s = 0.0025, less than dt, so s limits the turn
        float h = heading * Mathf.Deg2Rad;
        MoveFocus(rig, new Vector3(MathF.Sin(h), 0, MathF.Cos(h)) * speed);
        rig.Run.Frame(); // the first tick only sets the previous focus point
        float before = rig.Orbit.orbitAngles.Y;
        rig.Run.Frame();
        float s = MathF.Pow(speed * Frame, 2);
        float expectedChange = sign * 90f * MathF.Min(Frame, s) * share;
        AssertNear(expectedChange, Mathf.DeltaAngle(before, rig.Orbit.orbitAngles.Y), 2e-3f);
        Assert.InRange(rig.Orbit.orbitAngles.Y, 0f, 359.9999f);
    }

    [Fact]
    public void Alignment_settles_exactly_on_the_heading()
    {
        var rig = Make(o => { o.focusRadius = 0f; o.alignDelay = 0f; o.orbitAngles = new Vector2(20, 350); });
        MoveFocus(rig, new Vector3(MathF.Sin(10 * Mathf.Deg2Rad), 0, MathF.Cos(10 * Mathf.Deg2Rad)) * 20f);
        rig.Run.Frame(600);
        AssertNear(10f, rig.Orbit.orbitAngles.Y, 1e-2f);
    }

    [Theory]
    [InlineData(350f, 10f, 5f, 355f)]
    [InlineData(350f, 10f, 30f, 10f)]
    [InlineData(10f, 350f, 5f, 5f)]
    [InlineData(0f, 180f, 5f, 5f)]
    [InlineData(100f, 100f, 0f, 100f)]
    public void MoveTowardsAngle_steps_the_short_way_and_stops_on_the_target(float from, float to, float step, float expected)
    {
        AssertNear(expected, OrbitCameraCore.MoveTowardsAngle(from, to, step), 1e-4f);
    }

    [Fact]
    public void Without_an_obstacle_the_camera_sits_at_distance_from_the_focus_point_looking_at_it()
    {
        var rig = Make(o => o.orbitAngles = new Vector2(30, 60));
        rig.Focus.Position = new Vector3(1, 2, 3);
        rig.Run.Frame(2);
        var fp = rig.Orbit.focusPoint;
        AssertNear(5f, Vector3.Distance(fp, rig.Orbit.Transform.Position), 1e-4f);
        AssertNear(Vector3.Normalize(fp - rig.Orbit.Transform.Position), rig.Orbit.Transform.Forward, 1e-4f);
    }

    static void Wall(World w, int layer = 0)
    {
        var go = new GameObject(w, "wall") { Layer = layer };
        go.Transform.Position = new Vector3(0, 0, -3);
        go.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 1); // near face at z = -2.5
    }

    [Fact]
    public void A_wall_pulls_the_camera_in_so_the_near_plane_rectangle_stops_at_it()
    {
        var rig = Make(o => o.orbitAngles = new Vector2(0, 0), w => Wall(w));
        rig.Run.Frame();
        // The near-plane centre stops on the wall's face; the camera stands the near distance behind it.
        AssertNear(new Vector3(0, 0, -2.5f - 0.3f), rig.Orbit.Transform.Position, 2e-3f);
    }

    [Fact]
    public void A_wall_on_a_layer_outside_the_obstruction_mask_does_not_block()
    {
        var rig = Make(o => { o.orbitAngles = new Vector2(0, 0); o.obstructionMask = LayerMask.AllBut(5); }, w => Wall(w, layer: 5));
        rig.Run.Frame();
        AssertNear(new Vector3(0, 0, -5), rig.Orbit.Transform.Position, 1e-4f);
    }

    static GameObject Floor(World w)
    {
        var go = new GameObject(w, "floor");
        go.Transform.Position = new Vector3(0, -1, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40); // top face at y = -0.5
        return go;
    }

    public static TheoryData<string, float, float> TooClose => new()
    {
        // what, starting pitch, least distance
        { "looking up from just above the floor", -30f, 1.5f },
        { "looking up at the lowest pitch, held well off the floor", -45f, 3f },
        { "looking level along the floor", 0f, 1.5f },
    };

    [Theory]
    [MemberData(nameof(TooClose))]
    public void An_obstacle_never_brings_the_camera_nearer_the_focus_than_its_least_distance(string what, float pitch, float least)
    {
        _ = what;
        GameObject floor = null!;
        var rig = Make(o => { o.orbitAngles = new Vector2(pitch, 30); o.minDistance = least; }, w => floor = Floor(w));
        var cam = rig.Orbit.Transform;
        float keep = MathF.Max(least, rig.Camera.nearClipPlane);
        // Turn under the camera axes (the pitch stays held at its lowest), then let go.
        rig.Run.Input.AxisOverrides["Vertical Camera"] = -1f;
        rig.Run.Input.AxisOverrides["Horizontal Camera"] = 1f;
        for (int i = 0; i < 240; i++)
        {
            rig.Run.Frame();
            if (i == 120) { rig.Run.Input.AxisOverrides["Vertical Camera"] = 0f; rig.Run.Input.AxisOverrides["Horizontal Camera"] = 0f; }
            float d = Vector3.Distance(cam.Position, rig.Focus.Position);
            Assert.True(d >= keep - 1e-3f, $"frame {i}: the camera is {d} from the focus, less than {keep}");
            Assert.True(cam.Position.Y > -0.5f, $"frame {i}: the camera went under the floor");
            Assert.True(Vector3.Dot(cam.Forward, Vector3.Normalize(rig.Focus.Position - cam.Position)) > 0.95f, $"frame {i}: the focus is out of view");
        }
        // Its own angles are what the player left them at; only the view rose over the floor.
        Assert.Equal(-45f, rig.Orbit.orbitAngles.X);

        // The floor goes: the camera takes its own angles and distance back without any input.
        floor.SetActive(false);
        rig.Run.Frame(2);
        AssertNear(5f, Vector3.Distance(rig.Orbit.focusPoint, cam.Position), 1e-3f);
        AssertNear(Vector3.Transform(Vector3.UnitZ, Rotation.Euler(-45f, rig.Orbit.orbitAngles.Y, 0f)), cam.Forward, 1e-4f);
    }

    [Fact]
    public void The_near_plane_half_size_follows_the_field_of_view_and_aspect()
    {
        var rig = Make();
        rig.Camera.fieldOfView = 90f;
        rig.Camera.nearClipPlane = 0.5f;
        rig.Camera.aspect = 2f;
        AssertNear(new Vector3(1f, 0.5f, 0f), rig.Orbit.CameraHalfExtends, 1e-5f);
    }

    [Fact]
    public void Everything_runs_on_real_time_while_the_game_is_paused()
    {
        var rig = Make(o => { o.orbitAngles = new Vector2(10, 10); o.focusRadius = 0f; });
        rig.World.Time.TimeScale = 0f;
        rig.Run.Input.AxisOverrides["Horizontal Camera"] = 1f;
        rig.Focus.Position = new Vector3(4, 0, 4);
        rig.Run.Frame(10);
        AssertNear(10f + 10 * 1.5f, rig.Orbit.orbitAngles.Y, 1e-3f);
        Assert.Equal(rig.Focus.Position, rig.Orbit.focusPoint);
        AssertNear(5f, Vector3.Distance(rig.Focus.Position, rig.Orbit.Transform.Position), 1e-4f);
    }

    [Fact]
    public void With_no_focus_radius_the_focus_point_follows_rigidly()
    {
        var rig = Make(o => o.focusRadius = 0f);
        rig.Focus.Position = new Vector3(3, 0, 0);
        rig.Run.Frame();
        Assert.Equal(rig.Focus.Position, rig.Orbit.focusPoint);
    }

    [Fact]
    public void Without_centering_the_focus_point_trails_at_exactly_the_radius()
    {
        var rig = Make(o => o.focusCentering = 0f);
        rig.Focus.Position = new Vector3(8, 0, 0);
        rig.Run.Frame();
        AssertNear(new Vector3(3, 0, 0), rig.Orbit.focusPoint, 1e-4f);
        rig.Run.Frame(30);
        AssertNear(new Vector3(3, 0, 0), rig.Orbit.focusPoint, 1e-4f);
        rig.Focus.Position = new Vector3(4, 0, 0); // within the radius now: the point stays where it is
        rig.Run.Frame(30);
        AssertNear(new Vector3(3, 0, 0), rig.Orbit.focusPoint, 1e-4f);
    }

    [Fact]
    public void With_full_centering_the_focus_point_jumps_to_the_object()
    {
        var rig = Make(o => o.focusCentering = 1f);
        rig.Focus.Position = new Vector3(2, 0, 0);
        rig.Run.Frame();
        Assert.Equal(rig.Focus.Position, rig.Orbit.focusPoint);
    }

    [Fact]
    public void With_the_default_centering_the_lag_halves_every_second_of_real_time()
    {
        var rig = Make();
        rig.Focus.Position = new Vector3(2, 0, 0);
        rig.Run.Frame(60);
        AssertNear(1f, Vector3.Distance(rig.Focus.Position, rig.Orbit.focusPoint), 1e-3f);
        rig.Run.Frame(1000);
        // Lags of a hundredth of a unit or less are left as they are.
        Assert.InRange(Vector3.Distance(rig.Focus.Position, rig.Orbit.focusPoint), 0.0095f, 0.01f);
    }

    [Fact]
    public void The_second_orbit_camera_follows_rigidly_whatever_the_radius()
    {
        var rig = Make<NewBehaviourScript>(o => { o.focusRadius = 5f; o.focusCentering = 0f; });
        rig.Focus.Position = new Vector3(2, 0, 0);
        rig.Run.Frame();
        Assert.Equal(rig.Focus.Position, rig.Orbit.focusPoint);
        rig.Focus.Position = new Vector3(2, 0, 30);
        rig.Run.Frame();
        Assert.Equal(rig.Focus.Position, rig.Orbit.focusPoint);
        AssertNear(5f, Vector3.Distance(rig.Focus.Position, rig.Orbit.Transform.Position), 1e-4f);
    }

    [Fact]
    public void The_second_orbit_camera_is_pulled_in_by_a_wall_too()
    {
        var rig = Make<NewBehaviourScript>(o => o.orbitAngles = new Vector2(0, 0), w => Wall(w));
        rig.Run.Frame();
        AssertNear(new Vector3(0, 0, -2.8f), rig.Orbit.Transform.Position, 2e-3f);
    }

    public static TheoryData<string> Kinds => new() { nameof(OrbitCamera), nameof(NewBehaviourScript) };

    static Rig Make(string kind) => kind == nameof(OrbitCamera) ? Make<OrbitCamera>() : Make<NewBehaviourScript>();

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Configure_sets_what_Settings_reads_back_and_keeps_the_pitch_limits_in_order(string kind)
    {
        var rig = Make(kind);
        var other = new GameObject(rig.World, "other").Transform;
        var defaults = rig.Orbit.Settings;
        var wanted = defaults with
        {
            Focus = other, Distance = 7f, FocusRadius = 2f, FocusCentering = 0.25f, RotationSpeed = 45f,
            MinVerticalAngle = -10f, MaxVerticalAngle = 60f, AlignDelay = 3f, AlignSmoothRange = 30f,
            ObstructionMask = LayerMask.Of(3), MinDistance = 1.5f, Angles = new Vector2(12f, 34f),
        };
        AssertEveryPropertyDiffers(defaults, wanted);
        rig.Orbit.Configure(wanted);
        Assert.Equal(wanted, rig.Orbit.Settings);

        rig.Orbit.Configure(wanted with { MinVerticalAngle = 10f, MaxVerticalAngle = -20f });
        Assert.Equal(10f, rig.Orbit.Settings.MaxVerticalAngle);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Retarget_starts_the_focus_point_on_the_new_object_and_faces_along_the_cameras_own_angles(string kind)
    {
        var rig = Make(kind);
        rig.Orbit.Configure(rig.Orbit.Settings with { Angles = new Vector2(20f, 30f) });
        rig.Run.Frame(2);
        // Within the focus radius of the old focus: a lagging focus point would stay behind.
        var other = new GameObject(rig.World, "other").Transform;
        other.Position = new Vector3(3f, 0f, 4f);
        // Another camera component had the camera object meanwhile.
        rig.Orbit.Transform.Position = new Vector3(20f, 20f, 20f);
        rig.Orbit.Transform.LookAt(Vector3.Zero);

        rig.Orbit.Retarget(other);
        rig.Run.Frame();
        Assert.Same(other, rig.Orbit.Settings.Focus);
        AssertNear(other.Position, rig.Orbit.focusPoint);
        var forward = Vector3.Transform(Vector3.UnitZ, Rotation.Euler(20f, 30f, 0f));
        AssertNear(forward, rig.Orbit.Transform.Forward);
        AssertNear(other.Position - forward * 5f, rig.Orbit.Transform.Position);
    }

    [Fact]
    public void Editing_the_limits_keeps_the_highest_pitch_at_or_above_the_lowest()
    {
        var rig = Make(o => { o.minVerticalAngle = 10f; o.maxVerticalAngle = -20f; });
        rig.Orbit.OnValidate();
        Assert.Equal(10f, rig.Orbit.maxVerticalAngle);
    }
}
