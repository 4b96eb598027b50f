using System.Globalization;
using Rollstar.Content.Track;
using Rollstar.Game.Level;

namespace Rollstar.Content.Tools;

/// <summary>
/// The level authors' command line: <c>levels check FILE</c> and <c>levels layout FILE --level N</c>.
/// Both read the file the way the game does and use the game's piece library.
/// </summary>
public static class LevelTools
{
    public const int ExitOk = 0;
    /// <summary>The check found errors, or the layout stopped on one (or the level has no header).</summary>
    public const int ExitProblems = 1;
    /// <summary>The file could not be read, or the arguments are wrong.</summary>
    public const int ExitUsage = 2;

    public const string Usage = "usage: levels check FILE | levels layout FILE --level N";

    /// <summary>Runs <c>levels ARGS</c>: <paramref name="args"/> starts after the word "levels".</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 2 && args[0] == "check") return Check(args[1], output, error);
        if (args.Length == 4 && args[0] == "layout" && args[2] == "--level")
        {
            if (TrackLayout.TryReadInt(args[3], out int level)) return Layout(args[1], level, output, error);
            error.WriteLine($"levels layout: \"{args[3]}\" is not a level number");
            return ExitUsage;
        }

        error.WriteLine(Usage);
        return ExitUsage;
    }

    /// <summary>
    /// Prints the problems of the level file at <paramref name="path"/>, one line each
    /// (<c>FILE:LINE:TOKEN: error: ...</c>): at most <see cref="LevelCheck.LinesPerKind"/> of each kind,
    /// then for each kind with more a line <c>FILE: and N more errors: ...</c>, then the count of all.
    /// Returns 0 when there is no error (warnings allowed), 1 when there is one, 2 when the file cannot be read.
    /// </summary>
    public static int Check(string path, TextWriter output, TextWriter error)
    {
        if (!TryRead(path, error, out string text)) return ExitUsage;
        var report = LevelCheck.Run(text);
        string name = Path.GetFileName(path);
        foreach (var p in report.Problems) output.WriteLine(p.Format(name));
        foreach (var more in report.LeftOut) output.WriteLine(more.Format(name));
        int errors = report.Errors, warnings = report.Warnings;
        output.WriteLine(errors == 0 && warnings == 0
            ? $"{name}: no problems"
            : $"{name}: {Count(errors, "error")}, {Count(warnings, "warning")}");
        return errors == 0 ? ExitOk : ExitProblems;
    }

    /// <summary>
    /// Builds level <paramref name="level"/> of the file with the game's builder and prints each placed
    /// object in placement order: <c>piece CODE X Y Z YAW</c> or <c>star X Y Z YAW</c>, three decimals.
    /// A build that stops on an error prints what was placed, then the error, and returns 1; so does a
    /// level with no header. A file that cannot be read returns 2.
    /// </summary>
    public static int Layout(string path, int level, TextWriter output, TextWriter error)
    {
        if (!TryRead(path, error, out string text)) return ExitUsage;
        var layout = new TrackLayout(level, PieceLibrary.Count);
        var sink = new Printer(output);
        var stop = layout.Run(text, sink);
        if (stop is not null)
        {
            error.WriteLine($"{Path.GetFileName(path)}:{stop.Line}:{stop.Token}: {stop}");
            return ExitProblems;
        }

        if (!sink.HeaderSeen)
        {
            error.WriteLine($"{Path.GetFileName(path)}: level {level} has no header: nothing is built");
            return ExitProblems;
        }

        return ExitOk;
    }

    static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";

    static bool TryRead(string path, TextWriter error, out string text)
    {
        text = "";
        if (Directory.Exists(path))
        {
            error.WriteLine($"cannot read level file {path}: it is a folder, not a file");
            return false;
        }

        try
        {
            text = File.ReadAllText(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"cannot read level file {path}: {ex.Message}");
            return false;
        }
    }

    /// <summary>A coordinate with three decimals; a value that rounds to zero prints as 0.000, never -0.000.</summary>
    public static string Number(float value)
    {
        double rounded = Math.Round(value, 3, MidpointRounding.AwayFromZero);
        if (rounded == 0) rounded = 0;
        return rounded.ToString("F3", CultureInfo.InvariantCulture);
    }

    /// <summary>One placement as the layout tool prints it.</summary>
    public static string Describe(in TrackPlacement p)
    {
        string at = $"{Number(p.Position.X)} {Number(p.Position.Y)} {Number(p.Position.Z)} {Number(p.Yaw)}";
        return p.Kind == TrackPlacementKind.Star ? "star " + at : $"piece {p.Code.ToString(CultureInfo.InvariantCulture)} {at}";
    }

    sealed class Printer(TextWriter output) : ITrackLayoutSink
    {
        public bool HeaderSeen { get; private set; }
        public void StarTotalFixed(int allStar) => HeaderSeen = true;
        public void PlacePiece(in TrackPlacement placement) => output.WriteLine(Describe(placement));
        public void PlaceStar(in TrackPlacement placement) => output.WriteLine(Describe(placement));
    }
}
