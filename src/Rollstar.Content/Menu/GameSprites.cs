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

    /// <summary>The colours of the medals, face and rim: author (green), gold, silver, bronze; and the faint disc
    /// of a medal not won.</summary>
    static Color MedalFace(Rollstar.Game.Replays.Medal medal) => medal switch
    {
        Rollstar.Game.Replays.Medal.Author => Color.FromBytes(64, 201, 140),
        Rollstar.Game.Replays.Medal.Gold => Color.FromBytes(255, 206, 64),
        Rollstar.Game.Replays.Medal.Silver => Color.FromBytes(214, 221, 231),
        Rollstar.Game.Replays.Medal.Bronze => Color.FromBytes(226, 150, 92),
        _ => Color.FromBytes(255, 255, 255, 70),
    };

    static Color MedalRim(Rollstar.Game.Replays.Medal medal) => medal switch
    {
        Rollstar.Game.Replays.Medal.Author => Color.FromBytes(26, 128, 86),
        Rollstar.Game.Replays.Medal.Gold => Color.FromBytes(206, 132, 18),
        Rollstar.Game.Replays.Medal.Silver => Color.FromBytes(128, 140, 158),
        Rollstar.Game.Replays.Medal.Bronze => Color.FromBytes(150, 84, 40),
        _ => Color.FromBytes(255, 255, 255, 120),
    };

    /// <summary>A medal: a disc in the medal's colour with a darker rim and a five-pointed star pressed into it. For
    /// <see cref="Rollstar.Game.Replays.Medal.None"/>, the faint outline of one (a medal not won yet).</summary>
    public static Sprite Medal(Rollstar.Game.Replays.Medal medal, int size = 96) => Cached($"medal:{medal}:{size}", () =>
    {
        var face = MedalFace(medal);
        return MedalPicture($"Medal{medal}", face, MedalRim(medal), Color.Lerp(face, Color.White, 0.55f), medal != Rollstar.Game.Replays.Medal.None, size);
    });

    /// <summary>The medal of a level its author validated and nobody has won yet: slate, with a white rim and a white
    /// star, as the level tile's other badges are drawn.</summary>
    public static Sprite MedalToWin(int size = 96) => Cached($"medal:towin:{size}", ()
        => MedalPicture("MedalToWin", Color.FromHex("#5B6479"), Color.White, Color.White, true, size));

    /// <summary>The outline of a medal not won yet, in <paramref name="ink"/>: for a light card, where the faint white
    /// one of <see cref="Medal"/> would not show.</summary>
    public static Sprite MedalNotWon(Color ink, int size = 96) => Cached($"medal:notwon:{ink}:{size}", ()
        => MedalPicture("MedalNotWon", ink, ink, ink, false, size));

    static Sprite MedalPicture(string name, Color face, Color edge, Color light, bool won, int size)
    {
        float s = size, c = s / 2f, r = s * 0.46f, rim = MathF.Max(2f, s * 0.085f);
        var star = StarPoints(new Vector2(c, c + s * 0.01f), r * 0.55f);
        return Sprite.FromFunction(name, size, size, p =>
        {
            float d = Vector2.Distance(p, new Vector2(c, c)) - r;
            float a = Coverage(d);
            if (a <= 0f) return Color.Clear;
            if (!won)
            {
                // A ring only, and the star's outline inside it.
                float ring = MathF.Abs(d + rim / 2f) - rim / 2f;
                float starEdge = MathF.Abs(Polygon(star, p)) - rim * 0.35f;
                float cover = MathF.Max(Coverage(ring), Coverage(starEdge));
                return edge.WithAlpha(edge.A * cover);
            }

            if (d > -rim) return edge.WithAlpha(a);
            float inStar = Coverage(Polygon(star, p));
            var col = Color.Lerp(face, light, inStar);
            return col.WithAlpha(a);
        }, samples: 2);
    }
}
