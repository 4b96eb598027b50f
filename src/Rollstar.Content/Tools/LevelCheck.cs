using System.Numerics;
using Rollstar.Content.Track;
using Rollstar.Game.Level;

namespace Rollstar.Content.Tools;

public enum ProblemSeverity { Warning, Error }

/// <summary>One finding of the level check. <see cref="Line"/> counts from 1; <see cref="Token"/> counts
/// from 1, 0 when the finding is about a whole line or level.</summary>
public sealed record LevelProblem(ProblemSeverity Severity, int Line, int Token, string Message)
{
    public string Format(string fileName)
    {
        string where = Token > 0 ? $"{fileName}:{Line}:{Token}" : $"{fileName}:{Line}";
        return $"{where}: {(Severity == ProblemSeverity.Error ? "error" : "warning")}: {Message}";
    }
}

/// <summary>
/// Reads a level file the way the track builder does and reports what would go wrong in play: text that
/// is not a number where one is read, codes with no piece, lines of one to three codes that the builder
/// takes for something else, blocks without an end marker, levels that place fewer stars than they count,
/// tracks that sink into the hazard floor. Warnings point at things that build but play badly.
/// </summary>
public sealed class LevelCheck
{
    readonly string[] _lines;
    readonly List<LevelProblem> _problems = new();
    readonly HashSet<(int Line, int Token)> _tokenErrors = new();

    LevelCheck(string text, int librarySize, Func<int, PieceInfo?> pieces)
    {
        _lines = TrackLayout.SplitLines(text);
        LibrarySize = librarySize;
        Pieces = pieces;
    }

    /// <summary>Base star count the builder starts from (its default).</summary>
    public const int BaseStars = 5;

    int LibrarySize { get; }
    Func<int, PieceInfo?> Pieces { get; }

    /// <summary>Checks the text against the game's piece library.</summary>
    public static IReadOnlyList<LevelProblem> Run(string text) => Run(text, PieceLibrary.Count, PieceLibrary.Find);

    /// <summary>Checks the text against a library of <paramref name="librarySize"/> templates described by <paramref name="pieces"/>.</summary>
    public static IReadOnlyList<LevelProblem> Run(string text, int librarySize, Func<int, PieceInfo?> pieces)
    {
        var check = new LevelCheck(text, librarySize, pieces);
        var levels = check.ScanLines();
        foreach (var (level, headerLine) in levels) check.BuildLevel(level, headerLine);
        return check._problems
            .OrderBy(p => p.Line).ThenBy(p => p.Token).ThenByDescending(p => p.Severity)
            .ToList();
    }

    void Error(int line, int token, string message) => _problems.Add(new LevelProblem(ProblemSeverity.Error, line, token, message));
    void Warn(int line, int token, string message) => _problems.Add(new LevelProblem(ProblemSeverity.Warning, line, token, message));

    bool ReadToken(string[] tokens, int index, int line, string what, out int value)
    {
        if (TrackLayout.TryReadInt(tokens[index], out value)) return true;
        string shown = tokens[index].Length == 0 ? "an empty token" : $"\"{TrackLayout.Escape(tokens[index])}\"";
        string hint = tokens[index].Length == 0 ? " (a doubled, leading or trailing space)" : "";
        Error(line, index + 1, $"format error: {what} is {shown}{hint}, not an integer; the build stops here");
        _tokenErrors.Add((line, index + 1));
        return false;
    }

    static bool AllIntegers(string[] tokens) => tokens.All(t => TrackLayout.TryReadInt(t, out _));

    /// <summary>The line-by-line pass: token rules and block structure. Returns each level's first header.</summary>
    List<(int Level, int HeaderLine)> ScanLines()
    {
        var levels = new List<(int Level, int HeaderLine)>();
        var firstHeader = new Dictionary<int, int>();
        var totalLines = new List<(int Line, int Value)>();
        int? openLevel = null;
        int openLine = 0;
        int codeLinesInBlock = 0;

        for (int li = 0; li < _lines.Length; li++)
        {
            int line = li + 1;
            string[] tokens = TrackLayout.SplitTokens(_lines[li]);
            int n = tokens.Length;
            string inBlock = openLevel is int lv ? $"inside level {lv}'s block (line {openLine})" : "";

            switch (n)
            {
                case 1:
                    if (openLevel is not null && AllIntegers(tokens))
                        Error(line, 1, $"a line of 1 code {inBlock} is read as an end marker: it is not built and it ends the block");
                    else if (openLevel is not null && codeLinesInBlock == 0)
                        Error(line, 0, $"level {openLevel}'s block ends here before any code line: the level is built empty");
                    openLevel = null;
                    break;

                case 2:
                    if (openLevel is not null && AllIntegers(tokens))
                        Error(line, 1, $"a line of 2 codes {inBlock} is read as a level header: it is not built");
                    if (!ReadToken(tokens, 1, line, "the level number of a header", out int number)) break;
                    if (openLevel is not null)
                        Error(openLine, 0, $"level {openLevel} has no end marker: its block runs on past the header at line {line}");
                    if (firstHeader.TryGetValue(number, out int earlier))
                        Warn(line, 2, $"level {number} has a second header (the first is at line {earlier}); building it runs both blocks and adds its number to the star count twice");
                    else
                    {
                        firstHeader[number] = line;
                        levels.Add((number, line));
                    }
                    openLevel = number;
                    openLine = line;
                    codeLinesInBlock = 0;
                    break;

                case 3:
                    if (openLevel is not null && AllIntegers(tokens))
                        Error(line, 1, $"a line of 3 codes {inBlock} is read as a total-level line: it is not built");
                    if (ReadToken(tokens, 2, line, "the number of a total-level line", out int total)) totalLines.Add((line, total));
                    break;

                default:
                    for (int t = 0; t < n; t++)
                    {
                        if (!ReadToken(tokens, t, line, "a piece code", out int code)) continue;
                        if (code < 1 || code > LibrarySize)
                        {
                            Error(line, t + 1, $"index error: piece code {code} is outside the piece library (codes 1 to {LibrarySize}); the build stops here");
                            _tokenErrors.Add((line, t + 1));
                        }
                    }

                    if (openLevel is null) Warn(line, 0, "a code line outside any level's block is never built");
                    else codeLinesInBlock++;
                    break;
            }
        }

        if (openLevel is not null)
            Error(openLine, 0, $"level {openLevel} has no end marker: its block runs to the end of the file");

        foreach (var (line, value) in totalLines)
        {
            if (value != levels.Count)
                Warn(line, 3, $"the total-level line says {value} levels but the file has {levels.Count}");
        }

        return levels;
    }

    /// <summary>Runs the real builder for one level and checks what it places.</summary>
    void BuildLevel(int level, int headerLine)
    {
        var layout = new TrackLayout(level, LibrarySize);
        var sink = new Recorder();
        var error = layout.Run(_lines, sink);
        if (error is not null)
        {
            if (!_tokenErrors.Contains((error.Line, error.Token)))
                Error(error.Line, error.Token, $"level {level}: {error.Message}; the build stops here");
            return; // what follows the stop is never built: nothing more to say about this level
        }

        var placed = sink.Placed;
        int stars = placed.Count(p => p.Kind == TrackPlacementKind.Star);
        int total = layout.Totalstars;
        if (stars < total)
        {
            int codes = placed.Count(p => p.Kind == TrackPlacementKind.Piece);
            string why = codes == 0 ? "it has no code line"
                : codes % total == 0 ? $"its {codes} codes are a multiple of {total}: the last star would fall past the end"
                : $"its code lines are too short for the spacing";
            Error(headerLine, 0, $"level {level} places {stars} of its {total} stars ({why})");
        }

        var pieces = placed.Where(p => p.Kind == TrackPlacementKind.Piece).ToList();
        if (pieces.Count > 0 && Pieces(pieces[^1].Code)?.Role != PieceRole.Goal)
            Warn(pieces[^1].Line, pieces[^1].Token, $"level {level} does not end with the goal piece (code {PieceLibrary.Goal})");

        foreach (var p in pieces)
        {
            if (p.Position.Y <= TrackGeometry.LowestPieceHeight)
            {
                Error(p.Line, p.Token, $"level {level} goes below the hazard floor: piece {p.Code} at height {p.Position.Y:0.###} (its catch pad reaches the floor's top at {TrackGeometry.HazardFloorTop:0.###}; keep pieces above {TrackGeometry.LowestPieceHeight:0.###})");
                break;
            }

            float reach = TrackGeometry.HazardFloorHalfSize - TrackGeometry.PieceLength;
            if (MathF.Abs(p.Position.X) > reach || MathF.Abs(p.Position.Z) > reach)
            {
                Error(p.Line, p.Token, $"level {level} leaves the hazard floor: piece {p.Code} at ({p.Position.X:0.###}, {p.Position.Z:0.###}) is more than {reach:0.###} from the origin");
                break;
            }
        }

        for (int i = 0; i < placed.Count - 1; i++)
        {
            if (placed[i].Kind != TrackPlacementKind.Star) continue;
            var under = placed[i + 1];
            var info = under.Kind == TrackPlacementKind.Piece ? Pieces(under.Code) : null;
            if (info is not null && !info.StarFriendly)
                Warn(placed[i].Line, placed[i].Token, $"level {level}: a star stands over piece {under.Code} ({info.Name}), not over a plain straight");
        }

        // The first place where the track crowds itself says enough; the pieces after it usually follow suit.
        var crowded = Overlaps(pieces).ToList();
        foreach (var (a, b, pad) in crowded.Take(1))
        {
            string how = pad
                ? "a catch pad of one lies in the other's riding space"
                : "the track overlaps itself";
            string more = crowded.Count > 1 ? $"; {crowded.Count - 1} more pieces of this level crowd the track" : "";
            Warn(b.Line, b.Token, $"level {level}: piece {b.Code} here crowds piece {a.Code} at line {a.Line}, token {a.Token}: {how} (keep laps apart, or at least 3 step-downs below each other){more}");
        }
    }

    /// <summary>Pairs of pieces, not neighbours along the track, that crowd each other: their rooms meet,
    /// or the earlier one's catch pad reaches into the later one's riding space or the other way round.</summary>
    IEnumerable<(TrackPlacement Earlier, TrackPlacement Later, bool Pad)> Overlaps(List<TrackPlacement> pieces)
    {
        const float Cell = 10f;
        var roles = pieces.Select(p => Pieces(p.Code)?.Role ?? PieceRole.Straight).ToArray();
        var rooms = pieces.Select((p, i) => TrackFootprint.Room(p, roles[i])).ToArray();
        var rides = pieces.Select((p, i) => TrackFootprint.RidingSpace(p, roles[i])).ToArray();
        var pads = pieces.Select((p, i) => TrackFootprint.CatchPad(p, roles[i])).ToArray();
        var grid = new Dictionary<(int, int), List<int>>();

        IEnumerable<(int, int)> Cells(WorldBox b)
        {
            for (int gx = (int)MathF.Floor(b.Min.X / Cell); gx <= (int)MathF.Floor(b.Max.X / Cell); gx++)
            for (int gz = (int)MathF.Floor(b.Min.Z / Cell); gz <= (int)MathF.Floor(b.Max.Z / Cell); gz++)
                yield return (gx, gz);
        }

        static WorldBox Union(WorldBox a, WorldBox b) => new(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));

        for (int i = 0; i < pieces.Count; i++)
        {
            var reach = Union(rooms[i], pads[i]);
            int? hit = null;
            bool byPad = false;
            foreach (var cell in Cells(reach))
            {
                if (!grid.TryGetValue(cell, out var list)) continue;
                foreach (int j in list)
                {
                    if (i - j <= 2) continue; // neighbours along the track (and the two around a corner) meet by design
                    if (rooms[i].Overlaps(rooms[j])) { hit = j; break; }
                    if (pads[i].Overlaps(rides[j]) || pads[j].Overlaps(rides[i])) { hit = j; byPad = true; break; }
                }

                if (hit is not null) break;
            }

            if (hit is int earlier) yield return (pieces[earlier], pieces[i], byPad);
            foreach (var cell in Cells(reach))
            {
                if (!grid.TryGetValue(cell, out var list)) grid[cell] = list = new List<int>();
                if (list.Count == 0 || list[^1] != i) list.Add(i);
            }
        }
    }

    sealed class Recorder : ITrackLayoutSink
    {
        public List<TrackPlacement> Placed { get; } = new();
        public void PlacePiece(in TrackPlacement placement) => Placed.Add(placement);
        public void PlaceStar(in TrackPlacement placement) => Placed.Add(placement);
    }
}
