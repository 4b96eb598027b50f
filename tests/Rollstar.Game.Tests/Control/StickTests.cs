using System.Numerics;
using Rollstar.Engine;
using Rollstar.Game.Control;
using static Rollstar.Game.Tests.Control.StickRig;
using static Rollstar.Game.Tests.SceneKit;

namespace Rollstar.Game.Tests.Control;

public sealed class VirtualJoystickTests
{
    static (HeadlessRunner, VirtualJoystick) Make()
    {
        VirtualJoystick stick = null!;
        var (_, run) = Load(w => stick = Joystick(Canvas(w)), 1f / 60f);
        run.Frame();
        return (run, stick);
    }

    [Fact]
    public void Is_zero_before_any_touch_and_a_press_on_the_centre_gives_zero()
    {
        var (run, stick) = Make();
        Assert.Equal(Vector3.Zero, stick.InputVector);
        Press(run, JoystickCentre);
        Assert.Equal(Vector3.Zero, stick.InputVector);
        Assert.Equal(Vector2.Zero, stick.ImgJoystick!.RectTransform.AnchoredPosition);
    }

    public static TheoryData<Vector2, Vector3> Presses => new()
    {
        // finger offset from the centre, direction
        { new Vector2(50, 0), new Vector3(0.5f, 0, 0) },
        { new Vector2(0, -50), new Vector3(0, 0, -0.5f) },
        { new Vector2(-30, 40), new Vector3(-0.3f, 0, 0.4f) },
        // past the edge of the background: unit length toward the finger
        { new Vector2(1000, 0), new Vector3(1, 0, 0) },
        { new Vector2(300, 300), Vector3.Normalize(new Vector3(1, 0, 1)) },
        { new Vector2(-90, -90), Vector3.Normalize(new Vector3(-1, 0, -1)) },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void The_direction_follows_the_finger_and_the_knob_moves_up_to_four_tenths_of_the_size(Vector2 offset, Vector3 expected)
    {
        var (run, stick) = Make();
        // A press off the background is not the stick's; within it, the press sets the direction at once.
        bool onBackground = MathF.Abs(offset.X) <= 100 && MathF.Abs(offset.Y) <= 100;
        if (onBackground) Press(run, JoystickCentre + offset);
        else { Press(run, JoystickCentre); MoveTo(run, JoystickCentre + offset); }
        AssertNear(expected, stick.InputVector, 1e-5f);
        AssertNear(expected.X * 80f, stick.ImgJoystick!.RectTransform.AnchoredPosition.X, 1e-3f);
        AssertNear(expected.Z * 80f, stick.ImgJoystick.RectTransform.AnchoredPosition.Y, 1e-3f);
    }

    [Fact]
    public void A_drag_out_of_the_background_keeps_following_and_a_release_returns_to_rest()
    {
        var (run, stick) = Make();
        Press(run, JoystickCentre);
        MoveTo(run, JoystickCentre + new Vector2(-20, 60));
        MoveTo(run, JoystickCentre + new Vector2(-600, 0));
        AssertNear(new Vector3(-1, 0, 0), stick.InputVector, 1e-5f);
        Release(run);
        Assert.Equal(Vector3.Zero, stick.InputVector);
        Assert.Equal(Vector2.Zero, stick.ImgJoystick!.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void Horizontal_falls_back_to_the_axis_while_the_sticks_x_is_exactly_zero_even_during_a_press()
    {
        var (run, stick) = Make();
        run.Input.AxisOverrides["Horizontal"] = 0.7f;
        run.Input.AxisOverrides["Vertical"] = -0.2f;
        Press(run, JoystickCentre + new Vector2(0, 50));
        Assert.Equal(0f, stick.InputVector.X);
        Assert.Equal(0.7f, stick.Horizontal());
        AssertNear(0.5f, stick.Vertical());
        Release(run);
        Assert.Equal(-0.2f, stick.Vertical());
    }
}

public sealed class MobileInputControllerTests
{
    static readonly Vector2 Centre = new(160, 160);

    /// <summary>Reads the stick in its own frame tick, which runs before the stick's (made earlier in the scene).</summary>
    sealed class EarlyReader : Component
    {
        public MobileInputController? Stick;
        public float Seen;
        protected override void Update() => Seen = Stick!.Horizontal;
    }

    static (HeadlessRunner, MobileInputController, EarlyReader) Make(float offset = 1f)
    {
        MobileInputController stick = null!;
        EarlyReader reader = null!;
        var (_, run) = Load(w =>
        {
            reader = new GameObject(w, "reader").AddComponent<EarlyReader>();
            stick = WalkerStick(Canvas(w), "walk", Centre, offset);
            reader.Stick = stick;
        }, 1f / 60f);
        run.Frame();
        return (run, stick, reader);
    }

    public static TheoryData<Vector2, Vector2, float> Presses => new()
    {
        // finger offset from the centre, stick point, knob offset share
        { new Vector2(50, 0), new Vector2(50f / 75f, 0), 1f },
        { new Vector2(0, -30), new Vector2(0, -0.4f), 1f },
        { new Vector2(60, 45), new Vector2(0.8f, 0.6f), 0.5f },
        { new Vector2(0, 45), new Vector2(0, 0.6f), 0f },
        // past the free room, still on the background: unit length
        { new Vector2(90, 0), new Vector2(1f, 0), 1f },
        { new Vector2(-60, -80), new Vector2(-0.6f, -0.8f), 1f },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void The_stick_point_is_the_offset_from_the_centre_over_the_knobs_free_room(Vector2 finger, Vector2 point, float offset)
    {
        var (run, stick, _) = Make(offset);
        Press(run, Centre + finger);
        AssertNear(point.X, stick.Horizontal, 1e-5f);
        AssertNear(point.Y, stick.Vertical, 1e-5f);
        Assert.Equal(new Vector2(stick.Horizontal, stick.Vertical), stick.Coordinate());
        var knob = stick.Knob!.Transform.Position;
        AssertNear(new Vector3(Centre + point * 75f * offset, 0f), knob, 1e-3f);
    }

    [Fact]
    public void Values_reach_the_fields_in_the_sticks_frame_tick_and_hold_until_the_tick_after_release()
    {
        var (run, stick, reader) = Make();
        Press(run, Centre + new Vector2(75, 0));
        Assert.Equal(0f, reader.Seen);      // an earlier reader in the same frame still sees the old value
        Assert.Equal(1f, stick.Horizontal); // the stick's own tick copied it
        run.Frame();
        Assert.Equal(1f, reader.Seen);

        Release(run);
        Assert.Equal(1f, reader.Seen);      // the release has happened, but the fields keep their value until the stick's tick
        Assert.Equal(0f, stick.Horizontal);
        AssertNear(new Vector3(Centre, 0f), stick.Knob!.Transform.Position, 1e-3f);
    }

    [Fact]
    public void A_drag_past_the_background_stays_at_unit_length_and_an_aspect_fitter_comes_with_the_stick()
    {
        var (run, stick, _) = Make();
        Assert.NotNull(stick.GetComponent<Engine.UI.AspectRatioFitter>());
        Press(run, Centre);
        MoveTo(run, Centre + new Vector2(0, 20));
        MoveTo(run, Centre + new Vector2(-500, 0));
        AssertNear(-1f, stick.Horizontal, 1e-5f);
        AssertNear(0f, stick.Vertical, 1e-5f);
    }
}
