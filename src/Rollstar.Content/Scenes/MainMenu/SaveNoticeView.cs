using Rollstar.Game;
using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Persist;
using static Rollstar.Content.Scenes.MainMenuScene;

namespace Rollstar.Content.Scenes.MainMenu;

/// <summary>The card that tells the player a save could not be read and where the old file was put, over a
/// dimmed menu, with the button that dismisses it. It hides itself when there is nothing to tell.</summary>
internal static class SaveNoticeView
{
    // ---------------------------------------------------------------- layout (canvas units)

    static readonly Vector2 CardSize = new(760, 330);
    static readonly Place Title = Place.Top(new Vector2(700, 50), new Vector2(0, -24));
    static readonly Place Message = Place.Centre(new Vector2(680, 150), new Vector2(0, 4));
    static readonly Place OkButton = Place.Bottom(new Vector2(220, 64), new Vector2(0, 30));
    const float OkFontSize = 28f;

    // ---------------------------------------------------------------- type

    static readonly TextStyle Body = new(21f, MenuArt.Ink.WithAlpha(0.8f));
    static readonly Color Overlay = MenuArt.Ink.WithAlpha(0.55f);

    public static void Build(MenuKit kit)
    {
        var overlay = Ui.Panel(kit.Canvas, Names.SaveNotice, Overlay, cornerRadius: 0);
        var notice = overlay.GameObject.AddComponent<SaveNotice>();
        var card = MenuKit.Card(overlay.RectTransform, "Save Notice Card", CardSize, Vector2.Zero);
        MenuKit.Text(card, "Save Notice Title", GameText.Menu.YourSave, MenuType.Heading, Title);
        notice.message = MenuKit.Text(card, Names.SaveNoticeText, "", Body, Message);

        var ok = kit.Raised(card, Names.SaveNoticeButton, GameText.Menu.Ok, MenuArt.Coral, OkButton, OkFontSize);
        ok.OnClick.AddCall(notice, nameof(SaveNotice.Dismiss));
        var scope = overlay.GameObject.AddComponent<FocusScope>();
        scope.FirstSelected = ok;
        scope.CancelButton = ok;
    }
}
