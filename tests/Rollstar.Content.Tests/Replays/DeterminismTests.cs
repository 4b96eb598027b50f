using Rollstar.Content.Tools;
using Rollstar.Engine;
using Rollstar.Game.Replays;

namespace Rollstar.Content.Tests.Replays;

/// <summary>
/// A run is recorded per physics tick, so however the frames fell while it was played (frame rate, uneven
/// frames, a pause, an advert holding the game, a reload before the run), its replay re-simulates to the
/// same goal tick and the same final position, bit for bit, at any other frame pattern.
/// </summary>
public class DeterminismTests
{
    static void AssertReplays(Replay replay, string pattern)
    {
        var file = ReplayCodec.Read(ReplayCodec.Write(replay));
        var (verdict, line) = ReplayTools.Check(file, RecordedRun.Pattern(pattern));
        Assert.True(verdict == ReplayVerdict.Matches, $"re-simulated at {pattern}: {line}");
    }

    [Theory]
    [InlineData("30 fps", "50 fps")]
    [InlineData("60 fps", "30 fps")]
    [InlineData("uneven", "60 fps")]
    [InlineData("144 fps", "uneven")]
    public void A_run_played_at_one_frame_pattern_replays_at_another(string played, string replayed)
    {
        var run = RecordedRun.Play(2, RecordedRun.Pattern(played));
        AssertReplays(run.Replay, replayed);
        AssertReplays(run.Replay, "50 fps");
    }

    [Theory]
    [InlineData("60 fps")]
    [InlineData("30 fps")]
    [InlineData("144 fps")]
    public void A_run_played_at_another_frame_rate_from_its_very_first_frame_is_a_replay_of_this_level(string played)
    {
        // The stars hover in frame time: frames before the first tick must not change what the header says.
        var pattern = RecordedRun.Pattern(played);
        using var game = new Play.PlayWorld(1, frameStep: pattern(0));
        var run = RecordedRun.Play(1, pattern, into: game);
        AssertReplays(run.Replay, "50 fps");
    }

    [Fact]
    public void Time_paused_does_not_count_and_the_run_still_replays()
    {
        const int PauseAt = 150, ResumeAt = 300; // 60 fps frames: 2.5 s of pause
        bool paused = false;
        var run = RecordedRun.Play(1, RecordedRun.Pattern("60 fps"), (game, frame) =>
        {
            if (frame is PauseAt or ResumeAt) game.Run.Input.KeysDown.Add(Key.Escape);
            if (frame is PauseAt + 1 or ResumeAt + 1) game.Run.Input.KeysDown.Remove(Key.Escape);
            if (frame == PauseAt + 5) paused = game.World.Time.TimeScale == 0f;
        });
        Assert.True(paused, "Esc paused the game");
        Assert.Equal(run.WorldTicks, run.Replay.TimeTicks);
        Assert.True(run.RealSeconds - RunTime.Seconds(run.Replay.TimeTicks) >= 2.4, $"{run.RealSeconds} s of real time, {RunTime.Format(run.Replay.TimeTicks)} on the clock");
        AssertReplays(run.Replay, "uneven");
    }

    [Fact]
    public void A_game_held_by_a_full_screen_advert_runs_the_same_race()
    {
        // The host does not step the world while an advert covers it; focus goes and comes back.
        var plain = RecordedRun.Play(3, RecordedRun.Pattern("60 fps"));
        var held = RecordedRun.Play(3, RecordedRun.Pattern("60 fps"), (game, frame) =>
        {
            if (frame != 200) return;
            game.World.App.SetFocus(false);
            game.World.App.SetFocus(true);
        });
        Assert.Equal(plain.Replay.TimeTicks, held.Replay.TimeTicks);
        Assert.True(ReplayCheck.Same(plain.Replay.Result.FinalPosition, held.Replay.Result.FinalPosition));
        AssertReplays(held.Replay, "30 fps");
    }

    [Fact]
    public void A_run_after_a_scene_reload_replays_in_a_fresh_world()
    {
        var run = RecordedRun.Play(4, RecordedRun.Pattern("60 fps"), beforeRun: game =>
        {
            // Roll about a little, then start over, as the pause menu's retry does.
            game.Run.Input.AxisOverrides["Vertical"] = 1f;
            game.Seconds(1.5f);
            game.Run.Input.AxisOverrides.Remove("Vertical");
            game.World.Scenes.Load(GameContent.PlayScene);
            game.Run.Frame(2);
        });
        AssertReplays(run.Replay, "50 fps");
    }
}
