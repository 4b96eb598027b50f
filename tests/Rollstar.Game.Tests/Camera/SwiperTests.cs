using System.Numerics;
using Rollstar.Engine;
using Rollstar.Game.Cameras;
using static Rollstar.Game.Tests.SceneKit;

namespace Rollstar.Game.Tests.Camera;

public sealed class SwiperTests
{
    // One physics tick (0.02 s) per frame, so each frame's touch list is read exactly once.
    const float Step = 0.02f;

    static (HeadlessRunner, Swiper) Make(Vector3 startEuler, Action<Swiper>? configure = null)
    {
        Swiper swiper = null!;
        var (_, run) = Load(w =>
        {
            var go = new GameObject(w, "camera");
            go.Transform.Position = new Vector3(1, 2, 3);
            go.Transform.Rotation = Rotation.Euler(startEuler);
            var cam = go.AddComponent<Engine.Camera>();
            swiper = go.AddComponent<Swiper>();
            swiper.cam = cam;
            configure?.Invoke(swiper);
        }, Step);
        run.Input.HasTouchScreen = true;
        run.Frame();
        return (run, swiper);
    }

    static void Touch(HeadlessRunner run, params (int id, float x, float y)[] touches)
    {
        run.Input.Touches.Clear();
        foreach (var (id, x, y) in touches) run.Input.Touches.Add(new RawTouch(id, new Vector2(x, y)));
        run.Frame();
    }

    static Vector3 Euler(Swiper s) => Rotation.ToEuler(s.cam!.Transform.Rotation);

    [Fact]
    public void A_moving_finger_turns_by_its_distance_from_the_start_and_a_resting_one_does_not()
    {
        var (run, swiper) = Make(new Vector3(0, 20, 0));
        Touch(run, (0, 500, 300));          // Began
        Touch(run, (0, 600, 300));          // Moved, 100 px right of the start
        // 100 px × 0.5 × 0.02 s = 1 degree to the right.
        AssertNear(21f, swiper.rotY, 1e-4f);
        AssertNear(21f, Euler(swiper).Y, 1e-3f);
        Touch(run, (0, 600, 300));          // Stationary: no turn
        AssertNear(21f, swiper.rotY, 1e-4f);
        Touch(run, (0, 601, 300));          // Moved again: 101 px
        AssertNear(22.01f, swiper.rotY, 1e-4f);
        Assert.Equal(new Vector3(1, 2, 3), swiper.cam!.Transform.Position);
    }

    [Fact]
    public void A_finger_above_its_start_tilts_the_view_up_and_the_pitch_stops_at_45()
    {
        var (run, swiper) = Make(Vector3.Zero);
        Touch(run, (0, 500, 300));
        for (int i = 1; i <= 100; i++) Touch(run, (0, 500, 300 + 100 + i % 2)); // keeps moving, ~100 px up
        Assert.Equal(-45f, swiper.rotX);
        AssertNear(315f, Euler(swiper).X, 1e-3f);
        for (int i = 1; i <= 200; i++) Touch(run, (0, 500, 200 - i % 2));
        Assert.Equal(45f, swiper.rotX);
    }

    [Fact]
    public void The_yaw_grows_past_a_whole_turn_without_wrapping()
    {
        var (run, swiper) = Make(Vector3.Zero, s => s.rotSpeed = 50f);
        Touch(run, (0, 100, 300));
        for (int i = 1; i <= 40; i++) Touch(run, (0, 1100 + i % 2, 300)); // 1000 px at rotSpeed 50: 1000 degrees a tick
        Assert.True(swiper.rotY > 360f * 10, $"yaw {swiper.rotY}");
    }

    [Fact]
    public void With_two_fingers_the_last_to_begin_sets_the_start_for_both()
    {
        var (run, swiper) = Make(Vector3.Zero);
        Touch(run, (0, 100, 100));
        Touch(run, (0, 100, 100), (1, 500, 100)); // second finger begins at x 500
        Touch(run, (0, 110, 100), (1, 520, 100)); // both move
        // (110 - 500) + (520 - 500) = -370 px, × 0.5 × 0.02 s
        AssertNear(-3.7f, swiper.rotY, 1e-4f);
    }

    [Fact]
    public void A_lifted_finger_empties_the_start_so_the_other_is_measured_from_the_screen_origin()
    {
        var (run, swiper) = Make(Vector3.Zero);
        Touch(run, (0, 100, 100));
        Touch(run, (0, 100, 100), (1, 500, 100));
        Touch(run, (1, 500, 100));                // finger 0 lifts: Ended
        Touch(run, (1, 510, 100));                // finger 1 moves: measured from (0, 0)
        AssertNear(510f * 0.5f * Step, swiper.rotY, 1e-4f);
        AssertNear(-100f * 0.5f * Step, swiper.rotX, 1e-4f);
    }

    [Fact]
    public void A_dir_of_plus_one_reverses_both_axes()
    {
        var (run, swiper) = Make(Vector3.Zero, s => s.dir = 1f);
        Touch(run, (0, 500, 300));
        Touch(run, (0, 600, 400));
        AssertNear(-1f, swiper.rotY, 1e-4f);
        AssertNear(1f, swiper.rotX, 1e-4f);
    }

    [Fact]
    public void A_camera_tilted_up_starts_from_its_negative_pitch()
    {
        var (run, swiper) = Make(new Vector3(-10, 0, 0));
        AssertNear(-10f, swiper.rotX, 1e-3f);
        Touch(run, (0, 500, 300));
        Touch(run, (0, 501, 300));
        AssertNear(-10f, swiper.rotX, 1e-3f);
        AssertNear(350f, Euler(swiper).X, 1e-3f);
    }
}
