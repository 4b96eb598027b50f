using Rollstar.Content.Track;
using Rollstar.Game;
using Rollstar.Game.Level;

namespace Rollstar.Content.Tools;

public enum ProblemSeverity { Warning, Error }

/// <summary>What a finding of the level check is about. The report shows a bounded number of findings of
/// each kind and counts the rest.</summary>
public enum ProblemKind
{
    PieceCodeFormat,
    PieceCodeIndex,
    HeaderFormat,
    TotalFormat,
    ShortLine,
    EmptyBlock,
    NoEndMarker,
    BuildStop,
    MissingStars,
    HazardFloor,
    SecondHeader,
    OutsideBlock,
    TotalMismatch,
    NoGoal,
    StarOverPiece,
    Crowded,
    TooManyPieces,
    NoLevel,
}

/// <summary>One finding of the level check. <see cref="Line"/> counts from 1; <see cref="Token"/> counts
/// from 1, 0 when the finding is about a whole line or level.</summary>
public sealed record LevelProblem(ProblemSeverity Severity, int Line, int Token, string Message)
{
    public ProblemKind Kind { get; init; }

    public string Format(string fileName)
    {
        string where = Token > 0 ? $"{fileName}:{Line}:{Token}" : $"{fileName}:{Line}";
        return $"{where}: {(Severity == ProblemSeverity.Error ? "error" : "warning")}: {Message}";
    }
}

/// <summary>Findings of one kind that the report leaves out, past the ones it shows.</summary>
public sealed record LeftOutProblems(ProblemKind Kind, ProblemSeverity Severity, int Count)
{
    public string Format(string fileName)
    {
        string what = Severity == ProblemSeverity.Error ? "error" : "warning";
        return $"{fileName}: and {Count} more {what}{(Count == 1 ? "" : "s")}: {Describe(Kind)}";
    }

    public static string Describe(ProblemKind kind) => kind switch
    {
        ProblemKind.PieceCodeFormat => GameText.LevelCheck.KindPieceCodeFormat,
        ProblemKind.PieceCodeIndex => GameText.LevelCheck.KindPieceCodeIndex,
        ProblemKind.HeaderFormat => GameText.LevelCheck.KindHeaderFormat,
        ProblemKind.TotalFormat => GameText.LevelCheck.KindTotalFormat,
        ProblemKind.ShortLine => GameText.LevelCheck.KindShortLine,
        ProblemKind.EmptyBlock => GameText.LevelCheck.KindEmptyBlock,
        ProblemKind.NoEndMarker => GameText.LevelCheck.KindNoEndMarker,
        ProblemKind.BuildStop => GameText.LevelCheck.KindBuildStop,
        ProblemKind.MissingStars => GameText.LevelCheck.KindMissingStars,
        ProblemKind.HazardFloor => GameText.LevelCheck.KindHazardFloor,
        ProblemKind.SecondHeader => GameText.LevelCheck.KindSecondHeader,
        ProblemKind.OutsideBlock => GameText.LevelCheck.KindOutsideBlock,
        ProblemKind.TotalMismatch => GameText.LevelCheck.KindTotalMismatch,
        ProblemKind.NoGoal => GameText.LevelCheck.KindNoGoal,
        ProblemKind.StarOverPiece => GameText.LevelCheck.KindStarOverPiece,
        ProblemKind.Crowded => GameText.LevelCheck.KindCrowded,
        ProblemKind.TooManyPieces => GameText.LevelCheck.KindTooManyPieces,
        ProblemKind.NoLevel => GameText.LevelCheck.KindNoLevel,
        _ => kind.ToString(),
    };
}

/// <summary>What the check found: the findings it shows, in line order, the ones it left out by kind,
/// and the counts of all of them.</summary>
public sealed class LevelCheckReport
{
    internal LevelCheckReport(IReadOnlyList<LevelProblem> problems, IReadOnlyList<LeftOutProblems> leftOut, int errors, int warnings)
    {
        Problems = problems;
        LeftOut = leftOut;
        Errors = errors;
        Warnings = warnings;
    }

    /// <summary>The findings shown, ordered by line, then token, errors before warnings.</summary>
    public IReadOnlyList<LevelProblem> Problems { get; }
    /// <summary>For each kind with more findings than are shown, how many more there are.</summary>
    public IReadOnlyList<LeftOutProblems> LeftOut { get; }
    public int Errors { get; }
    public int Warnings { get; }
}

/// <summary>
/// Reads a level file the way the track builder does and reports what would go wrong in play: text that
/// is not a number where one is read, codes with no piece, lines of one to three codes that the builder
/// takes for something else, blocks without an end marker, levels that place fewer stars than they count,
/// tracks that sink into the hazard floor. Warnings point at things that build but play badly.
/// <para>Two walks over the file, each in one pass whatever its size: the first checks the line and token
/// rules and the block structure, the second runs the game's builder for every level at once, each line
/// going to the level whose block it is in. A level's block that runs on past another level's header is
/// an error of the first walk; the second follows the level up to that header only, and says nothing of
/// its star count or its last piece, which depend on the other level's lines.</para>
/// </summary>
public sealed class LevelCheck
{
    /// <summary>Base star count the builder starts from (its default).</summary>
    public const int BaseStars = 5;
    /// <summary>How many findings of one kind the report shows; the rest are counted.</summary>
    public const int LinesPerKind = 20;
    /// <summary>The most pieces one level may place (stars not counted). A long level is laid, its pieces made
    /// only where the ball comes near, so it opens as fast as a short one; this keeps a level within the memory a
    /// game may take (a level of this many pieces plays in well under a gigabyte), so one past it is an error
    /// rather than a game that runs out of memory.</summary>
    public const int MaxPiecesPerLevel = 100_000;

    readonly string _text;
    readonly Collector _report;
    readonly Dictionary<int, LevelInfo> _levels = new();
    readonly Dictionary<int, PieceInfo?> _pieceCache = new();
    int _levelCount;
    /// <summary>The first 2- or 3-token line whose number is not an integer: every build stops there.</summary>
    int? _stopLine;

    LevelCheck(string text, int librarySize, Func<int, PieceInfo?> pieces, int linesPerKind)
    {
        _text = text;
        LibrarySize = librarySize;
        Pieces = pieces;
        _report = new Collector(linesPerKind);
    }

    int LibrarySize { get; }
    Func<int, PieceInfo?> Pieces { get; }

    /// <summary>Checks the text against the game's piece library.</summary>
    public static LevelCheckReport Run(string text) => Run(text, PieceLibrary.Count, PieceLibrary.Find);

    /// <summary>Checks the text against a library of <paramref name="librarySize"/> templates described by
    /// <paramref name="pieces"/>, showing at most <paramref name="linesPerKind"/> findings of each kind.</summary>
    public static LevelCheckReport Run(string text, int librarySize, Func<int, PieceInfo?> pieces, int linesPerKind = LinesPerKind)
    {
        var check = new LevelCheck(text, librarySize, pieces, linesPerKind);
        check.ScanLines();
        check.BuildLevels();
        return check._report.ToReport();
    }

    PieceInfo? Piece(int code)
    {
        if (!_pieceCache.TryGetValue(code, out var info)) _pieceCache[code] = info = Pieces(code);
        return info;
    }

    PieceRole Role(int code) => Piece(code)?.Role ?? PieceRole.Straight;

    /// <summary>Calls <paramref name="visit"/> for every line of the text, cut at line feeds as the builder cuts it.</summary>
    void ForEachLine(LineVisitor visit)
    {
        int start = 0, number = 0;
        while (true)
        {
            int feed = _text.IndexOf('\n', start);
            var line = feed < 0 ? _text.AsSpan(start) : _text.AsSpan(start, feed - start);
            if (!visit(line, ++number)) return;
            if (feed < 0) return;
            start = feed + 1;
        }
    }

    delegate bool LineVisitor(ReadOnlySpan<char> line, int number);

    sealed class LevelInfo(int ordinal, int firstHeader)
    {
        public int Ordinal { get; } = ordinal;
        public int FirstHeader { get; } = firstHeader;
        public int LastHeader { get; set; } = firstHeader;
        /// <summary>Its build was followed to the end, stopped on an error, or cut at another level's header.</summary>
        public bool Done { get; set; }
    }

    // ---- First walk: token rules and block structure ----

    static Order ScanOrder(int line, int token, ProblemSeverity severity, long sequence)
        => new(line, token, Order.RankOf(severity), 0, 0, sequence);

    long _sequence;

    void Error(ProblemKind kind, int line, int token, string message) => Report(kind, ProblemSeverity.Error, line, token, message);
    void Warn(ProblemKind kind, int line, int token, string message) => Report(kind, ProblemSeverity.Warning, line, token, message);

    void Report(ProblemKind kind, ProblemSeverity severity, int line, int token, string message)
    {
        var order = ScanOrder(line, token, severity, _sequence++);
        if (_report.Note(kind, severity, order)) _report.Keep(kind, severity, order, line, token, message);
    }

    /// <summary>Counts a finding and says whether the report keeps its text (so the text is only made when it is).</summary>
    bool Wants(ProblemKind kind, ProblemSeverity severity, int line, int token, out Order order)
    {
        order = ScanOrder(line, token, severity, _sequence++);
        return _report.Note(kind, severity, order);
    }

    bool ReadToken(ReadOnlySpan<char> token, int index, int line, string what, ProblemKind kind, out int value)
    {
        if (TrackLayout.TryReadInt(token, out value)) return true;
        if (Wants(kind, ProblemSeverity.Error, line, index + 1, out var order))
            _report.Keep(kind, ProblemSeverity.Error, order, line, index + 1, FormatErrorMessage(token.ToString(), what));
        return false;
    }

    static string FormatErrorMessage(string token, string what)
    {
        return GameText.LevelCheck.FormatError(token, what, TrackLayout.Quote(token));
    }

    static bool AllIntegers(ReadOnlySpan<char> line)
    {
        var tokens = new LineTokens(line);
        while (tokens.MoveNext())
            if (!TrackLayout.TryReadInt(tokens.Current, out _)) return false;
        return true;
    }

    static ReadOnlySpan<char> TokenAt(ReadOnlySpan<char> line, int index)
    {
        var tokens = new LineTokens(line);
        tokens.Skip(index);
        return tokens.Current;
    }

    /// <summary>The line-by-line walk: token rules and block structure. Notes each level's first and last header.</summary>
    void ScanLines()
    {
        var totalLines = new List<(int Line, int Value)>();
        int? openLevel = null;
        int openLine = 0;
        int codeLinesInBlock = 0;

        ForEachLine((line, number) =>
        {
            int n = TrackLayout.CountTokens(line);
            string InBlock() => openLevel is int lv ? GameText.LevelCheck.InBlock(lv, openLine) : "";

            switch (n)
            {
                case 1:
                    if (openLevel is not null && AllIntegers(line))
                        Error(ProblemKind.ShortLine, number, 1, GameText.LevelCheck.OneCode(InBlock()));
                    else if (openLevel is not null && codeLinesInBlock == 0)
                        Error(ProblemKind.EmptyBlock, number, 0, GameText.LevelCheck.EmptyBlock(openLevel));
                    openLevel = null;
                    break;

                case 2:
                    if (openLevel is not null && AllIntegers(line))
                        Error(ProblemKind.ShortLine, number, 1, GameText.LevelCheck.TwoCodes(InBlock()));
                    if (!ReadToken(TokenAt(line, 1), 1, number, GameText.LevelCheck.HeaderNumber, ProblemKind.HeaderFormat, out int level))
                    {
                        _stopLine ??= number;
                        break;
                    }

                    if (openLevel is not null)
                        Error(ProblemKind.NoEndMarker, openLine, 0, GameText.LevelCheck.NoEndMarkerHeader(openLevel, number));
                    if (_levels.TryGetValue(level, out var earlier))
                    {
                        Warn(ProblemKind.SecondHeader, number, 2, GameText.LevelCheck.SecondHeader(level, earlier.FirstHeader));
                        earlier.LastHeader = number;
                    }
                    else _levels[level] = new LevelInfo(_levelCount++, number);

                    openLevel = level;
                    openLine = number;
                    codeLinesInBlock = 0;
                    break;

                case 3:
                    if (openLevel is not null && AllIntegers(line))
                        Error(ProblemKind.ShortLine, number, 1, GameText.LevelCheck.ThreeCodes(InBlock()));
                    if (ReadToken(TokenAt(line, 2), 2, number, GameText.LevelCheck.TotalNumber, ProblemKind.TotalFormat, out int total)) totalLines.Add((number, total));
                    else _stopLine ??= number;
                    break;

                default:
                    var tokens = new LineTokens(line);
                    while (tokens.MoveNext())
                    {
                        int t = tokens.Index;
                        if (!ReadToken(tokens.Current, t, number, GameText.LevelCheck.PieceCode, ProblemKind.PieceCodeFormat, out int code)) continue;
                        if ((code < 1 || code > LibrarySize) && Wants(ProblemKind.PieceCodeIndex, ProblemSeverity.Error, number, t + 1, out var order))
                            _report.Keep(ProblemKind.PieceCodeIndex, ProblemSeverity.Error, order, number, t + 1,
                                GameText.LevelCheck.IndexError(code, LibrarySize));
                    }

                    if (openLevel is null) Warn(ProblemKind.OutsideBlock, number, 0, GameText.LevelCheck.OutsideBlock);
                    else codeLinesInBlock++;
                    break;
            }

            return true;
        });

        if (openLevel is not null)
            Error(ProblemKind.NoEndMarker, openLine, 0, GameText.LevelCheck.NoEndMarkerEnd(openLevel));

        // An empty file, one of blank lines or of bytes that are not text: nothing to play, which is an error too.
        if (_levelCount == 0 && _stopLine is null)
            Error(ProblemKind.NoLevel, 1, 0, GameText.LevelCheck.NoLevel);

        foreach (var (line, value) in totalLines)
        {
            if (value != _levelCount)
                Warn(ProblemKind.TotalMismatch, line, 3, GameText.LevelCheck.TotalMismatch(value, _levelCount));
        }
    }

    // ---- Second walk: every level's build ----

    /// <summary>
    /// Runs the real builder for every level in one walk. Each line goes to the level whose block is open:
    /// its header, its code lines and the end marker that closes it. A level is judged when nothing more
    /// of the file can change its build: at its end marker when it has no later header, else at the end.
    /// </summary>
    void BuildLevels()
    {
        LevelRun? open = null;
        var waiting = new Dictionary<int, LevelRun>();

        ForEachLine((line, number) =>
        {
            // Every build stops at the first header or total-level line without a number: from there on
            // nothing is built, and what was placed before is not judged (a build that stops is not).
            if (number == _stopLine) return false;
            int n = TrackLayout.CountTokens(line);
            if (n == 1)
            {
                if (open is null) return true;
                Feed(open, line, number);
                if (open.Info.LastHeader > number) waiting[open.Level] = open;
                else Judge(open, whole: true);
                open = null;
            }
            else if (n == 2)
            {
                TrackLayout.TryReadInt(TokenAt(line, 1), out int level);
                if (open is not null && open.Level != level)
                {
                    // The open block runs on into another level's: follow it no further.
                    Judge(open, whole: false);
                    open = null;
                }

                var info = _levels[level];
                if (info.Done) return true;
                if (open is null && !waiting.Remove(level, out open)) open = new LevelRun(this, level, info);
                Feed(open, line, number);
            }
            else if (n >= 4 && open is not null)
            {
                if (!Feed(open, line, number)) open = null;
            }

            return true;
        });

        if (_stopLine is not null) return;
        if (open is not null) Judge(open, whole: true);
        foreach (var run in waiting.Values) Judge(run, whole: true);
    }

    /// <summary>Hands one line to a level's builder; false when the build stopped on it.</summary>
    bool Feed(LevelRun run, ReadOnlySpan<char> line, int number)
    {
        var stop = run.Layout.Step(line, number, run);
        if (stop is null) return true;

        run.Info.Done = true;
        // The line and token that stopped it were reported by the first walk, unless only the build
        // finds fault with them (a star due with a library too small to hold it).
        bool reported = !TrackLayout.TryReadInt(stop.TokenText, out int code) || code < 1 || code > LibrarySize;
        if (!reported)
        {
            var order = new Order(stop.Line, stop.Token, Order.RankOf(ProblemSeverity.Error), 1, run.Info.Ordinal, 0);
            if (_report.Note(ProblemKind.BuildStop, ProblemSeverity.Error, order))
                _report.Keep(ProblemKind.BuildStop, ProblemSeverity.Error, order, stop.Line, stop.Token, GameText.LevelCheck.BuildStop(run.Level, stop.Message));
        }

        return false;
    }

    /// <summary>Reports what a level's build placed. <paramref name="whole"/> is false for a level followed
    /// only up to another level's header: its star count and last piece are then not known.</summary>
    void Judge(LevelRun run, bool whole)
    {
        run.Info.Done = true;
        // A file with a header or total-level line without a number stops every build there, those of
        // levels above it included: the builder never gets past it, so no build is judged.
        if (_stopLine is not null) return;
        int ordinal = run.Info.Ordinal;
        Order At(int line, int token, ProblemSeverity severity, long within) => new(line, token, Order.RankOf(severity), 1, ordinal, within);

        if (whole)
        {
            int total = run.Layout.Cursor.Totalstars;
            if (run.Stars < total)
            {
                var order = At(run.Info.FirstHeader, 0, ProblemSeverity.Error, 1);
                if (_report.Note(ProblemKind.MissingStars, ProblemSeverity.Error, order))
                {
                    int codes = run.PieceCount;
                    string why = GameText.LevelCheck.StarsWhy(codes, total);
                    _report.Keep(ProblemKind.MissingStars, ProblemSeverity.Error, order, run.Info.FirstHeader, 0, GameText.LevelCheck.MissingStars(run.Level, run.Stars, total, why));
                }
            }

            if (run.PieceCount > 0 && Role(run.Last.Code) != PieceRole.Goal)
            {
                var last = run.Last;
                var order = At(last.Line, last.Token, ProblemSeverity.Warning, 2);
                if (_report.Note(ProblemKind.NoGoal, ProblemSeverity.Warning, order))
                    _report.Keep(ProblemKind.NoGoal, ProblemSeverity.Warning, order, last.Line, last.Token, GameText.LevelCheck.NoGoal(run.Level, PieceLibrary.Goal));
            }
        }

        if (run.PieceCount > MaxPiecesPerLevel)
        {
            var order = At(run.Info.FirstHeader, 0, ProblemSeverity.Error, 0);
            if (_report.Note(ProblemKind.TooManyPieces, ProblemSeverity.Error, order))
                _report.Keep(ProblemKind.TooManyPieces, ProblemSeverity.Error, order, run.Info.FirstHeader, 0,
                    GameText.LevelCheck.TooManyPieces(run.Level, run.PieceCount, MaxPiecesPerLevel));
        }

        if (run.Floor is { } floor)
        {
            var (floorLine, floorToken, floorMessage) = floor;
            var order = At(floorLine, floorToken, ProblemSeverity.Error, 3);
            if (_report.Note(ProblemKind.HazardFloor, ProblemSeverity.Error, order))
                _report.Keep(ProblemKind.HazardFloor, ProblemSeverity.Error, order, floorLine, floorToken, floorMessage);
        }

        for (int k = 0; k < run.StarsOver.Count; k++)
        {
            var (line, token, code) = run.StarsOver[k];
            var order = At(line, token, ProblemSeverity.Warning, 4 + k);
            if (_report.Note(ProblemKind.StarOverPiece, ProblemSeverity.Warning, order))
                _report.Keep(ProblemKind.StarOverPiece, ProblemSeverity.Warning, order, line, token, GameText.LevelCheck.StarOverPiece(run.Level, code, Piece(code)!.Name));
        }

        // Those past the ones kept come after them within the level, so none of them can be shown.
        _report.CountOnly(ProblemKind.StarOverPiece, ProblemSeverity.Warning, run.StarsOverCount - run.StarsOver.Count);

        if (run.Overlaps?.First is { } first)
        {
            var (a, b, pad) = first;
            var order = At(b.Line, b.Token, ProblemSeverity.Warning, long.MaxValue);
            if (_report.Note(ProblemKind.Crowded, ProblemSeverity.Warning, order))
            {
                // The first place where the track crowds itself says enough; the pieces after it usually follow suit.
                int crowded = run.Overlaps.Crowded;
                _report.Keep(ProblemKind.Crowded, ProblemSeverity.Warning, order, b.Line, b.Token,
                    GameText.LevelCheck.Crowded(run.Level, b.Code, a.Code, a.Line, a.Token, pad, crowded));
            }
        }
    }

    /// <summary>One level's build, followed placement by placement: what the judgement needs and no more.</summary>
    sealed class LevelRun : ITrackLayoutSink
    {
        // The check reads no diagnostic lines: the walk need not make them.
        public bool Logs => false;

        readonly LevelCheck _check;
        (int Line, int Token)? _starWaiting;

        public LevelRun(LevelCheck check, int level, LevelInfo info)
        {
            _check = check;
            Level = level;
            Info = info;
            Layout = new TrackLayout(level, check.LibrarySize);
        }

        public int Level { get; }
        public LevelInfo Info { get; }
        public TrackLayout Layout { get; }
        public int Stars { get; private set; }
        public int PieceCount { get; private set; }
        public TrackPlacement Last { get; private set; }
        public (int Line, int Token, string Message)? Floor { get; private set; }
        /// <summary>The first stars over a piece that is not a plain straight (as many as the report can show)...</summary>
        public List<(int Line, int Token, int Code)> StarsOver { get; } = new();
        /// <summary>...and how many there are in all.</summary>
        public int StarsOverCount { get; private set; }
        public OverlapIndex? Overlaps { get; private set; }

        public void PlaceStar(in TrackPlacement placement)
        {
            Stars++;
            _starWaiting = (placement.Line, placement.Token);
        }

        public void PlacePiece(in TrackPlacement p)
        {
            var info = _check.Piece(p.Code);
            var role = info?.Role ?? PieceRole.Straight;
            if (_starWaiting is { } star)
            {
                var (starLine, starToken) = star;
                _starWaiting = null;
                if (info is not null && !info.StarsAllowed)
                {
                    if (StarsOver.Count < _check._report.PerKind) StarsOver.Add((starLine, starToken, p.Code));
                    StarsOverCount++;
                }
            }

            if (Floor is null)
            {
                float reach = TrackGeometry.HazardFloorHalfSize - TrackGeometry.PieceLength;
                if (p.Position.Y <= TrackGeometry.LowestPieceHeight)
                    Floor = (p.Line, p.Token, GameText.LevelCheck.BelowFloor(Level, p.Code, p.Position.Y, TrackGeometry.HazardFloorTop, TrackGeometry.LowestPieceHeight));
                else if (MathF.Abs(p.Position.X) > reach || MathF.Abs(p.Position.Z) > reach)
                    Floor = (p.Line, p.Token, GameText.LevelCheck.LeavesFloor(Level, p.Code, p.Position.X, p.Position.Z, reach));
            }

            (Overlaps ??= new OverlapIndex()).Add(p, role, PieceCount);
            Last = p;
            PieceCount++;
        }
    }

    /// <summary>Where a finding goes in the report: by line, token, errors first, then in the order found
    /// (first walk before second, levels in the order of their first header).</summary>
    internal readonly record struct Order(int Line, int Token, int Rank, int Phase, int Level, long Within) : IComparable<Order>
    {
        public static int RankOf(ProblemSeverity severity) => severity == ProblemSeverity.Error ? 0 : 1;

        public int CompareTo(Order o)
        {
            int c = Line.CompareTo(o.Line);
            if (c == 0) c = Token.CompareTo(o.Token);
            if (c == 0) c = Rank.CompareTo(o.Rank);
            if (c == 0) c = Phase.CompareTo(o.Phase);
            if (c == 0) c = Level.CompareTo(o.Level);
            if (c == 0) c = Within.CompareTo(o.Within);
            return c;
        }
    }

    /// <summary>Counts every finding and keeps the first few of each kind, by report order.</summary>
    sealed class Collector(int perKind)
    {
        static readonly IComparer<Order> Latest = Comparer<Order>.Create((a, b) => b.CompareTo(a));
        readonly PriorityQueue<LevelProblem, Order>?[] _kept = new PriorityQueue<LevelProblem, Order>?[Enum.GetValues<ProblemKind>().Length];
        readonly int[] _counts = new int[Enum.GetValues<ProblemKind>().Length];
        readonly ProblemSeverity[] _severities = new ProblemSeverity[Enum.GetValues<ProblemKind>().Length];
        int _errors, _warnings;

        public int PerKind { get; } = Math.Max(0, perKind);

        /// <summary>Counts the finding; true when the report keeps it, so its text should be made and kept.</summary>
        public bool Note(ProblemKind kind, ProblemSeverity severity, in Order order)
        {
            CountOnly(kind, severity, 1);
            var kept = _kept[(int)kind];
            if (kept is null || kept.Count < PerKind) return PerKind > 0;
            kept.TryPeek(out _, out var latest);
            return order.CompareTo(latest) < 0;
        }

        public void Keep(ProblemKind kind, ProblemSeverity severity, in Order order, int line, int token, string message)
        {
            var kept = _kept[(int)kind] ??= new PriorityQueue<LevelProblem, Order>(Latest);
            var problem = new LevelProblem(severity, line, token, message) { Kind = kind };
            if (kept.Count < PerKind) kept.Enqueue(problem, order);
            else kept.EnqueueDequeue(problem, order);
        }

        public void CountOnly(ProblemKind kind, ProblemSeverity severity, int count)
        {
            if (count <= 0) return;
            _counts[(int)kind] += count;
            _severities[(int)kind] = severity;
            if (severity == ProblemSeverity.Error) _errors += count;
            else _warnings += count;
        }

        public LevelCheckReport ToReport()
        {
            var shown = new List<(Order Order, LevelProblem Problem)>();
            var leftOut = new List<LeftOutProblems>();
            for (int k = 0; k < _counts.Length; k++)
            {
                int kept = 0;
                if (_kept[k] is { } queue)
                {
                    kept = queue.Count;
                    foreach (var (problem, order) in queue.UnorderedItems) shown.Add((order, problem));
                }

                if (_counts[k] > kept) leftOut.Add(new LeftOutProblems((ProblemKind)k, _severities[k], _counts[k] - kept));
            }

            shown.Sort((a, b) => a.Order.CompareTo(b.Order));
            return new LevelCheckReport(shown.Select(s => s.Problem).ToList(), leftOut, _errors, _warnings);
        }
    }
}
