using System.Numerics;
using Rollstar.Content.Scenes.Playground;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Cameras;
using Rollstar.Game.Control;

namespace Rollstar.Content.Tests.Playground;

/// <summary>The playground scene as the game registers it, stepped by the headless loop.</summary>
public sealed class PlaygroundTests : IDisposable
{
    readonly World _world;
    readonly HeadlessRunner _run;

    public PlaygroundTests()
    {
        _world = new World(new WorldOptions { RethrowExceptions = true });
        GameContent.Register(_world);
        if (_world.Scenes.Find(SceneNames.MainMenu) is null)
            _world.Scenes.Register(SceneNames.MainMenu, _ => { });
        _world.Log.StartCapture();
        _world.Scenes.LoadImmediately(PlaygroundScene.Name);
        _run = new HeadlessRunner(_world);
    }

    public void Dispose() => _world.Dispose();

    PlaygroundModes Modes => _world.FindFirst<PlaygroundModes>()!;
    T Find<T>() where T : class => _world.FindAll<T>(includeInactive: true).Single();

    void Key(Key key)
    {
        _run.Input.KeysDown.Add(key);
        _run.Frame();
        _run.Input.KeysDown.Remove(key);
        _run.Frame();
    }

    void Click(string buttonName)
    {
        var button = _world.FindAll<Button>().Single(b => b.Name == buttonName);
        _run.Input.MousePosition = button.RectTransform.ScreenRect.Center;
        _run.Frame();
        _run.Input.MouseButtons[0] = true;
        _run.Frame();
        _run.Input.MouseButtons[0] = false;
        _run.Frame();
    }

    [Fact]
    public void Opens_with_the_sphere_resting_at_the_start_and_the_orbit_camera_behind_it()
    {
        _run.RunFor(2f);
        Assert.DoesNotContain(_world.Log.Captured, e => e.Level != LogLevel.Info);
        var sphere = Find<MovingSphere>();
        Assert.True(sphere.GameObject.ActiveInHierarchy);
        Assert.Equal(0, sphere.stepsSinceLastGrounded);
        Assert.True(Vector3.Distance(PlaygroundScene.SphereStart, sphere.Transform.Position) < 0.05f);

        var orbit = Find<OrbitCamera>();
        Assert.True(orbit.Enabled);
        Assert.Same(orbit.Transform, sphere.playerInputSpace);
        var cam = Engine.Camera.MainIn(_world)!;
        Assert.Same(orbit.GameObject, cam.GameObject);
        float d = Vector3.Distance(cam.Transform.Position, sphere.Transform.Position);
        // At its distance from the focus point, which lags the sphere by at most a hundredth at rest.
        Assert.InRange(d, orbit.distance - 0.02f, orbit.distance + 0.02f);
        Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(sphere.Transform.Position - cam.Transform.Position)) > 0.999f);
    }

    [Fact]
    public void Keys_one_to_three_switch_players_and_four_cycles_the_cameras()
    {
        _run.Frame(2);
        Key(Engine.Key.Alpha2);
        Assert.Equal(PlaygroundPlayer.Walker, Modes.Player);
        Assert.True(Find<CharacterMovement>().GameObject.ActiveInHierarchy);
        Assert.False(Find<MovingSphere>().GameObject.ActiveInHierarchy);
        Assert.True(Find<FollowPlayer>().Enabled);
        Assert.Equal(2, _world.FindAll<MobileInputController>().Length);

        Key(Engine.Key.Alpha3);
        Assert.Equal(PlaygroundPlayer.Ball, Modes.Player);
        Assert.True(Find<CameraController>().Enabled);
        Assert.Single(_world.FindAll<VirtualJoystick>());
        Assert.Empty(_world.FindAll<MobileInputController>());

        var seen = new List<PlaygroundCamera>();
        for (int i = 0; i < PlaygroundModes.CameraCycle.Length; i++)
        {
            Key(Engine.Key.Alpha4);
            seen.Add(Modes.CameraKind);
            int enabled = new Component[] { Find<OrbitCamera>(), Find<NewBehaviourScript>(), Find<CameraController>(), Find<FollowPlayer>(), Find<PlayerFollow>() }
                .Count(c => c.Enabled) + _world.FindAll<Swiper>().Length;
            Assert.Equal(1, enabled);
        }
        Assert.Equal(PlaygroundModes.CameraCycle.OrderBy(c => c), seen.OrderBy(c => c));
        Assert.DoesNotContain(_world.Log.Captured, e => e.Level != LogLevel.Info);

        Key(Engine.Key.Alpha1);
        Assert.Equal(PlaygroundPlayer.Sphere, Modes.Player);
        Assert.Equal(PlaygroundCamera.Orbit, Modes.CameraKind);
    }

    [Fact]
    public void Each_camera_takes_the_one_camera_object_over_where_its_own_placement_puts_it()
    {
        _run.RunFor(1f);
        var cam = Engine.Camera.MainIn(_world)!.Transform;
        var orbit = Find<OrbitCamera>();
        var angles = orbit.orbitAngles;

        // The walker's pinned camera: at its world offset from the walker, looking at it.
        Key(Engine.Key.Alpha2);
        var walker = Find<CharacterMovement>().Transform;
        Assert.True(Vector3.Distance(walker.Position + new Vector3(0f, 7f, -9f), cam.Position) < 1e-3f, $"pinned camera at {cam.Position}");
        Assert.True(Vector3.Dot(cam.Forward, Vector3.Normalize(walker.Position - cam.Position)) > 0.9999f);

        // Back on the sphere, the orbit takes up its own angles again, its focus point on the sphere.
        Key(Engine.Key.Alpha1);
        var sphere = Find<MovingSphere>().Transform;
        Assert.Equal(angles, orbit.orbitAngles);
        Assert.True(Vector3.Distance(sphere.Position, orbit.focusPoint) < 0.01f, $"focus point {orbit.focusPoint}, sphere {sphere.Position}");
        Assert.True(Vector3.Dot(cam.Forward, Vector3.Transform(Vector3.UnitZ, Rotation.Euler(angles.X, angles.Y, 0f))) > 0.9999f);
        Assert.InRange(Vector3.Distance(orbit.focusPoint, cam.Position), orbit.distance - 0.01f, orbit.distance + 0.01f);

        // The ball's offset camera, once it has started, comes back at its offset and eases on from there.
        Key(Engine.Key.Alpha3);
        _run.RunFor(2f);
        for (int i = 0; i < PlaygroundModes.CameraCycle.Length; i++) Key(Engine.Key.Alpha4);
        Assert.Equal(PlaygroundCamera.Offset, Modes.CameraKind);
        var ball = Find<PlayerController>().Transform;
        Assert.True(Vector3.Distance(ball.Position + new Vector3(0f, 3.5f, -5f), cam.Position) < 0.05f, $"offset camera at {cam.Position}, ball at {ball.Position}");
        Assert.DoesNotContain(_world.Log.Captured, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void The_button_row_does_what_the_keys_do_and_the_menu_button_goes_to_the_main_menu()
    {
        _run.Frame(2);
        Click("2  Walker");
        Assert.Equal(PlaygroundPlayer.Walker, Modes.Player);
        Click("Camera");
        Assert.Equal(PlaygroundCamera.Chase, Modes.CameraKind);
        Click("1  Sphere");
        Assert.Equal(PlaygroundPlayer.Sphere, Modes.Player);
        Click("Menu");
        Assert.Equal(SceneNames.MainMenu, _world.Scenes.ActiveSceneName);
    }

    GameObject PauseCard => _world.FindByName("PauseMenu", includeInactive: true)!;

    [Fact]
    public void Escape_pauses_under_the_pause_card_while_the_orbit_camera_turns_on_real_time_and_resume_goes_on()
    {
        var sphere = Find<MovingSphere>();
        var orbit = Find<OrbitCamera>();
        var cam = Engine.Camera.MainIn(_world)!.Transform;
        _run.RunFor(0.5f);
        Assert.False(PauseCard.ActiveSelf);

        Key(Engine.Key.Escape);
        Assert.True(PauseCard.ActiveSelf);
        Assert.Equal(0f, _world.Time.TimeScale);
        Assert.Equal(0f, _world.Audio().MasterVolume);
        Assert.Equal(PlaygroundScene.Name, _world.Scenes.ActiveSceneName);

        // Paused: the sphere holds still under the keys, the camera turns under its axes at its own rate.
        var held = sphere.Transform.Position;
        float yaw = orbit.orbitAngles.Y;
        _run.Input.AxisOverrides["Vertical"] = 1f;
        _run.Input.AxisOverrides["Horizontal Camera"] = 1f;
        _run.Frame(60);
        _run.Input.AxisOverrides["Horizontal Camera"] = 0f;
        Assert.Equal(held, sphere.Transform.Position);
        Assert.True(MathF.Abs(Mathf.DeltaAngle(yaw + orbit.rotationSpeed * 60 * _run.FrameStep, orbit.orbitAngles.Y)) < 1e-3f,
            $"yaw {yaw} became {orbit.orbitAngles.Y}");
        Assert.True(Vector3.Dot(cam.Forward, Vector3.Transform(Vector3.UnitZ, Rotation.Euler(orbit.orbitAngles.X, orbit.orbitAngles.Y, 0f))) > 0.9999f);
        Assert.True(MathF.Abs(Vector3.Distance(orbit.focusPoint, cam.Position) - orbit.distance) < 0.01f);
        // The mode keys wait for the game to go on.
        Key(Engine.Key.Alpha2);
        Assert.Equal(PlaygroundPlayer.Sphere, Modes.Player);

        Click("Resume");
        Assert.False(PauseCard.ActiveSelf);
        Assert.Equal(1f, _world.Time.TimeScale);
        Assert.Equal(1f, _world.Audio().MasterVolume);
        _run.RunFor(0.5f);
        Assert.True(Vector3.Distance(held, sphere.Transform.Position) > 0.5f, "the sphere did not roll on after the pause");

        // Esc toggles: a second press resumes as well.
        Key(Engine.Key.Escape);
        Assert.True(PauseCard.ActiveSelf);
        Key(Engine.Key.Escape);
        Assert.False(PauseCard.ActiveSelf);
        Assert.Equal(1f, _world.Time.TimeScale);
    }

    [Theory]
    [InlineData("MainMenu", SceneNames.MainMenu)]
    [InlineData("Restart", PlaygroundScene.Name)]
    public void The_pause_card_leaves_to_the_menu_or_starts_the_playground_afresh_with_time_and_sound_running(string button, string scene)
    {
        var sphere = Find<MovingSphere>();
        sphere.Transform.Position = new Vector3(5f, 0.5f, 5f);
        _run.Frame(2);
        Key(Engine.Key.Escape);
        Click(button);
        _run.Frame();
        Assert.Equal(scene, _world.Scenes.ActiveSceneName);
        Assert.Equal(1f, _world.Time.TimeScale);
        Assert.Equal(1f, _world.Audio().MasterVolume);
        if (scene == PlaygroundScene.Name)
        {
            Assert.False(PauseCard.ActiveSelf);
            Assert.True(Vector3.Distance(PlaygroundScene.SphereStart, Find<MovingSphere>().Transform.Position) < 0.1f);
        }
    }

    public static TheoryData<string, Vector3, Vector2, bool> Climbs => new()
    {
        // what, start, input (world axes), whether the sphere gets up to the terrace height
        { "the 20 degree slope", new Vector3(-7, 0.5f, 5), new Vector2(0, 1), true },
        { "the 40 degree slope", new Vector3(0, 0.5f, 9), new Vector2(0, 1), false },
        { "the 60 degree slope", new Vector3(7, 0.5f, 12), new Vector2(0, 1), false },
        { "the stairs", new Vector3(11, 0.5f, 4), new Vector2(1, 0), true },
    };

    [Theory]
    [MemberData(nameof(Climbs))]
    public void The_stairs_and_the_gentle_slope_can_be_climbed_the_steeper_slopes_cannot(string what, Vector3 start, Vector2 input, bool climbs)
    {
        _ = what;
        var sphere = Find<MovingSphere>();
        sphere.playerInputSpace = null;
        sphere.Transform.Position = start;
        _run.Frame(2);
        Modes.Enabled = false; // keep the input space as set here
        sphere.playerInputSpace = null;
        _run.Input.AxisOverrides["Horizontal"] = input.X;
        _run.Input.AxisOverrides["Vertical"] = input.Y;
        float top = 0f;
        for (int i = 0; i < 360; i++) { _run.Frame(); top = MathF.Max(top, sphere.Transform.Position.Y); }
        if (climbs) Assert.True(top > PlaygroundScene.TerraceHeight + 0.4f, $"got up to {top}");
        else Assert.True(top < PlaygroundScene.TerraceHeight - 0.5f, $"got up to {top}");
    }

    [Fact]
    public void The_crevasse_holds_the_sphere_as_ground()
    {
        var sphere = Find<MovingSphere>();
        sphere.Transform.Position = new Vector3(-15, 3, 2);
        _run.RunFor(2f);
        Assert.True(sphere.Transform.Position.Y < 1.5f);
        Assert.Equal(0, sphere.stepsSinceLastGrounded);
        Assert.Equal(2, sphere.steepContactCount);
    }

    [Fact]
    public void A_pillar_between_the_sphere_and_the_orbit_camera_pulls_the_camera_in()
    {
        var sphere = Find<MovingSphere>();
        // Just in front of the pillar at (4.5, 3): the camera looks along +z from behind it.
        sphere.Transform.Position = new Vector3(4.5f, 0.5f, 5f);
        _run.RunFor(1f);
        var cam = Engine.Camera.MainIn(_world)!;
        float d = Vector3.Distance(cam.Transform.Position, sphere.Transform.Position);
        Assert.True(d < 3f, $"camera {d} from the sphere");
    }

    float CameraToSphere() => Vector3.Distance(Engine.Camera.MainIn(_world)!.Transform.Position, Find<MovingSphere>().Transform.Position);

    void CameraAxes(float vertical, float horizontal)
    {
        _run.Input.AxisOverrides["Vertical Camera"] = vertical;
        _run.Input.AxisOverrides["Horizontal Camera"] = horizontal;
    }

    public static TheoryData<string, Vector3> ByTheStairs => new()
    {
        { "at the foot of the stairs", new Vector3(13.3f, 0.5f, 4f) },
        { "halfway up the stairs", new Vector3(17.2f, 1.85f, 4f) },
        { "beside the stairs", new Vector3(18f, 0.5f, 1.4f) },
        { "beside the landing", new Vector3(21.5f, 0.5f, 1.4f) },
    };

    [Theory]
    [MemberData(nameof(ByTheStairs))]
    public void The_orbit_camera_turned_low_by_the_stairs_stays_clear_of_the_sphere(string what, Vector3 start)
    {
        _ = what;
        var sphere = Find<MovingSphere>();
        sphere.Transform.Position = start;
        _run.RunFor(0.5f);
        var orbit = Find<OrbitCamera>();
        var cam = Engine.Camera.MainIn(_world)!.Transform;
        // Down to the lowest pitch and a whole turn round, then hands off.
        CameraAxes(-1f, 1f);
        for (int i = 0; i < 360; i++)
        {
            if (i == 240) CameraAxes(0f, 0f);
            _run.Frame();
            float d = CameraToSphere();
            Assert.True(d >= PlaygroundScene.SphereClearance - 1e-3f, $"frame {i}: the camera is {d} from the sphere's centre");
            Assert.True(Vector3.Dot(cam.Forward, Vector3.Normalize(sphere.Transform.Position - cam.Position)) > 0.9f, $"frame {i}: the sphere is out of view");
        }
        Assert.Equal(orbit.minVerticalAngle, orbit.orbitAngles.X);
    }

    [Fact]
    public void The_orbit_camera_pushed_off_by_the_stairs_comes_back_when_the_sphere_rolls_clear()
    {
        var sphere = Find<MovingSphere>();
        var orbit = Find<OrbitCamera>();
        var cam = Engine.Camera.MainIn(_world)!.Transform;
        // Beside the stairs, the camera turned round to look across them at the sphere, a little lower.
        sphere.Transform.Position = new Vector3(18f, 0.5f, 1.4f);
        _run.RunFor(0.5f);
        CameraAxes(-0.5f, 1f);
        _run.Frame(12);
        CameraAxes(0f, 1f);
        _run.Frame(120 - 12);
        CameraAxes(0f, 0f);
        _run.Frame();
        AssertNear(180f, orbit.orbitAngles.Y, 0.01f);
        AssertNear(15f, orbit.orbitAngles.X, 0.01f);
        float blocked = CameraToSphere();
        Assert.True(blocked >= PlaygroundScene.SphereClearance - 1e-3f && blocked < 3f, $"camera {blocked} from the sphere");

        // Roll straight away from the camera until nothing stands between them.
        _run.Input.AxisOverrides["Vertical"] = 1f;
        _run.RunFor(2.5f);
        _run.Input.AxisOverrides["Vertical"] = 0f;
        _run.RunFor(3f);
        Assert.True(sphere.Transform.Position.Z < -8f, $"the sphere only got to {sphere.Transform.Position}");
        AssertNear(orbit.distance, Vector3.Distance(orbit.focusPoint, cam.Position), 0.01f);
        AssertNear(180f, orbit.orbitAngles.Y, 0.01f);
        AssertNear(15f, orbit.orbitAngles.X, 0.01f);
        Assert.True(Vector3.Dot(cam.Forward, Vector3.Transform(Vector3.UnitZ, Rotation.Euler(15f, 180f, 0f))) > 0.99999f);
    }

    static void AssertNear(float expected, float actual, float tolerance)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static TheoryData<PlaygroundPlayer, Vector3> OffTheEdge => new()
    {
        // who, where it starts rolling toward the east edge (x = 45)
        { PlaygroundPlayer.Sphere, new Vector3(41f, 0.5f, -2f) },
        { PlaygroundPlayer.Ball, new Vector3(41f, 0.5f, -2f) },
    };

    [Theory]
    [MemberData(nameof(OffTheEdge))]
    public void A_player_rolled_off_the_field_is_put_back_at_its_start(PlaygroundPlayer who, Vector3 from)
    {
        _run.Frame(2);
        Key(who == PlaygroundPlayer.Sphere ? Engine.Key.Alpha1 : Engine.Key.Alpha3);
        var player = Modes.PlayerTransform;
        var start = player.Position;
        player.Position = from;
        _run.Frame(2);
        // Rightward on the keys: the camera looks north, so that is east, over the edge.
        _run.Input.AxisOverrides["Horizontal"] = 1f;
        float lowest = float.MaxValue;
        bool fell = false, back = false;
        for (int i = 0; i < 600 && !back; i++)
        {
            _run.Frame();
            var p = player.Position;
            lowest = MathF.Min(lowest, p.Y);
            fell |= p.X > PlaygroundScene.FieldHalfSize && p.Y < 0f;
            back = fell && Vector3.Distance(p, start) < 0.2f;
        }
        Assert.True(fell, $"the {who} never left the field (lowest {lowest})");
        Assert.True(back, $"the {who} was not put back: it is at {player.Position}");
        Assert.True(lowest > PlaygroundModes.FallLimit - 2f, $"it fell to {lowest} first");

        // Back at rest on the ground, with the camera on it.
        _run.Input.AxisOverrides["Horizontal"] = 0f;
        _run.RunFor(1f);
        Assert.True(Vector3.Distance(player.Position, start) < 0.2f, $"it is at {player.Position}");
        Assert.True(player.GameObject.GetComponent<Rigidbody>()!.Velocity.Length() < 0.05f);
        Assert.True(Vector3.Distance(Engine.Camera.MainIn(_world)!.Transform.Position, player.Position) < 12f);
        Assert.DoesNotContain(_world.Log.Captured, e => e.Level != LogLevel.Info);
    }

    public static TheoryData<Key, Key, string> CameraKeys => new()
    {
        // the mode key, a camera key the hint names, what the hint says of it
        { Engine.Key.Alpha1, Engine.Key.Q, "Q/E or IJKL turn the camera" },
        { Engine.Key.Alpha1, Engine.Key.E, "Q/E or IJKL turn the camera" },
        { Engine.Key.Alpha1, Engine.Key.I, "Q/E or IJKL turn the camera" },
        { Engine.Key.Alpha1, Engine.Key.J, "Q/E or IJKL turn the camera" },
        { Engine.Key.Alpha1, Engine.Key.K, "Q/E or IJKL turn the camera" },
        { Engine.Key.Alpha1, Engine.Key.L, "Q/E or IJKL turn the camera" },
        { Engine.Key.Alpha3, Engine.Key.Left, "Left/Right arrows slide the camera" },
        { Engine.Key.Alpha3, Engine.Key.Right, "Left/Right arrows slide the camera" },
    };

    [Theory]
    [MemberData(nameof(CameraKeys))]
    public void The_camera_keys_the_hint_names_move_the_camera(Key mode, Key key, string hint)
    {
        _run.RunFor(0.5f);
        Key(mode);
        _run.RunFor(1f);
        Assert.Contains(hint, Find<PlaygroundModes>().HintLabel.Text);
        var cam = _world.FindWithTag(Tags.MainCamera)!.Transform;
        var before = cam.Forward;
        _run.Input.KeysDown.Add(key);
        _run.RunFor(0.5f);
        _run.Input.KeysDown.Remove(key);
        _run.RunFor(1f);
        Assert.True(Vector3.Dot(before, cam.Forward) < 0.99f, $"{key}: the camera looks where it did");
    }

    [Fact]
    public void Tab_steps_into_the_mode_row_the_keys_work_it_and_esc_steps_out_without_pausing()
    {
        _run.RunFor(0.5f);
        var events = Engine.UI.EventSystem.Of(_world);
        Key(Engine.Key.Right); // steers the player: the row is not in the way
        Assert.Null(events.Focused);
        Key(Engine.Key.Tab);
        Assert.Equal("1  Sphere", events.Focused?.Name);
        Key(Engine.Key.Right);
        Assert.Equal("2  Walker", events.Focused?.Name);
        _run.Input.KeysDown.Add(Engine.Key.D);
        _run.Frame();
        Assert.Equal(0f, _world.Input.GetAxis("Horizontal")); // the row has the direction keys: D moved along it
        Assert.Equal("3  Ball", events.Focused?.Name);
        _run.Input.KeysDown.Remove(Engine.Key.D);
        _run.Frame();
        Key(Engine.Key.Enter);
        Assert.Equal(PlaygroundPlayer.Ball, Modes.Player);
        Key(Engine.Key.Escape);
        Assert.Null(events.ActiveFocusScope);
        Assert.False(Modes.Paused);
        Key(Engine.Key.Escape);
        Assert.True(Modes.Paused);
        Assert.Equal("Resume", events.Focused?.Name);
    }
}
