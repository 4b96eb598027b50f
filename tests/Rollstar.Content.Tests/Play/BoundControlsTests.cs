using System.Numerics;
using Rollstar.Content.Scenes;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Cameras;
using Rollstar.Game.Control;

namespace Rollstar.Content.Tests.Play;

/// <summary>The play scene with a player's own controls: the camera's speed and invert settings, pause and restart
/// on the keys they are bound to, and the hint line and controls card naming what is bound.</summary>
public class BoundControlsTests
{
    static CameraControllerScript Camera(PlayWorld game) => game.World.FindWithTag(Tags.MainCamera)!.GetComponent<CameraControllerScript>()!;

    /// <summary>Holds <paramref name="key"/> (or pushes the right stick up) for <paramref name="seconds"/> and lets go.</summary>
    static void Hold(PlayWorld game, Key key, float seconds)
    {
        game.Run.Input.KeysDown.Add(key);
        game.Seconds(seconds);
        game.Run.Input.KeysDown.Remove(key);
    }

    [Fact]
    public void The_camera_speed_setting_scales_the_turn_of_the_camera_keys_and_the_right_stick_but_not_drags()
    {
        float Turned(float speed, Action<PlayWorld> turn)
        {
            using var game = new PlayWorld(1, before: w => PlayerControls.For(w).SetCameraTurnSpeed(speed));
            float before = Camera(game).Yaw;
            turn(game);
            return Camera(game).Yaw - before;
        }

        Action<PlayWorld> key = g => Hold(g, Key.E, 0.5f);
        Action<PlayWorld> stick = g =>
        {
            g.Run.Input.GamepadConnected = true;
            g.Run.Input.GamepadAxes[(int)GamepadAxis.RightX] = 1f;
            g.Seconds(0.5f);
            g.Run.Input.GamepadAxes[(int)GamepadAxis.RightX] = 0f;
        };
        foreach (var (what, turn) in new[] { ("the E key", key), ("the right stick", stick) })
        {
            float usual = Turned(1f, turn);
            Assert.True(usual > 20f, $"{what}: turned {usual}");
            Assert.Equal(2f * usual, Turned(2f, turn), 2);
            Assert.Equal(0.5f * usual, Turned(0.5f, turn), 2);
        }

        // A drag turns as it always did: 30 px over 0.02 s frames at 10 degrees a pixel-second is 6 degrees.
        float Dragged(float speed) => Turned(speed, g =>
        {
            var at = new Vector2(640, 420);
            g.Run.Input.MousePosition = at;
            g.Run.Input.MouseButtons[0] = true;
            g.Run.Frame();
            g.Run.Input.MousePosition = at + new Vector2(30, 0);
            g.Run.Frame(2);
            g.Run.Input.MouseButtons[0] = false;
            g.Run.Frame();
        });
        Assert.Equal(Dragged(1f), Dragged(2f));
    }

    [Fact]
    public void Invert_turns_the_camera_keys_and_the_right_stick_up_and_down_round()
    {
        foreach (bool invert in new[] { false, true })
        {
            using var game = new PlayWorld(1, before: w => PlayerControls.For(w).SetInvertPitch(invert));
            float start = Camera(game).Pitch;
            Hold(game, Key.I, 0.3f); // up
            float afterKey = Camera(game).Pitch;
            Assert.True(invert ? afterKey < start - 3f : afterKey > start + 3f, $"invert {invert}: I took the pitch from {start} to {afterKey}");

            game.Run.Input.GamepadConnected = true;
            game.Run.Input.GamepadAxes[(int)GamepadAxis.RightY] = -1f; // down
            game.Seconds(0.2f);
            game.Run.Input.GamepadAxes[(int)GamepadAxis.RightY] = 0f;
            float afterStick = Camera(game).Pitch;
            Assert.True(invert ? afterStick > afterKey + 3f : afterStick < afterKey - 3f, $"invert {invert}: the stick took the pitch from {afterKey} to {afterStick}");
        }
    }

    [Fact]
    public void Pause_follows_its_key_and_R_restarts_from_the_pause_card()
    {
        using var game = new PlayWorld(1, before: w => PlayerControls.For(w).BindKey(ControlAction.Pause, BindingSlot.Key, Key.P));
        game.Key(Key.Escape);
        Assert.False(game.PauseMenu.ActiveSelf, "Esc still pauses");
        game.Key(Key.P);
        Assert.True(game.PauseMenu.ActiveSelf);
        Assert.Equal(0f, game.World.Time.TimeScale);
        game.Key(Key.P);
        Assert.False(game.PauseMenu.ActiveSelf);
        Assert.Equal(1f, game.World.Time.TimeScale);

        // On the pause card the restart key starts the level again.
        var ball = game.Ball;
        game.Key(Key.P);
        game.Key(Key.R);
        Assert.False(ball.Exists(), "the level was not built again");
        Assert.False(game.PauseMenu.ActiveSelf);
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.NotNull(game.World.FindWithTag(Tags.Player));
    }

    [Fact]
    public void The_hint_line_and_the_controls_card_name_the_keys_and_buttons_the_player_bound()
    {
        using var game = new PlayWorld(1, before: w =>
        {
            var controls = PlayerControls.For(w);
            controls.BindKey(ControlAction.Jump, BindingSlot.Key, Key.J);
            controls.BindPad(ControlAction.Jump, GamepadButton.West);
            controls.BindKey(ControlAction.Precision, BindingSlot.Key, Key.RightControl);
        });
        var card = game.World.FindByName("Controls Card", includeInactive: true)!;
        var text = string.Join("\n", card.GetComponentsInChildren<Label>().Select(l => l.Text));
        Assert.Contains("WASD move - J jump - Q/E camera - Esc pause", text);
        Assert.Contains("Left stick move - X jump - Right stick camera - Start pause", text);
        Assert.Contains("Hold R Ctrl (pad LB) for fine steering - Settings \u2192 Controls changes any key", text);
        Assert.Contains(ControlTexts.Touch, text);

        var hint = game.World.FindByName("Controls Hint", includeInactive: true)!;
        game.Run.Input.KeysDown.Add(Key.D);
        game.Seconds(0.3f);
        Assert.Equal("WASD move - J jump - Q/E camera - Esc pause", hint.GetComponentInChildren<Label>()!.Text);
        game.Run.Input.KeysDown.Clear();
        game.Run.Input.GamepadConnected = true;
        game.Run.Input.GamepadButtonsDown.Add(GamepadButton.West);
        game.Seconds(0.3f);
        Assert.Equal("Left stick move - X jump - Right stick camera - Start pause", hint.GetComponentInChildren<Label>()!.Text);
    }
}
