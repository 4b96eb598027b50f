using System.Numerics;
using Rollstar.Engine;
using Rollstar.Game.Control;

namespace Rollstar.Game.Tests.Play;

/// <summary>The ball on the keyboard and on a pad, in free space under a camera that looks down at 22 degrees
/// (as the level camera starts): the keys push along the ground as they say and hold the ball where a tap left
/// it; a pad's stick pushes as the axes always have; the precision button halves either.</summary>
public class KeyControlTests
{
    static PlayWorld Open() => PlayKit.Open(new PlaySetup
    {
        Gravity = false,
        Ground = false,
        FollowCamera = false,
        CameraRotation = Rotation.Euler(22f, 0f, 0f),
    });

    /// <summary>What the player holds: keys, pad stick (x, y), and for how many ticks.</summary>
    public sealed record Hold(Key[] Keys, Vector2 Stick, bool Shoulder = false);

    static Vector3 VelocityAfter(Hold hold, int ticks)
    {
        using var s = Open();
        s.Run.Frame();
        foreach (var k in hold.Keys) s.Run.Input.KeysDown.Add(k);
        if (hold.Stick != Vector2.Zero || hold.Shoulder)
        {
            s.Run.Input.GamepadConnected = true;
            s.Run.Input.GamepadAxes[(int)GamepadAxis.LeftX] = hold.Stick.X;
            s.Run.Input.GamepadAxes[(int)GamepadAxis.LeftY] = hold.Stick.Y;
            if (hold.Shoulder) s.Run.Input.GamepadButtonsDown.Add(GamepadButton.LeftShoulder);
        }

        s.Run.Frame(ticks);
        return s.Body.Velocity;
    }

    static float DegreesOffForward(Vector3 v) => MathF.Atan2(v.X, v.Z) * Mathf.Rad2Deg;

    public static TheoryData<string, Hold, float> Directions => new()
    {
        // what, held, degrees to the right of the camera's heading
        { "W and D: halfway between, along the ground", new Hold([Key.W, Key.D], Vector2.Zero), 45f },
        { "W and A", new Hold([Key.W, Key.A], Vector2.Zero), -45f },
        { "D alone", new Hold([Key.D], Vector2.Zero), 90f },
        { "W alone", new Hold([Key.W], Vector2.Zero), 0f },
        // The pad is left as the axes have always pushed: the up value turns by the camera's up direction,
        // whose share along the ground is sin 22.
        { "the pad's stick up and right", new Hold([], new Vector2(1f, 1f)), MathF.Atan2(1f, MathF.Sin(22f * Mathf.Deg2Rad)) * Mathf.Rad2Deg },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void The_keys_push_along_the_ground_as_they_say_and_a_pad_as_it_always_has(string what, Hold hold, float degrees)
    {
        var v = VelocityAfter(hold, 10);
        Assert.True(v.Length() > 0.5f, $"{what}: {v}");
        Assert.True(MathF.Abs(v.Y) < 1e-5f, $"{what}: {v}");
        Assert.True(MathF.Abs(Mathf.DeltaAngle(degrees, DegreesOffForward(v))) < 0.5f, $"{what}: {DegreesOffForward(v)} degrees, not {degrees}");
    }

    public static TheoryData<string, Hold, Hold> Precision => new()
    {
        { "W with left Shift", new Hold([Key.W, Key.LeftShift], Vector2.Zero), new Hold([Key.W], Vector2.Zero) },
        { "the pad's stick with its left shoulder", new Hold([], new Vector2(0.6f, 0.8f), Shoulder: true), new Hold([], new Vector2(0.6f, 0.8f)) },
    };

    [Theory]
    [MemberData(nameof(Precision))]
    public void The_precision_button_halves_the_push(string what, Hold fine, Hold full)
    {
        var half = VelocityAfter(fine, 8);
        var whole = VelocityAfter(full, 8);
        // Within the steps the ball keeps its controls in, and the drag.
        Assert.True(MathF.Abs(half.Length() / whole.Length() - 0.5f) < 0.01f, $"{what}: {half.Length()} against {whole.Length()}");
        Assert.True(Vector3.Dot(Vector3.Normalize(half), Vector3.Normalize(whole)) > 0.9999f, what);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Let_go_the_keys_take_back_the_drift_a_tap_left_and_a_pad_leaves_it(bool keys)
    {
        using var s = Open();
        s.Run.Frame();
        if (keys) s.Run.Input.KeysDown.Add(Key.D);
        else
        {
            s.Run.Input.GamepadConnected = true;
            s.Run.Input.GamepadAxes[(int)GamepadAxis.LeftX] = 1f;
        }

        s.Run.Frame(10);
        s.Run.Input.KeysDown.Clear();
        s.Run.Input.GamepadAxes[(int)GamepadAxis.LeftX] = 0f;
        s.Run.Frame(2);
        float across = s.Body.Velocity.X;
        Assert.True(across > 0.5f, $"{across}");
        s.Run.Seconds(1f);
        if (keys) Assert.True(MathF.Abs(s.Body.Velocity.X) < 0.02f, $"still drifting at {s.Body.Velocity.X} m/s");
        else Assert.True(s.Body.Velocity.X > across * 0.55f, $"the pad's drift was taken: {s.Body.Velocity.X} m/s of {across}");
        Assert.Equal(keys ? BallDriver.Keys : BallDriver.Pad, s.Movement.Driver);
    }
}
