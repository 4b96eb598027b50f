using Rollstar.Content.Scenes;
using Rollstar.Content.Tests.Play;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Cameras;
using Rollstar.Game.Control;
using Rollstar.Game.Replays;

namespace Rollstar.Content.Tests.Replays;

/// <summary>The level-complete panel's times and replay buttons, and watching a run in the real play scene:
/// the ball driven tick by tick from the record at any speed, the camera as recorded, nothing paid or stored,
/// and the way back.</summary>
public class WatchTests
{
    static ReplayWatcher Watcher(PlayWorld game) => game.World.FindFirst<ReplayWatcher>()!;

    static string Text(PlayWorld game, string name) => game.World.FindByName(name)!.GetComponent<Label>()!.Text;

    /// <summary>Plays the level with the autopilot and waits for the level-complete panel.</summary>
    static RecordedRun Finish(PlayWorld game, float cruiseSpeed, bool again)
    {
        var run = RecordedRun.Play(1, into: game, cruiseSpeed: cruiseSpeed, beforeRun: again ? g => { g.World.Scenes.Load(GameContent.PlayScene); g.Run.Frame(2); } : null);
        game.Seconds(3.5f);
        Assert.True(game.CompletePanel.ActiveInHierarchy, "the level-complete panel is up");
        return run;
    }

    [Fact]
    public void The_level_complete_panel_shows_the_time_the_best_and_new_best_only_for_a_new_best()
    {
        using var game = new PlayWorld(1);
        var cases = new (float Cruise, bool Again, Func<RecordedRun, RecordedRun?, bool> NewBest)[]
        {
            (5.5f, false, (_, _) => true),          // the first run is always a best
            (4f, true, (_, _) => false),            // a slower run is not
        };

        RecordedRun? first = null;
        foreach (var (cruise, again, newBest) in cases)
        {
            var run = Finish(game, cruise, again);
            first ??= run;
            bool expected = newBest(run, first);
            Assert.Equal("Time " + RunTime.Format(run.Replay.TimeTicks), Text(game, "Run Time Text"));
            Assert.Equal("Best " + RunTime.Format(first.Replay.TimeTicks), Text(game, "Best Time Text"));
            Assert.Equal(expected, game.World.FindByName("New Best") is not null);
            Assert.Equal("New best!", game.World.FindByName("New Best", includeInactive: true)!.GetComponentInChildren<Label>(includeInactive: true)!.Text);
        }

        // "Save replay" keeps the last run (the slow one) as a file of its own, once.
        var save = game.Button(Level1Scene.ReplaySaveButtonName);
        game.Click(save);
        var saved = Directory.GetFiles(Path.Combine(game.DataDir, RunRecords.ReplayFolder), "level-01-*.replay");
        Assert.Single(saved);
        Assert.Equal(RunRecords.LastRun(game.World)!.Replay.TimeTicks, ReplayCodec.ReadFile(saved[0]).TimeTicks);
        Assert.Equal("SAVED", save.GetComponentInChildren<Label>()!.Text);
        Assert.False(save.IsInteractableNow);
    }

    [Fact]
    public void Watching_a_run_at_changing_speeds_replays_it_bit_for_bit_and_goes_back_to_the_panel()
    {
        using var game = new PlayWorld(1, frameStep: 1f / 60f);
        var played = Finish(game, 5.5f, again: false);
        var record = played.Replay;
        int money = game.Save.money;
        var recordsBefore = File.ReadAllText(Path.Combine(game.DataDir, RecordBook.FileName));

        game.Click(game.Button(Level1Scene.WatchButtonName));
        game.Run.Frame();
        var watcher = Watcher(game);
        Assert.True(watcher.Replaying, watcher.Problem);
        Assert.NotNull(game.World.FindByName("Watch Bar"));
        Assert.Null(game.World.FindByName("MoveVs"));
        Assert.Null(game.World.FindByName("Jump"));
        Assert.False(game.World.FindFirst<GhostBall>()!.Showing);

        // Frame by frame: 1x, then 2x, a pause, 4x, 1x again; the camera turns as recorded.
        var ball = game.Ball.GetComponent<MovementScript>()!;
        var recorder = game.Ball.GetComponent<RunRecorder>()!;
        var camera = game.World.FindFirst<CameraControllerScript>()!;
        int frame = 0, pausedTicks = -1;
        while (recorder.Finished is null && frame < 20_000)
        {
            frame++;
            switch (frame)
            {
                case 60: game.Click(game.Button(Level1Scene.ReplaySpeedButtonName(2))); break;
                case 200: game.Click(game.Button(Level1Scene.ReplayPauseButtonName)); pausedTicks = ball.RunTicks; break;
                case 300: Assert.Equal(pausedTicks, ball.RunTicks); game.Click(game.Button(Level1Scene.ReplayPauseButtonName)); break;
                case 400: game.Click(game.Button(Level1Scene.ReplaySpeedButtonName(4))); break;
                case 600: game.Click(game.Button(Level1Scene.ReplaySpeedButtonName(1))); break;
            }

            game.Run.Frame();
            if (frame == 250)
            {
                Assert.True(watcher.Paused);
                Assert.Equal(0f, game.World.Time.TimeScale);
                Assert.Equal(pausedTicks, ball.RunTicks);
            }
            if (frame == 450) Assert.Equal(4f, game.World.Time.TimeScale);
            if (ball.RunTicks >= 1 && ball.RunTicks < record.Ticks.Count)
            {
                // Between this tick and the next one, within the turn between them.
                var (yaw, _) = watcher.Angles();
                float a = record.Ticks[ball.RunTicks - 1].YawDegrees, b = record.Ticks[ball.RunTicks].YawDegrees;
                Assert.InRange(Mathf.DeltaAngle(a, yaw), Math.Min(0f, Mathf.DeltaAngle(a, b)) - 1e-3f, Math.Max(0f, Mathf.DeltaAngle(a, b)) + 1e-3f);
                Assert.Equal(camera.Yaw, yaw);
            }
        }

        Assert.NotNull(recorder.Finished);
        Assert.Null(ReplayCheck.FirstDeparture(record, new ReplayedRun(recorder.Finished, recorder.Finished!.Path, recorder.Checkpoints.ToArray(), ball.RunTicks)));
        Assert.Equal(record.Result.GoalTick, recorder.Finished.Result.GoalTick);
        Assert.True(ReplayCheck.Same(record.Result.FinalPosition, recorder.Finished.Result.FinalPosition));
        game.Run.Frame(2);
        string end = RunTime.Format(record.TimeTicks);
        Assert.Equal(end + " / " + end, Text(game, "Replay Clock"));
        Assert.True(watcher.Finished);

        // The goal of a replay pays nothing, stores nothing and shows no panel.
        game.Seconds(4f);
        Assert.Equal(money, game.Save.money);
        Assert.Equal(recordsBefore, File.ReadAllText(Path.Combine(game.DataDir, RecordBook.FileName)));
        Assert.Same(record, RunRecords.LastRun(game.World)!.Replay);
        Assert.False(game.CompletePanel.ActiveInHierarchy);

        // Esc goes back to the panel of the run, held still; Next goes on to level 2 at normal speed.
        game.Key(Key.Escape);
        game.Run.Frame(2);
        Assert.Null(Watcher(game).Replay);
        Assert.True(game.CompletePanel.ActiveInHierarchy);
        Assert.Null(game.World.FindByName("Watch Bar"));
        Assert.Equal("Time " + end, Text(game, "Run Time Text"));
        Assert.Equal(0f, game.World.Time.TimeScale);
        game.Click(game.Button("NextLevel"));
        game.Run.Frame(2);
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.Equal(2, game.World.FindFirst<Rollstar.Game.Level.GameSceneControl>()!.level);
        Assert.False(game.CompletePanel.ActiveInHierarchy);
    }

    public static TheoryData<string, float> PausesOverAReplay => new()
    {
        // what is done to a replay watched at 2x (the game's pause card, the watch bar's own pause and speeds), the speed after
        { "pause; resume", 2f },
        { "pause; 4x; resume", 4f },                          // a speed chosen under the pause holds after it
        { "bar pause; pause; resume", 0f },                   // the replay's own pause stays
        { "pause; bar pause; resume; bar pause", 2f },
        { "pause; resume; 1x", 1f },
    };

    [Theory]
    [MemberData(nameof(PausesOverAReplay))]
    public void The_game_s_pause_stops_a_watched_replay_and_resuming_goes_on_at_its_own_speed(string steps, float speed)
    {
        var replay = RecordedRun.Play(1).Replay;
        using var game = new PlayWorld(1, frameStep: 1f / 60f, before: w => ReplayWatch.Prepare(w, replay, WatchReturn.MainMenu));
        game.Run.Frame(3);
        var watcher = Watcher(game);
        var menu = game.World.FindFirst<Rollstar.Game.Flow.PauseAndGameOverMenu>()!;
        var ball = game.Ball.GetComponent<MovementScript>()!;
        Assert.True(watcher.Replaying, watcher.Problem);
        game.Click(game.Button(Level1Scene.ReplaySpeedButtonName(2)));
        Assert.Equal(2f, game.World.Time.TimeScale);

        foreach (var step in steps.Split("; "))
        {
            switch (step)
            {
                case "pause": menu.Pause(); break;                       // the card's way in is hidden while watching
                case "resume": game.Click(game.Button("Resume")); break; // the card's own button
                case "bar pause": watcher.TogglePause(); break;
                case "4x": watcher.SetSpeed(Array.IndexOf(ReplayWatcher.Speeds, 4f)); break;
                case "1x": game.Click(game.Button(Level1Scene.ReplaySpeedButtonName(1))); break;
                default: throw new ArgumentException(step);
            }
            game.Run.Frame();
        }

        Assert.Equal(speed, game.World.Time.TimeScale);
        int before = ball.RunTicks;
        game.Run.Frame(30); // half a second of real time: 25 ticks at 1x
        Assert.InRange(ball.RunTicks - before, 25 * speed - 1, 25 * speed + 1);
    }

    public static TheoryData<string, Func<Replay, Replay>, string> NotThisGame => new()
    {
        { "other rules", r => With(r, r.Header with { GameVersion = "0.0.1-old", RulesVersion = GameRules.Version + 1 }), "another game version" },
        { "a changed level", r => With(r, r.Header with { LevelHash = r.Header.LevelHash ^ 1 }), "has changed" },
        { "a version text with a line break and escapes", r => With(r, r.Header with { GameVersion = "0.9\nok: level 1\u001b[2J", RulesVersion = GameRules.Version + 1 }), "another game version" },
    };

    static Replay With(Replay r, ReplayHeader header) => new(header, r.Ticks, r.Checkpoints, r.Result, r.Path);

    [Theory]
    [MemberData(nameof(NotThisGame))]
    public void A_replay_that_does_not_match_says_so_in_one_line_and_only_its_ghost_rolls(string what, Func<Replay, Replay> alter, string expected)
    {
        var replay = alter(RecordedRun.Play(1).Replay);
        using var game = new PlayWorld(1, before: w => ReplayWatch.Prepare(w, replay, WatchReturn.MainMenu));
        game.Run.Frame(3);
        var watcher = Watcher(game);
        Assert.False(watcher.Replaying, what);
        Assert.Contains(expected, watcher.Problem);
        var notice = game.World.FindByName("Replay Notice")!.GetComponentInChildren<Label>()!.Text;
        Assert.StartsWith("Not replayed: ", notice);
        Assert.DoesNotContain('\n', notice);
        Assert.DoesNotContain(notice, c => char.IsControl(c));
        Assert.Null(game.Ball.GetComponent<MovementScript>()!.Feed);
        Assert.True(game.World.FindFirst<GhostBall>()!.Showing);
        Assert.Same(replay.Path, game.World.FindFirst<GhostBall>()!.Path);
        Assert.False(ReplayWatch.IsReplaying(game.World));
    }
}
