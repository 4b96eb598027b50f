using System.Globalization;
using System.Text;

namespace Rollstar.Engine.UI;

/// <summary>Reads the label tags &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB|name&gt; and &lt;size=N|N%&gt;, each closed by
/// its end tag and nestable. Anything that is not a well-formed tag, and an end tag with nothing open to
/// close, is shown as it stands. Tags left open run to the end of the text.</summary>
public static class RichTextParser
{
    enum Kind { Bold, Italic, Color, Size }

    /// <summary>Cuts <paramref name="text"/> into runs, each starting from <paramref name="look"/> and changed by the tags around it.</summary>
    public static TextRun[] Parse(string text, TextRun look)
    {
        var runs = new List<TextRun>();
        var stack = new List<(Kind kind, TextRun before)>();
        var current = look with { Text = "" };
        var sb = new StringBuilder();

        void Flush()
        {
            if (sb.Length == 0) return;
            var run = current with { Text = sb.ToString() };
            sb.Clear();
            if (runs.Count > 0 && SameLook(runs[^1], run)) runs[^1] = runs[^1] with { Text = runs[^1].Text + run.Text };
            else runs.Add(run);
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), current, stack, out var next, out bool opened, out Kind kind, look))
                {
                    Flush();
                    if (opened) stack.Add((kind, current));
                    else
                    {
                        // Close the innermost open tag of that kind; the look goes back to what it was before it.
                        int at = stack.FindLastIndex(e => e.kind == kind);
                        next = stack[at].before;
                        // Tags opened inside it stay open: re-apply them on top.
                        var inner = stack.GetRange(at + 1, stack.Count - at - 1);
                        stack.RemoveRange(at, stack.Count - at);
                        foreach (var (k, before) in inner)
                        {
                            var reapplied = Reapply(k, before, current, next);
                            stack.Add((k, next));
                            next = reapplied;
                        }
                    }
                    current = next;
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
        return runs.ToArray();
    }

    static bool SameLook(TextRun a, TextRun b) => a.Color == b.Color && a.Size == b.Size && a.Bold == b.Bold && a.Italic == b.Italic;

    /// <summary>Carries an inner tag's effect over to a new base look.</summary>
    static TextRun Reapply(Kind k, TextRun before, TextRun inside, TextRun newBase) => k switch
    {
        Kind.Bold => newBase with { Bold = true },
        Kind.Italic => newBase with { Italic = true },
        Kind.Color => newBase with { Color = inside.Color },
        _ => newBase with { Size = inside.Size },
    };

    static bool TryTag(ReadOnlySpan<char> body, TextRun current, List<(Kind kind, TextRun before)> stack,
        out TextRun next, out bool opened, out Kind kind, TextRun look)
    {
        next = current; opened = false; kind = default;
        // The name follows the bracket directly: "< b >" is text.
        var tag = body;
        if (tag.Length == 0 || char.IsWhiteSpace(tag[0]) || char.IsWhiteSpace(tag[^1])) return false;
        if (tag[0] == '/')
        {
            var name = tag[1..];
            if (!NameToKind(name, out kind)) return false;
            foreach (var e in stack) if (e.kind == kind) return true;
            return false; // nothing open to close: shown as text
        }
        opened = true;
        int eq = tag.IndexOf('=');
        var tagName = eq < 0 ? tag : tag[..eq];
        var arg = eq < 0 ? ReadOnlySpan<char>.Empty : tag[(eq + 1)..];
        if (!NameToKind(tagName, out kind)) return false;
        switch (kind)
        {
            case Kind.Bold when eq < 0: next = current with { Bold = true }; return true;
            case Kind.Italic when eq < 0: next = current with { Italic = true }; return true;
            case Kind.Color when eq >= 0:
                if (!Color.TryParse(arg.ToString(), out var c)) return false;
                next = current with { Color = c };
                return true;
            case Kind.Size when eq >= 0:
            {
                var a = arg.Trim('"').Trim('\'');
                bool percent = a.EndsWith("%");
                if (percent) a = a[..^1];
                if (!float.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !(v >= 0) || !float.IsFinite(v)) return false;
                next = current with { Size = percent ? look.Size * v / 100f : v };
                return true;
            }
            default: return false;
        }
    }

    static bool NameToKind(ReadOnlySpan<char> name, out Kind kind)
    {
        kind = default;
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) { kind = Kind.Bold; return true; }
        if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) { kind = Kind.Italic; return true; }
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) { kind = Kind.Color; return true; }
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) { kind = Kind.Size; return true; }
        return false;
    }
}
