using Rollstar.Content.Tools;
using Rollstar.Content.Track;

namespace Rollstar.Content.Tests.Track;

/// <summary>The level authors' tools on small files written to disk and on the shipped level file.</summary>
public class LevelToolsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "rollstar-levels-" + Guid.NewGuid().ToString("N"));

    public LevelToolsTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    string Write(string text, string name = "levels.txt")
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    static (int Exit, string[] Out, string[] Err) Capture(Func<TextWriter, TextWriter, int> run)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int exit = run(o, e);
        static string[] Lines(StringWriter w) => w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
        return (exit, Lines(o), Lines(e));
    }

    [Fact]
    public void Check_finds_no_problem_in_the_shipped_level_file()
    {
        Assert.True(File.Exists(LevelFile.ShippedPath));
        Assert.Equal(LevelFile.Text, File.ReadAllText(LevelFile.ShippedPath));
        var (exit, output, _) = Capture((o, e) => LevelTools.Run(["check", LevelFile.ShippedPath], o, e));
        Assert.Equal(["levels.txt: no problems"], output);
        Assert.Equal(0, exit);
    }

    // A level that is fine: start, straights, goal; 12 codes against level 1's 6 stars would be a multiple,
    // so 13.
    const string Good = "26 1 1 1 1 1 1 1 1 1 1 1 25";

    [Theory]
    [InlineData("level 1\n26 1 1 x 1 1 1 1 1 1 1 1 25\nend\n", 2, 4, "format error: a piece code is \"x\"")]
    [InlineData("level 1\n26 1 1  1 1 1 1 1 1 1 1 1 25\nend\n", 2, 4, "format error: a piece code is an empty token (a doubled, leading or trailing space)")]
    [InlineData("level one\n" + Good + "\nend\n", 1, 2, "format error: the level number of a header is \"one\"")]
    [InlineData("total levels many\nlevel 1\n" + Good + "\nend\n", 1, 3, "format error: the number of a total-level line is \"many\"")]
    [InlineData("level 1\n26 1 1 99 1 1 1 1 1 1 1 1 25\nend\n", 2, 4, "index error: piece code 99 is outside the piece library (codes 1 to 26)")]
    [InlineData("level 1\n26 1 1 0 1 1 1 1 1 1 1 1 25\nend\n", 2, 4, "index error: piece code 0")]
    [InlineData("level 1\n" + Good + "\n1\nend\n", 3, 1, "a line of 1 code inside level 1's block (line 1) is read as an end marker")]
    [InlineData("level 1\n" + Good + "\n1 1\nend\n", 3, 1, "a line of 2 codes inside level 1's block (line 1) is read as a level header")]
    [InlineData("level 1\n" + Good + "\n1 1 1\nend\n", 3, 1, "a line of 3 codes inside level 1's block (line 1) is read as a total-level line")]
    [InlineData("level 1\n" + Good + "\nlevel 2\n26 1 1 1 1 1 1 1 1 1 1 1 1 1 1 25\nend\n", 1, 0, "level 1 has no end marker: its block runs on past the header at line 3")]
    [InlineData("level 1\n" + Good, 1, 0, "level 1 has no end marker: its block runs to the end of the file")]
    [InlineData("level 1\n26 1 1 1 1 1 1 1 1 1 1 25\nend\n", 1, 0, "level 1 places 5 of its 6 stars (its 12 codes are a multiple of 6")]
    [InlineData("level 1\n\n" + Good + "\nend\n", 1, 0, "level 1 places 0 of its 6 stars (it has no code line)")]
    [InlineData("level 1\n\n" + Good + "\nend\n", 2, 0, "level 1's block ends here before any code line: the level is built empty")]
    [InlineData("", 1, 0, "the file has no level: no line is a level header (\"level N\"), so there is nothing to play")]
    [InlineData("\0\0\0\0\0\0\0\0", 1, 0, "the file has no level")]
    [InlineData("\n\n\n\n\n\n\n\n\n\n", 1, 0, "the file has no level")]
    [InlineData("total levels 1\nlevel", 1, 0, "the file has no level")]
    [InlineData("total levels 1\n" + Good + "\nend\n", 1, 0, "the file has no level")]
    [InlineData("level 1\nend\n", 1, 0, "level 1 places 0 of its 6 stars (it has no code line)")]
    [InlineData("level 1", 1, 0, "level 1 has no end marker: its block runs to the end of the file")]
    [InlineData("level 1\n1 2 3\nend\n", 1, 0, "level 1 places 0 of its 6 stars (it has no code line)")]
    public void Check_reports_each_error_with_its_line_and_token(string text, int line, int token, string message)
    {
        var (exit, output, _) = Capture((o, e) => LevelTools.Check(Write(text), o, e));
        string where = token > 0 ? $"levels.txt:{line}:{token}: error: " : $"levels.txt:{line}: error: ";
        Assert.Contains(output, l => l.StartsWith(where + message, StringComparison.Ordinal));
        Assert.Equal(1, exit);
        Assert.Matches(@"^levels\.txt: \d+ errors?, \d+ warnings?$", output[^1]);
    }

    [Theory]
    [InlineData("level 1\n26 1 1 1 1 1 1 1 1 1 1 1 1\nend\n", 2, 13, "level 1 does not end with the goal piece (code 25)")]
    [InlineData("level 1\n26 1 5 1 1 1 1 1 1 1 1 1 25\nend\n", 2, 3, "level 1: a star stands over piece 5 (BlockLeft), not over a plain straight")]
    [InlineData("total levels 3\nlevel 1\n" + Good + "\nend\n", 1, 3, "the total-level line says 3 levels but the file has 1")]
    [InlineData("level 1\n" + Good + "\nend\nlevel 1\n" + Good + "\nend\n", 4, 2, "level 1 has a second header (the first is at line 1)")]
    [InlineData(Good + "\nlevel 1\n" + Good + "\nend\n", 1, 0, "a code line outside any level's block is never built")]
    // Two right turns and a short leg: the way back runs into the way out.
    [InlineData("level 1\n26 1 1 3 3 1 1 1 1 1 1 1 1 1 25\nend\n", 2, 6, "level 1: piece 1 here crowds piece 1 at line 2, token 2: the track overlaps itself")]
    public void Check_warns_about_what_builds_but_plays_badly(string text, int line, int token, string message)
    {
        var (exit, output, _) = Capture((o, e) => LevelTools.Check(Write(text), o, e));
        string where = token > 0 ? $"levels.txt:{line}:{token}: warning: " : $"levels.txt:{line}: warning: ";
        Assert.Contains(output, l => l.StartsWith(where + message, StringComparison.Ordinal));
        Assert.DoesNotContain(output, l => l.Contains(": error: "));
        Assert.Equal(0, exit);
    }

    [Fact]
    public void Check_reports_a_level_that_sinks_into_the_hazard_floor()
    {
        // Seventeen step-downs take the cursor to -37.4: the catch pad of the last one is in the floor.
        var codes = "26 1 1 " + string.Join(' ', Enumerable.Repeat("8", 17)) + " 1 1 25";
        var (exit, output, _) = Capture((o, e) => LevelTools.Check(Write("level 2\n" + codes + "\nend\n"), o, e));
        Assert.Contains(output, l => l.StartsWith("levels.txt:2:20: error: level 2 goes below the hazard floor: piece 8 at height -37.4", StringComparison.Ordinal));
        Assert.Equal(1, exit);
    }

    [Fact]
    public void Check_lists_every_problem_of_a_file_in_line_order()
    {
        var text = "total levels 2\nlevel 1\n26 1 x 1 1 1 1 1 1 1 1 1 99\nend\nlevel 2\n1 1 1\n26 1 1 1 1 1 1 1 1 1 1 1 1 1 1 25\nend\n";
        var (exit, output, _) = Capture((o, e) => LevelTools.Check(Write(text), o, e));
        Assert.Equal(
        [
            "levels.txt:3:3: error: format error: a piece code is \"x\", not an integer; the build stops here",
            "levels.txt:3:13: error: index error: piece code 99 is outside the piece library (codes 1 to 26); the build stops here",
            "levels.txt:6:1: error: a line of 3 codes inside level 2's block (line 5) is read as a total-level line: it is not built",
            "levels.txt:6:3: warning: the total-level line says 1 levels but the file has 2",
            "levels.txt: 3 errors, 1 warning",
        ], output);
        Assert.Equal(1, exit);
    }

    [Theory]
    [InlineData("check")]
    [InlineData("layout")]
    public void A_bad_token_of_a_million_letters_is_quoted_short(string tool)
    {
        string token = "\u001b[31m" + new string('x', 1_000_000);
        var path = Write($"total levels 1\nlevel 1\n26 1 {token} 1 1 1 1 1 1 1 1 1 25\nend\n");
        var (_, output, err) = Capture((o, e) => LevelTools.Run(tool == "check" ? ["check", path] : ["layout", path, "--level", "1"], o, e));
        var line = Assert.Single(output.Concat(err), l => l.Contains("\"\\u001b[31mxxx"));
        Assert.Contains("... (1,000,005 characters)\"", line);
        Assert.True(line.Length < 300, $"{line.Length} characters");
        Assert.All(output.Concat(err), l => Assert.True(l.Length < 300 && !l.Any(char.IsControl), $"{l.Length} characters"));
    }

    [Fact]
    public void Check_of_a_missing_file_says_so_and_exits_2()
    {
        var (exit, output, err) = Capture((o, e) => LevelTools.Run(["check", Path.Combine(_dir, "none.txt")], o, e));
        Assert.Empty(output);
        Assert.StartsWith("cannot read level file", Assert.Single(err));
        Assert.Equal(2, exit);
    }

    [Fact]
    public void Layout_prints_every_placement_in_order_with_three_decimals()
    {
        var path = Write("total levels 1\nlevel 1\n26 1 3 1 1 1 1 25\nend\n");
        var (exit, output, err) = Capture((o, e) => LevelTools.Run(["layout", path, "--level", "1"], o, e));
        Assert.Equal(
        [
            "piece 26 0.000 0.000 0.000 0.000",
            "star 0.000 0.000 5.000 0.000",
            "piece 1 0.000 0.000 5.000 0.000",
            "star 0.000 0.000 10.000 0.000",
            "piece 3 0.000 0.000 8.530 0.000",
            "star 3.530 0.000 8.530 90.000",
            "piece 1 3.530 0.000 8.530 90.000",
            "star 8.530 0.000 8.530 90.000",
            "piece 1 8.530 0.000 8.530 90.000",
            "star 13.530 0.000 8.530 90.000",
            "piece 1 13.530 0.000 8.530 90.000",
            "star 18.530 0.000 8.530 90.000",
            "piece 1 18.530 0.000 8.530 90.000",
            "piece 25 23.530 0.000 8.530 90.000",
        ], output);
        Assert.Empty(err);
        Assert.Equal(0, exit);
    }

    [Fact]
    public void Layout_prints_negative_headings_and_heights()
    {
        var path = Write("level 0\n3 3 3 8 1\nend\n");
        var (exit, output, _) = Capture((o, e) => LevelTools.Layout(path, 0, o, e));
        Assert.Equal(
        [
            "piece 3 0.000 0.000 -1.470 0.000",
            "star 3.530 0.000 -1.470 90.000",
            "piece 3 2.060 0.000 -1.470 90.000",
            "star 2.060 0.000 -5.000 180.000",
            "piece 3 2.060 0.000 -3.530 180.000",
            "star -1.470 0.000 -3.530 -90.000",
            "piece 8 -1.470 -2.200 -3.530 -90.000",
            "star -6.470 -2.200 -3.530 -90.000",
            "piece 1 -6.470 -2.200 -3.530 -90.000",
        ], output);
        Assert.Equal(0, exit);
    }

    [Fact]
    public void Layout_that_stops_on_an_error_prints_what_was_placed_then_the_error()
    {
        var path = Write("level 1\n26 1 1 1 1 1 1 1 1 1 1 1 25\n1 1 1 oops\nend\n");
        var (exit, output, err) = Capture((o, e) => LevelTools.Layout(path, 1, o, e));
        // The first line: 13 pieces and 6 stars; the second: three pieces, no star left to place.
        Assert.Equal(13 + 6 + 3, output.Length);
        Assert.Equal("piece 1 0.000 0.000 75.000 0.000", output[^1]);
        Assert.Equal(["levels.txt:3:4: format error at line 3, token 4: \"oops\" is not an integer"], err);
        Assert.Equal(1, exit);
    }

    [Fact]
    public void Layout_of_a_level_without_a_header_prints_nothing_and_exits_non_zero()
    {
        var (exit, output, err) = Capture((o, e) => LevelTools.Layout(Write("level 1\n" + Good + "\nend\n"), 7, o, e));
        Assert.Empty(output);
        Assert.Equal(["levels.txt: level 7 has no header: nothing is built"], err);
        Assert.Equal(1, exit);
    }

    [Theory]
    [InlineData]
    [InlineData("check")]
    [InlineData("layout", "f.txt")]
    [InlineData("layout", "f.txt", "--level", "two")]
    [InlineData("show", "f.txt")]
    public void Wrong_arguments_print_the_usage_and_exit_2(params string[] args)
    {
        var (exit, output, err) = Capture((o, e) => LevelTools.Run(args, o, e));
        Assert.Empty(output);
        Assert.Single(err);
        Assert.Equal(2, exit);
    }

    [Fact]
    public void Layout_of_the_shipped_file_runs_the_same_builder_as_the_game()
    {
        for (int level = 1; level <= 15; level++)
        {
            int n = level;
            var (exit, output, _) = Capture((o, e) => LevelTools.Layout(LevelFile.ShippedPath, n, o, e));
            Assert.Equal(0, exit);
            Assert.Equal(5 + level, output.Count(l => l.StartsWith("star ")));
            Assert.StartsWith("piece 26 0.000 0.000 0.000 0.000", output[0]);
            Assert.StartsWith($"piece {PieceLibrary.Goal} ", output[^1]);
        }
    }
}
