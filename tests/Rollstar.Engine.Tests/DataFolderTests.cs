using System.Diagnostics;
using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

/// <summary>The data folder and every write into it: a folder that cannot be used, a full disk, temp files
/// left by killed writes, the log's console.</summary>
public class DataFolderTests
{
    /// <summary>Every entry under a folder with its bytes (a folder as "/"), to show nothing was touched.</summary>
    static Dictionary<string, string> Snapshot(string root)
        => Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories)
            .ToDictionary(p => Path.GetRelativePath(root, p), p => Directory.Exists(p) ? "/" : Convert.ToBase64String(File.ReadAllBytes(p)));

    [Theory]
    [InlineData("taken", "it is a file")]
    [InlineData("taken/data", "{root}/taken is a file")]
    [InlineData("taken/a/b", "{root}/taken is a file")]
    [InlineData("/proc/rollstar-data", "it cannot be created: ")]
    public void A_folder_the_game_cannot_use_leaves_the_world_without_one_and_changes_nothing(string folder, string problem)
    {
        using var tmp = new TempDir();
        File.WriteAllText(tmp.File("taken"), "someone else's file");
        var before = Snapshot(tmp);
        string dir = Path.IsPathRooted(folder) ? folder : tmp.File(folder);

        using (var world = new World(new WorldOptions { DataDirectory = dir, LogToFile = true, ProductName = "Rollstar" }))
        {
            Assert.Equal(dir, world.App.PersistentDataPath);
            Assert.StartsWith(problem.Replace("{root}", tmp.Path), world.App.DataFolderProblem);
            Assert.Null(world.Log.FilePath);
            world.Prefs.SetInt("UnlockLevel", 3); // kept for the run, written nowhere
            Assert.Equal(3, world.Prefs.GetInt("UnlockLevel"));
            world.Log.Error("something to log");
        }
        Assert.Equal(before, Snapshot(tmp));
        Assert.False(Directory.Exists(dir));
    }

    [Fact]
    public void A_missing_data_folder_is_made_with_its_parents()
    {
        using var tmp = new TempDir();
        var dir = tmp.File("a/b/rollstar");
        using var world = new World(new WorldOptions { DataDirectory = dir, LogToFile = true, ProductName = "Rollstar" });
        Assert.Null(world.App.DataFolderProblem);
        Assert.True(File.Exists(Path.Combine(dir, "rollstar.log")));
        world.Prefs.SetInt("UnlockLevel", 2);
        Assert.Equal(2, PreferenceStore.InFolder(dir).GetInt("UnlockLevel"));
    }

    [Fact]
    public void Temp_files_of_writes_that_were_killed_go_at_the_next_start_and_nothing_else_does()
    {
        using var tmp = new TempDir();
        File.WriteAllText(tmp.File(PreferenceStore.FileName), """{ "UnlockLevel": { "int": 4 } }""");
        using var alive = Process.Start(new ProcessStartInfo("sleep", "30"))!;
        using var ended = Process.Start(new ProcessStartInfo("sleep", "30"))!;
        ended.Kill();
        ended.WaitForExit();
        try
        {
            var killed = new[] { AtomicFile.TempPathFor(tmp.File(PreferenceStore.FileName), ended.Id), AtomicFile.TempPathFor(tmp.File("records.json"), int.MaxValue) };
            var kept = new[]
            {
                AtomicFile.TempPathFor(tmp.File(PreferenceStore.FileName), alive.Id), // a write going on right now
                AtomicFile.TempPathFor(tmp.File(PreferenceStore.FileName), Environment.ProcessId),
                tmp.File("playerInfo.dat.tmp"), tmp.File("notes.tmp"), tmp.File(".notes.tmp"), tmp.File(".prefs.json.x1.tmp"),
            };
            foreach (var f in killed.Concat(kept)) File.WriteAllText(f, "{ half a wri");

            using var world = new World(new WorldOptions { DataDirectory = tmp });
            Assert.All(killed, f => Assert.False(File.Exists(f), f));
            Assert.All(kept, f => Assert.True(File.Exists(f), f));
            Assert.Equal(4, world.Prefs.GetInt("UnlockLevel"));
        }
        finally { alive.Kill(); }
    }

    [Fact]
    public void A_world_without_a_data_folder_removes_its_temp_folder()
    {
        string dir;
        using (var world = new World())
        {
            dir = world.App.PersistentDataPath;
            File.WriteAllText(Path.Combine(dir, "playerInfo.dat"), "saved");
            Assert.StartsWith(Path.GetTempPath(), dir + "/");
        }
        Assert.False(Directory.Exists(dir));
    }

    [Fact]
    public void On_a_full_disk_the_log_says_so_once_and_closing_it_does_not_throw()
    {
        using var turn = FullDisk.Turn();
        using var tmp = new TempDir();
        var console = new StringWriter();
        var world = new World(new WorldOptions { DataDirectory = tmp, ProductName = "Rollstar", Console = console });
        // The data folder's log file on a full disk: every write fails with "no space left on the device". (A link
        // at the log's path is replaced, not written through, so the full device is handed to the log open.)
        world.Log.AddFile(tmp.File("rollstar.log"), _ => new FileStream(FullDisk.Device, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0));
        world.Log.Info("word :31");
        world.Log.Error("Could not save the game");
        world.Log.Warning("one more");
        world.Dispose();
        world.Log.Error("after the end");

        var lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith($"warning: the log file {tmp.File("rollstar.log")} cannot be written: No space left", lines[0]);
        Assert.Equal(["error: Could not save the game", "warning: one more", "error: after the end"], lines[1..]);
    }

    [Theory]
    [InlineData(LogLevel.Warning, new[] { "warning: w", "error: e" })]
    [InlineData(LogLevel.Info, new[] { "word :31", "warning: w", "error: e" })]
    public void The_console_shows_its_level_and_up_while_the_log_file_gets_every_line(LogLevel level, string[] shown)
    {
        using var tmp = new TempDir();
        var console = new StringWriter();
        using (var world = new World(new WorldOptions { DataDirectory = tmp, LogToFile = true, ProductName = "Rollstar", Console = console, ConsoleLevel = level }))
        {
            world.Log.Info("word :31");
            world.Log.Warning("w");
            world.Log.Error("e");
        }
        Assert.Equal(shown, console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var file = File.ReadAllLines(tmp.File("rollstar.log")).Select(l => l[(l.IndexOf(' ', l.IndexOf(' ') + 1) + 1)..]);
        Assert.Equal(["info: word :31", "warning: w", "error: e"], file);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_is_reported_on_the_console()
    {
        using var tmp = new TempDir();
        Directory.CreateDirectory(tmp.File("rollstar.log")); // something that is no file sits in its place
        var console = new StringWriter();
        using var world = new World(new WorldOptions { DataDirectory = tmp, LogToFile = true, ProductName = "Rollstar", Console = console });
        Assert.StartsWith($"warning: the log file {tmp.File("rollstar.log")} cannot be written: ", console.ToString());
        Assert.Single(console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.True(Directory.Exists(tmp.File("rollstar.log")));
    }

    [Fact]
    public void Preferences_that_cannot_be_written_say_so_once_per_reason_and_keep_the_old_file()
    {
        using var tmp = new TempDir();
        var prefsFile = tmp.File(PreferenceStore.FileName);
        var log = new EngineLog();
        log.StartCapture();
        var prefs = PreferenceStore.InFolder(tmp, log);
        prefs.SetInt("UnlockLevel", 1);
        var stored = File.ReadAllBytes(prefsFile);
        var temp = AtomicFile.TempPathFor(prefsFile, Environment.ProcessId);

        // A full disk: the first write fails and leaves no temp file behind.
        using var turn = FullDisk.Turn();
        File.CreateSymbolicLink(temp, FullDisk.Device);
        prefs.SetInt("UnlockLevel", 2);
        Assert.False(File.Exists(temp) || Directory.Exists(temp));
        Assert.Equal(stored, File.ReadAllBytes(prefsFile));

        // Something in the way of every write: many writes, one more line.
        Directory.CreateDirectory(temp);
        for (int i = 0; i < 30; i++) prefs.SetFloat("BackgrounPref", i / 30f);
        Assert.Equal(stored, File.ReadAllBytes(prefsFile));
        var errors = log.Captured.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.Contains("No space left", errors[0]);

        // Once writes go through again, the values of the run are all there.
        Directory.Delete(temp);
        prefs.SetInt("MoveT", 1);
        var again = PreferenceStore.InFolder(tmp);
        Assert.Equal((2, 29 / 30f, 1), (again.GetInt("UnlockLevel"), again.GetFloat("BackgrounPref"), again.GetInt("MoveT")));
    }

    [Fact]
    public void Temp_files_of_killed_writes_go_in_every_folder_below_the_data_folder_and_links_are_not_followed()
    {
        using var tmp = new TempDir();
        using var outside = new TempDir();
        using var ended = Process.Start(new ProcessStartInfo("sleep", "30"))!;
        ended.Kill();
        ended.WaitForExit();
        var replays = Directory.CreateDirectory(tmp.File("replays/0123456789abcdef")).FullName;
        var killed = new[]
        {
            AtomicFile.TempPathFor(tmp.File("playerInfo.dat"), ended.Id),
            AtomicFile.TempPathFor(tmp.File("playerInfo.dat.bak"), ended.Id),
            AtomicFile.TempPathFor(tmp.File("replays/level-03.replay"), ended.Id),
            AtomicFile.TempPathFor(Path.Combine(replays, "level-12.replay"), ended.Id),
        };
        var kept = new[]
        {
            AtomicFile.TempPathFor(Path.Combine(replays, "level-01.replay"), Environment.ProcessId),
            Path.Combine(replays, ".notes.tmp"),
            AtomicFile.TempPathFor(outside.File("theirs"), ended.Id), // reached only through a link
        };
        foreach (var f in killed.Concat(kept)) File.WriteAllText(f, "half a wri");
        File.CreateSymbolicLink(tmp.File("replays/linked"), outside.Path);

        using var world = new World(new WorldOptions { DataDirectory = tmp });

        Assert.All(killed, f => Assert.False(File.Exists(f), f));
        Assert.All(kept, f => Assert.True(File.Exists(f), f));
    }

    [Fact]
    public async Task A_pipe_left_at_the_temp_name_does_not_hold_a_write_up()
    {
        using var tmp = new TempDir();
        var prefs = tmp.File(PreferenceStore.FileName);
        var temp = AtomicFile.TempPathFor(prefs, Environment.ProcessId);
        using (var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [temp]))!) mkfifo.WaitForExit();

        var write = Task.Run(() => AtomicFile.WriteText(prefs, "{}"));

        Assert.Same(write, await Task.WhenAny(write, Task.Delay(TimeSpan.FromSeconds(10))));
        await write;
        Assert.Equal("{}", File.ReadAllText(prefs));
        Assert.False(File.Exists(temp));
    }

    [Fact]
    public void One_process_at_a_time_holds_a_data_folder_and_lets_go_when_done()
    {
        using var tmp = new TempDir();
        using (var first = DataFolderLock.TryTake(tmp, "Rollstar"))
        {
            Assert.NotNull(first);
            Assert.Null(DataFolderLock.TryTake(tmp, "Rollstar"));
        }

        using var again = DataFolderLock.TryTake(tmp, "Rollstar");
        Assert.NotNull(again);
        Assert.Equal(tmp.File("rollstar.lock"), again.FilePath);
    }

    [Fact]
    public async Task A_fifo_or_a_link_at_the_lock_file_is_never_opened_and_the_game_plays_on()
    {
        // Opening a FIFO waits for a writer that never comes: the start would hang before any window.
        foreach (var make in new Func<string, string>[] { HostilePaths.Fifo, p => { File.CreateSymbolicLink(p, "/dev/zero"); return p; } })
        {
            using var tmp = new TempDir();
            make(tmp.File("rollstar.lock"));
            var take = Task.Run(() => DataFolderLock.TryTake(tmp, "Rollstar"));
            using var held = await take.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.NotNull(held);
            Assert.False(await Task.Run(() => DataFolderLock.IsTaken(tmp, "Rollstar")).WaitAsync(TimeSpan.FromSeconds(10)));
        }
    }

    [Fact]
    public void Closing_a_world_tells_those_who_asked_once_before_its_log_closes()
    {
        using var tmp = new TempDir();
        var world = new World(new WorldOptions { DataDirectory = tmp, LogToFile = true, ProductName = "Rollstar" });
        int told = 0;
        world.App.Closing += () => { told++; world.Log.Info("last words"); };

        world.Dispose();
        world.Dispose();

        Assert.Equal(1, told);
        Assert.EndsWith("last words", File.ReadAllLines(tmp.File("rollstar.log")).Last());
    }
}
