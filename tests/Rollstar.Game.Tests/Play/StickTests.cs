using System.Numerics;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Control;

namespace Rollstar.Game.Tests.Play;

/// <summary>The move stick driven by real mouse presses and drags through the event system.</summary>
public class StickTests
{
    /// <summary>The screen point at a local point of the stick's background (origin at its pivot).</summary>
    static Vector2 AtLocal(VirtualStick stick, Vector2 local)
    {
        var p = stick.Transform.Position;
        return new Vector2(p.X, p.Y) + local;
    }

    static Vector2 KnobOffset(VirtualStick stick) => stick.Transform.GetChild(0).GameObject.GetComponent<RectTransform>()!.AnchoredPosition;

    [Theory]
    // pivot, local point as fractions of the size (from the pivot), expected (x, z)
    [InlineData(0f, 0f, 0.5f, 0.5f, 0f, 0f)]      // centre of a bottom-left-pivot stick
    [InlineData(0f, 0f, 1f, 0.5f, 1f, 0f)]        // right edge
    [InlineData(0f, 0f, 0.5f, 0.75f, 0f, 0.5f)]   // half way up
    [InlineData(0f, 0f, 0.25f, 0.25f, -0.5f, -0.5f)]
    [InlineData(1f, 0f, -0.5f, 0.5f, 0f, 0f)]     // centre of a bottom-right-pivot stick
    [InlineData(1f, 0f, -1f, 0.5f, -1f, 0f)]      // its left edge
    [InlineData(0.5f, 0.5f, 0f, 0f, -1f, -1f)]    // a centred pivot maps the centre to -1 (then clamped)
    public void A_press_maps_the_point_to_a_direction(float px, float py, float u, float v, float x, float z)
    {
        using var s = PlayKit.Open(new PlaySetup { StickPivot = new Vector2(px, py) });
        s.Run.Frame();
        var stick = s.MoveStick;
        s.Run.MouseDown(AtLocal(stick, new Vector2(u, v) * PlayKit.StickSize));

        var expected = new Vector3(x, 0, z);
        if (expected.Length() > 1f) expected = Vector3.Normalize(expected);
        PlayKit.AssertNear(expected, stick.InputDirection, 1e-4f);
        var knob = KnobOffset(stick);
        PlayKit.AssertNear(expected.X * PlayKit.StickSize / 3f, knob.X, 1e-3f);
        PlayKit.AssertNear(expected.Z * PlayKit.StickSize / 3f, knob.Y, 1e-3f);
    }

    [Fact]
    public void A_drag_far_outside_gives_a_unit_direction_towards_the_finger_and_release_rests()
    {
        using var s = PlayKit.Open();
        s.Run.Frame();
        var stick = s.MoveStick;
        var centre = AtLocal(stick, new Vector2(100, 100));
        Assert.Equal(Vector3.Zero, stick.InputDirection);

        s.Run.MouseDown(centre);
        Assert.Equal(Vector3.Zero, stick.InputDirection); // the centre is no input at all
        // A small move already steers: the stick does not wait for a drag threshold.
        s.Run.MouseMove(centre + new Vector2(3, 0));
        PlayKit.AssertNear(new Vector3(0.03f, 0, 0), stick.InputDirection, 1e-4f);

        s.Run.MouseMove(centre + new Vector2(600, 800));
        PlayKit.AssertNear(new Vector3(0.6f, 0, 0.8f), stick.InputDirection, 1e-4f);
        Assert.Equal(1f, stick.InputDirection.Length(), 4);
        var knob = KnobOffset(stick);
        PlayKit.AssertNear(0.6f * 200f / 3f, knob.X, 1e-3f);
        PlayKit.AssertNear(0.8f * 200f / 3f, knob.Y, 1e-3f);

        // Holding still keeps the last direction.
        s.Run.Frame(5);
        PlayKit.AssertNear(new Vector3(0.6f, 0, 0.8f), stick.InputDirection, 1e-4f);

        s.Run.MouseUp();
        Assert.Equal(Vector3.Zero, stick.InputDirection);
        Assert.Equal(Vector2.Zero, KnobOffset(stick));
    }

    [Fact]
    public void A_second_finger_does_not_reset_the_stick_the_first_one_holds()
    {
        using var s = PlayKit.Open();
        s.Run.Frame();
        var stick = s.MoveStick;
        s.Run.Input.HasTouchScreen = true;
        s.Run.Input.Touches.Add(new RawTouch(0, AtLocal(stick, new Vector2(200, 100))));
        s.Run.Frame();
        PlayKit.AssertNear(new Vector3(1, 0, 0), stick.InputDirection);

        // A tap on the jump button with another finger leaves the stick deflected.
        s.Run.Input.Touches.Add(new RawTouch(1, PlayKit.Center(s.JumpButton)));
        s.Run.Frame();
        s.Run.Input.Touches.RemoveAt(1);
        s.Run.Frame();
        PlayKit.AssertNear(new Vector3(1, 0, 0), stick.InputDirection);

        s.Run.Input.Touches.Clear();
        s.Run.Frame();
        Assert.Equal(Vector3.Zero, stick.InputDirection);
    }

    [Fact]
    public void The_hold_button_is_pressed_between_down_and_up()
    {
        using var s = PlayKit.Open(new PlaySetup
        {
            Extra = w =>
            {
                var canvas = w.FindByName("Canvas")!.GetComponent<Canvas>()!;
                var img = Ui.Image(canvas, "Hold", null, new Vector2(100, 100));
                img.RectTransform.Pin(new Vector2(0.5f, 0.5f), new Vector2(100, 100));
                img.GameObject.AddComponent<FixedButton>();
            },
        });
        s.Run.Frame();
        var hold = s.World.FindFirst<FixedButton>()!;
        Assert.False(hold.Pressed);
        s.Run.MouseDown(PlayKit.Center(hold));
        Assert.True(hold.Pressed);
        s.Run.Frame(3);
        Assert.True(hold.Pressed);
        s.Run.MouseUp();
        Assert.False(hold.Pressed);
    }
}
