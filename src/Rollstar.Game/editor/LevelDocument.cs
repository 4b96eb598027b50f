using System.Globalization;
using Rollstar.Game.Level;

namespace Rollstar.Game.Editor;

/// <summary>The pieces of one level as its code lines hold them: each piece's token (its text as the file has it)
/// and code (null for a token that is no integer), the line and token it stands at (both from 0), and how many
/// codes each code line holds.</summary>
public sealed record LevelPieces(int Level, LevelBlock Block, IReadOnlyList<string> Tokens, IReadOnlyList<int?> Codes,
    IReadOnlyList<(int Line, int Token)> Where, IReadOnlyList<int> LineLengths)
{
    /// <summary>How many pieces the level has, stars not counted.</summary>
    public int Count => Tokens.Count;

    /// <summary>The level's star total (5 plus its number).</summary>
    public int StarTotal => StarPlan.TotalFor(Level);

    /// <summary>The pieces a star stands over, by the builder's spacing of these lines.</summary>
    public IReadOnlyList<int> Stars => StarPlan.Stars(LineLengths, StarTotal);
}

/// <summary>What an edit did: whether it was made, the line that says so, and where the editor stands after it.</summary>
public readonly record struct EditResult(bool Done, string Message, EditorPlace Place)
{
    /// <summary>An edit not made: <paramref name="why"/> says so, and the editor stays at <paramref
    /// name="stay"/>.</summary>
    public static EditResult Refused(string why, EditorPlace stay) => new(false, why, stay);
}

/// <summary>
/// A level file being edited: its lines (<see cref="LevelLines"/>, every line kept as the file had it) and the
/// history of its edits. Every edit works on one level's code lines, by the track builder's rules: a piece is placed,
/// replaced, put in before another or taken out, a star is moved by cutting the level's pieces into other code lines
/// (<see cref="StarPlan"/>), and levels are added at the end of the file or the last one taken away, with the file's
/// total-level lines kept to the number of its levels. Lines an edit does not need to change stay as they were.
/// </summary>
public sealed class LevelDocument
{
    /// <summary>The piece codes a fresh level starts from: the start, straights and the goal.</summary>
    public const int StartCode = 26, StraightCode = 1, GoalCode = 25;

    readonly Func<int, bool> _starsAllowed;
    readonly Func<int, string> _name;
    readonly EditHistory _history = new();
    long _savedState;

    /// <param name="text">The file's text.</param>
    /// <param name="starsAllowed">Whether a star may stand over a piece of this code (the piece library says).</param>
    /// <param name="pieceName">How messages name a piece of this code ("Lamps"); by its code when not given.</param>
    public LevelDocument(string text, Func<int, bool> starsAllowed, Func<int, string>? pieceName = null)
    {
        Lines = new LevelLines(text);
        _starsAllowed = starsAllowed;
        _name = pieceName ?? (code => GameText.EditorMessages.PieceByCode(Code(code)));
    }

    /// <summary>The file's lines as they are now, every line kept as the file had it.</summary>
    public LevelLines Lines { get; }

    /// <summary>The file's text as it is now, to save or to play.</summary>
    public string Text => Lines.Text;

    /// <summary>The edits made since the file was opened, for undo and redo.</summary>
    public EditHistory History => _history;

    /// <summary>Whether the text differs from what was last read or saved (undo back to it, and it does not).</summary>
    public bool Changed => _history.State != _savedState;

    /// <summary>The text now is what the file holds (it was just saved).</summary>
    public void MarkSaved() => _savedState = _history.State;

    /// <summary>The levels of the file, in file order (each level once, by its first header).</summary>
    public IReadOnlyList<int> Levels => Lines.Blocks().Select(b => b.Level).ToArray();

    /// <summary>The pieces of a level, or null when the file has no header for it.</summary>
    public LevelPieces? Pieces(int level) => Lines.Block(level) is { } block ? PiecesOf(block) : null;

    LevelPieces PiecesOf(LevelBlock block)
    {
        var tokens = new List<string>();
        var codes = new List<int?>();
        var where = new List<(int, int)>();
        var lengths = new List<int>();
        foreach (int line in block.CodeLines)
        {
            var words = LevelLines.Tokens(Lines[line]);
            for (int t = 0; t < words.Length; t++)
            {
                tokens.Add(words[t]);
                codes.Add(TrackLayout.TryReadInt(words[t], out int code) ? code : null);
                where.Add((line, t));
            }

            lengths.Add(words.Length);
        }

        return new LevelPieces(block.Level, block, tokens, codes, where, lengths);
    }

    // ---------------------------------------------------------------- piece edits

    /// <summary>Puts piece <paramref name="code"/> in place of piece <paramref name="index"/>. The lines keep their
    /// lengths, so the stars stay, unless a star stood over the piece and the new one takes none: that star moves to
    /// the nearest piece the lines can give it.</summary>
    public EditResult Replace(int level, int index, int code)
    {
        var here = new EditorPlace(level, index);
        if (Pieces(level) is not { } pieces || index < 0 || index >= pieces.Count) return EditResult.Refused(GameText.EditorMessages.NoPieceToReplace, here);
        if (pieces.Codes[index] == code) return EditResult.Refused(GameText.EditorMessages.AlreadyThat(Name(code)), here);

        var tokens = pieces.Tokens.ToArray();
        tokens[index] = Code(code);
        var lengths = pieces.LineLengths.ToArray();
        string moved = "";
        var stars = pieces.Stars;
        if (stars.Contains(index) && !_starsAllowed(code))
        {
            var wanted = stars.Where(s => s != index).ToHashSet();
            if (Plan(pieces.Level, tokens, wanted, StartsOf(lengths), p => Math.Abs(p - index), (index, false)) is { } planned)
            {
                moved = StarChange(stars, StarPlan.Stars(planned, pieces.StarTotal));
                lengths = planned;
            }
        }

        return Commit(GameText.EditorMessages.ReplaceStep(Name(code)), pieces, tokens, lengths, here, here,
            GameText.EditorMessages.Replaced(index + 1, Name(code), moved));
    }

    /// <summary>Puts piece <paramref name="code"/> in before piece <paramref name="index"/> (<paramref name="index"/> =
    /// the level's piece count puts it at the end). The stars stay over the pieces they were over where the lines can
    /// say so. An empty level gets its first pieces instead.</summary>
    public EditResult Insert(int level, int index, int code, EditorPlace? after = null) => Insert(level, index, code, after, out _);

    /// <summary>As <see cref="Insert(int, int, int, EditorPlace?)"/>, with what it did to the stars (<paramref name="moved"/>,
    /// "" when they stayed or nothing was put in).</summary>
    EditResult Insert(int level, int index, int code, EditorPlace? after, out string moved)
    {
        moved = "";
        var here = new EditorPlace(level, index);
        if (Pieces(level) is not { } pieces) return EditResult.Refused(GameText.EditorMessages.NoLevel(level), here);
        if (pieces.Count == 0) return LayFirstPieces(pieces);
        if (index < 0 || index > pieces.Count) return EditResult.Refused(GameText.EditorMessages.NoPieceThere, here);

        var tokens = pieces.Tokens.ToList();
        tokens.Insert(index, Code(code));
        var stars = pieces.Stars.Select(s => s >= index ? s + 1 : s).ToHashSet();
        var starts = StartsOf(pieces.LineLengths).Select(b => b > index ? b + 1 : b).ToHashSet();
        var lengths = Plan(pieces.Level, tokens, stars, starts, p => Nearest(stars, p)) ?? GrownLine(pieces.LineLengths, index);
        var place = after ?? here;
        moved = StarChange(stars.Order().ToList(), StarPlan.Stars(lengths, pieces.StarTotal));
        return Commit(GameText.EditorMessages.PutInStep(Name(code)), pieces, tokens, lengths, here, place, GameText.EditorMessages.PutIn(Name(code), index + 1, moved));
    }

    /// <summary>Places piece <paramref name="code"/> after piece <paramref name="index"/> and steps onto it: the track
    /// grows from where the cursor is.</summary>
    public EditResult Place(int level, int index, int code)
    {
        if (Pieces(level) is { Count: 0 } empty) return LayFirstPieces(empty);
        var result = Insert(level, index + 1, code, new EditorPlace(level, index + 1), out string moved);
        if (!result.Done) return result;
        return result with { Message = GameText.EditorMessages.Placed(Name(code), index + 2, moved) };
    }

    /// <summary>Takes piece <paramref name="index"/> out. A star over it moves to the nearest piece the lines can give it.</summary>
    public EditResult Delete(int level, int index)
    {
        var here = new EditorPlace(level, index);
        if (Pieces(level) is not { } pieces || index < 0 || index >= pieces.Count) return EditResult.Refused(GameText.EditorMessages.NoPieceToTakeOut, here);
        if (pieces.Count <= StarPlan.MinLine)
            return EditResult.Refused(GameText.EditorMessages.MinPieces(StarPlan.MinLine), here);

        var tokens = pieces.Tokens.ToList();
        string name = Name(pieces.Codes[index]);
        tokens.RemoveAt(index);
        var old = pieces.Stars;
        var stars = old.Where(s => s != index).Select(s => s > index ? s - 1 : s).ToHashSet();
        var starts = StartsOf(pieces.LineLengths).Select(b => b > index ? b - 1 : b).ToHashSet();
        int from = Math.Min(index, tokens.Count - 1);
        var lengths = Plan(pieces.Level, tokens, stars, starts, p => Math.Abs(p - from)) ?? ShrunkLine(pieces.LineLengths, index);
        var after = new EditorPlace(level, Math.Max(0, index - 1));
        // The star over the piece taken out stands, as it were, over the piece that takes its place.
        var mapped = old.Select(s => s > index ? s - 1 : s).ToList();
        string moved = StarChange(mapped, StarPlan.Stars(lengths, pieces.StarTotal));
        return Commit(GameText.EditorMessages.TakeOutStep(name), pieces, tokens, lengths, here, after, GameText.EditorMessages.TakenOut(name, moved));
    }

    /// <summary>Turns the star over piece <paramref name="index"/> on or off. The level holds its star total (5 plus
    /// its number) wherever the lines put them, so a star turned on takes the place of the one the lines can spare
    /// best, and one turned off goes to the nearest piece the lines can give it; a piece that takes no star (a hazard,
    /// a corner, a slope, the goal) gets none.</summary>
    public EditResult ToggleStar(int level, int index)
    {
        var here = new EditorPlace(level, index);
        if (Pieces(level) is not { } pieces || index < 0 || index >= pieces.Count) return EditResult.Refused(GameText.EditorMessages.NoPieceThere, here);
        var stars = pieces.Stars;
        bool on = !stars.Contains(index);
        if (on && pieces.Codes[index] is int code && !_starsAllowed(code))
            return EditResult.Refused(GameText.EditorMessages.NoStarOn(Name(code)), here);
        if (pieces.Count > StarPlan.MaxPlannedPieces)
            return EditResult.Refused(GameText.EditorMessages.StarsKeepLines(StarPlan.MaxPlannedPieces), here);

        var wanted = stars.ToHashSet();
        if (on) wanted.Add(index);
        else wanted.Remove(index);
        var planned = Plan(pieces.Level, pieces.Tokens.ToArray(), wanted, StartsOf(pieces.LineLengths), p => Math.Abs(p - index), (index, on));
        if (planned is null)
        {
            return EditResult.Refused(on
                ? GameText.EditorMessages.NoCutPutsStar(index + 1)
                : GameText.EditorMessages.EveryCutPutsStar(index + 1), here);
        }

        var placed = StarPlan.Stars(planned, pieces.StarTotal);
        int Unwelcome(IEnumerable<int> over) => over.Count(p => pieces.Codes[p] is int c && !_starsAllowed(c));
        if (Unwelcome(placed) > Unwelcome(stars))
        {
            return EditResult.Refused(on
                ? GameText.EditorMessages.StarOnlyWithAnother(index + 1)
                : GameText.EditorMessages.StarOffOnlyBy(index + 1), here);
        }

        string change = StarChange(stars, placed);
        return Commit(on ? GameText.EditorMessages.StarOnStep : GameText.EditorMessages.StarOffStep, pieces, pieces.Tokens.ToArray(), planned, here, here,
            on ? GameText.EditorMessages.StarOn(index + 1, change) : GameText.EditorMessages.StarOff(index + 1, change));
    }

    // ---------------------------------------------------------------- levels

    /// <summary>Adds a level after the last one, numbered one past the highest, laid out as a start, straights enough
    /// for its stars and the goal; the total-level line follows (one is added at the top when the file has none).</summary>
    public EditResult AddLevel()
    {
        var levels = Levels;
        int number = levels.Count == 0 ? 1 : levels.Max() + 1;
        var splices = new List<LineSplice>();
        var before = new EditorPlace(levels.Count == 0 ? 0 : levels[^1], 0);
        int at = Lines.Count;
        // A file that ends with a line feed keeps it: the new block goes before its empty last line.
        if (Lines[at - 1].Length == 0) at--;
        string[] block = [Lines.NewLine($"level {Number(number)}"), Lines.NewLine(string.Join(' ', FirstPieces(number))), Lines.NewLine("end")];
        if (Lines.Count == 1 && Lines[0].Length == 0)
        {
            // An empty file: the total-level line, the level, and the line end after it.
            var whole = new LineSplice(0, [""], [Lines.NewLine("total levels 1"), .. block, ""]);
            whole.ApplyTo(Lines);
            splices.Add(whole);
        }
        else
        {
            var add = new LineSplice(at, [], block);
            add.ApplyTo(Lines);
            splices.Add(add);
            splices.AddRange(KeepTotals());
        }

        // The cursor on the first straight, so that a place goes on from there.
        var after = new EditorPlace(number, 1);
        _history.Record(new EditStep(GameText.EditorMessages.AddLevelStep(number), splices, before, after));
        return new EditResult(true, GameText.EditorMessages.LevelAdded(number, StarPlan.TotalFor(number)), after);
    }

    /// <summary>Takes the last level of the file away, with its block, and keeps the total-level line right. Only the
    /// last: the levels after another would change number, and their stars with it.</summary>
    public EditResult DeleteLevel(int level)
    {
        var blocks = Lines.Blocks();
        var here = new EditorPlace(level, 0);
        if (blocks.Count == 0 || blocks.All(b => b.Level != level)) return EditResult.Refused(GameText.EditorMessages.NoLevel(level), here);
        if (blocks.Count == 1) return EditResult.Refused(GameText.EditorMessages.OneLevelKept, here);
        if (blocks.Max(b => b.Level) != level)
            return EditResult.Refused(GameText.EditorMessages.OnlyLastLevel, here);

        var block = blocks.First(b => b.Level == level);
        int end = block.Closed ? block.EndLine : block.CodeLines.Count > 0 ? block.CodeLines[^1] : block.HeaderLine;
        var cut = new LineSplice(block.HeaderLine, Lines.Lines.Skip(block.HeaderLine).Take(end - block.HeaderLine + 1).ToArray(), []);
        cut.ApplyTo(Lines);
        var splices = new List<LineSplice> { cut };
        splices.AddRange(KeepTotals());
        int previous = blocks.Where(b => b.Level != level).Max(b => b.Level);
        var after = new EditorPlace(previous, 0);
        _history.Record(new EditStep(GameText.EditorMessages.TakeAwayStep(level), splices, here, after));
        return new EditResult(true, GameText.EditorMessages.TakenAway(level), after);
    }

    // ---------------------------------------------------------------- undo and redo

    /// <summary>Takes the last edit back.</summary>
    public EditResult Undo(EditorPlace here)
    {
        var step = _history.Undo(Lines);
        return step is null ? EditResult.Refused(GameText.EditorMessages.NothingToUndo, here) : new EditResult(true, GameText.EditorMessages.Undone(step.What), step.Before);
    }

    /// <summary>Makes the last edit taken back again.</summary>
    public EditResult Redo(EditorPlace here)
    {
        var step = _history.Redo(Lines);
        return step is null ? EditResult.Refused(GameText.EditorMessages.NothingToRedo, here) : new EditResult(true, GameText.EditorMessages.Redone(step.What), step.After);
    }

    // ---------------------------------------------------------------- the lines

    EditResult LayFirstPieces(LevelPieces pieces)
    {
        var tokens = FirstPieces(pieces.Level).ToArray();
        var lengths = new[] { tokens.Length };
        var place = new EditorPlace(pieces.Level, 1);
        return Commit(GameText.EditorMessages.LayStep(pieces.Level), pieces, tokens, lengths, new EditorPlace(pieces.Level, 0), place,
            GameText.EditorMessages.Laid(pieces.Level));
    }

    /// <summary>A level's first pieces: the start, as many straights as give every star a place (the level's star
    /// total of them, one line spacing them one apart), and the goal.</summary>
    static IEnumerable<string> FirstPieces(int level)
    {
        yield return Code(StartCode);
        for (int i = 0; i < StarPlan.TotalFor(level); i++) yield return Code(StraightCode);
        yield return Code(GoalCode);
    }

    int[]? Plan(int level, IReadOnlyList<string> tokens, IReadOnlySet<int> wanted, IReadOnlySet<int> starts, Func<int, int> stray, (int, bool)? must = null)
    {
        bool Welcome(int p) => !TrackLayout.TryReadInt(tokens[p], out int code) || _starsAllowed(code);
        return StarPlan.Plan(tokens.Count, StarPlan.TotalFor(level), wanted, Welcome, starts, stray, must);
    }

    /// <summary>Writes the level's pieces as code lines of the given lengths in place of its code lines (the lines
    /// between them that are not code lines stay, after the new ones) and keeps the edit in the history.</summary>
    EditResult Commit(string what, LevelPieces pieces, IReadOnlyList<string> tokens, IReadOnlyList<int> lengths,
        EditorPlace before, EditorPlace after, string message)
    {
        var block = pieces.Block;
        var fresh = new List<string>();
        int at = 0;
        foreach (int length in lengths)
        {
            fresh.Add(Lines.NewLine(string.Join(' ', tokens.Skip(at).Take(length))));
            at += length;
        }

        LineSplice splice;
        if (block.CodeLines.Count == 0)
        {
            splice = new LineSplice(block.HeaderLine + 1, [], [.. fresh]);
        }
        else
        {
            int first = block.CodeLines[0], last = block.CodeLines[^1];
            var old = Lines.Lines.Skip(first).Take(last - first + 1).ToArray();
            var codeLines = block.CodeLines.ToHashSet();
            var between = Enumerable.Range(first, last - first + 1).Where(i => !codeLines.Contains(i)).Select(i => Lines[i]);
            // Lines that are the same as before, at the same place, keep the text the file had (its line end too).
            for (int i = 0; i < fresh.Count && i < block.CodeLines.Count; i++)
            {
                string was = Lines[block.CodeLines[i]];
                if (LevelLines.Body(was) == LevelLines.Body(fresh[i])) fresh[i] = was;
            }

            splice = new LineSplice(first, old, [.. fresh, .. between]);
        }

        splice.ApplyTo(Lines);
        _history.Record(new EditStep(what, [splice], before, after));
        return new EditResult(true, message, after);
    }

    /// <summary>Every total-level line set to the number of levels the file has.</summary>
    IEnumerable<LineSplice> KeepTotals()
    {
        int total = Lines.Blocks().Count;
        var lines = Lines.TotalLines();
        if (lines.Count == 0)
        {
            var top = new LineSplice(0, [], [Lines.NewLine($"total levels {Number(total)}")]);
            top.ApplyTo(Lines);
            yield return top;
            yield break;
        }

        foreach (int i in lines)
        {
            string now = LevelLines.WithTotal(Lines[i], total);
            if (now == Lines[i]) continue;
            var set = new LineSplice(i, [Lines[i]], [now]);
            set.ApplyTo(Lines);
            yield return set;
        }
    }

    /// <summary>Where each line begins, counting pieces from 0.</summary>
    static HashSet<int> StartsOf(IReadOnlyList<int> lengths)
    {
        var starts = new HashSet<int>();
        int at = 0;
        foreach (int l in lengths)
        {
            starts.Add(at);
            at += l;
        }

        return starts;
    }

    static int Nearest(IReadOnlySet<int> stars, int piece) => stars.Count == 0 ? 0 : stars.Min(s => Math.Abs(s - piece));

    /// <summary>The lines as they were, the one holding piece <paramref name="index"/> (or the last) one longer: a level
    /// too long to plan grows where the piece went in.</summary>
    static int[] GrownLine(IReadOnlyList<int> lengths, int index)
    {
        var grown = lengths.ToArray();
        int at = 0;
        for (int i = 0; i < grown.Length; i++)
        {
            if (index <= at + grown[i] || i == grown.Length - 1)
            {
                grown[i]++;
                break;
            }

            at += grown[i];
        }

        return grown;
    }

    /// <summary>The lines as they were, the one that held piece <paramref name="index"/> one shorter (joined to the one
    /// before or after it when it would hold too few).</summary>
    static int[] ShrunkLine(IReadOnlyList<int> lengths, int index)
    {
        var shrunk = lengths.ToList();
        int at = 0;
        for (int i = 0; i < shrunk.Count; i++)
        {
            if (index < at + shrunk[i])
            {
                shrunk[i]--;
                if (shrunk[i] < StarPlan.MinLine && shrunk.Count > 1)
                {
                    int with = i > 0 ? i - 1 : i + 1;
                    shrunk[with] += shrunk[i];
                    shrunk.RemoveAt(i);
                }

                break;
            }

            at += shrunk[i];
        }

        return [.. shrunk];
    }

    /// <summary>" The star over piece 7 moved to piece 9.", or "" when the stars stayed where they were.</summary>
    static string StarChange(IReadOnlyList<int> before, IReadOnlyList<int> after)
    {
        var gone = before.Except(after).Order().ToList();
        var come = after.Except(before).Order().ToList();
        if (gone.Count == 0 && come.Count == 0) return "";
        if (gone.Count == 1 && come.Count == 1) return GameText.EditorMessages.StarMoved(gone[0] + 1, come[0] + 1);
        string list(List<int> l) => string.Join(", ", l.Select(p => (p + 1).ToString(CultureInfo.InvariantCulture)));
        var parts = new List<string>();
        if (gone.Count > 0) parts.Add(GameText.EditorMessages.StarsGone(gone.Count, list(gone)));
        if (come.Count > 0) parts.Add(GameText.EditorMessages.StarsCome(come.Count, list(come)));
        string text = string.Join("; ", parts);
        return GameText.EditorMessages.StarsNote(char.ToUpperInvariant(text[0]) + text[1..]);
    }

    static string Code(int code) => code.ToString(CultureInfo.InvariantCulture);

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    string Name(int? code) => code is int c ? _name(c) : GameText.EditorMessages.ThatToken;
}
