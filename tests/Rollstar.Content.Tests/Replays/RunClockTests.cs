using Rollstar.Content.Scenes;
using Rollstar.Content.Tests.Menu;
using Rollstar.Content.Tests.Play;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Control;
using Rollstar.Game.Flow;
using Rollstar.Game.Persist;
using Rollstar.Game.Replays;
using N = Rollstar.Content.Scenes.MainMenuScene.Names;

namespace Rollstar.Content.Tests.Replays;

/// <summary>The run against the clock in the real play scene: the clock, the splits at the stars, and the medals a
/// run earns, kept with the records.</summary>
public class RunClockTests
{
    static RunClock Clock(PlayWorld game) => game.World.FindFirst<RunClock>()!;

    static string Shown(RunClock clock) => clock.minutesText!.Text + clock.hundredthsText!.Text;

    static void Again(PlayWorld game)
    {
        game.World.Scenes.Load(GameContent.PlayScene);
        game.Run.Frame(2);
    }

    [Fact]
    public void The_clock_shows_the_runs_own_time_and_stops_on_the_goal_tick()
    {
        using var game = new PlayWorld(1);
        int looked = 0;
        var run = RecordedRun.Play(1, into: game, beforeFrame: (g, _) =>
        {
            var clock = Clock(g);
            int ticks = g.Ball.GetComponent<MovementScript>()!.RunTicks;
            if (ticks == 0 || clock.ShownTicks == 0 && ticks > 1) return;
            Assert.Equal(RunTime.Format(clock.ShownTicks), Shown(clock));
            Assert.Equal(ticks, clock.ShownTicks);
            looked++;
        });
        Assert.True(looked > run.Replay.TimeTicks / 2, $"{looked} frames looked at");

        game.Run.Frame(100);
        var atGoal = Clock(game);
        Assert.Equal(run.Replay.TimeTicks, atGoal.ShownTicks);
        Assert.Equal(RunTime.Format(run.Replay.TimeTicks), Shown(atGoal));
        Assert.True(atGoal.panel!.ActiveInHierarchy);
    }

    [Fact]
    public void At_each_star_the_split_is_ahead_in_green_behind_in_red_and_level_for_the_same_run()
    {
        using var game = new PlayWorld(1);
        var splits = new List<(int Ticks, string Text, Color Face)>();
        void Watch(PlayWorld g, int _)
        {
            var clock = Clock(g);
            if (clock.splitPanel!.ActiveSelf && (splits.Count == 0 || !ReferenceEquals(clock.splitText!.Text, splits[^1].Text)))
                splits.Add((clock.LastSplit!.Value, clock.splitText!.Text, clock.splitFace!.Color));
        }

        // A slow first run: no best yet, so no split.
        var slow = RecordedRun.Play(1, into: game, cruiseSpeed: 4f, beforeFrame: Watch);
        Assert.Empty(splits);
        int stars = slow.Replay.Result.Stars;
        Assert.True(stars >= 3, $"{stars} stars");

        // A quicker run: ahead of the best at every star it takes, in green.
        var quick = RecordedRun.Play(1, into: game, beforeRun: Again, beforeFrame: Watch);
        Assert.True(quick.Replay.TimeTicks < slow.Replay.TimeTicks);
        Assert.Equal(quick.Replay.Result.Stars, splits.Count);
        var clock = Clock(game);
        Assert.All(splits, s => Assert.True(s.Ticks < 0 && s.Text.StartsWith('-') && s.Face == clock.aheadColour, $"{s}"));

        // The very same run again against that one: level at every star, to the hundredth.
        splits.Clear();
        RecordedRun.Play(1, into: game, beforeRun: Again, beforeFrame: Watch);
        Assert.Equal(quick.Replay.Result.Stars, splits.Count);
        Assert.All(splits, s => Assert.True(s.Ticks == 0 && s.Text == "0.00" && s.Face == Clock(game).levelColour, $"{s}"));

        // The slow one against it: behind, in red.
        splits.Clear();
        RecordedRun.Play(1, into: game, cruiseSpeed: 4f, beforeRun: Again, beforeFrame: Watch);
        Assert.NotEmpty(splits);
        Assert.All(splits, s => Assert.True(s.Ticks > 0 && s.Text.StartsWith('+') && s.Face == Clock(game).behindColour, $"{s}"));
    }

    [Fact]
    public void The_settings_switch_hides_the_clock()
    {
        using var game = new PlayWorld(1, before: w => w.Prefs.SetInt(PreferenceKeys.HideClock, 1));
        game.Run.Frame(10);
        Assert.False(game.World.FindByName(RunViews.ClockName, includeInactive: true)!.ActiveSelf);
    }

    [Fact]
    public void A_run_under_the_gold_time_earns_gold_and_it_is_still_there_after_a_restart_and_a_new_start()
    {
        string data = MenuWorld.NewFolder();
        try
        {
            // The level's run by the autopilot takes T ticks; the medal times of the level's line are set around it
            // (the game's times for that line, given in place of the shipped ones): author 10 ticks quicker, gold 10
            // ticks slower.
            int t;
            ulong hash;
            using (var first = new PlayWorld(2))
            {
                var run = RecordedRun.Play(2, into: first);
                t = run.Replay.TimeTicks;
                hash = run.Replay.Header.LevelHash;
            }

            string medals = $"{MedalBook.HashText(hash)} {t - 10} {t + 10} {t + 200} {t + 400}\n";
            using (var game = new PlayWorld(2, before: w => w.Resources.Register(MedalBook.ResourcePath, new TextResource(medals)), dataDir: data))
            {
                Assert.Equal(Medal.Author, Clock(game).ShownMedal); // the best medal in reach at the start
                var run = RecordedRun.Play(2, into: game);
                Assert.Equal(t, run.Replay.TimeTicks);
                Assert.Equal(Medal.Gold, run.Result.Medal);
                Assert.True(run.Result.IsNewMedal);
                Assert.Equal(Medal.Gold, RunRecords.MedalOf(game.World, 2));

                // The level-complete panel: gold won, the ring round it, the caption.
                game.Seconds(3.5f);
                var row = game.World.FindFirst<MedalRow>()!;
                Assert.True(row.GameObject.ActiveInHierarchy);
                Assert.Equal((Medal.Gold, Medal.Gold, true), (row.Shown.Won, row.Shown.ThisRun, row.Shown.IsNew));
                Assert.Equal("New medal: gold!", row.caption!.Text);
                Assert.Same(RunViews.MedalSprites()[(int)Medal.Gold], row.icons[1]!.Sprite);
                Assert.Same(row.medalSprites[(int)Medal.None], row.icons[0]!.Sprite);
                Assert.True(row.rings[1]!.ActiveSelf && !row.rings[0]!.ActiveSelf);

                // Retry: the level again, gold still won; a slower run after it takes nothing away.
                game.Click(game.Button("Restart"));
                game.Run.Frame(2);
                Assert.Equal(Medal.Gold, RunRecords.MedalOf(game.World, 2));
                Assert.Equal(Medal.Author, Clock(game).ShownMedal);
                var slower = RecordedRun.Play(2, into: game, cruiseSpeed: 3.5f);
                Assert.True(slower.Replay.TimeTicks > t + 10);
                Assert.Equal(Medal.Gold, RunRecords.MedalOf(game.World, 2));
            }

            // A new start of the game on the same data folder: kept with the records, shown on the level tile and
            // counted on the level select.
            using (var again = new PlayWorld(2, dataDir: data))
            {
                Assert.Equal(Medal.Gold, RunRecords.MedalOf(again.World, 2));
            }

            Assert.Contains("\"2\": \"gold\"", File.ReadAllText(Path.Combine(data, RecordBook.FileName)));
            using var menu = new MenuWorld(data, p => p.SetInt(LevelSelectMenu.UnlockLevel, 3));
            var tile = menu.Get<LevelButton>(N.LevelButton(2));
            Assert.Equal(Medal.Gold, tile.ShownMedal);
            Assert.True(tile.medalIcon!.GameObject.ActiveInHierarchy);
            Assert.False(menu.Get<LevelButton>(N.LevelButton(1)).medalIcon!.GameObject.ActiveSelf);
            Assert.Equal([0, 1, 0, 0], menu.Get<MedalCount>(N.MedalCount).Shown);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
