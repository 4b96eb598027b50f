using Rollstar.Content.Tests.Play;
using Rollstar.Content.Tools;
using Rollstar.Game.Replays;

namespace Rollstar.Content.Tests.Replays;

/// <summary>A replay names the rules its run was played by, not the build that wrote it: a build with other
/// version numbers or another build stamp but the same rules verifies and plays it; a replay of other rules, or
/// one written before replays named their rules, is not played as if it matched.</summary>
public class RulesVersionTests
{
    static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "Replays", "Fixtures", "level-01-format-1.replay");

    /// <summary>A build stamp of no build of this checkout, of a later release.</summary>
    const string OtherBuild = "0.2.0+0123456789abcdef0123456789abcdef01234567";

    static string TempFile(byte[] bytes)
    {
        string path = Path.Combine(Path.GetTempPath(), $"rollstar-{Guid.NewGuid():N}.replay");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    static (int Code, string Output, string Error) Tool(Func<string, TextWriter, TextWriter, int> tool, string path)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = tool(path, output, error);
        return (code, output.ToString().ReplaceLineEndings("\n"), error.ToString().ReplaceLineEndings("\n"));
    }

    [Fact]
    public void A_run_recorded_by_another_build_of_the_same_rules_verifies_and_plays_here()
    {
        // Recorded by the game, then written as a build of another version and stamp with these rules writes it.
        var recorded = RecordedRun.Play(1).Replay;
        Assert.Equal(GameRules.Version, recorded.Header.RulesVersion);
        var other = new Replay(recorded.Header with { GameVersion = OtherBuild }, recorded.Ticks, recorded.Checkpoints, recorded.Result, recorded.Path);
        string path = TempFile(ReplayCodec.Write(other));
        try
        {
            var file = ReplayCodec.ReadFile(path);
            Assert.Equal(OtherBuild, file.Header.GameVersion);
            Assert.NotEqual(LevelFingerprint.GameVersion, file.Header.GameVersion);

            var verify = Tool(ReplayTools.Verify, path);
            Assert.Equal((ReplayTools.ExitOk, ""), (verify.Code, verify.Error));
            Assert.Equal($"ok: level 1 at {RunTime.Format(recorded.TimeTicks)}, {recorded.Result.StarsText}\n", verify.Output);

            var show = Tool(ReplayTools.Show, path);
            Assert.StartsWith($"replay format {Replay.CurrentFormatVersion}, rules version {GameRules.Version}, made by Rollstar {OtherBuild}\n", show.Output);
            Assert.DoesNotContain("note:", show.Output);

            // Watched in the play scene, it plays to the goal.
            using var game = new PlayWorld(1, before: w => ReplayWatch.Prepare(w, file, WatchReturn.MainMenu));
            var watcher = game.World.FindFirst<ReplayWatcher>()!;
            Assert.True(game.Run.RunUntil(() => watcher.Finished || watcher.Problem is not null, 60 * 60));
            Assert.Null(watcher.Problem);
            Assert.True(watcher.Finished);
            var watched = game.Ball.GetComponent<RunRecorder>()!.Finished;
            Assert.True(watched is not null, "the watched ball reached the goal");
            Assert.Equal(recorded.TimeTicks, watched.TimeTicks);
            Assert.True(ReplayCheck.Same(recorded.Result.FinalPosition, watched.Result.FinalPosition));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_replay_written_before_replays_named_their_rules_reads_but_is_not_played_as_if_it_matched()
    {
        // Written by the game as it was before (format 1): its header names the build stamp only.
        var old = ReplayCodec.ReadFile(Fixture);
        Assert.Equal(1, old.Header.FormatVersion);
        Assert.Equal(GameRules.Unknown, old.Header.RulesVersion);
        Assert.StartsWith("0.1.0+", old.Header.GameVersion);
        Assert.Equal((1, 877, 6, 6), (old.Header.Level, old.TimeTicks, old.Result.Stars, old.Result.StarTotal));
        Assert.Equal(old.TimeTicks + 1, old.Path.Count);

        string expected = $"not replayed: made by another game version (Rollstar {old.Header.GameVersion}, from before replays named their rules; "
            + $"this game plays rules version {GameRules.Version}), so it is not replayed as if it matched\n";
        var verify = Tool(ReplayTools.Verify, Fixture);
        Assert.Equal((ReplayTools.ExitDeparts, "", expected), verify);

        var show = Tool(ReplayTools.Show, Fixture);
        Assert.Equal(ReplayTools.ExitOk, show.Code);
        Assert.StartsWith($"replay format 1, no rules version, made by Rollstar {old.Header.GameVersion}\n", show.Output);
        Assert.Contains($"note: made by another game version (this is Rollstar {LevelFingerprint.GameVersion}, rules version {GameRules.Version})", show.Output);

        // Written again by this game, it still names no rules: it cannot pass for a run of these.
        string again = TempFile(ReplayCodec.Write(old));
        try
        {
            Assert.Equal(GameRules.Unknown, ReplayCodec.ReadFile(again).Header.RulesVersion);
            Assert.Equal((ReplayTools.ExitDeparts, "", expected), Tool(ReplayTools.Verify, again));
        }
        finally
        {
            File.Delete(again);
        }
    }
}
