using System.Globalization;
using Rollstar.Game.Level;

namespace Rollstar.Game.Editor;

/// <summary>
/// One level's block in a level file, as the track builder reads it: its header line, its code lines (the lines
/// of four tokens or more up to the block's end) and the end marker that closes it. Lines count from 0 here;
/// the builder's and the check's messages count them from 1.
/// </summary>
public sealed record LevelBlock(int Level, int HeaderLine, IReadOnlyList<int> CodeLines, int EndLine)
{
    /// <summary>Whether an end marker closes the block (-1 in <see cref="EndLine"/> when none does).</summary>
    public bool Closed => EndLine >= 0;
}

/// <summary>
/// A level file as the editor keeps it: every line exactly as the file has it (cut at line feeds and nothing
/// else, a carriage return left at the end of its line), so what the editor does not touch is written back as it
/// was, comments, spacing and line ends included. It reads the blocks and the total-level lines by the track
/// builder's own rules (<see cref="TrackLayout"/>): a line is what its number of tokens makes it.
/// </summary>
public sealed class LevelLines
{
    readonly List<string> _lines;

    /// <summary>Reads a level file's text, cut into lines at line feeds only.</summary>
    public LevelLines(string text) => _lines = [.. TrackLayout.SplitLines(text)];

    LevelLines(List<string> lines) => _lines = lines;

    /// <summary>The lines, in file order.</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>How many lines the file has.</summary>
    public int Count => _lines.Count;

    /// <summary>The line at <paramref name="index"/> (from 0), as the file has it.</summary>
    public string this[int index] => _lines[index];

    /// <summary>The file's text: the lines joined by line feeds, byte for byte what was read where nothing changed.</summary>
    public string Text => string.Join('\n', _lines);

    /// <summary>A copy that changes apart from this one.</summary>
    public LevelLines Clone() => new([.. _lines]);

    /// <summary>Whether the file ends its lines with a carriage return and a line feed (most of its lines that are
    /// followed by another end in a carriage return): new lines are written the same way.</summary>
    public bool UsesCarriageReturns
    {
        get
        {
            int with = 0, without = 0;
            for (int i = 0; i < _lines.Count - 1; i++)
            {
                if (_lines[i].EndsWith('\r')) with++;
                else without++;
            }

            return with > without;
        }
    }

    /// <summary>The text of a line as the editor writes a new one: <paramref name="body"/>, with a carriage return
    /// when the file ends its lines that way.</summary>
    public string NewLine(string body) => UsesCarriageReturns ? body + "\r" : body;

    /// <summary>Replaces <paramref name="count"/> lines from <paramref name="start"/> with <paramref name="lines"/>.</summary>
    public void Splice(int start, int count, IReadOnlyList<string> lines)
    {
        _lines.RemoveRange(start, count);
        _lines.InsertRange(start, lines);
    }

    /// <summary>A line without the carriage return the file may end it with.</summary>
    public static string Body(string line) => line.EndsWith('\r') ? line[..^1] : line;

    /// <summary>The tokens of a line as the builder cuts them (at every space), a final carriage return left out.</summary>
    public static string[] Tokens(string line) => TrackLayout.SplitTokens(Body(line));

    /// <summary>The level number of a header line (two tokens, the second an integer), or null.</summary>
    public static int? HeaderNumber(string line)
    {
        if (TrackLayout.CountTokens(line) != 2) return null;
        var second = line.AsSpan(line.IndexOf(' ') + 1);
        return TrackLayout.TryReadInt(second, out int level) ? level : null;
    }

    /// <summary>
    /// Every level's block, in file order. A block opens at its header and closes at the next end marker (a line of
    /// one token); a header met before that closes it without one (the check calls that an error). A level with a
    /// second header keeps its first block here.
    /// </summary>
    public IReadOnlyList<LevelBlock> Blocks()
    {
        var blocks = new List<LevelBlock>();
        var seen = new HashSet<int>();
        int? open = null;
        int header = -1;
        var codes = new List<int>();

        void Close(int end)
        {
            if (open is int level && seen.Add(level)) blocks.Add(new LevelBlock(level, header, codes.ToArray(), end));
            open = null;
            codes.Clear();
        }

        for (int i = 0; i < _lines.Count; i++)
        {
            int tokens = TrackLayout.CountTokens(_lines[i]);
            if (tokens == 1)
            {
                Close(i);
            }
            else if (tokens == 2)
            {
                if (HeaderNumber(_lines[i]) is not int level) continue;
                Close(-1);
                open = level;
                header = i;
            }
            else if (tokens >= 4 && open is not null)
            {
                codes.Add(i);
            }
        }

        Close(-1);
        return blocks;
    }

    /// <summary>The block of <paramref name="level"/>, or null when the file has no header for it.</summary>
    public LevelBlock? Block(int level)
    {
        foreach (var b in Blocks())
        {
            if (b.Level == level) return b;
        }

        return null;
    }

    /// <summary>The lines outside every block that the builder reads as total-level lines (three tokens, the third an
    /// integer): the ones to keep right when levels come and go.</summary>
    public IReadOnlyList<int> TotalLines()
    {
        var inside = new bool[_lines.Count];
        foreach (var b in Blocks())
        {
            int last = b.Closed ? b.EndLine : b.CodeLines.Count > 0 ? b.CodeLines[^1] : b.HeaderLine;
            for (int i = b.HeaderLine; i <= last; i++) inside[i] = true;
        }

        var totals = new List<int>();
        for (int i = 0; i < _lines.Count; i++)
        {
            if (inside[i] || TrackLayout.CountTokens(_lines[i]) != 3) continue;
            var third = Tokens(_lines[i])[2];
            if (TrackLayout.TryReadInt(third, out _)) totals.Add(i);
        }

        return totals;
    }

    /// <summary>A total-level line with its number set to <paramref name="total"/>, its words and line end kept.</summary>
    public static string WithTotal(string line, int total)
    {
        var words = Tokens(line);
        string body = $"{words[0]} {words[1]} {total.ToString(CultureInfo.InvariantCulture)}";
        return line.EndsWith('\r') ? body + "\r" : body;
    }
}
