using System.Numerics;
using Rollstar.Engine;
using Rollstar.Game.Cameras;
using Rollstar.Game.Persist;

namespace Rollstar.Game.Tests.Play;

/// <summary>The track camera under the camera axes (keys, a gamepad's right stick) and the follow setting.</summary>
public class CameraAxisTests
{
    static PlayWorld Open(bool follow = false) => PlayKit.Open(new PlaySetup
    {
        Gravity = false,
        Ground = false,
        Prefs = follow ? p => CameraControllerScript.SetFollowsTrack(p, true) : null,
    });

    /// <summary>Holds a key, or puts the pad's right stick at a deflection, for a second of frames.</summary>
    public static TheoryData<string, Key, GamepadAxis, float, float, float> Turns => new()
    {
        // what, key (None: the pad), pad axis, deflection, yaw after 1 s, pitch after 1 s (from 0)
        { "E turns right", Key.E, default, 0f, +1f, 0f },
        { "L turns right", Key.L, default, 0f, +1f, 0f },
        { "Q turns left", Key.Q, default, 0f, -1f, 0f },
        { "J turns left", Key.J, default, 0f, -1f, 0f },
        { "I raises", Key.I, default, 0f, 0f, +1f },
        { "K lowers", Key.K, default, 0f, 0f, -1f },
        { "stick right", Key.None, GamepadAxis.RightX, 1f, +1f, 0f },
        { "stick half left", Key.None, GamepadAxis.RightX, -0.5f, -1f, 0f },
        { "stick up", Key.None, GamepadAxis.RightY, 1f, 0f, +1f },
        { "stick down", Key.None, GamepadAxis.RightY, -1f, 0f, -1f },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void The_camera_axes_turn_the_camera_the_way_a_drag_that_way_does(string what, Key key, GamepadAxis axis, float deflection, float yawSign, float pitchSign)
    {
        using var s = Open();
        s.Run.Frame(2);
        var cam = s.CameraScript!;
        if (key != Key.None) s.Run.Input.KeysDown.Add(key);
        else
        {
            s.Run.Input.GamepadConnected = true;
            s.Run.Input.GamepadAxes[(int)axis] = deflection;
        }

        s.Run.Seconds(1f);
        Assert.True(MathF.Sign(cam.Yaw) == yawSign, $"{what}: yaw {cam.Yaw}");
        Assert.True(MathF.Sign(cam.Pitch) == pitchSign, $"{what}: pitch {cam.Pitch}");

        if (key == Key.None && axis == GamepadAxis.RightX)
        {
            // The stick passes straight through: exactly the rate times the deflection.
            PlayKit.AssertNear(CameraControllerScript.AxisYawRate * deflection, cam.Yaw, 1e-2f);
        }
        else if (key is Key.E or Key.Q)
        {
            // A key eases in over a third of a second, then turns at the full rate.
            float expected = CameraControllerScript.AxisYawRate * (1f - 1f / 6f);
            PlayKit.AssertNear(expected * yawSign, cam.Yaw, 2f);
        }

        // Placed as the angles say: circling the ball at its distance, looking at it.
        float yaw = cam.Yaw * Mathf.Deg2Rad, pitch = cam.Pitch * Mathf.Deg2Rad;
        var expectedAt = s.Ball.Transform.Position + 3.5f * new Vector3(-MathF.Cos(pitch) * MathF.Sin(yaw), MathF.Sin(pitch), -MathF.Cos(pitch) * MathF.Cos(yaw));
        PlayKit.AssertNear(expectedAt, s.CameraObject.Transform.Position, 1e-3f);
    }

    [Theory]
    [InlineData(Key.I, 30f)]
    [InlineData(Key.K, -1f)]
    public void The_axes_keep_the_pitch_between_minus_one_and_thirty(Key key, float bound)
    {
        using var s = Open();
        s.Run.Frame(2);
        s.Run.Input.KeysDown.Add(key);
        s.Run.Seconds(3f);
        Assert.Equal(bound, s.CameraScript!.Pitch);
    }

    [Fact]
    public void A_drag_and_the_stick_add_up_and_a_drag_alone_turns_as_before()
    {
        var middle = new Vector2(640, 400);
        using var s = Open();
        s.Run.Frame(2);
        var cam = s.CameraScript!;
        s.Run.MouseDown(middle);
        s.Run.MouseMove(middle + new Vector2(12, 0)); // 12 px x 10 / 60 = 2 degrees
        s.Run.Frame();
        PlayKit.AssertNear(2f, cam.Yaw);

        s.Run.Input.GamepadConnected = true;
        s.Run.Input.GamepadAxes[(int)GamepadAxis.RightX] = 1f;
        s.Run.MouseMove(middle + new Vector2(24, 0)); // 2 more from the drag, 110 x 0.02 = 2.2 from the stick
        s.Run.Frame();
        PlayKit.AssertNear(2f + 2f + 2 * 2.2f, cam.Yaw, 1e-3f);
    }

    [Fact]
    public void Paused_the_axes_do_not_turn_the_camera()
    {
        using var s = Open();
        s.Run.Frame(2);
        s.World.Time.TimeScale = 0f;
        s.Run.Input.KeysDown.Add(Key.E);
        s.Run.Input.KeysDown.Add(Key.I);
        s.Run.Seconds(1f);
        Assert.Equal(0f, s.CameraScript!.Yaw);
        Assert.Equal(0f, s.CameraScript.Pitch);
    }

    // ---------------------------------------------------------------- "Camera follows the track"

    /// <summary>Rolls the ball along <paramref name="travel"/> at 3 m/s for <paramref name="seconds"/>.</summary>
    static void Roll(PlayWorld s, Vector3 travel, float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / s.Run.FrameStep); i++)
        {
            s.Body.Velocity = Vector3.Normalize(travel) * 3f;
            s.Run.Frame();
        }
    }

    [Fact]
    public void The_setting_is_on_for_keys_and_a_pad_until_set_and_stored_when_set()
    {
        using var s = Open();
        Assert.False(s.World.Prefs.HasKey(PreferenceKeys.CameraFollowsTrack));
        Assert.True(CameraControllerScript.FollowsTrack(s.World.Prefs));
        Assert.Equal(CameraControllerScript.FollowMode.KeysAndPad, s.CameraScript!.Following);
        Assert.False(s.CameraScript.followTrack);
        CameraControllerScript.SetFollowsTrack(s.World.Prefs, false);
        Assert.False(CameraControllerScript.FollowsTrack(s.World.Prefs));
        Assert.Equal(CameraControllerScript.FollowMode.Off, CameraControllerScript.StoredFollowMode(s.World.Prefs));
        CameraControllerScript.SetFollowsTrack(s.World.Prefs, true);
        Assert.Equal(CameraControllerScript.FollowMode.Always, CameraControllerScript.StoredFollowMode(s.World.Prefs));
        Assert.Equal(1, s.World.Prefs.GetInt(PreferenceKeys.CameraFollowsTrack));
        Assert.True(CameraControllerScript.FollowsTrack(s.World.Prefs));
        CameraControllerScript.SetFollowsTrack(s.World.Prefs, false);
        Assert.Equal(0, s.World.Prefs.GetInt(PreferenceKeys.CameraFollowsTrack));
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 90f)]
    public void With_the_setting_on_the_yaw_eases_behind_the_ball_once_the_player_leaves_the_camera_alone(bool follow, float settlesAt)
    {
        using var s = Open(follow);
        s.Run.Frame(2);
        var cam = s.CameraScript!;
        Assert.Equal(follow, cam.followTrack);

        // Rolling off to the right (+x, yaw 90): nothing moves the camera for a while.
        Roll(s, Vector3.UnitX, CameraControllerScript.FollowDelay - 0.1f);
        Assert.Equal(0f, cam.Yaw);
        Roll(s, Vector3.UnitX, 4f);
        PlayKit.AssertNear(settlesAt, cam.Yaw, 1f);
    }

    [Fact]
    public void A_turn_by_the_player_holds_the_follow_off_for_a_moment()
    {
        using var s = Open(follow: true);
        s.Run.Frame(2);
        var cam = s.CameraScript!;
        Roll(s, Vector3.UnitX, 0.5f);
        // The player turns past the way the ball goes while it rolls on.
        s.Run.Input.KeysDown.Add(Key.E);
        Roll(s, Vector3.UnitX, 1.2f);
        s.Run.Input.KeysDown.Remove(Key.E);
        Roll(s, Vector3.UnitX, 0.4f); // the key's value falls back to 0 within a third of a second
        float turned = cam.Yaw;
        Assert.True(turned > 110f, $"yaw {turned}");
        Roll(s, Vector3.UnitX, CameraControllerScript.FollowDelay - 0.5f);
        Assert.Equal(turned, cam.Yaw);
        Roll(s, Vector3.UnitX, 5f);
        PlayKit.AssertNear(90f, cam.Yaw, 1f);
    }

    [Theory]
    [InlineData(0f, 0.5f, 0f)]   // too slow to lead (0.5 m/s)
    [InlineData(180f, 3f, 0f)]   // rolling back toward the camera does not swing it round
    [InlineData(-60f, 3f, -60f)] // off to the left: followed
    public void The_follow_takes_only_a_ball_that_rolls_and_rolls_on_ahead(float travelYaw, float speed, float settlesAt)
    {
        using var s = Open(follow: true);
        s.Run.Frame(2);
        var cam = s.CameraScript!;
        float r = travelYaw * Mathf.Deg2Rad;
        var travel = new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
        for (int i = 0; i < 300; i++)
        {
            s.Body.Velocity = travel * speed;
            s.Run.Frame();
        }

        PlayKit.AssertNear(settlesAt, cam.Yaw, 1f);
    }
}
