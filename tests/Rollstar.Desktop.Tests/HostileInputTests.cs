/*
 * Puts unreadable or oversized files where the game expects a save, level file, replay, script or
 * data file, and checks that it answers with a short message. The first theory crosses Commands
 * with Hostile: Make creates the bad file, Run passes the command to Program.Run in this process,
 * and the single error line is compared in two halves, prefix and reason. FIFOs in the data folder
 * are tried on a separate game process with a time limit. The last two tests cover script limits:
 * how errors are shortened and counted, and the largest file size.
 */
using Rollstar.Desktop.Hosting;
using Rollstar.Engine.Tests;

namespace Rollstar.Desktop.Tests;

/// <summary>What the game and its tools do when a file they are given is not a file they can read: a FIFO that
/// no one writes to, an endless device, a loop of links, a file far larger than any real one.</summary>
public class HostileInputTests
{
    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Blank lines are dropped and the rest trimmed, so a trailing newline doesn't count as a
    /// second message.
    /// </summary>
    static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Every command that reads a file it is given, with {0} for the file and {1} for a scratch folder.</summary>
    public static TheoryData<string, string> Commands => new()
    {
        { "save show {0}", "cannot read save file {0}: " },
        { "levels check {0}", "cannot read level file {0}: " },
        { "levels check {0} --out {1}/map.png", "cannot read level file {0}: " },
        { "levels layout {0} --level 1", "cannot read level file {0}: " },
        { "levels preview {0} --level 1 --out {1}/map.png", "cannot read level file {0}: " },
        { "replay show {0}", "cannot read replay {0}: " },
        { "replay verify {0}", "cannot read replay {0}: " },
        { "--headless --replay {0} --data-dir {1}/data", "cannot read replay {0}: " },
        { "--headless --script {0} --data-dir {1}/data", "cannot read script {0}: " },
    };

    /// <summary>What stands in the file's place, and what the one line says of it.</summary>
    public static readonly (string What, string Says)[] Hostile =
    [
        ("fifo", "it is a FIFO (named pipe), not a regular file"),
        ("/dev/zero", "it is a device, not a regular file"),
        ("/dev/urandom", "it is a device, not a regular file"),
        ("link loop", "it is a loop of symbolic links, not a file"),
        ("huge", " bytes"),
        ("folder", " is a folder, not a file"),
    ];

    /// <summary>
    /// Names without a case, such as "/dev/zero", are real paths already and come back unchanged.
    /// </summary>
    static string Make(TempDir tmp, string what)
    {
        switch (what)
        {
            case "fifo": return HostilePaths.Fifo(tmp.File("pipe"));
            case "link loop": return HostilePaths.LinkLoop(tmp.File("loop"));
            case "folder": return Directory.CreateDirectory(tmp.File("dir")).FullName;
            case "huge":
                // Past every limit the game keeps (the map tools read the most, 64 MiB), and empty on the disk.
                string path = tmp.File("huge");
                // SetLength gives the file its size without writing data: 65 MiB, one more than
                // the largest limit.
                using (var f = File.Create(path)) f.SetLength(65L * 1024 * 1024);
                return path;
            default: return what;
        }
    }

    [Theory]
    [MemberData(nameof(Commands))]
    public void A_file_that_is_not_a_readable_file_is_refused_on_one_line_and_nothing_waits_on_it(string command, string start)
    {
        // Every kind of bad file gets a fresh folder, so a map.png or data folder from one pass
        // can't affect the next.
        foreach (var (what, says) in Hostile)
        {
            using var tmp = new TempDir();
            string path = Make(tmp, what);
            // The command is split before the paths are filled in, so a temp path containing a
            // space still arrives as one argument.
            var args = command.Split(' ').Select(a => string.Format(a, path, tmp.Path)).ToArray();
            // Opening a FIFO that has no writer blocks, and /dev/zero never ends, so a command
            // that simply read its file would never return.
            var (code, output, err) = HostilePaths.WithoutHanging(() => Run(args));

            Assert.True(code == ExitCodes.Usage, $"{what}: exit {code}: {err}");
            Assert.Empty(output);
            string line = Assert.Single(Lines(err));
            Assert.StartsWith(string.Format(start, path), line);
            // The prefix is cut off first, so the expected words must stand in the reason and
            // can't be matched by the file's own path.
            Assert.Contains(says, line[string.Format(start, path).Length..]);
            // This matters for the commands given --out: a refused level file must not leave a
            // picture behind. For the others it holds anyway.
            Assert.False(File.Exists(tmp.File("map.png")));
        }
    }

    /// <summary>The files the game reads from its data folder at start.</summary>
    [Theory]
    [InlineData("playerInfo.dat", "Could not load")]
    [InlineData("prefs.json", "Preferences file")]
    [InlineData("records.json", "Records file")]
    [InlineData("levels.txt", "Level file")]
    public void A_fifo_in_the_data_folder_is_one_line_and_the_game_starts_without_it(string name, string says)
    {
        using var tmp = new TempDir();
        string data = tmp.File("data");
        Directory.CreateDirectory(data);
        // The FIFO takes the place of a file the game looks for at start, so the folder has to
        // exist before it.
        HostilePaths.Fifo(Path.Combine(data, name));

        var r = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", data], timeoutSeconds: 90);

        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        // Exactly one output line may name the file, so a second warning about it would fail the
        // test too.
        var line = Assert.Single(r.AllLines, l => l.Contains(name));
        Assert.Contains(says, line);
        Assert.Contains("it is a FIFO (named pipe), not a regular file", r.Stderr);
    }

    [Fact]
    public void A_script_line_of_a_million_letters_is_quoted_short_and_a_thousand_bad_lines_are_counted()
    {
        var errors = new List<string>();
        // The key name ends in an escape sequence that clears a terminal; the check below for
        // control characters proves that it isn't echoed raw.
        string huge = "at 5 key " + new string('Q', 1_000_000) + "\u001b[2J down";
        Assert.Null(InputScript.Parse(huge + "\n" + string.Concat(Enumerable.Repeat("at 1 dance\n", 1000)), "s.txt", errors));

        // There are 1,001 bad lines, the huge one and 1,000 of "dance". The first 20 are listed
        // and one closing entry counts the other 981, so the list holds 21.
        Assert.Equal(InputScript.ErrorsShown + 1, errors.Count);
        Assert.StartsWith("s.txt:1: unknown key 'QQQ", errors[0]);
        Assert.All(errors, e => Assert.True(e.Length < 400 && !e.Any(char.IsControl), $"{e.Length} characters"));
        Assert.Equal("s.txt: and 981 more bad lines", errors[^1]);
    }

    [Fact]
    public void A_script_larger_than_a_script_may_be_is_refused_before_it_is_read()
    {
        using var tmp = new TempDir();
        string path = tmp.File("run.txt");
        // One byte over the limit is the smallest size refused: 16,777,216 is 16 MiB, and the
        // message must give both numbers.
        using (var f = File.Create(path)) f.SetLength(InputScript.MaxFileBytes + 1);
        var (code, output, err) = Run("--headless", "--script", path, "--data-dir", tmp.File("data"));
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Empty(output);
        Assert.Equal($"cannot read script {path}: it is 16,777,217 bytes or more; at most 16,777,216 bytes are read", Assert.Single(Lines(err)));
    }
}
