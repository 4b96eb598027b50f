using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Content.Scenes.Playground;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Audio;
using Rollstar.Game.Flow;
using static Rollstar.Content.Scenes.MainMenuScene;

namespace Rollstar.Content.Scenes.MainMenu;

/// <summary>The bar along the bottom of the level view: the ways to the shop, the runner mode, the
/// playground and the track editor, and room at its right end for the advert button.</summary>
internal static class ModesBar
{
    // ---------------------------------------------------------------- layout (canvas units)

    static readonly Place Bar = Place.Bottom(new Vector2(900, 70), new Vector2(0, 26));
    /// <summary>Every button of the bar has this size and caption; they sit in five slots, centred in the bar.</summary>
    public static readonly Vector2 ButtonSize = new(166, 64);
    public const float FontSize = 22f;
    const float SlotPitch = 178f;

    /// <summary>The place of a button in the bar, slot 0 to 4 from the left.</summary>
    public static Place Slot(int slot) => Place.Centre(ButtonSize, new Vector2((slot - 2) * SlotPitch, 0));

    /// <summary>Builds the bar in the level view, the shop, runner, playground and editor buttons in its first
    /// four slots; the bar is returned for the advert button.</summary>
    public static RectTransform Build(MenuKit kit, RectTransform view, MenuViews views, LevelSelector selector)
    {
        var bar = Ui.Element(view, "Mode Bar").Pin(Bar);
        var shop = kit.Raised(bar, Names.ShopButton, GameText.Menu.Shop, MenuArt.Coral, Slot(0), FontSize);
        shop.OnClick.AddCall(views, nameof(MenuViews.ShowShop));
        shop.OnClick.AddCall(kit.Sounds, nameof(soundEffectAudio.slide));
        var runner = kit.Raised(bar, Names.RunnerButton, GameText.Menu.Runner, MenuArt.Violet, Slot(1), FontSize);
        runner.OnClick.AddCall(selector, nameof(LevelSelector.Select), SceneNames.Level_2);
        var playground = kit.Raised(bar, Names.PlaygroundButton, GameText.Menu.Playground, MenuArt.Leaf, Slot(2), FontSize);
        playground.OnClick.AddCall(selector, nameof(LevelSelector.Select), PlaygroundScene.Name);
        var create = kit.Raised(bar, Names.CreateButton, GameText.Menu.Create, MenuArt.Sky, Slot(3), FontSize);
        create.OnClick.AddCall(selector, nameof(LevelSelector.Select), SceneNames.Editor);
        return bar;
    }
}
