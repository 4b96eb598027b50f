using Rollstar.Game;
using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Control;
using static Rollstar.Content.Scenes.MainMenuScene;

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
    const float Margin = 28f, ColumnWidth = 430f, ColumnGap = 24f;

    /// <summary>In a column: the action's caption, then its three slot buttons.</summary>
    const float CaptionWidth = 132f, CellLeft = 136f, CellWidth = 94f, CellPitch = 98f, CellHeight = 40f;
    const float HeaderTop = -140f, FirstRow = -164f, RowPitch = 48f;
    const float CameraRow = -462f, NoticeTop = -516f;
    static readonly Vector2 NoticeSize = new(884, 46);

    static readonly Vector2 SliderSize = new(180, 22);
    const float SliderLeft = 200f, SliderDrop = 9f, SpeedTextLeft = 392f;
    static readonly Vector2 SwitchSize = new(110, 40);

    static readonly Place ResetButton = Place.Bottom(new Vector2(260, 56), new Vector2(-140, 22));
    static readonly Place DoneButton = Place.Bottom(new Vector2(200, 56), new Vector2(150, 22));

    static readonly Vector2 PromptSize = new(600, 160);

    /// <summary>A caption beside a raised button sits this much higher, level with the button's face above its lip.</summary>
    const float FaceRaise = 3f;

    // ---------------------------------------------------------------- type

    static readonly TextStyle ActionCaption = new(17f, MenuArt.Ink, FontStyle.Bold, TextAnchor.MiddleLeft);
    static readonly TextStyle ColumnHeader = new(13f, MenuArt.Slate, FontStyle.Bold);
    static readonly TextStyle RowCaption = new(20f, MenuArt.Ink, FontStyle.Bold, TextAnchor.MiddleLeft);
    static readonly TextStyle NoticeText = new(17f, MenuArt.Ink.WithAlpha(0.8f));
    static readonly TextStyle SpeedText = new(20f, MenuArt.Ink, FontStyle.Bold, TextAnchor.MiddleLeft);
    static readonly TextStyle PromptTitle = new(28f, MenuArt.Ink, FontStyle.Bold);
    static readonly TextStyle PromptHint = new(18f, MenuArt.Slate);
    const float CellFontSize = 17f, SwitchFontSize = 18f, ButtonFontSize = 24f;

    static readonly Color SliderTrack = new(0.85f, 0.88f, 0.93f);
    static readonly Color PromptShade = MenuArt.Ink.WithAlpha(0.45f);

    /// <summary>Builds the page's card on the settings panel (shown; the menu's views hide it) and returns it with its done button.</summary>
    public static SettingsPage Build(MenuKit kit, GameObject settingsPanel, MenuViews views)
    {
        var card = MenuKit.Card(settingsPanel.RectTransform(), Names.ControlsCard, CardSize, Vector2.Zero);
        SettingsPages.Row(kit, card, views, SettingsPages.Controls);
        var page = card.GameObject.AddComponent<ControlsPage>();

        var actions = ControlBindings.Actions;
        int perColumn = (actions.Count + 1) / 2;
        var cells = new Button[actions.Count * 3];
        for (int column = 0; column < 2; column++)
        {
            float left = Margin + column * (ColumnWidth + ColumnGap);
            string[] headers = ["KEY", "2ND KEY", "PAD"], captions = GameText.Settings.ColumnHeaders;
            for (int j = 0; j < 3; j++)
            {
                MenuKit.Text(card, $"Column {column} {headers[j]}", captions[j], ColumnHeader,
                    Place.TopLeft(new Vector2(CellWidth, 20), new Vector2(left + CellLeft + j * CellPitch, HeaderTop)));
            }

            for (int row = 0; row < perColumn && column * perColumn + row < actions.Count; row++)
            {
                var action = actions[column * perColumn + row];
                float top = FirstRow - row * RowPitch;
                MenuKit.Text(card, ControlBindings.Title(action) + " Caption", GameText.Settings.Action(action).ToUpperInvariant(), ActionCaption,
                    Place.TopLeft(new Vector2(CaptionWidth, CellHeight), new Vector2(left, top + FaceRaise)));
                foreach (var slot in ControlBindings.Slots)
                {
                    int index = (int)action * 3 + (int)slot;
                    var place = Place.TopLeft(new Vector2(CellWidth, CellHeight), new Vector2(left + CellLeft + (int)slot * CellPitch, top));
                    var cell = kit.Raised(card, Names.BindingButton(action, slot), ControlsPage.Unbound, MenuArt.Slate, place, CellFontSize);
                    cell.OnClick.AddCall(page, nameof(ControlsPage.Listen), index);
                    cells[index] = cell;
                }
            }
        }

        page.cells = cells;
        page.slotColour = MenuArt.Slate;
        page.clashColour = MenuArt.Coral;
        page.onColour = MenuArt.Teal;
        page.offColour = MenuArt.Slate;

        CameraRowParts(kit, card, page);

        page.notice = MenuKit.Text(card, Names.ControlsNotice, GameText.Settings.ControlsIdle, NoticeText, Place.Top(NoticeSize, new Vector2(0, NoticeTop)));
        page.notice.Wrap = true;

        var reset = kit.Raised(card, Names.ResetControlsButton, GameText.Settings.ResetDefaults, MenuArt.Slate, ResetButton, ButtonFontSize);
        reset.OnClick.AddCall(page, nameof(ControlsPage.ResetDefaults));
        var done = kit.Raised(card, Names.CloseControlsButton, GameText.Settings.Done, MenuArt.Coral, DoneButton, ButtonFontSize);
        done.OnClick.AddCall(views, nameof(MenuViews.CloseSettings));

        Prompt(card, page);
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

    /// <summary>Over the card while a slot waits: the card shaded, and a small card saying what to press. It is a
    /// focus scope with nothing to press, so the key the player gives does not move the menu's focus too.</summary>
    static void Prompt(RectTransform card, ControlsPage page)
    {
        var shade = Ui.Image(card, Names.ControlsPrompt, MenuArt.Card(24, 12), CardSize, PromptShade);
        shade.Type = ImageType.Sliced;
        shade.RectTransform.Stretch();
        var box = MenuKit.Card(shade.RectTransform, "Prompt Card", PromptSize, Vector2.Zero);
        page.promptText = MenuKit.Text(box, "Prompt Text", "", PromptTitle, Place.Top(new Vector2(PromptSize.X - 40, 44), new Vector2(0, -34)));
        page.promptHint = MenuKit.Text(box, "Prompt Hint", "", PromptHint, Place.Top(new Vector2(PromptSize.X - 40, 30), new Vector2(0, -92)));
        shade.GameObject.AddComponent<FocusScope>();
        page.prompt = shade.GameObject;
        shade.GameObject.SetActive(false);
    }
}
