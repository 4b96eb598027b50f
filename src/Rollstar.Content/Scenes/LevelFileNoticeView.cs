using Rollstar.Game;
using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Audio;

namespace Rollstar.Content.Scenes;

/// <summary>The problems panel of a player's level file, on a canvas of its own above everything else: a
/// card over a dimmed screen with the file's name, a summary, the findings one a line, and its buttons. The
/// main menu's has "Shipped Levels" and "Check Again"; the play scene's has "Keep Playing".</summary>
public static class LevelFileNoticeView
{
    public static class Names
    {
        public const string Canvas = "Level File Canvas";
        public const string Panel = "Level File Notice";
        public const string Title = "Level File Title";
        public const string Summary = "Level File Summary";
        public const string Text = "Level File Problems";
        public const string Hint = "Level File Hint";
        public const string ShippedButton = "Shipped Levels Button";
        public const string CheckAgainButton = "Check Again Button";
        public const string KeepPlayingButton = "Keep Playing Button";
    }

    static readonly Vector2 CardSize = new(900, 470);
    static readonly Color Overlay = MenuArt.Ink.WithAlpha(0.6f);
    static readonly Color Body = MenuArt.Ink.WithAlpha(0.85f);
    static readonly Vector2 ButtonSize = new(260, 60);
    static Place ButtonAt(float x) => Place.Bottom(ButtonSize, new Vector2(x, 28));

    /// <summary>Builds the panel; <paramref name="inPlay"/> picks the play scene's button. The panel hides
    /// itself at start when the level file has nothing to tell.</summary>
    public static LevelFileNotice Build(World w, bool inPlay, soundEffectAudio? sounds = null)
    {
        var canvas = Ui.Canvas(w, Names.Canvas, new Vector2(1280, 720), sortOrder: 40, matchWidthOrHeight: 1f);
        // Over a level a larger UI grows the card as it grows the HUD, as far as it fits; over the menu it keeps the menu's size.
        if (inPlay) canvas.UiScaleRoom = CardSize + new Vector2(60, 60);
        var notice = canvas.GameObject.AddComponent<LevelFileNotice>();
        var overlay = Ui.Panel(canvas, Names.Panel, Overlay, cornerRadius: 0);
        notice.panel = overlay.GameObject;

        var card = Ui.Image(overlay, "Level File Card", MenuArt.Card(24, 12), CardSize, MenuArt.CardWhite);
        card.Type = ImageType.Sliced;
        card.RectTransform.Pin(new Vector2(0.5f, 0.5f), CardSize);

        notice.title = Text(card, Names.Title, 30f, MenuArt.Ink, FontStyle.Bold, TextAnchor.MiddleCenter, new Vector2(820, 44), new Vector2(0, -26), top: true);
        notice.summary = Text(card, Names.Summary, 21f, MenuArt.Coral, FontStyle.Bold, TextAnchor.MiddleCenter, new Vector2(820, 30), new Vector2(0, -72), top: true);
        notice.message = Text(card, Names.Text, 18f, Body, FontStyle.Normal, TextAnchor.UpperLeft, new Vector2(820, 230), new Vector2(0, -112), top: true);

        notice.hint = Text(card, Names.Hint, 18f, MenuArt.Slate, FontStyle.Bold, TextAnchor.MiddleCenter, new Vector2(820, 28), new Vector2(0, 100), top: false);
        notice.holdsPlay = inPlay;

        // The panel owns the keys and the pad while it is up: its buttons take the focus, back is the way out.
        var scope = overlay.GameObject.AddComponent<FocusScope>();
        if (inPlay)
        {
            var keep = MenuKit.RaisedButton(card, Names.KeepPlayingButton, GameText.LevelFile.KeepPlaying, MenuArt.Teal, ButtonAt(0f), 24f, sounds);
            keep.OnClick.AddCall(notice, nameof(LevelFileNotice.KeepPlaying));
            scope.FirstSelected = keep;
            scope.CancelButton = keep;
        }
        else
        {
            var shipped = MenuKit.RaisedButton(card, Names.ShippedButton, GameText.LevelFile.ShippedLevels, MenuArt.Teal, ButtonAt(-150f), 24f, sounds);
            shipped.OnClick.AddCall(notice, nameof(LevelFileNotice.UseShipped));
            var again = MenuKit.RaisedButton(card, Names.CheckAgainButton, GameText.LevelFile.CheckAgain, MenuArt.Coral, ButtonAt(150f), 24f, sounds);
            again.OnClick.AddCall(notice, nameof(LevelFileNotice.CheckAgain));
            // The file was just mended, most likely: the focus starts on reading it again.
            scope.FirstSelected = again;
            scope.CancelButton = shipped;
        }

        return notice;
    }

    static Label Text(Component parent, string name, float size, Color colour, FontStyle weight, TextAnchor alignment, Vector2 box, Vector2 offset, bool top)
    {
        var label = Ui.Label(parent, name, "", size, alignment, box);
        label.RectTransform.Pin(top ? new Vector2(0.5f, 1f) : new Vector2(0.5f, 0f), box, offset);
        label.Color = colour;
        label.FontStyle = weight;
        return label;
    }
}
