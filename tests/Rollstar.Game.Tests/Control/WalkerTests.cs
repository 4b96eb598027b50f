using System.Numerics;
using Rollstar.Engine;
using Rollstar.Game.Control;
using static Rollstar.Game.Tests.Control.StickRig;
using static Rollstar.Game.Tests.SceneKit;

namespace Rollstar.Game.Tests.Control;

public sealed class CharacterMovementTests
{
    const float Frame = 1f / 60f;

    sealed class Rig
    {
        public HeadlessRunner Run = null!;
        public CharacterMovement Walker = null!;
        public MobileInputController Left = null!, Right = null!;
    }

    static Rig Make(float startYaw = 0f, Action<CharacterMovement>? configure = null)
    {
        var rig = new Rig();
        (_, rig.Run) = Load(w =>
        {
            var canvas = Canvas(w);
            rig.Left = WalkerStick(canvas, "left", new Vector2(160, 160));
            rig.Right = WalkerStick(canvas, "right", new Vector2(1120, 160));
            var body = new GameObject(w, "walker");
            body.Transform.Position = new Vector3(0, 1, 0);
            body.Transform.Rotation = Rotation.Euler(0, startYaw, 0);
            body.AddComponent<CharacterController>();
            rig.Walker = body.AddComponent<CharacterMovement>();
            rig.Walker.m_inpul_left = rig.Left.GameObject;
            rig.Walker.m_inpul_Right = rig.Right.GameObject;
            configure?.Invoke(rig.Walker);
        }, Frame);
        return rig;
    }

    static float Heading(Rig rig) => Yaw(rig.Walker.Transform);

    [Fact]
    public void With_the_keyboard_the_body_walks_along_world_z_at_its_speed_whatever_its_facing()
    {
        var rig = Make(startYaw: 90f);
        rig.Run.Frame();
        var start = rig.Walker.Transform.Position;
        rig.Run.Input.KeysDown.Add(Key.W);
        rig.Run.Frame(60);
        AssertNear(start + new Vector3(0, 0, 5), rig.Walker.Transform.Position, 1e-3f);
        AssertNear(90f, Heading(rig), 1e-3f);
    }

    [Fact]
    public void Without_the_keyboard_the_left_stick_walks_it_and_the_keys_do_nothing()
    {
        var rig = Make(configure: c => c.PC = false);
        rig.Run.Frame();
        var start = rig.Walker.Transform.Position;
        rig.Run.Input.KeysDown.Add(Key.W);
        rig.Left.PointPosition = new Vector2(-1, 0);
        rig.Run.Frame(30);
        AssertNear(start + new Vector3(-2.5f, 0, 0), rig.Walker.Transform.Position, 1e-3f);
    }

    public static TheoryData<float, float, float, float> Turns => new()
    {
        // start heading, right stick H, V, heading it settles on
        { 0f, 1f, 0.01f, 89.427f },
        { 0f, -1f, -1f, 225f },
        { 350f, MathF.Sin(10 * Mathf.Deg2Rad), MathF.Cos(10 * Mathf.Deg2Rad), 10f },
        { 10f, MathF.Sin(-10 * Mathf.Deg2Rad), MathF.Cos(-10 * Mathf.Deg2Rad), 350f },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void The_right_stick_turns_the_body_smoothly_toward_its_direction(float start, float h, float v, float settles)
    {
        var rig = Make(start);
        rig.Right.PointPosition = new Vector2(h, v);
        rig.Run.Frame(120);
        AssertNear(settles, Heading(rig), 1e-2f);
        AssertNear(MathF.Atan2(h, v) * Mathf.Rad2Deg, rig.Walker.rotAngle, 1e-3f);
    }

    [Fact]
    public void From_350_toward_10_it_turns_up_through_zero_not_down_through_180()
    {
        var rig = Make(350f);
        rig.Right.PointPosition = new Vector2(MathF.Sin(10 * Mathf.Deg2Rad), MathF.Cos(10 * Mathf.Deg2Rad));
        var seen = new List<float>();
        for (int i = 0; i < 60; i++) { rig.Run.Frame(); seen.Add(Heading(rig)); }
        Assert.All(seen, y => Assert.True(y >= 350f || y <= 10.01f, $"heading {y}"));
        Assert.True(seen[0] > 350f);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0f, 0f)]
    public void The_body_turns_only_while_both_stick_values_are_non_zero(float h, float v)
    {
        var rig = Make(30f);
        rig.Right.PointPosition = new Vector2(h, v);
        rig.Run.Frame(30);
        AssertNear(30f, Heading(rig), 1e-3f);
    }

    [Fact]
    public void A_smoothing_time_of_zero_turns_almost_at_once()
    {
        var rig = Make(0f, c => c.turnSmoothTime = 0f);
        rig.Right.PointPosition = new Vector2(1, 0.01f);
        rig.Run.Frame(); // the stick's tick copies the values
        rig.Run.Frame();
        AssertNear(89.427f, Heading(rig), 0.01f);
    }

    [Fact]
    public void Turning_removes_any_tilt()
    {
        var rig = Make();
        rig.Walker.Transform.Rotation = Rotation.Euler(20, 0, 15);
        rig.Right.PointPosition = new Vector2(1, 1);
        rig.Run.Frame(2);
        var e = Rotation.ToEuler(rig.Walker.Transform.Rotation);
        AssertNear(0f, e.X, 1e-3f);
        AssertNear(0f, e.Z, 1e-3f);
    }

    [Fact]
    public void The_smoothing_never_overshoots_and_stops_on_the_target()
    {
        float velocity = 0f;
        float y = 0f;
        for (int i = 0; i < 600; i++)
        {
            y = CharacterMovement.SmoothDampAngle(y, 90f, ref velocity, 0.2f, Frame);
            Assert.True(y <= 90f);
        }
        AssertNear(90f, y, 1e-3f);
        // A paused frame changes nothing and keeps the velocity finite.
        Assert.Equal(90f, CharacterMovement.SmoothDampAngle(90f, 90f, ref velocity, 0.2f, 0f));
        Assert.True(float.IsFinite(velocity));
    }
}

public sealed class PlayerControllerTests
{
    const float Frame = 1f / 60f;

    sealed class Rig
    {
        public HeadlessRunner Run = null!;
        public PlayerController Ball = null!;
        public Rigidbody Body = null!;
        public Transform View = null!;
    }

    static Rig Make(Vector3 viewEuler)
    {
        var rig = new Rig();
        (_, rig.Run) = Load(w =>
        {
            var stick = Joystick(Canvas(w));
            rig.View = new GameObject(w, "view").Transform;
            rig.View.Rotation = Rotation.Euler(viewEuler);
            var go = new GameObject(w, "ball");
            go.Transform.Position = new Vector3(0, 10, 0);
            go.AddComponent<SphereCollider>();
            rig.Body = go.AddComponent<Rigidbody>();
            rig.Body.NeverSleep = true;
            rig.Ball = go.AddComponent<PlayerController>();
            rig.Ball.Controller = rig.Body;
            rig.Ball.VirtualJoystick = stick;
            rig.Ball._camTransform = rig.View;
        }, Frame);
        rig.Run.Frame();
        return rig;
    }

    [Fact]
    public void Start_gives_the_body_its_drag_and_angular_speed_limit()
    {
        var rig = Make(Vector3.Zero);
        Assert.Equal(0.5f, rig.Body.Drag);
        Assert.Equal(25f, rig.Body.MaxAngularVelocity);
    }

    [Fact]
    public void With_no_input_the_velocity_is_zero_after_every_frame_tick_so_gravity_acts_only_between_ticks()
    {
        var rig = Make(Vector3.Zero);
        float y0 = rig.Body.Position.Y;
        for (int i = 0; i < 30; i++)
        {
            rig.Run.Frame();
            Assert.Equal(Vector3.Zero, rig.Body.Velocity);
        }
        // Free fall for half a second would be more than a metre.
        Assert.True(y0 - rig.Body.Position.Y < 0.1f, $"fell {y0 - rig.Body.Position.Y}");
    }

    public static TheoryData<Vector3, Vector2, Vector3> Steering => new()
    {
        // view Euler angles, stick offset from its centre (px), velocity direction
        { Vector3.Zero, new Vector2(0, 100), new Vector3(0, 0, 1) },
        { new Vector3(0, 90, 0), new Vector2(0, 100), new Vector3(1, 0, 0) },
        { new Vector3(30, 90, 0), new Vector2(0, 100), new Vector3(1, 0, 0) }, // tilt does not slow it
        { new Vector3(0, 0, 0), new Vector2(100, 0), new Vector3(1, 0, 0) },
        { new Vector3(90, 0, 0), new Vector2(0, 100), Vector3.Zero },         // looking straight down: forward is vertical
    };

    [Theory]
    [MemberData(nameof(Steering))]
    public void The_stick_steers_in_the_views_horizontal_frame_at_speed_times_frame_time(Vector3 view, Vector2 stickOffset, Vector3 direction)
    {
        var rig = Make(view);
        Press(rig.Run, JoystickCentre + stickOffset);
        AssertNear(direction * 5f * Frame, rig.Body.Velocity, 1e-4f);
    }

    [Fact]
    public void Axis_input_is_clamped_to_unit_length_and_the_stick_wins_when_deflected()
    {
        var rig = Make(Vector3.Zero);
        rig.Run.Input.AxisOverrides["Horizontal"] = 1f;
        rig.Run.Input.AxisOverrides["Vertical"] = 1f;
        rig.Run.Frame();
        AssertNear(Vector3.Normalize(new Vector3(1, 0, 1)) * 5f * Frame, rig.Body.Velocity, 1e-4f);

        Press(rig.Run, JoystickCentre + new Vector2(-50, 0));
        AssertNear(new Vector3(-0.5f, 0, 0) * 5f * Frame, rig.Body.Velocity, 1e-4f);
    }
}
