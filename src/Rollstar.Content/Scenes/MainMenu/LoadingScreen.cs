using Rollstar.Game;
using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using static Rollstar.Content.Scenes.MainMenuScene;

namespace Rollstar.Content.Scenes.MainMenu;

/// <summary>The screen over the menu while a level loads: a breathing star, a progress bar with the
/// percentage under it, and a tip along the bottom.</summary>
internal static class LoadingScreen
{
    // ---------------------------------------------------------------- layout (canvas units)

    static readonly Place Star = Place.Centre(new Vector2(96, 96), new Vector2(0, 110));
    static readonly Place Title = Place.Centre(new Vector2(600, 60), new Vector2(0, 30));
    static readonly Place Bar = Place.Centre(new Vector2(620, 26), new Vector2(0, -36));
    static readonly Place Percent = Place.Centre(new Vector2(300, 44), new Vector2(0, -86));
    static readonly Place Tip = Place.Bottom(new Vector2(800, 40), new Vector2(0, 60));

    // ---------------------------------------------------------------- type

    static readonly TextStyle TitleText = new(44f, Color.White, FontStyle.Bold);
    static readonly TextStyle PercentText = new(30f, Color.White, FontStyle.Bold);
    static readonly TextStyle TipText = new(22f, Color.White.WithAlpha(0.7f));

    static readonly Color Backdrop = MenuArt.Ink.WithAlpha(0.97f);
    static readonly Color BarTrack = Color.White.WithAlpha(0.18f);

    /// <summary>Builds the loading screen on the canvas (shown at once; the caller hides it).</summary>
    public static GameObject Build(MenuKit kit, out Slider slider, out Label text)
    {
        var screen = Ui.Panel(kit.Canvas, Names.LoadingScreen, Backdrop, cornerRadius: 0);
        var star = MenuKit.Picture(screen, "Loading Star", Sprites.Star(true, 128), Star, MenuArt.Sun);
        star.GameObject.AddComponent<Breathe>();
        MenuKit.Text(screen, "Loading Title", GameText.Menu.Loading, TitleText, Title);

        // A bar that only shows progress: no handle, no press.
        slider = Ui.Slider(screen, Names.LoadingSlider, Bar.Size, 0f, 1f, 0f);
        slider.RectTransform.Pin(Bar);
        slider.Interactable = false;
        slider.Transition = Transition.None;
        if (slider.HandleRect is { } handle) handle.GameObject.SetActive(false);
        slider.HandleRect = null;
        MenuKit.Tint(slider, "Background", BarTrack);
        MenuKit.TintFill(slider, MenuArt.Sun);

        text = MenuKit.Text(screen, Names.LoadingText, "0%", PercentText, Percent);
        MenuKit.Text(screen, "Loading Tip", GameText.Menu.LoadingTip, TipText, Tip);
        return screen.GameObject;
    }
}
