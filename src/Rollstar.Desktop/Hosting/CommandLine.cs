using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using Rollstar.Content;

namespace Rollstar.Desktop.Hosting;

internal static class ExitCodes
{
    public const int Ok = 0;
    /// <summary>The run failed (a script step could not be done, a screenshot could not be written).</summary>
    public const int Failed = 1;
    /// <summary>The command line or a script was wrong, or a run without a window has no data folder it can
    /// use; nothing ran.</summary>
    public const int Usage = 2;
    /// <summary>No display or no usable OpenGL 3.3 window.</summary>
    public const int NoWindow = 3;
}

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

    public static string Usage => $"""
        Rollstar: roll the ball along the track, collect the stars, reach the goal.

        Usage: Rollstar [options]
               Rollstar --levels FILE [--watch] [options]
               Rollstar save show FILE
               Rollstar levels check FILE
               Rollstar levels layout FILE --level N
               Rollstar replay show FILE
               Rollstar replay verify FILE
               Rollstar --replay FILE [options]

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
                                  every line goes to rollstar.log in the data folder)
          --print-state         at the end of the run print one line: the frame, the physics tick, the scene
                                  and the ball's position and velocity, each float also as its bits in hex
                                  (two runs with the same input print the same line)
          --version             print the version and exit
          -h, --help            print this help and exit

        replay show prints a replay's header and result; replay verify plays it again without a window
        and prints "ok: ..." or the first tick where the ball leaves the recorded run (exit 1).
        --replay FILE plays it in the window with pause, 2x and 4x. The best run of each level is kept
        in the data folder's replays/ folder; "Save replay" on the level-complete panel keeps the last run.

        In the game: Esc pauses, F11 switches full screen, F3 shows frame time and draw calls.
        """;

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

/// <summary>The command-line tools (first words, then their own arguments). Each returns the process exit code.</summary>
internal static class Subcommands
{
    public delegate int Handler(string[] args, TextWriter output, TextWriter error);

    public sealed record Command(string[] Words, string Usage, Handler Run);

    public static readonly List<Command> All = new()
    {
        new(new[] { "save", "show" }, "save show FILE", (a, o, e) =>
            a.Length == 1 ? Rollstar.Game.Persist.SaveFileTool.Show(a[0], o, e) : UsageError(e, "save show FILE")),
        new(new[] { "levels", "check" }, "levels check FILE [--out MAP.png [--level N] [--size S]]", (a, o, e) =>
            a.Length == 1 ? Rollstar.Content.Tools.LevelTools.Check(a[0], o, e)
            : a.Length > 1 ? Rollstar.Content.Tools.LevelTools.Run(["check", .. a], o, e)
            : UsageError(e, "levels check FILE [--out MAP.png [--level N] [--size S]]")),
        new(new[] { "levels", "layout" }, "levels layout FILE --level N", (a, o, e) =>
            Rollstar.Content.Tools.LevelTools.Run(["layout", .. a], o, e)),
        new(new[] { "levels", "preview" }, "levels preview FILE --level N --out MAP.png [--size S]", (a, o, e) =>
            Rollstar.Content.Tools.LevelTools.Run(["preview", .. a], o, e)),
        new(new[] { "replay", "show" }, "replay show FILE", (a, o, e) =>
            a.Length == 1 ? Rollstar.Content.Tools.ReplayTools.Show(a[0], o, e) : UsageError(e, "replay show FILE")),
        new(new[] { "replay", "verify" }, "replay verify FILE", (a, o, e) =>
            a.Length == 1 ? Rollstar.Content.Tools.ReplayTools.Verify(a[0], o, e) : UsageError(e, "replay verify FILE")),
    };

    public static int UsageError(TextWriter error, string usage)
    {
        error.WriteLine($"usage: Rollstar {usage}");
        return ExitCodes.Usage;
    }
}
