using Rollstar.Content.Tests.Replays;
using Rollstar.Content.Tests.Runner;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Persist;
using Rollstar.Game.Replays;
using N = Rollstar.Content.Scenes.MainMenuScene.Names;

namespace Rollstar.Content.Tests.Menu;

/// <summary>The menus' share of best times and replays: the level tiles show best times and watch the best run,
/// the settings switch the ghost, the runner's start card shows its bests.</summary>
public class BestTimesMenuTests
{
    static readonly Lazy<Replay> LevelOne = new(() => RecordedRun.Play(1).Replay);

    /// <summary>A data folder where level 1 has a best run (file and record), level 2 a record without a file,
    /// and levels up to 3 are open.</summary>
    static string FolderWithBests(out Replay best)
    {
        best = LevelOne.Value;
        var folder = MenuWorld.NewFolder();
        var book = RecordBook.InFolder(folder);
        book.Offer(1, new LevelRecord(best.TimeTicks, best.Result.Stars, best.Result.StarTotal, best.Header.LevelHash));
        book.Offer(2, new LevelRecord(2109, 3, 8, 0));
        Directory.CreateDirectory(Path.Combine(folder, RunRecords.ReplayFolder));
        File.WriteAllBytes(Path.Combine(folder, RunRecords.ReplayFolder, RunRecords.BestReplayName(1)), ReplayCodec.Write(best));
        return folder;
    }

    [Fact]
    public void Level_tiles_show_the_best_time_under_the_stars_and_watch_the_best_run()
    {
        using var menu = new MenuWorld(FolderWithBests(out var best), p => p.SetInt(PreferenceKeys.UnlockLevel, 3));
        var cases = new (int Slot, string Time, bool Watch)[]
        {
            (1, RunTime.Format(best.TimeTicks), true), // a best run kept
            (2, "0:42.18", false),                     // a record, but its run is not kept
            (3, "", false),                            // open, never finished
            (4, "", false),                            // locked
        };
        foreach (var (slot, time, watch) in cases)
        {
            var tile = menu.LevelButton(slot);
            Assert.Equal(time, tile.bestTimeText!.GameObject.ActiveInHierarchy ? tile.bestTimeText.Text : "");
            Assert.Equal(watch, menu.IsShown(N.WatchButton(slot)));
        }

        // The watch button is what a press on it reaches, not the tile under it.
        Assert.Equal(N.WatchButton(1), menu.TopmostAt(N.WatchButton(1))?.Name);
        menu.Click(N.WatchButton(1));
        menu.Run.Frame(2);
        var watcher = menu.World.FindFirst<ReplayWatcher>()!;
        Assert.True(watcher.Replaying, watcher.Problem);
        Assert.Equal(best.Result.GoalTick, watcher.Replay!.Result.GoalTick);

        // Esc goes back to the menu.
        menu.Run.Input.KeysDown.Add(Key.Escape);
        menu.Run.Frame();
        menu.Run.Input.KeysDown.Remove(Key.Escape);
        menu.Run.Frame(2);
        Assert.NotNull(menu.World.FindByName(N.LevelSelect));
        Assert.Null(ReplayWatch.Current(menu.World));
        Assert.Equal(1f, menu.World.Time.TimeScale);
        Assert.Empty(menu.Errors);
    }

    [Fact]
    public void The_ghost_switch_in_the_settings_stores_the_setting_and_says_it()
    {
        using var menu = new MenuWorld();
        menu.Click(N.SettingsButton);
        menu.Run.Frame(2);
        Assert.Equal(N.GhostButton, menu.TopmostAt(N.GhostButton)?.Name);
        string Caption() => menu.Object(N.GhostButton).GetComponentInChildren<Label>()!.Text;
        var steps = new (int HideGhost, string Caption)[] { (1, "OFF"), (0, "ON"), (1, "OFF") };
        Assert.Equal("ON", Caption());
        foreach (var (hide, caption) in steps)
        {
            menu.Click(N.GhostButton);
            Assert.Equal(hide, menu.World.Prefs.GetInt(PreferenceKeys.HideGhost));
            Assert.Equal(caption, Caption());
        }

        // The next start of the game reads it back.
        menu.Restart();
        menu.Click(N.SettingsButton);
        menu.Run.Frame(2);
        Assert.Equal("OFF", Caption());
    }

    [Fact]
    public void The_runner_start_card_shows_the_best_level_and_score_kept_in_the_records()
    {
        var folder = MenuWorld.NewFolder();
        try
        {
            var runs = new (int Level, int Score, string Shown)[]
            {
                (1, 0, "Best: level 1 - score 0"),
                (4, 90, "Best: level 4 - score 90"),
                (2, 30, "Best: level 4 - score 90"), // progress reset: the bests stay
            };
            foreach (var (level, score, shown) in runs)
            {
                using var runner = new RunnerWorld(preferences: p =>
                {
                    p.SetInt(PreferenceKeys.CurrentLevelIndex, level);
                    p.SetInt(PreferenceKeys.Score, score);
                }, dataFolder: folder);
                Assert.Equal(shown, runner.World.FindByName("Runner Best Text")!.GetComponent<Label>()!.Text);
            }

            Assert.Equal(new RunnerRecord(4, 90), RecordBook.InFolder(folder).Runner);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
