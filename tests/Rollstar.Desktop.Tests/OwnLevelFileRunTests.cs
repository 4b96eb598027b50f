using Rollstar.Content.Scenes;
using Rollstar.Desktop.Hosting;
using Rollstar.Engine;
using Rollstar.Game.Level;

namespace Rollstar.Desktop.Tests;

/// <summary>A player's level file through the real command line and host, headless, in this process.</summary>
public class OwnLevelFileRunTests
{
    static (int Code, string Err, LevelSet Set, int Placed, bool Panel) Run(TempDir tmp, params string[] extra)
    {
        var args = new List<string> { "--headless", "--frames", "3", "--data-dir", tmp.File("data") };
        args.AddRange(extra);
        var options = Options.Parse(args, out var problem) ?? throw new InvalidOperationException(problem);
        var error = new StringWriter();
        var host = new GameHost(options, new StringWriter(), error);
        LevelSet? set = null;
        int placed = -1;
        bool panel = false;
        host.RunFinished = w =>
        {
            set = LevelSet.Of(w);
            placed = w.FindByName("Track")?.Transform.ChildCount ?? -1;
            panel = w.FindByName(LevelFileNoticeView.Names.Panel)?.ActiveInHierarchy ?? false;
        };
        int code = host.RunHeadless();
        return (code, error.ToString(), set!, placed, panel);
    }

    [Fact]
    public void A_level_of_the_file_given_with_levels_is_built()
    {
        using var tmp = new TempDir();
        File.WriteAllText(tmp.File("mine.txt"), "total levels 2\nlevel 1\n26 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 25\nend\nlevel 2\n26 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 25\nend\n");
        var (code, err, set, placed, panel) = Run(tmp, "--levels", tmp.File("mine.txt"), "--level", "2");
        Assert.True(code == ExitCodes.Ok, err);
        Assert.Equal(tmp.File("mine.txt"), set.FilePath);
        Assert.Equal(2, set.TotalLevels);
        Assert.Equal(25 + 7, placed);
        Assert.False(panel);
    }

    [Fact]
    public void A_file_with_errors_is_refused_on_the_console_and_on_the_menu()
    {
        using var tmp = new TempDir();
        Directory.CreateDirectory(tmp.File("data"));
        // Found in the data folder, no option needed.
        File.WriteAllText(tmp.File("data/levels.txt"), "total levels 1\nlevel 1\n26 1 1 nope 1 25\nend\n");
        var (code, err, set, _, panel) = Run(tmp);
        Assert.True(code == ExitCodes.Ok, err);
        Assert.True(set.IsShipped);
        Assert.True(panel);
        Assert.Contains($"Level file '{tmp.File("data/levels.txt")}' is not used (", err);
        Assert.Contains("line 3, token 4: error: format error: a piece code is \"nope\", not an integer", err);
    }

    [Theory]
    [InlineData(null, "99", "--level 99: there is no level 99 in the shipped levels (levels 1 to 15)")]
    [InlineData(null, "16", "--level 16: there is no level 16 in the shipped levels (levels 1 to 15)")]
    [InlineData("total levels 1\nlevel 1\n26 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 25\nend\n", "2", "--level 2: there is no level 2 in mine.txt (only level 1)")]
    [InlineData("total levels 3\nlevel 1\n26 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 1 25\nend\n", "3", "--level 3: there is no level 3 in mine.txt: it has no header \"level 3\"")]
    public void A_level_the_file_does_not_have_is_refused_on_one_line_with_exit_2(string? file, string level, string line)
    {
        using var tmp = new TempDir();
        var extra = new List<string> { "--level", level };
        if (file is not null)
        {
            File.WriteAllText(tmp.File("mine.txt"), file);
            extra.AddRange(["--levels", tmp.File("mine.txt")]);
        }

        var (code, err, set, _, _) = Run(tmp, [.. extra]);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Equal(line, Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries)).TrimEnd('\r'));
        Assert.Null(set);
    }
}
