using System.Numerics;

namespace Rollstar.Engine.UI;

/// <summary>Something to draw for the UI, in draw order (later on top).</summary>
public abstract record UiDrawItem(Graphic Source);

/// <summary>A part of a sprite drawn into a screen rectangle: <see cref="Screen"/> in pixels (x right, y up);
/// <see cref="SourcePixels"/> in the sprite's pixels with y down from its top row, as textures are sampled.
/// A null sprite is a plain rectangle of the colour.</summary>
public sealed record UiSpriteQuad(Graphic Source, Sprite? Sprite, Rect Screen, Rect SourcePixels, Color Color) : UiDrawItem(Source);

/// <summary>A run of text: top-left corner in screen pixels (y up), font size in pixels.</summary>
public sealed record UiTextRun(Graphic Source, string Text, Vector2 TopLeft, float Size, Color Color, bool Bold, bool Italic) : UiDrawItem(Source);

/// <summary>What the UI of a world looks like this frame, flattened for a renderer: every active canvas in
/// draw order, every image as one or more textured quads (nine-slice and fill worked out), every label as
/// placed runs. Build it after the frame's step; it lays the canvases out first.</summary>
public sealed class UiDrawList
{
    readonly List<Graphic> _graphics = new();

    /// <summary>The quads and text runs to draw, back to front.</summary>
    public List<UiDrawItem> Items { get; } = new();

    /// <summary>Lays out and flattens <paramref name="world"/>'s canvases, measuring text with <paramref name="measure"/> (a rough estimate by character count when null). On the main thread, after the step.</summary>
    public static UiDrawList Build(World world, TextMeasure? measure = null)
    {
        var list = new UiDrawList();
        list.Collect(world, measure);
        return list;
    }

    /// <summary>Refills <see cref="Items"/> for the world's current state.</summary>
    public void Collect(World world, TextMeasure? measure = null)
    {
        Items.Clear();
        var es = EventSystem.Of(world);
        es.UpdateLayout();
        foreach (var canvas in es.CanvasesInDrawOrder())
        {
            float scale = canvas.ScaleFactor;
            _graphics.Clear();
            canvas.CollectGraphics(_graphics);
            foreach (var g in _graphics)
            {
                var color = g.DrawColor;
                switch (g)
                {
                    case Image img: AddImage(img, color, scale); break;
                    case Label label: AddLabel(label, scale, measure); break;
                }
            }
        }
    }

    void AddImage(Image img, Color color, float canvasScale)
    {
        if (color.A <= 0f) return;
        var screen = img.RectTransform.ScreenRect;
        if (screen.Width <= 0 || screen.Height <= 0) return;
        var sprite = img.Sprite;
        var full = sprite is null ? new Rect(0, 0, 1, 1) : new Rect(0, 0, sprite.Width, sprite.Height);

        if (sprite is not null && img.PreserveAspect && img.Type == ImageType.Simple)
        {
            float aspect = sprite.Width / (float)sprite.Height;
            var size = screen.Width / screen.Height > aspect ? new Vector2(screen.Height * aspect, screen.Height) : new Vector2(screen.Width, screen.Width / aspect);
            screen = new Rect(screen.Center.X - size.X / 2, screen.Center.Y - size.Y / 2, size.X, size.Y);
        }

        if (img.Type == ImageType.Filled)
        {
            float f = img.FillAmount;
            if (f <= 0f) return;
            if (img.FillMethod == FillMethod.Horizontal)
            {
                float w = screen.Width * f, sw = full.Width * f;
                screen = img.FillOrigin == 1 ? new Rect(screen.XMax - w, screen.Y, w, screen.Height) : screen with { Width = w };
                full = img.FillOrigin == 1 ? new Rect(full.XMax - sw, 0, sw, full.Height) : full with { Width = sw };
            }
            else
            {
                float h = screen.Height * f, sh = full.Height * f;
                // Sprite rows run from the top: filling from the bottom shows the lower rows.
                screen = img.FillOrigin == 1 ? new Rect(screen.X, screen.YMax - h, screen.Width, h) : screen with { Height = h };
                full = img.FillOrigin == 1 ? new Rect(0, 0, full.Width, sh) : new Rect(0, full.Height - sh, full.Width, sh);
            }
            Items.Add(new UiSpriteQuad(img, sprite, screen, full, color));
            return;
        }

        if (img.Type == ImageType.Sliced && sprite is { HasBorder: true })
        {
            AddSliced(img, sprite, screen, color, canvasScale / MathF.Max(0.01f, img.PixelsPerUnitMultiplier));
            return;
        }
        Items.Add(new UiSpriteQuad(img, sprite, screen, full, color));
    }

    void AddSliced(Image img, Sprite sprite, Rect screen, Color color, float pixelsPerSpritePixel)
    {
        var b = sprite.Border; // left, bottom, right, top in sprite pixels
        float l = b.X * pixelsPerSpritePixel, r = b.Z * pixelsPerSpritePixel, bo = b.Y * pixelsPerSpritePixel, t = b.W * pixelsPerSpritePixel;
        // Borders wider than the rectangle shrink together.
        if (l + r > screen.Width && l + r > 0) { float k = screen.Width / (l + r); l *= k; r *= k; }
        if (bo + t > screen.Height && bo + t > 0) { float k = screen.Height / (bo + t); bo *= k; t *= k; }
        float[] xs = { screen.X, screen.X + l, screen.XMax - r, screen.XMax };
        float[] ys = { screen.Y, screen.Y + bo, screen.YMax - t, screen.YMax };
        float[] us = { 0, b.X, sprite.Width - b.Z, sprite.Width };
        // Sprite rows from the top: the bottom slice is the last rows.
        float[] vs = { sprite.Height, sprite.Height - b.Y, b.W, 0 };
        for (int yi = 0; yi < 3; yi++)
        for (int xi = 0; xi < 3; xi++)
        {
            float w = xs[xi + 1] - xs[xi], h = ys[yi + 1] - ys[yi];
            if (w <= 0 || h <= 0) continue;
            var dst = new Rect(xs[xi], ys[yi], w, h);
            var src = new Rect(us[xi], vs[yi + 1], us[xi + 1] - us[xi], vs[yi] - vs[yi + 1]);
            if (src.Width <= 0 || src.Height <= 0) continue;
            Items.Add(new UiSpriteQuad(img, sprite, dst, src, color));
        }
    }

    void AddLabel(Label label, float scale, TextMeasure? measure)
    {
        var runs = label.Runs;
        if (runs.Count == 0) return;
        var tint = label.Tint;
        var box = label.RectTransform.ScreenRect;
        if (label.OutlineColor.A > 0f)
        {
            // The rim first, under the letters: the text once more in the rim's colour in each direction.
            var rim = label.OutlineColor * tint;
            float reach = label.OutlineWidth * scale;
            foreach (var p in TextLayout.Layout(runs, box, label.Alignment, label.Wrap, label.LineSpacing, scale, measure, label.FontSize))
            {
                var c = rim.WithAlpha(rim.A * p.Color.A);
                if (c.A <= 0f || p.Text.Length == 0) continue;
                foreach (var o in Label.OutlineOffsets)
                    Items.Add(new UiTextRun(label, p.Text, p.TopLeft + o * reach, p.Size, c, p.Bold, p.Italic));
            }
        }

        foreach (var p in TextLayout.Layout(runs, box, label.Alignment, label.Wrap, label.LineSpacing, scale, measure, label.FontSize))
        {
            var c = p.Color * tint;
            if (c.A <= 0f || p.Text.Length == 0) continue;
            Items.Add(new UiTextRun(label, p.Text, p.TopLeft, p.Size, c, p.Bold, p.Italic));
        }
    }
}
