using Rollstar.Game;
using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Audio;
using Rollstar.Game.Shop;
using static Rollstar.Content.Scenes.MainMenuScene;

namespace Rollstar.Content.Scenes.MainMenu;

/// <summary>The ball shop: the arrows either side of the turning skin (which the camera shows at
/// <see cref="ShopModelOnScreen"/>), and the card beside it with the skin's name, its place in the list, a
/// hint and one action button (buy, select, or selected) at a time.</summary>
internal static class ShopView
{
    // ---------------------------------------------------------------- layout (canvas units)

    static readonly Place BackButton = Place.TopLeft(new Vector2(130, 54), new Vector2(28, -100));
    const float BackFontSize = 22f;
    /// <summary>The skin arrows: either side of the skin, level with it.</summary>
    const float ArrowsFromSkin = 185f;

    static readonly Vector2 PanelSize = new(400, 420), PanelOffset = new(250, -8);
    static readonly Place Title = Place.Top(new Vector2(360, 36), new Vector2(0, -26));
    static readonly Place SkinName = Place.Top(new Vector2(360, 70), new Vector2(0, -72));
    static readonly Place SkinCount = Place.Top(new Vector2(360, 30), new Vector2(0, -146));
    static readonly Place Hint = Place.Bottom(new Vector2(330, 56), new Vector2(0, 132));

    /// <summary>The buy, select and selected buttons share one place at the bottom of the card.</summary>
    static readonly Place Action = Place.Bottom(new Vector2(300, 76), new Vector2(0, 36));
    const float BuyFontSize = 28f, ActionFontSize = 30f;
    /// <summary>On the buy button the caption goes left and the price right, both a little above centre.</summary>
    static readonly Place BuyCaption = Place.Left(new Vector2(120, 60), new Vector2(34, 2));
    static readonly Place Price = Place.Right(new Vector2(160, 60), new Vector2(-34, 2));

    // ---------------------------------------------------------------- type

    static readonly TextStyle ShopTitle = new(24f, MenuArt.Ink.WithAlpha(0.55f), FontStyle.Bold);
    static readonly TextStyle Name = new(52f, MenuArt.Ink, FontStyle.Bold);
    static readonly TextStyle Count = new(22f, MenuArt.Ink.WithAlpha(0.55f));
    static readonly TextStyle HintText = new(19f, MenuArt.Ink.WithAlpha(0.6f));
    static readonly TextStyle BuyText = new(BuyFontSize, MenuArt.Ink, FontStyle.Bold, TextAnchor.MiddleLeft);

    /// <summary>Builds the shop in its view and hands the shop its buttons and price label; returns its back button.</summary>
    public static Button Build(MenuKit kit, RectTransform view, CarSelection shop, MenuViews views)
    {
        var back = kit.Raised(view, Names.ShopBackButton, GameText.Shop.Back, MenuArt.Ink, BackButton, BackFontSize);
        back.OnClick.AddCall(views, nameof(MenuViews.ShowLevels));
        back.OnClick.AddCall(kit.Sounds, nameof(soundEffectAudio.slide));

        var model = ShopModelOnScreen;
        var previous = kit.RoundArrow(view, Names.PreviousSkinButton, ArrowDirection.Left, model + new Vector2(-ArrowsFromSkin, 0));
        previous.OnClick.AddCall(shop, nameof(CarSelection.ChangeCar), -1);
        var next = kit.RoundArrow(view, Names.NextSkinButton, ArrowDirection.Right, model + new Vector2(ArrowsFromSkin, 0));
        next.OnClick.AddCall(shop, nameof(CarSelection.ChangeCar), 1);
        shop.previousButton = previous;
        shop.nextButton = next;

        var card = MenuKit.Card(view, "Shop Panel", PanelSize, PanelOffset);
        MenuKit.Text(card, "Shop Title", GameText.Shop.Title, ShopTitle, Title);

        var skinName = MenuKit.Text(card, "Skin Name", GameText.Skins.Name(Balls.BallSkins.All[0].Name).ToUpperInvariant(), Name, SkinName);
        var count = MenuKit.Text(card, "Skin Count", "1 / 9", Count, SkinCount);
        var nameLabel = skinName.GameObject.AddComponent<SkinNameLabel>();
        nameLabel.shop = shop;
        nameLabel.count = count;

        var hint = MenuKit.Text(card, Names.ShopHint, GameText.Shop.Hint, HintText, Hint);
        var note = hint.GameObject.AddComponent<ShopNote>();
        note.shop = shop;
        note.hint = GameText.Shop.Hint;
        note.tooDear = GameText.Shop.TooDear;
        note.warning = MenuArt.Coral;

        var buy = kit.Raised(card, Names.BuyButton, GameText.Shop.Buy, MenuArt.Sun, Action, BuyFontSize);
        var buyText = MenuKit.CaptionOf(buy);
        MenuKit.Restyle(buyText, BuyText);
        buyText.RectTransform.Pin(BuyCaption);
        var price = MenuKit.Text(buy, Names.PriceText, "0$", MenuType.Amount, Price);
        buy.Colors = ColorBlock.Default with { Disabled = new Color(0.72f, 0.72f, 0.74f, 0.85f) };
        buy.OnClick.AddCall(shop, nameof(CarSelection.BuyCar));
        // A skin the money does not reach: the button looks spent, and a press (pointer, keys or pad) says what is missing.
        buy.FocusWhenUnavailable = true;
        buy.OnRefusedPress.AddCall(note, nameof(ShopNote.TooDear));

        var play = kit.Raised(card, Names.PlayButton, GameText.Shop.Select, MenuArt.Teal, Action, ActionFontSize);
        play.OnClick.AddCall(shop, nameof(CarSelection.Selete));

        var selected = kit.Raised(card, Names.SelectedButton, GameText.Shop.Selected, MenuArt.Leaf, Action, ActionFontSize);
        // Already in use: it stays as it is and does nothing more than click.
        selected.Transition = Transition.None;

        shop.buy = buy;
        shop.play = play;
        shop.Seleted = selected;
        shop.priceText = price;
        return back;
    }
}
