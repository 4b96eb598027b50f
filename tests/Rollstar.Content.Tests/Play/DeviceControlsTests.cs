using System.Numerics;
using Rollstar.Content.Scenes;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Cameras;
using Rollstar.Game.Control;
using Rollstar.Game.Persist;

namespace Rollstar.Content.Tests.Play;

/// <summary>The play scene for a player on the keyboard or a gamepad: the camera keys and stick, the faded
/// on-screen controls with their hint line, and the controls card of the first level played.</summary>
public class DeviceControlsTests
{
    static CameraControllerScript Camera(PlayWorld game) => game.World.FindWithTag(Tags.MainCamera)!.GetComponent<CameraControllerScript>()!;

    static void Pad(PlayWorld game, GamepadAxis axis, float value)
    {
        game.Run.Input.GamepadConnected = true;
        game.Run.Input.GamepadAxes[(int)axis] = value;
    }

    [Theory]
    [InlineData(Key.E, +1)]
    [InlineData(Key.Q, -1)]
    [InlineData(Key.L, +1)]
    [InlineData(Key.J, -1)]
    public void The_camera_keys_turn_the_level_camera_and_the_ball_rolls_where_it_looks(Key key, int sign)
    {
        using var game = new PlayWorld(1);
        var cam = Camera(game);
        game.Run.Input.KeysDown.Add(key);
        game.Seconds(0.9f); // a little over 90 degrees with the ease-in
        game.Run.Input.KeysDown.Remove(key);
        game.Seconds(0.5f);
        float yaw = cam.Yaw;
        Assert.InRange(sign * yaw, 75f, 110f);
        Assert.Equal(Level1Scene.CameraStartPitch, cam.Pitch);

        // W now pushes the ball the way the camera looks.
        var start = game.Ball.Transform.Position;
        game.Run.Input.KeysDown.Add(Key.W);
        game.Seconds(0.4f);
        var moved = game.Ball.Transform.Position - start;
        var look = new Vector3(MathF.Sin(yaw * Mathf.Deg2Rad), 0, MathF.Cos(yaw * Mathf.Deg2Rad));
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(moved.X, 0, moved.Z)), look) > 0.95f, $"moved {moved}, camera yaw {yaw}");
    }

    [Fact]
    public void The_pad_right_stick_turns_the_level_camera_at_full_rate_and_within_the_pitch_limits()
    {
        using var game = new PlayWorld(1);
        var cam = Camera(game);
        Pad(game, GamepadAxis.RightX, 1f);
        game.Seconds(0.5f);
        Assert.InRange(cam.Yaw, CameraControllerScript.AxisYawRate * 0.5f - 1f, CameraControllerScript.AxisYawRate * 0.5f + 1f);
        Pad(game, GamepadAxis.RightX, 0f);
        Pad(game, GamepadAxis.RightY, 1f);
        game.Seconds(1.5f);
        Assert.Equal(CameraControllerScript.MaxPitch, cam.Pitch);
        Pad(game, GamepadAxis.RightY, -1f);
        game.Seconds(1.5f);
        Assert.Equal(CameraControllerScript.MinPitch, cam.Pitch);
    }

    [Fact]
    public void A_drag_on_the_level_still_turns_the_camera_as_before()
    {
        using var game = new PlayWorld(1);
        var cam = Camera(game);
        var at = new Vector2(640, 420);
        game.Run.Input.MousePosition = at;
        game.Run.Input.MouseButtons[0] = true;
        game.Run.Frame();
        game.Run.Input.MousePosition = at + new Vector2(36, 0); // 36 px x 10 / 60 = 6 degrees
        game.Run.Frame(2);
        game.Run.Input.MouseButtons[0] = false;
        game.Run.Frame();
        Assert.Equal(6f, cam.Yaw, 3);
    }

    // ---------------------------------------------------------------- the on-screen controls and the hint line

    static DeviceHints Hints(PlayWorld game) => game.World.FindFirst<DeviceHints>()!;
    static GameObject HintLine(PlayWorld game) => game.World.FindByName("Controls Hint", includeInactive: true)!;
    static Graphic[] OnScreenControls(PlayWorld game)
        => [.. game.World.FindWithTag(Tags.MoveVs)!.GetComponentsInChildren<Graphic>(), .. game.World.FindWithTag(Tags.Jump)!.GetComponentsInChildren<Graphic>()];

    /// <summary>The hint lines with the game's own keys and buttons.</summary>
    const string KeyboardLine = "WASD move - Space jump - Q/E camera - Esc pause";
    const string GamepadLine = "Left stick move - A jump - Right stick camera - Start pause";

    public static TheoryData<string, Action<PlayWorld>, string> Devices => new()
    {
        { "a key", g => g.Run.Input.KeysDown.Add(Key.D), KeyboardLine },
        { "the pad's left stick", g => Pad(g, GamepadAxis.LeftX, 1f), GamepadLine },
        { "a pad button", g => { g.Run.Input.GamepadConnected = true; g.Run.Input.GamepadButtonsDown.Add(GamepadButton.South); }, GamepadLine },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void On_a_key_or_a_pad_the_stick_and_jump_fade_and_the_hint_names_that_devices_controls(string what, Action<PlayWorld> use, string hint)
    {
        using var game = new PlayWorld(1);
        var controls = OnScreenControls(game);
        var shown = controls.Select(g => g.Color.A).ToArray();
        Assert.Contains(shown, a => a > 0.5f);
        Assert.False(HintLine(game).ActiveSelf);

        use(game);
        game.Seconds(0.5f);
        Assert.True(controls.All(g => g.Color.A == 0f), $"{what}: the on-screen controls are still drawn");
        Assert.True(HintLine(game).ActiveInHierarchy, what);
        Assert.Equal(hint, HintLine(game).GetComponentInChildren<Label>()!.Text);

        // The mouse moves: the controls come back as they were and the hint goes.
        game.Run.Input.MousePosition += new Vector2(5, 5);
        game.Seconds(0.5f);
        Assert.Equal(shown, controls.Select(g => g.Color.A).ToArray());
        Assert.False(HintLine(game).ActiveSelf);
        Assert.Equal(1f, Hints(game).ControlsShown);
    }

    [Fact]
    public void Faded_controls_still_take_a_touch_which_brings_them_back()
    {
        using var game = new PlayWorld(1);
        game.Run.Input.KeysDown.Add(Key.Space);
        game.Seconds(0.5f);
        game.Run.Input.KeysDown.Clear();
        game.Run.Frame();
        Assert.Equal(0f, Hints(game).ControlsShown);

        // A thumb on the faded stick, pushed up: the stick reads it and the controls come back.
        var stick = game.World.FindWithTag(Tags.MoveVs)!;
        var rect = stick.GetComponent<RectTransform>()!.ScreenRect;
        game.Run.Input.HasTouchScreen = true;
        game.Run.Input.Touches.Add(new RawTouch(0, new Vector2(rect.Center.X, rect.YMax - 4)));
        game.Seconds(0.5f);
        Assert.True(stick.GetComponent<VirtualStick>()!.InputDirection.Z > 0.9f);
        Assert.Equal(1f, Hints(game).ControlsShown);
        Assert.False(HintLine(game).ActiveSelf);
    }

    [Fact]
    public void Esc_and_the_pads_start_button_pause_and_resume()
    {
        using var game = new PlayWorld(1);
        game.Run.Input.GamepadConnected = true;
        foreach (var press in new Action[] { () => game.Key(Engine.Key.Escape), () => PressPad(game, GamepadButton.Start) })
        {
            press();
            Assert.True(game.PauseMenu.ActiveSelf);
            Assert.Equal(0f, game.World.Time.TimeScale);
            press();
            Assert.False(game.PauseMenu.ActiveSelf);
            Assert.Equal(1f, game.World.Time.TimeScale);
        }
    }

    static void PressPad(PlayWorld game, GamepadButton button)
    {
        game.Run.Input.GamepadButtonsDown.Add(button);
        game.Run.Frame();
        game.Run.Input.GamepadButtonsDown.Remove(button);
        game.Run.Frame();
    }

    // ---------------------------------------------------------------- the controls card

    static GameObject Card(PlayWorld game) => game.World.FindByName("Controls Card", includeInactive: true)!;

    public static TheoryData<string, Action<PlayWorld>> Presses => new()
    {
        { "a key", g => g.Run.Input.KeysDown.Add(Key.W) },
        { "a pad button", g => { g.Run.Input.GamepadConnected = true; g.Run.Input.GamepadButtonsDown.Add(GamepadButton.South); } },
        { "the pad's stick", g => Pad(g, GamepadAxis.LeftY, 1f) },
        { "a click", g => g.Run.Input.MouseButtons[0] = true },
        { "a touch", g => { g.Run.Input.HasTouchScreen = true; g.Run.Input.Touches.Add(new RawTouch(0, new Vector2(640, 400))); } },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void The_first_level_played_shows_the_controls_card_until_any_press_and_never_again(string what, Action<PlayWorld> press)
    {
        bool storedShown;
        using (var game = new PlayWorld(1))
        {
            Assert.True(Card(game).ActiveInHierarchy);
            var text = string.Join("\n", Card(game).GetComponentsInChildren<Label>().Select(l => l.Text));
            Assert.Contains(KeyboardLine, text);
            Assert.Contains(GamepadLine, text);

            // Moving the mouse and waiting do not put it away.
            game.Run.Input.MousePosition = new Vector2(300, 300);
            game.Seconds(2f);
            Assert.True(Card(game).ActiveSelf);

            press(game);
            game.Run.Frame();
            Assert.False(Card(game).ActiveSelf, what);
            storedShown = game.World.Prefs.GetInt(PreferenceKeys.ControlsCardShown) == 1;
        }

        Assert.True(storedShown, what);
        using var later = new PlayWorld(2, before: w => w.Prefs.SetInt(PreferenceKeys.ControlsCardShown, 1));
        Assert.False(Card(later).ActiveSelf);
    }

    [Fact]
    public void The_card_lets_the_first_press_through_to_the_game()
    {
        using var game = new PlayWorld(1);
        var pause = game.Button("PauseButton");
        game.Click(pause);
        Assert.False(Card(game).ActiveSelf);
        Assert.True(game.PauseMenu.ActiveSelf);
    }
}
