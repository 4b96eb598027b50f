using System.Numerics;
using Raylib_cs;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using EColor = Rollstar.Engine.Color;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using URect = Rollstar.Engine.UI.Rect;
using Image = Rollstar.Engine.UI.Image;

namespace Rollstar.Desktop.Rendering;

/// <summary>Draws the UI over the 3D view: every root canvas in draw order, each canvas's images and labels in
/// hierarchy order. Screen rectangles come from the UI toolkit in pixels with y up; raylib draws with y down.</summary>
internal sealed class UiRenderer : IDisposable
{
    readonly FontCache _fonts;
    // Sprite textures by sprite, with the frame each was last drawn in. Most sprites live for the whole run, but
    // some are made while playing (a level's map on the level-complete panel): a texture not drawn for
    // DropAfterFrames frames is let go, so those do not pile up on the GPU over a long session.
    readonly Dictionary<Sprite, (RlTexture Tex, long Used)> _sprites = new(ReferenceEqualityComparer.Instance);
    readonly List<Sprite> _unusedSprites = new();
    long _spriteFrame;
    const int DropAfterFrames = 600;
    readonly Dictionary<Sprite, ClearBand[]> _clearBands = new(ReferenceEqualityComparer.Instance);
    readonly List<Graphic> _graphics = new();
    int _height;

    public UiRenderer(FontCache fonts) { _fonts = fonts; }

    /// <summary>The name of UI objects not to draw (the render bench leaves one out to find what it costs).</summary>
    internal string? LeaveOut { get; set; }

    /// <summary>UI elements drawn in the last frame.</summary>
    public int ElementsDrawn { get; private set; }

    public void Render(World world, int width, int height)
    {
        _height = height;
        _textScale = world.App.TextScale;
        ElementsDrawn = 0;
        DropUnusedLayouts();
        if (++_spriteFrame % DropAfterFrames == 0) DropUnusedSprites();
        var events = EventSystem.Of(world);
        events.UpdateLayout();
        // By index: a foreach over the read-only list would box its enumerator, 40 bytes of garbage a frame.
        var canvases = events.CanvasesInDrawOrder();
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (!canvas.IsActiveAndEnabled) continue;
            _graphics.Clear();
            canvas.CollectGraphics(_graphics);
            float scale = canvas.ScaleFactor;
            foreach (var g in _graphics)
            {
                if (LeaveOut is not null && g.GameObject.Name == LeaveOut) continue;
                switch (g)
                {
                    case Label label: DrawLabel(label, scale); break;
                    case Image image: DrawImage(image, scale); break;
                }
            }
        }
    }

    // ------------------------------------------------------------------ images

    void DrawImage(Image image, float scale)
    {
        var rect = image.RectTransform.ScreenRect;
        var color = image.DrawColor;
        if (color.A <= 0.001f || rect.Width <= 0 || rect.Height <= 0) return;
        ElementsDrawn++;
        var sprite = image.Sprite;
        if (sprite is null)
        {
            if (image.Type == ImageType.Filled) rect = FillRect(rect, image, out _);
            Raylib.DrawRectangleRec(ToRl(rect), SceneRenderer.ToRl(color));
            return;
        }
        var tex = Texture(sprite);
        var tint = SceneRenderer.ToRl(color);
        switch (image.Type)
        {
            case ImageType.Sliced when sprite.HasBorder:
                DrawSliced(tex, sprite, rect, scale / MathF.Max(0.01f, image.PixelsPerUnitMultiplier), tint);
                break;
            case ImageType.Filled:
                var dst = FillRect(rect, image, out var part);
                var src = new Rectangle(part.X * sprite.Width, (1 - part.YMax) * sprite.Height, part.Width * sprite.Width, part.Height * sprite.Height);
                Raylib.DrawTexturePro(tex, src, ToRl(dst), Vector2.Zero, 0, tint);
                break;
            default:
                if (image.PreserveAspect) rect = Fit(rect, sprite.Width / (float)sprite.Height);
                DrawSkippingClear(tex, sprite, ToRl(rect), tint);
                break;
        }
    }

    /// <summary>The part of the rectangle a filled image shows, and the same part in 0..1 sprite space.</summary>
    static URect FillRect(URect r, Image image, out URect part)
    {
        float a = image.FillAmount;
        bool fromEnd = image.FillOrigin == 1;
        if (image.FillMethod == FillMethod.Horizontal)
        {
            part = new URect(fromEnd ? 1 - a : 0, 0, a, 1);
            return new URect(r.X + (fromEnd ? r.Width * (1 - a) : 0), r.Y, r.Width * a, r.Height);
        }
        part = new URect(0, fromEnd ? 1 - a : 0, 1, a);
        return new URect(r.X, r.Y + (fromEnd ? r.Height * (1 - a) : 0), r.Width, r.Height * a);
    }

    static URect Fit(URect r, float aspect)
    {
        float w = r.Width, h = r.Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new URect(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }

    /// <summary>Nine-slice: corners keep their size (border pixels × scale), edges and centre stretch.</summary>
    void DrawSliced(RlTexture tex, Sprite s, URect r, float scale, RlColor tint)
    {
        // Sprite border: left, bottom, right, top in pixels.
        float bl = s.Border.X, bb = s.Border.Y, br = s.Border.Z, bt = s.Border.W;
        float dl = bl * scale, db = bb * scale, dr = br * scale, dt = bt * scale;
        // Shrink the corners when the rectangle is smaller than the two borders together.
        float kx = dl + dr > r.Width ? r.Width / (dl + dr) : 1f;
        float ky = db + dt > r.Height ? r.Height / (db + dt) : 1f;
        dl *= kx; dr *= kx; db *= ky; dt *= ky;
        // Columns and rows in raylib space (y down): source and destination.
        ReadOnlySpan<float> sx = stackalloc float[] { 0, bl, s.Width - br, s.Width };
        ReadOnlySpan<float> sy = stackalloc float[] { 0, bt, s.Height - bb, s.Height };
        float top = _height - r.YMax;
        ReadOnlySpan<float> dx = stackalloc float[] { r.X, r.X + dl, r.XMax - dr, r.XMax };
        ReadOnlySpan<float> dy = stackalloc float[] { top, top + dt, top + r.Height - db, top + r.Height };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                var src = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                var dst = new Rectangle(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                if (dst.Width <= 0 || dst.Height <= 0 || src.Width <= 0 || src.Height <= 0) continue;
                Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, tint);
            }
    }

    /// <summary>Draws a whole sprite stretched over <paramref name="dst"/>, leaving out the parts of it that are
    /// clear: a band of rows whose middle is transparent (a vignette's centre, a frame's inside) is drawn as its
    /// left and right parts. Every pixel left out would have been blended with zero alpha, so the picture is the
    /// same; a software rasteriser just shades fewer pixels.</summary>
    void DrawSkippingClear(RlTexture tex, Sprite sprite, Rectangle dst, RlColor tint)
    {
        var bands = ClearBands(sprite);
        if (bands.Length == 0)
        {
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, sprite.Width, sprite.Height), dst, Vector2.Zero, 0, tint);
            return;
        }
        float kx = dst.Width / sprite.Width, ky = dst.Height / sprite.Height;
        foreach (var b in bands)
        {
            float y0 = dst.Y + b.Row0 * ky, y1 = dst.Y + b.Row1 * ky;
            if (b.Clear0 > 0) Piece(0, b.Clear0);
            if (b.Clear1 < sprite.Width) Piece(b.Clear1, sprite.Width);

            void Piece(int c0, int c1)
            {
                float x0 = dst.X + c0 * kx, x1 = dst.X + c1 * kx;
                Raylib.DrawTexturePro(tex, new Rectangle(c0, b.Row0, c1 - c0, b.Row1 - b.Row0), new Rectangle(x0, y0, x1 - x0, y1 - y0), Vector2.Zero, 0, tint);
            }
        }
    }

    /// <summary>A sprite's rows in bands, each with the columns [Clear0, Clear1) left out of it.</summary>
    internal readonly record struct ClearBand(int Row0, int Row1, int Clear0, int Clear1);

    ClearBand[] ClearBands(Sprite sprite)
    {
        if (_clearBands.TryGetValue(sprite, out var bands)) return bands;
        bands = FindClearBands(sprite.Pixels, sprite.Width, sprite.Height);
        _clearBands[sprite] = bands;
        return bands;
    }

    /// <summary>Splits a sprite (RGBA rows from the top) into bands of rows and finds in each the widest run of
    /// columns that are transparent in the band and one texel around it (bilinear filtering reads one texel
    /// beyond a sample point). Empty when there is nothing worth leaving out, so the sprite is drawn whole.</summary>
    internal static ClearBand[] FindClearBands(ReadOnlySpan<byte> rgba, int width, int height)
    {
        // Small pictures and narrow runs are not worth the extra quads.
        const int MinRun = 8;
        if (width < 3 * MinRun || height < 8) return Array.Empty<ClearBand>();
        int bandRows = Math.Max(1, height / 16);
        var result = new List<ClearBand>();
        bool any = false;
        for (int r0 = 0; r0 < height; r0 += bandRows)
        {
            int r1 = Math.Min(height, r0 + bandRows);
            int t0 = Math.Max(0, r0 - 1), t1 = Math.Min(height, r1 + 1);
            int best0 = 0, best1 = 0, run0 = -1;
            for (int x = 0; x <= width; x++)
            {
                bool clear = x < width;
                for (int y = t0; clear && y < t1; y++) clear = rgba[(y * width + x) * 4 + 3] == 0;
                if (clear) { if (run0 < 0) run0 = x; continue; }
                if (run0 >= 0 && x - run0 > best1 - best0) { best0 = run0; best1 = x; }
                run0 = -1;
            }
            // Keep the texel next to each cut, unless the cut is at the sprite's own edge.
            if (best0 > 0) best0++;
            if (best1 < width) best1--;
            if (best1 - best0 < MinRun) best0 = best1 = width;
            else any = true;
            result.Add(new ClearBand(r0, r1, best0, best1));
        }
        return any ? result.ToArray() : Array.Empty<ClearBand>();
    }

    RlTexture Texture(Sprite sprite)
    {
        ref var entry = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(_sprites, sprite);
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref entry))
        {
            entry.Used = _spriteFrame;
            return entry.Tex;
        }

        var t = GpuCache.UploadRgba(sprite.Pixels, sprite.Width, sprite.Height);
        Raylib.SetTextureFilter(t, Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, Raylib_cs.TextureWrap.Clamp);
        _sprites[sprite] = (t, _spriteFrame);
        return t;
    }

    void DropUnusedSprites()
    {
        _unusedSprites.Clear();
        foreach (var (sprite, e) in _sprites)
            if (_spriteFrame - e.Used >= DropAfterFrames) _unusedSprites.Add(sprite);
        foreach (var sprite in _unusedSprites)
        {
            Raylib.UnloadTexture(_sprites[sprite].Tex);
            _sprites.Remove(sprite);
            _clearBands.Remove(sprite);
        }
        _unusedSprites.Clear();
    }

    // ------------------------------------------------------------------ text

    readonly record struct Piece(string Text, TextRun Look, float Width, float Size);

    void DrawLabel(Label label, float scale)
    {
        var runs = label.Runs;
        if (runs.Count == 0) return;
        int version = label.RunsVersion;
        var rect = label.RectTransform.ScreenRect;
        var tint = label.Tint;
        ElementsDrawn++;
        float textScale = Fitted(runs, version, rect, scale, label.Wrap, label.LineSpacing);
        if (label.OutlineColor.A > 0f)
        {
            // The rim under the letters: the text in the rim's colour, once in each direction.
            var rim = label.OutlineRuns;
            float reach = label.OutlineWidth * scale;
            foreach (var o in Label.OutlineOffsets)
                DrawText(rim, version, rect with { X = rect.X + o.X * reach, Y = rect.Y + o.Y * reach }, textScale, label.Alignment, label.Wrap, label.LineSpacing, tint);
        }

        DrawText(runs, version, rect, textScale, label.Alignment, label.Wrap, label.LineSpacing, tint);
    }

    // ------------------------------------------------------------------ larger text

    float _textScale = 1f;

    /// <summary>What a label's text was last fitted at: for its box, its canvas scale and the player's text scale.</summary>
    sealed class FittedText
    {
        public float Width, Height, Scale, TextScale, Result;
        public int Version;
        public long Frame;
    }

    readonly Dictionary<IReadOnlyList<TextRun>, FittedText> _fitted = new(ReferenceEqualityComparer.Instance);
    readonly LaidOutText _trial = new();

    /// <summary>The scale to draw a label's text at: the canvas's, times the player's larger text where the text
    /// still fits its box at that size, else the largest step towards it that fits (never smaller than the label's
    /// own size). Worked out once for a text and its box, then kept.</summary>
    float Fitted(IReadOnlyList<TextRun> runs, int version, URect rect, float scale, bool wrap, float lineSpacing)
    {
        if (_textScale <= 1.001f) return scale;
        if (_fitted.TryGetValue(runs, out var f) && f.Version == version && f.Width == rect.Width && f.Height == rect.Height && f.Scale == scale && f.TextScale == _textScale)
        {
            f.Frame = _frame;
            return f.Result;
        }
        float result = scale;
        for (float grow = _textScale; grow > 1.001f; grow -= 0.05f)
        {
            Layout(runs, rect.Width, scale * grow, wrap, _trial);
            if (!Fits(_trial.Lines, rect, lineSpacing)) continue;
            result = scale * grow;
            break;
        }
        f ??= new FittedText();
        (f.Width, f.Height, f.Scale, f.TextScale, f.Result, f.Version, f.Frame) = (rect.Width, rect.Height, scale, _textScale, result, version, _frame);
        _fitted[runs] = f;
        return result;
    }

    static bool Fits(List<Line> lines, URect rect, float lineSpacing)
    {
        float total = 0, widest = 0;
        foreach (var l in lines)
        {
            total += l.Height * lineSpacing;
            widest = MathF.Max(widest, l.Width);
        }
        if (lines.Count > 0) total -= lines[^1].Height * (lineSpacing - 1f);
        return widest <= rect.Width + 0.5f && total <= rect.Height + 0.5f;
    }

    /// <summary>Lays out and draws runs of text in a screen rectangle.</summary>
    public void DrawText(IReadOnlyList<TextRun> runs, URect rect, float scale, TextAnchor alignment, bool wrap, float lineSpacing, EColor tint)
        => DrawText(runs, 0, rect, scale, alignment, wrap, lineSpacing, tint);

    /// <summary>Lays out and draws runs of text in a screen rectangle; <paramref name="version"/> tells runs
    /// rewritten in place apart (a label's <see cref="Label.RunsVersion"/>).</summary>
    void DrawText(IReadOnlyList<TextRun> runs, int version, URect rect, float scale, TextAnchor alignment, bool wrap, float lineSpacing, EColor tint)
    {
        var lines = LaidOut(runs, version, rect.Width, scale, wrap);
        float total = 0;
        foreach (var l in lines) total += l.Height * lineSpacing;
        if (lines.Count > 0) total -= lines[^1].Height * (lineSpacing - 1f);
        int v = (int)alignment / 3, h = (int)alignment % 3;
        float y = v switch
        {
            0 => rect.YMax,
            1 => rect.Y + rect.Height / 2 + total / 2,
            _ => rect.Y + total,
        };
        foreach (var line in lines)
        {
            float x = h switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - line.Width) / 2,
                _ => rect.XMax - line.Width,
            };
            float topY = _height - y; // raylib y of the line's top
            foreach (var p in line.Pieces)
            {
                var f = _fonts.Get(p.Size, p.Look.Bold);
                var c = p.Look.Color * tint;
                // Sit smaller pieces on the line's baseline.
                float drop = (line.Height - p.Size) * 0.8f;
                Raylib.DrawTextEx(f, p.Text, new Vector2(MathF.Round(x), MathF.Round(topY + drop)), p.Size, _fonts.Spacing(p.Size), SceneRenderer.ToRl(c));
                x += p.Width;
            }
            y -= line.Height * lineSpacing;
        }
    }

    /// <summary>A text's lines as last laid out, for the width, scale and wrapping they were laid out for. Lines
    /// no longer needed are kept for the next layout, so a text that changes every frame lays out into the same
    /// objects.</summary>
    sealed class LaidOutText
    {
        public readonly List<Line> Lines = new();
        public readonly List<Line> Spare = new();
        public float Width, Scale;
        public bool Wrap;
        public int Version;
        public long Frame;
    }

    // Runs are kept by their list: a label makes a new list when its look changes and rewrites its list with a new
    // version when its text does. A text's layout is made again only when its runs or the space it is laid out in
    // change. Layouts not drawn in the last frame are dropped.
    readonly Dictionary<IReadOnlyList<TextRun>, LaidOutText> _laidOut = new(ReferenceEqualityComparer.Instance);
    long _frame;

    List<Line> LaidOut(IReadOnlyList<TextRun> runs, int version, float maxWidth, float scale, bool wrap)
    {
        if (!_laidOut.TryGetValue(runs, out var text))
        {
            text = new LaidOutText();
            _laidOut[runs] = text;
        }
        else if (text.Version == version && text.Width == maxWidth && text.Scale == scale && text.Wrap == wrap)
        {
            text.Frame = _frame;
            return text.Lines;
        }
        Layout(runs, maxWidth, scale, wrap, text);
        text.Version = version;
        text.Width = maxWidth;
        text.Scale = scale;
        text.Wrap = wrap;
        text.Frame = _frame;
        return text.Lines;
    }

    /// <summary>Starts a frame's text: layouts that went undrawn through the whole last frame are let go.</summary>
    void DropUnusedLayouts()
    {
        _frame++;
        foreach (var (runs, text) in _laidOut)
            if (text.Frame < _frame - 1) _laidOut.Remove(runs);
        foreach (var (runs, fitted) in _fitted)
            if (fitted.Frame < _frame - 1) _fitted.Remove(runs);
        foreach (var (key, made) in _overlayRuns)
            if (made.Frame < _frame - 1) _overlayRuns.Remove(key);
    }

    /// <summary>Texts whose layout is kept (for tests).</summary>
    internal int LaidOutTexts => _laidOut.Count;

    sealed class Line
    {
        public readonly List<Piece> Pieces = new();
        public float Width;
        public float Height;
    }

    static Line NextLine(LaidOutText into)
    {
        if (into.Spare.Count == 0) return new Line();
        var line = into.Spare[^1];
        into.Spare.RemoveAt(into.Spare.Count - 1);
        line.Pieces.Clear();
        line.Width = line.Height = 0;
        return line;
    }

    void Layout(IReadOnlyList<TextRun> runs, float maxWidth, float scale, bool wrap, LaidOutText into)
    {
        var lines = into.Lines;
        into.Spare.AddRange(lines);
        lines.Clear();
        lines.Add(NextLine(into));
        for (int ri = 0; ri < runs.Count; ri++)
        {
            var run = runs[ri];
            float size = MathF.Max(1f, run.Size * scale);
            string text = run.Text;
            // Each part between line breaks in words; words keep their trailing spaces so pieces join up exactly.
            for (int from = 0; ;)
            {
                int end = text.IndexOf('\n', from);
                if (end < 0) end = text.Length;
                int start = from;
                for (int i = from; i < end; i++)
                {
                    if (text[i] == ' ' && (i + 1 == end || text[i + 1] != ' '))
                    {
                        AddWord(Slice(text, start, i + 1));
                        start = i + 1;
                    }
                }
                if (start < end) AddWord(Slice(text, start, end));
                lines[^1].Height = MathF.Max(lines[^1].Height, size);
                if (end == text.Length) break;
                from = end + 1;
                lines.Add(NextLine(into));
            }

            void AddWord(string word)
            {
                float w = _fonts.Measure(word, size, run.Bold).X;
                var line = lines[^1];
                if (wrap && line.Pieces.Count > 0 && line.Width + w - TrailingSpace(word, size, run.Bold) > maxWidth + 0.5f)
                {
                    TrimLine(line);
                    line = NextLine(into);
                    lines.Add(line);
                }
                line.Pieces.Add(new Piece(word, run, w, size));
                line.Width += w;
                line.Height = MathF.Max(line.Height, size);
            }
        }
        foreach (var l in lines) TrimLine(l);
    }

    /// <summary>The text from <paramref name="start"/> to <paramref name="end"/>: the text itself when that is all of it.</summary>
    static string Slice(string text, int start, int end)
        => start == 0 && end == text.Length ? text : text.Substring(start, end - start);

    float TrailingSpace(string word, float size, bool bold)
    {
        int n = 0;
        while (n < word.Length && word[word.Length - 1 - n] == ' ') n++;
        return n == 0 ? 0 : _fonts.Measure(n < Spaces.Length ? Spaces[n] : new string(' ', n), size, bold).X;
    }

    static readonly string[] Spaces = Enumerable.Range(0, 9).Select(n => new string(' ', n)).ToArray();

    void TrimLine(Line line)
    {
        if (line.Pieces.Count == 0) return;
        var last = line.Pieces[^1];
        if (last.Text.Length == 0 || last.Text[^1] != ' ') return;
        var trimmed = last.Text.TrimEnd(' ');
        float w = trimmed.Length == 0 ? 0 : _fonts.Measure(trimmed, last.Size, last.Look.Bold).X;
        line.Width += w - last.Width;
        line.Pieces[^1] = last with { Text = trimmed, Width = w };
    }

    // ------------------------------------------------------------------ text for overlays

    sealed class OverlayRuns
    {
        public readonly TextRun[] Runs = new TextRun[1];
        public long Frame;
    }

    readonly Dictionary<(string Text, EColor Color, float Size, bool Bold), OverlayRuns> _overlayRuns = new();

    /// <summary>One run of text for an overlay, the same list each frame it is asked for again (so its layout is
    /// kept); let go once a frame goes by without it.</summary>
    public IReadOnlyList<TextRun> OverlayText(string text, EColor color, float pixelSize, bool bold)
    {
        var key = (text, color, pixelSize, bold);
        if (!_overlayRuns.TryGetValue(key, out var made))
        {
            made = new OverlayRuns();
            made.Runs[0] = new TextRun(text, color, pixelSize, bold, false);
            _overlayRuns[key] = made;
        }
        made.Frame = _frame;
        return made.Runs;
    }

    // ------------------------------------------------------------------ drawing for overlays

    /// <summary>A rounded, filled rectangle (screen pixels, y up).</summary>
    public void FillRounded(URect r, EColor color, float radius)
    {
        float roundness = Math.Clamp(radius * 2 / MathF.Max(1, MathF.Min(r.Width, r.Height)), 0, 1);
        Raylib.DrawRectangleRounded(ToRl(r), roundness, 8, SceneRenderer.ToRl(color));
    }

    public void DrawSprite(Sprite sprite, URect r, EColor tint)
        => Raylib.DrawTexturePro(Texture(sprite), new Rectangle(0, 0, sprite.Width, sprite.Height), ToRl(r), Vector2.Zero, 0, SceneRenderer.ToRl(tint));

    Rectangle ToRl(URect r) => new(r.X, _height - r.YMax, r.Width, r.Height);

    public void Dispose()
    {
        foreach (var t in _sprites.Values) Raylib.UnloadTexture(t.Tex);
        _sprites.Clear();
    }
}
