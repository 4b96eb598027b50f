using System.Numerics;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Persist;

namespace Rollstar.Game.Tests.Play;

/// <summary>The ball controller in a small play scene: speed setting, push, jump and hazards.</summary>
public class MovementTests
{
    [Fact]
    public void First_run_writes_the_speed_default_and_the_slider_shows_it_without_storing()
    {
        using var s = PlayKit.Open();
        Assert.Equal(5f, s.World.Prefs.GetFloat(PreferenceKeys.MoveSpeed));
        Assert.Equal(1f, s.World.Prefs.GetFloat(PreferenceKeys.MoveT));
        Assert.Equal(500f, s.Movement.CurrentMoveSpeed);
        s.Run.Frame();
        Assert.Equal(5f, s.SpeedSlider.Value);
        Assert.False(s.SpeedSlider.GameObject.ActiveSelf); // hidden at creation
    }

    [Theory]
    [InlineData(2.5f, 250f, 3f, 300f)]
    [InlineData(8f, 800f, 1f, 100f)]
    public void A_stored_speed_is_used_and_the_slider_changes_and_stores_it(float stored, float moveSpeed, float slid, float after)
    {
        using var s = PlayKit.Open(new PlaySetup { Prefs = p => { p.SetFloat(PreferenceKeys.MoveT, 1f); p.SetFloat(PreferenceKeys.MoveSpeed, stored); } });
        Assert.Equal(moveSpeed, s.Movement.CurrentMoveSpeed);
        s.Run.Frame();
        Assert.Equal(stored, s.World.Prefs.GetFloat(PreferenceKeys.MoveSpeed));
        s.SpeedSlider.Value = slid;
        Assert.Equal(after, s.Movement.CurrentMoveSpeed);
        Assert.Equal(slid, s.World.Prefs.GetFloat(PreferenceKeys.MoveSpeed));
    }

    [Fact]
    public void A_marker_without_a_speed_leaves_the_ball_without_push()
    {
        using var s = PlayKit.Open(new PlaySetup { Gravity = false, Ground = false, FollowCamera = false, Prefs = p => p.SetFloat(PreferenceKeys.MoveT, 1f) });
        Assert.Equal(0f, s.Movement.CurrentMoveSpeed);
        s.Run.Input.AxisOverrides["Horizontal"] = 1f;
        s.Run.Frame(10);
        Assert.Equal(Vector3.Zero, s.Body.Velocity);
    }

    /// <summary>Velocity after <paramref name="ticks"/> ticks of steady input, in free space (no gravity, no ground).</summary>
    static Vector3 PushResult(Quaternion camera, float h, float v, Vector2? stickLocal, int ticks = 5)
    {
        using var s = PlayKit.Open(new PlaySetup { Gravity = false, Ground = false, FollowCamera = false, CameraRotation = camera });
        s.Run.Frame();
        s.Run.Input.AxisOverrides["Horizontal"] = h;
        s.Run.Input.AxisOverrides["Vertical"] = v;
        if (stickLocal is { } local)
        {
            var p = s.MoveStick.Transform.Position;
            s.Run.MouseDown(new Vector2(p.X, p.Y) + local);
            ticks--;
        }

        s.Run.Frame(ticks);
        return s.Body.Velocity;
    }

    // With mass 1, "MoveSpeed" 5 and drag 0.5, one tick adds 500 x 0.02 x 0.02 = 0.2 units per second per
    // unit of input, then drag takes a factor of 1 / 1.01.
    static float Speed(int ticks, float input)
    {
        float v = 0;
        for (int i = 0; i < ticks; i++) v = (v + 0.2f * input) / 1.01f;
        return v;
    }

    public static TheoryData<string, Vector3, float, float, Vector3, float> PushCases => new()
    {
        // name, camera euler, Horizontal, Vertical, expected direction, input length
        { "right axis, level camera", new Vector3(0, 0, 0), 1f, 0f, Vector3.UnitX, 1f },
        { "vertical axis, level camera: no push", new Vector3(0, 0, 0), 0f, 1f, Vector3.Zero, 0f },
        { "vertical axis, camera looking down", new Vector3(20, 0, 0), 0f, 1f, Vector3.UnitZ, 1f },
        { "vertical axis, camera straight down", new Vector3(90, 0, 0), 0f, 1f, Vector3.UnitZ, 1f },
        { "both axes: scaled to length 1", new Vector3(90, 0, 0), 1f, 1f, Vector3.Normalize(new Vector3(1, 0, 1)), 1f },
        { "right axis, camera turned to +x", new Vector3(20, 90, 0), 1f, 0f, -Vector3.UnitZ, 1f },
        { "half right", new Vector3(0, 0, 0), 0.5f, 0f, Vector3.UnitX, 0.5f },
    };

    [Theory]
    [MemberData(nameof(PushCases))]
    public void The_axes_push_along_the_ground_in_the_camera_frame(string name, Vector3 camera, float h, float v, Vector3 direction, float length)
    {
        var velocity = PushResult(Rotation.Euler(camera), h, v, null);
        PlayKit.AssertNear(direction * Speed(5, length), velocity, 1e-4f);
        Assert.True(MathF.Abs(velocity.Y) < 1e-6f, name);
    }

    [Fact]
    public void The_stick_wins_over_the_axes_and_pushes_along_the_camera_heading()
    {
        // Stick up (local point above the centre) with the axes pushing right: the stick decides.
        var velocity = PushResult(Rotation.Euler(15, 90, 0), 1f, 0f, new Vector2(100, 200));
        PlayKit.AssertNear(Vector3.UnitX * Speed(5, 1f), velocity, 1e-4f);
    }

    [Fact]
    public void A_camera_looking_straight_down_turns_stick_forward_into_no_push()
    {
        var velocity = PushResult(Rotation.Euler(90, 0, 0), 0f, 0f, new Vector2(100, 200));
        PlayKit.AssertNear(Vector3.Zero, velocity, 1e-6f);
    }

    [Fact]
    public void Jump_needs_a_contact_since_the_last_jump()
    {
        using var s = PlayKit.Open(new PlaySetup { JumpForce = 5f });
        s.Run.Frame(20); // settle on the ground
        Assert.True(s.Movement.isGounded);

        s.Run.Click(s.JumpButton);
        Assert.False(s.Movement.isGounded);
        float up = s.Body.Velocity.Y;
        Assert.True(up > 4f, $"jump speed {up}");

        // A second click in the air does nothing.
        s.Run.Click(s.JumpButton);
        Assert.True(s.Body.Velocity.Y < up, "no second jump in the air");

        s.Run.RunUntil(() => s.Movement.isGounded, 200);
        Assert.True(s.Movement.isGounded);
    }

    static void Hazard(World w, string tag)
    {
        var hazard = new GameObject(w, "Spikes") { Tag = tag };
        hazard.Transform.Position = new Vector3(0, 0.5f, 1.2f);
        hazard.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 0.5f);
    }

    [Fact]
    public void A_hazard_ends_the_run_and_reloads_the_level_two_seconds_later()
    {
        using var s = PlayKit.Open(new PlaySetup { Extra = w => Hazard(w, Tags.GameOver) });
        var ball = s.Ball;
        int loads = s.World.Scenes.LoadCount;
        s.Run.Frame();
        s.InterstitialReady();
        s.Body.Velocity = new Vector3(0, 0, 4);
        Assert.True(s.Run.RunUntil(() => s.Explosion.ActiveSelf, 100), "the explosion shows");

        Assert.False(ball.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(s.Movement.enabled());
        Assert.Equal(1, s.InterstitialsShown);
        Assert.Contains(s.World.Audio().History, r => r.Kind == AudioRequestKind.OneShot && r.Clip?.Name == "boom");

        s.Run.Seconds(1.9f);
        Assert.Equal(loads, s.World.Scenes.LoadCount);
        s.Run.Seconds(0.2f);
        Assert.Equal(loads + 1, s.World.Scenes.LoadCount);
        Assert.Equal(SceneNames.Level1, s.World.Scenes.ActiveSceneName);
        Assert.True(ball.IsDestroyed);
        Assert.True(s.World.FindWithTag(Tags.Player)!.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Theory]
    [InlineData(Tags.Enemy)]
    [InlineData("Untagged")]
    public void Other_contacts_do_nothing(string tag)
    {
        using var s = PlayKit.Open(new PlaySetup { Extra = w => Hazard(w, tag) });
        int loads = s.World.Scenes.LoadCount;
        s.Run.Frame();
        s.Body.Velocity = new Vector3(0, 0, 4);
        s.Run.Seconds(3f);
        Assert.False(s.Explosion.ActiveSelf);
        Assert.Equal(loads, s.World.Scenes.LoadCount);
    }
}

static class ComponentTestExtensions
{
    public static bool enabled(this Component c) => c.Enabled && c.IsActiveAndEnabled;
}
