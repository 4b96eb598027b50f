using Rollstar.Desktop.Hosting;
using Rollstar.Engine;
using Rollstar.Engine.Tests;
using Rollstar.Game.Persist;
using Rollstar.Game.Platform;
using Rollstar.Game.Tests.Persist;

namespace Rollstar.Desktop.Tests;

/// <summary>Runs of the real game with a data folder it cannot use, cannot write, or on a full disk.</summary>
public class DataFolderRunTests
{
    static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    static Dictionary<string, string> Snapshot(string root)
        => Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories)
            .ToDictionary(p => Path.GetRelativePath(root, p), p => Directory.Exists(p) ? "/" : Convert.ToBase64String(File.ReadAllBytes(p)));

    /// <summary>A headless run in this process through the real command line and host.</summary>
    static (int Code, string Err) RunHere(params string[] args)
    {
        var options = Options.Parse(args, out var problem) ?? throw new InvalidOperationException(problem);
        var error = new StringWriter();
        int code = new GameHost(options, new StringWriter(), error).RunHeadless();
        return (code, error.ToString());
    }

    [Theory]
    [InlineData("taken", false, "it is a file")]
    [InlineData("taken/rollstar", false, "{root}/taken is a file")]
    [InlineData("taken", true, "it is a file")]
    [InlineData("/proc/rollstar-data", false, "it cannot be created: ")]
    public void A_headless_run_with_a_data_folder_it_cannot_use_says_so_on_one_line_and_exits_with_2(string folder, bool fromEnvironment, string problem)
    {
        using var tmp = new TempDir();
        File.WriteAllText(tmp.File("taken"), "someone else's file");
        var before = Snapshot(tmp.Path);
        string dir = Path.IsPathRooted(folder) ? folder : tmp.File(folder);

        var args = new List<string> { "--headless", "--frames", "3" };
        if (!fromEnvironment) args.AddRange(["--data-dir", dir]);
        var r = GameProcess.Run(args, env: new Dictionary<string, string?> { [DataPaths.EnvironmentVariableFor(Product.Name)] = fromEnvironment ? dir : null });

        Assert.True(r.ExitCode == ExitCodes.Usage, $"exit {r.ExitCode}: {r.Stderr}");
        var line = Assert.Single(r.AllLines);
        Assert.StartsWith($"cannot use the data folder {dir}: {problem.Replace("{root}", tmp.Path)}", line);
        Assert.Equal(before, Snapshot(tmp.Path));
    }

    [Theory]
    [InlineData(" ")]
    [InlineData("\t ")]
    public void A_data_folder_variable_of_blanks_is_refused_on_one_line_and_no_folder_is_made(string value)
    {
        using var tmp = new TempDir();
        var before = Snapshot(tmp.Path);
        var r = GameProcess.Run(["--headless", "--frames", "3"], env: new Dictionary<string, string?>
        {
            [DataPaths.EnvironmentVariableFor(Product.Name)] = value,
            ["HOME"] = tmp.Path, // were it taken for unset, the folder would be made here
            ["XDG_DATA_HOME"] = null,
        });

        Assert.True(r.ExitCode == ExitCodes.Usage, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Equal($"ROLLSTAR_DATA_DIR is set to blanks (\"{value}\"), which name no folder: set it to a folder, or unset it", Assert.Single(r.AllLines));
        Assert.Equal(before, Snapshot(tmp.Path));
    }

    [Fact]
    public void A_home_that_does_not_exist_is_named_on_one_line_with_the_folder_used()
    {
        using var tmp = new TempDir();
        string home = tmp.File("gone");
        var r = GameProcess.Run(["--headless", "--frames", "3"], env: new Dictionary<string, string?>
        {
            [DataPaths.EnvironmentVariableFor(Product.Name)] = null,
            ["HOME"] = home,
            ["XDG_DATA_HOME"] = null,
        }, workingDirectory: tmp.Path);

        Assert.True(r.ExitCode == 0, r.Stderr);
        string used = Path.Combine(tmp.Path, ".local", "share", "rollstar");
        Assert.Equal($"warning: HOME is {home}, which does not exist: the game keeps its data in {used}", Assert.Single(r.AllLines));
        Assert.True(File.Exists(Path.Combine(used, "prefs.json")));
        Assert.False(Directory.Exists(home));
    }

    [Theory]
    [InlineData("loop", "it is a loop of symbolic links")]
    [InlineData("loop/rollstar", "{root}/loop is a loop of symbolic links")]
    [InlineData("fifo", "it is a FIFO (named pipe)")]
    public void A_data_folder_path_through_something_odd_is_named_for_what_it_is(string folder, string problem)
    {
        using var tmp = new TempDir();
        HostilePaths.LinkLoop(tmp.File("loop"));
        HostilePaths.Fifo(tmp.File("fifo"));
        var r = GameProcess.Run(["--headless", "--frames", "3", "--data-dir", tmp.File(folder)]);

        Assert.True(r.ExitCode == ExitCodes.Usage, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Equal($"cannot use the data folder {tmp.File(folder)}: {problem.Replace("{root}", tmp.Path)}", Assert.Single(r.AllLines));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_builder_lines_go_to_the_log_file_and_reach_the_console_only_with_verbose(bool verbose)
    {
        using var tmp = new TempDir();
        var args = new List<string> { "--headless", "--level", "1", "--frames", "3", "--data-dir", tmp.File("data") };
        if (verbose) args.Add("--verbose");
        var (code, err) = RunHere([.. args]);
        Assert.True(code == 0, err);

        string[] diagnostic = ["word :", "Distance :", "111ss"];
        var log = File.ReadAllText(tmp.File("data/rollstar.log"));
        Assert.All(diagnostic, d => Assert.Contains(d, log));
        var console = Lines(err);
        Assert.Equal(verbose, console.Any(l => l.StartsWith("word :")));
        if (!verbose) Assert.All(console, l => Assert.True(l.StartsWith("warning: ") || l.StartsWith("error: "), l));
    }

    [FullLogDiskFact]
    public void When_the_disk_is_full_the_log_file_is_dropped_with_one_line_and_the_game_exits_cleanly()
    {
        using var tmp = new TempDir();
        var data = tmp.File("data");
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(tmp.File("room"));

        // Every write to the log file: no space left on the device.
        var r = FullLogDisk.Run(data, tmp.File("room"), ["--headless", "--level", "1", "--frames", "3", "--data-dir", data]);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Single(r.AllLines, l => l.StartsWith($"warning: the log file {data}/rollstar.log cannot be written: No space left"));
        Assert.DoesNotContain(r.AllLines, l => l.Contains("Exception"));
        Assert.Equal(1, PreferenceStore.InFolder(data).GetInt(PreferenceKeys.ClickedLevel)); // the other writes still go through
    }

    [Fact]
    public void In_a_read_only_data_folder_the_line_about_the_log_file_reaches_the_console()
    {
        using var tmp = new TempDir();
        var data = tmp.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, PreferenceStore.FileName), """{ "UnlockLevel": { "int": 3 } }""");
        string err;
        int code;
        using (new ReadOnlyPath(data))
            (code, err) = RunHere("--headless", "--level", "2", "--frames", "3", "--data-dir", data);

        Assert.True(code == 0, err);
        var console = Lines(err);
        Assert.Single(console, l => l.StartsWith($"warning: the log file {data}/rollstar.log cannot be written: "));
        Assert.Single(console, l => l.StartsWith($"error: Preferences could not be saved to '{data}/{PreferenceStore.FileName}'"));
        Assert.Equal(3, PreferenceStore.InFolder(data).GetInt(PreferenceKeys.UnlockLevel));
    }
}
