using System.Globalization;
using System.Numerics;

namespace Rollstar.Game.Level;

/// <summary>What a placement makes: a track piece (library entry code - 1) or a star pickup.</summary>
public enum TrackPlacementKind
{
    /// <summary>A track piece of the library.</summary>
    Piece,
    /// <summary>A star pickup (piece code 24).</summary>
    Star,
}

/// <summary>
/// One object laid out by the track builder, in placement order. <see cref="Code"/> is the piece code of
/// the level file (the star pickup is code 24); <see cref="Line"/> and <see cref="Token"/> count from 1
/// and name the token that made it (a star names the token it stands before).
/// </summary>
public readonly record struct TrackPlacement(
    TrackPlacementKind Kind, int Code, Vector3 Position, float Pitch, float Yaw, float Roll, int Line, int Token)
{
    /// <summary>Library entry (0-based) the placement instantiates.</summary>
    public int Entry => Code - 1;
}

/// <summary>Why a build stopped early: a token that is not an integer, or a code with no library entry.</summary>
public enum TrackErrorKind
{
    /// <summary>A token that is not an integer.</summary>
    Format,
    /// <summary>A code with no entry in the piece library.</summary>
    Index,
}

/// <summary>The error that stopped a build, with the line and token (both counted from 1) where it happened.</summary>
public sealed record TrackBuildError(TrackErrorKind Kind, int Line, int Token, string TokenText, string Message)
{
    /// <summary>The error as the builder logs it: "format error at line 4, token 3: ..." (or "index error ...").</summary>
    public override string ToString()
        => $"{(Kind == TrackErrorKind.Format ? "format error" : "index error")} at line {Line}, token {Token}: {Message}";
}

/// <summary>
/// Receives what the track builder does while it walks the level file: its diagnostic lines, the values it
/// reads and the objects it places, in the order they happen. Every member but the two placements has an
/// empty default.
/// </summary>
public interface ITrackLayoutSink
{
    /// <summary>Whether the next diagnostic line is wanted; when false, the walk does not even make its text.</summary>
    bool Logs => true;
    /// <summary>One diagnostic line of the walk (the builder writes them to the log).</summary>
    void Log(string message) { }
    /// <summary>A total-level line was read.</summary>
    void TotalLevelRead(int totalLevel) { }
    /// <summary>A level header was read (any level).</summary>
    void LevelHeaderRead(int currentLevel) { }
    /// <summary>The selected level's header fixed its star total.</summary>
    void StarTotalFixed(int allStar) { }
    /// <summary>A code line was reached: the star-total label shows this value.</summary>
    void StarTotalShown(int totalstars) { }
    /// <summary>A code line was reached: the run's collected stars go back to 0.</summary>
    void CollectedStarsReset() { }
    /// <summary>Place library entry <see cref="TrackPlacement.Entry"/> at the placement.</summary>
    void PlacePiece(in TrackPlacement placement);
    /// <summary>Place the star template (library entry 23) at the placement.</summary>
    void PlaceStar(in TrackPlacement placement);
}

/// <summary>
/// The track builder's walk over the level file: line and token rules, level blocks, the cursor that
/// advances, turns and steps, and the star spacing. It owns the builder's working state, one
/// <see cref="TrackCursor"/> (cursor, flags, star counters), and reports every effect to an
/// <see cref="ITrackLayoutSink"/>, so the play scene, the level tools and the tests run exactly the same steps.
/// </summary>
public sealed class TrackLayout
{
    /// <summary>Library entry of the star pickup template (piece code 24).</summary>
    public const int StarEntry = 23;
    /// <summary>Length of a straight piece: the cursor advances this far for every non-turn code.</summary>
    public const float StraightLength = 5f;
    /// <summary>A turn first steps back this far along the old heading...</summary>
    public const float TurnBack = 1.47f;
    /// <summary>...and after placing the corner steps this far along the new heading.</summary>
    public const float TurnAhead = 3.53f;
    /// <summary>Height of one step down or up (<see cref="CursorMove.StepDown"/>, <see cref="CursorMove.StepUp"/>).</summary>
    public const float StepHeight = 2.2f;

    /// <summary>A walk that builds level <paramref name="level"/> (the number of its header) with a piece library
    /// of <paramref name="librarySize"/> entries (a code past it is an index error).</summary>
    public TrackLayout(int level, int librarySize)
    {
        Level = level;
        LibrarySize = librarySize;
    }

    /// <summary>The level to build.</summary>
    public int Level { get; set; }
    /// <summary>Number of templates in the piece library: codes 1 to this are placeable.</summary>
    public int LibrarySize { get; set; }

    /// <summary>The walk's working state, changed in place as the lines are read; set it before
    /// <see cref="Run(IReadOnlyList{string}, ITrackLayoutSink)"/> to start elsewhere.</summary>
    public TrackCursor Cursor = new();

    /// <summary>The file cut into lines at every line feed and nothing else; a final line feed leaves an empty last line.</summary>
    public static string[] SplitLines(string text) => text.Split('\n');

    /// <summary>A line cut into tokens at every space and nothing else; doubled, leading or trailing spaces give empty tokens.</summary>
    public static string[] SplitTokens(string line) => line.Split(' ');

    /// <summary>
    /// Reads a decimal integer: digits with an optional leading + or -, white space (space, tab, line feed,
    /// vertical tab, form feed, carriage return) allowed before and after. Anything else, an empty token or
    /// a value outside the 32-bit range, is not an integer.
    /// </summary>
    public static bool TryReadInt(string token, out int value) => TryReadInt(token.AsSpan(), out value);

    /// <inheritdoc cref="TryReadInt(string, out int)"/>
    public static bool TryReadInt(ReadOnlySpan<char> token, out int value)
    {
        value = 0;
        int i = 0, n = token.Length;
        while (i < n && IsWhite(token[i])) i++;
        bool negative = false;
        if (i < n && (token[i] == '+' || token[i] == '-'))
        {
            negative = token[i] == '-';
            i++;
        }

        int digitsStart = i;
        long magnitude = 0;
        while (i < n && token[i] is >= '0' and <= '9')
        {
            magnitude = magnitude * 10 + (token[i] - '0');
            if (magnitude > 2147483648L) return false;
            i++;
        }

        if (i == digitsStart) return false;
        while (i < n && IsWhite(token[i])) i++;
        if (i != n) return false;
        if (negative) magnitude = -magnitude;
        if (magnitude > int.MaxValue) return false;
        value = (int)magnitude;
        return true;
    }

    static bool IsWhite(char c) => c == ' ' || (c >= '\t' && c <= '\r');

    /// <summary>A float the way the builder's log prints it: an integral value without a decimal point.</summary>
    public static string FormatNumber(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Cuts <paramref name="text"/> into lines and runs the build over them.</summary>
    public TrackBuildError? Run(string text, ITrackLayoutSink sink) => Run(SplitLines(text), sink);

    /// <summary>
    /// Walks every line in order and builds the selected level's blocks. Returns null when the file was
    /// read to its end, or the error that stopped it; whatever was placed before the error stays placed.
    /// </summary>
    public TrackBuildError? Run(IReadOnlyList<string> lines, ITrackLayoutSink sink)
    {
        for (int li = 0; li < lines.Count; li++)
        {
            var stop = Step(lines[li], li + 1, sink);
            if (stop is not null) return stop;
        }

        return null;
    }

    /// <summary>
    /// Reads one line of the file (line <paramref name="lineNumber"/>, counted from 1) and does what the
    /// builder does with it: a total-level line, a header, an end marker, or a code line that is built
    /// while the selected level's block is open. Returns the error that stops the build, or null.
    /// </summary>
    public TrackBuildError? Step(ReadOnlySpan<char> line, int lineNumber, ITrackLayoutSink sink)
    {
        int count = CountTokens(line);
        if (sink.Logs) sink.Log("word :" + count.ToString(CultureInfo.InvariantCulture));

        if (count == 3)
        {
            var third = new LineTokens(line);
            third.Skip(2);
            if (!Read(third, lineNumber, out int total, out var error)) return error;
            sink.TotalLevelRead(total);
        }

        if (count == 2)
        {
            var second = new LineTokens(line);
            second.Skip(1);
            if (!Read(second, lineNumber, out int header, out var error)) return error;
            sink.LevelHeaderRead(header);
            if (header == Level)
            {
                Cursor.Totalstars += header;
                sink.StarTotalFixed(Cursor.Totalstars);
                if (sink.Logs) sink.Log("Level" + Level.ToString(CultureInfo.InvariantCulture));
                Cursor.StartGame = true;
                Cursor.EndGame = false;
            }
        }

        if (count == 1)
        {
            if (sink.Logs) sink.Log("111ss");
            Cursor.EndGame = true;
        }

        if (count < 4) return null;

        // A code line: these steps run for every level's lines, built or not.
        sink.StarTotalShown(Cursor.Totalstars);
        // With no base star count there is nothing to space out: no star can be due.
        float spacing = Cursor.Totalstars == 0 ? 0f : count / Cursor.Totalstars;
        Cursor.Distance = spacing;
        if (sink.Logs) sink.Log("Distance :" + FormatNumber(Cursor.Distance));
        sink.CollectedStarsReset();

        if (!Cursor.StartGame || Cursor.EndGame) return null;

        return BuildLine(line, count, lineNumber, spacing, sink);
    }

    /// <summary>Number of tokens of a line: one more than its spaces.</summary>
    public static int CountTokens(ReadOnlySpan<char> line) => line.Count(' ') + 1;

    TrackBuildError? BuildLine(ReadOnlySpan<char> line, int count, int lineNumber, float spacing, ITrackLayoutSink sink)
    {
        var tokens = new LineTokens(line);
        for (int i = 0; i < count; i++)
        {
            tokens.MoveNext();
            if ((float)i == Cursor.Distance && Cursor.InstantiateStars < Cursor.Totalstars)
            {
                if (LibrarySize <= StarEntry)
                {
                    return new TrackBuildError(TrackErrorKind.Index, lineNumber, i + 1, tokens.Current.ToString(),
                        $"a star is due but the piece library has only {LibrarySize} entries (the star is entry {StarEntry})");
                }

                sink.PlaceStar(Here(TrackPlacementKind.Star, StarEntry + 1, lineNumber, i + 1));
                Cursor.Distance += spacing;
                if (sink.Logs) sink.Log("Distance+++ :" + FormatNumber(Cursor.Distance));
                Cursor.InstantiateStars++;
            }

            if (!Read(tokens, lineNumber, out int code, out var formatError)) return formatError;

            var move = PieceMoves.Of(code);
            float yaw = Cursor.YRotation;
            BeforePlacing(move, yaw);
            if (!Place(code, tokens, lineNumber, sink, out var indexError)) return indexError;
            AfterPlacing(move, yaw);
        }

        return null;
    }

    /// <summary>What a move does to the cursor before the piece is placed: a turn steps back along the old
    /// heading (the corner is placed with the old yaw), a step down drops.</summary>
    void BeforePlacing(CursorMove move, float yaw)
    {
        if (move == CursorMove.TurnRight)
        {
            if (yaw == 0f) Cursor.ZPosition -= TurnBack;
            else if (yaw == 90f) Cursor.XPosition -= TurnBack;
            else if (yaw == 180f) Cursor.ZPosition += TurnBack;
            else if (yaw == -90f) Cursor.XPosition += TurnBack;
        }
        else if (move == CursorMove.StepDown)
        {
            Cursor.YPosition -= StepHeight;
        }
    }

    /// <summary>What a move does after the piece is placed: a turn turns right from the yaw the corner was
    /// placed with (<paramref name="yaw"/>) and steps ahead along the new heading; every other move
    /// advances a straight's length, and a step up then climbs.</summary>
    void AfterPlacing(CursorMove move, float yaw)
    {
        if (move == CursorMove.TurnRight)
        {
            if (yaw == 0f) { Cursor.XPosition += TurnAhead; Cursor.YRotation = 90f; }
            else if (yaw == 90f) { Cursor.ZPosition -= TurnAhead; Cursor.YRotation = 180f; }
            else if (yaw == 180f) { Cursor.XPosition -= TurnAhead; Cursor.YRotation = -90f; }
            else if (yaw == -90f) { Cursor.ZPosition += TurnAhead; Cursor.YRotation = 0f; }
            return;
        }

        float heading = Cursor.YRotation;
        if (heading == 0f) Cursor.ZPosition += StraightLength;
        else if (heading == 90f) Cursor.XPosition += StraightLength;
        else if (heading == 180f) Cursor.ZPosition -= StraightLength;
        else if (heading == -90f) Cursor.XPosition -= StraightLength;

        if (move == CursorMove.StepUp) Cursor.YPosition += StepHeight;
    }

    bool Place(int code, in LineTokens tokens, int lineNumber, ITrackLayoutSink sink, out TrackBuildError? error)
    {
        if (code < 1 || code > LibrarySize)
        {
            error = new TrackBuildError(TrackErrorKind.Index, lineNumber, tokens.Index + 1, tokens.Current.ToString(),
                $"piece code {code} is outside the piece library (codes 1 to {LibrarySize})");
            return false;
        }

        error = null;
        sink.PlacePiece(Here(TrackPlacementKind.Piece, code, lineNumber, tokens.Index + 1));
        return true;
    }

    TrackPlacement Here(TrackPlacementKind kind, int code, int line, int token)
        => new(kind, code, Cursor.Position, Cursor.XRotation, Cursor.YRotation, Cursor.ZRotation, line, token);

    static bool Read(in LineTokens tokens, int lineNumber, out int value, out TrackBuildError? error)
    {
        var token = tokens.Current;
        if (TryReadInt(token, out value))
        {
            error = null;
            return true;
        }

        string text = token.ToString();
        string shown = text.Length == 0 ? "an empty token" : $"\"{Quote(text)}\"";
        error = new TrackBuildError(TrackErrorKind.Format, lineNumber, tokens.Index + 1, text, $"{shown} is not an integer");
        return false;
    }

    /// <summary>The longest piece of a token a message quotes, in characters.</summary>
    public const int QuotedLength = 40;

    /// <summary>A token as a message quotes it: control characters made visible (<see cref="Escape"/>), and a
    /// long one cut after <see cref="QuotedLength"/> characters with its length, so one bad token of a
    /// million letters makes a short line.</summary>
    public static string Quote(string text)
        => text.Length <= QuotedLength ? Escape(text)
            : Escape(text[..(char.IsHighSurrogate(text[QuotedLength - 1]) ? QuotedLength - 1 : QuotedLength)])
              + string.Create(CultureInfo.InvariantCulture, $"... ({text.Length:N0} characters)");

    /// <summary>Makes control characters (a stray carriage return, a tab) visible in messages.</summary>
    public static string Escape(string text)
    {
        if (!text.Any(char.IsControl)) return text;
        var b = new System.Text.StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            switch (c)
            {
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                case '\n': b.Append("\\n"); break;
                default:
                    if (char.IsControl(c)) b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else b.Append(c);
                    break;
            }
        }

        return b.ToString();
    }
}

/// <summary>
/// The tokens of one line, read in order without cutting the line up: <see cref="MoveNext"/> steps to
/// the next token (cut at every space and nothing else, so doubled, leading or trailing spaces give
/// empty tokens), <see cref="Current"/> is its text and <see cref="Index"/> its place from 0.
/// </summary>
public ref struct LineTokens
{
    readonly ReadOnlySpan<char> _line;
    int _next;

    /// <summary>The tokens of <paramref name="line"/>, before the first one.</summary>
    public LineTokens(ReadOnlySpan<char> line)
    {
        _line = line;
        _next = 0;
        Index = -1;
        Current = default;
    }

    /// <summary>The current token's text (empty for an empty token).</summary>
    public ReadOnlySpan<char> Current { get; private set; }
    /// <summary>The current token's place in the line, from 0; -1 before the first.</summary>
    public int Index { get; private set; }

    /// <summary>Steps to the next token; false past the last one.</summary>
    public bool MoveNext()
    {
        if (_next > _line.Length) return false;
        var rest = _line[_next..];
        int space = rest.IndexOf(' ');
        int length = space < 0 ? rest.Length : space;
        Current = rest[..length];
        _next += length + 1;
        Index++;
        return true;
    }

    /// <summary>Steps past <paramref name="count"/> tokens and onto the next one.</summary>
    public void Skip(int count)
    {
        for (int i = 0; i <= count; i++) MoveNext();
    }
}
