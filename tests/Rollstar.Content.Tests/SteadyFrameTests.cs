using Rollstar.Content.Tests.Menu;
using Rollstar.Content.Tests.Play;
using Rollstar.Content.Tests.Runner;
using Rollstar.Engine;
using Rollstar.Game.Runner;
using Rollstar.Engine.UI;

namespace Rollstar.Content.Tests;

/// <summary>The real scenes, once running, make no garbage from one frame to the next: bytes allocated on the
/// game thread over many steady frames (a count, not a timing).</summary>
[Collection(RunsAlone.Name)]
public class SteadyFrameTests
{
    /// <summary>Keys for a frame: up and down across the first join of the track (turns of 75 frames, braking
    /// past 8 m going forward and short of 3 m going back), steered back to the middle when it drifts out.</summary>
    static Action UpAndDown(PlayWorld play)
    {
        var ball = play.Ball;
        var keys = play.Run.Input.KeysDown;
        int n = 0;
        return () =>
        {
            float z = ball.Transform.Position.Z, x = ball.Transform.Position.X;
            bool forward = (n++ / 75) % 2 == 0 ? z < 8f : z < 3f;
            keys.Clear();
            keys.Add(forward ? Key.W : Key.S);
            if (x > 0.2f) keys.Add(Key.A);
            else if (x < -0.2f) keys.Add(Key.D);
        };
    }

    static long AllocatedOver(HeadlessRunner run, int frames, Action? before = null)
    {
        long total = 0;
        for (int i = 0; i < frames; i++)
        {
            before?.Invoke();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            run.Frame();
            total += GC.GetAllocatedBytesForCurrentThread() - b0;
        }
        return total;
    }

    [Fact]
    public void The_main_menu_left_alone_allocates_nothing_per_frame()
    {
        using var menu = new MenuWorld();
        menu.Run.Frame(300);
        Assert.Equal(0, AllocatedOver(menu.Run, 300));
    }

    [Fact]
    public void The_level_select_showing_a_map_card_allocates_nothing_per_frame()
    {
        using var menu = new MenuWorld(preferences: p => p.SetInt(Rollstar.Game.Flow.LevelSelectMenu.UnlockLevel, 15));
        var preview = menu.Get<Rollstar.Content.Menu.LevelPreview>(Rollstar.Content.Scenes.MainMenuScene.Names.LevelSelect);
        menu.Run.Input.MousePosition = menu.Object(Rollstar.Content.Scenes.MainMenuScene.Names.LevelButton(4)).RectTransform().ScreenRect.Center;
        // Each frame waits for the map the card is drawing, if it has started one: the card comes up once the tile
        // has been pointed at for its moment.
        for (int i = 0; i < 400 && !preview.Showing; i++) { menu.Run.Frame(); preview.Job?.Wait(); }
        Assert.True(preview.Showing, "the map card did not come up");
        menu.Run.Frame(60);
        Assert.Equal(0, AllocatedOver(menu.Run, 300));
        Assert.True(preview.Showing);
    }

    [Fact]
    public void Level_15_with_the_ball_rolling_under_the_keys_allocates_nothing_per_frame()
    {
        using var play = new PlayWorld(15);
        var ball = play.Ball;
        var steer = UpAndDown(play);
        float travelled = 0f;
        var last = ball.Transform.Position;
        void Travel() { steer(); travelled += System.Numerics.Vector3.Distance(last, ball.Transform.Position); last = ball.Transform.Position; }
        AllocatedOver(play.Run, 500, steer);   // every piece the ball will touch has been touched
        long allocated = AllocatedOver(play.Run, 500, Travel);
        Assert.True(ball.Exists(), "the level restarted");
        Assert.True(travelled > 20f, $"the ball rolled {travelled} m");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Level_15_with_its_ghost_rolling_beside_the_ball_and_its_clock_running_allocates_nothing_per_frame()
    {
        // The medal run's ghost rolls beside the ball and the clock counts every tick.
        using var play = new PlayWorld(15, before: w => w.Prefs.SetInt(Rollstar.Game.Persist.PreferenceKeys.GhostRun, 1));
        var ghost = play.World.FindFirst<Rollstar.Game.Replays.GhostBall>()!;
        var clock = play.World.FindFirst<Rollstar.Game.Replays.RunClock>()!;
        var ball = play.Ball;
        var steer = UpAndDown(play);
        AllocatedOver(play.Run, 500, steer);
        int before = clock.ShownTicks;
        long allocated = AllocatedOver(play.Run, 500, steer);
        Assert.True(ball.Exists(), "the level restarted");
        Assert.True(ghost.Showing && ghost.Fade > 0f, "the ghost is not rolling in view");
        Assert.Equal(before + 500, clock.ShownTicks);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_laid_long_level_with_the_ball_rolling_on_pieces_already_made_allocates_nothing_per_frame()
    {
        // A long level of straights: laid, its pieces made as the ball comes near. Once the pieces round the ball are
        // made, rolling up and down among them looks for more every tick and makes nothing.
        string line = "26" + string.Concat(Enumerable.Repeat(" 1", 1500)) + " 25";
        using var play = new PlayWorld(1, before: w => w.Resources.Register(Rollstar.Game.Level.GameSceneControl.LevelFilePath,
            new TextResource($"total levels 1\nlevel 1\n{line}\nend\n")));
        Assert.True(play.World.Physics().WaitingSites > 1000, "the level is laid");
        var ball = play.Ball;
        var steer = UpAndDown(play);
        AllocatedOver(play.Run, 500, steer);
        int waiting = play.World.Physics().WaitingSites;
        long allocated = AllocatedOver(play.Run, 500, steer);
        Assert.True(ball.Exists(), "the level restarted");
        Assert.Equal(waiting, play.World.Physics().WaitingSites);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(2)]   // grounds with crushers and swinging or sliding obstacles, which first move mid-run
    [InlineData(7)]
    public void The_runner_while_a_run_is_on_allocates_nothing_per_frame(int seed)
    {
        // A whole run first, then the replay (the scene loads again in the same world): the ball meets ground,
        // cubes and obstacles it has never touched, and passed cubes are destroyed, in every measured frame.
        using var runner = new RunnerWorld(seed: seed);
        runner.PlayWithAutopilot();
        runner.Tap();
        runner.Run.Frame(2);
        runner.PressStart();
        var pilot = new Rollstar.Content.Tests.Runner.RunnerAutopilot(runner.World, Rollstar.Content.Runner.RunnerScene.PlayerRadius);
        bool Running() => GameManager.isGameStart && !GameManager.gameOver && !GameManager.levelCompleted;
        int measured = 0, ringsBefore = GameManager.numberOfPassedRing;
        float startZ = runner.Player.Transform.Position.Z;
        long allocated = 0;
        for (int i = 0; i < 900 && Running(); i++)
        {
            runner.Hold(pilot.Decide());
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            runner.Run.Frame();
            allocated += GC.GetAllocatedBytesForCurrentThread() - b0;
            measured++;
        }
        Assert.True(measured > 300, $"the run lasted {measured} frames");
        Assert.True(runner.Player.Transform.Position.Z - startZ > 20f, "the ball hardly moved");
        Assert.True(GameManager.numberOfPassedRing > ringsBefore, "no cube was passed");
        Assert.Equal(0, allocated);
    }
}
