using System.Collections.Concurrent;
using System.Numerics;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using static Rollstar.Engine.UI.SpriteShapes;

namespace Rollstar.Content.Menu;

/// <summary>The main menu's pictures, drawn in code and made once: raised buttons, cards with a soft shadow,
/// the level tiles (open and locked) and the coin of the money box.</summary>
public static class MenuArt
{
    static readonly ConcurrentDictionary<string, Sprite> Cache = new();

    public static readonly Color Ink = Color.FromHex("#1D2742");
    public static readonly Color Coral = Color.FromHex("#FF6B57");
    public static readonly Color Teal = Color.FromHex("#17B3A6");
    public static readonly Color Sun = Color.FromHex("#FFC23D");
    public static readonly Color Violet = Color.FromHex("#7A5CFA");
    public static readonly Color Leaf = Color.FromHex("#2FB36E");
    public static readonly Color Sky = Color.FromHex("#3D8BFF");
    public static readonly Color Slate = Color.FromHex("#5B6479");
    public static readonly Color CardWhite = new(1f, 1f, 1f, 0.97f);

    static Sprite Cached(string key, Func<Sprite> make) => Cache.GetOrAdd(key, _ => make());

    /// <summary>A raised white button face with a grey lip under it, nine-sliced; tint it with the button colour.</summary>
    public static Sprite RaisedButton(int radius = 14, int lip = 5) => Cached($"raised:{radius}:{lip}", () =>
    {
        int w = radius * 2 + 4, h = radius * 2 + 4 + lip;
        var half = new Vector2(w / 2f, (h - lip) / 2f);
        var faceCentre = new Vector2(w / 2f, lip + (h - lip) / 2f);
        var lipCentre = faceCentre - new Vector2(0, lip);
        return Sprite.FromFunction("RaisedButton", w, h, p =>
        {
            float face = RoundedBox(p - faceCentre, half, radius);
            if (face <= 0.5f)
            {
                var c = Color.White;
                var edge = Mathf.Clamp01(0.5f - face);
                var under = Coverage(RoundedBox(p - lipCentre, half, radius));
                return Color.Lerp(new Color(0.68f, 0.68f, 0.72f, under), c, edge);
            }
            return new Color(0.68f, 0.68f, 0.72f, Coverage(RoundedBox(p - lipCentre, half, radius)));
        }, border: new Vector4(radius + 1, radius + 1 + lip, radius + 1, radius + 1), samples: 2);
    });

    /// <summary>A white rounded card with a soft shadow below it, nine-sliced.</summary>
    public static Sprite Card(int radius = 24, int shadow = 12) => Cached($"card:{radius}:{shadow}", () =>
    {
        int pad = shadow + 2;
        int w = radius * 2 + 4 + pad * 2, h = radius * 2 + 4 + pad * 2;
        var centre = new Vector2(w / 2f, h / 2f);
        var half = new Vector2(radius + 2, radius + 2);
        var shadowCentre = centre - new Vector2(0, shadow * 0.45f);
        return Sprite.FromFunction("Card", w, h, p =>
        {
            float body = RoundedBox(p - centre, half, radius);
            float a = Coverage(body);
            float s = RoundedBox(p - shadowCentre, half, radius);
            float shadowA = 0.28f * Mathf.Clamp01(1f - s / shadow);
            // White body over its shadow.
            float outA = a + shadowA * (1f - a);
            if (outA <= 0f) return Color.Clear;
            float white = a / outA;
            return new Color(white, white, white, outA);
        }, border: new Vector4(radius + pad + 1), samples: 2);
    });

    /// <summary>The picture of an open level: a blue tile with a darker lip and a soft top shine.</summary>
    public static Sprite OpenTile => Cached("tile:open", () => Tile(Color.FromHex("#4C9BFF"), Color.FromHex("#2F6FE0"), Color.FromHex("#1F4FB0"), false));

    /// <summary>The picture of a locked level: a slate tile with a padlock.</summary>
    public static Sprite LockedTile => Cached("tile:locked", () => Tile(Color.FromHex("#7D869A"), Color.FromHex("#636B7F"), Color.FromHex("#464D5E"), true));

    /// <summary>Level tiles are drawn at twice their size on screen (120 by 130 units).</summary>
    public static readonly Vector2 TileSize = new(120, 130);

    static Sprite Tile(Color top, Color bottom, Color lipColour, bool padlock)
    {
        int w = (int)TileSize.X * 2, h = (int)TileSize.Y * 2;
        const float radius = 26f, lip = 10f;
        var half = new Vector2(w / 2f - 2f, (h - lip) / 2f - 2f);
        var faceCentre = new Vector2(w / 2f, lip + (h - lip) / 2f);
        var lipCentre = faceCentre - new Vector2(0, lip);
        var lockSprite = padlock ? GameSprites.Padlock(128) : null;
        return Sprite.FromFunction(padlock ? "LockedTile" : "OpenTile", w, h, p =>
        {
            float face = RoundedBox(p - faceCentre, half, radius);
            float faceA = Coverage(face);
            float lipA = Coverage(RoundedBox(p - lipCentre, half, radius));
            float t = Mathf.Clamp01((p.Y - lip) / (h - lip));
            var c = Color.Lerp(bottom, top, t);
            // Shine over the upper third.
            if (t > 0.62f) c = Color.Lerp(c, Color.White, 0.12f * (t - 0.62f) / 0.38f);
            if (lockSprite is not null)
            {
                // Padlock in the middle of the face, 60 % of its width.
                float size = w * 0.5f;
                var origin = faceCentre - new Vector2(size / 2f, size / 2f);
                var q = (p - origin) / size * lockSprite.Width;
                if (q.X >= 0 && q.Y >= 0 && q.X < lockSprite.Width && q.Y < lockSprite.Height)
                {
                    var px = lockSprite.GetPixel((int)q.X, (int)q.Y);
                    c = Color.Lerp(c, new Color(0.93f, 0.95f, 1f), px.A * 0.9f);
                }
            }
            if (faceA >= 1f) return c;
            var under = lipColour.WithAlpha(lipA);
            if (faceA <= 0f) return under;
            return Color.Lerp(under, c, faceA) with { A = MathF.Max(faceA, lipA) };
        }, samples: 2);
    }

    /// <summary>A gold coin with a rim and a star, for the money box.</summary>
    public static Sprite Coin => Cached("coin", () =>
    {
        const int size = 96;
        var star = Sprites.Star(true, 64);
        return Sprite.FromFunction("Coin", size, size, p =>
        {
            var c = new Vector2(size / 2f);
            float d = Vector2.Distance(p, c);
            float a = Coverage(d - (size / 2f - 1f));
            if (a <= 0f) return Color.Clear;
            var colour = d > size * 0.40f ? Color.FromHex("#E0A11B") : Color.FromHex("#FFCB45");
            var q = (p - c) / (size * 0.52f) * 32f + new Vector2(32f);
            if (q.X >= 0 && q.Y >= 0 && q.X < 64 && q.Y < 64)
                colour = Color.Lerp(colour, Color.FromHex("#FFF0B8"), star.GetPixel((int)q.X, (int)q.Y).A);
            return colour.WithAlpha(a);
        }, samples: 2);
    });
}
