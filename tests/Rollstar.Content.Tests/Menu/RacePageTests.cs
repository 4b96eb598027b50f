/*
 * Clicks through the settings' race page in a headless menu, checking after each click both the
 * stored preference and what the page shows. It then restarts the menu and opens the page again,
 * so the last checks can pass only if the page is set up from the stored preferences.
 */
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Persist;
using Rollstar.Game.Replays;
using N = Rollstar.Content.Scenes.MainMenuScene.Names;

namespace Rollstar.Content.Tests.Menu;

/// <summary>The settings' "Race" page: the run clock's switch and the choice of the run the ghost rolls.</summary>
public class RacePageTests
{
    [Fact]
    public void The_race_page_switches_the_clock_and_chooses_the_ghosts_run_and_the_next_start_reads_them()
    {
        using var menu = new MenuWorld();
        menu.Click(N.SettingsButton);
        menu.Run.Frame(2);
        menu.Click(N.SettingsPageButton("Race"));
        menu.Run.Frame(2);
        Assert.True(menu.IsShown(N.RaceCard));
        Assert.False(menu.IsShown(N.SettingsCard));
        Assert.Equal(N.ClockButton, menu.TopmostAt(N.ClockButton)?.Name);
        // Both helpers look the object up by name on each call, so they also read the menu that
        // stands after the restart.
        string Caption() => menu.Object(N.ClockButton).GetComponentInChildren<Label>()!.Text;
        Color Face(string button) => menu.Object(button).GetComponent<Image>()!.Color;

        Assert.Equal("ON", Caption());
        menu.Click(N.ClockButton);
        // The preference stores hiding, not showing, so 1 goes with the caption OFF.
        Assert.Equal(1, menu.World.Prefs.GetInt(PreferenceKeys.HideClock));
        Assert.Equal("OFF", Caption());

        var choice = menu.Get<GhostChoice>(N.RaceCard);
        Assert.Equal(choice.chosenColour, Face(N.GhostBestButton));
        menu.Click(N.GhostMedalButton);
        Assert.Equal(1, menu.World.Prefs.GetInt(PreferenceKeys.GhostRun));
        // Both faces are compared because choosing one run must also unmark the other.
        Assert.Equal((choice.otherColour, choice.chosenColour), (Face(N.GhostBestButton), Face(N.GhostMedalButton)));

        // Done closes the settings from this page too.
        menu.Click(N.CloseRaceButton);
        Assert.False(menu.IsShown(N.SettingsPanel));

        menu.Restart();
        menu.Click(N.SettingsButton);
        menu.Run.Frame(2);
        menu.Click(N.SettingsPageButton("Race"));
        menu.Run.Frame(2);
        Assert.Equal("OFF", Caption());
        Assert.Equal(menu.Get<GhostChoice>(N.RaceCard).chosenColour, Face(N.GhostMedalButton));
    }
}
