/*
 * Keeps one headless game running on a data folder, starts further games on the same folder and
 * checks that they are turned away without changing it. The owner is then killed, and a last run
 * has to get the folder. The order matters: the folder's state is recorded only after the owner
 * has written its first files.
 */
using System.Diagnostics;
using Rollstar.Desktop.Hosting;
using Rollstar.Engine;
using Rollstar.Game.Platform;

namespace Rollstar.Desktop.Tests;

/// <summary>Two real game processes on one data folder: the first owns it, a second start says so and goes,
/// and the folder is free again the moment the owner ends, however it ends.</summary>
[Collection(RunsAlone.Name)]
public class DataFolderOwnerTests
{
    /// <summary>
    /// Polls until the condition holds, failing at once if the owner exits and after 60 seconds
    /// otherwise. The message is built even when the check passes, and ExitCode throws for a
    /// running process, hence the inner test.
    /// </summary>
    static void WaitUntil(Func<bool> done, Process owner, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.False(owner.HasExited, $"the first game ended (exit {(owner.HasExited ? owner.ExitCode : 0)}) before {what}");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"timed out waiting until {what}");
            Thread.Sleep(20);
        }
    }

    [Fact]
    public void A_second_game_on_a_data_folder_in_use_says_so_on_one_line_and_touches_nothing()
    {
        using var tmp = new TempDir();
        string data = tmp.File("data");
        string log = Path.Combine(data, "rollstar.log");
        // So many frames that the owner outlasts the test and ends only by the kill.
        using var owner = GameProcess.Start(["--headless", "--frames", "100000000", "--data-dir", data]);
        try
        {
            WaitUntil(() => File.Exists(log) && new FileInfo(log).Length > 0 && File.Exists(Path.Combine(data, PreferenceStore.FileName)), owner, "it has started");
            string logged = File.ReadAllText(log);
            var before = Directory.GetFileSystemEntries(data).Order().ToArray();

            var starts = new List<GameProcess.Result> { GameProcess.Run(["--headless", "--frames", "3", "--data-dir", data]) };
            if (Xvfb.Available)
            {
                starts.Add(GameProcess.Run(["--frames", "3", "--data-dir", data, "--mute"], xvfb: true));
            }

            foreach (var second in starts)
            {
                Assert.True(second.ExitCode == ExitCodes.Usage, $"exit {second.ExitCode}: {second.Stderr}");
                Assert.Equal($"cannot use the data folder {data}: another {Product.Name} is already using it", Assert.Single(second.AllLines));
            }

            Assert.Equal(before, Directory.GetFileSystemEntries(data).Order().ToArray());
            // A prefix check, because the owner is still running and may add lines.
            Assert.StartsWith(logged, File.ReadAllText(log)); // the first game's log was not started afresh
            Assert.False(owner.HasExited);
        }
        finally
        {
            owner.Kill(entireProcessTree: true); // as a kill -9: the game gets no say
            // Without this wait the next start could meet an owner that is still ending.
            owner.WaitForExit();
        }

        var after = GameProcess.Run(["--headless", "--frames", "3", "--data-dir", data]);
        Assert.True(after.ExitCode == ExitCodes.Ok, $"exit {after.ExitCode}: {after.Stderr}");
    }
}
