/*
 * Builds the card of the settings' "Race" page on the shared settings panel. Build lays out the
 * card from top to bottom: the page row from SettingsPages, the clock switch, the two ghost
 * buttons with their note, and the done button. It keeps no state: the clock button and the card
 * get components that answer the presses, and the page row and done button call into MenuViews.
 * The returned SettingsPage pairs the card with its done button.
 */
using Rollstar.Game;
using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Flow;
using Rollstar.Game.Replays;
using static Rollstar.Content.Scenes.MainMenuScene;

namespace Rollstar.Content.Scenes.MainMenu;

/// <summary>The settings' "Race" page: the switch for the run clock (with the best time, the medal in reach and the
/// splits), the choice of the run the ghost rolls (your best or the level's medal run) with a line on what the
/// medal run is, and done.</summary>
internal static class RaceView
{
    static readonly Vector2 CardSize = new(640, 440);
    const float CaptionLeft = 40f, ControlLeft = 236f, ControlWidth = 280f;
    /// <summary>
    /// Offsets down from the card's top, so more negative is lower. The page row ends at
    /// SettingsPages.RowBottom, -128, which leaves 36 units above the clock row.
    /// </summary>
    const float ClockRow = -164f, GhostRow = -236f, NoteRow = -296f;
    static readonly Vector2 SwitchSize = new(120, 46), ChoiceSize = new(134, 46);
    const float ChoiceGap = 12f, FaceRaise = 3f, SwitchFontSize = 18f;
    static readonly Place DoneButton = Place.Bottom(new Vector2(220, 64), new Vector2(0, 30));

    static readonly TextStyle RowCaption = new(22f, MenuArt.Ink, FontStyle.Bold, TextAnchor.MiddleLeft);
    static readonly TextStyle Note = new(17f, MenuArt.Ink.WithAlpha(0.7f));

    /// <summary>Builds the page's card on the settings panel and returns it with its done button.</summary>
    public static SettingsPage Build(MenuKit kit, GameObject settingsPanel, MenuViews views)
    {
        var card = MenuKit.Card(settingsPanel.RectTransform(), Names.RaceCard, CardSize, Vector2.Zero);
        SettingsPages.Row(kit, card, views, SettingsPages.Race);

        // The caption runs from the left margin to the switch's left edge: 236 + 280 - 120 - 40 =
        // 356 wide, ending at 396.
        MenuKit.Text(card, "Clock Caption", GameText.Race.RunClock, RowCaption,
            Place.TopLeft(new Vector2(ControlLeft + ControlWidth - SwitchSize.X - CaptionLeft, 40), new Vector2(CaptionLeft, ClockRow)));
        var clock = kit.Raised(card, Names.ClockButton, GameText.Settings.Off, MenuArt.Slate,
            Place.TopLeft(SwitchSize, new Vector2(ControlLeft + ControlWidth - SwitchSize.X, ClockRow + FaceRaise)), SwitchFontSize);
        var toggle = clock.GameObject.AddComponent<ClockToggle>();
        // The toggle works on the button's own caption and image, so both are handed over here
        // along with the two colours.
        toggle.state = MenuKit.CaptionOf(clock);
        toggle.face = clock.GetComponent<Image>();
        toggle.onColour = MenuArt.Teal;
        toggle.offColour = MenuArt.Slate;
        clock.OnClick.AddCall(toggle, nameof(SettingSwitch.Toggle));

        MenuKit.Text(card, "Ghost Run Caption", GameText.Race.GhostRolls, RowCaption, Place.TopLeft(new Vector2(180, 40), new Vector2(CaptionLeft, GhostRow)));
        var choice = card.GameObject.AddComponent<GhostChoice>();
        (string Name, string Caption)[] runs = [(Names.GhostBestButton, GameText.Race.YourBest), (Names.GhostMedalButton, GameText.Race.MedalRun)];
        choice.faces = new Graphic?[runs.Length];
        float right = ControlLeft + ControlWidth;
        for (int i = 0; i < runs.Length; i++)
        {
            // Counts back from the column's right edge, 516: button 0 starts at 516 - 268 - 12 =
            // 236, which is ControlLeft, and button 1 at 382. Two buttons fill the column exactly;
            // a third would start left of it, over the caption.
            float left = right - (runs.Length - i) * ChoiceSize.X - (runs.Length - 1 - i) * ChoiceGap;
            var button = kit.Raised(card, runs[i].Name, runs[i].Caption, MenuArt.Slate, Place.TopLeft(ChoiceSize, new Vector2(left, GhostRow + FaceRaise)), SwitchFontSize);
            // The index sent to Choose is also the button's slot in faces, so the order of runs
            // fixes what each number means.
            button.OnClick.AddCall(choice, nameof(GhostChoice.Choose), i);
            choice.faces[i] = button.GetComponent<Image>();
        }

        choice.chosenColour = MenuArt.Teal;
        choice.otherColour = MenuArt.Slate;
        MenuKit.Text(card, "Ghost Run Note", GameText.Race.Note, Note,
            Place.Top(new Vector2(500, 26), new Vector2(0, NoteRow)));

        var done = kit.Raised(card, Names.CloseRaceButton, GameText.Settings.Done, MenuArt.Coral, DoneButton, 28f);
        done.OnClick.AddCall(views, nameof(MenuViews.CloseSettings));
        return new SettingsPage(card.GameObject, done);
    }
}
