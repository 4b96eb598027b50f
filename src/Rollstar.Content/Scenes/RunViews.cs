using Rollstar.Game;
using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Flow;
using Rollstar.Game.Replays;
using static Rollstar.Content.Scenes.Level1Scene;

namespace Rollstar.Content.Scenes;

/// <summary>
/// The play scene's views of a run against the clock: the run clock with the best time, the medal in reach and the
/// split at each star (top left, under the stars); the reason by the ball when a run ends; the one-line card the
/// first time a kind of danger comes up (top middle, under the banner); the restart button under the pause button;
/// the medal row of the level-complete panel; and the ghost's look.
/// </summary>
internal static class RunViews
{
    // ---------------------------------------------------------------- layout (canvas units, 1280 x 720)

    /// <summary>The clock's chip: under the stars' chip at the top left.</summary>
    static readonly Vector2 ClockSize = new(280, 100), ClockOffset = new(24, -100);
    /// <summary>The split's chip: under the clock's.</summary>
    static readonly Vector2 SplitSize = new(150, 48), SplitOffset = new(24, -100 - 100 - 10);
    /// <summary>The reason by the ball.</summary>
    static readonly Vector2 ReasonSize = new(230, 60);
    /// <summary>The first-time card: under the banner, across the middle.</summary>
    static readonly Vector2 CardSize = new(640, 52), CardOffset = new(0, -60);
    const float CardTitleWidth = 196f;
    /// <summary>The restart button: under the pause button at the top right.</summary>
    public const float RestartSize = 56f;
    static readonly Vector2 RestartOffset = new(-28, -100);

    public const string ClockName = "Run Clock", SplitName = "Split", ReasonName = "Run End Reason", CardName = "Hazard Card";
    public const string RestartName = "Restart Button", MedalRowName = "Medal Row";

    /// <summary>The medals' pictures indexed by <see cref="Medal"/>, index 0 the outline of one not won.</summary>
    public static Sprite?[] MedalSprites(int size = 96)
        => [GameSprites.Medal(Medal.None, size), GameSprites.Medal(Medal.Bronze, size), GameSprites.Medal(Medal.Silver, size),
            GameSprites.Medal(Medal.Gold, size), GameSprites.Medal(Medal.Author, size)];

    // ---------------------------------------------------------------- the clock

    /// <summary>The run clock's chip and its split, on the HUD canvas.</summary>
    public static RunClock Clock(Canvas canvas)
    {
        var chip = Ui.Image(canvas, ClockName, Sprites.RoundedPanel(24), ClockSize, Glass);
        chip.RectTransform.Pin(new Vector2(0, 1), ClockSize, ClockOffset);
        chip.RaycastTarget = false;

        var clock = chip.GameObject.AddComponent<RunClock>();
        clock.panel = chip.GameObject;
        // "0:42" in a box ending where ".18" begins, so the hundredths stand still while the seconds go by.
        clock.minutesText = Text(chip, "Clock Minutes", "0:00", 46f, TextAnchor.MiddleRight, new Vector2(150, 56), new Vector2(14, -6), bold: true);
        clock.hundredthsText = Text(chip, "Clock Hundredths", ".00", 30f, TextAnchor.MiddleLeft, new Vector2(80, 56), new Vector2(164, -10), bold: true);
        clock.bestText = Text(chip, "Clock Best Text", GameText.Play.ClockBestAtStart, 19f, TextAnchor.MiddleLeft, new Vector2(160, 28), new Vector2(18, -64));
        clock.bestText.Color = Color.White.WithAlpha(0.78f);

        var icon = Ui.Image(chip, "Medal Icon", GameSprites.Medal(Medal.Gold, 64), new Vector2(28, 28));
        icon.RectTransform.Pin(new Vector2(0, 1), new Vector2(28, 28), new Vector2(168, -64));
        icon.RaycastTarget = false;
        clock.medalIcon = icon;
        clock.medalText = Text(chip, "Medal Time Text", "", 19f, TextAnchor.MiddleLeft, new Vector2(80, 28), new Vector2(200, -64));
        clock.medalSprites = MedalSprites(64);

        var split = Ui.Image(canvas, SplitName, Sprites.RoundedPanel(20), SplitSize, Go);
        split.RectTransform.Pin(new Vector2(0, 1), SplitSize, SplitOffset);
        split.RaycastTarget = false;
        // A star, then the split: the time against the best run at the star just taken.
        var star = Ui.Image(split, "Star", Sprites.Star(), new Vector2(24, 24), Color.White);
        star.RectTransform.Pin(new Vector2(0, 0.5f), new Vector2(24, 24), new Vector2(14, 0));
        star.RaycastTarget = false;
        var splitText = Ui.Label(split, "Split Text", "-0.00", 28f, TextAnchor.MiddleCenter, new Vector2(SplitSize.X - 40, SplitSize.Y));
        splitText.RectTransform.Pin(new Vector2(1, 0.5f), new Vector2(SplitSize.X - 40, SplitSize.Y), new Vector2(-8, 0));
        splitText.Color = Color.White;
        splitText.FontStyle = FontStyle.Bold;
        splitText.RaycastTarget = false;
        clock.splitPanel = split.GameObject;
        clock.splitText = splitText;
        clock.splitFace = split;
        clock.aheadColour = Go;
        clock.behindColour = Stop;
        clock.levelColour = Calm;
        return clock;
    }

    static Label Text(Component parent, string name, string text, float size, TextAnchor alignment, Vector2 box, Vector2 topLeft, bool bold = false)
    {
        var label = Ui.Label(parent, name, text, size, alignment, box);
        label.RectTransform.Pin(new Vector2(0, 1), box, topLeft);
        label.Color = Color.White;
        label.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        label.RaycastTarget = false;
        label.Wrap = false;
        return label;
    }

    // ---------------------------------------------------------------- why the run ended

    /// <summary>The reason's chip by the ball (placed by <see cref="RunEndReason"/>), given to the ball's component.</summary>
    public static void Reason(Canvas canvas, RunEndReason reason)
    {
        var chip = Ui.Image(canvas, ReasonName, Sprites.RoundedPanel(26), ReasonSize, Stop);
        chip.RectTransform.Pin(Vector2.Zero, ReasonSize);
        chip.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        chip.RaycastTarget = false;
        var text = Ui.Label(chip, "Reason Text", "", 34f, TextAnchor.MiddleCenter, ReasonSize);
        text.RectTransform.Stretch();
        text.Color = Color.White;
        text.FontStyle = FontStyle.Bold;
        text.RaycastTarget = false;
        reason.panel = chip.RectTransform;
        reason.text = text;
        reason.guide = TrackHazards.Guide;
        chip.GameObject.SetActive(false);
    }

    /// <summary>The one-line card of a kind of danger met for the first time.</summary>
    public static HazardCards Card(Canvas canvas)
    {
        var card = Ui.Image(canvas, CardName, Sprites.RoundedPanel(22), CardSize, Ink.WithAlpha(0.86f));
        card.RectTransform.Pin(new Vector2(0.5f, 1f), CardSize, CardOffset);
        card.RaycastTarget = false;
        var title = Text(card, "Hazard Title", "", 22f, TextAnchor.MiddleRight, new Vector2(CardTitleWidth - 16, CardSize.Y), new Vector2(0, 0), bold: true);
        title.Color = Accent;
        var line = Text(card, "Hazard Line", "", 20f, TextAnchor.MiddleLeft, new Vector2(CardSize.X - CardTitleWidth - 12, CardSize.Y), new Vector2(CardTitleWidth, 0));
        var cards = canvas.GameObject.AddComponent<HazardCards>();
        cards.guide = TrackHazards.Guide;
        cards.card = card.GameObject;
        cards.title = title;
        cards.line = line;
        card.GameObject.SetActive(false);
        return cards;
    }

    // ---------------------------------------------------------------- restart

    /// <summary>The round restart button under the pause button; the restart key presses it in play.</summary>
    public static Button Restart(Canvas canvas, Component nav, string action)
    {
        var disc = Ui.Image(canvas, RestartName, Sprites.Circle(256), new Vector2(RestartSize, RestartSize), Paper);
        disc.RectTransform.Pin(new Vector2(1, 1), new Vector2(RestartSize, RestartSize), RestartOffset);
        var button = disc.GameObject.AddComponent<Button>();
        button.TargetGraphic = disc;
        var glyph = Ui.Image(disc, "Icon", RestartIcon, new Vector2(RestartSize * 0.56f, RestartSize * 0.56f), Ink);
        glyph.RaycastTarget = false;
        button.OnClick.AddCall(nav, action);
        return button;
    }

    /// <summary>The restart glyph: an open ring with an arrowhead at its end.</summary>
    static Sprite RestartIcon => _restartIcon ??= Sprite.FromFunction("Restart", 96, 96, p =>
    {
        var c = new Vector2(48, 48);
        var q = p - c;
        float r = 30f, thick = 9f;
        // The ring, open at the top right (from 40 degrees above the right to 80 degrees: the arrow's gap).
        float angle = MathF.Atan2(q.Y, q.X) * 180f / MathF.PI;
        bool inGap = angle > 20f && angle < 75f;
        float ring = inGap ? float.MaxValue : MathF.Abs(q.Length() - r) - thick / 2f;
        // The arrowhead at the ring's end above the gap, pointing along the ring (clockwise, in sprite rows from the top).
        var tip = c + new Vector2(MathF.Cos(75f * MathF.PI / 180f), MathF.Sin(75f * MathF.PI / 180f)) * r;
        Vector2[] head = [tip + new Vector2(-17f, -4f), tip + new Vector2(9f, -16f), tip + new Vector2(8f, 12f)];
        float d = MathF.Min(ring, SpriteShapes.Polygon(head, p));
        return Color.White.WithAlpha(Mathf.Clamp01(0.5f - d));
    }, samples: 2);

    static Sprite? _restartIcon;

    // ---------------------------------------------------------------- medals on the level-complete panel

    /// <summary>The medal row of the level-complete card: four medals with their times and the caption under them.</summary>
    public static MedalRow MedalRow(Image complete, Vector2 offset)
    {
        var size = new Vector2(480, 96);
        var rowRect = Ui.Element(complete, MedalRowName, size);
        rowRect.Pin(new Vector2(0.5f, 0.5f), size, offset);
        var row = rowRect.GameObject.AddComponent<MedalRow>();
        // On the light card a medal not won is drawn in the card's ink, faint.
        row.medalSprites = [GameSprites.MedalNotWon(Ink.WithAlpha(0.3f)), .. MedalSprites()[1..]];
        row.icons = new Image?[4];
        row.times = new Label?[4];
        row.rings = new GameObject?[4];
        const float Slot = 104f, Icon = 40f;
        for (int i = 0; i < 4; i++)
        {
            var medal = MedalTimes.BestFirst[i];
            float x = (i - 1.5f) * Slot;
            var ring = Ui.Image(rowRect, MedalTimes.Name(medal) + " Ring", Sprites.Ring(96, 8), new Vector2(Icon + 14, Icon + 14), Accent);
            ring.RectTransform.Pin(new Vector2(0.5f, 1f), new Vector2(Icon + 14, Icon + 14), new Vector2(x, 7));
            ring.RaycastTarget = false;
            var icon = Ui.Image(rowRect, MedalTimes.Name(medal) + " Medal", GameSprites.Medal(medal), new Vector2(Icon, Icon));
            icon.RectTransform.Pin(new Vector2(0.5f, 1f), new Vector2(Icon, Icon), new Vector2(x, 0));
            icon.RaycastTarget = false;
            var time = Ui.Label(rowRect, MedalTimes.Name(medal) + " Time", "0:00.00", 17f, TextAnchor.MiddleCenter, new Vector2(Slot, 22));
            time.RectTransform.Pin(new Vector2(0.5f, 1f), new Vector2(Slot, 22), new Vector2(x, -Icon - 2));
            time.Color = Ink.WithAlpha(0.75f);
            time.RaycastTarget = false;
            row.icons[i] = icon;
            row.times[i] = time;
            row.rings[i] = ring.GameObject;
        }

        var caption = Ui.Label(rowRect, "Medal Caption", "", 20f, TextAnchor.MiddleCenter, new Vector2(size.X, 26));
        caption.RectTransform.Pin(new Vector2(0.5f, 0f), new Vector2(size.X, 26), new Vector2(0, 0));
        caption.Color = Ink;
        caption.FontStyle = FontStyle.Bold;
        caption.RaycastTarget = false;
        row.caption = caption;
        return row;
    }

    // ---------------------------------------------------------------- the ghost

    /// <summary>The ghost's look: a glowing pink ball, see-through, with a ring round it turned to the camera (dark
    /// outside, white inside), so it reads on a white deck, a dark one and the sky alike.</summary>
    public static void GhostLook(GameObject ghost, GhostBall keeper)
    {
        var core = MeshRenderer.AddTo(ghost, MeshBuilder.Sphere(BallRadius, 24, 16), new Material("Ghost", new Color(1f, 0.36f, 0.72f, 0.62f))
        {
            Transparent = true,
            EmissiveColor = new Color(0.34f, 0.08f, 0.22f, 1f),
            Specular = 0.8f,
            Shininess = 60f,
        });
        core.CastShadows = false;

        var outline = ghost.AddChild("Ghost Outline");
        var ring = MeshRenderer.AddTo(outline, OutlineRing.Value, new Material("Ghost Outline", Color.White) { Transparent = true, Unlit = true });
        ring.CastShadows = false;
        keeper.faceCamera = outline.Transform;
    }

    /// <summary>A flat ring round the ball's outline, in the xy plane (it faces the camera along its z): a white band
    /// just outside the ball, and a dark one outside that. Both faces are drawn.</summary>
    static readonly Lazy<Mesh> OutlineRing = new(() =>
    {
        var b = new MeshBuilder();
        const int Segments = 48;
        void Band(float inner, float outer, Color colour)
        {
            b.Color = colour;
            int start = b.VertexCount;
            for (int i = 0; i <= Segments; i++)
            {
                float a = i * 2f * MathF.PI / Segments;
                var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                b.AddVertex(dir * inner, Vector3.UnitZ, new Vector2(i / (float)Segments, 0));
                b.AddVertex(dir * outer, Vector3.UnitZ, new Vector2(i / (float)Segments, 1));
            }

            for (int i = 0; i < Segments; i++)
            {
                int v = start + i * 2;
                b.AddTriangle(v, v + 2, v + 1);
                b.AddTriangle(v + 1, v + 2, v + 3);
                b.AddTriangle(v, v + 1, v + 2);
                b.AddTriangle(v + 1, v + 3, v + 2);
            }
        }

        Band(BallRadius * 1.02f, BallRadius * 1.1f, Color.White.WithAlpha(0.95f));
        Band(BallRadius * 1.1f, BallRadius * 1.19f, Ink.WithAlpha(0.85f));
        return b.Build("Ghost outline");
    });
}
