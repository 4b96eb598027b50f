using System.Globalization;
using Rollstar.Engine;

namespace Rollstar.Game.Level;

/// <summary>
/// One piece of a built track changed at a time, for a level being edited: the level's code line is changed in
/// <see cref="GameSceneControl.textArray"/> (as the level file would be), the builder's walk runs again over it,
/// and the track is brought to what a fresh build of the changed line places: every piece and star in its place
/// and rotation, bit for bit, with its colliders and tags, the builder's children in placement order, the star
/// total and the builder's fields. Pieces that keep their code are moved along the walk, not made again (their
/// colliders join the physics world again where they now stand, and static renderers say they moved); stars are
/// moved in their order. A laid track (see <see cref="LaidTrack"/>) stays laid: its looks and waiting pieces move,
/// and pieces already made move as above.
/// <para>What an edit does not give back is a fresh build's physics: the pieces' colliders join in another order,
/// so a run on an edited track need not repeat one on a freshly built track bit for bit. A run that must verify
/// (a replay) is played on a fresh build. Objects keep their state through an edit (a taken star stays taken).</para>
/// </summary>
public partial class GameSceneControl
{
    /// <summary>How many pieces the built level placed (stars not counted).</summary>
    public int PieceCount => Laid?.PieceCount ?? 0;

    /// <summary>The piece code of piece <paramref name="index"/> (0-based, in placement order).</summary>
    public int PieceCode(int index) => PiecePlacement(index).Code;

    /// <summary>Where piece <paramref name="index"/> stands: its code, position, rotation, line and token.</summary>
    public TrackPlacement PiecePlacement(int index)
    {
        var laid = Laid ?? throw new InvalidOperationException("the track is not built");
        if ((uint)index >= (uint)laid.PieceCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"the level has {laid.PieceCount} pieces");
        return laid[laid.PieceEntry(index)].Placement;
    }

    /// <summary>The object of piece <paramref name="index"/>, or null while a laid piece waits for the ball.</summary>
    public GameObject? PieceObject(int index)
    {
        var laid = Laid ?? throw new InvalidOperationException("the track is not built");
        if ((uint)index >= (uint)laid.PieceCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"the level has {laid.PieceCount} pieces");
        return laid[laid.PieceEntry(index)].Object;
    }

    /// <summary>Puts piece code <paramref name="code"/> in place of piece <paramref name="index"/>; what follows is
    /// moved along the walk if the new piece moves the cursor otherwise.</summary>
    public void ReplacePiece(int index, int code) => Edit(TrackEdit.Replace, index, code);

    /// <summary>Puts piece code <paramref name="code"/> before piece <paramref name="index"/> (at
    /// <see cref="PieceCount"/>: after the last piece, on its line); what follows moves along.</summary>
    public void InsertPiece(int index, int code) => Edit(TrackEdit.Insert, index, code);

    /// <summary>Takes piece <paramref name="index"/> out of the level; what follows moves back along the walk.</summary>
    public void DeletePiece(int index) => Edit(TrackEdit.Delete, index, 0);

    enum TrackEdit { Replace, Insert, Delete }

    void Edit(TrackEdit edit, int index, int code)
    {
        // An edit may come from outside a frame (a tool, a test): the level's lines and counts are this world's.
        using var entered = World.Enter();
        var laid = Laid ?? throw new InvalidOperationException("the track is not built");
        int pieces = laid.PieceCount;
        int most = edit == TrackEdit.Insert ? pieces : pieces - 1;
        if (index < 0 || index > most) throw new ArgumentOutOfRangeException(nameof(index), index, $"the level has {pieces} pieces");
        if (edit != TrackEdit.Delete && (code < 1 || code > objects.Length))
            throw new ArgumentOutOfRangeException(nameof(code), code, $"piece codes run from 1 to {objects.Length}");

        // The token of the level file the edit changes.
        bool after = edit == TrackEdit.Insert && index == pieces;
        if (pieces == 0) throw new InvalidOperationException("the level has no code line to change");
        var at = laid[laid.PieceEntry(after ? pieces - 1 : index)].Placement;
        int line = at.Line - 1;
        textArray[line] = EditLine(textArray[line], at.Token - 1, edit, after, code);

        // The walk again, from where the build started, over the changed file.
        var walk = new TrackLayout(level, objects.Length) { Cursor = _startCursor };
        var sink = new EditSink(this, walk);
        var error = walk.Run(textArray, sink);
        if (error is not null) Log.Error($"GameSceneControl: level {level}: {error}; the build stopped there.", this);

        // Which of the new pieces were which of the old ones.
        int added = edit switch { TrackEdit.Insert => 1, TrackEdit.Delete => -1, _ => 0 };
        Func<int, int> was = edit switch
        {
            TrackEdit.Insert => j => j < index ? j : j == index ? -1 : j - 1,
            TrackEdit.Delete => j => j < index ? j : j + 1,
            _ => j => j,
        };
        if (sink.Pieces != pieces + added) was = _ => -1;   // the line turned into something else: make it all again
        laid.Rebuild(sink.Placed, was);
        Cursor = walk.Cursor;
    }

    /// <summary>The line with one token changed: replaced, inserted before (or after, for the end of the
    /// track), or taken out. A token's trailing white space (a carriage return) stays at the end of the line.</summary>
    static string EditLine(string line, int token, TrackEdit edit, bool after, int code)
    {
        var tokens = new List<string>(TrackLayout.SplitTokens(line));
        string text = code.ToString(CultureInfo.InvariantCulture);
        static (string Body, string White) Cut(string t)
        {
            int end = t.Length;
            while (end > 0 && (t[end - 1] == ' ' || (t[end - 1] >= '\t' && t[end - 1] <= '\r'))) end--;
            return (t[..end], t[end..]);
        }
        bool last = token == tokens.Count - 1;
        switch (edit)
        {
            case TrackEdit.Replace:
                tokens[token] = text + Cut(tokens[token]).White;
                break;
            case TrackEdit.Insert when after:
                var (body, white) = Cut(tokens[token]);
                if (last) tokens[token] = body;
                tokens.Insert(token + 1, last ? text + white : text);
                break;
            case TrackEdit.Insert:
                tokens.Insert(token, text);
                break;
            case TrackEdit.Delete:
                string trailing = Cut(tokens[token]).White;
                tokens.RemoveAt(token);
                if (last && tokens.Count > 0) tokens[^1] = Cut(tokens[^1]).Body + trailing;
                break;
        }
        return string.Join(' ', tokens);
    }

    /// <summary>The walk of an edit: the class-wide values and the label as a build sets them, the placements
    /// (with the builder's fields at each) kept for the track to follow. No log lines: the level is not built
    /// afresh.</summary>
    sealed class EditSink(GameSceneControl owner, TrackLayout walk) : ITrackLayoutSink
    {
        public readonly List<(TrackPlacement Placement, TrackCursor Fields)> Placed = new();
        public int Pieces;

        public void TotalLevelRead(int totalLevel) => TotalLevel = totalLevel;
        public void LevelHeaderRead(int header) => currentLevel = header;
        public void StarTotalFixed(int allStar) => AllStar = allStar;
        public void StarTotalShown(int totalstars) => owner.ShowStarTotal(totalstars);
        public void CollectedStarsReset() => collectedStars = 0;

        public void PlacePiece(in TrackPlacement placement)
        {
            Pieces++;
            Placed.Add((placement, walk.Cursor));
        }

        public void PlaceStar(in TrackPlacement placement) => Placed.Add((placement, walk.Cursor));
    }

    /// <summary>Makes a new object of an edit at <paramref name="placement"/>, the builder's fields standing where
    /// the build's would.</summary>
    internal GameObject CreateAt(in TrackPlacement placement, in TrackCursor fields)
    {
        Cursor = fields;
        return Create(placement.Entry);
    }
}
