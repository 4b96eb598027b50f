using Rollstar.Game;
using System.Globalization;
using System.Numerics;
using System.Text;
using Rollstar.Content.Tools;
using Rollstar.Content.Track;
using Rollstar.Game.Editor;
using Rollstar.Game.Level;

namespace Rollstar.Content.Scenes.Editor;

/// <summary>A piece as the track builder laid it out, with the piece of the level being edited it stands for
/// (-1 for a piece of another level's lines that the builder took into this one).</summary>
public readonly record struct LaidPiece(TrackPlacement Placement, int Piece);

/// <summary>A finding of the level check as the editor shows it: the check's own finding, the piece of the level
/// being edited it stands at (-1: none of its pieces, the start for a finding about the whole level), and where in
/// the world that is.</summary>
public sealed record EditorProblem(LevelProblem Finding, int Piece, Vector3? At)
{
    public bool IsError => Finding.Severity == ProblemSeverity.Error;

    /// <summary>"line 3, token 7: error: ...", as the problems panel lists it.</summary>
    public string Text => LevelChoice.Describe(Finding);
}

/// <summary>
/// What the editor shows of one level of the file being edited, all of it read from the file's text by the game's
/// own code: the track builder's walk (<see cref="TrackLayout"/>: every piece and star where the game puts them,
/// and the error that stops the build), and the level check (<see cref="LevelCheck"/>: every finding, with its line
/// and token, placed on the piece it is about). Nothing here is worked out apart from what the game will do with
/// the file.
/// </summary>
public sealed class EditorReading
{
    EditorReading(int level, string text)
    {
        Level = level;
        Text = text;
    }

    public int Level { get; }
    public string Text { get; }

    /// <summary>The pieces in placement order.</summary>
    public List<LaidPiece> Laid { get; } = new();

    /// <summary>The stars in placement order, each with the piece (of the level edited) it stands over, or -1.</summary>
    public List<(TrackPlacement Placement, int Piece)> Stars { get; } = new();

    /// <summary>Where piece i of the level edited was laid (index into <see cref="Laid"/>), -1 when it was not.</summary>
    public int[] LaidIndex { get; private set; } = [];

    /// <summary>The error that stopped the build, and where the cursor stood then.</summary>
    public TrackBuildError? Stop { get; private set; }
    public Vector3 StopAt { get; private set; }

    public LevelCheckReport Check { get; private set; } = null!;

    /// <summary>Every finding shown by the check, those of this level placed on its pieces.</summary>
    public List<EditorProblem> Problems { get; } = new();

    /// <summary>The findings about this level (its block's lines, its pieces).</summary>
    public IEnumerable<EditorProblem> OnLevel => Problems.Where(p => p.Piece >= 0);

    public int Errors => Check.Errors;
    public int Warnings => Check.Warnings;

    /// <summary>Reads level <paramref name="level"/> of <paramref name="document"/>.</summary>
    public static EditorReading Of(LevelDocument document, int level)
    {
        string text = document.Text;
        var reading = new EditorReading(level, text);
        var pieces = document.Pieces(level);
        var byToken = new Dictionary<(int, int), int>();
        if (pieces is not null)
        {
            for (int i = 0; i < pieces.Count; i++) byToken[(pieces.Where[i].Line + 1, pieces.Where[i].Token + 1)] = i;
        }

        var sink = new Sink(reading, byToken);
        var layout = new TrackLayout(level, PieceLibrary.Count);
        reading.Stop = layout.Run(text, sink);
        reading.StopAt = layout.Cursor.Position;
        var laidIndex = new int[pieces?.Count ?? 0];
        Array.Fill(laidIndex, -1);
        for (int k = 0; k < reading.Laid.Count; k++)
        {
            if (reading.Laid[k].Piece >= 0) laidIndex[reading.Laid[k].Piece] = k;
        }

        reading.LaidIndex = laidIndex;
        reading.Check = LevelCheck.Run(text);
        reading.PlaceProblems(pieces, byToken);
        return reading;
    }

    sealed class Sink(EditorReading reading, Dictionary<(int, int), int> byToken) : ITrackLayoutSink
    {
        public bool Logs => false;
        public void PlacePiece(in TrackPlacement p)
        {
            reading.Laid.Add(new LaidPiece(p, byToken.TryGetValue((p.Line, p.Token), out int i) ? i : -1));
            reading._inOrder.Add(p);
        }

        public void PlaceStar(in TrackPlacement p)
        {
            reading.Stars.Add((p, byToken.TryGetValue((p.Line, p.Token), out int i) ? i : -1));
            reading._inOrder.Add(p);
        }
    }

    void PlaceProblems(LevelPieces? pieces, Dictionary<(int, int), int> byToken)
    {
        var block = pieces?.Block;
        int first = block is null ? -1 : block.HeaderLine + 1;
        int last = block is null ? -1 : (block.Closed ? block.EndLine : block.CodeLines.Count > 0 ? block.CodeLines[^1] : block.HeaderLine) + 1;
        foreach (var finding in Check.Problems)
        {
            int piece = -1;
            Vector3? at = null;
            if (block is not null && finding.Line >= first && finding.Line <= last)
            {
                if (finding.Token > 0 && byToken.TryGetValue((finding.Line, finding.Token), out int i)) piece = i;
                else if (byToken.FirstOrDefault(kv => kv.Key.Item1 == finding.Line) is { Key.Item1: > 0 } onLine) piece = onLine.Value;
                else piece = 0; // about the whole level: shown at its start
                if (piece >= 0 && piece < LaidIndex.Length && LaidIndex[piece] >= 0) at = Laid[LaidIndex[piece]].Placement.Position;
                else if (Stop is not null) at = StopAt;
                else if (Laid.Count > 0) at = Laid[0].Placement.Position;
            }

            Problems.Add(new EditorProblem(finding, piece, at));
        }
    }

    /// <summary>The placement of piece <paramref name="piece"/>, or null when the build did not reach it.</summary>
    public TrackPlacement? PlacementOf(int piece)
        => piece >= 0 && piece < LaidIndex.Length && LaidIndex[piece] >= 0 ? Laid[LaidIndex[piece]].Placement : null;

    /// <summary>Whether a star stands over piece <paramref name="piece"/>.</summary>
    public bool HasStar(int piece) => Stars.Exists(s => s.Piece == piece);

    /// <summary>What the layout tool prints for this level: one line a piece or star, in placement order.</summary>
    public string LayoutText()
    {
        var b = new StringBuilder();
        foreach (var p in _inOrder) b.Append(LevelTools.Describe(p)).Append('\n');
        return b.ToString();
    }

    readonly List<TrackPlacement> _inOrder = new();

    /// <summary>Why a run from the start of this level would not validate it (null: it would): the file has errors,
    /// or the level has a warning.</summary>
    public string? WhyNotValidated()
    {
        if (Errors > 0)
        {
            var first = Problems.FirstOrDefault(p => p.IsError);
            return GameText.EditorMessages.WhyErrors(Errors) + (first is null ? "." : GameText.EditorMessages.WhyFirst(first.Text));
        }

        if (OnLevel.FirstOrDefault() is { } warning) return GameText.EditorMessages.WhyWarning(warning.Text);
        if (Laid.Count == 0) return GameText.EditorMessages.WhyNoPieces;
        return null;
    }
}
