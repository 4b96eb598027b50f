using System.Collections.Concurrent;
using System.Numerics;
using static Rollstar.Engine.UI.SpriteShapes;

namespace Rollstar.Engine.UI;

/// <summary>The way an <see cref="Sprites.Arrow"/> points on the screen.</summary>
public enum ArrowDirection
{
    /// <summary>Toward +x.</summary>
    Right,
    /// <summary>Toward +y (up the screen).</summary>
    Up,
    /// <summary>Toward -x.</summary>
    Left,
    /// <summary>Toward -y (down the screen).</summary>
    Down,
}

/// <summary>Plain UI pictures drawn in code: white shapes, tinted by the image colour. Each is made once per
/// process and set of arguments, drawn on a worker thread, and shared by every world.</summary>
public static class Sprites
{
    static readonly ConcurrentDictionary<string, Sprite> Cache = new();

    static Sprite Cached(string key, Func<Sprite> make) => Cache.GetOrAdd(key, _ => make());

    /// <summary>A plain white square (a solid rectangle once stretched).</summary>
    public static Sprite White => Cached("white", () => new Sprite("white", 4, 4, Enumerable.Repeat((byte)255, 64).ToArray()));

    /// <summary>A white rounded rectangle, nine-sliced so that its corners keep their radius at any size.</summary>
    public static Sprite RoundedPanel(int radius = 16)
    {
        radius = Math.Clamp(radius, 1, 128);
        return Cached($"panel:{radius}", () =>
        {
            int size = radius * 2 + 4;
            var centre = new Vector2(size / 2f);
            var half = centre + new Vector2(0.5f); // the outermost pixels are solid, so slices join without seams
            return Sprite.FromFunction($"RoundedPanel{radius}", size, size,
                p => Color.White.WithAlpha(Coverage(RoundedBox(p - centre, half, radius))),
                border: new Vector4(radius + 1), samples: 2);
        });
    }

    /// <summary>The keyboard and gamepad focus ring: a rounded frame, gold between two dark rims so that it reads
    /// on light cards and dark backdrops alike, nine-sliced to fit any control. Drawn in its own colours.</summary>
    public static Sprite FocusRing => Cached("focus-ring", () =>
    {
        const int radius = 18, rim = 2, gold = 5, inner = 1;
        const int size = radius * 2 + 4;
        var centre = new Vector2(size / 2f);
        var half = centre + new Vector2(0.5f);
        var dark = Color.FromBytes(29, 36, 51);
        var ringGold = Color.FromBytes(255, 206, 64);
        return Sprite.FromFunction("FocusRing", size, size, p =>
        {
            float d = RoundedBox(p - centre, half, radius); // negative inside, 0 on the outer edge
            float depth = -d;
            float outer = Coverage(d);
            if (outer <= 0f) return Color.Clear;
            if (depth > rim + gold + inner + 1f) return Color.Clear;
            var c = depth < rim ? dark.WithAlpha(0.85f) : depth < rim + gold ? ringGold : dark.WithAlpha(0.6f);
            float fadeIn = Coverage(depth - (rim + gold + inner));
            return c.WithAlpha(c.A * MathF.Min(outer, fadeIn));
        }, border: new Vector4(radius + 1), samples: 2);
    });

    /// <summary>A white filled circle.</summary>
    public static Sprite Circle(int size = 128) => Cached($"circle:{size}", () =>
    {
        float r = size / 2f;
        return Sprite.FromFunction("Circle", size, size, p => Color.White.WithAlpha(Coverage(Vector2.Distance(p, new Vector2(r)) - (r - 1f))), samples: 2);
    });

    /// <summary>A white ring of the given thickness in pixels.</summary>
    public static Sprite Ring(int size = 128, int thickness = 10) => Cached($"ring:{size}:{thickness}", () =>
    {
        float r = size / 2f;
        return Sprite.FromFunction("Ring", size, size, p =>
        {
            float d = Vector2.Distance(p, new Vector2(r)) - (r - 1f - thickness / 2f);
            return Color.White.WithAlpha(Coverage(MathF.Abs(d) - thickness / 2f));
        }, samples: 2);
    });

    /// <summary>A white five-pointed star, filled or as an outline.</summary>
    public static Sprite Star(bool filled = true, int size = 128) => Cached($"star:{filled}:{size}", () =>
    {
        var pts = StarPoints(new Vector2(size / 2f, size / 2f - size * 0.03f), size * 0.48f);
        float stroke = MathF.Max(2f, size * 0.07f);
        return Sprite.FromFunction(filled ? "Star" : "StarOutline", size, size, p =>
        {
            float d = Polygon(pts, p);
            if (!filled) d = MathF.Max(d, -(d + stroke));
            return Color.White.WithAlpha(Coverage(d));
        }, samples: 2);
    });

    /// <summary>A white chevron arrow pointing the given way.</summary>
    public static Sprite Arrow(ArrowDirection direction = ArrowDirection.Right, int size = 128) => Cached($"arrow:{direction}:{size}", () =>
    {
        float s = size;
        float t = s * 0.09f;
        var c = new Vector2(s / 2f);
        float angle = direction switch { ArrowDirection.Up => MathF.PI / 2, ArrowDirection.Left => MathF.PI, ArrowDirection.Down => -MathF.PI / 2, _ => 0f };
        var tip = new Vector2(s * 0.2f, 0);
        var upper = new Vector2(-s * 0.14f, s * 0.32f);
        var lower = new Vector2(-s * 0.14f, -s * 0.32f);
        return Sprite.FromFunction($"Arrow{direction}", size, size, p =>
        {
            var q = Rotate(p - c, -angle);
            float d = MathF.Min(Segment(q, upper, tip), Segment(q, lower, tip)) - t;
            return Color.White.WithAlpha(Coverage(d));
        }, samples: 2);
    });

    /// <summary>A stick knob: a light disc with a soft darker rim.</summary>
    public static Sprite Knob(int size = 128) => Cached($"knob:{size}", () =>
    {
        float r = size / 2f;
        return Sprite.FromFunction("Knob", size, size, p =>
        {
            float dist = Vector2.Distance(p, new Vector2(r));
            float a = Coverage(dist - (r - 1f));
            float k = Mathf.Clamp01(dist / (r - 1f));
            float shade = 1f - 0.25f * k * k;                 // lighter in the middle
            if (dist > r * 0.82f) shade *= 0.82f;            // rim
            return new Color(shade, shade, shade, a);
        }, samples: 2);
    });
}
