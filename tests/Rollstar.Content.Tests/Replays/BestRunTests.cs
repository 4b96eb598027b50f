using Rollstar.Content.Tests.Play;
using Rollstar.Content.Tools;
using Rollstar.Engine;
using Rollstar.Game.Replays;

namespace Rollstar.Content.Tests.Replays;

/// <summary>Best times and best runs, as a player makes them: runs of level 1 one after the other in one
/// data folder, and the replay of a run checked on the command line's terms.</summary>
public class BestRunTests
{
    static readonly Lazy<Replay> LevelOne = new(() => RecordedRun.Play(1).Replay);

    static void Again(PlayWorld game)
    {
        game.World.Scenes.Load(GameContent.PlayScene);
        game.Run.Frame(2);
    }

    [Fact]
    public void Only_a_faster_run_is_a_new_best_and_it_replaces_the_best_replay()
    {
        using var game = new PlayWorld(1);
        var slow = RecordedRun.Play(1, into: game, cruiseSpeed: 4f);
        var quick = RecordedRun.Play(1, into: game, beforeRun: Again);
        var slowAgain = RecordedRun.Play(1, into: game, beforeRun: Again, cruiseSpeed: 4f);

        Assert.True(quick.Replay.TimeTicks < slow.Replay.TimeTicks, $"{quick.Replay.TimeTicks} ticks against {slow.Replay.TimeTicks}");
        Assert.True(slow.Result.IsNewBest);
        Assert.Null(slow.Result.PreviousBest);
        Assert.True(quick.Result.IsNewBest);
        Assert.Equal(slow.Replay.TimeTicks, quick.Result.PreviousBest!.Value.Ticks);
        Assert.False(slowAgain.Result.IsNewBest);
        Assert.Equal(quick.Replay.TimeTicks, slowAgain.Result.BestTicks);
        Assert.Same(slowAgain.Result, RunRecords.LastRun(game.World));

        // What a fresh start of the game reads back: the quick run, with its stars, and its replay.
        var book = RecordBook.InFolder(game.DataDir);
        var best = book.Get(1)!.Value;
        Assert.Equal(quick.Replay.TimeTicks, best.Ticks);
        Assert.Equal((quick.Replay.Result.Stars, quick.Replay.Result.StarTotal), (best.Stars, best.StarTotal));
        Assert.Equal(RunTime.Format(quick.Replay.TimeTicks), best.TimeText);
        var file = RunRecords.LoadBest(game.World, 1)!;
        Assert.Equal(quick.Replay.TimeTicks, file.TimeTicks);
        Assert.True(ReplayCheck.Same(quick.Replay.Result.FinalPosition, file.Result.FinalPosition));

        // "Save replay" keeps the last run beside the best one.
        var saved = RunRecords.SaveLastRun(game.World)!;
        Assert.Equal(slowAgain.Replay.TimeTicks, ReplayCodec.ReadFile(saved).TimeTicks);
        Assert.Empty(Directory.GetFiles(Path.Combine(game.DataDir, RunRecords.ReplayFolder), "*.tmp"));
    }

    [Fact]
    public void A_corrupt_records_file_costs_the_records_and_nothing_else()
    {
        using var game = new PlayWorld(1, before: w => File.WriteAllText(Path.Combine(w.App.PersistentDataPath, RecordBook.FileName), "{\"sets\": [1, 2"));
        var run = RecordedRun.Play(1, into: game);
        Assert.True(run.Result.IsNewBest);
        Assert.Contains(game.World.Log.Captured, l => l.Message.Contains("Records file") && l.Message.Contains("unreadable"));
        Assert.Equal(run.Replay.TimeTicks, RecordBook.InFolder(game.DataDir).Get(1)!.Value.Ticks);
    }

    public static TheoryData<string, Func<Replay, Replay>, string> Altered => new()
    {
        { "other rules", r => With(r, r.Header with { GameVersion = "0.9.0+old", RulesVersion = GameRules.Version + 1 }), $"not replayed: made by another game version (Rollstar 0.9.0+old, rules version {GameRules.Version + 1}; this game plays rules version {GameRules.Version})" },
        { "rules not named", r => With(r, r.Header with { RulesVersion = GameRules.Unknown }), "not replayed: made by another game version (Rollstar " },
        // A version text that would print a line of its own (a forged "ok") and clear the terminal.
        { "a version text with a line break and escapes", r => With(r, r.Header with { GameVersion = Forged, RulesVersion = GameRules.Version + 1 }), "not replayed: made by another game version (Rollstar 0.9\\nok: level 1 at 0:05.00, 6/6 stars\\e[2J, rules version" },
        { "a changed code line", r => With(r, r.Header with { LevelHash = r.Header.LevelHash ^ 1 }), "not replayed: level 1 has changed since this replay was made (its code line differs)" },
        { "changed pieces", r => With(r, r.Header with { PieceHash = r.Header.PieceHash ^ 1 }), "not replayed: level 1 has changed since this replay was made (its pieces differ)" },
        { "a level the game does not have", r => With(r, r.Header with { Level = 99 }), "not replayed: level 99 is not in this game's level file" },
        { "one tick's stick pushed the other way", r => WithTick(r, 200, c => c with { StickX = -c.StickX - 300 }), "departs from the record at tick 201 (0:04.02)" },
        { "a jump nobody pressed", r => WithTick(r, 120, c => c with { Jumps = 1 }), "departs from the record at tick 121" },
        { "a goal claimed a tick early", r => new Replay(r.Header, r.Ticks.Take(r.Ticks.Count - 1).ToArray(), r.Checkpoints.Where(c => c.Tick < r.Ticks.Count).ToArray(), r.Result with { GoalTick = r.Ticks.Count - 1 }, new GhostPath()), "the ball reached the goal at tick " },
    };

    const string Forged = "0.9\nok: level 1 at 0:05.00, 6/6 stars\u001b[2J";

    static Replay With(Replay r, ReplayHeader h) => new(h, r.Ticks, r.Checkpoints, r.Result, r.Path);

    [Fact]
    public void Show_prints_a_replays_own_text_on_its_line_with_its_control_characters_written_out()
    {
        string path = Path.Combine(Path.GetTempPath(), $"rollstar-{Guid.NewGuid():N}.replay");
        try
        {
            File.WriteAllBytes(path, ReplayCodec.Write(With(LevelOne.Value, LevelOne.Value.Header with { GameVersion = Forged })));
            var output = new StringWriter();
            Assert.Equal(ReplayTools.ExitOk, ReplayTools.Show(path, output, TextWriter.Null));
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal($"replay format {Replay.CurrentFormatVersion}, rules version {GameRules.Version}, made by Rollstar 0.9\\nok: level 1 at 0:05.00, 6/6 stars\\e[2J", lines[0]);
            Assert.DoesNotContain(lines, l => l.StartsWith("ok"));
            Assert.All(lines, l => Assert.DoesNotContain(l.TrimEnd('\r'), c => char.IsControl(c)));
        }
        finally
        {
            File.Delete(path);
        }
    }

    static Replay WithTick(Replay r, int index, Func<BallControls, BallControls> change)
    {
        var ticks = r.Ticks.ToArray();
        ticks[index] = change(ticks[index]);
        return new Replay(r.Header, ticks, r.Checkpoints, r.Result, r.Path);
    }

    [Theory]
    [MemberData(nameof(Altered))]
    public void A_replay_that_does_not_fit_says_so_in_one_line(string what, Func<Replay, Replay> alter, string expected)
    {
        string path = Path.Combine(Path.GetTempPath(), $"rollstar-{Guid.NewGuid():N}.replay");
        try
        {
            File.WriteAllBytes(path, ReplayCodec.Write(alter(LevelOne.Value)));
            var output = new StringWriter();
            var error = new StringWriter();
            int code = ReplayTools.Verify(path, output, error);
            Assert.Equal(ReplayTools.ExitDeparts, code);
            Assert.Equal("", output.ToString());
            var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(lines.Length == 1, $"{what}: {error}");
            Assert.Contains(expected, lines[0]);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Verify_and_show_print_the_run()
    {
        var replay = LevelOne.Value;
        string path = Environment.GetEnvironmentVariable("ROLLSTAR_WRITE_REPLAY") is { Length: > 0 } keep ? keep : Path.Combine(Path.GetTempPath(), $"rollstar-{Guid.NewGuid():N}.replay");
        try
        {
            File.WriteAllBytes(path, ReplayCodec.Write(replay));
            var output = new StringWriter();
            Assert.Equal(ReplayTools.ExitOk, ReplayTools.Verify(path, output, TextWriter.Null));
            Assert.Equal($"ok: level 1 at {RunTime.Format(replay.TimeTicks)}, {replay.Result.Stars}/{replay.Result.StarTotal} stars\n", output.ToString().ReplaceLineEndings("\n"));

            output = new StringWriter();
            Assert.Equal(ReplayTools.ExitOk, ReplayTools.Show(path, output, TextWriter.Null));
            string shown = output.ToString();
            Assert.Contains($"made by Rollstar {LevelFingerprint.GameVersion}", shown);
            Assert.Contains($"result: goal at tick {replay.TimeTicks} ({RunTime.Format(replay.TimeTicks)}), {replay.Result.StarsText}", shown);
            Assert.DoesNotContain("note:", shown);
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("ROLLSTAR_WRITE_REPLAY") is not { Length: > 0 }) File.Delete(path);
        }
    }
}
