using Rollstar.Game;
using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Online;
using Rollstar.Game.Replays;

namespace Rollstar.Content.Scenes.Online;

/// <summary>
/// The "World" card: a level's world board beside the player's own time ("Yours"). The level-complete panel carries a
/// narrow one beside its card; the level select opens a wide one over the menu, with arrows to choose the level. Both
/// are laid out here from one description (<see cref="Layout"/>) and filled by Game's <see cref="WorldBoardView"/>.
/// </summary>
public static class WorldView
{
    /// <summary>Object names the tests and scripted runs use.</summary>
    public static class Names
    {
        public const string Card = "World Card", Status = "World Status", YoursTime = "Yours Time", YoursRank = "Yours Rank";
        public const string Players = "World Players", LevelText = "World Level", PreviousLevel = "World Previous Level", NextLevel = "World Next Level";
        public const string Off = "World Off";

        /// <summary>"World Row 1" to "World Row 8", fastest first.</summary>
        public static string Row(int i) => "World Row " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);

        /// <summary>"World Watch 1": the watch button of line 1; "World Race 1" its race button.</summary>
        public static string Watch(int i) => "World Watch " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);

        /// <inheritdoc cref="Watch"/>
        public static string Race(int i) => "World Race " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>How one card is laid out: its size, its lines, the type's size and whether it has the level arrows.</summary>
    public sealed record Layout(Vector2 Size, int Rows, float RowHeight, float FontSize, bool LevelArrows, float Padding = 16f);

    /// <summary>The narrow card beside the level-complete card.</summary>
    public static readonly Layout OnPanel = new(new Vector2(300, 470), 8, 34f, 18f, LevelArrows: false, Padding: 12f);

    /// <summary>The wide card over the level select.</summary>
    public static readonly Layout OverMenu = new(new Vector2(600, 470), 8, 34f, 20f, LevelArrows: true, Padding: 28f);

    static readonly Color Ink = Color.FromHex("#1D2433");
    static readonly Color Paper = Color.FromHex("#F7F3EA");
    static readonly Color Faint = new(0.11f, 0.14f, 0.2f, 0.55f);
    static readonly Color Stripe = new(0.11f, 0.14f, 0.2f, 0.06f);

    /// <summary>Builds the card under <paramref name="parent"/>, centred with <paramref name="offset"/>, and returns its view.
    /// The rows' buttons ring the player's click through <paramref name="click"/> when given.</summary>
    public static WorldBoardView Build(Component parent, Layout layout, Vector2 offset, WatchReturn back, Action<Button>? click = null)
    {
        var size = layout.Size;
        var card = Ui.Image(parent, Names.Card, Sprites.RoundedPanel(28), size, Paper);
        card.RectTransform.Pin(new Vector2(0.5f, 0.5f), size, offset);
        var view = card.GameObject.AddComponent<WorldBoardView>();
        view.back = back;
        view.ownColour = MenuArt.Teal;
        view.otherColour = Ink;
        float pad = layout.Padding, inner = size.X - 2 * pad, font = layout.FontSize;
        float y = -14f;

        // The title, and the level with its arrows over the level select.
        var title = Text(card, "World Title", GameText.Online.World, font + 8, FontStyle.Bold, Ink, TextAnchor.MiddleLeft, new Vector2(inner / 2, 40), new Vector2(pad, y));
        title.RectTransform.Pin(new Vector2(0f, 1f), new Vector2(inner / 2, 40), new Vector2(pad, y));
        view.playersText = Text(card, Names.Players, "", font - 2, FontStyle.Normal, Faint, TextAnchor.MiddleRight, new Vector2(inner / 2, 40), Vector2.Zero);
        view.playersText.RectTransform.Pin(new Vector2(1f, 1f), new Vector2(inner / 2, 40), new Vector2(-pad, y));
        y -= 44f;
        if (layout.LevelArrows)
        {
            view.levelText = Text(card, Names.LevelText, GameText.Online.Level(1), font + 2, FontStyle.Bold, Ink, TextAnchor.MiddleCenter, new Vector2(200, 36), Vector2.Zero);
            view.levelText.RectTransform.Pin(new Vector2(0.5f, 1f), new Vector2(200, 36), new Vector2(0, y));
            view.previousLevel = Round(card, Names.PreviousLevel, ArrowDirection.Left, new Vector2(0.5f, 1f), new Vector2(-130, y), 40f, MenuArt.Coral);
            view.nextLevel = Round(card, Names.NextLevel, ArrowDirection.Right, new Vector2(0.5f, 1f), new Vector2(130, y), 40f, MenuArt.Coral);
            view.previousLevel.OnClick.AddCall(view, nameof(WorldBoardView.PreviousLevel));
            view.nextLevel.OnClick.AddCall(view, nameof(WorldBoardView.NextLevel));
            click?.Invoke(view.previousLevel);
            click?.Invoke(view.nextLevel);
            y -= 44f;
        }

        // "Yours": the player's own best, and their place on the board.
        var yours = Ui.Image(card, "Yours", Sprites.RoundedPanel(12), new Vector2(inner, 38), MenuArt.Teal.WithAlpha(0.14f));
        yours.RectTransform.Pin(new Vector2(0.5f, 1f), new Vector2(inner, 38), new Vector2(0, y));
        yours.RaycastTarget = false;
        var caption = Text(yours, "Yours Caption", GameText.Online.Yours, font - 3, FontStyle.Bold, MenuArt.Teal, TextAnchor.MiddleLeft, new Vector2(90, 34), Vector2.Zero);
        caption.RectTransform.Pin(new Vector2(0f, 0.5f), new Vector2(90, 34), new Vector2(10, 0));
        view.yoursTime = Text(yours, Names.YoursTime, "--:--.--", font + 1, FontStyle.Bold, Ink, TextAnchor.MiddleCenter, new Vector2(inner - 180, 34), Vector2.Zero);
        view.yoursTime.RectTransform.Pin(new Vector2(0.5f, 0.5f), new Vector2(inner - 180, 34), Vector2.Zero);
        view.yoursRank = Text(yours, Names.YoursRank, "", font, FontStyle.Bold, MenuArt.Teal, TextAnchor.MiddleRight, new Vector2(90, 34), Vector2.Zero);
        view.yoursRank.RectTransform.Pin(new Vector2(1f, 0.5f), new Vector2(90, 34), new Vector2(-10, 0));
        y -= 46f;

        // The board's lines: place, name, time, watch, race.
        float button = layout.RowHeight - 4, rankWidth = font * 1.8f, timeWidth = font * 4.2f;
        // Left to right: 4, the place, 4 + 6, the name, 6, the time, 10, then the two buttons (8 apart, 2 from the end).
        float buttons = 2 * button + 8f + 2f;
        float nameWidth = inner - 4f - rankWidth - 10f - 6f - timeWidth - 10f - buttons;
        float rowsTop = y;
        view.rows = new BoardRow[layout.Rows];
        for (int i = 0; i < layout.Rows; i++)
        {
            var rowSize = new Vector2(inner, layout.RowHeight);
            var row = Ui.Image(card, Names.Row(i + 1), Sprites.RoundedPanel(8), rowSize, i % 2 == 0 ? Stripe : Color.Clear);
            row.RectTransform.Pin(new Vector2(0.5f, 1f), rowSize, new Vector2(0, y - i * layout.RowHeight));
            row.RaycastTarget = false;
            float x = 4f;
            var line = new BoardRow { root = row.GameObject };
            line.rank = Cell(row, "Rank", FontStyle.Bold, TextAnchor.MiddleRight, font, ref x, rankWidth);
            x += 4f;
            line.name = Cell(row, "Name", FontStyle.Normal, TextAnchor.MiddleLeft, font, ref x, nameWidth);
            line.time = Cell(row, "Time", FontStyle.Bold, TextAnchor.MiddleRight, font, ref x, timeWidth);
            line.watch = Round(row, Names.Watch(i + 1), ArrowDirection.Right, new Vector2(1f, 0.5f), new Vector2(-button - 8f, 0), button, MenuArt.Sky);
            line.race = Ghost(row, Names.Race(i + 1), new Vector2(1f, 0.5f), new Vector2(-2f, 0), button);
            line.watch.OnClick.AddCall(view, nameof(WorldBoardView.Watch), i);
            line.race.OnClick.AddCall(view, nameof(WorldBoardView.Race), i);
            click?.Invoke(line.watch);
            click?.Invoke(line.race);
            view.rows[i] = line;
            row.GameObject.SetActive(false);
        }

        y -= layout.Rows * layout.RowHeight + 8f;
        float statusHeight = Math.Max(44f, size.Y + y - pad + 6f);
        view.status = Text(card, Names.Status, "", font - 1, FontStyle.Normal, Ink.WithAlpha(0.7f), TextAnchor.MiddleCenter, new Vector2(inner, statusHeight), Vector2.Zero);
        view.status.RectTransform.Pin(new Vector2(0.5f, 0f), new Vector2(inner, statusHeight), new Vector2(0, pad - 6f));

        // While the boards are off: one line where the board goes.
        var off = Ui.Element(card, Names.Off, new Vector2(inner, layout.Rows * layout.RowHeight));
        off.Pin(new Vector2(0.5f, 1f), new Vector2(inner, layout.Rows * layout.RowHeight), new Vector2(0, rowsTop));
        var offTitle = Text(off, "Off Title", GameText.Online.Off, font + 4, FontStyle.Bold, Ink.WithAlpha(0.7f), TextAnchor.MiddleCenter, new Vector2(inner, 40), Vector2.Zero);
        offTitle.RectTransform.Pin(new Vector2(0.5f, 0.5f), new Vector2(inner, 40), new Vector2(0, 36));
        var offLine = Text(off, "Off Line", GameText.Online.OffLine, font - 2, FontStyle.Normal, Faint, TextAnchor.MiddleCenter, new Vector2(inner - 20, 60), Vector2.Zero);
        offLine.RectTransform.Pin(new Vector2(0.5f, 0.5f), new Vector2(inner - 20, 60), new Vector2(0, -12));
        view.offPanel = off.GameObject;
        off.GameObject.SetActive(false);
        return view;
    }

    static Label Text(Component parent, string name, string text, float size, FontStyle style, Color colour, TextAnchor alignment, Vector2 box, Vector2 offset)
    {
        var label = Ui.Label(parent, name, text, size, alignment, box);
        label.FontStyle = style;
        label.Color = colour;
        label.RectTransform.Pin(new Vector2(0.5f, 0.5f), box, offset);
        return label;
    }

    static Label Cell(Component row, string name, FontStyle style, TextAnchor alignment, float font, ref float x, float width)
    {
        var label = Ui.Label(row, name, "", font, alignment, new Vector2(width, 30));
        label.RectTransform.Pin(new Vector2(0f, 0.5f), new Vector2(width, 30), new Vector2(x, 0));
        label.FontStyle = style;
        label.Wrap = false;
        x += width + 6f;
        return label;
    }

    /// <summary>A small round button with an arrow.</summary>
    static Button Round(Component parent, string name, ArrowDirection direction, Vector2 anchor, Vector2 offset, float size, Color colour)
    {
        var disc = Ui.Image(parent, name, Sprites.Circle(96), new Vector2(size, size), colour);
        disc.RectTransform.Pin(anchor, new Vector2(size, size), offset);
        var arrow = Ui.Image(disc, "Arrow", Sprites.Arrow(direction, 96), new Vector2(size * 0.52f, size * 0.52f), Color.White);
        arrow.RectTransform.Pin(new Vector2(0.5f, 0.5f), new Vector2(size * 0.52f, size * 0.52f), new Vector2(direction == ArrowDirection.Right ? 1 : -1, 0));
        arrow.RaycastTarget = false;
        var button = disc.GameObject.AddComponent<Button>();
        button.HoverGrowth = 0.08f;
        return button;
    }

    /// <summary>The race button: a violet disc with a pale ball in a ring, the ghost's look.</summary>
    static Button Ghost(Component parent, string name, Vector2 anchor, Vector2 offset, float size)
    {
        var disc = Ui.Image(parent, name, Sprites.Circle(96), new Vector2(size, size), MenuArt.Violet);
        disc.RectTransform.Pin(anchor, new Vector2(size, size), offset);
        var ball = Ui.Image(disc, "Ball", Sprites.Circle(64), new Vector2(size * 0.34f, size * 0.34f), new Color(0.85f, 0.93f, 1f, 0.95f));
        ball.RaycastTarget = false;
        var ring = Ui.Image(disc, "Ring", Sprites.Ring(96, 10), new Vector2(size * 0.62f, size * 0.62f), Color.White.WithAlpha(0.8f));
        ring.RaycastTarget = false;
        var button = disc.GameObject.AddComponent<Button>();
        button.HoverGrowth = 0.08f;
        return button;
    }
}
