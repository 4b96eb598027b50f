using Rollstar.Game;
using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Control;
using static Rollstar.Content.Scenes.MainMenuScene;

namespace Rollstar.Content.Scenes.MainMenu;

/// <summary>The settings' "Editor" page: the track editor's actions in two columns (the cursor, the palette and the
/// edits on the left; stars, undo, the test plays, saving and the menu on the right), each with a button for its key,
/// its second key and its pad button, as on the controls page and worked the same way; a notice line; reset (the
/// editor's own keys only) and done. The editor turns its camera with the level's camera keys.</summary>
internal static class EditorKeysView
{
    // ---------------------------------------------------------------- layout (canvas units)

    static readonly Vector2 CardSize = new(940, 640);
    const float Margin = 28f, ColumnWidth = 430f, ColumnGap = 24f;
    const float CaptionWidth = 132f, CellLeft = 136f, CellWidth = 94f, CellPitch = 98f, CellHeight = 40f;
    const float HeaderTop = -140f, FirstRow = -164f, RowPitch = 45f;
    const float NoticeTop = -522f;
    static readonly Vector2 NoticeSize = new(884, 46);
    static readonly Place ResetButton = Place.Bottom(new Vector2(260, 56), new Vector2(-140, 22));
    static readonly Place DoneButton = Place.Bottom(new Vector2(200, 56), new Vector2(150, 22));
    static readonly Vector2 PromptSize = new(600, 160);
    const float FaceRaise = 3f;

    // ---------------------------------------------------------------- type

    static readonly TextStyle ActionCaption = new(17f, MenuArt.Ink, FontStyle.Bold, TextAnchor.MiddleLeft);
    static readonly TextStyle ColumnHeader = new(13f, MenuArt.Slate, FontStyle.Bold);
    static readonly TextStyle NoticeText = new(17f, MenuArt.Ink.WithAlpha(0.8f));
    static readonly TextStyle PromptTitle = new(28f, MenuArt.Ink, FontStyle.Bold);
    static readonly TextStyle PromptHint = new(18f, MenuArt.Slate);
    const float CellFontSize = 17f, ButtonFontSize = 24f;
    static readonly Color PromptShade = MenuArt.Ink.WithAlpha(0.45f);

    /// <summary>Builds the page's card on the settings panel (shown; the menu's views hide it) and returns it with its done button.</summary>
    public static SettingsPage Build(MenuKit kit, GameObject settingsPanel, MenuViews views)
    {
        var card = MenuKit.Card(settingsPanel.RectTransform(), Names.EditorKeysCard, CardSize, Vector2.Zero);
        SettingsPages.Row(kit, card, views, SettingsPages.Editor);
        var page = card.GameObject.AddComponent<ControlsPage>();
        page.resets = [.. ControlBindings.EditorActions];
        page.idle = GameText.Settings.EditorKeysIdle;

        var actions = ControlBindings.EditorActions;
        int perColumn = (actions.Count + 1) / 2;
        var cells = new Button[ControlBindings.All.Count * 3];
        var bindings = PlayerControls.For(kit.World).Bindings;
        for (int column = 0; column < 2; column++)
        {
            float left = Margin + column * (ColumnWidth + ColumnGap);
            string[] headers = ["KEY", "2ND KEY", "PAD"], captions = GameText.Settings.ColumnHeaders;
            for (int j = 0; j < 3; j++)
            {
                MenuKit.Text(card, $"Editor Column {column} {headers[j]}", captions[j], ColumnHeader,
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
                    string shown = bindings.SlotName(action, slot);
                    var cell = kit.Raised(card, Names.BindingButton(action, slot), shown.Length > 0 ? shown : ControlsPage.Unbound, MenuArt.Slate, place, CellFontSize);
                    cell.OnClick.AddCall(page, nameof(ControlsPage.Listen), index);
                    cells[index] = cell;
                }
            }
        }

        page.cells = cells;
        page.slotColour = MenuArt.Slate;
        page.clashColour = MenuArt.Coral;

        page.notice = MenuKit.Text(card, Names.EditorKeysNotice, GameText.Settings.EditorKeysIdle, NoticeText, Place.Top(NoticeSize, new Vector2(0, NoticeTop)));
        page.notice.Wrap = true;

        var reset = kit.Raised(card, Names.ResetEditorKeysButton, GameText.Settings.ResetDefaults, MenuArt.Slate, ResetButton, ButtonFontSize);
        reset.OnClick.AddCall(page, nameof(ControlsPage.ResetDefaults));
        var done = kit.Raised(card, Names.CloseEditorKeysButton, GameText.Settings.Done, MenuArt.Coral, DoneButton, ButtonFontSize);
        done.OnClick.AddCall(views, nameof(MenuViews.CloseSettings));

        Prompt(card, page);
        return new SettingsPage(card.GameObject, done);
    }

    /// <summary>Over the card while a slot waits, as on the controls page.</summary>
    static void Prompt(RectTransform card, ControlsPage page)
    {
        var shade = Ui.Image(card, Names.EditorKeysPrompt, MenuArt.Card(24, 12), CardSize, PromptShade);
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
