using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using Rollstar.Content;
using Rollstar.Content.Tools;
using Rollstar.Game.Platform;

namespace Rollstar.Desktop.Hosting;

/// <summary>The game's command line.</summary>
internal sealed class Options
{
    public string? Scene { get; set; }
    public int? Level { get; set; }
    public string? DataDir { get; set; }
    public string? Screenshot { get; set; }
    public int? Frames { get; set; }
    public bool Headless { get; set; }
    public string? Script { get; set; }
    /// <summary>A replay file to watch in the play scene.</summary>
    public string? Replay { get; set; }
    /// <summary>A level file of the player's own, played instead of the shipped levels.</summary>
    public string? Levels { get; set; }
    /// <summary>Build the level being played again each time the level file is saved.</summary>
    public bool Watch { get; set; }
    public bool Mute { get; set; }
    /// <summary>Print every log line on the console, not only warnings and errors.</summary>
    public bool Verbose { get; set; }
    /// <summary>At the end of the run, print the frame, the physics tick and the ball's state with every
    /// float's bits, so two runs can be compared exactly.</summary>
    public bool PrintState { get; set; }
    public bool Version { get; set; }
    public bool Help { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>The window's size came from <c>--size</c> (it then wins over the player's stored size).</summary>
    public bool SizeGiven { get; set; }

    /// <summary>Runs for tests and reports use the fixed 60 Hz step, so they repeat exactly.</summary>
    public bool FixedStep => Headless || Script is not null || Screenshot is not null;

    /// <summary>The help of <c>Rollstar --help</c>: the game's options, every tool with what it does, the exit codes.</summary>
    public static string Usage => $"""
        Rollstar: roll the ball along the track, collect the stars, reach the goal.

        Usage: Rollstar [options]
               Rollstar --levels FILE [--watch] [options]
               Rollstar --replay FILE [options]
               Rollstar COMMAND [arguments]     (the commands below)

        Options:
          --scene NAME          start in the named scene instead of "{GameContent.FirstScene}"
          --level N             select level N (from 1) and start in the play scene
          --data-dir DIR        keep preferences, the save file and the log in DIR (default: the
                                  ROLLSTAR_DATA_DIR variable, else the user data folder)
          --levels FILE         play the levels of FILE instead of the shipped ones (default: the data
                                  folder's levels.txt when there is one); a file with errors is not
                                  played: the menu lists its problems and offers the shipped levels
          --watch               while a level of that file is played, build it again each time the
                                  file is saved (a save with errors shows its problems instead)
          --screenshot FILE     render the frames given by --frames, write a PNG of the last, exit
          --frames N            stop after N frames
          --headless            run without a window at a fixed 60 frames a second (use with --frames or --script)
          --script FILE         replay timed input from FILE (windowed or headless); lines look like
                                  at 30 key Space down | at 40 pointer 640 360 down | at 50 click PlayButton
                                  at 60 axis Horizontal 1 | at 90 screenshot shot.png | at 120 quit
          --replay FILE         watch the replay in FILE in the play scene (its own level; Esc goes to the menu)
          --size WxH            window size in pixels (default 1280x720)
          --mute                no sound (the audio device is not opened)
          --verbose             print the whole log on the console (by default only warnings and errors;
                                  every line goes to rollstar.log in the data folder, which keeps the
                                  logs of the last five runs)
          --print-state         at the end of the run print one line: the frame, the physics tick, the scene
                                  and the ball's position and velocity, each float also as its bits in hex
                                  (two runs with the same input print the same line)
          --version             print the version and exit
          -h, --help            print this help and exit

        Commands (add --help to one, or to its first word alone, for more):
        {Subcommands.List("  ")}
        Exit codes (every command says what they mean for it):
        {ExitCodeLines("  ")}

        In the game: Esc pauses, F11 switches full screen, F3 shows frame time and draw calls.
        """;

    /// <summary>The exit code table, one code a line.</summary>
    public static string ExitCodeLines(string indent) =>
        string.Join("\n", ExitCodes.Table.Select(e => $"{indent}{e.Code}  {e.Meaning}"));

    public static string VersionText => Rollstar.Game.Platform.GameRelease.Title;

    /// <summary>Reads the options; a problem is returned as one line and the options are then null.
    /// A tool's words are not options here: only <see cref="GameCommandLine.Run"/> runs the tools.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        var grammar = new GameCommandLine();
        var result = grammar.Parse(args);
        error = grammar.FirstProblem(result, args);
        if (error is null && result.CommandResult.Command != grammar.Root) error = GameCommandLine.UnknownOption(args[0]);
        return error is null ? grammar.Read(result) : null;
    }
}

/// <summary>The command-line tools (first words, then their own arguments), each with the help it prints for
/// <c>--help</c>. Each returns the process exit code, from <see cref="ExitCodes"/>.</summary>
internal static class Subcommands
{
    public delegate int Handler(string[] args, TextWriter output, TextWriter error);

    /// <summary>A tool: its usage line (its two words, then its arguments), what it does in a line, its help (what
    /// it prints, its options, what its exit codes mean), and how it runs.</summary>
    public sealed record Command(string Usage, string Summary, string Help, Handler Run)
    {
        public string[] Words { get; } = Usage.Split(' ')[..2];

        /// <summary>What <c>Rollstar WORDS --help</c> prints.</summary>
        public string HelpText => $"Usage: Rollstar {Usage}\n\n{Summary[..1].ToUpperInvariant()}{Summary[1..]}.\n\n{Help.TrimEnd()}\n";
    }

    public static readonly List<Command> All = new()
    {
        new(Rollstar.Game.Persist.SaveFileTool.Usage,
            "print what a save file holds: the skin shown and the one chosen, the money, the skins owned",
            """
            FILE is a save (playerInfo.dat in the data folder) or one of its copies. It prints one line,
            currentCar=N selectedCar=N money=N carsUnlocked=DIGITS, one digit a skin (1 when owned): the first
            200, then their count; or one line saying why the file cannot be read.

            Exit codes: 0 printed; 2 FILE is missing, or is not a save file the game can read.
            """,
            (a, o, e) => a.Length == 1 ? Rollstar.Game.Persist.SaveFileTool.Show(a[0], o, e) : UsageError(e, Rollstar.Game.Persist.SaveFileTool.Usage)),
        new(LevelTools.CheckUsage,
            "list the problems of a level file, as the game checks it before it plays one",
            """
            Each problem is a line FILE:LINE:TOKEN: error: ... (or warning:), at most 20 of each kind and then
            a line counting the rest of that kind, then the count of all. A file may be at most 8 MiB.

            Options:
              --out MAP.png   also draw a level's top-down map to MAP.png, each problem on it ringed and
                                numbered as listed after the report
              --level N       the level the map shows (default: the one holding the first problem, else
                                the file's first level)
              --size S        the map's width and height in pixels, 64 to 4096 (default 1024)

            Exit codes: 0 no errors (warnings allowed); 1 errors, or the map could not be written; 2 a bad
            command line, or FILE cannot be read.
            """,
            (a, o, e) => a.Length == 1 ? LevelTools.Check(a[0], o, e)
                : a.Length > 1 ? LevelTools.Run(["check", .. a], o, e)
                : UsageError(e, LevelTools.CheckUsage)),
        new(LevelTools.LayoutUsage,
            "print where each piece and star of level N goes",
            """
            Builds level N of FILE with the game's builder and prints each placed object in placement order:
            piece CODE X Y Z YAW or star X Y Z YAW, with three decimals.

            Exit codes: 0 built; 1 the build stopped on an error (what was placed is printed first), or the
            file has no level N; 2 a bad command line, or FILE cannot be read.
            """,
            (a, o, e) => LevelTools.Run(["layout", .. a], o, e)),
        new(LevelTools.PreviewUsage,
            "draw level N's top-down map to a PNG (no window needed)",
            """
            Draws each piece where the game puts it, in its kind's colour, lighter the higher it lies, the stars,
            rings round the start and the goal, and a scale bar. A map is drawn from a file of at most 64 MiB.

            Options:
              --size S        the map's width and height in pixels, 64 to 4096 (default 1024)

            Exit codes: 0 the whole level drawn; 1 the build stopped on an error (ringed on the map), the map
            shows only the first part of the level, the file has no level N, or the map could not be written;
            2 a bad command line, or FILE cannot be read.
            """,
            (a, o, e) => LevelTools.Run(["preview", .. a], o, e)),
        new(ReplayTools.ShowUsage,
            "print a replay's header and result",
            """
            Prints the replay's format, the rules version and the game version that made it, its level, the
            run's result (goal tick and time, stars, final position) and its size.

            Exit codes: 0 printed; 2 FILE is missing, or is not a replay the game can read.
            """,
            (a, o, e) => a.Length == 1 ? ReplayTools.Show(a[0], o, e) : UsageError(e, ReplayTools.ShowUsage)),
        new(ReplayTools.VerifyUsage,
            "play a replay again without a window and say whether it ends as recorded",
            """
            Prints "ok: level 3 at 0:41.52, 7/8 stars" when the run, played again tick by tick, ends on the
            recorded goal tick at the recorded position, bit for bit; otherwise the first tick where it departs
            from the record, or one line saying the replay was made by another game version or for a level that
            has changed since.

            Options:
              --levels LEVELS  the level file the run was played on, for a run of a level file of
                                 your own (default: the shipped levels)

            Exit codes: 0 it ends as recorded; 1 it departs from the record, or was made by another game
            version or for a level that is not the one here; 2 a bad command line, FILE is not a replay the
            game can read, or LEVELS is a level file the game would not play.
            """,
            (a, o, e) => ReplayTools.RunVerify(a, o, e)),
        new("shaders check",
            "build every program the renderer can draw with, and name any the graphics driver cannot build",
            """
            Opens a hidden window and builds the sky and each variant of the lit program as the game builds
            them, printing "ok: NAME", or "not built: NAME" followed by what the compiler or the linker said.

            Exit codes: 0 all built; 1 one or more not built; 2 a bad command line; 3 no display, or no
            usable OpenGL 3.3 window.
            """,
            (a, o, e) => a.Length == 0 ? Rendering.ShaderCheck.Run(o, e) : UsageError(e, "shaders check")),
    };

    /// <summary>Every tool's usage line with what it does under it, for a help text.</summary>
    public static string List(string indent, string? group = null) => string.Join("\n",
        All.Where(c => group is null || c.Words[0] == group).Select(c => $"{indent}{c.Usage}\n{indent}    {c.Summary}")) + "\n";

    /// <summary>What <c>Rollstar GROUP --help</c> prints: the group's tools.</summary>
    public static string GroupHelp(string group) =>
        $"Usage: Rollstar {group} COMMAND [arguments]\n\nCommands (add --help to one for more):\n{List("  ", group)}";

    /// <summary>The words that ask a tool or a group for its help instead of running it.</summary>
    public static bool IsHelp(string word) => word is "--help" or "-h" or "-?";

    public static int UsageError(TextWriter error, string usage)
    {
        error.WriteLine($"usage: Rollstar {usage}");
        return ExitCodes.Usage;
    }
}
