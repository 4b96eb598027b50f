using System.Collections.Concurrent;
using System.Numerics;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using static Rollstar.Engine.UI.SpriteShapes;

namespace Rollstar.Content.Menu;

/// <summary>The game's own pictures used across its scenes: the padlock of a locked level and the star rating
/// pictures. Drawn in code on worker threads, each once per process and set of arguments, and shared.</summary>
public static class GameSprites
{
    static readonly ConcurrentDictionary<string, Sprite> Cache = new();
    static readonly Color Gold = Color.FromBytes(255, 206, 64);
    static readonly Color GoldEdge = Color.FromBytes(214, 142, 24);
    static readonly Color Empty = Color.FromBytes(255, 255, 255, 90);

    static Sprite Cached(string key, Func<Sprite> make) => Cache.GetOrAdd(key, _ => make());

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
}
