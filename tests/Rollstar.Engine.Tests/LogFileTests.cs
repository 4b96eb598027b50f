using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    long _ticks;
    readonly DateTimeOffset _start = new(2025, 1, 31, 12, 0, 0, TimeSpan.Zero);

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => _ticks;
    public override DateTimeOffset GetUtcNow() => _start.AddTicks(_ticks);
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    public void Advance(TimeSpan by) => _ticks += by.Ticks;
}

/// <summary>The log file in the data folder: what it does with what stands at its path, a failure repeated every
/// frame, its size cap, and its folder removed while the game runs.</summary>
public class LogFileTests
{
    /// <summary>The log file's lines without their time of day.</summary>
    static string[] FileLines(string path) => File.ReadAllLines(path).Select(l => l[(l.IndexOf(' ') + 1)..]).ToArray();

    sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("skin 99999 is not one of the 12 skins");
    }

    public static TheoryData<string> NotFiles => new() { "link to a file outside", "link to the full device", "dangling link", "link loop", "fifo" };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void Whatever_stands_at_the_log_file_that_is_not_a_file_is_replaced_and_never_written_through(string what)
    {
        using var tmp = new TempDir();
        using var outside = new TempDir();
        string log = tmp.File("rollstar.log");
        string target = outside.File("precious");
        var precious = new byte[100_000];
        new Random(1).NextBytes(precious);
        File.WriteAllBytes(target, precious);
        switch (what)
        {
            case "link to a file outside": File.CreateSymbolicLink(log, target); break;
            case "link to the full device": File.CreateSymbolicLink(log, FullDisk.Device); break;
            case "dangling link": File.CreateSymbolicLink(log, outside.File("made-through-the-link")); break;
            case "link loop": HostilePaths.LinkLoop(log); break;
            case "fifo": HostilePaths.Fifo(log); break;
        }

        var console = new StringWriter();
        HostilePaths.WithoutHanging(() =>
        {
            using var world = new World(new WorldOptions { DataDirectory = tmp, LogToFile = true, ProductName = "Rollstar", Console = console });
            world.Log.Warning("the line that must not leave the folder");
            return world.Log.FilePath;
        });

        Assert.Equal("", console.ToString().Replace("warning: the line that must not leave the folder", "").Trim());
        Assert.Equal(PathKind.File, BoundedFile.KindOf(log, followLinks: false));
        Assert.Equal(["warning: the line that must not leave the folder"], FileLines(log));
        Assert.Equal(precious, File.ReadAllBytes(target));
        Assert.False(File.Exists(outside.File("made-through-the-link")));
        Assert.Equal(["precious"], Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));
        Assert.DoesNotContain(Directory.GetFileSystemEntries(tmp), p => p.EndsWith(".tmp"));
    }

    [Fact]
    public void A_failure_in_every_frame_is_written_in_full_three_times_and_the_capture_keeps_every_one()
    {
        using var tmp = new TempDir();
        using var world = new World(new WorldOptions { DataDirectory = tmp, LogToFile = true, ProductName = "Rollstar" });
        world.Log.StartCapture();
        world.Scenes.Register("Shop", w => new GameObject(w, "shop").AddComponent<Thrower>());
        world.Scenes.LoadImmediately("Shop");
        var run = new HeadlessRunner(world);
        run.Frame(600);

        var file = File.ReadAllText(tmp.File("rollstar.log"));
        Assert.Equal(EngineLog.RepeatsInFull, CountOf(file, "skin 99999 is not one of the 12 skins"));
        Assert.Equal(EngineLog.RepeatsInFull, CountOf(file, "at Rollstar.Engine.Tests.LogFileTests.Thrower.Update"));
        Assert.Equal(600, world.Log.Captured.Count(e => e.Message.Contains("skin 99999")));
    }

    static int CountOf(string text, string what)
    {
        int n = 0;
        for (int at = text.IndexOf(what, StringComparison.Ordinal); at >= 0; at = text.IndexOf(what, at + what.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    [Fact]
    public void A_repeated_failure_is_counted_once_a_minute_and_what_is_left_when_the_log_closes()
    {
        var clock = new ManualClock();
        var log = new EngineLog(clock);
        var lines = new List<string>();
        log.AddSink(e => lines.Add(EngineLog.Format(e)));
        const string failure = "Shop on 'shop' failed in Update: System.IndexOutOfRangeException: Index was outside the bounds of the array.\n   at Shop.Update()";

        for (int i = 0; i < 1000; i++)
        {
            log.Error(failure);
            log.Info("word :1"); // information is never held back
            clock.Advance(TimeSpan.FromMilliseconds(16));
        }

        Assert.Equal(3, lines.Count(l => l == "error: " + failure));
        Assert.Equal(1000, lines.Count(l => l == "word :1"));
        Assert.DoesNotContain(lines, l => l.Contains("more times"));

        clock.Advance(TimeSpan.FromSeconds(45));
        log.Error(failure); // a minute and a bit after the first one held back
        var count = Assert.Single(lines, l => l.Contains("more times"));
        Assert.Equal("error: 998 more times since 12:00:00: Shop on 'shop' failed in Update: System.IndexOutOfRangeException: Index was outside the bounds of the array.", count);

        log.Warning("another failure"); // another text is a failure of its own
        for (int i = 0; i < 5; i++) log.Error(failure);
        log.Dispose();
        Assert.Equal("warning: another failure", lines[^2]);
        Assert.StartsWith("error: 5 more times since 12:01:01: Shop on 'shop'", lines[^1]);
        Assert.Equal(3 + 2, lines.Count(l => l.StartsWith("error: ")));
    }

    [Fact]
    public void The_log_file_stops_at_its_size_cap_with_a_line_that_says_so()
    {
        using var tmp = new TempDir();
        var log = new EngineLog { FileLimit = 64 * 1024 };
        var console = new StringWriter();
        log.AddConsole(console, LogLevel.Warning);
        Assert.True(log.AddFile(tmp.File("rollstar.log")));
        for (int i = 0; i < 20_000; i++) log.Info($"Distance :{i}");
        log.Warning("still shown");
        log.Dispose();

        long size = new FileInfo(tmp.File("rollstar.log")).Length;
        Assert.InRange(size, 60 * 1024, 64 * 1024);
        var lines = FileLines(tmp.File("rollstar.log"));
        Assert.StartsWith($"warning: the log file {tmp.File("rollstar.log")} has reached ", lines[^1]);
        Assert.EndsWith("bytes, its size cap: later lines are not written to it", lines[^1]);
        Assert.Equal("Distance :0", lines[0]);
        var shown = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, shown.Length);
        Assert.Equal("warning: still shown", shown[1]);
    }

    [Fact]
    public void A_log_whose_folder_is_removed_makes_it_again_and_goes_on_in_a_fresh_file()
    {
        using var tmp = new TempDir();
        string data = tmp.File("a/data");
        var clock = new ManualClock();
        var log = new EngineLog(clock);
        var console = new StringWriter();
        log.AddConsole(console, LogLevel.Warning);
        Directory.CreateDirectory(data);
        Assert.True(log.AddFile(Path.Combine(data, "rollstar.log")));
        log.Info("before");

        Directory.Delete(tmp.File("a"), recursive: true);
        log.Info("lost with the folder"); // looked for at most once a second
        clock.Advance(TimeSpan.FromSeconds(2));
        log.Info("after");
        Assert.Equal(["warning: the log file was gone from " + data + " (removed while the game ran): it starts again here", "after"], FileLines(Path.Combine(data, "rollstar.log")));

        // Asked straight away (as a writer that made the folder again does), it reopens at once.
        Directory.Delete(data, recursive: true);
        Assert.True(log.Reopen());
        log.Error("at once");
        Assert.Equal("error: at once", FileLines(Path.Combine(data, "rollstar.log"))[^1]);
        Assert.Equal("", console.ToString().Replace("error: at once", "").Trim());
        log.Dispose();
    }
}
