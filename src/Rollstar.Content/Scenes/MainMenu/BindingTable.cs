using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Control;
using static Rollstar.Content.Scenes.MainMenuScene;

namespace Rollstar.Content.Scenes.MainMenu;

/// <summary>What the settings' two pages of bindings (the controls page and the editor's keys) share: their layout
/// and type, the table of actions in two columns with a button for each one's key, second key and pad button, the
/// notice, reset and done, and the prompt that waits for a key.</summary>
internal static class BindingTable
{
    // ---------------------------------------------------------------- layout (canvas units)

    public const float Margin = 28f, ColumnWidth = 430f, ColumnGap = 24f;

    /// <summary>In a column: the action's caption, then its three slot buttons.</summary>
    public const float CaptionWidth = 132f, CellLeft = 136f, CellWidth = 94f, CellPitch = 98f, CellHeight = 40f;
    public const float HeaderTop = -140f, FirstRow = -164f;
    static readonly Vector2 NoticeSize = new(884, 46);
    static readonly Place ResetButton = Place.Bottom(new Vector2(260, 56), new Vector2(-140, 22));
    static readonly Place DoneButton = Place.Bottom(new Vector2(200, 56), new Vector2(150, 22));
    static readonly Vector2 PromptSize = new(600, 160);

    /// <summary>A caption beside a raised button sits this much higher, level with the button's face above its lip.</summary>
    public const float FaceRaise = 3f;

    // ---------------------------------------------------------------- type

    static readonly TextStyle ActionCaption = new(17f, MenuArt.Ink, FontStyle.Bold, TextAnchor.MiddleLeft);
    static readonly TextStyle ColumnHeader = new(13f, MenuArt.Slate, FontStyle.Bold);
    static readonly TextStyle NoticeText = new(17f, MenuArt.Ink.WithAlpha(0.8f));
    static readonly TextStyle PromptTitle = new(28f, MenuArt.Ink, FontStyle.Bold);
    static readonly TextStyle PromptHint = new(18f, MenuArt.Slate);
    const float CellFontSize = 17f, ButtonFontSize = 24f;
    static readonly Color PromptShade = MenuArt.Ink.WithAlpha(0.45f);

    /// <summary>The actions in two columns (the first half on the left) under their column headers, each row its
    /// caption and its three slot buttons, <paramref name="rowPitch"/> apart; the buttons go to the page, at the
    /// action's index times three plus the slot, in an array of <paramref name="cellCount"/>.</summary>
    /// <param name="columnPrefix">The start of the column headers' object names ("Column", "Editor Column").</param>
    /// <param name="shown">A slot button's first caption.</param>
    public static void Actions(MenuKit kit, RectTransform card, ControlsPage page, IReadOnlyList<ControlAction> actions,
        int cellCount, string columnPrefix, float rowPitch, Func<ControlAction, BindingSlot, string> shown)
    {
        int perColumn = (actions.Count + 1) / 2;
        var cells = new Button[cellCount];
        for (int column = 0; column < 2; column++)
        {
            float left = Margin + column * (ColumnWidth + ColumnGap);
            string[] headers = ["KEY", "2ND KEY", "PAD"], captions = GameText.Settings.ColumnHeaders;
            for (int j = 0; j < 3; j++)
            {
                MenuKit.Text(card, $"{columnPrefix} {column} {headers[j]}", captions[j], ColumnHeader,
                    Place.TopLeft(new Vector2(CellWidth, 20), new Vector2(left + CellLeft + j * CellPitch, HeaderTop)));
            }

            for (int row = 0; row < perColumn && column * perColumn + row < actions.Count; row++)
            {
                var action = actions[column * perColumn + row];
                float top = FirstRow - row * rowPitch;
                MenuKit.Text(card, ControlBindings.Title(action) + " Caption", GameText.Settings.Action(action).ToUpperInvariant(), ActionCaption,
                    Place.TopLeft(new Vector2(CaptionWidth, CellHeight), new Vector2(left, top + FaceRaise)));
                foreach (var slot in ControlBindings.Slots)
                {
                    int index = (int)action * 3 + (int)slot;
                    var place = Place.TopLeft(new Vector2(CellWidth, CellHeight), new Vector2(left + CellLeft + (int)slot * CellPitch, top));
                    var cell = kit.Raised(card, Names.BindingButton(action, slot), shown(action, slot), MenuArt.Slate, place, CellFontSize);
                    cell.OnClick.AddCall(page, nameof(ControlsPage.Listen), index);
                    cells[index] = cell;
                }
            }
        }

        page.cells = cells;
        page.slotColour = MenuArt.Slate;
        page.clashColour = MenuArt.Coral;
    }

    /// <summary>The notice line at <paramref name="noticeTop"/>, then reset and done at the foot of the card; done
    /// closes the settings. Gives the done button.</summary>
    public static Button Foot(MenuKit kit, RectTransform card, ControlsPage page, MenuViews views, float noticeTop,
        string noticeName, string idle, string resetName, string doneName)
    {
        page.notice = MenuKit.Text(card, noticeName, idle, NoticeText, Place.Top(NoticeSize, new Vector2(0, noticeTop)));
        page.notice.Wrap = true;

        var reset = kit.Raised(card, resetName, GameText.Settings.ResetDefaults, MenuArt.Slate, ResetButton, ButtonFontSize);
        reset.OnClick.AddCall(page, nameof(ControlsPage.ResetDefaults));
        var done = kit.Raised(card, doneName, GameText.Settings.Done, MenuArt.Coral, DoneButton, ButtonFontSize);
        done.OnClick.AddCall(views, nameof(MenuViews.CloseSettings));
        return done;
    }

    /// <summary>Over the card while a slot waits: the card shaded, and a small card saying what to press. It is a
    /// focus scope with nothing to press, so the key the player gives does not move the menu's focus too.</summary>
    public static void Prompt(RectTransform card, ControlsPage page, string name, Vector2 cardSize)
    {
        var shade = Ui.Image(card, name, MenuArt.Card(24, 12), cardSize, PromptShade);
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
