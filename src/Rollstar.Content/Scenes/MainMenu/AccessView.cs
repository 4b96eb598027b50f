using Rollstar.Game;
using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Flow;
using static Rollstar.Content.Scenes.MainMenuScene;

namespace Rollstar.Content.Scenes.MainMenu;

/// <summary>The settings' "Access" page: the page row; switches for a colour-blind-safe look, less motion and larger
/// text, each with a line on what it does; done. Every switch is stored at once; less motion and larger text show at
/// once, the safe look when a level is next built.</summary>
internal static class AccessView
{
    // ---------------------------------------------------------------- layout (canvas units)

    const float CaptionLeft = 40f, LineWidth = 680f;
    const float SafeRow = -168f, MotionRow = -268f, TextRow = -368f, LineDrop = 44f;
    static readonly Place DoneButton = Place.Bottom(new Vector2(220, 64), new Vector2(0, 50));

    // ---------------------------------------------------------------- type

    static readonly TextStyle Line = new(17f, MenuArt.Slate, FontStyle.Normal, TextAnchor.MiddleLeft);
    const float DoneFontSize = 28f;

    /// <summary>Builds the page's card on the settings panel (shown; the menu's views hide it) and returns it with its done button.</summary>
    public static SettingsPage Build(MenuKit kit, GameObject settingsPanel, MenuViews views)
    {
        var card = MenuKit.Card(settingsPanel.RectTransform(), Names.AccessCard, DisplayView.CardSize, Vector2.Zero);
        SettingsPages.Row(kit, card, views, SettingsPages.Access);

        Row<ColourSafeToggle>(kit, card, GameText.Access.ColourSafe, GameText.Access.ColourSafeLine, Names.ColourSafeButton, SafeRow);
        Row<ReduceMotionToggle>(kit, card, GameText.Access.ReduceMotion, GameText.Access.ReduceMotionLine, Names.ReduceMotionButton, MotionRow);
        Row<LargerTextToggle>(kit, card, GameText.Access.LargerText, GameText.Access.LargerTextLine, Names.LargerTextButton, TextRow);

        var done = kit.Raised(card, Names.CloseAccessButton, GameText.Settings.Done, MenuArt.Coral, DoneButton, DoneFontSize);
        done.OnClick.AddCall(views, nameof(MenuViews.CloseSettings));
        return new SettingsPage(card.GameObject, done);
    }

    static void Row<T>(MenuKit kit, RectTransform card, string caption, string line, string buttonName, float row) where T : SettingSwitch, new()
    {
        DisplayView.Switch<T>(kit, card, caption, buttonName, row);
        MenuKit.Text(card, caption + " Line", line, Line, Place.TopLeft(new Vector2(LineWidth, 26), new Vector2(CaptionLeft, row - LineDrop)));
    }
}
