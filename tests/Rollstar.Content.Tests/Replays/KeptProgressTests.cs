using Rollstar.Content.Scenes;
using Rollstar.Content.Tests.Play;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Flow;
using Rollstar.Game.Level;
using Rollstar.Game.Persist;
using Rollstar.Game.Replays;

namespace Rollstar.Content.Tests.Replays;

/// <summary>What a finished level keeps when things go wrong around it, in real runs of level 1: the data folder
/// taken away mid-run, the records file lost beside a kept best run, the level left before its result showed,
/// a run too long for a replay file.</summary>
public class KeptProgressTests
{
    static string ReplayFile(string dataDir) => Path.Combine(dataDir, RunRecords.ReplayFolder, RunRecords.BestReplayName(1));

    [Fact]
    public void With_the_data_folder_removed_mid_run_the_finish_writes_everything_into_it_again()
    {
        using var game = new PlayWorld(1, filePreferences: true);
        var run = RecordedRun.Play(1, into: game, beforeFrame: (g, frame) =>
        {
            if (frame == 40)
            {
                Directory.Delete(g.DataDir, recursive: true);
            }
        });
        game.Seconds(LevelUnlocker.ResultDelay + 0.5f);
        game.Click(game.Button(Level1Scene.ReplaySaveButtonName));

        Assert.True(run.Result.IsNewBest);
        var save = PlayerSaveFile.Load(Path.Combine(game.DataDir, PlayerSaveFile.FileName));
        Assert.True(save.Succeeded, save.Error);
        Assert.Equal(LevelUnlocker.Reward, save.Data!.money);
        Assert.Equal(LevelUnlocker.Reward, PlayerSaveFile.Load(PlayerSaveFile.BackupPathFor(Path.Combine(game.DataDir, PlayerSaveFile.FileName))).Data?.money);
        var prefs = PreferenceStore.InFolder(game.DataDir);
        Assert.Equal(2, prefs.GetInt(PreferenceKeys.UnlockLevel));
        Assert.Equal(100f, prefs.GetFloat(LevelUnlocker.RecordKey(1)));
        Assert.Equal(run.Replay.TimeTicks, RecordBook.InFolder(game.DataDir).Get(1)?.Ticks);
        Assert.Equal(run.Replay.TimeTicks, ReplayCodec.ReadFile(ReplayFile(game.DataDir)).TimeTicks);
        Assert.Single(Directory.GetFiles(Path.Combine(game.DataDir, RunRecords.ReplayFolder), "level-01-*" + RunRecords.Extension));
        Assert.DoesNotContain(game.World.Log.Captured, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>The data folder of a quick run of level 1: its records, their backup and its best run.</summary>
    static readonly Lazy<(int Ticks, byte[] Replay)> Quick = new(() =>
    {
        using var game = new PlayWorld(1);
        var run = RecordedRun.Play(1, into: game);
        return (run.Replay.TimeTicks, File.ReadAllBytes(ReplayFile(game.DataDir)));
    });

    /// <summary>How the records were lost beside the kept best run.</summary>
    public static TheoryData<string, string?> LostRecords => new()
    {
        { "deleted with its backup", null },
        { "unreadable, with no backup", "{\"sets\": {\"shipped\": {\"1\": " },
        { "holding a slower time (an older copy put back)", "{\"sets\": {\"shipped\": {\"1\": {\"ticks\": 99999, \"stars\": 6, \"starTotal\": 6}}}}" },
    };

    [Theory]
    [MemberData(nameof(LostRecords))]
    public void A_kept_best_run_is_never_replaced_by_a_slower_one_and_gives_its_record_back(string what, string? records)
    {
        var (quickTicks, quickReplay) = Quick.Value;
        using var game = new PlayWorld(1, before: w =>
        {
            string dir = w.App.PersistentDataPath;
            Directory.CreateDirectory(Path.Combine(dir, RunRecords.ReplayFolder));
            File.WriteAllBytes(ReplayFile(dir), quickReplay);
            if (records is not null)
            {
                File.WriteAllText(Path.Combine(dir, RecordBook.FileName), records);
            }
        });

        var slow = RecordedRun.Play(1, into: game, beforeRun: g => Assert.Equal(quickTicks, RunRecords.Best(g.World, 1)?.Ticks), cruiseSpeed: 4f);

        Assert.True(slow.Replay.TimeTicks > quickTicks, what);
        Assert.False(slow.Result.IsNewBest, what);
        Assert.Equal(quickTicks, slow.Result.BestTicks);
        Assert.Equal(quickReplay, File.ReadAllBytes(ReplayFile(game.DataDir)));
        Assert.Equal(quickTicks, RecordBook.InFolder(game.DataDir).Get(1)?.Ticks);
    }

    /// <summary>Ways to leave a level within the seconds between the goal and its result.</summary>
    public static TheoryData<string, bool> WaysOut => new()
    {
        { "MainMenu", false },
        { "Restart", false },
        { "Quit", true },
    };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void Leaving_before_the_result_shows_still_stores_the_rating_and_the_unlock(string button, bool closes)
    {
        using var game = new PlayWorld(1);
        game.World.Prefs.SetInt(PreferenceKeys.UnlockLevel, 1);
        RecordedRun.Play(1, into: game);
        game.Seconds(1f);

        // The result step's order stands: nothing stored yet a second after the goal.
        Assert.Equal(1, game.World.Prefs.GetInt(PreferenceKeys.UnlockLevel));
        Assert.False(game.World.Prefs.HasKey(LevelUnlocker.RecordKey(1)));

        game.Key(Key.Escape);
        game.Click(game.Button(button));
        game.Run.Frame(3);
        if (closes)
        {
            // Quit asks first; the player says yes.
            game.Click(game.Button(Content.Scenes.QuitConfirmView.Names.QuitButton));
            game.Run.Frame(3);
            Assert.True(game.World.App.QuitRequested);
            game.World.Dispose(); // as the host does once the game asks to quit
        }

        Assert.Equal(2, game.World.Prefs.GetInt(PreferenceKeys.UnlockLevel));
        Assert.Equal(100f, game.World.Prefs.GetFloat(LevelUnlocker.RecordKey(1)));
    }

    [Fact]
    public void A_run_over_thirty_minutes_is_timed_and_says_why_it_is_kept_as_no_replay_file()
    {
        using var game = new PlayWorld(1);
        var run = RecordedRun.Play(1, into: game, beforeRun: g =>
        {
            // The player leaves the ball at the start for half an hour and more.
            g.Run.FrameStep = 0.32f;
            g.Run.Frame(ReplayCodec.MaxTicks / 16 + 200);
            g.Run.FrameStep = 0.02f;
        });
        game.Seconds(LevelUnlocker.ResultDelay + 0.5f);

        Assert.True(run.Replay.TimeTicks > ReplayCodec.MaxTicks, $"{run.Replay.TimeTicks} ticks");
        Assert.True(run.Result.IsNewBest);
        Assert.Equal(run.Replay.TimeTicks, RecordBook.InFolder(game.DataDir).Get(1)?.Ticks);
        Assert.False(File.Exists(ReplayFile(game.DataDir)));
        Assert.Contains(game.World.Log.Messages, m => m.Contains("longer than 30:00.00, so it is timed but not kept as a replay"));

        // The panel shows the time; the run can be watched, not saved.
        var view = game.World.FindFirst<RunResultsView>()!;
        Assert.Equal("Time " + RunTime.Format(run.Replay.TimeTicks), view.TimeText!.Text);
        Assert.False(view.SaveButton!.GameObject.ActiveSelf);
        Assert.True(view.WatchButton!.GameObject.ActiveSelf);
        Assert.Null(RunRecords.SaveLastRun(game.World));
    }
}
