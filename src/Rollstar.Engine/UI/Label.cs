namespace Rollstar.Engine.UI;

/// <summary>Where text sits in its label's rectangle.</summary>
public enum TextAnchor
{
    /// <summary>Top row, left.</summary>
    UpperLeft,
    /// <summary>Top row, centred.</summary>
    UpperCenter,
    /// <summary>Top row, right.</summary>
    UpperRight,
    /// <summary>Middle row, left.</summary>
    MiddleLeft,
    /// <summary>Middle row, centred.</summary>
    MiddleCenter,
    /// <summary>Middle row, right.</summary>
    MiddleRight,
    /// <summary>Bottom row, left.</summary>
    LowerLeft,
    /// <summary>Bottom row, centred.</summary>
    LowerCenter,
    /// <summary>Bottom row, right.</summary>
    LowerRight,
}

/// <summary>The style of a label's font.</summary>
[Flags]
public enum FontStyle
{
    /// <summary>Upright, regular weight.</summary>
    Normal = 0,
    /// <summary>Bold.</summary>
    Bold = 1,
    /// <summary>Italic.</summary>
    Italic = 2,
    /// <summary>Bold and italic.</summary>
    BoldItalic = 3,
}

/// <summary>A stretch of text with one look. <see cref="Size"/> is in canvas units.</summary>
public readonly record struct TextRun(string Text, Color Color, float Size, bool Bold, bool Italic);

/// <summary>A text label: <see cref="Text"/> in a rectangle. With <see cref="RichText"/> on, the tags &lt;b&gt;, &lt;i&gt;, &lt;color=...&gt; and
/// &lt;size=...&gt; (each closed by its end tag) set the look of the text between them; see <see cref="Runs"/>.</summary>
public class Label : Graphic
{
    string _value = "";
    TextRun[]? _runs;
    string? _runsFor;
    Color _runsColor;
    float _runsSize;
    FontStyle _runsStyle;
    bool _runsRich;
    bool _runsOwnRun;
    int _runsVersion;

    /// <summary>The text shown.</summary>
    public string Text { get => _value; set => _value = value ?? ""; }
    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 24f;
    /// <summary>Bold, italic, both or neither.</summary>
    public FontStyle FontStyle { get; set; } = FontStyle.Normal;
    /// <summary>Where the text sits in the rectangle.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Break lines at spaces to fit the width.</summary>
    public bool Wrap { get; set; } = true;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;
    /// <summary>Read tags in the text.</summary>
    public virtual bool RichText { get; set; }
    /// <summary>A rim of this colour round every letter, so the text reads over any background (clear: none).</summary>
    public Color OutlineColor { get; set; } = Color.Clear;
    /// <summary>How far the rim reaches out from the letters, in canvas units.</summary>
    public float OutlineWidth { get; set; } = 2f;

    /// <summary>The offsets at which the rim is drawn, as multiples of <see cref="OutlineWidth"/>: the eight
    /// directions round the letters.</summary>
    public static readonly System.Numerics.Vector2[] OutlineOffsets =
    [
        new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1),
    ];

    TextRun[]? _outlineRuns;
    IReadOnlyList<TextRun>? _outlineFor;
    int _outlineVersion;
    Color _outlineColor;

    /// <summary>The runs of the text in the rim's colour (each run's own opacity kept), for drawing the outline.</summary>
    public IReadOnlyList<TextRun> OutlineRuns
    {
        get
        {
            var runs = Runs;
            if (_outlineRuns is null || !ReferenceEquals(_outlineFor, runs) || _outlineVersion != _runsVersion || _outlineColor != OutlineColor)
            {
                if (_outlineRuns is null || _outlineRuns.Length != runs.Count) _outlineRuns = new TextRun[runs.Count];
                for (int i = 0; i < runs.Count; i++)
                    _outlineRuns[i] = runs[i] with { Color = OutlineColor.WithAlpha(OutlineColor.A * runs[i].Color.A) };
                _outlineFor = runs;
                _outlineVersion = _runsVersion;
                _outlineColor = OutlineColor;
            }
            return _outlineRuns;
        }
    }

    /// <summary>The text cut into runs of one look, tags removed (cached until the text or the look changes). A
    /// plain label's list is kept and rewritten when its text changes, so what is worked out from the runs is kept
    /// with <see cref="RunsVersion"/>, which changes whenever they do (<see cref="OutlineRuns"/> with them).</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (_runs is null || !ReferenceEquals(_runsFor, _value) || _runsColor != Color || _runsSize != FontSize || _runsStyle != FontStyle || _runsRich != RichText)
            {
                var baseRun = new TextRun("", Color, FontSize, (FontStyle & FontStyle.Bold) != 0, (FontStyle & FontStyle.Italic) != 0);
                if (!RichText && _value.Length > 0 && _runsOwnRun)
                {
                    // Plain text that changes often (a running clock) keeps its one run and rewrites it.
                    _runs![0] = baseRun with { Text = _value };
                }
                else
                {
                    _runs = RichText ? RichTextParser.Parse(_value, baseRun) : _value.Length == 0 ? Array.Empty<TextRun>() : new[] { baseRun with { Text = _value } };
                    _runsOwnRun = !RichText && _value.Length > 0;
                }
                _runsVersion++;
                _runsFor = _value; _runsColor = Color; _runsSize = FontSize; _runsStyle = FontStyle; _runsRich = RichText;
            }
            return _runs;
        }
    }

    /// <summary>Changes whenever <see cref="Runs"/> and <see cref="OutlineRuns"/> change.</summary>
    public int RunsVersion
    {
        get
        {
            _ = Runs;
            return _runsVersion;
        }
    }

    /// <summary>The text without tags.</summary>
    public string PlainText => string.Concat(Runs.Select(r => r.Text));
}

/// <summary>A text label that reads tags by default (&lt;b&gt;, &lt;color&gt;, &lt;size&gt;).</summary>
public class RichTextLabel : Label
{
    /// <summary>A label with <see cref="Label.RichText"/> on.</summary>
    public RichTextLabel() => base.RichText = true;
}
