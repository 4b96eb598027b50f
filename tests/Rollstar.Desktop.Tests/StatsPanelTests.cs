using System.Numerics;
using Rollstar.Content;
using Rollstar.Content.Scenes;
using Rollstar.Desktop.Hosting;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Persist;

namespace Rollstar.Desktop.Tests;

/// <summary>The F3 panel goes where it covers none of the screen's own UI: not the star counter, the money or the
/// pause button in a level, not the title, the money box or the cards in the menu.</summary>
public class StatsPanelTests
{
    public static TheoryData<string, string[]> Screens => new()
    {
        { Level1Scene.Name, ["Stars", "Money", "PauseButton", "Controls Hint"] },
        { MainMenuScene.Name, ["Title", "Money Box", MainMenuScene.Names.SettingsButton, "Level Select Panel"] },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_F3_panel_keeps_clear_of_the_screens_own_parts(string scene, string[] parts)
    {
        using var tmp = new TempDir();
        using var world = new World(new WorldOptions { DataDirectory = tmp.File("data"), RethrowExceptions = true });
        using var entered = world.Enter();
        GameContent.Register(world);
        world.Prefs.SetInt(PreferenceKeys.ClickedLevel, 1);
        world.Scenes.LoadImmediately(scene);
        var run = new HeadlessRunner(world) { Input = { ScreenSize = new Vector2(1280, 720) } };
        run.Frame(3);
        EventSystem.Of(world).UpdateLayout();

        // As wide and tall as the panel is with its six lines.
        const float w = 420, h = 126;
        var at = new StatsOverlay(null!).Place(world, 1280, 720, w, h);
        var panel = new Rect(at.X, 720 - at.Y - h, w, h); // y up, as the UI's rectangles are
        Assert.True(panel.X >= 0 && panel.XMax <= 1280 && panel.Y >= 0 && panel.YMax <= 720, $"the panel {panel} leaves the window");
        foreach (var name in parts)
        {
            var r = world.FindByName(name, includeInactive: true)!.RectTransform().ScreenRect;
            bool overlap = panel.X < r.XMax && r.X < panel.XMax && panel.Y < r.YMax && r.Y < panel.YMax;
            Assert.False(overlap, $"the F3 panel {panel} covers {name} {r}");
        }
    }
}
