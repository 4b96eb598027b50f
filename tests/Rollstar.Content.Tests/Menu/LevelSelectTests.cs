using System.Globalization;
using Rollstar.Content.Menu;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Flow;
using Rollstar.Game.Level;
using Rollstar.Game.Persist;
using N = Rollstar.Content.Scenes.MainMenuScene.Names;

namespace Rollstar.Content.Tests.Menu;

/// <summary>The level select of the real main menu, worked through the pointer.</summary>
public class LevelSelectTests
{
    static void AssertOpen(LevelButton button, int level)
    {
        Assert.True(button.GameObject.ActiveInHierarchy, $"level {level}: button hidden");
        Assert.Equal(level, button.rlevel);
        Assert.True(button.button!.Enabled, $"level {level} should be clickable");
        Assert.Same(button.unlockSprite, button.image!.Sprite);
        Assert.True(button.levelText!.GameObject.ActiveInHierarchy);
        Assert.Equal(level.ToString(CultureInfo.InvariantCulture), button.levelText.Text);
        Assert.True(button.LevelStar!.GameObject.ActiveInHierarchy);
    }

    static void AssertLocked(LevelButton button, int level)
    {
        Assert.True(button.GameObject.ActiveInHierarchy, $"level {level}: button hidden");
        Assert.Equal(level, button.rlevel);
        Assert.False(button.button!.Enabled, $"level {level} should not be clickable");
        Assert.Same(button.lockSprite, button.image!.Sprite);
        Assert.False(button.levelText!.GameObject.ActiveInHierarchy, $"level {level}: number shown on a locked level");
        Assert.False(button.LevelStar!.GameObject.ActiveInHierarchy, $"level {level}: stars shown on a locked level");
    }

    static int StarsShown(LevelButton button)
    {
        var sprite = button.LevelStar!.Star!.Sprite;
        for (int stars = 0; stars <= 3; stars++)
            if (ReferenceEquals(sprite, GameSprites.StarRating(stars))) return stars;
        throw new InvalidOperationException($"level {button.rlevel} shows {sprite}, not a star rating");
    }

    [Fact]
    public void First_opening_on_a_fresh_data_folder_unlocks_level_one_only_with_zero_stars()
    {
        using var menu = new MenuWorld();

        Assert.Equal(1, menu.World.Prefs.GetInt(PreferenceKeys.UnlockLevel));
        Assert.Contains("\"UnlockLevel\"", File.ReadAllText(Path.Combine(menu.DataFolder, PreferenceStore.FileName)));

        AssertOpen(menu.LevelButton(1), 1);
        Assert.Equal(0, StarsShown(menu.LevelButton(1)));
        for (int slot = 2; slot <= 10; slot++) AssertLocked(menu.LevelButton(slot), slot);

        // A locked level does nothing when pressed; the open one is what the pointer reaches.
        menu.Click(N.LevelButton(2));
        menu.Click(N.LevelButton(7));
        Assert.Equal(0, menu.World.Prefs.GetInt(PreferenceKeys.ClickedLevel));
        Assert.False(menu.IsShown(N.LoadingScreen));
        Assert.Equal(MainMenuSceneName, menu.World.Scenes.ActiveSceneName);
        Assert.Same(menu.Object(N.LevelButton(1)), menu.TopmostAt(N.LevelButton(1)));
    }

    const string MainMenuSceneName = Scenes.MainMenuScene.Name;

    [Fact]
    public void Pages_through_fifteen_levels()
    {
        using var menu = new MenuWorld(preferences: p => p.SetInt(PreferenceKeys.UnlockLevel, 12));
        Assert.Equal(15, menu.Levels.totalLevel);
        Assert.Equal(10, menu.Levels.levelButton.Length);

        Assert.False(menu.IsShown(N.BackButton));
        Assert.True(menu.IsShown(N.NextButton));
        for (int slot = 1; slot <= 10; slot++) AssertOpen(menu.LevelButton(slot), slot);
        Assert.Equal("1 / 2", menu.Get<Label>("Page Label").Text);

        menu.Click(N.NextButton);
        Assert.Equal(1, menu.Levels.page);
        AssertOpen(menu.LevelButton(1), 11);
        AssertOpen(menu.LevelButton(2), 12);
        for (int slot = 3; slot <= 5; slot++) AssertLocked(menu.LevelButton(slot), slot + 10);
        for (int slot = 6; slot <= 10; slot++) Assert.False(menu.IsShown(N.LevelButton(slot)), $"slot {slot} shown past level 15");
        Assert.True(menu.IsShown(N.BackButton));
        Assert.False(menu.IsShown(N.NextButton));
        Assert.Equal("2 / 2", menu.Get<Label>("Page Label").Text);

        menu.Click(N.BackButton);
        Assert.Equal(0, menu.Levels.page);
        for (int slot = 1; slot <= 10; slot++) AssertOpen(menu.LevelButton(slot), slot);
        Assert.False(menu.IsShown(N.BackButton));
        Assert.True(menu.IsShown(N.NextButton));

        // Paging back and forth leaves one star display per button.
        menu.Click(N.NextButton);
        menu.Click(N.BackButton);
        for (int slot = 1; slot <= 10; slot++)
            Assert.Single(menu.Object(N.LevelButton(slot)).GetComponentsInChildren<StarScript>(includeInactive: true));
    }

    [Theory]
    [InlineData(100f, 3)]
    [InlineData(66.66667f, 2)]
    [InlineData(50f, 2)]
    [InlineData(33.33333f, 1)]
    [InlineData(0f, 0)]
    [InlineData(null, 0)]
    public void A_stored_record_shows_its_stars(float? record, int stars)
    {
        using var menu = new MenuWorld(preferences: p =>
        {
            p.SetInt(PreferenceKeys.UnlockLevel, 15);
            if (record is { } r)
            {
                p.SetFloat(PreferenceKeys.StarRecord(1), r);
                p.SetFloat(PreferenceKeys.StarRecord(13), r);
            }
        });

        Assert.Equal(stars, StarsShown(menu.LevelButton(1)));
        Assert.Equal(0, StarsShown(menu.LevelButton(2)));
        menu.Click(N.NextButton);
        Assert.Equal(stars, StarsShown(menu.LevelButton(3)));   // level 13
        Assert.Equal(0, StarsShown(menu.LevelButton(1)));       // level 11
    }

    [Fact]
    public void Stars_still_show_after_a_visit_to_the_shop()
    {
        using var menu = new MenuWorld(preferences: p => { p.SetInt(PreferenceKeys.UnlockLevel, 3); p.SetFloat(PreferenceKeys.StarRecord(2), 100f); });
        menu.Click(N.ShopButton);
        menu.Run.Frame(10);
        menu.Click(N.ShopBackButton);
        Assert.Equal(3, StarsShown(menu.LevelButton(2)));
        AssertOpen(menu.LevelButton(3), 3);
        AssertLocked(menu.LevelButton(4), 4);
    }

    [Fact]
    public void A_level_click_stores_the_level_and_loads_the_play_scene_behind_the_progress_bar()
    {
        using var menu = new MenuWorld(preferences: p => p.SetInt(PreferenceKeys.UnlockLevel, 3));
        // As on a slow machine: one preparation step a frame, so the load spans frames.
        menu.World.Scenes.AsyncBudgetPerFrame = TimeSpan.Zero;
        int steps = menu.World.Resources.PathsUnder("Prefabs").Count() + menu.World.Resources.PathsUnder("Balls").Count() + 1;
        var slider = menu.Get<Slider>(N.LoadingSlider);
        var text = menu.Get<Label>(N.LoadingText);
        var seen = new List<(float slider, float percent)>();
        int framesShown = 0;
        menu.Run.BeforeFrame += _ =>
        {
            if (menu.World.Scenes.ActiveSceneName != MainMenuSceneName || !menu.IsShown(N.LoadingScreen)) return;
            framesShown++;
            Assert.EndsWith("%", text.Text);
            seen.Add((slider.Value, float.Parse(text.Text.TrimEnd('%'), CultureInfo.InvariantCulture)));
        };

        menu.Click(N.LevelButton(3));

        Assert.True(menu.Run.RunUntil(() => menu.World.Scenes.ActiveSceneName == SceneNames.Level1, 600), "Level1 did not load");
        Assert.Equal(3, menu.World.Prefs.GetInt(PreferenceKeys.ClickedLevel));
        Assert.Contains("rlevel3", menu.World.Log.Messages);
        Assert.True(framesShown >= steps - 1, $"the loading screen showed for {framesShown} frames of a {steps}-step load");
        Assert.Equal((0f, 0f), seen[0]);
        Assert.All(seen, s => Assert.InRange(s.slider, 0f, 1f));
        Assert.All(seen, s => Assert.InRange(s.percent, 0f, 100f));
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i].slider >= seen[i - 1].slider, "progress went back");
        Assert.NotNull(menu.World.FindFirst<GameSceneControl>());
        Assert.NotNull(menu.World.FindWithTag(Tags.Player));
    }
}
