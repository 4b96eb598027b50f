/*
 * Drives the command line in the test process through Program.Run, with string writers in place of
 * the console, and checks exit codes and text against Subcommands.All and ExitCodes.Table. The
 * command tests take a usage line as their data and look the command up again from it, so a
 * command added to Subcommands.All is covered with no change here. The table of cases instead
 * holds whole command lines, whose capital words Files turns into real paths before the run. The
 * last test repeats two help requests in a separate game process, to show that the built program
 * prints what the classes hold.
 */
using System.Text.RegularExpressions;
using Rollstar.Desktop.Hosting;
using Rollstar.Game.Persist;

namespace Rollstar.Desktop.Tests;

/// <summary>Every command of the command line: listed by the help, with help of its own, and ending with a code of
/// the one exit code table, the one the README gives.</summary>
public class CommandTableTests
{
    /// <summary>
    /// Calls the entry point directly, so a case costs no process start, and keeps the two streams
    /// apart so that a test can require one of them to be empty.
    /// </summary>
    static (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Reads the copy of the README that lies beside the test binaries, so the build has to put it
    /// there.
    /// </summary>
    static string Readme => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "README.md"));

    /// <summary>
    /// Hands over just the usage string, which names the test case readably; the test gets the
    /// command itself back through Tool.
    /// </summary>
    public static TheoryData<string> Tools => new(Subcommands.All.Select(c => c.Usage));

    /// <summary>
    /// Single makes the usage line a key: two commands with the same usage, or none, throw here.
    /// </summary>
    static Subcommands.Command Tool(string usage) => Subcommands.All.Single(c => c.Usage == usage);

    [Theory]
    [MemberData(nameof(Tools))]
    public void Every_command_is_listed_by_the_help_and_prints_help_of_its_own(string usage)
    {
        var tool = Tool(usage);
        var (code, help, _) = Run("--help");
        Assert.Equal(ExitCodes.Ok, code);
        // The leading line break and the two spaces pin the usage to a line of its own, with the
        // summary on the very next line, indented by six.
        Assert.Contains($"\n  {usage}\n      {tool.Summary}\n", help.ReplaceLineEndings("\n"));

        foreach (var ask in new[] { "--help", "-h" })
        {
            // The command is called by its words alone, without the file or options its usage asks
            // for, so help has to be answered before arguments are checked.
            var (own, output, err) = Run([.. tool.Words, ask]);
            Assert.Equal(ExitCodes.Ok, own);
            Assert.Empty(err);
            Assert.Equal(tool.HelpText, output);
            Assert.StartsWith($"Usage: Rollstar {usage}\n", output);
            // What the codes mean for this tool, every one of them a code of the table.
            var meanings = output[output.IndexOf("Exit codes: ", StringComparison.Ordinal)..];
            // Takes the digit after the heading and after each semicolon: "Exit codes: 0 done; 2
            // bad usage" gives 0 and 2. The \s+ lets the list wrap onto a new line after a
            // semicolon, and the space after the digit keeps out numbers of two digits. The ^
            // holds because the slice above starts at the heading; a help text without that
            // heading throws at the slice.
            var codes = Regex.Matches(meanings, @"(?:^Exit codes: |;\s+)(\d) ").Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
            Assert.Contains(ExitCodes.Ok, codes);
            Assert.Contains(ExitCodes.Usage, codes);
            Assert.All(codes, c => Assert.Contains(ExitCodes.Table, e => e.Code == c));
        }

        // Its group lists it too.
        var (group, list, _) = Run(tool.Words[0], "--help");
        Assert.Equal(ExitCodes.Ok, group);
        Assert.Contains($"\n  {usage}\n      {tool.Summary}\n", list);
    }

    [Theory]
    [MemberData(nameof(Tools))]
    public void The_readme_lists_every_command_as_its_usage_line(string usage)
    {
        // Usage lines hold characters such as [ and ] that mean something in a pattern, hence the
        // escape. The space or line end after it stops a longer word from passing for the usage,
        // while still letting the README add something after it.
        Assert.Matches(new Regex($@"(?m)^Rollstar {Regex.Escape(usage)}( |$)"), Readme);
    }

    [Fact]
    public void The_readme_and_the_help_give_the_one_exit_code_table()
    {
        // Picks table rows of two cells whose first is a single digit, such as "| 2 | text |"; the
        // heading and the dashes under it do not match.
        var rows = Regex.Matches(Readme, @"(?m)^\| (\d) \| (.+) \|$").Select(m => (Code: int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), Text: m.Groups[2].Value)).ToList();
        // Compares the codes as sequences, so a missing, extra, repeated or reordered row in the
        // README fails.
        Assert.Equal(ExitCodes.Table.Select(e => e.Code), rows.Select(r => r.Code));
        // The README may say more than the table about a code, but has to begin with the table's
        // wording.
        foreach (var (code, meaning) in ExitCodes.Table)
            Assert.StartsWith(meaning, rows.Single(r => r.Code == code).Text);
        Assert.Contains(Options.ExitCodeLines("  "), Run("--help").Out.ReplaceLineEndings("\n"));
    }

    [Theory]
    [InlineData("levels")]
    [InlineData("replay")]
    [InlineData("save")]
    [InlineData("shaders")]
    public void A_group_word_alone_or_with_a_word_it_has_no_command_for_names_its_commands(string group)
    {
        // The third form shows that --help counts as a request only when it comes last: with
        // another word behind it, it is taken for a command name. The message quotes at most two
        // words, so the three forms give 'levels', 'levels bogus' and 'levels --help'.
        foreach (var args in new[] { new[] { group }, [group, "bogus"], [group, "--help", "x"] })
        {
            var (code, output, err) = Run(args);
            Assert.Equal(ExitCodes.Usage, code);
            Assert.Empty(output);
            // Single both requires that the error is one line and returns that line.
            string line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries)).TrimEnd('\r');
            Assert.StartsWith($"unknown command '{string.Join(' ', args.Take(2))}'; the {group} commands are ", line);
            foreach (var tool in Subcommands.All.Where(c => c.Words[0] == group)) Assert.Contains(tool.Words[1], line);
        }
    }

    /// <summary>The files a case runs on, made fresh in a folder of its own.</summary>
    sealed class Files : IDisposable
    {
        readonly TempDir _dir = new();

        public Files()
        {
            // A copy of the level file the game ships, so the good cases also fail when the
            // shipped levels stop passing the check.
            File.WriteAllText(Good, File.ReadAllText(Rollstar.Content.Track.LevelFile.ShippedPath));
            // The word "nope" is the fourth on the third line, which is the 3:4 that the layout
            // case for BAD expects.
            File.WriteAllText(Bad, "total levels 1\nlevel 1\n26 1 1 nope 1 25\nend\n");
            File.WriteAllText(Text, "not a save, a replay or a level\n");
            Directory.CreateDirectory(Folder);
            // The money and the single unlocked car come back in the "save show SAVE" case as
            // "money=7 carsUnlocked=1". The assertion stops a case here if the save could not be
            // written, rather than letting it fail later with a misleading message.
            Assert.True(PlayerSaveFile.Save(Save, new PlayerData_Storage { currentCar = 0, selectedCar = 0, money = 7, carsUnlocked = [true] }).Succeeded);
            File.Copy(Path.Combine(AppContext.BaseDirectory, "Replays", "level-01-format-1.replay"), OldReplay);
        }

        public string Good => _dir.File("good.txt");
        public string Bad => _dir.File("bad.txt");
        public string Text => _dir.File("notes.txt");
        /// <summary>
        /// The blank in the name is deliberate test ground: the path has to travel as one argument.
        /// </summary>
        public string Folder => _dir.File("a folder");
        /// <summary>
        /// Nothing creates this path, nor the folder that MapNowhere lies in; the cases for
        /// unreadable and unwritable files depend on that.
        /// </summary>
        public string Missing => _dir.File("missing.txt");
        public string Save => _dir.File("playerInfo.dat");
        public string OldReplay => _dir.File("old.replay");
        public string Map => _dir.File("map.png");
        public string MapNowhere => _dir.File("no such folder/map.png");
        public string Data => _dir.File("data");

        /// <summary>
        /// Replaces a word only when it matches as a whole, so FOLDER.png goes through unchanged,
        /// as do options and numbers.
        /// </summary>
        public string Fill(string word) => word switch
        {
            "GOOD" => Good, "BAD" => Bad, "TEXT" => Text, "FOLDER" => Folder, "MISSING" => Missing, "SAVE" => Save,
            "OLDREPLAY" => OldReplay, "MAP" => Map, "MAPNOWHERE" => MapNowhere, "DATA" => Data,
            _ => word,
        };

        public void Dispose() => _dir.Dispose();
    }

    /// <summary>Each command in each way it can end: the command line (capital words are files made for the case),
    /// the exit code, and a piece of what it prints on the error stream (or the output, for a code 0).</summary>
    public static TheoryData<string, int, string> Cases => new()
    {
        { "save show SAVE", ExitCodes.Ok, "money=7 carsUnlocked=1" },
        { "save show MISSING", ExitCodes.Usage, "no save file at " },
        { "save show FOLDER", ExitCodes.Usage, "cannot read save file " },
        { "save show TEXT", ExitCodes.Usage, "cannot read save file " },
        { "save show", ExitCodes.Usage, "usage: Rollstar save show FILE" },
        { "save show SAVE SAVE", ExitCodes.Usage, "usage: Rollstar save show FILE" },
        { "levels check GOOD", ExitCodes.Ok, "good.txt: no problems" },
        { "levels check BAD", ExitCodes.Failed, "bad.txt: 1 error" },
        { "levels check MISSING", ExitCodes.Usage, "cannot read level file " },
        { "levels check FOLDER", ExitCodes.Usage, "it is a folder, not a file" },
        { "levels check", ExitCodes.Usage, "usage: Rollstar levels check FILE" },
        { "levels check GOOD --out MAP", ExitCodes.Ok, "level 1, 0 problems marked" },
        { "levels check BAD --out MAP", ExitCodes.Failed, "bad.txt: 1 error" },
        { "levels check GOOD --out MAPNOWHERE", ExitCodes.Failed, "cannot write map MAPNOWHERE: its folder does not exist" },
        { "levels check GOOD --out FOLDER.png --size 10", ExitCodes.Usage, "--size needs a picture size" },
        { "levels layout GOOD --level 1", ExitCodes.Ok, "piece 26 " },
        { "levels layout GOOD --level 99", ExitCodes.Failed, "level 99 has no header" },
        { "levels layout BAD --level 1", ExitCodes.Failed, "bad.txt:3:4: " },
        { "levels layout MISSING --level 1", ExitCodes.Usage, "cannot read level file " },
        { "levels layout GOOD", ExitCodes.Usage, "usage: Rollstar levels layout FILE --level N" },
        { "levels preview GOOD --level 1 --out MAP", ExitCodes.Ok, "level 1, 20 pieces, 6 stars, 1024x1024 pixels" },
        { "levels preview GOOD --level 99 --out MAP", ExitCodes.Failed, "level 99 has no header" },
        { "levels preview GOOD --level 1 --out MAPNOWHERE", ExitCodes.Failed, "cannot write map MAPNOWHERE: its folder does not exist" },
        { "levels preview MISSING --level 1 --out MAP", ExitCodes.Usage, "cannot read level file " },
        { "levels preview GOOD --out MAP", ExitCodes.Usage, "needs --level N and --out MAP.png" },
        { "replay show OLDREPLAY", ExitCodes.Ok, "replay format 1, no rules version" },
        { "replay show MISSING", ExitCodes.Usage, "cannot read replay " },
        { "replay show TEXT", ExitCodes.Usage, "not a replay file (wrong magic)" },
        { "replay show", ExitCodes.Usage, "usage: Rollstar replay show FILE" },
        { "replay verify OLDREPLAY", ExitCodes.Failed, "not replayed: made by another game version" },
        { "replay verify OLDREPLAY --levels GOOD", ExitCodes.Failed, "not replayed: made by another game version" },
        { "replay verify MISSING", ExitCodes.Usage, "cannot read replay " },
        { "replay verify FOLDER", ExitCodes.Usage, "cannot read replay " },
        { "replay verify OLDREPLAY --levels MISSING", ExitCodes.Usage, "cannot use level file MISSING: cannot read it: " },
        { "replay verify OLDREPLAY --levels BAD", ExitCodes.Usage, "cannot use level file BAD: 1 error, 0 warnings" },
        { "replay verify OLDREPLAY --levels", ExitCodes.Usage, "--levels needs a level file" },
        { "replay verify OLDREPLAY --level GOOD", ExitCodes.Usage, "usage: Rollstar replay verify FILE [--levels LEVELS]" },
        { "replay verify", ExitCodes.Usage, "usage: Rollstar replay verify FILE [--levels LEVELS]" },
        { "shaders check now", ExitCodes.Usage, "usage: Rollstar shaders check" },
        { "--headless --frames 2 --data-dir DATA", ExitCodes.Ok, "" },
        { "--headless --frames 2 --data-dir DATA --level 99", ExitCodes.Usage, "--level 99: there is no level 99" },
        { "--headless --script FOLDER --data-dir DATA", ExitCodes.Usage, "cannot read script " },
        { "--bogus", ExitCodes.Usage, "unknown option '--bogus'" },
        { "--version", ExitCodes.Ok, "Rollstar " },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_command_ends_with_a_code_of_the_one_table(string line, int expected, string says)
    {
        using var files = new Files();
        // Splitting comes before filling, so a path with a blank in it, such as that of FOLDER,
        // stays a single argument.
        var args = line.Split(' ').Select(files.Fill).ToArray();
        // Expected text can quote a path, which is known only once the files exist: "cannot use
        // level file BAD: 1 error" gets the full path of bad.txt. Just these three words are
        // replaced, so a new case quoting another one needs it added to the pattern.
        says = Regex.Replace(says, "MAPNOWHERE|MISSING|BAD", m => files.Fill(m.Value));
        var (code, output, err) = Run(args);
        // Puts the command line and its whole output in the failure message, which a plain
        // comparison of codes would not show.
        Assert.True(code == expected, $"{line}: exit {code}, not {expected}\n{output}{err}");
        // Searches both streams joined, so a row does not say which one the text came from. An
        // empty text is found in anything, so such a row checks the code alone.
        Assert.Contains(says, output + err);
        // An error has to name the file the user asked for, not a temporary one used while writing
        // it.
        Assert.DoesNotContain(".tmp", err);
        Assert.Contains(ExitCodes.Table, e => e.Code == code);
    }

    [Fact]
    public void The_real_program_prints_a_commands_help_and_a_groups_help()
    {
        // Finds the command by the constant that its own tool class holds, which also ties that
        // constant to the command table.
        var tool = Subcommands.All.Single(c => c.Usage == Rollstar.Content.Tools.ReplayTools.VerifyUsage);
        var r = GameProcess.Run(["replay", "verify", "--help"]);
        Assert.Equal(ExitCodes.Ok, r.ExitCode);
        Assert.Equal(tool.HelpText, r.Stdout.ReplaceLineEndings("\n"));
        r = GameProcess.Run(["levels", "--help"]);
        Assert.Equal(ExitCodes.Ok, r.ExitCode);
        Assert.Equal(Subcommands.GroupHelp("levels"), r.Stdout.ReplaceLineEndings("\n"));
    }
}
