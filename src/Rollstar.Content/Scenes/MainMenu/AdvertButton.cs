using Rollstar.Game;
using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Ads;
using static Rollstar.Content.Scenes.MainMenuScene;

namespace Rollstar.Content.Scenes.MainMenu;

/// <summary>The rewarded advert: its button in the last slot of the modes bar, and the line above the bar
/// that says how the last advert went.</summary>
internal static class AdvertButton
{
    // ---------------------------------------------------------------- layout (canvas units)

    const int BarSlot = 4;
    /// <summary>The result line: across the level view, above the modes bar.</summary>
    static readonly Place Result = Place.Bottom(new Vector2(700, 30), new Vector2(0, 104));

    // ---------------------------------------------------------------- type

    static readonly TextStyle ResultLine = new(20f, Color.White, FontStyle.Bold);

    public static void Build(MenuKit kit, RectTransform bar, RectTransform view, AdmobScript advert)
    {
        var watch = kit.Raised(bar, Names.WatchAdButton, GameText.Menu.WatchAd, MenuArt.Sun, ModesBar.Slot(BarSlot), ModesBar.FontSize);
        watch.OnClick.AddCall(advert, nameof(AdmobScript.ShowRewardedAd));
        // Dark on the yellow button.
        MenuKit.CaptionOf(watch).Color = MenuArt.Ink;

        var result = MenuKit.Text(view, Names.AdResultText, "", ResultLine, Result);
        result.OutlineColor = MenuArt.Ink; // white on the light meadow needs a dark rim to be read
        // How the advert went is news for a few seconds, not for the rest of the visit.
        result.GameObject.AddComponent<FadeAway>();
        advert.debugText = result;
    }
}
