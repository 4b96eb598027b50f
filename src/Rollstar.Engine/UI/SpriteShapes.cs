using System.Numerics;

namespace Rollstar.Engine.UI;

/// <summary>Signed distances in pixels for drawing pictures in code with <see cref="Sprite.FromFunction"/>: negative
/// inside a shape, positive outside. Pure functions, safe on any thread.</summary>
public static class SpriteShapes
{
    /// <summary>Inside at negative distances: full alpha a pixel in, none a pixel out.</summary>
    public static float Coverage(float d) => Mathf.Clamp01(0.5f - d);

    /// <summary>Distance from <paramref name="p"/> to an axis-aligned box of half extents <paramref name="half"/> around the origin.</summary>
    public static float Box(Vector2 p, Vector2 half)
    {
        var q = Vector2.Abs(p) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f);
    }

    /// <summary>Distance to a box of half extents <paramref name="half"/> around the origin whose corners are rounded by <paramref name="radius"/>.</summary>
    public static float RoundedBox(Vector2 p, Vector2 half, float radius) => Box(p, half - new Vector2(radius)) - radius;

    /// <summary>Distance from <paramref name="p"/> to the line segment from <paramref name="a"/> to <paramref name="b"/> (add a half width for a stroke).</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        float h = Mathf.Clamp01(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba));
        return (pa - ba * h).Length();
    }

    /// <summary><paramref name="v"/> turned counter-clockwise by <paramref name="a"/> radians.</summary>
    public static Vector2 Rotate(Vector2 v, float a)
    {
        float c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>The ten corners of a five-pointed star around <paramref name="centre"/>, first point straight up, the inner
    /// corners at 0.45 of the <paramref name="outer"/> radius; feed them to <see cref="Polygon"/>.</summary>
    public static Vector2[] StarPoints(Vector2 centre, float outer)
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

    /// <summary>Signed distance from <paramref name="p"/> to the closed polygon with corners <paramref name="v"/>: negative inside.</summary>
    public static float Polygon(Vector2[] v, Vector2 p)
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
