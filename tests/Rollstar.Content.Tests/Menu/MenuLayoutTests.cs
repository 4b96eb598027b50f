using Rollstar.Game.Persist;
using System.Numerics;
using Rollstar.Content.Scenes;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Platform;
using N = Rollstar.Content.Scenes.MainMenuScene.Names;

namespace Rollstar.Content.Tests.Menu;

/// <summary>The menu's layout at the usual window sizes and the camera's glide between its views.</summary>
public class MenuLayoutTests
{
    static readonly string[] LevelViewParts =
    [
        "Title", "Money Box", N.SettingsButton, N.QuitButton, "Level Select Panel", N.NextButton,
        N.ShopButton, N.RunnerButton, N.PlaygroundButton, N.WatchAdButton,
    ];

    static readonly string[] ShopViewParts =
    [
        "Title", "Money Box", N.SettingsButton, N.QuitButton, N.ShopBackButton, N.PreviousSkinButton, N.NextSkinButton, "Shop Panel",
    ];

    public static TheoryData<int, int> Windows => new() { { 1280, 720 }, { 1920, 1080 }, { 1024, 768 }, { 2560, 1080 }, { 1280, 800 } };

    static void AssertLaidOut(MenuWorld menu, string[] parts, Vector2 window)
    {
        var rects = parts.Select(p => (name: p, rect: menu.Object(p).RectTransform().ScreenRect)).ToArray();
        foreach (var (name, r) in rects)
        {
            Assert.True(menu.IsShown(name), $"{name} is not shown");
            Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= window.X && r.YMax <= window.Y, $"{name} ({r}) leaves the {window} window");
        }
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
            {
                var a = rects[i].rect; var b = rects[j].rect;
                bool overlap = a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
                Assert.False(overlap, $"{rects[i].name} ({a}) overlaps {rects[j].name} ({b}) at {window}");
            }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_views_fit_the_window_without_overlaps(int width, int height)
    {
        var window = new Vector2(width, height);
        using var menu = new MenuWorld(screen: window);
        AssertLaidOut(menu, LevelViewParts, window);

        // The level buttons sit inside the panel, clear of each other.
        var panel = menu.Object("Level Select Panel").RectTransform().ScreenRect;
        for (int slot = 1; slot <= 10; slot++)
        {
            var r = menu.Object(N.LevelButton(slot)).RectTransform().ScreenRect;
            Assert.True(r.X >= panel.X && r.XMax <= panel.XMax && r.Y >= panel.Y && r.YMax <= panel.YMax, $"level button {slot} leaves the panel");
            Assert.Same(menu.Object(N.LevelButton(slot)), menu.TopmostAt(N.LevelButton(slot)));
        }

        menu.Click(N.ShopButton);
        menu.Run.Frame(120);
        AssertLaidOut(menu, ShopViewParts, window);

        // The turning skin shows between its arrows, clear of the shop panel.
        var camera = Camera.MainIn(menu.World)!;
        var model = camera.WorldToScreenPoint(MainMenuScene.ShopPosition);
        var previous = menu.Object(N.PreviousSkinButton).RectTransform().ScreenRect;
        var next = menu.Object(N.NextSkinButton).RectTransform().ScreenRect;
        var card = menu.Object("Shop Panel").RectTransform().ScreenRect;
        Assert.InRange(model.X, previous.XMax, next.X);
        Assert.InRange(model.Y, previous.Y, previous.YMax);
        Assert.True(model.X < card.X, "the skin is behind the shop panel");
    }

    [Fact]
    public void A_tiles_medal_keeps_clear_of_the_watch_button_of_the_tile_before_it()
    {
        using var menu = new MenuWorld(preferences: p => p.SetInt(Game.Flow.LevelSelectMenu.UnlockLevel, 10));
        // Every tile as one with a medal won and its best run kept.
        for (int slot = 1; slot <= 10; slot++)
        {
            menu.LevelButton(slot).medalIcon!.GameObject.SetActive(true);
            menu.LevelButton(slot).watchButton!.GameObject.SetActive(true);
        }

        menu.Run.Frame();
        foreach (int slot in new[] { 1, 2, 3, 4, 6, 7, 8, 9 })
        {
            var watch = menu.LevelButton(slot).watchButton!.RectTransform.ScreenRect;
            var medal = menu.LevelButton(slot + 1).medalIcon!.RectTransform.ScreenRect;
            Assert.True(medal.X - watch.XMax >= 2f, $"tile {slot + 1}'s medal ({medal}) crowds tile {slot}'s watch button ({watch})");
        }
    }

    public static TheoryData<int, int, int> ScaledWindows()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (1280, 720), (1024, 768), (1920, 1080) })
            foreach (int scale in new[] { 75, 150, 200 })
                data.Add(w, h, scale);
        return data;
    }

    /// <summary>At any UI scale the menu's views keep inside the window and clear of each other: smaller below 100 %,
    /// and no larger than fits above it.</summary>
    [Theory]
    [MemberData(nameof(ScaledWindows))]
    public void The_views_fit_the_window_at_every_ui_scale(int width, int height, int uiScale)
    {
        var window = new Vector2(width, height);
        using var menu = new MenuWorld(screen: window, preferences: p => p.SetInt(PreferenceKeys.UiScale, uiScale));
        Assert.Equal(uiScale / 100f, menu.World.App.UiScale);
        AssertLaidOut(menu, LevelViewParts, window);
        menu.Click(N.ShopButton);
        menu.Run.Frame(120);
        AssertLaidOut(menu, ShopViewParts, window);
    }

    [Fact]
    public void The_camera_glides_to_the_shop_and_back()
    {
        using var menu = new MenuWorld();
        var camera = Camera.MainIn(menu.World)!.Transform;
        var levelMount = menu.Object(N.LevelMount).Transform;
        var shopMount = menu.Object(N.ShopMount).Transform;
        Assert.Equal(levelMount.Position, camera.Position);

        menu.Click(N.ShopButton);
        float start = Vector3.Distance(camera.Position, shopMount.Position);
        menu.Run.Frame(5);
        float partway = Vector3.Distance(camera.Position, shopMount.Position);
        Assert.InRange(partway, 0.1f, start * 0.9f);
        Assert.False(menu.IsShown(N.LevelView));
        Assert.True(menu.IsShown(N.ShopView));

        menu.Run.Frame(120);
        Assert.True(Vector3.Distance(camera.Position, shopMount.Position) < 0.01f);

        menu.Click(N.ShopBackButton);
        menu.Run.Frame(120);
        Assert.True(Vector3.Distance(camera.Position, levelMount.Position) < 0.01f);
        Assert.True(menu.IsShown(N.LevelView));
    }

    [Fact]
    public void The_skin_turns_on_its_pedestal()
    {
        using var menu = new MenuWorld();
        var shop = menu.Shop.Transform;
        var before = shop.Rotation;
        menu.Run.Frame(30);
        Assert.True(MathF.Abs(Quaternion.Dot(before, shop.Rotation)) < 0.9999f, "the skin does not turn");
        Assert.Equal(MainMenuScene.ShopPosition, shop.GetChild(0).Position);
    }

    [Fact]
    public void The_mode_buttons_open_their_scenes()
    {
        using var menu = new MenuWorld();
        foreach (var (button, scene) in new[] { (N.RunnerButton, SceneNames.Level_2), (N.PlaygroundButton, "Playground") })
        {
            menu.Click(button);
            Assert.Equal(scene, menu.World.Scenes.ActiveSceneName);
            menu.World.Scenes.Load(MainMenuScene.Name);
            menu.Run.Frame(2);
        }

        // Quit asks first.
        menu.Click(N.QuitButton);
        Assert.False(menu.World.App.QuitRequested);
        menu.Click(QuitConfirmView.Names.QuitButton);
        Assert.True(menu.World.App.QuitRequested);
        Assert.Empty(menu.Errors);
    }

    [Fact]
    public void The_quality_buttons_switch_the_graphics_level()
    {
        using var menu = new MenuWorld();
        menu.Click(N.SettingsButton);
        var names = menu.World.App.QualityNames;
        for (int i = 0; i < names.Count; i++)
        {
            menu.Click(N.QualityButton(names[i]));
            Assert.Equal(i, menu.World.App.QualityLevel);
        }
    }

    [Fact]
    public void The_settings_card_shows_the_game_version_under_its_done_button()
    {
        using var menu = new MenuWorld();
        menu.Click(N.SettingsButton);
        var line = menu.Get<Label>(N.VersionText);
        Assert.True(menu.IsShown(N.VersionText));
        Assert.Equal(GameRelease.Title, line.Text);
        Assert.Matches(@"^Rollstar \d+\.\d+\.\d+$", line.Text);

        var card = menu.Object("Settings Card").RectTransform().ScreenRect;
        var done = menu.Object(N.CloseSettingsButton).RectTransform().ScreenRect;
        var r = line.RectTransform.ScreenRect;
        Assert.True(r.X >= card.X && r.XMax <= card.XMax && r.Y >= card.Y, $"the version line ({r}) leaves the card ({card})");
        Assert.True(r.YMax <= done.Y, $"the version line ({r}) runs into the done button ({done})");
        Assert.Same(menu.Object(N.CloseSettingsButton), menu.TopmostAt(N.CloseSettingsButton));
    }
}
