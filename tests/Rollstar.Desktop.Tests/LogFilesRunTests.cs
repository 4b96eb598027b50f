/*
 * Starts the real game as separate processes on a temporary data folder and reads back the log
 * files they leave. The newest log is rollstar.log, and older ones carry a number that grows with
 * age. One test runs the game more often than logs are kept and checks which run each file belongs
 * to. The other kills a run in the middle and checks that the next start moves its log aside
 * unchanged.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Rollstar.Game;

namespace Rollstar.Desktop.Tests;

/// <summary>The logs in the data folder across starts of the real game: the last five runs' logs are kept, a
/// killed run's among them, every line dated and with its level's word.</summary>
public class LogFilesRunTests
{
    /// <summary>
    /// Anchored only at the start, so the message after the level's word is free, but a line that
    /// lacks its own stamp fails.
    /// </summary>
    static readonly Regex Line = new(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} (info|warning|error): ", RegexOptions.CultureInvariant);

    static string Log(string data, int back) => Path.Combine(data, back == 0 ? "rollstar.log" : $"rollstar.{back}.log");

    [Fact]
    public void The_data_folder_keeps_the_logs_of_the_last_five_runs()
    {
        using var tmp = new TempDir();
        string data = tmp.File("data");
        // Two runs more than are kept, so the logs of runs 1 and 2 must be gone at the end.
        const int Runs = 7;
        for (int run = 1; run <= Runs; run++)
        {
            var r = GameProcess.Run(["--headless", "--frames", "3", "--data-dir", data]);
            Assert.True(r.ExitCode == ExitCodes.Ok, $"run {run}: exit {r.ExitCode}: {r.Stderr}");
            // Each run's log, told apart by a last line of the test's.
            File.AppendAllText(Log(data, 0), $"the end of run {run}\n");
        }

        // The marker moves with its file: back 0 must hold run 7, and back 4 must hold run 3.
        for (int back = 0; back < 5; back++)
        {
            var lines = File.ReadAllLines(Log(data, back));
            Assert.Equal($"the end of run {Runs - back}", lines[^1]);
            // The last line is the test's own and has no date, so it is cut off here. Assert.All
            // passes on an empty list, hence the check that something is left.
            Assert.NotEmpty(lines[..^1]);
            Assert.All(lines[..^1], l => Assert.Matches(Line, l));
        }
        // In ordinal order digits come before letters, which puts rollstar.log last. The whole
        // list is compared, so a sixth log would fail.
        Assert.Equal(["rollstar.1.log", "rollstar.2.log", "rollstar.3.log", "rollstar.4.log", "rollstar.log"],
            Directory.GetFiles(data, "*.log").Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_log_of_a_run_that_was_killed_is_kept_at_the_next_start()
    {
        using var tmp = new TempDir();
        string data = tmp.File("data");
        // So many frames that the run cannot end by itself before it is killed.
        using (var game = GameProcess.Start(["--headless", "--frames", "100000000", "--data-dir", data, "--verbose"]))
        {
            try
            {
                var clock = Stopwatch.StartNew();
                // The menu scene's name in the log shows that the game has started and written
                // something worth keeping.
                while (!(File.Exists(Log(data, 0)) && File.ReadAllText(Log(data, 0)).Contains(SceneNames.MainMenu, StringComparison.Ordinal)))
                {
                    Assert.False(game.HasExited, "the game ended by itself");
                    Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the game did not start");
                    Thread.Sleep(50);
                }
            }
            finally
            {
                game.Kill(entireProcessTree: true); // as a crash or a kill -9: the game gets no say
                game.WaitForExit();
            }
        }
        // Read only after the process has ended, and before the next start renames the file.
        string killed = File.ReadAllText(Log(data, 0));

        var again = GameProcess.Run(["--headless", "--frames", "3", "--data-dir", data]);
        Assert.True(again.ExitCode == ExitCodes.Ok, again.Stderr);
        Assert.Equal(killed, File.ReadAllText(Log(data, 1)));
        // This includes the last line, so the kill must not have left half a line behind.
        Assert.All(File.ReadAllLines(Log(data, 1)), l => Assert.Matches(Line, l));
        Assert.All(File.ReadAllLines(Log(data, 0)), l => Assert.Matches(Line, l));
    }
}
