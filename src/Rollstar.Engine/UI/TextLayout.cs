using System.Numerics;

namespace Rollstar.Engine.UI;

/// <summary>Width of a text at a font size (both in the same units, e.g. pixels), as the font draws it.</summary>
public delegate float TextMeasure(string text, float size, bool bold);

/// <summary>One run of text placed on the screen: its top-left corner (pixels, y up), size and look.</summary>
public readonly record struct PlacedRun(string Text, Vector2 TopLeft, float Size, Color Color, bool Bold, bool Italic, float Width);

/// <summary>Lays out label runs in a box: words wrap at spaces (a word longer than the box keeps its own line),
/// line feeds break lines, lines are aligned in the box by the label's alignment.</summary>
public static class TextLayout
{
    /// <summary>A rough measure for when no font is at hand: half an em a character, a little more in bold.</summary>
    public static float EstimateWidth(string text, float size, bool bold) => text.Length * size * (bold ? 0.56f : 0.52f);

    readonly record struct Token(string Text, TextRun Look, float Width, bool Space, bool Break);

    /// <summary>Places <paramref name="runs"/> (sizes in canvas units) in <paramref name="box"/> (pixels) with
    /// <paramref name="scale"/> pixels per canvas unit.</summary>
    public static List<PlacedRun> Layout(IReadOnlyList<TextRun> runs, Rect box, TextAnchor alignment, bool wrap, float lineSpacing,
        float scale, TextMeasure? measure = null, float baseSize = 0f)
    {
        measure ??= EstimateWidth;
        if (!(scale > 0) || !float.IsFinite(scale)) scale = 1f;
        if (!(lineSpacing > 0) || !float.IsFinite(lineSpacing)) lineSpacing = 1f;

        // Words, spaces and line feeds, each with its look.
        var tokens = new List<Token>();
        foreach (var run in runs)
        {
            float size = run.Size * scale;
            var text = run.Text.Replace("\r\n", "\n");
            int i = 0;
            while (i < text.Length)
            {
                char c = text[i];
                if (c == '\n') { tokens.Add(new Token("", run, 0, false, true)); i++; continue; }
                bool space = c == ' ' || c == '\t';
                int j = i;
                while (j < text.Length && text[j] != '\n' && (text[j] == ' ' || text[j] == '\t') == space) j++;
                var piece = text[i..j];
                tokens.Add(new Token(piece, run, measure(piece, size, run.Bold), space, false));
                i = j;
            }
        }

        // Lines.
        var lines = new List<List<Token>> { new() };
        float width = 0f;
        foreach (var t in tokens)
        {
            var line = lines[^1];
            if (t.Break) { lines.Add(new List<Token>()); width = 0f; continue; }
            if (wrap && !t.Space && line.Count > 0 && width + t.Width > box.Width + 0.01f)
            {
                while (line.Count > 0 && line[^1].Space) line.RemoveAt(line.Count - 1);
                line = new List<Token>();
                lines.Add(line);
                width = 0f;
            }
            if (t.Space && line.Count == 0 && lines.Count > 1 && wrap) continue; // no leading space on a wrapped line
            line.Add(t);
            width += t.Width;
        }

        float fallback = (baseSize > 0 ? baseSize : runs.Count > 0 ? runs[0].Size : 0f) * scale;
        var heights = lines.Select(l => (l.Count == 0 ? fallback : l.Max(t => t.Look.Size * scale))).ToList();
        float total = heights.Sum(h => h * lineSpacing);

        int row = (int)alignment / 3, col = (int)alignment % 3;
        float top = row switch
        {
            0 => box.YMax,
            1 => box.Center.Y + total / 2f,
            _ => box.Y + total,
        };

        var placed = new List<PlacedRun>();
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float maxSize = heights[li];
            float lineHeight = maxSize * lineSpacing;
            while (line.Count > 0 && line[^1].Space) line.RemoveAt(line.Count - 1);
            float lineWidth = line.Sum(t => t.Width);
            float x = col switch
            {
                0 => box.X,
                1 => box.Center.X - lineWidth / 2f,
                _ => box.XMax - lineWidth,
            };
            float bottom = top - (lineHeight - maxSize) / 2f - maxSize;
            // Merge neighbouring tokens of one look into one run.
            int k = 0;
            while (k < line.Count)
            {
                var look = line[k].Look;
                int m = k;
                var text = "";
                float w = 0f;
                while (m < line.Count && line[m].Look == look) { text += line[m].Text; w += line[m].Width; m++; }
                float size = look.Size * scale;
                placed.Add(new PlacedRun(text, new Vector2(x, bottom + size), size, look.Color, look.Bold, look.Italic, w));
                x += w;
                k = m;
            }
            top -= lineHeight;
        }
        return placed;
    }
}
