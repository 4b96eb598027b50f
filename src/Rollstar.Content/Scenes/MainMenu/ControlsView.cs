using Rollstar.Game;
using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Control;
using static Rollstar.Content.Scenes.MainMenuScene;
using static Rollstar.Content.Scenes.MainMenu.BindingTable;

namespace Rollstar.Content.Scenes.MainMenu;

/// <summary>The settings' "Controls" page: a card with the page row, the twelve actions in two columns (roll four
/// ways, jump and precision on the left; the camera four ways, pause and restart on the right), each with a button
/// for its key, its second key and its pad button; the camera's speed and its invert switch; a notice line; reset
/// and done. The prompt that waits for a key lies over the card while it waits.</summary>
internal static class ControlsView
{
    // ---------------------------------------------------------------- layout (canvas units)

    /// <summary>Narrow enough for a 4:3 window (960 canvas units wide).</summary>
    static readonly Vector2 CardSize = new(940, 656);
    const float RowPitch = 48f, CameraRow = -462f, NoticeTop = -516f;

    static readonly Vector2 SliderSize = new(180, 22);
    const float SliderLeft = 200f, SliderDrop = 9f, SpeedTextLeft = 392f;
    static readonly Vector2 SwitchSize = new(110, 40);


    // ---------------------------------------------------------------- type

    static readonly TextStyle RowCaption = new(20f, MenuArt.Ink, FontStyle.Bold, TextAnchor.MiddleLeft);
    static readonly TextStyle SpeedText = new(20f, MenuArt.Ink, FontStyle.Bold, TextAnchor.MiddleLeft);
    const float SwitchFontSize = 18f;

    static readonly Color SliderTrack = new(0.85f, 0.88f, 0.93f);

    /// <summary>Builds the page's card on the settings panel (shown; the menu's views hide it) and returns it with its done button.</summary>
    public static SettingsPage Build(MenuKit kit, GameObject settingsPanel, MenuViews views)
    {
        var card = MenuKit.Card(settingsPanel.RectTransform(), Names.ControlsCard, CardSize, Vector2.Zero);
        SettingsPages.Row(kit, card, views, SettingsPages.Controls);
        var page = card.GameObject.AddComponent<ControlsPage>();

        BindingTable.Actions(kit, card, page, ControlBindings.Actions, ControlBindings.Actions.Count * 3, "Column", RowPitch,
            (_, _) => ControlsPage.Unbound);
        page.onColour = MenuArt.Teal;
        page.offColour = MenuArt.Slate;

        CameraRowParts(kit, card, page);

        var done = BindingTable.Foot(kit, card, page, views, NoticeTop, Names.ControlsNotice, GameText.Settings.ControlsIdle,
            Names.ResetControlsButton, Names.CloseControlsButton);

        BindingTable.Prompt(card, page, Names.ControlsPrompt, CardSize);
        return new SettingsPage(card.GameObject, done);
    }

    /// <summary>The camera's turn speed (a slider and its value) on the left, the invert switch on the right.</summary>
    static void CameraRowParts(MenuKit kit, RectTransform card, ControlsPage page)
    {
        MenuKit.Text(card, "Camera Speed Caption", GameText.Settings.CameraSpeed, RowCaption,
            Place.TopLeft(new Vector2(SliderLeft - Margin - 8, CellHeight), new Vector2(Margin, CameraRow + FaceRaise)));
        var slider = Ui.Slider(card, Names.CameraSpeedSlider, SliderSize, PlayerControls.MinCameraTurnSpeed, PlayerControls.MaxCameraTurnSpeed, 1f);
        slider.KeyStep = 0.1f;
        slider.RectTransform.Pin(Place.TopLeft(SliderSize, new Vector2(SliderLeft, CameraRow - SliderDrop)));
        MenuKit.Tint(slider, "Background", SliderTrack);
        MenuKit.TintFill(slider, MenuArt.Teal);
        slider.OnValueChanged.AddCall(page, nameof(ControlsPage.CameraSpeedChanged));
        page.cameraSpeed = slider;
        page.cameraSpeedText = MenuKit.Text(card, Names.CameraSpeedText, "1.0x", SpeedText,
            Place.TopLeft(new Vector2(64, CellHeight), new Vector2(SpeedTextLeft, CameraRow + FaceRaise)));

        float right = Margin + ColumnWidth + ColumnGap;
        MenuKit.Text(card, "Invert Pitch Caption", GameText.Settings.InvertPitch, RowCaption,
            Place.TopLeft(new Vector2(ColumnWidth - SwitchSize.X - 8, CellHeight), new Vector2(right, CameraRow + FaceRaise)));
        var invert = kit.Raised(card, Names.InvertPitchButton, GameText.Settings.Off, MenuArt.Slate,
            Place.TopLeft(SwitchSize, new Vector2(right + ColumnWidth - SwitchSize.X, CameraRow)), SwitchFontSize);
        invert.OnClick.AddCall(page, nameof(ControlsPage.ToggleInvertPitch));
        page.invertPitch = invert;
    }
}
