using System.Numerics;
using Rollstar.Engine;
using Rollstar.Game;
using Rollstar.Game.Cameras;
using Rollstar.Game.Persist;

namespace Rollstar.Content.Tests.Play;

/// <summary>
/// The level camera as a player meets it: it turns with the track by itself when the ball is driven with the
/// keys or a pad (so that forward keeps meaning "along the track"), not when it is driven with the on-screen
/// stick; and whatever it does, nothing solid ever stands between it and the ball.
/// </summary>
public class CameraViewTests
{
    static PlayWorld Level(int level, Action<World>? before = null) => new(level, before: w =>
    {
        w.Prefs.SetInt(PreferenceKeys.ControlsCardShown, 1);
        before?.Invoke(w);
    }, frameStep: 1f / 60f);

    static Transform CameraOf(PlayWorld game) => game.World.FindWithTag(Tags.MainCamera)!.Transform;

    static float CameraHeading(PlayWorld game)
    {
        var f = CameraOf(game).Forward;
        return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
    }

    /// <summary>The first piece on which something blocks the line from the ball to the camera, or null.</summary>
    static string? Blocked(PlayWorld game)
    {
        var ball = game.Ball.Transform.Position;
        var to = CameraOf(game).Position - ball;
        float length = to.Length();
        if (length < 1e-3f) return "the camera sits on the ball";
        // The ray starts inside the ball, which it therefore does not see.
        if (!game.World.Physics().Raycast(ball, to / length, length, out var hit)) return null;
        return $"{hit.GameObject.Name} ({hit.Transform.Parent?.GameObject.Name}) at {hit.Distance:0.00} m of {length:0.00}";
    }

    public enum Drive { Keys, Pad, Stick }

    /// <summary>Forward held (W, the pad's stick up, a thumb at the top of the on-screen stick) or let go.</summary>
    static void Forward(PlayWorld game, Drive drive, bool on)
    {
        var input = game.Run.Input;
        switch (drive)
        {
            case Drive.Keys:
                if (on) input.KeysDown.Add(Key.W);
                else input.KeysDown.Remove(Key.W);
                break;
            case Drive.Pad:
                input.GamepadConnected = true;
                input.GamepadAxes[(int)GamepadAxis.LeftY] = on ? 1f : 0f;
                break;
            default:
                var stick = game.World.FindWithTag(Tags.MoveVs)!.GetComponent<Engine.UI.RectTransform>()!.ScreenRect;
                input.HasTouchScreen = true;
                input.Touches.Clear();
                if (on) input.Touches.Add(new RawTouch(0, new Vector2(stick.Center.X, stick.YMax - 2)));
                break;
        }
    }

    /// <summary>A careful player's forward: held while the ball rolls slower than 3.5 m/s, let go above.</summary>
    static void Careful(PlayWorld game, Drive drive)
    {
        var v = game.Ball.GetComponent<Rigidbody>()!.Velocity;
        Forward(game, drive, new Vector2(v.X, v.Z).Length() < 3.5f);
    }

    static bool Over(Transform piece, Vector3 ball, float fromZ = -2.5f)
    {
        var local = piece.InverseTransformPoint(ball);
        return MathF.Abs(local.X) < 1.03f && local.Z >= fromZ && local.Z < 2.5f && MathF.Abs(local.Y - Scenes.Level1Scene.BallRadius) < 0.2f;
    }

    static float HeadingOf(Transform piece) => MathF.Atan2(piece.Forward.X, piece.Forward.Z) * Mathf.Rad2Deg;

    /// <summary>Level 12 opens with two straights, a bridge, a railed corner, a straight without rails and an
    /// arch. Forward alone, held at a careful speed: no turn of the camera by the player, no steering.</summary>
    [Theory]
    [InlineData(Drive.Keys, true)]
    [InlineData(Drive.Pad, true)]
    [InlineData(Drive.Stick, false)]
    public void Through_a_corner_the_camera_turns_with_the_track_for_the_keys_and_a_pad_and_not_for_the_stick(Drive drive, bool follows)
    {
        using var game = Level(12);
        var after = game.World.FindFirst<Rollstar.Game.Level.GameSceneControl>()!.PieceObject(5)!.Transform;
        bool there = false;
        for (int frame = 0; frame < 60 * 12 && !there; frame++)
        {
            Careful(game, drive);
            game.Run.Frame();
            there = Over(after, game.Ball.Transform.Position);
        }

        // As the ball comes out of the corner, the view has come round with it.
        Assert.True(there, $"{drive}: the ball never came out of the corner; it is at {game.Ball.Transform.Position}");
        if (follows) Assert.InRange(Mathf.DeltaAngle(HeadingOf(after), CameraHeading(game)), -15f, 15f);
        else Assert.Equal(0f, CameraHeading(game), 3);
    }

    /// <summary>The same corner on the keyboard: W alone takes the ball round it and along the straight without
    /// rails to the arch (the camera turns, and the ball's drift off the corner's rail is taken back).</summary>
    [Fact]
    public void On_the_keyboard_forward_alone_takes_the_ball_round_a_corner_and_along_the_open_straight_after_it()
    {
        using var game = Level(12);
        var arch = game.World.FindFirst<Rollstar.Game.Level.GameSceneControl>()!.PieceObject(6)!.Transform;
        bool reached = false;
        for (int frame = 0; frame < 60 * 12 && !reached; frame++)
        {
            Careful(game, Drive.Keys);
            game.Run.Frame();
            reached = Over(arch, game.Ball.Transform.Position);
        }

        Assert.True(reached, $"the ball did not reach the arch; it is at {game.Ball.Transform.Position}");
        Assert.InRange(Mathf.DeltaAngle(HeadingOf(arch), CameraHeading(game)), -8f, 8f);
    }

    [Theory]
    [InlineData(CameraControllerScript.FollowMode.Off)]
    [InlineData(CameraControllerScript.FollowMode.Always)]
    public void The_stored_setting_turns_the_follow_off_or_on_for_every_control(CameraControllerScript.FollowMode mode)
    {
        using var game = Level(12, w => CameraControllerScript.SetFollowsTrack(w.Prefs, mode == CameraControllerScript.FollowMode.Always));
        Assert.Equal(mode, CameraOf(game).GameObject.GetComponent<CameraControllerScript>()!.Following);
        for (int frame = 0; frame < 60 * 7; frame++)
        {
            Careful(game, mode == CameraControllerScript.FollowMode.Off ? Drive.Keys : Drive.Stick);
            game.Run.Frame();
        }

        float turned = MathF.Abs(CameraHeading(game));
        if (mode == CameraControllerScript.FollowMode.Off) Assert.Equal(0f, turned, 3);
        else Assert.True(turned > 45f, $"the camera looks {CameraHeading(game)}");
    }

    public static TheoryData<int> Levels => new(Enumerable.Range(1, 15));

    [Theory]
    [MemberData(nameof(Levels))]
    public void Nothing_solid_ever_stands_between_the_camera_and_the_ball(int level)
    {
        using var game = Level(level);
        var pilot = new PersonPilot(game.World, game.Run) { Hands = PersonPilot.Device.Keys, Delay = 6, WeaveSpeed = 2.2f, NarrowSpeed = 4f, Braking = 3.5f, UsePrecision = true };
        var blocked = new List<string>();
        var result = pilot.Play(() =>
        {
            if (Blocked(game) is { } what) blocked.Add($"{game.World.Time.FrameCount}: {what}");
            return false;
        });
        Assert.True(blocked.Count == 0, $"level {level} ({result}): blocked in {blocked.Count} frames:\n{string.Join("\n", blocked.Take(10))}");
    }

    /// <summary>In level 12's first tunnel, the camera turned square to the track with Q: it would stand well
    /// inside the tunnel's wall. It comes in along the line to the ball instead, and goes back out once the view
    /// is along the tunnel again.</summary>
    [Fact]
    public void Turned_to_the_side_in_a_tunnel_the_camera_comes_in_short_of_the_wall()
    {
        using var game = Level(12);
        var builder = game.World.FindFirst<Rollstar.Game.Level.GameSceneControl>()!;
        var tunnel = builder.PieceObject(Enumerable.Range(0, builder.PieceCount).First(i => builder.PieceCode(i) == 16))!.Transform;
        var body = game.Ball.GetComponent<Rigidbody>()!;
        // Set the ball down in the middle of the tunnel, at rest.
        body.Position = tunnel.Position + new Vector3(0, Scenes.Level1Scene.BallRadius + 0.01f, 0);
        body.Velocity = Vector3.Zero;
        game.Run.Frame(30);
        // Turn the camera along the tunnel with a drag (6 pixels a degree), as a player would.
        float turn = Mathf.DeltaAngle(CameraHeading(game), HeadingOf(tunnel));
        var at = new Vector2(640, 420);
        game.Run.Input.MousePosition = at;
        game.Run.Input.MouseButtons[0] = true;
        game.Run.Frame();
        for (int i = 1; i <= 30; i++)
        {
            game.Run.Input.MousePosition = at + new Vector2(turn * 6f * i / 30f, 0);
            game.Run.Frame();
        }

        game.Run.Input.MouseButtons[0] = false;
        game.Run.Frame(30);
        Assert.InRange(Mathf.DeltaAngle(HeadingOf(tunnel), CameraHeading(game)), -1f, 1f);
        var camera = CameraOf(game);
        float along = Vector3.Distance(camera.Position, game.Ball.Transform.Position);
        Assert.InRange(along, Scenes.Level1Scene.CameraDistance - 0.01f, Scenes.Level1Scene.CameraDistance + 0.01f);

        game.Run.Input.KeysDown.Add(Key.Q);
        for (int frame = 0; frame < 60; frame++)
        {
            game.Run.Frame();
            Assert.Null(Blocked(game));
        }

        game.Run.Input.KeysDown.Remove(Key.Q);
        game.Run.Frame(20);
        float side = Vector3.Distance(camera.Position, game.Ball.Transform.Position);
        var look = Vector3.Normalize(new Vector3(camera.Forward.X, 0, camera.Forward.Z));
        var track = Vector3.Normalize(new Vector3(tunnel.Forward.X, 0, tunnel.Forward.Z));
        Assert.True(MathF.Abs(Vector3.Dot(look, track)) < 0.5f, $"the camera still looks along the tunnel: {look}");
        Assert.True(side < 1.5f, $"the camera stands {side:0.00} m from the ball, across a tunnel 2.06 m wide");
        Assert.Null(Blocked(game));
    }
}
