using System.Numerics;
using Rollstar.Engine;
using Rollstar.Game.Cameras;

namespace Rollstar.Game.Tests.Play;

/// <summary>The touch field and the track camera under real mouse drags.</summary>
public class CameraTests
{
    static readonly Vector2 Middle = new(640, 400);

    [Fact]
    public void The_touch_field_reports_the_movement_of_each_frame_while_pressed()
    {
        using var s = PlayKit.Open();
        s.Run.Frame();
        var field = s.TouchField;
        Assert.Equal(Vector2.Zero, field.TouchDist);

        s.Run.MouseDown(Middle);
        Assert.True(field.Pressed);
        s.Run.MouseMove(Middle + new Vector2(6, -3));
        Assert.Equal(new Vector2(6, -3), field.TouchDist);
        s.Run.MouseMove(Middle + new Vector2(10, -3));
        Assert.Equal(new Vector2(4, 0), field.TouchDist);
        s.Run.Frame();
        Assert.Equal(Vector2.Zero, field.TouchDist);

        s.Run.MouseUp();
        Assert.False(field.Pressed);
        s.Run.MouseMove(Middle + new Vector2(50, 50));
        Assert.Equal(Vector2.Zero, field.TouchDist);
    }

    [Fact]
    public void A_touch_is_sampled_from_the_touch_list_by_its_id()
    {
        using var s = PlayKit.Open();
        s.Run.Frame();
        s.Run.Input.HasTouchScreen = true;
        s.Run.Input.MousePosition = new Vector2(5, 5);
        s.Run.Input.Touches.Add(new RawTouch(0, Middle));
        s.Run.Frame();
        Assert.True(s.TouchField.Pressed);
        s.Run.Input.Touches[0] = new RawTouch(0, Middle + new Vector2(0, 12));
        s.Run.Frame();
        Assert.Equal(new Vector2(0, 12), s.TouchField.TouchDist);
    }

    [Fact]
    public void Drags_turn_the_camera_and_the_pitch_stays_between_minus_one_and_thirty()
    {
        using var s = PlayKit.Open(new PlaySetup { Gravity = false, Ground = false });
        s.Run.FrameStep = 0.02f;
        s.Run.Frame(2);
        var cam = s.CameraScript!;
        Assert.Equal(0f, cam.Yaw);
        Assert.Equal(0f, cam.Pitch);
        // Level behind the ball along -z, looking at it.
        PlayKit.AssertNear(s.Ball.Transform.Position + new Vector3(0, 0, -3.5f), s.CameraObject.Transform.Position, 1e-3f);

        s.Run.MouseDown(Middle);
        // The camera reads the field in its own frame tick, which may come before the field's: give it a frame.
        s.Run.MouseMove(Middle + new Vector2(12, 0)); // 12 px x 10 / 60 = 2 degrees of yaw, at any frame rate
        s.Run.Frame();
        PlayKit.AssertNear(2f, cam.Yaw, 1e-4f);
        s.Run.MouseMove(Middle + new Vector2(12, 24)); // 24 px x 5 / 60 = 2 degrees of pitch
        s.Run.Frame();
        PlayKit.AssertNear(2f, cam.Pitch, 1e-4f);

        float yaw = cam.Yaw * Mathf.Deg2Rad, pitch = cam.Pitch * Mathf.Deg2Rad;
        var expected = s.Ball.Transform.Position + 3.5f * new Vector3(-MathF.Cos(pitch) * MathF.Sin(yaw), MathF.Sin(pitch), -MathF.Cos(pitch) * MathF.Cos(yaw));
        PlayKit.AssertNear(expected, s.CameraObject.Transform.Position, 1e-3f);
        PlayKit.AssertNear(Vector3.Normalize(s.Ball.Transform.Position - expected), s.CameraObject.Transform.Forward, 1e-3f);

        s.Run.MouseMove(Middle + new Vector2(10, 2000), frames: 2);
        Assert.Equal(30f, cam.Pitch);
        s.Run.MouseMove(Middle + new Vector2(10, -4000), frames: 2);
        Assert.Equal(-1f, cam.Pitch);
        // The yaw is not wrapped.
        s.Run.MouseMove(Middle + new Vector2(4000, -4000), frames: 2);
        Assert.True(cam.Yaw > 360f, $"yaw {cam.Yaw}");
    }

    /// <summary>A 540-pixel drag, spread over a third of a second of frames at each frame rate.</summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_same_drag_turns_the_camera_as_far_at_any_frame_rate(int fps)
    {
        using var s = PlayKit.Open(new PlaySetup { Gravity = false, Ground = false });
        s.Run.FrameStep = 1f / fps;
        s.Run.Frame(2);
        var cam = s.CameraScript!;
        s.Run.MouseDown(Middle);
        int frames = fps / 3;
        for (int i = 1; i <= frames; i++)
        {
            s.Run.MouseMove(Middle + new Vector2(540f * i / frames, 180f * i / frames));
        }

        s.Run.Frame(2);
        s.Run.MouseUp();
        // 540 px x 10 / 60 = 90 degrees of yaw, 180 px x 5 / 60 = 15 of pitch: what the drag turns at 60 frames a second.
        PlayKit.AssertNear(90f, cam.Yaw, 1e-3f);
        PlayKit.AssertNear(15f, cam.Pitch, 1e-3f);
    }

    [Fact]
    public void A_wall_behind_the_ball_brings_the_camera_in_short_of_it_and_it_eases_back_out_once_it_is_gone()
    {
        GameObject? wall = null;
        using var s = PlayKit.Open(new PlaySetup
        {
            Gravity = false,
            Ground = false,
            Extra = w =>
            {
                // A wall across the camera's line 2 m behind the ball, 0.2 m thick.
                wall = new GameObject(w, "Wall");
                wall.Transform.Position = new Vector3(0, 0.5f, -2.1f);
                wall.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.2f);
            },
        });
        s.Run.Frame(2);
        var cam = s.CameraScript!;
        var ball = s.Ball.Transform.Position;
        // In front of the wall's near face (2 m back) by the clear space kept round the camera.
        PlayKit.AssertNear(ball + new Vector3(0, 0, -(2f - cam.clearance)), s.CameraObject.Transform.Position, 1e-3f);
        PlayKit.AssertNear(Vector3.UnitZ, s.CameraObject.Transform.Forward, 1e-4f);

        s.World.Destroy(wall);
        s.Run.Frame();
        s.Run.Frame();
        // Not at once: back out at its return speed, real time.
        float out1 = cam.ViewDistance;
        Assert.True(out1 > 2f - cam.clearance && out1 < 2f - cam.clearance + 2 * cam.returnSpeed * s.Run.FrameStep + 1e-3f, $"{out1}");
        s.Run.Seconds(1f);
        PlayKit.AssertNear(cam.distance, cam.ViewDistance);
        PlayKit.AssertNear(ball + new Vector3(0, 0, -cam.distance), s.CameraObject.Transform.Position, 1e-3f);
    }

    [Fact]
    public void Paused_drags_do_not_turn_the_camera_but_it_still_follows()
    {
        using var s = PlayKit.Open(new PlaySetup { Gravity = false, Ground = false });
        s.Run.Frame(2);
        var cam = s.CameraScript!;
        s.World.Time.TimeScale = 0f;
        s.Run.MouseDown(Middle);
        s.Run.MouseMove(Middle + new Vector2(100, 100), frames: 2);
        Assert.Equal(0f, cam.Yaw);
        Assert.Equal(0f, cam.Pitch);
        s.Ball.Transform.Position = new Vector3(5, 1, 5);
        s.Run.Frame();
        PlayKit.AssertNear(new Vector3(5, 1, 1.5f), s.CameraObject.Transform.Position, 1e-3f);
    }

    [Fact]
    public void The_lookups_run_again_two_seconds_in_and_take_a_new_ball()
    {
        using var s = PlayKit.Open(new PlaySetup { Gravity = false, Ground = false });
        s.Run.Frame();
        var first = s.Ball;
        Assert.Same(first, s.CameraScript!.Target);
        first.Tag = "Untagged";
        var second = new GameObject(s.World, "Second ball") { Tag = Tags.Player };
        second.Transform.Position = new Vector3(10, 0, 10);
        s.Run.Seconds(1.9f);
        Assert.Same(first, s.CameraScript.Target);
        s.Run.Seconds(0.2f);
        Assert.Same(second, s.CameraScript.Target);
        PlayKit.AssertNear(new Vector3(10, 0, 6.5f), s.CameraObject.Transform.Position, 1e-3f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(18f, 18f)]
    [InlineData(45f, 30f)]
    public void A_start_pitch_from_the_scene_is_kept_within_range(float startPitch, float pitch)
    {
        using var s = PlayKit.Open(new PlaySetup
        {
            Gravity = false,
            Ground = false,
            FollowCamera = false,
            Extra = w =>
            {
                var cam = w.FindWithTag(Tags.MainCamera)!;
                cam.AddComponent<CameraControllerScript>().startPitch = startPitch;
            },
        });
        s.Run.Frame();
        Assert.Equal(pitch, s.CameraScript!.Pitch);
    }
}
