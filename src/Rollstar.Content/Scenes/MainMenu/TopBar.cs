using Rollstar.Game;
using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Shop;
using static Rollstar.Content.Scenes.MainMenuScene;

namespace Rollstar.Content.Scenes.MainMenu;

/// <summary>The top edge of the menu, over every view: the title on the left; on the right the money box and,
/// under it, the settings and quit buttons.</summary>
internal static class TopBar
{
    // ---------------------------------------------------------------- layout (canvas units)

    static readonly Place Title = Place.TopLeft(new Vector2(380, 70), new Vector2(28, -18));
    static readonly Place TitleStar = Place.Left(new Vector2(58, 58));
    static readonly Place TitleText = Place.Left(new Vector2(310, 70), new Vector2(70, 0));
    /// <summary>The title's shadow: down and to the right of the text.</summary>
    static readonly Vector2 ShadowDrop = new(3, -3);

    static readonly Place MoneyBox = Place.TopRight(new Vector2(210, 62), new Vector2(-24, -22));
    static readonly Place Coin = Place.Left(new Vector2(44, 44), new Vector2(14, 1));
    static readonly Place MoneyAmount = Place.Right(new Vector2(140, 50), new Vector2(-20, 1));

    // Under the money box, clear of a banner advert along the top edge; settings to the left of quit.
    static readonly Place QuitButton = Place.TopRight(new Vector2(96, 46), new Vector2(-24, -96));
    static readonly Place SettingsButton = Place.TopRight(new Vector2(150, 46), new Vector2(-132, -96));
    const float CornerButtonFontSize = 20f;

    // ---------------------------------------------------------------- type

    static readonly TextStyle Logo = new(50f, Color.White, FontStyle.Bold, TextAnchor.MiddleLeft);
    static readonly TextStyle LogoShadow = Logo with { Color = MenuArt.Ink.WithAlpha(0.45f) };

    /// <summary>The title and the money box.</summary>
    public static void TitleAndMoney(MenuKit kit)
    {
        var title = Ui.Element(kit.Canvas, "Title").Pin(Title);
        var star = MenuKit.Picture(title, "Title Star", Sprites.Star(true, 128), TitleStar, MenuArt.Sun);
        star.RaycastTarget = false;
        MenuKit.Text(title, "Title Text", GameText.Menu.Title, Logo, TitleText);
        var shadow = MenuKit.Text(title, "Title Shadow", GameText.Menu.Title, LogoShadow, TitleText.Moved(ShadowDrop));
        shadow.Transform.SetSiblingIndex(1); // under the title text

        var money = MenuKit.Picture(kit.Canvas, "Money Box", MenuArt.Card(20, 8), MoneyBox, Color.White);
        money.Type = ImageType.Sliced;
        money.RaycastTarget = false;
        var coin = MenuKit.Picture(money, "Coin", MenuArt.Coin, Coin);
        coin.RaycastTarget = false;
        var amount = MenuKit.Text(money, Names.MoneyText, "0$", MenuType.Amount, MoneyAmount);
        amount.GameObject.AddComponent<MoneyCounter>();
    }

    /// <summary>The settings and quit buttons under the money box, returned; quit asks first (<paramref name="confirm"/>).</summary>
    public static (Button Settings, Button Quit) SettingsAndQuit(MenuKit kit, MenuViews views, QuitConfirm confirm)
    {
        var quit = kit.Raised(kit.Canvas, Names.QuitButton, GameText.Menu.Quit, MenuArt.Slate, QuitButton, CornerButtonFontSize);
        var settings = kit.Raised(kit.Canvas, Names.SettingsButton, GameText.Menu.Settings, MenuArt.Ink, SettingsButton, CornerButtonFontSize);
        settings.OnClick.AddCall(views, nameof(MenuViews.OpenSettings));
        quit.OnClick.AddCall(confirm, nameof(QuitConfirm.Ask));
        return (settings, quit);
    }
}
