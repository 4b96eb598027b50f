using System.Globalization;
using System.Numerics;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Persist;

namespace Rollstar.Content.Tests.Play;

/// <summary>
/// Touch play is the game's own: the on-screen stick, the drag that turns the camera and the jump button move
/// the ball exactly as they always have. A fixed run of fingers at 60 frames a second along level 1's first straights ends with the
/// ball where it always ended, bit for bit (the figures were taken from the game before the keyboard was given
/// its own response and the camera its follow rule).
/// </summary>
public class TouchPathTests
{
    static Vector2 StickPoint(PlayWorld game, float x, float z)
    {
        var stick = game.World.FindWithTag(Tags.MoveVs)!.GetComponent<RectTransform>()!;
        var size = stick.SizeDelta;
        var pivot = stick.Pivot;
        float u = (x - (pivot.X == 1f ? 1f : -1f)) / 2f, v = (z - (pivot.Y == 1f ? 1f : -1f)) / 2f;
        var at = stick.Transform.TransformPoint(new Vector3(u * size.X, v * size.Y, 0));
        return new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
    }

    static void Finger(PlayWorld game, int id, Vector2? at)
    {
        var touches = game.Run.Input.Touches;
        touches.RemoveAll(t => t.Id == id);
        if (at is { } p) touches.Add(new RawTouch(id, p));
    }

    static string Bits(Vector3 v) => string.Create(CultureInfo.InvariantCulture,
        $"{BitConverter.SingleToUInt32Bits(v.X):x8} {BitConverter.SingleToUInt32Bits(v.Y):x8} {BitConverter.SingleToUInt32Bits(v.Z):x8}");

    [Fact]
    public void The_stick_a_drag_and_the_jump_button_move_the_ball_as_they_always_have()
    {
        using var game = new PlayWorld(1, before: w => w.Prefs.SetInt(PreferenceKeys.ControlsCardShown, 1), frameStep: 1f / 60f);
        game.Run.Input.HasTouchScreen = true;
        var jump = game.World.FindWithTag(Tags.Jump)!.GetComponent<RectTransform>()!.ScreenRect.Center;
        for (int frame = 1; frame <= 220; frame++)
        {
            // The left thumb: forward, a little right, forward again, then forward and left.
            Vector2 stick = frame switch
            {
                <= 60 => StickPoint(game, 0f, 1f),
                <= 80 => StickPoint(game, 0.4f, 0.8f),
                <= 100 => StickPoint(game, -0.4f, 0.8f),
                _ => StickPoint(game, 0f, 0.4f),
            };
            Finger(game, 0, stick);
            // The right thumb: a drag to the right across the open screen, then a tap on the jump button.
            Finger(game, 1, frame switch
            {
                >= 120 and <= 130 => new Vector2(700 - (frame - 120) * 6, 420),
                >= 150 and <= 151 => jump,
                _ => null,
            });
            game.Run.Frame();
        }

        var body = game.Ball.GetComponent<Rigidbody>()!;
        string state = $"position {Bits(body.Position)} velocity {Bits(body.Velocity)}";
        Assert.True(state == Expected, $"{state} (at {body.Position}, moving {body.Velocity})");
    }

    const string Expected = "position beadc729 3ecc8b49 41a8002e velocity bf05a9e7 00000000 40cee9f0";
}
