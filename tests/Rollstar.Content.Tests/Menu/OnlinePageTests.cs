using Rollstar.Content.Scenes.Online;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Online;
using N = Rollstar.Content.Scenes.MainMenuScene.Names;
using O = Rollstar.Content.Scenes.Online.OnlineView.Names;

namespace Rollstar.Content.Tests.Menu;

/// <summary>The settings' online page in the real menu: the server's address and the player's name typed into their
/// fields with the keys as a player types them, kept in the data folder only when the game can use them, and no key
/// typed reaching the menu behind (the money keys, the focus, Esc closing the settings).</summary>
public class OnlinePageTests
{
    static void OpenOnlinePage(MenuWorld menu)
    {
        menu.Click(N.SettingsButton);
        menu.Click(N.SettingsPageButton("Online"));
        Assert.True(menu.IsShown(O.Card));
    }

    static Key KeyOf(char c) => c switch
    {
        >= 'a' and <= 'z' => Key.A + (c - 'a'),
        >= 'A' and <= 'Z' => Key.A + (c - 'A'),
        >= '0' and <= '9' => Key.Alpha0 + (c - '0'),
        ' ' => Key.Space,
        _ => Key.None,
    };

    /// <summary>Types as a player does: the character's key goes down (Shift with a capital) and the character comes
    /// in that frame; then the key is let go.</summary>
    static void Type(MenuWorld menu, string text)
    {
        var input = menu.Run.Input;
        foreach (char c in text)
        {
            var key = KeyOf(c);
            if (char.IsUpper(c)) input.KeysDown.Add(Key.LeftShift);
            if (key != Key.None) input.KeysDown.Add(key);
            menu.Run.Type(c.ToString());
            input.KeysDown.Remove(key);
            input.KeysDown.Remove(Key.LeftShift);
            menu.Run.Frame();
        }
    }

    static void Tap(MenuWorld menu, Key key)
    {
        menu.Run.Input.KeysDown.Add(key);
        menu.Run.Frame();
        menu.Run.Input.KeysDown.Remove(key);
        menu.Run.Frame();
    }

    static TextField Field(MenuWorld menu, string name) => menu.Get<TextField>(name);

    [Fact]
    public void The_address_and_the_name_typed_are_kept_across_a_restart_and_no_key_typed_reaches_the_menu_behind()
    {
        using var menu = new MenuWorld();
        long money = menu.Save.money;
        OpenOnlinePage(menu);
        Assert.Equal(GameText.Online.NameHint, menu.Object(O.Name).GetComponentInChildren<Label>()!.Text);
        var focused = EventSystem.Of(menu.World).Focused;

        // E and F are the money keys of the menu, W, A, S and D move its focus, Space presses and Esc closes the settings.
        menu.Click(O.Name);
        Type(menu, "Fed Wade");
        Tap(menu, Key.Enter);
        Assert.Equal("Fed Wade", OnlineSettings.Choice(menu.World).Name);
        Assert.Equal(money, menu.Save.money);
        Assert.True(menu.IsShown(O.Card));

        menu.Click(O.Server);
        Type(menu, "127.0.0.1:5391");
        Tap(menu, Key.Escape);
        Assert.True(menu.IsShown(O.Card));
        Assert.Equal("", OnlineSettings.Choice(menu.World).Server);
        Assert.Equal("", Field(menu, O.Server).Text);

        menu.Click(O.Server);
        Type(menu, "127.0.0.1:5391");
        Tap(menu, Key.Enter);
        Assert.Equal("127.0.0.1:5391", OnlineSettings.Choice(menu.World).Server);
        Assert.Equal(money, menu.Save.money);
        Assert.Equal(focused, EventSystem.Of(menu.World).Focused);
        Assert.False(OnlineSettings.Choice(menu.World).On);
        Assert.StartsWith("Offline.", menu.Get<Label>(O.Status).Text);

        menu.Restart();
        Assert.Equal(new OnlineChoice(false, "127.0.0.1:5391", "Fed Wade"), OnlineSettings.Choice(menu.World));
        OpenOnlinePage(menu);
        Assert.Equal(("127.0.0.1:5391", "Fed Wade"), (Field(menu, O.Server).Text, Field(menu, O.Name).Text));
        Assert.Contains("\"name\": \"Fed Wade\"", File.ReadAllText(OnlineSettings.PathIn(menu.DataFolder)));
    }

    public static TheoryData<string, string, string> Typed => new()
    {
        // typed, what the field takes, why it is not kept ("" when it is)
        { "ab", "ab", "a name has 3 to 20 characters" },
        { "Ada  Byron", "Ada  Byron", "a name has no two spaces in a row" },
        { "-._", "-._", "a name has at least one letter or digit" },
        { "Zo\u00eb!?", "Zo", "a name has 3 to 20 characters" },
        { "Abcdefghijklmnopqrstuvwxyz", "Abcdefghijklmnopqrst", "" },
        { "Grace_H.1", "Grace_H.1", "" },
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void A_name_is_typed_only_in_the_characters_the_boards_take_and_kept_only_when_they_would_take_it(string typed, string taken, string problem)
    {
        using var menu = new MenuWorld();
        Assert.Null(OnlineSettings.SetName(menu.World, "Kept"));
        OpenOnlinePage(menu);
        menu.Click(O.Name);
        for (int i = 0; i < 4; i++) Tap(menu, Key.Backspace);
        Type(menu, typed);
        Assert.Equal(taken, Field(menu, O.Name).Text);
        Tap(menu, Key.Enter);

        string kept = problem.Length == 0 ? taken : "Kept";
        Assert.Equal(kept, OnlineSettings.Choice(menu.World).Name);
        Assert.Equal(kept, Field(menu, O.Name).Text);
        Assert.Equal(problem.Length > 0, menu.IsShown(O.NameProblem));
        if (problem.Length > 0) Assert.Equal("Not taken: " + problem + ".", menu.Get<Label>(O.NameProblem).Text);
    }
}
