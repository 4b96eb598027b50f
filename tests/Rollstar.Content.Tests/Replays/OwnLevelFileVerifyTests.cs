using Rollstar.Content.Tests.Play;
using Rollstar.Content.Tools;
using Rollstar.Content.Track;
using Rollstar.Game.Platform;
using Rollstar.Game.Replays;

namespace Rollstar.Content.Tests.Replays;

/// <summary>A best run of a level file of the player's own, as the game keeps it, verified on the command line's
/// terms: on that file with <c>--levels</c>, and as a level that has changed on the shipped levels or on a file
/// saved since.</summary>
public class OwnLevelFileVerifyTests
{
    static string Straight(int straights) => "26 " + string.Concat(Enumerable.Repeat("1 ", straights)) + "25";

    static (int Code, string Out, string Err) Verify(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = ReplayTools.RunVerify(args, o, e);
        return (code, o.ToString().Trim(), e.ToString().Trim());
    }

    [Fact]
    public void A_run_of_an_own_level_file_verifies_on_that_file_and_on_no_other()
    {
        string folder = Path.Combine(Path.GetTempPath(), "rollstar-own-verify-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string levels = Path.Combine(folder, "mine.txt");
            File.WriteAllText(levels, $"total levels 1\nlevel 1\n{Straight(21)}\nend\n");
            string replay = Path.Combine(folder, "best.replay");
            RecordedRun run;
            using (var game = new PlayWorld(1, before: w => LevelChoice.Open(w, levels, watch: false)))
            {
                Assert.False(Game.Level.LevelSet.Of(game.World).IsShipped);
                run = RecordedRun.Play(1, into: game);
                // The best run as the game kept it (its data folder goes with the world).
                File.Copy(RunRecords.BestReplayPath(game.World, 1)!, replay);
            }

            var (code, output, err) = Verify(replay, "--levels", levels);
            Assert.True(code == ExitCodes.Ok, err);
            Assert.StartsWith($"ok: level 1 at {RunTime.Format(run.Replay.TimeTicks)}, ", output);

            (code, output, err) = Verify(replay);
            Assert.True(code == ExitCodes.Failed, err);
            Assert.Empty(output);
            Assert.Contains("level 1 has changed since this replay was made", err);

            // The file saved again with two more straights is another level.
            File.WriteAllText(levels, $"total levels 1\nlevel 1\n{Straight(23)}\nend\n");
            (code, _, err) = Verify(replay, "--levels", levels);
            Assert.True(code == ExitCodes.Failed, err);
            Assert.Contains("level 1 has changed since this replay was made", err);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
