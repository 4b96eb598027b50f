using System.Collections.Concurrent;
using System.Numerics;

namespace Rollstar.Engine.UI;

public enum ArrowDirection { Right, Up, Left, Down }

/// <summary>The game's UI pictures, drawn in code: white shapes (tinted by the image colour) and the star
/// rating pictures. Each is made once per set of arguments and shared.</summary>
public static class Sprites
{
    static readonly ConcurrentDictionary<string, Sprite> Cache = new();
    static readonly Color Gold = Color.FromBytes(255, 206, 64);
    static readonly Color GoldEdge = Color.FromBytes(214, 142, 24);
    static readonly Color Empty = Color.FromBytes(255, 255, 255, 90);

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
        return Sprite.FromFunction("FocusRing", size, size, p =>
        {
            float d = RoundedBox(p - centre, half, radius); // negative inside, 0 on the outer edge
            float depth = -d;
            float outer = Coverage(d);
            if (outer <= 0f) return Color.Clear;
            if (depth > rim + gold + inner + 1f) return Color.Clear;
            var c = depth < rim ? dark.WithAlpha(0.85f) : depth < rim + gold ? Gold : dark.WithAlpha(0.6f);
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

    /// <summary>A white padlock: a rounded body with a keyhole and a shackle.</summary>
    public static Sprite Padlock(int size = 128) => Cached($"padlock:{size}", () =>
    {
        float s = size;
        var bodyCentre = new Vector2(s * 0.5f, s * 0.32f);
        var bodyHalf = new Vector2(s * 0.36f, s * 0.27f);
        var shackleCentre = new Vector2(s * 0.5f, s * 0.6f);
        float shackleR = s * 0.22f, shackleT = s * 0.085f;
        return Sprite.FromFunction("Padlock", size, size, p =>
        {
            float body = RoundedBox(p - bodyCentre, bodyHalf, s * 0.06f);
            // Shackle: the upper half of a ring, with straight legs down into the body.
            var q = p - shackleCentre;
            float arc = q.Y >= 0 ? MathF.Abs(q.Length() - shackleR) - shackleT / 2f
                                 : MathF.Abs(MathF.Abs(q.X) - shackleR) - shackleT / 2f;
            float shackle = q.Y < -(shackleCentre.Y - bodyCentre.Y) ? float.MaxValue : arc;
            float d = MathF.Min(body, shackle);
            // Keyhole: a round hole with a slot under it.
            float hole = MathF.Min(Vector2.Distance(p, bodyCentre + new Vector2(0, s * 0.04f)) - s * 0.065f,
                                   Box(p - (bodyCentre - new Vector2(0, s * 0.06f)), new Vector2(s * 0.03f, s * 0.08f)));
            d = MathF.Max(d, -hole);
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

    /// <summary>The star rating picture of a level: three stars, the first <paramref name="stars"/> (0 to 3) gold.</summary>
    public static Sprite StarRating(int stars, int starSize = 64)
    {
        stars = Math.Clamp(stars, 0, 3);
        return Cached($"rating:{stars}:{starSize}", () =>
        {
            int w = starSize * 3, h = starSize;
            float stroke = MathF.Max(2f, starSize * 0.07f);
            var shapes = new Vector2[3][];
            for (int i = 0; i < 3; i++)
                shapes[i] = StarPoints(new Vector2(starSize * (i + 0.5f), h / 2f - starSize * 0.03f), starSize * 0.46f);
            return Sprite.FromFunction($"StarRating{stars}", w, h, p =>
            {
                int i = Math.Clamp((int)(p.X / starSize), 0, 2);
                float d = Polygon(shapes[i], p);
                float a = Coverage(d);
                if (a <= 0f) return Color.Clear;
                if (i >= stars) return Empty.WithAlpha(Empty.A * a);
                var c = d > -stroke ? GoldEdge : Gold;
                return c.WithAlpha(a);
            }, samples: 2);
        });
    }

    // ---------------------------------------------------------------- shapes (signed distances, pixels)

    /// <summary>Inside at negative distances: full alpha a pixel in, none a pixel out.</summary>
    static float Coverage(float d) => Mathf.Clamp01(0.5f - d);

    static float Box(Vector2 p, Vector2 half)
    {
        var q = Vector2.Abs(p) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f);
    }

    static float RoundedBox(Vector2 p, Vector2 half, float radius) => Box(p, half - new Vector2(radius)) - radius;

    static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        float h = Mathf.Clamp01(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba));
        return (pa - ba * h).Length();
    }

    static Vector2 Rotate(Vector2 v, float a)
    {
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    static Vector2[] StarPoints(Vector2 centre, float outer)
    {
        float inner = outer * 0.45f;
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float ang = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = centre + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * r;
        }
        return pts;
    }

    static float Polygon(Vector2[] v, Vector2 p)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Mathf.Clamp01(Vector2.Dot(w, e) / Vector2.Dot(e, e));
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }
}
