/*
 * Runs one test over a table of settings, each row giving a page, the action that chooses the
 * setting and a check that it holds. The check runs three times: before the choice, when it must
 * fail, after it, and after a restart. Some checks start a level to see the effect in play and so
 * leave the menu, which is why the test makes sure the main menu is open again before it goes on.
 */
using Rollstar.Content.Scenes;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Flow;
using N = Rollstar.Content.Scenes.MainMenuScene.Names;

namespace Rollstar.Content.Tests.Menu;

/// <summary>Every display and access setting, chosen on its page of the real settings card with the pointer, is
/// in effect at once and again after the game is started anew on the same data folder.</summary>
public class SettingsRestartTests
{
    /// <summary>A setting: the page it is on, what the player does there, and what shows that it holds.</summary>
    sealed record Setting(string Page, Action<MenuWorld> Choose, Func<MenuWorld, bool> Holds);

    /// <summary>
    /// Repeated clicks are for the buttons that move a value by one step.
    /// </summary>
    static void Click(MenuWorld m, string name, int times = 1)
    {
        for (int i = 0; i < times; i++) m.Click(name);
    }

    static string Text(MenuWorld m, string name) => m.Get<Label>(name).Text;

    /// <summary>What a switch says (ON or OFF).</summary>
    static string Says(MenuWorld m, string button) => m.Object(button).Transform.Find("Text")!.GameObject.GetComponent<Label>()!.Text;

    /// <summary>Opens level 1 from the menu and looks at the play scene.</summary>
    static bool InLevel(MenuWorld m, Func<World, bool> check)
    {
        // The level buttons belong to the menu behind the settings, so an open panel is closed
        // first, with the button of whichever page is showing.
        if (m.IsShown(N.SettingsPanel)) m.Click(Page(m) switch { "Display" => N.CloseDisplayButton, "Access" => N.CloseAccessButton, _ => N.CloseSettingsButton });
        m.Click(N.LevelButton(1));
        Assert.True(m.Run.RunUntil(() => m.World.Scenes.ActiveSceneName == Level1Scene.Name && m.World.FindWithTag(Tags.Player) is not null, 600));
        m.Run.Frame(2);
        return check(m.World);
    }

    /// <summary>
    /// The click counts rest on the default scale and the steps between: two presses up must reach
    /// 150 % and three down 75 %, so changing either means changing the counts. Where a check reads
    /// the menu and also calls InLevel, the menu part comes first, because InLevel leaves the menu.
    /// </summary>
    static readonly Dictionary<string, Setting> Settings = new()
    {
        ["graphics quality LOW"] = new("General", m => Click(m, N.QualityButton("Low")), m => m.World.App.QualityLevel == 0),
        ["a window of 1920 x 1080"] = new("Display", m => Click(m, N.WindowSizeButton(1920, 1080)),
            m => m.World.App.Display is { Width: 1920, Height: 1080, Borderless: false }),
        ["borderless full screen"] = new("Display", m => Click(m, N.FullScreenButton),
            m => m.World.App.Display.Borderless && Says(m, N.FullScreenButton) == "ON"),
        ["vsync off"] = new("Display", m => Click(m, N.VSyncButton), m => !m.World.App.Display.VSync && Says(m, N.VSyncButton) == "OFF"),
        ["a frame cap of 144"] = new("Display", m => Click(m, N.FrameCapButton("144")), m => m.World.App.Display.FrameCap == 144),
        ["a UI scale of 150 %"] = new("Display", m => Click(m, N.LargerUiButton, 2),
            m => m.World.App.UiScale == 1.5f && Text(m, N.UiScaleText) == "150 %"),
        ["a UI scale of 75 %"] = new("Display", m => Click(m, N.SmallerUiButton, 3),
            m => m.World.App.UiScale == 0.75f && Text(m, N.UiScaleText) == "75 %"),
        ["a field of view of 80 degrees"] = new("Display", m => m.Get<Slider>(N.FieldOfViewSlider).Value = 80f,
            m => Text(m, N.FieldOfViewText) == "80\u00B0" && InLevel(m, w => Camera.MainIn(w)!.fieldOfView == 80f)),
        ["the colour-blind-safe look"] = new("Access", m => Click(m, N.ColourSafeButton),
            m => Says(m, N.ColourSafeButton) == "ON" && InLevel(m, w => w.FindByName(SafeLook.RingName) is not null)),
        ["reduce motion"] = new("Access", m => Click(m, N.ReduceMotionButton), m => m.World.App.ReducedMotion),
        ["larger text"] = new("Access", m => Click(m, N.LargerTextButton), m => m.World.App.TextScale == DisplaySettings.LargerTextScale),
    };

    /// <summary>
    /// Only the names are passed as theory data; they are plain strings, so the test looks the row
    /// with its delegates up again by name.
    /// </summary>
    public static TheoryData<string> Names => new(Settings.Keys);

    /// <summary>
    /// "General" is the fallback, so it is also the answer when neither of the other two cards is
    /// shown.
    /// </summary>
    static string Page(MenuWorld m) => m.IsShown(N.DisplayCard) ? "Display" : m.IsShown(N.AccessCard) ? "Access" : "General";

    static void OpenPage(MenuWorld m, string page)
    {
        m.Click(N.SettingsButton);
        m.Click(N.SettingsPageButton(page));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_setting_holds_at_once_and_after_a_restart(string name)
    {
        var setting = Settings[name];
        using var menu = new MenuWorld();
        // Without this check, a setting whose default already matched would pass the later ones
        // without proving anything.
        Assert.False(setting.Holds(menu), $"{name} holds before it is chosen");
        menu.World.Scenes.Load(MainMenuScene.Name);
        menu.Run.Frame(2);

        OpenPage(menu, setting.Page);
        setting.Choose(menu);
        menu.Run.Frame(2);
        Assert.True(setting.Holds(menu), $"{name} is not in effect once chosen");

        menu.Restart();
        // The restarted game need not be at the main menu, since the check before it may have
        // ended in a level.
        if (menu.World.Scenes.ActiveSceneName != MainMenuScene.Name) menu.World.Scenes.Load(MainMenuScene.Name);
        menu.Run.Frame(2);
        // The page is opened but nothing is chosen on it this time, so what holds now can only
        // come from what was stored.
        OpenPage(menu, setting.Page);
        menu.Run.Frame(2);
        Assert.True(setting.Holds(menu), $"{name} did not survive a restart");
        Assert.Empty(menu.Errors);
    }
}
