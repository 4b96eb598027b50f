using Rollstar.Game;
using System.Globalization;
using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Flow;
using static Rollstar.Content.Scenes.MainMenuScene;

namespace Rollstar.Content.Scenes.MainMenu;

/// <summary>The settings' "Display" page: the page row; a button per window size with the window's size now under
/// them; the full-screen and vsync switches; a button per frame cap; the UI's size with a smaller and a larger
/// button; the play camera's field of view on a slider; done. Every choice is stored and applied at once.</summary>
internal static class DisplayView
{
    // ---------------------------------------------------------------- layout (canvas units)

    /// <summary>Narrow enough for a 4:3 window (960 canvas units wide).</summary>
    public static readonly Vector2 CardSize = new(760, 656);

    const float CaptionLeft = 40f, ControlLeft = 250f, ControlWidth = 470f, RowHeight = 44f, Gap = 10f;
    static readonly Vector2 CaptionSize = new(ControlLeft - CaptionLeft - 10f, 40f);
    const float WindowRow = -150f, NowLine = -198f, FullScreenRow = -236f, VSyncRow = -294f, CapRow = -352f, ScaleRow = -410f, FovRow = -468f;
    /// <summary>A button beside a caption sits this much higher, its face level with the caption above its lip.</summary>
    const float Raise = 3f;
    static readonly Vector2 SwitchSize = new(120, 46);
    static readonly Vector2 StepSize = new(60, RowHeight);
    const float ScaleTextWidth = 120f;
    static readonly Vector2 SliderSize = new(370, 22);
    const float SliderDrop = 9f;
    static readonly Place DoneButton = Place.Bottom(new Vector2(220, 64), new Vector2(0, 50));

    // ---------------------------------------------------------------- type

    static readonly TextStyle RowCaption = new(22f, MenuArt.Ink, FontStyle.Bold, TextAnchor.MiddleLeft);
    static readonly TextStyle NowText = new(17f, MenuArt.Slate, FontStyle.Normal, TextAnchor.MiddleLeft);
    static readonly TextStyle Figure = new(22f, MenuArt.Ink, FontStyle.Bold);
    static readonly TextStyle FigureLeft = Figure with { Alignment = TextAnchor.MiddleLeft };
    const float ChoiceFontSize = 17f, SwitchFontSize = 18f, DoneFontSize = 28f;
    static readonly Color SliderTrack = new(0.85f, 0.88f, 0.93f);

    /// <summary>Builds the page's card on the settings panel (shown; the menu's views hide it) and returns it with its done button.</summary>
    public static SettingsPage Build(MenuKit kit, GameObject settingsPanel, MenuViews views)
    {
        var card = MenuKit.Card(settingsPanel.RectTransform(), Names.DisplayCard, CardSize, Vector2.Zero);
        SettingsPages.Row(kit, card, views, SettingsPages.Display);
        var page = card.GameObject.AddComponent<DisplayPage>();
        page.chosenColour = MenuArt.Teal;
        page.otherColour = MenuArt.Slate;
        page.WindowLine = GameText.Display.Now;

        Caption(card, GameText.Display.Window, WindowRow);
        var sizes = DisplaySettings.WindowSizes;
        page.windowButtons = Choices(kit, card, sizes.Length, WindowRow, i => Names.WindowSizeButton(sizes[i].Width, sizes[i].Height),
            i => GameText.Display.Size(sizes[i].Width, sizes[i].Height), page, nameof(DisplayPage.ChooseWindowSize));
        page.windowNow = MenuKit.Text(card, Names.WindowSizeText, "", NowText, Place.TopLeft(new Vector2(ControlWidth, 26), new Vector2(ControlLeft, NowLine)));

        Switch<BorderlessToggle>(kit, card, GameText.Display.FullScreen, Names.FullScreenButton, FullScreenRow);
        Switch<VSyncToggle>(kit, card, GameText.Display.VSync, Names.VSyncButton, VSyncRow);

        Caption(card, GameText.Display.FrameCap, CapRow);
        var caps = DisplaySettings.FrameCaps;
        page.capButtons = Choices(kit, card, caps.Length, CapRow, i => Names.FrameCapButton(caps[i] == 0 ? "OFF" : caps[i].ToString(CultureInfo.InvariantCulture)), i => GameText.Display.Cap(caps[i]),
            page, nameof(DisplayPage.ChooseFrameCap));

        Caption(card, GameText.Display.UiScale, ScaleRow);
        var smaller = kit.Raised(card, Names.SmallerUiButton, "-", MenuArt.Slate, Place.TopLeft(StepSize, new Vector2(ControlLeft, ScaleRow + Raise)), 26f);
        smaller.OnClick.AddCall(page, nameof(DisplayPage.SmallerUi));
        page.uiScaleText = MenuKit.Text(card, Names.UiScaleText, "100 %", Figure,
            Place.TopLeft(new Vector2(ScaleTextWidth, RowHeight), new Vector2(ControlLeft + StepSize.X, ScaleRow + Raise)));
        var larger = kit.Raised(card, Names.LargerUiButton, "+", MenuArt.Slate,
            Place.TopLeft(StepSize, new Vector2(ControlLeft + StepSize.X + ScaleTextWidth, ScaleRow + Raise)), 26f);
        larger.OnClick.AddCall(page, nameof(DisplayPage.LargerUi));

        Caption(card, GameText.Display.FieldOfView, FovRow);
        var fov = Ui.Slider(card, Names.FieldOfViewSlider, SliderSize, DisplaySettings.MinFieldOfView, DisplaySettings.MaxFieldOfView,
            DisplaySettings.DefaultFieldOfView, wholeNumbers: true);
        fov.KeyStep = 1f;
        fov.RectTransform.Pin(Place.TopLeft(SliderSize, new Vector2(ControlLeft, FovRow - SliderDrop)));
        MenuKit.Tint(fov, "Background", SliderTrack);
        MenuKit.TintFill(fov, MenuArt.Teal);
        fov.OnValueChanged.AddCall(page, nameof(DisplayPage.FieldOfViewChanged));
        page.fieldOfView = fov;
        page.fieldOfViewText = MenuKit.Text(card, Names.FieldOfViewText, "62\u00B0", FigureLeft,
            Place.TopLeft(new Vector2(ControlWidth - SliderSize.X - 20, 40), new Vector2(ControlLeft + SliderSize.X + 20, FovRow)));

        var done = kit.Raised(card, Names.CloseDisplayButton, GameText.Settings.Done, MenuArt.Coral, DoneButton, DoneFontSize);
        done.OnClick.AddCall(views, nameof(MenuViews.CloseSettings));
        return new SettingsPage(card.GameObject, done);
    }

    static void Caption(RectTransform card, string text, float row)
        => MenuKit.Text(card, text + " Caption", text, RowCaption, Place.TopLeft(CaptionSize, new Vector2(CaptionLeft, row)));

    /// <summary>A row of equal buttons across the control column, each calling <paramref name="action"/> with its index;
    /// their faces are returned for the page to light the chosen one.</summary>
    static Image[] Choices(MenuKit kit, RectTransform card, int count, float row, Func<int, string> name, Func<int, string> caption,
        Component page, string action)
    {
        float width = (ControlWidth - (count - 1) * Gap) / count;
        var faces = new Image[count];
        for (int i = 0; i < count; i++)
        {
            var place = Place.TopLeft(new Vector2(width, RowHeight), new Vector2(ControlLeft + i * (width + Gap), row + Raise));
            var b = kit.Raised(card, name(i), caption(i), MenuArt.Slate, place, ChoiceFontSize);
            b.OnClick.AddCall(page, action, i);
            faces[i] = b.GetComponent<Image>()!;
        }
        return faces;
    }

    /// <summary>An on/off row: its caption across the row, the switch at the row's end.</summary>
    internal static void Switch<T>(MenuKit kit, RectTransform card, string caption, string buttonName, float row) where T : SettingSwitch, new()
    {
        MenuKit.Text(card, caption + " Caption", caption, RowCaption,
            Place.TopLeft(new Vector2(ControlLeft + ControlWidth - SwitchSize.X - CaptionLeft - 10, CaptionSize.Y), new Vector2(CaptionLeft, row)));
        var button = kit.Raised(card, buttonName, GameText.Settings.Off, MenuArt.Slate,
            Place.TopLeft(SwitchSize, new Vector2(ControlLeft + ControlWidth - SwitchSize.X, row + Raise)), SwitchFontSize);
        var toggle = button.GameObject.AddComponent<T>();
        toggle.state = MenuKit.CaptionOf(button);
        toggle.face = button.GetComponent<Image>();
        toggle.onColour = MenuArt.Teal;
        toggle.offColour = MenuArt.Slate;
        button.OnClick.AddCall(toggle, nameof(SettingSwitch.Toggle));
    }
}
