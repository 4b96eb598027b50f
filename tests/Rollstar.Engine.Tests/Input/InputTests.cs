using System.Numerics;

namespace Rollstar.Engine.Tests.Input;

public class InputTests
{
    static (World world, HeadlessRunner run) Empty() => TestWorld.WithScene(_ => { });

    [Fact]
    public void Axes_move_toward_held_keys_at_their_sensitivity_fall_back_by_gravity_and_snap_on_reversal()
    {
        var (world, run) = Empty();
        var input = world.Input;
        // A plain ramp (no tap step) at the class's rates of 3 a second.
        input.Axes.Define(new InputAxis("Horizontal") { PositiveKeys = { Key.D, Key.Right }, NegativeKeys = { Key.A, Key.Left } });
        run.Input.KeysDown.Add(Key.D);
        run.Frame();
        Assert.Equal(1f, input.GetAxisRaw("Horizontal"));
        Assert.Equal(3f / 60f, input.GetAxis("Horizontal"), 4);
        run.Frame(9);
        Assert.Equal(0.5f, input.GetAxis("Horizontal"), 4);
        run.Frame(30);
        Assert.Equal(1f, input.GetAxis("Horizontal"));

        run.Input.KeysDown.Remove(Key.D);
        run.Frame(10);
        Assert.Equal(0f, input.GetAxisRaw("Horizontal"));
        Assert.Equal(0.5f, input.GetAxis("Horizontal"), 4);

        // Pressing the other way while still above 0 starts from 0.
        run.Input.KeysDown.Add(Key.Left);
        run.Frame();
        Assert.Equal(-3f / 60f, input.GetAxis("Horizontal"), 4);
        Assert.Equal(-1f, input.GetAxisRaw("Horizontal"));

        // Both ways at once cancel out.
        run.Input.KeysDown.Add(Key.Right);
        run.Frame();
        Assert.Equal(0f, input.GetAxisRaw("Horizontal"));
    }

    /// <summary>The moving axes' key response, frame by frame at 60 frames a second: (frames, key held) steps
    /// and the value after them.</summary>
    public static TheoryData<string, (int Frames, bool Held)[], float> MoveResponses => new()
    {
        // A tap answers at once with the tap step, whatever the frame time.
        { "first frame of a press", [(1, true)], InputAxes.MoveTapStep },
        // Held, it climbs from there at the sensitivity to the full push.
        { "six frames held", [(6, true)], InputAxes.MoveTapStep + 5 * InputAxes.MoveSensitivity / 60f },
        { "held a second", [(60, true)], 1f },
        // Let go, it falls at the gravity: a 1-frame tap is gone two frames later.
        { "a 1-frame tap, one frame on", [(1, true), (1, false)], InputAxes.MoveTapStep - InputAxes.MoveGravity / 60f },
        { "a 1-frame tap, two frames on", [(1, true), (2, false)], 0f },
        { "full, then a frame let go", [(60, true), (1, false)], 1f - InputAxes.MoveGravity / 60f },
        // Pressed again while falling back above the tap step: it climbs on from where it is.
        { "full, let go 2 frames, pressed again", [(60, true), (2, false), (1, true)], 1f - 2 * InputAxes.MoveGravity / 60f + InputAxes.MoveSensitivity / 60f },
    };

    [Theory]
    [MemberData(nameof(MoveResponses))]
    public void The_moving_axes_answer_a_key_with_a_tap_step_then_a_ramp_and_let_go_quickly(string what, (int Frames, bool Held)[] steps, float expected)
    {
        var (world, run) = Empty();
        foreach (var axis in new[] { ("Horizontal", Key.D), ("Vertical", Key.W) })
        {
            foreach (var (frames, held) in steps)
            {
                if (held) run.Input.KeysDown.Add(axis.Item2);
                else run.Input.KeysDown.Remove(axis.Item2);
                run.Frame(frames);
            }

            Assert.True(MathF.Abs(expected - world.Input.GetAxis(axis.Item1)) < 1e-4f, $"{axis.Item1}, {what}: {world.Input.GetAxis(axis.Item1)}, not {expected}");
            Assert.Equal(expected == 0f ? AxisSource.None : AxisSource.Digital, world.Input.GetAxisSource(axis.Item1));
            run.Input.KeysDown.Clear();
            run.Frame(60);
        }
    }

    [Fact]
    public void A_pad_stick_beyond_the_keys_is_the_axis_source_and_a_script_value_overrides_both()
    {
        var (world, run) = Empty();
        var input = world.Input;
        run.Input.KeysDown.Add(Key.D);
        run.Input.GamepadConnected = true;
        run.Input.GamepadAxes[(int)GamepadAxis.LeftX] = -0.9f;
        run.Frame();
        // The key's first frame gives the tap step; the stick is larger.
        Assert.Equal(-0.9f, input.GetAxis("Horizontal"));
        Assert.Equal(AxisSource.Analog, input.GetAxisSource("Horizontal"));
        run.Frame(60);
        Assert.Equal(1f, input.GetAxis("Horizontal"));
        Assert.Equal(AxisSource.Digital, input.GetAxisSource("Horizontal"));
        run.Input.AxisOverrides["Horizontal"] = 0.25f;
        run.Frame();
        Assert.Equal(AxisSource.Override, input.GetAxisSource("Horizontal"));
    }

    [Fact]
    public void Precision_is_a_button_on_left_shift_and_the_pads_left_shoulder()
    {
        var (world, run) = Empty();
        var input = world.Input;
        Assert.False(input.GetButton("Precision"));
        run.Input.KeysDown.Add(Key.LeftShift);
        run.Frame();
        Assert.True(input.GetButton("Precision"));
        run.Input.KeysDown.Clear();
        run.Input.GamepadConnected = true;
        run.Input.GamepadButtonsDown.Add(GamepadButton.LeftShoulder);
        run.Frame();
        Assert.True(input.GetButton("Precision"));
        run.Input.GamepadButtonsDown.Clear();
        run.Frame();
        Assert.False(input.GetButton("Precision"));
    }

    [Theory]
    // axis, key, raw value
    [InlineData("Horizontal", Key.A, -1f)]
    [InlineData("Horizontal", Key.Right, 1f)]
    [InlineData("Vertical", Key.W, 1f)]
    [InlineData("Vertical", Key.Down, -1f)]
    [InlineData("Horizontal Camera", Key.L, 1f)]
    [InlineData("Horizontal Camera", Key.J, -1f)]
    [InlineData("Horizontal Camera", Key.E, 1f)]
    [InlineData("Horizontal Camera", Key.Q, -1f)]
    [InlineData("Vertical Camera", Key.I, 1f)]
    [InlineData("Vertical Camera", Key.K, -1f)]
    [InlineData("Jump", Key.Space, 1f)]
    [InlineData("Fire1", Key.LeftControl, 1f)]
    public void Default_key_bindings(string axis, Key key, float raw)
    {
        var (world, run) = Empty();
        run.Input.KeysDown.Add(key);
        run.Frame();
        Assert.Equal(raw, world.Input.GetAxisRaw(axis));
        Assert.True(world.Input.GetButton(axis));
    }

    [Fact]
    public void A_button_went_down_only_in_the_frame_it_was_pressed()
    {
        var (world, run) = Empty();
        var input = world.Input;
        var seen = new List<(bool down, bool held, bool up)>();
        run.BeforeFrame += f =>
        {
            if (f == 2) run.Input.KeysDown.Add(Key.Space);
            if (f == 5) run.Input.KeysDown.Remove(Key.Space);
        };
        for (int i = 0; i < 6; i++)
        {
            run.Frame();
            seen.Add((input.GetButtonDown("Jump"), input.GetButton("Jump"), input.GetButtonUp("Jump")));
        }
        Assert.Equal(new[]
        {
            (false, false, false), (true, true, false), (false, true, false), (false, true, false), (false, false, true), (false, false, false),
        }, seen);

        // A frame without a new snapshot holds the devices as they were: nothing goes down again.
        run.Input.KeysDown.Add(Key.Space);
        run.Frame();
        Assert.True(input.GetKeyDown(Key.Space));
        world.Step(1f / 60f);
        Assert.True(input.GetKey(Key.Space));
        Assert.False(input.GetKeyDown(Key.Space));
        Assert.False(input.GetButtonDown("Jump"));
    }

    [Fact]
    public void Gamepad_sticks_pass_through_past_the_dead_zone_and_buttons_press_named_buttons()
    {
        var (world, run) = Empty();
        var input = world.Input;
        run.Input.GamepadConnected = true;
        run.Input.GamepadAxes[(int)GamepadAxis.LeftX] = 0.1f;
        run.Input.GamepadAxes[(int)GamepadAxis.RightY] = -0.6f;
        run.Frame();
        Assert.Equal(0f, input.GetAxis("Horizontal"));
        Assert.Equal(-0.6f, input.GetAxis("Vertical Camera"));
        Assert.Equal(-0.6f, input.GetAxisRaw("Vertical Camera"));

        run.Input.GamepadButtonsDown.Add(GamepadButton.South);
        run.Frame();
        Assert.True(input.GetButtonDown("Jump"));

        run.Input.GamepadConnected = false;
        run.Frame();
        Assert.Equal(0f, input.GetAxis("Vertical Camera"));
        Assert.False(input.GetButton("Jump"));
    }

    [Fact]
    public void Script_overrides_win_over_the_bindings_and_unknown_names_are_an_error()
    {
        var (world, run) = Empty();
        var input = world.Input;
        run.Input.KeysDown.Add(Key.D);
        run.Input.AxisOverrides["Horizontal"] = -0.25f;
        run.Input.AxisOverrides["Fire1"] = 1f;
        run.Frame();
        Assert.Equal(-0.25f, input.GetAxis("Horizontal"));
        Assert.Equal(-0.25f, input.GetAxisRaw("Horizontal"));
        Assert.True(input.GetButtonDown("Fire1"));
        run.Frame();
        Assert.False(input.GetButtonDown("Fire1"));
        Assert.True(input.GetButton("Fire1"));
        run.Input.AxisOverrides.Remove("Fire1");
        run.Frame();
        Assert.True(input.GetButtonUp("Fire1"));
        Assert.Throws<ArgumentException>(() => input.GetAxis("Sideways"));

        // Bindings can be replaced.
        input.Axes.Define(new InputAxis("Horizontal") { PositiveKeys = { Key.E } });
        run.Input.AxisOverrides.Clear();
        run.Frame();
        Assert.Equal(0f, input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void Without_a_touch_screen_the_mouse_is_touch_0_across_frames()
    {
        var (world, run) = Empty();
        var input = world.Input;
        var frames = new List<string>();
        void Step(Action change)
        {
            change();
            run.Frame();
            frames.Add(string.Join(",", input.Touches.Select(t => $"{t.FingerId}:{t.Phase}@{t.Position.X},{t.Position.Y}")));
        }

        Step(() => run.Input.MousePosition = new Vector2(10, 20));
        Step(() => run.Input.MouseButtons[0] = true);
        Step(() => { });
        Step(() => run.Input.MousePosition = new Vector2(15, 25));
        Step(() => run.Input.MousePosition = new Vector2(40, 25));
        Step(() => { });
        Step(() => run.Input.MouseButtons[0] = false);
        Step(() => run.Input.MousePosition = new Vector2(90, 90));
        Step(() => run.Input.MouseButtons[1] = true); // other buttons are no touch

        Assert.Equal(new[]
        {
            "", "0:Began@10,20", "0:Stationary@10,20", "0:Moved@15,25", "0:Moved@40,25", "0:Stationary@40,25", "0:Ended@40,25", "", "",
        }, frames);
        Assert.Equal(TouchPhase.Began, default(Touch).Phase);
        Assert.Equal(Vector2.Zero, default(Touch).Position);
    }

    [Fact]
    public void Touch_screen_points_come_through_with_their_ids_phases_and_places_in_the_list()
    {
        var (world, run) = Empty();
        var input = world.Input;
        run.Input.HasTouchScreen = true;
        var frames = new List<string>();
        void Step(Action change)
        {
            change();
            run.Frame();
            frames.Add(string.Join(",", input.Touches.Select(t => $"{t.FingerId}:{(int)t.Phase}")));
        }
        var touches = run.Input.Touches;
        Step(() => touches.Add(new RawTouch(5, new Vector2(100, 100))));
        Step(() => { });
        Step(() => { touches[0] = new RawTouch(5, new Vector2(120, 100)); touches.Add(new RawTouch(2, new Vector2(500, 300))); });
        Step(() => touches.RemoveAt(0));                       // finger 5 lifts
        Step(() => touches[0] = new RawTouch(2, new Vector2(500, 300), Canceled: true));
        Step(() => touches.Clear());
        Step(() => run.Input.MouseButtons[0] = true);          // a mouse on a touch device is no touch

        Assert.Equal(new[] { "5:0", "5:2", "5:1,2:0", "5:3,2:2", "2:4", "", "" }, frames);
    }

    [Fact]
    public void Fire1_and_the_primary_pointer_answer_to_the_mouse_and_to_a_touch()
    {
        var (world, run) = Empty();
        var input = world.Input;
        run.Input.MouseButtons[0] = true;
        run.Frame();
        Assert.True(input.GetButtonDown("Fire1") && input.PrimaryPointerHeld && input.PrimaryPointerDown);
        run.Input.MouseButtons[0] = false;
        run.Frame();
        Assert.False(input.GetButton("Fire1") || input.PrimaryPointerHeld);

        run.Input.HasTouchScreen = true;
        run.Input.Touches.Add(new RawTouch(3, new Vector2(7, 8)));
        run.Frame();
        Assert.True(input.GetButtonDown("Fire1") && input.PrimaryPointerHeld);
        Assert.Equal(new Vector2(7, 8), input.PrimaryPointerPosition);
        run.Frame();
        Assert.False(input.GetButtonDown("Fire1"));
        Assert.True(input.GetButton("Fire1"));
    }

    /// <summary>One thing a player does with a device, applied to the host's frame.</summary>
    public enum Use { Nothing, KeyDown, KeyHeld, MouseMove, MouseClick, TouchBegin, PadButton, PadStickOut, PadStickHeld, PadStickSmall }

    static void Apply(HeadlessRunner run, Use use)
    {
        var f = run.Input;
        switch (use)
        {
            case Use.KeyDown: f.KeysDown.Clear(); f.KeysDown.Add(Key.W); break;
            case Use.KeyHeld: f.KeysDown.Add(Key.W); break; // held since an earlier frame
            case Use.MouseMove: f.MousePosition += new System.Numerics.Vector2(3, 1); break;
            case Use.MouseClick: f.MouseButtons[0] = !f.MouseButtons[0]; break;
            case Use.TouchBegin: f.HasTouchScreen = true; f.Touches.Add(new RawTouch(f.Touches.Count, new System.Numerics.Vector2(100, 100))); break;
            case Use.PadButton: f.GamepadConnected = true; f.GamepadButtonsDown.Clear(); f.GamepadButtonsDown.Add(GamepadButton.South); break;
            case Use.PadStickOut: f.GamepadConnected = true; f.GamepadAxes[(int)GamepadAxis.RightX] = 0.9f; break;
            case Use.PadStickHeld: break; // left as it is
            case Use.PadStickSmall: f.GamepadConnected = true; f.GamepadAxes[(int)GamepadAxis.LeftY] = 0.3f; break;
        }
    }

    public static TheoryData<Use[], InputDevice, bool> Uses => new()
    {
        // what the player does, frame by frame; the device used last; was the last frame a press?
        { [Use.Nothing], InputDevice.Pointer, false },
        { [Use.KeyDown], InputDevice.Keyboard, true },
        { [Use.PadButton], InputDevice.Gamepad, true },
        { [Use.PadStickOut], InputDevice.Gamepad, true },
        // A stick nudged a little is no use of the pad (it may rest off centre).
        { [Use.PadStickSmall], InputDevice.Pointer, false },
        { [Use.KeyDown, Use.MouseMove], InputDevice.Pointer, false },
        { [Use.KeyDown, Use.MouseClick], InputDevice.Pointer, true },
        { [Use.PadButton, Use.TouchBegin], InputDevice.Pointer, true },
        // Held input does not count again: a key held down does not take the device back from the mouse.
        { [Use.KeyDown, Use.MouseMove, Use.KeyHeld], InputDevice.Pointer, false },
        { [Use.PadStickOut, Use.MouseMove, Use.PadStickHeld], InputDevice.Pointer, false },
        { [Use.MouseMove, Use.PadButton], InputDevice.Gamepad, true },
        { [Use.PadButton, Use.KeyDown], InputDevice.Keyboard, true },
    };

    [Theory]
    [MemberData(nameof(Uses))]
    public void The_device_used_last_is_the_one_last_pressed_moved_or_pushed(Use[] uses, InputDevice expected, bool press)
    {
        var (world, run) = Empty();
        run.Frame();
        foreach (var use in uses)
        {
            Apply(run, use);
            run.Frame();
        }

        Assert.Equal(expected, world.Input.LastDevice);
        Assert.Equal(press, world.Input.AnyPressThisFrame);
    }
}
