using System.Reflection;
using Rollstar.Desktop.Hosting;

namespace Rollstar.Desktop.Tests;

public class CommandLineTests
{
    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Theory]
    [InlineData("--frames", "0", "--frames needs")]
    [InlineData("--frames", "ten", "--frames needs")]
    [InlineData("--level", "-1", "--level needs")]
    [InlineData("--scene", "--headless", "--scene needs")]
    [InlineData("--bogus", "", "unknown option '--bogus'")]
    [InlineData("--size", "12x12", "--size needs")]
    [InlineData("--screenshot", "shot.jpg", "must end in .png")]
    [InlineData("--replay", "--headless", "--replay needs")]
    [InlineData("--levels", "--watch", "--levels needs a level file")]
    [InlineData("--data-dir", "\"\"", "--data-dir needs a folder")]
    [InlineData("--data-dir", "\" \"", "--data-dir needs a folder")]
    [InlineData("--levels", "\"\"", "--levels needs a level file")]
    [InlineData("--script", "\" \"", "--script needs a file name")]
    public void Bad_options_are_named_and_nothing_runs(string option, string value, string message)
    {
        // "\"\"" stands for an empty word (as an unset shell variable gives), "\" \"" for a blank one.
        value = value switch { "\"\"" => "", "\" \"" => " ", _ => value };
        var args = value.Length == 0 && option == "--bogus" ? new[] { option } : new[] { option, value };
        var (code, _, err) = Run(args);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains(message, err);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData("--frames 5 --frames", "--frames needs")]
    [InlineData("--frames 0 --frames 5", "--frames needs")]
    [InlineData("--frames=7", "unknown option '--frames=7'")]
    [InlineData("--size:800x600", "unknown option '--size:800x600'")]
    [InlineData("@args.txt", "unknown option '@args.txt'")]
    [InlineData("[suggest]", "unknown option '[suggest]'")]
    [InlineData("--headless true", "unknown option 'true'")]
    [InlineData("--frames 5 -- x", "unknown option '--'")]
    [InlineData("--help --bogus", "unknown option '--bogus'")]
    [InlineData("/h", "unknown option '/h'")]
    [InlineData("--headless save show x", "unknown option 'save'")]
    [InlineData("--frames 0 save show x", "--frames needs")]
    public void Words_are_read_one_by_one_and_the_first_wrong_one_is_named(string line, string message)
    {
        var (code, output, err) = Run(line.Split(' '));
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Empty(output);
        Assert.Contains(message, Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void An_option_given_twice_keeps_the_last_value_and_help_goes_before_version()
    {
        var o = Options.Parse(["--frames", "5", "--level", "2", "--frames", "6", "--size", "800x600", "--size", "640x360", "--headless", "--headless"], out var problem);
        Assert.Null(problem);
        Assert.Equal((6, 2, 640, 360, true), (o!.Frames, o.Level, o.Width, o.Height, o.Headless));
        Assert.Contains("Usage: Rollstar [options]", Run("--version", "--help").Out);
        Assert.Equal(Options.VersionText, Run("--version", "--mute").Out.Trim());
        // A tool's arguments are its own, even ones that look like the game's options; only a word asking for
        // help is not an argument.
        var (code, _, err) = Run("save", "show", "--frames");
        Assert.Equal(Rollstar.Game.Persist.SaveFileTool.ExitNoFile, code);
        Assert.Contains("no save file at --frames", err);
        var (helped, help, _) = Run("save", "show", "--help");
        Assert.Equal(ExitCodes.Ok, helped);
        Assert.StartsWith("Usage: Rollstar save show FILE", help);
    }

    [Fact]
    public void Screenshot_and_headless_do_not_mix()
    {
        var (code, _, err) = Run("--headless", "--screenshot", "a.png");
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("needs a window", err);
    }

    [Fact]
    public void Every_assembly_of_the_game_carries_the_version_that_dash_dash_version_prints()
    {
        static string Stamp(Type t) => t.Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion.Split('+')[0];
        var stamps = new[] { typeof(Program), typeof(Rollstar.Content.Scenes.MainMenuScene), typeof(Rollstar.Game.Platform.GameRelease), typeof(Rollstar.Engine.World) }
            .Select(t => (t.Assembly.GetName().Name, Version: Stamp(t))).ToArray();
        foreach (var s in stamps)
            Assert.True(s.Version == stamps[0].Version, $"{s.Name} is stamped {s.Version}, {stamps[0].Name} {stamps[0].Version}");
        Assert.Equal($"Rollstar {stamps[0].Version}", Run("--version").Out.Trim());
    }

    [Fact]
    public void Version_and_help()
    {
        var (code, output, _) = Run("--version");
        Assert.Equal(0, code);
        Assert.Matches(@"^Rollstar \d+\.\d+\.\d+", output);
        (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        foreach (var o in new[] { "--scene", "--level", "--data-dir", "--screenshot", "--frames", "--headless", "--script", "--mute", "--verbose", "--print-state", "--version", "save show FILE" })
            Assert.Contains(o, output);
    }

    [Fact]
    public void An_unknown_scene_lists_the_scenes()
    {
        using var tmp = new TempDir();
        var (code, _, err) = Run("--headless", "--scene", "Nope", "--data-dir", tmp.Path);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("no scene named 'Nope'", err);
        Assert.Contains("\"Test Scene\"", err);
    }

    [Fact]
    public void Tools_run_by_their_words()
    {
        using var tmp = new TempDir();
        var (code, _, err) = Run("save", "show", tmp.File("missing.dat"));
        Assert.Equal(Rollstar.Game.Persist.SaveFileTool.ExitNoFile, code);
        Assert.Contains("no save file", err);
        (code, _, err) = Run("save", "show");
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("usage: Rollstar save show FILE", err);
        (code, _, err) = Run("save", "wipe");
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("unknown command", err);
    }

    [Fact]
    public void Replay_tools_run_by_their_words()
    {
        using var tmp = new TempDir();
        var (code, _, err) = Run("replay", "verify", tmp.File("missing.replay"));
        Assert.Equal(Rollstar.Content.Tools.ReplayTools.ExitUnreadable, code);
        Assert.Equal($"cannot read replay {tmp.File("missing.replay")}: no such file", err.Trim());
        File.WriteAllText(tmp.File("notes.replay"), "not a replay");
        (code, _, err) = Run("replay", "show", tmp.File("notes.replay"));
        Assert.Equal(Rollstar.Content.Tools.ReplayTools.ExitUnreadable, code);
        Assert.Contains("not a replay file (wrong magic)", err);
        (code, _, err) = Run("replay", "verify");
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Contains("usage: Rollstar replay verify FILE", err);
        var (_, help, _) = Run("--help");
        Assert.Contains("replay show FILE", help);
        Assert.Contains("replay verify FILE", help);
    }

    [Fact]
    public void Level_tools_run_on_the_shipped_level_file()
    {
        string file = Rollstar.Content.Track.LevelFile.ShippedPath;
        var (code, output, _) = Run("levels", "check", file);
        Assert.Equal(0, code);
        Assert.Contains("no problems", output);
        (code, output, _) = Run("levels", "layout", file, "--level", "1");
        Assert.Equal(0, code);
        Assert.StartsWith("piece ", output);
        Assert.Contains(output.Split('\n'), line => line.StartsWith("star "));
        (code, _, _) = Run("levels", "layout", file);
        Assert.Equal(ExitCodes.Usage, code);

        using var tmp = new TempDir();
        string map = System.IO.Path.Combine(tmp.Path, "map.png");
        (code, output, _) = Run("levels", "preview", file, "--level", "1", "--out", map, "--size", "128");
        Assert.Equal(0, code);
        Assert.Contains("level 1, 20 pieces, 6 stars, 128x128 pixels", output);
        Assert.Equal(0x89, File.ReadAllBytes(map)[0]);
        (code, output, _) = Run("levels", "check", file, "--out", map);
        Assert.Equal(0, code);
        Assert.Contains("no problems", output);
        Assert.Contains("level 1, 0 problems marked", output);
    }

    [Theory]
    [InlineData("--headless", "--script", "cannot read script {0}: it is a folder, not a file")]
    [InlineData("levels", "check", "cannot read level file {0}: it is a folder, not a file")]
    [InlineData("levels", "layout", "cannot read level file {0}: it is a folder, not a file")]
    public void A_folder_given_for_a_file_is_named_as_a_folder(string first, string second, string message)
    {
        using var tmp = new TempDir();
        var args = first == "levels" && second == "layout"
            ? new[] { first, second, tmp.Path, "--level", "1" }
            : new[] { first, second, tmp.Path, "--data-dir", tmp.Path }.Take(first == "levels" ? 3 : 5).ToArray();
        var (code, output, err) = Run(args);
        Assert.Equal(ExitCodes.Usage, code);
        Assert.Equal(string.Format(message, tmp.Path), Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries)).TrimEnd('\r'));
        Assert.DoesNotContain("denied", err);
        Assert.Empty(output);
    }

    [Theory]
    [InlineData("at 0 quit", "from 1")]
    [InlineData("at 5 key Hyper down", "unknown key 'Hyper'")]
    [InlineData("at 5 key Space sideways", "down or up")]
    [InlineData("at 5 pointer 10 down", "pointer X Y")]
    [InlineData("at 5 pointer 1e999 3 down", "two numbers")]
    [InlineData("at 5 axis Horizontal lots", "number or off")]
    [InlineData("at 5 screenshot a.bmp", ".png")]
    [InlineData("at 5 quit now", "quit")]
    [InlineData("5 quit", "at FRAME")]
    [InlineData("at 5 dance", "unknown action 'dance'")]
    public void Script_lines_are_checked(string line, string message)
    {
        var errors = new List<string>();
        Assert.Null(InputScript.Parse("# fine\n" + line + "\n", "s.txt", errors));
        Assert.Single(errors);
        Assert.StartsWith("s.txt:2: ", errors[0]);
        Assert.Contains(message, errors[0]);
    }

    [Fact]
    public void Script_actions_keep_file_order_within_a_frame()
    {
        var errors = new List<string>();
        var s = InputScript.Parse("at 9 quit\nat 2 key esc down\nat 2 key Escape up\nat 4 axis Horizontal_Camera -0.5\nat 5 axis Horizontal_Camera off\nat 3 click Play Button\n", "s", errors)!;
        Assert.Empty(errors);
        Assert.Equal(new[] { 2, 2, 3, 4, 5, 9 }, s.Actions.Select(a => a.Frame));
        Assert.True(s.Actions[0].Down);
        Assert.False(s.Actions[1].Down);
        Assert.Equal("Play Button", s.Actions[2].Name);
        Assert.Equal("Horizontal Camera", s.Actions[3].Name);
        Assert.Equal(-0.5f, s.Actions[3].Value);
        Assert.Null(s.Actions[4].Value);
        Assert.Equal(9, s.LastFrame);
    }
}
