using System.Numerics;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Flow;
using Rollstar.Game.Level;
using Rollstar.Game.Persist;

namespace Rollstar.Game.Tests.Play;

/// <summary>Star pickups, the goal and the pause menu in a small play scene.</summary>
public class FlowTests
{
    // Four distinct pictures stand for the zero to three star ratings: the rules only choose among them.
    static readonly Sprite ZeroSprite = Marker("0 stars"), OneSprite = Marker("1 star"), TwoSprite = Marker("2 stars"), ThreeSprite = Marker("3 stars");

    static Sprite Marker(string name) => new(name, 1, 1, new byte[4]);

    static void Star(World w, string name, Vector3 at)
    {
        var star = new GameObject(w, name);
        star.Transform.Position = at;
        star.AddChild("Sparkle").SetActive(false);
        var trigger = star.AddComponent<SphereCollider>();
        trigger.Radius = 0.4f;
        trigger.IsTrigger = true;
        star.AddComponent<DiamondPartical>().clip = new AudioClip("chime", new float[10]);
    }

    static void Goal(World w, Vector3 at)
    {
        var goal = new GameObject(w, "Goal");
        goal.Transform.Position = at;
        goal.AddChild("Confetti").SetActive(false);
        goal.AddChild("Goal Camera").SetActive(false);
        var trigger = goal.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(3, 2, 1);
        trigger.IsTrigger = true;
        var unlocker = goal.AddComponent<LevelUnlocker>();
        unlocker.clip = new AudioClip("win", new float[10]);
        unlocker.Zero = ZeroSprite;
        unlocker.One = OneSprite;
        unlocker.Two = TwoSprite;
        unlocker.Three = ThreeSprite;
    }

    static PlayWorld OpenGoal(int level, int collected, int all, Action<PreferenceStore>? prefs = null, Action<World>? extra = null)
    {
        var s = PlayKit.Open(new PlaySetup
        {
            Prefs = p => { p.SetInt(PreferenceKeys.ClickedLevel, level); prefs?.Invoke(p); },
            Extra = w => { Goal(w, new Vector3(0, 1, 3)); extra?.Invoke(w); },
        });
        GameSceneControl.AllStar = all;
        GameSceneControl.collectedStars = collected;
        s.Run.Frame();
        return s;
    }

    static void RollIntoGoal(PlayWorld s)
    {
        s.Body.Velocity = new Vector3(0, 0, 4);
        Assert.True(s.Run.RunUntil(() => s.World.FindByName("Confetti", includeInactive: true)!.ActiveSelf, 100), "the goal is reached");
        s.Body.Velocity = Vector3.Zero;
    }

    [Fact]
    public void Stars_count_update_the_label_and_vanish_half_a_second_later()
    {
        using var s = PlayKit.Open(new PlaySetup { Extra = w => { Star(w, "Star A", new Vector3(0, 0.5f, 2)); Star(w, "Star B", new Vector3(0, 0.5f, 4)); } });
        GameSceneControl.collectedStars = 0;
        s.Run.Frame();
        var a = s.World.FindByName("Star A")!;
        s.Body.Velocity = new Vector3(0, 0, 3);
        Assert.True(s.Run.RunUntil(() => GameSceneControl.collectedStars == 1, 100));
        Assert.Equal("1", s.CollectedLabel.Text);
        Assert.True(a.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.Contains("Collision Diamond", s.World.Log.Messages);
        Assert.Contains(s.World.Audio().History, r => r.Clip?.Name == "chime");

        s.Run.Seconds(0.4f);
        Assert.True(a.ActiveSelf);
        s.Run.Seconds(0.2f);
        Assert.False(a.ActiveSelf);

        Assert.True(s.Run.RunUntil(() => GameSceneControl.collectedStars == 2, 100));
        Assert.Equal("2", s.CollectedLabel.Text);
    }

    [Fact]
    public void A_star_entered_twice_within_its_half_second_counts_twice()
    {
        using var s = PlayKit.Open(new PlaySetup { Extra = w => Star(w, "Star", new Vector3(0, 0.5f, 1.5f)) });
        GameSceneControl.collectedStars = 0;
        s.Run.Frame();
        s.Body.Velocity = new Vector3(0, 0, 6);
        Assert.True(s.Run.RunUntil(() => GameSceneControl.collectedStars == 1, 100));
        s.Ball.Transform.Position = new Vector3(0, 0.5f, 0);
        s.Body.Velocity = new Vector3(0, 0, 6);
        s.Run.Frame(12);
        Assert.Equal(2, GameSceneControl.collectedStars);
    }

    [Fact]
    public void The_goal_pays_nothing_past_the_largest_amount_of_money()
    {
        using var s = OpenGoal(level: 4, collected: 9, all: 9);
        s.InterstitialReady();
        SaveManager.instance!.money = int.MaxValue - 7;
        RollIntoGoal(s);

        Assert.Equal(int.MaxValue, SaveManager.instance.money);
        Assert.Equal(int.MaxValue, PlayerSaveFile.Load(SaveManager.instance.SavePath).Data!.money);
    }

    [Fact]
    public void The_goal_pays_and_saves_at_once_and_rates_and_unlocks_three_seconds_later()
    {
        using var s = OpenGoal(level: 4, collected: 9, all: 9);
        s.InterstitialReady();
        int money = SaveManager.instance!.money;
        RollIntoGoal(s);

        Assert.Equal(money + 20, SaveManager.instance.money);
        var saved = PlayerSaveFile.Load(SaveManager.instance.SavePath);
        Assert.True(saved.Succeeded, saved.Error + " / " + string.Join("\n", s.World.Log.Messages));
        Assert.Equal(money + 20, saved.Data!.money);
        Assert.True(s.World.FindByName("Goal Camera", includeInactive: true)!.ActiveSelf);
        Assert.Equal(100f, s.Goal!.Percent);
        Assert.Contains("Percent100", s.World.Log.Messages);
        Assert.Contains("GameSceneControl.collectedStars9", s.World.Log.Messages);
        Assert.Contains("GameSceneControl.AllStar9", s.World.Log.Messages);

        s.Run.Seconds(2.9f);
        Assert.False(s.CompletePanel.ActiveSelf);
        Assert.Equal(0f, s.World.Prefs.GetFloat(PreferenceKeys.StarRecord(4)));
        Assert.Equal(0, s.World.Prefs.GetInt(PreferenceKeys.UnlockLevel));
        Assert.Equal(0, s.InterstitialsShown);

        s.Run.Seconds(0.2f);
        Assert.True(s.CompletePanel.ActiveSelf);
        Assert.Equal(100f, s.World.Prefs.GetFloat(PreferenceKeys.StarRecord(4)));
        Assert.Equal(5, s.World.Prefs.GetInt(PreferenceKeys.UnlockLevel));
        Assert.Same(ThreeSprite, s.RatingImage.Sprite);
        Assert.Equal(1, s.InterstitialsShown);
    }

    [Theory]
    [InlineData(2, 6, 5, 2f, 33.333332f)]      // a worse run replaces a better record
    [InlineData(0, 6, 5, 80f, 80f)]            // no star: the record stays
    [InlineData(4, 6, 8, 80f, 66.66667f)]      // "UnlockLevel" never goes down
    public void The_record_follows_the_last_run_and_the_unlock_only_grows(int collected, int all, int unlocked, float before, float after)
    {
        using var s = OpenGoal(level: 2, collected, all, p => { p.SetInt(PreferenceKeys.UnlockLevel, unlocked); p.SetFloat(PreferenceKeys.StarRecord(2), before); });
        RollIntoGoal(s);
        s.Run.Seconds(3.1f);
        Assert.Equal(after, s.World.Prefs.GetFloat(PreferenceKeys.StarRecord(2)), 4);
        Assert.Equal(Math.Max(unlocked, 3), s.World.Prefs.GetInt(PreferenceKeys.UnlockLevel));
    }

    [Fact]
    public void Pausing_holds_the_result_and_a_restart_while_paused_runs_at_normal_speed()
    {
        using var s = OpenGoal(level: 7, collected: 3, all: 12);
        RollIntoGoal(s);
        s.Menu.Pause();
        Assert.True(s.PauseMenu.ActiveSelf);
        Assert.Equal(0f, s.World.Time.TimeScale);
        Assert.Equal(0f, s.World.Audio().MasterVolume);

        s.Run.Seconds(10f);
        Assert.False(s.CompletePanel.ActiveSelf);
        Assert.Equal(0f, s.World.Prefs.GetFloat(PreferenceKeys.StarRecord(7)));

        s.Menu.Resume();
        Assert.False(s.PauseMenu.ActiveSelf);
        Assert.Equal(1f, s.World.Time.TimeScale);
        Assert.Equal(1f, s.World.Audio().MasterVolume);
        s.Run.Seconds(3.1f);
        Assert.True(s.CompletePanel.ActiveSelf);
        Assert.Equal(25f, s.World.Prefs.GetFloat(PreferenceKeys.StarRecord(7)));
        Assert.Same(OneSprite, s.RatingImage.Sprite);

        s.Menu.Pause();
        int loads = s.World.Scenes.LoadCount;
        s.Menu.Restart();
        s.Run.Frame();
        Assert.Equal(loads + 1, s.World.Scenes.LoadCount);
        Assert.Equal(1f, s.World.Time.TimeScale);
        Assert.Equal(1f, s.World.Audio().MasterVolume);
        // The reloaded ball moves at once.
        s.Run.Input.AxisOverrides["Horizontal"] = 1f;
        s.Run.Frame(10);
        Assert.True(s.Body.Velocity.X > 0.5f, $"velocity {s.Body.Velocity}");
    }

    [Fact]
    public void Next_level_at_fifteen_shows_coming_soon_and_stores_nothing()
    {
        using var s = PlayKit.Open(new PlaySetup { Prefs = p => p.SetInt(PreferenceKeys.ClickedLevel, 15) });
        s.Run.Frame();
        int loads = s.World.Scenes.LoadCount;
        s.World.Time.TimeScale = 0.5f;
        s.Menu.NextLevel();
        s.Run.Frame();
        Assert.True(s.ComingSoon.ActiveSelf);
        Assert.Equal(15, s.World.Prefs.GetInt(PreferenceKeys.ClickedLevel));
        Assert.Equal(loads, s.World.Scenes.LoadCount);
        Assert.Equal(0.5f, s.World.Time.TimeScale);
        s.Menu.NextLevel();
        Assert.Equal(17, s.Menu.level);
        Assert.Equal(15, s.World.Prefs.GetInt(PreferenceKeys.ClickedLevel));

        s.Menu.Restart();
        s.Run.Frame(2);
        Assert.Equal(loads + 1, s.World.Scenes.LoadCount);
        Assert.Equal(15, s.Menu.level);
    }

    [Fact]
    public void Next_level_stores_the_next_number_and_reloads_without_looking_at_the_unlock()
    {
        using var s = PlayKit.Open(new PlaySetup { Prefs = p => { p.SetInt(PreferenceKeys.ClickedLevel, 3); p.SetInt(PreferenceKeys.UnlockLevel, 1); } });
        s.Run.Frame();
        int loads = s.World.Scenes.LoadCount;
        s.Menu.Pause();
        s.Menu.NextLevel();
        Assert.Equal(4, s.World.Prefs.GetInt(PreferenceKeys.ClickedLevel));
        s.Run.Frame(2);
        Assert.Equal(loads + 1, s.World.Scenes.LoadCount);
        Assert.Equal(1f, s.World.Time.TimeScale);
        Assert.Equal(1f, s.World.Audio().MasterVolume);
        Assert.Equal(4, s.Menu.level);
    }

    [Fact]
    public void Main_menu_and_quit()
    {
        using var s = PlayKit.Open();
        s.Run.Frame();
        s.Menu.Pause();
        s.Menu.MainMenu();
        s.Run.Frame();
        Assert.Equal(SceneNames.MainMenu, s.World.Scenes.ActiveSceneName);
        Assert.Equal(1f, s.World.Time.TimeScale);
        Assert.Equal(1f, s.World.Audio().MasterVolume);
        Assert.False(s.World.App.QuitRequested);
        new GameObject(s.World, "Menu").AddComponent<PauseAndGameOverMenu>().Quit();
        Assert.True(s.World.App.QuitRequested);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 1)]
    [InlineData(33.3f, 1)]
    [InlineData(49.99f, 1)]
    [InlineData(50f, 2)]
    [InlineData(66.7f, 2)]
    [InlineData(99.9f, 2)]
    [InlineData(100f, 3)]
    [InlineData(116.7f, 3)]
    [InlineData(float.NaN, -1)]
    [InlineData(float.PositiveInfinity, -1)]
    [InlineData(-5f, -1)]
    public void Star_pictures_follow_the_percentage(float percent, int stars)
    {
        using var world = new World();
        var go = new GameObject(world, "Stars");
        var image = go.AddComponent<Image>();
        var before = Sprites.Circle();
        image.Sprite = before;
        var display = go.AddComponent<StarScript>();
        display.Zero = ZeroSprite; display.One = OneSprite; display.Two = TwoSprite; display.Three = ThreeSprite;
        display.Star = image;
        display.SetStarSprite(percent);
        var expected = stars switch { 0 => ZeroSprite, 1 => OneSprite, 2 => TwoSprite, 3 => ThreeSprite, _ => before };
        Assert.Same(expected, image.Sprite);
        Assert.Equal(stars, StarRating.StarsFor(percent));
    }
}
