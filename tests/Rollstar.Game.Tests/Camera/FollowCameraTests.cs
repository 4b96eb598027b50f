using System.Numerics;
using Rollstar.Engine;
using Rollstar.Game.Cameras;
using static Rollstar.Game.Tests.SceneKit;

namespace Rollstar.Game.Tests.Camera;

public sealed class CameraControllerTests
{
    static (World, HeadlessRunner, CameraController, Transform target) Rig(Vector3 cameraAt)
    {
        CameraController cam = null!;
        Transform target = null!;
        var (world, run) = Load(w =>
        {
            target = new GameObject(w, "target").Transform;
            target.Position = new Vector3(2, 0, 3);
            var go = new GameObject(w, "camera");
            go.Transform.Position = cameraAt;
            cam = go.AddComponent<CameraController>();
            cam.LookAt = target;
        });
        return (world, run, cam, target);
    }

    public static TheoryData<Key[], Vector3> Slides => new()
    {
        { [], new Vector3(0, 3.5f, -5) },
        { [Key.Left], new Vector3(-5, 3.5f, 0) },
        { [Key.Right], new Vector3(5, 3.5f, 0) },
        // Both in one frame: only the left slide happens.
        { [Key.Left, Key.Right], new Vector3(-5, 3.5f, 0) },
    };

    [Theory]
    [MemberData(nameof(Slides))]
    public void Arrow_keys_turn_the_offset_a_quarter_turn_and_left_wins(Key[] keys, Vector3 expected)
    {
        var (_, run, cam, _) = Rig(Vector3.Zero);
        run.Frame();
        foreach (var k in keys) run.Input.KeysDown.Add(k);
        run.Frame(3); // held keys slide only in the frame they went down
        Assert.Equal(expected, cam._offset);
    }

    [Theory]
    [InlineData(Key.Left)]
    [InlineData(Key.Right)]
    public void Four_slides_the_same_way_bring_the_offset_back(Key key)
    {
        var (_, run, cam, _) = Rig(Vector3.Zero);
        run.Frame();
        for (int i = 0; i < 4; i++)
        {
            run.Input.KeysDown.Add(key);
            run.Frame();
            run.Input.KeysDown.Clear();
            run.Frame();
        }
        Assert.Equal(new Vector3(0, 3.5f, -5), cam._offset);
    }

    [Fact]
    public void Eases_toward_the_offset_spot_in_each_physics_tick_and_looks_above_the_target()
    {
        var (world, run, cam, target) = Rig(new Vector3(10, 10, 10));
        run.Frame();
        Assert.Equal(1, world.Time.FixedStepCount);
        var goal = target.Position + new Vector3(0, 3.5f, -5);
        var expected = new Vector3(10, 10, 10) + (goal - new Vector3(10, 10, 10)) * (6f * 0.02f);
        AssertNear(expected, cam.Transform.Position);
        var toFocus = Vector3.Normalize(target.Position + Vector3.UnitY - cam.Transform.Position);
        AssertNear(toFocus, cam.Transform.Forward);
    }

    [Fact]
    public void Retarget_jumps_to_the_offset_spot_of_the_new_target_and_eases_on_from_there()
    {
        var (world, run, cam, _) = Rig(new Vector3(9, 9, 9));
        run.Frame(); // started: the offset is fixed
        var other = new GameObject(world, "other").Transform;
        other.Position = new Vector3(-4, 1, 6);
        cam.Retarget(other);
        Assert.Same(other, cam.LookAt);
        var spot = other.Position + new Vector3(0, 3.5f, -5);
        AssertNear(spot, cam.Transform.Position);
        AssertNear(Vector3.Normalize(other.Position + Vector3.UnitY - spot), cam.Transform.Forward);
        run.Frame(3);
        AssertNear(spot, cam.Transform.Position);
    }

    [Fact]
    public void A_rate_times_step_of_one_or_more_moves_straight_to_the_goal()
    {
        var (_, run, cam, target) = Rig(new Vector3(10, 10, 10));
        cam._smoothSpeed = 50f; // 50 × 0.02 = 1
        run.Frame();
        AssertNear(target.Position + new Vector3(0, 3.5f, -5), cam.Transform.Position);
    }

    [Fact]
    public void Without_a_target_it_stays_where_it_is()
    {
        var (_, run, cam, _) = Rig(new Vector3(1, 2, 3));
        cam.LookAt = null;
        run.Frame(5);
        Assert.Equal(new Vector3(1, 2, 3), cam.Transform.Position);
    }
}

public sealed class FollowPlayerTests
{
    static (World, HeadlessRunner, FollowPlayer, Transform target) Rig(Action<FollowPlayer> configure, bool withTarget = true)
    {
        FollowPlayer cam = null!;
        Transform target = null!;
        var (world, run) = Load(w =>
        {
            target = new GameObject(w, "target").Transform;
            target.Position = new Vector3(4, 1, -2);
            target.Rotation = Rotation.Euler(0, 90, 0);
            target.LocalScale = new Vector3(2, 2, 2);
            var go = new GameObject(w, "camera");
            go.Transform.Position = new Vector3(7, 7, 7);
            cam = go.AddComponent<FollowPlayer>();
            if (withTarget) cam.target = target;
            cam.Offset = new Vector3(0, 1, -3);
            configure(cam);
        });
        return (world, run, cam, target);
    }

    [Fact]
    public void In_the_targets_own_axes_the_offset_turns_and_scales_with_the_target()
    {
        var (_, run, cam, target) = Rig(_ => { });
        run.Frame();
        // Yaw 90 turns -z into -x; scale 2 doubles the offset.
        AssertNear(new Vector3(4 - 6, 1 + 2, -2), cam.Transform.Position);
        AssertNear(Vector3.Normalize(target.Position - cam.Transform.Position), cam.Transform.Forward);
    }

    [Fact]
    public void In_world_axes_the_offset_is_added_as_it_stands()
    {
        var (_, run, cam, _) = Rig(c => c.OffsetPositionSpace = Space.World);
        run.Frame();
        AssertNear(new Vector3(4, 2, -5), cam.Transform.Position);
    }

    [Fact]
    public void Without_look_at_it_takes_the_targets_orientation()
    {
        var (_, run, cam, target) = Rig(c => c.lookAt = false);
        run.Frame();
        AssertNear(target.Forward, cam.Transform.Forward);
        AssertNear(target.Up, cam.Transform.Up);
    }

    [Fact]
    public void Configure_sets_what_Settings_reads_back()
    {
        var (world, _, cam, _) = Rig(_ => { });
        var other = new GameObject(world, "other").Transform;
        var defaults = cam.Settings;
        var wanted = defaults with { Target = other, Offset = new Vector3(1, 2, 3), OffsetPositionSpace = Space.World, LookAt = false };
        AssertEveryPropertyDiffers(defaults, wanted);
        cam.Configure(wanted);
        Assert.Equal(wanted, cam.Settings);
    }

    [Fact]
    public void Retarget_pins_the_camera_to_the_new_target_from_the_next_late_tick()
    {
        var (world, run, cam, _) = Rig(c => c.OffsetPositionSpace = Space.World);
        run.Frame();
        var other = new GameObject(world, "other").Transform;
        other.Position = new Vector3(-3, 0, 8);
        cam.Retarget(other);
        run.Frame();
        AssertNear(other.Position + new Vector3(0, 1, -3), cam.Transform.Position);
        AssertNear(Vector3.Normalize(other.Position - cam.Transform.Position), cam.Transform.Forward);
    }

    [Fact]
    public void Without_a_target_it_warns_in_every_late_tick_and_stays_put()
    {
        var (world, run, cam, _) = Rig(_ => { }, withTarget: false);
        world.Log.StartCapture();
        run.Frame(3);
        var warnings = world.Log.Captured.Where(e => e.Level == LogLevel.Warning).ToList();
        Assert.Equal(3, warnings.Count);
        Assert.All(warnings, e => { Assert.Equal("Missing traget Ref", e.Message); Assert.Same(cam, e.Context); });
        Assert.Equal(new Vector3(7, 7, 7), cam.Transform.Position);
    }
}

public sealed class PlayerFollowTests
{
    const float Frame = 1f / 60f;

    static (World, HeadlessRunner, PlayerFollow, Transform target) Rig(float cameraYaw, float targetYaw, float cameraHeight = 5f)
    {
        PlayerFollow cam = null!;
        Transform target = null!;
        var (world, run) = Load(w =>
        {
            target = new GameObject(w, "target").Transform;
            target.Rotation = Rotation.Euler(0, targetYaw, 0);
            var go = new GameObject(w, "camera");
            float r = cameraYaw * Mathf.Deg2Rad;
            go.Transform.Position = new Vector3(-10 * MathF.Sin(r), cameraHeight, -10 * MathF.Cos(r));
            go.Transform.LookAt(Vector3.Zero);
            cam = go.AddComponent<PlayerFollow>();
            cam.target = target;
        }, Frame);
        return (world, run, cam, target);
    }

    [Fact]
    public void Turns_the_short_way_through_zero()
    {
        var (_, run, cam, _) = Rig(cameraYaw: 350, targetYaw: 10);
        run.Frame();
        // Damping 3 × 1/60 = 5 % of the +20 degree turn.
        AssertNear(351f, Yaw(cam.Transform), 1e-2f);
        run.Frame(300);
        AssertNear(10f, Yaw(cam.Transform), 1e-2f);
    }

    [Fact]
    public void Trails_behind_the_heading_at_distance_and_damps_the_height()
    {
        var (_, run, cam, target) = Rig(cameraYaw: 0, targetYaw: 0, cameraHeight: 0);
        target.Position = new Vector3(0, 2, 0);
        run.Frame();
        // Height moves 2/60 of the way toward 2 + 5.
        AssertNear(new Vector3(0, 7f * 2f / 60f, -10), cam.Transform.Position);
        AssertNear(Vector3.Normalize(target.Position - cam.Transform.Position), cam.Transform.Forward);
    }

    [Fact]
    public void A_damping_times_step_of_one_or_more_goes_straight_to_the_goal()
    {
        var (_, run, cam, _) = Rig(cameraYaw: 350, targetYaw: 100, cameraHeight: 0);
        cam.rotationDamping = 60f;
        cam.heightDamping = 90f;
        run.Frame();
        AssertNear(100f, Yaw(cam.Transform), 1e-2f);
        AssertNear(new Vector3(-10 * MathF.Sin(100 * Mathf.Deg2Rad), 5, -10 * MathF.Cos(100 * Mathf.Deg2Rad)), cam.Transform.Position);
    }

    [Fact]
    public void While_paused_it_neither_turns_nor_changes_height_but_keeps_its_distance()
    {
        var (world, run, cam, target) = Rig(cameraYaw: 350, targetYaw: 10, cameraHeight: 1);
        world.Time.TimeScale = 0f;
        target.Position = new Vector3(0, 0, 4);
        run.Frame(10);
        AssertNear(350f, Yaw(cam.Transform), 1e-2f);
        AssertNear(1f, cam.Transform.Position.Y);
        var flat = cam.Transform.Position - target.Position;
        flat.Y = 0;
        AssertNear(10f, flat.Length());
    }

    [Fact]
    public void Without_a_target_nothing_happens()
    {
        var (_, run, cam, _) = Rig(cameraYaw: 30, targetYaw: 0);
        var before = cam.Transform.Position;
        cam.target = null;
        run.Frame(3);
        Assert.Equal(before, cam.Transform.Position);
    }
}
