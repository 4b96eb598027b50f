using System.Globalization;
using System.Numerics;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Game.Level;
using Rollstar.Game.Platform;

namespace Rollstar.Content.Tools;

/// <summary>
/// The level authors' command line: <c>levels check FILE [--out MAP.png [--level N] [--size S]]</c>,
/// <c>levels layout FILE --level N</c> and <c>levels preview FILE --level N --out MAP.png [--size S]</c>.
/// All read the file the way the game does and use the game's piece library.
/// </summary>
public static class LevelTools
{
    public const int ExitOk = ExitCodes.Ok;
    /// <summary>The check found errors, or the layout stopped on one (or the level has no header), or a map could
    /// not be written.</summary>
    public const int ExitProblems = ExitCodes.Failed;
    /// <summary>The file could not be read, or the arguments are wrong.</summary>
    public const int ExitUsage = ExitCodes.Usage;

    /// <summary>The words and arguments of each tool, as its usage line gives them.</summary>
    public const string CheckUsage = "levels check FILE [--out MAP.png [--level N] [--size S]]";
    public const string LayoutUsage = "levels layout FILE --level N";
    public const string PreviewUsage = "levels preview FILE --level N --out MAP.png [--size S]";

    public const string Usage = "usage: " + CheckUsage + " | " + LayoutUsage + " | " + PreviewUsage;

    /// <summary>Largest level file the map tools read (bytes).</summary>
    public const long MaxMapFileBytes = 64L * 1024 * 1024;

    /// <summary>Runs <c>levels ARGS</c>: <paramref name="args"/> starts after the word "levels".</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 2 && args[0] == "check") return Check(args[1], output, error);
        if (args.Length > 2 && args[0] == "check")
        {
            var o = MapOptions(args, error, "levels check");
            if (o is null) return ExitUsage;
            if (o.Out is null)
            {
                error.WriteLine("levels check: --level and --size go with --out MAP.png");
                return ExitUsage;
            }

            return CheckWithMap(args[1], o.Out, o.Level, o.Size, output, error);
        }

        if (args.Length > 2 && args[0] == "preview")
        {
            var o = MapOptions(args, error, "levels preview");
            if (o is null) return ExitUsage;
            if (o.Out is null || o.Level is null)
            {
                error.WriteLine("levels preview: needs --level N and --out MAP.png");
                return ExitUsage;
            }

            return Preview(args[1], o.Level.Value, o.Out, o.Size, output, error);
        }

        if (args.Length == 4 && args[0] == "layout" && args[2] == "--level")
        {
            if (TrackLayout.TryReadInt(args[3], out int level)) return Layout(args[1], level, output, error);
            error.WriteLine($"levels layout: \"{args[3]}\" is not a level number");
            return ExitUsage;
        }

        // The usage of the tool named, or of all three.
        string? one = args.Length == 0 ? null : args[0] switch { "check" => CheckUsage, "layout" => LayoutUsage, "preview" => PreviewUsage, _ => null };
        error.WriteLine(one is null ? Usage : "usage: Rollstar " + one);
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
        return PrintReport(report, Path.GetFileName(path), output);
    }

    /// <summary>Prints a check's report (the shown problems, the "and N more" lines, the count) and returns
    /// the check's exit code.</summary>
    static int PrintReport(LevelCheckReport report, string name, TextWriter output)
    {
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

    sealed record MapArgs(string? Out, int? Level, int Size);

    /// <summary>The options after the file: <c>--out</c>, <c>--level</c>, <c>--size</c>, each at most once.</summary>
    static MapArgs? MapOptions(string[] args, TextWriter error, string verb)
    {
        string? output = null;
        int? level = null, size = null;
        for (int i = 2; i < args.Length; i++)
        {
            string option = args[i];
            if (i + 1 >= args.Length)
            {
                error.WriteLine($"{verb}: {option} needs a value; {Usage}");
                return null;
            }

            string value = args[++i];
            switch (option)
            {
                case "--out" when output is null:
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error.WriteLine($"{verb}: --out writes a PNG: the file name must end in .png");
                        return null;
                    }

                    output = value;
                    break;
                case "--level" when level is null:
                    if (!TrackLayout.TryReadInt(value, out int n))
                    {
                        error.WriteLine($"{verb}: \"{TrackLayout.Escape(value)}\" is not a level number");
                        return null;
                    }

                    level = n;
                    break;
                case "--size" when size is null:
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int s) || s < LevelMap.MinSize || s > LevelMap.MaxSize)
                    {
                        error.WriteLine($"{verb}: --size needs a picture size from {LevelMap.MinSize} to {LevelMap.MaxSize} pixels");
                        return null;
                    }

                    size = s;
                    break;
                default:
                    error.WriteLine($"{verb}: unexpected \"{TrackLayout.Escape(option)}\"; {Usage}");
                    return null;
            }
        }

        return new MapArgs(output, level, size ?? LevelMap.DefaultSize);
    }

    /// <summary>
    /// Draws level <paramref name="level"/> of the file as a top-down map to a PNG of
    /// <paramref name="size"/> x <paramref name="size"/> pixels. Returns 0 when the whole level is drawn;
    /// 1 when its build stops on an error (what was placed is drawn, the stop ringed), when the map shows only
    /// the first part of it, when the level has no header (no file is written) or when the map cannot be written;
    /// 2 when the file cannot be read.
    /// </summary>
    public static int Preview(string path, int level, string outPath, int size, TextWriter output, TextWriter error)
    {
        if (!TryReadForMap(path, error, out string text)) return ExitUsage;
        string name = Path.GetFileName(path);
        var map = LevelMap.Draw(text, level, size, size);
        if (!map.HeaderSeen)
        {
            error.WriteLine($"{name}: level {level} has no header: nothing is built, no map is written");
            return ExitProblems;
        }

        if (!TryWrite(outPath, map.Picture, error)) return ExitProblems;
        output.WriteLine($"{outPath}: level {level}, {Count(map.Pieces, "piece")}, {Count(map.Stars, "star")}, {size}x{size} pixels");
        int exit = ExitOk;
        if (map.Stop is { } stop)
        {
            error.WriteLine($"{name}:{stop.Line}:{stop.Token}: {stop} (ringed on the map)");
            exit = ExitProblems;
        }

        if (map.Cut is { } cut)
        {
            error.WriteLine($"{name}: level {level}: {cut}");
            exit = ExitProblems;
        }

        return exit;
    }

    /// <summary>
    /// The check, then a map of one level with each problem shown in the report that lies on it ringed and
    /// numbered (the numbers are listed after the report). The level is <paramref name="level"/>, or else the
    /// one whose block holds the first problem, or else the file's first level. The exit code is the check's,
    /// or 1 when the map cannot be written.
    /// </summary>
    public static int CheckWithMap(string path, string outPath, int? level, int size, TextWriter output, TextWriter error)
    {
        if (!TryReadForMap(path, error, out string text)) return ExitUsage;
        var report = LevelCheck.Run(text);
        string name = Path.GetFileName(path);
        int exit = PrintReport(report, name, output);

        int? drawn = level ?? LevelOf(text, report.Problems.Count > 0 ? report.Problems[0].Line : 0);
        if (drawn is not int lv)
        {
            error.WriteLine($"{name}: the file has no level header: no map is written");
            return exit;
        }

        var keys = report.Problems.Select(p => (p.Line, p.Token)).ToList();
        var map = LevelMap.Draw(text, lv, size, size, keys);
        var marked = new List<string>();
        for (int i = 0; i < report.Problems.Count; i++)
        {
            var p = report.Problems[i];
            // A problem of the level's header (its star count, its end marker) is ringed at the start.
            Vector3? at = map.Places.TryGetValue((p.Line, p.Token), out var place) ? place
                : p.Line == map.HeaderLine ? map.Start : null;
            if (at is not { } where) continue;
            map.Picture.Mark(where, marked.Count + 1);
            marked.Add($"{outPath}: mark {marked.Count + 1}: {p.Format(name)}");
        }

        if (!TryWrite(outPath, map.Picture, error)) return ExitProblems;
        output.WriteLine($"{outPath}: level {lv}, {Count(marked.Count, "problem")} marked");
        foreach (var m in marked) output.WriteLine(m);
        return exit;
    }

    /// <summary>The level whose header is the last one at or before <paramref name="line"/>; else the file's
    /// first level; null when it has none.</summary>
    static int? LevelOf(string text, int line)
    {
        int? first = null, holding = null;
        int start = 0, number = 0;
        while (true)
        {
            int feed = text.IndexOf('\n', start);
            var span = feed < 0 ? text.AsSpan(start) : text.AsSpan(start, feed - start);
            number++;
            if (TrackLayout.CountTokens(span) == 2)
            {
                var tokens = new LineTokens(span);
                tokens.Skip(1);
                if (TrackLayout.TryReadInt(tokens.Current, out int header))
                {
                    first ??= header;
                    if (number <= line) holding = header;
                }
            }

            if (feed < 0 || (number >= line && first is not null)) break;
            start = feed + 1;
        }

        return holding ?? first;
    }

    static bool TryReadForMap(string path, TextWriter error, out string text)
        => TryRead(path, MaxMapFileBytes, error, out text);

    /// <summary>Writes the picture beside the target and moves it into place, so a reader never sees half a file.</summary>
    static bool TryWrite(string outPath, MapPicture picture, TextWriter error)
    {
        string temp = outPath + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            if (Directory.Exists(outPath))
            {
                error.WriteLine($"cannot write map {outPath}: it is a folder");
                return false;
            }

            File.WriteAllBytes(temp, picture.EncodePng());
            File.Move(temp, outPath, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
            // The reason names the map asked for, never the temp file it was written to first.
            string why = ex switch
            {
                DirectoryNotFoundException => "its folder does not exist",
                UnauthorizedAccessException => "permission denied",
                _ => ex.Message.Replace(Path.GetFullPath(temp), outPath, StringComparison.Ordinal).Replace(temp, outPath, StringComparison.Ordinal),
            };
            error.WriteLine($"cannot write map {outPath}: {why}");
            return false;
        }
    }

    static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";

    static bool TryRead(string path, TextWriter error, out string text) => TryRead(path, LevelChoice.MaxFileBytes, error, out text);

    /// <summary>Reads a level file as the game does: a regular file (a FIFO or a device is refused without
    /// waiting on it) of at most <paramref name="limit"/> bytes.</summary>
    static bool TryRead(string path, long limit, TextWriter error, out string text)
    {
        var (read, result) = BoundedFile.ReadText(path, limit);
        text = read ?? "";
        if (read is not null) return true;
        string why = result.Failure switch
        {
            FileReadFailure.Missing => $"Could not find file '{Path.GetFullPath(path)}'.",
            FileReadFailure.TooLarge when limit == MaxMapFileBytes => $"it is {result.Length} bytes; a map is drawn from files of at most {MaxMapFileBytes} bytes",
            FileReadFailure.TooLarge => string.Create(CultureInfo.InvariantCulture, $"it is {result.Length:N0} bytes or more; a level file may be at most {limit:N0} bytes (8 MiB)"),
            _ => result.Reason!,
        };
        error.WriteLine($"cannot read level file {path}: {why}");
        return false;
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
