using Rollstar.Game;
using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Engine;
using Rollstar.Engine.UI;

namespace Rollstar.Content.Scenes;

/// <summary>The card that asks before the game closes, on a canvas of its own above everything else: "Quit
/// Rollstar?" over a dimmed screen with STAY and QUIT. Every screen's quit button opens it (the main menu, the
/// pause card, the runner); its QUIT does what the quit button did before. It owns the keys and the pad while it
/// is up: the focus starts on STAY, and back (Esc, the pad's East button) stays.</summary>
public static class QuitConfirmView
{
    public static class Names
    {
        public const string Canvas = "Quit Canvas";
        public const string Panel = "Quit Confirm";
        public const string StayButton = "Stay Button";
        public const string QuitButton = "Confirm Quit Button";
    }

    static readonly Vector2 CardSize = new(560, 280);
    static readonly Vector2 ButtonSize = new(210, 64);
    const float ButtonsApart = 240f;
    static Place ButtonAt(float x) => Place.Bottom(ButtonSize, new Vector2(x, 32));
    static readonly Color Overlay = MenuArt.Ink.WithAlpha(0.6f);

    /// <summary>Builds the card, hidden; its QUIT calls <paramref name="quitAction"/> on <paramref name="quitTarget"/>.
    /// The returned component's <see cref="QuitConfirm.Ask"/> shows it (bind the screen's quit button to it). A larger
    /// UI grows it as it grows the screen it is over: as far as <paramref name="room"/> canvas units still fit (that
    /// screen's own room; the whole reference size, so never larger than the menu, when none is given).</summary>
    public static QuitConfirm Build(World w, Component quitTarget, string quitAction, Game.Audio.soundEffectAudio? sounds = null, Vector2? room = null)
    {
        var canvas = Ui.Canvas(w, Names.Canvas, new Vector2(1280, 720), sortOrder: 50, matchWidthOrHeight: 1f);
        if (room is { } r) canvas.UiScaleRoom = r;
        var overlay = Ui.Panel(canvas, Names.Panel, Overlay, cornerRadius: 0);
        var confirm = canvas.GameObject.AddComponent<QuitConfirm>();
        confirm.panel = overlay.GameObject;

        var card = Ui.Image(overlay, "Quit Card", MenuArt.Card(24, 12), CardSize, MenuArt.CardWhite);
        card.Type = ImageType.Sliced;
        card.RectTransform.Pin(new Vector2(0.5f, 0.5f), CardSize);

        var title = Ui.Label(card, "Quit Title", GameText.QuitCard.Title, 34f, TextAnchor.MiddleCenter, new Vector2(500, 50));
        title.RectTransform.Pin(new Vector2(0.5f, 1f), new Vector2(500, 50), new Vector2(0, -30));
        title.Color = MenuArt.Ink;
        title.FontStyle = FontStyle.Bold;
        var line = Ui.Label(card, "Quit Line", GameText.QuitCard.Line, 21f, TextAnchor.MiddleCenter, new Vector2(500, 34));
        line.RectTransform.Pin(new Vector2(0.5f, 1f), new Vector2(500, 34), new Vector2(0, -92));
        line.Color = MenuArt.Ink.WithAlpha(0.75f);

        var stay = MenuKit.RaisedButton(card, Names.StayButton, GameText.QuitCard.Stay, MenuArt.Teal, ButtonAt(-ButtonsApart / 2), 26f, sounds);
        stay.OnClick.AddCall(confirm, nameof(QuitConfirm.Stay));
        var quit = MenuKit.RaisedButton(card, Names.QuitButton, GameText.QuitCard.Quit, MenuArt.Coral, ButtonAt(ButtonsApart / 2), 26f, sounds);
        quit.OnClick.AddCall(quitTarget, quitAction);

        var scope = overlay.GameObject.AddComponent<FocusScope>();
        scope.FirstSelected = stay;
        scope.CancelButton = stay;
        overlay.GameObject.SetActive(false);
        return confirm;
    }
}

/// <summary>Shows and hides the card that asks before the game closes (bound to the screens' quit buttons).</summary>
public sealed class QuitConfirm : Component
{
    /// <summary>The dimmed overlay with the card.</summary>
    public GameObject? panel;

    /// <summary>Whether the card is up.</summary>
    public bool Asking => panel.Exists() && panel.ActiveSelf;

    /// <summary>Shows the card (bound to a quit button).</summary>
    public void Ask() => panel?.SetActive(true);

    /// <summary>Puts the card away; the game goes on as it was (bound to STAY).</summary>
    public void Stay() => panel?.SetActive(false);
}
