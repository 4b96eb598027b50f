/*
 * Tests the engine's log by writing to it and reading back what reached the file, the console or a
 * sink. Some tests log through a World with file logging on; others build an EngineLog and attach
 * the outputs themselves. Where elapsed or printed time matters, ManualClock stands in for the
 * system clock and moves only through Advance. Disposing the log matters to the order of steps,
 * because failures held back until then are written out as a count.
 */
using Rollstar.Engine;

namespace Rollstar.Engine.Tests;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    /// <summary>
    /// Timestamps and UTC time both derive from this one value, so elapsed and printed time move
    /// together.
    /// </summary>
    long _ticks;
    readonly DateTimeOffset _start = new(2025, 1, 31, 12, 0, 0, TimeSpan.Zero);

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => _ticks;
    public override DateTimeOffset GetUtcNow() => _start.AddTicks(_ticks);
    /// <summary>
    /// Local time equals UTC, so an expected 12:00:00 holds in whatever time zone the tests run.
    /// </summary>
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    public void Advance(TimeSpan by) => _ticks += by.Ticks;
}

/// <summary>The log file in the data folder: what it does with what stands at its path, a failure repeated every
/// frame, its size cap, and its folder removed while the game runs.</summary>
public class LogFileTests
{
    /// <summary>The log file's lines without their date and time.</summary>
    static string[] FileLines(string path) => File.ReadAllLines(path).Select(l => l[(l.IndexOf(' ', l.IndexOf(' ') + 1) + 1)..]).ToArray();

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
        // The fixed seed gives the same bytes in each run, and comparing them all afterwards
        // reveals an append, a truncation or an overwrite.
        var precious = new byte[100_000];
        new Random(1).NextBytes(precious);
        File.WriteAllBytes(target, precious);
        // These texts must match NotFiles: there is no default case, so an unmatched name would
        // leave nothing at the path to replace.
        switch (what)
        {
            case "link to a file outside": File.CreateSymbolicLink(log, target); break;
            case "link to the full device": File.CreateSymbolicLink(log, FullDisk.Device); break;
            case "dangling link": File.CreateSymbolicLink(log, outside.File("made-through-the-link")); break;
            case "link loop": HostilePaths.LinkLoop(log); break;
            case "fifo": HostilePaths.Fifo(log); break;
        }

        var console = new StringWriter();
        // Opening a FIFO for writing can block until a reader comes, hence the guard. The world is
        // disposed as the lambda returns, which closes the log before the checks read it.
        HostilePaths.WithoutHanging(() =>
        {
            using var world = new World(new WorldOptions { DataDirectory = tmp, LogToFile = true, ProductName = "Rollstar", Console = console });
            world.Log.Warning("the line that must not leave the folder");
            return world.Log.FilePath;
        });

        // Once the expected warning is taken out nothing may remain, so the replacement has to
        // happen without a message.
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

        // Read while the world is still open: closing adds a count line that repeats the failure's
        // first line, and the text would be found once more.
        var file = File.ReadAllText(tmp.File("rollstar.log"));
        Assert.Equal(EngineLog.RepeatsInFull, CountOf(file, "skin 99999 is not one of the 12 skins"));
        Assert.Equal(EngineLog.RepeatsInFull, CountOf(file, "at Rollstar.Engine.Tests.LogFileTests.Thrower.Update"));
        Assert.Equal(600, world.Log.Captured.Count(e => e.Message.Contains("skin 99999")));
    }

    /// <summary>
    /// Each search resumes behind the last hit, so matches do not overlap: "aa" in "aaaa" gives 2.
    /// An empty what must not be passed, as the search would stay in place and never end.
    /// </summary>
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
        // Format leaves out date and time, and the level word of information, hence the bare "word
        // :1" below; the file has both.
        log.AddSink(e => lines.Add(EngineLog.Format(e)));
        const string failure = "Shop on 'shop' failed in Update: System.IndexOutOfRangeException: Index was outside the bounds of the array.\n   at Shop.Update()";

        // 1000 rounds of 16 ms make 16 s, too short for a count line. Three errors are written and
        // 997 held back, the first of those at 48 ms.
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
        // The clock stands at 16 + 45 = 61 s, over a minute after 48 ms. This error is held back
        // as number 998 and brings out the count.
        log.Error(failure); // a minute and a bit after the first one held back
        var count = Assert.Single(lines, l => l.Contains("more times"));
        Assert.Equal("error: 998 more times since 12:00:00: Shop on 'shop' failed in Update: System.IndexOutOfRangeException: Index was outside the bounds of the array.", count);

        log.Warning("another failure"); // another text is a failure of its own
        for (int i = 0; i < 5; i++) log.Error(failure);
        // Closing writes the count of the last five. They came at 61 s, hence 12:01:01, and made
        // no lines of their own after the warning.
        log.Dispose();
        Assert.Equal("warning: another failure", lines[^2]);
        Assert.StartsWith("error: 5 more times since 12:01:01: Shop on 'shop'", lines[^1]);
        Assert.Equal(3 + 2, lines.Count(l => l.StartsWith("error: ")));
    }

    [Fact]
    public void The_log_file_stops_at_its_size_cap_with_a_line_that_says_so()
    {
        using var tmp = new TempDir();
        // The cap is 65,536 bytes, while 20,000 lines of at least 42 bytes make 840,000, so the
        // loop runs far past it.
        var log = new EngineLog { FileLimit = 64 * 1024 };
        var console = new StringWriter();
        log.AddConsole(console, LogLevel.Warning);
        Assert.True(log.AddFile(tmp.File("rollstar.log")));
        for (int i = 0; i < 20_000; i++) log.Info($"Distance :{i}");
        log.Warning("still shown");
        log.Dispose();

        long size = new FileInfo(tmp.File("rollstar.log")).Length;
        // The closing notice counts towards the cap too, so ordinary lines have to stop early
        // enough to leave room for it.
        Assert.InRange(size, 60 * 1024, 64 * 1024);
        var lines = FileLines(tmp.File("rollstar.log"));
        Assert.StartsWith($"warning: the log file {tmp.File("rollstar.log")} has reached ", lines[^1]);
        Assert.EndsWith("bytes, its size cap: later lines are not written to it", lines[^1]);
        Assert.Equal("info: Distance :0", lines[0]);
        var shown = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The cap notice and the later warning: a full file does not silence the console.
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
        // The clock has not moved since the last line, so the loss goes unnoticed and this text
        // reaches no new file.
        log.Info("lost with the folder"); // looked for at most once a second
        clock.Advance(TimeSpan.FromSeconds(2));
        log.Info("after");
        Assert.Equal(["warning: the log file was gone from " + data + " (removed while the game ran): it starts again here", "info: after"], FileLines(Path.Combine(data, "rollstar.log")));

        // Asked straight away (as a writer that made the folder again does), it reopens at once.
        Directory.Delete(data, recursive: true);
        // The clock stands still here, so Reopen must not wait out the one-second limit.
        Assert.True(log.Reopen());
        log.Error("at once");
        Assert.Equal("error: at once", FileLines(Path.Combine(data, "rollstar.log"))[^1]);
        // This console takes warnings, yet only "at once" reached it: the notice of a fresh start
        // goes to the file alone.
        Assert.Equal("", console.ToString().Replace("error: at once", "").Trim());
        log.Dispose();
    }

    [Fact]
    public void Every_line_of_the_log_file_starts_with_the_date_the_time_and_its_level_word()
    {
        using var tmp = new TempDir();
        var clock = new ManualClock();
        var log = new EngineLog(clock);
        Assert.True(log.AddFile(tmp.File("rollstar.log")));
        log.Info("word :31");
        clock.Advance(TimeSpan.FromMilliseconds(1500));
        log.Warning("Could not save the game");
        // Crosses from 31 January to 1 February, so the date must be taken for each line and not
        // once when the file is opened.
        clock.Advance(TimeSpan.FromDays(1));
        // Holds both kinds of line break and one at the end. Each piece gets its own prefix, the
        // carriage return is dropped, and the final break adds no empty line.
        log.Error("Shop on 'shop' failed in Update: System.InvalidOperationException: no skin\r\n   at Shop.Update()\n   at World.Step()\n");
        log.Dispose();

        Assert.Equal(
        [
            "2025-01-31 12:00:00.000 info: word :31",
            "2025-01-31 12:00:01.500 warning: Could not save the game",
            "2025-02-01 12:00:01.500 error: Shop on 'shop' failed in Update: System.InvalidOperationException: no skin",
            "2025-02-01 12:00:01.500 error:    at Shop.Update()",
            "2025-02-01 12:00:01.500 error:    at World.Step()",
        ], File.ReadAllLines(tmp.File("rollstar.log")));
    }

    /// <summary>What stands at the logs' names before a start, by the number of runs back (0 is rollstar.log).</summary>
    public static TheoryData<string> KeptLogSetups => new() { "five earlier logs", "a gap", "a link at a kept name", "a folder at a kept name", "a fifo at the log" };

    [Theory]
    [MemberData(nameof(KeptLogSetups))]
    public void Opening_the_log_keeps_the_four_logs_before_it_and_never_writes_through_what_stands_at_their_names(string setup)
    {
        using var tmp = new TempDir();
        using var outside = new TempDir();
        string log = tmp.File("rollstar.log");
        string precious = outside.File("precious");
        File.WriteAllText(precious, "not a log");
        string Kept(int back) => EngineLog.KeptPath(log, back);
        // The text wanted at each name after opening. Null means that no file may be there; a name
        // left out is not checked by the loop.
        var expected = new Dictionary<int, string?>();
        for (int back = 0; back < EngineLog.FilesKept; back++) File.WriteAllText(Kept(back), $"run {back} back\n");
        switch (setup)
        {
            case "five earlier logs":
                // The oldest goes; each other moves one place on.
                for (int back = 1; back < EngineLog.FilesKept; back++) expected[back] = $"run {back - 1} back\n";
                break;
            case "a gap":
                File.Delete(Kept(2));
                // The gap moves on with the rest: run 3 replaces run 4, nothing arrives at 3, and
                // run 1 fills the old gap.
                expected[1] = "run 0 back\n"; expected[2] = "run 1 back\n"; expected[3] = null; expected[4] = "run 3 back\n";
                break;
            case "a link at a kept name":
                File.Delete(Kept(3));
                // Since the link is not moved on, run 4 keeps its place and run 2 takes place 3. A
                // write through the link would change precious.
                File.CreateSymbolicLink(Kept(3), precious);
                // A link is no log: it is not kept, and the log moved into its place replaces the link itself.
                expected[1] = "run 0 back\n"; expected[2] = "run 1 back\n"; expected[3] = "run 2 back\n"; expected[4] = "run 4 back\n";
                break;
            case "a folder at a kept name":
                File.Delete(Kept(2));
                // Run 3 moves to 4 and leaves 3 empty. Run 1 is blocked by the folder, so run 0
                // replaces it at 1. Place 2 is checked separately, being a folder.
                Directory.CreateDirectory(Kept(2));
                // The folder stays, and the log that cannot move on over it is the one lost (with a warning).
                expected[1] = "run 0 back\n"; expected[3] = null; expected[4] = "run 3 back\n";
                break;
            case "a fifo at the log":
                File.Delete(log);
                HostilePaths.Fifo(log);
                // Nothing to keep: the FIFO is replaced, and the logs before stay where they are.
                for (int back = 1; back < EngineLog.FilesKept; back++) expected[back] = $"run {back} back\n";
                break;
        }

        var console = new StringWriter();
        var log2 = new EngineLog();
        log2.AddConsole(console);
        // AddFile both moves the earlier logs on and opens the new one; the guard matters for the
        // FIFO.
        Assert.True(HostilePaths.WithoutHanging(() => log2.AddFile(log)));
        log2.Warning("this run");
        log2.Dispose();

        Assert.EndsWith(" warning: this run", File.ReadAllText(log).TrimEnd());
        Assert.Equal(PathKind.File, BoundedFile.KindOf(log, followLinks: false));
        foreach (var (back, text) in expected)
        {
            if (text is null) Assert.False(File.Exists(Kept(back)), $"{back} back");
            else Assert.Equal(text, File.ReadAllText(Kept(back)));
        }
        if (setup == "a folder at a kept name")
        {
            Assert.True(Directory.Exists(Kept(2)));
            Assert.Contains($"warning: the log {Kept(1)} of an earlier run could not be kept as rollstar.2.log: ", console.ToString());
        }
        else Assert.DoesNotContain("could not be kept", console.ToString());
        // The name one past the oldest stays unused, or logs would pile up with each start.
        Assert.False(File.Exists(EngineLog.KeptPath(log, EngineLog.FilesKept)));
        Assert.Equal("not a log", File.ReadAllText(precious));
        Assert.Equal(["precious"], Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));
    }
}
