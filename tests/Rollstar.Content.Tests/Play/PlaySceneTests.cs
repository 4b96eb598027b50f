using System.Numerics;
using Rollstar.Content.Menu;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Control;
using Rollstar.Game.Flow;
using Rollstar.Game.Level;
using Rollstar.Game.Persist;

namespace Rollstar.Content.Tests.Play;

/// <summary>The play scene's flow with the real content, driven by clicks, keys and the autopilot.</summary>
public class PlaySceneTests
{
    static bool GoalReached(PlayWorld game) => game.World.FindByName("WinParticle")?.ActiveSelf == true;

    /// <summary>Plays up to the moment the goal is entered.</summary>
    static void DriveIntoGoal(PlayWorld game)
    {
        var pilot = new TrackAutopilot(game.World, game.Run);
        var result = pilot.Play(() => GoalReached(game));
        Assert.True(result.Outcome == RunOutcome.Finished && GoalReached(game), result.ToString());
    }

    [Fact]
    public void Started_straight_into_a_level_the_scene_makes_a_save_manager_that_keeps_the_money()
    {
        using var game = new PlayWorld(2, before: w =>
        {
            var file = w.App.PersistentDataPath + "/" + PlayerSaveFile.FileName;
            Assert.True(PlayerSaveFile.Save(file, new PlayerData_Storage { money = 120, carsUnlocked = [true, true], selectedCar = 1, currentCar = 1 }).Succeeded);
        });
        var save = game.Save;
        Assert.Same(game.World, save.World);
        Assert.Equal(120, save.money);
        Assert.Single(game.World.FindAll<SaveManager>());

        DriveIntoGoal(game);
        Assert.Equal(140, save.money);
        var stored = PlayerSaveFile.Load(save.SavePath);
        Assert.Equal(140, stored.Data!.money);
        // Owned skins and the chosen one are kept (the list may have grown to the number of skins).
        Assert.Equal(new[] { true, true }, stored.Data.carsUnlocked!.Take(2));
        Assert.Equal(1, stored.Data.selectedCar);

        // A restart keeps the one save manager and its money.
        game.World.FindFirst<PauseAndGameOverMenu>()!.Restart();
        game.Run.Frame(2);
        Assert.Single(game.World.FindAll<SaveManager>());
        Assert.Same(save, SaveManager.instance);
        Assert.Equal(140, SaveManager.instance!.money);
        Assert.Equal("140$", game.World.FindByName("MoneyText")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void The_goal_pays_and_saves_at_once_then_rates_and_unlocks_three_seconds_later()
    {
        using var game = new PlayWorld(3);
        int money = game.Save.money;
        DriveIntoGoal(game);

        Assert.Equal(money + 20, game.Save.money);
        Assert.Equal(money + 20, PlayerSaveFile.Load(game.Save.SavePath).Data!.money);
        Assert.False(game.CompletePanel.ActiveSelf);
        Assert.Equal(0f, game.World.Prefs.GetFloat(PreferenceKeys.StarRecord(3)));
        Assert.Equal(0, game.World.Prefs.GetInt(PreferenceKeys.UnlockLevel));

        game.Seconds(2.8f);
        Assert.False(game.CompletePanel.ActiveSelf);
        Assert.Equal(0, game.World.Prefs.GetInt(PreferenceKeys.UnlockLevel));
        game.Seconds(0.3f);
        Assert.True(game.CompletePanel.ActiveSelf);
        Assert.Equal(100f, game.World.Prefs.GetFloat(PreferenceKeys.StarRecord(3)));
        Assert.Equal(4, game.World.Prefs.GetInt(PreferenceKeys.UnlockLevel));
        Assert.Same(GameSprites.StarRating(3), game.Rating.Sprite);
        Assert.Equal(money + 20, game.Save.money); // paid once
    }

    [Fact]
    public void A_hazard_reloads_the_level_two_seconds_later()
    {
        using var game = new PlayWorld(1);
        var ball = game.Ball;
        var explosion = ball.Transform.GetChild(0).GameObject;
        int loads = game.World.Scenes.LoadCount;

        // Jump over the right-hand rail with the stick held right: the ball drops onto the catch pad.
        var stick = game.World.FindWithTag(Tags.MoveVs)!.GetComponent<RectTransform>()!;
        game.Run.Input.HasTouchScreen = true;
        var right = stick.Transform.TransformPoint(new Vector3(stick.SizeDelta.X * 0.5f, stick.SizeDelta.Y * 0.5f, 0));
        var centre = new Vector2(right.X, right.Y);
        game.Run.Input.Touches.Add(new RawTouch(0, centre + new Vector2(stick.SizeDelta.X * 0.5f, 0)));
        game.Seconds(1f); // against the right-hand rail
        var jump = game.World.FindWithTag(Tags.Jump)!.GetComponent<RectTransform>()!;
        game.Run.Input.Touches.Add(new RawTouch(1, jump.ScreenRect.Center));
        game.Run.Frame();
        game.Run.Input.Touches.RemoveAt(1);
        Assert.True(game.Run.RunUntil(() => explosion.ActiveSelf, 300), "the ball meets a hazard");
        game.Run.Input.Touches.Clear();

        // The ball's look (its skin) is hidden; the explosion under it shows.
        var looks = ball.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => !r.Transform.IsChildOf(explosion.Transform)).ToArray();
        Assert.NotEmpty(looks);
        Assert.All(looks, r => Assert.False(r.Enabled));
        double hitAt = game.World.Time.GameTime;
        Assert.True(game.Run.RunUntil(() => game.World.Scenes.LoadCount > loads, 200));
        Assert.InRange(game.World.Time.GameTime - hitAt, 1.95, 2.1);
        Assert.Equal(SceneNames.Level1, game.World.Scenes.ActiveSceneName);
        Assert.True(ball.IsDestroyed);
        Assert.Equal(Vector3.Zero, GameSceneControl.collectedStars * Vector3.One);
    }

    [Fact]
    public void Pausing_holds_the_goal_and_a_restart_while_paused_runs_at_normal_speed()
    {
        using var game = new PlayWorld(4);
        DriveIntoGoal(game);

        game.Click(game.Button("PauseButton"));
        Assert.True(game.PauseMenu.ActiveSelf);
        Assert.Equal(0f, game.World.Time.TimeScale);
        Assert.Equal(0f, game.World.Audio().MasterVolume);
        game.Seconds(8f);
        Assert.False(game.CompletePanel.ActiveSelf);
        Assert.Equal(0, game.World.Prefs.GetInt(PreferenceKeys.UnlockLevel));

        game.Click(game.Button("Resume"));
        Assert.False(game.PauseMenu.ActiveSelf);
        Assert.Equal(1f, game.World.Time.TimeScale);
        game.Seconds(3.1f);
        Assert.True(game.CompletePanel.ActiveSelf);
        Assert.Equal(5, game.World.Prefs.GetInt(PreferenceKeys.UnlockLevel));

        // The panel owns the keys: Esc leaves it as it is (no pause card over it). Its Retry builds the level again;
        // there, Esc pauses, and the pause menu's Restart goes on at normal speed.
        game.Key(Key.Escape);
        Assert.False(game.PauseMenu.ActiveSelf);
        Assert.True(game.CompletePanel.ActiveSelf);
        game.Click(game.CompletePanel.Transform.Find("Buttons")!.Find("Restart")!.GameObject.GetComponent<Button>()!);
        game.Run.Frame(2);
        Assert.False(game.CompletePanel.ActiveSelf);
        game.Key(Key.Escape);
        Assert.True(game.PauseMenu.ActiveSelf);
        Assert.Equal(0f, game.World.Time.TimeScale);
        int loads = game.World.Scenes.LoadCount;
        game.Click(game.PauseMenu.Transform.Find("Card")!.Find("Restart")!.GameObject.GetComponent<Button>()!);
        game.Run.Frame();
        Assert.Equal(loads + 1, game.World.Scenes.LoadCount);
        Assert.Equal(1f, game.World.Time.TimeScale);
        Assert.Equal(1f, game.World.Audio().MasterVolume);
        Assert.False(game.PauseMenu.ActiveSelf);
        Assert.False(game.CompletePanel.ActiveSelf);

        // The rebuilt level plays at once: the ball rolls under the stick.
        var pilot = new TrackAutopilot(game.World, game.Run);
        var start = game.Ball.Transform.Position;
        pilot.Play(() => Vector3.Distance(game.Ball.Transform.Position, start) > 3f, maxSeconds: 3f);
        Assert.True(Vector3.Distance(game.Ball.Transform.Position, start) > 3f);
    }

    [Fact]
    public void Next_level_goes_on_and_after_the_last_one_shows_coming_soon_and_stores_nothing()
    {
        using var game = new PlayWorld(15);
        var pilot = new TrackAutopilot(game.World, game.Run);
        Assert.Equal(RunOutcome.Finished, pilot.Play().Outcome);
        Assert.Equal(16, game.World.Prefs.GetInt(PreferenceKeys.UnlockLevel));
        int loads = game.World.Scenes.LoadCount;

        game.Click(game.Button("NextLevel"));
        game.Run.Frame();
        Assert.True(game.ComingSoon.ActiveSelf);
        Assert.Equal(15, game.World.Prefs.GetInt(PreferenceKeys.ClickedLevel));
        Assert.Equal(loads, game.World.Scenes.LoadCount);

        // The retry on the level-complete panel plays level 15 again.
        game.ComingSoon.SetActive(false);
        game.Click(game.Button("Restart"));
        game.Run.Frame(2);
        Assert.Equal(loads + 1, game.World.Scenes.LoadCount);
        Assert.Equal(20, GameSceneControl.AllStar);
    }

    [Fact]
    public void Next_level_from_level_one_builds_level_two()
    {
        using var game = new PlayWorld(1);
        Assert.Equal(6, GameSceneControl.AllStar);
        Assert.Equal(RunOutcome.Finished, new TrackAutopilot(game.World, game.Run).Play().Outcome);
        game.Click(game.Button("NextLevel"));
        game.Run.Frame(2);
        Assert.Equal(2, game.World.Prefs.GetInt(PreferenceKeys.ClickedLevel));
        Assert.Equal(7, GameSceneControl.AllStar);
        Assert.Equal("7", game.World.FindWithTag(Tags.TotalStar)!.GetComponent<Label>()!.Text);
        Assert.Equal(RunOutcome.Finished, new TrackAutopilot(game.World, game.Run).Play().Outcome);
        Assert.Equal(200f / 2f, game.World.Prefs.GetFloat(PreferenceKeys.StarRecord(2)));
    }

    [Fact]
    public void Escape_pauses_and_resumes_and_the_keyboard_steers_and_jumps()
    {
        using var game = new PlayWorld(1);
        game.Key(Key.Escape);
        Assert.True(game.PauseMenu.ActiveSelf);
        Assert.Equal(0f, game.World.Time.TimeScale);
        game.Key(Key.Escape);
        Assert.False(game.PauseMenu.ActiveSelf);
        Assert.Equal(1f, game.World.Time.TimeScale);

        // W rolls the ball away from the camera (the camera starts looking down at it).
        var start = game.Ball.Transform.Position;
        game.Run.Input.KeysDown.Add(Key.W);
        game.Seconds(1f);
        game.Run.Input.KeysDown.Remove(Key.W);
        Assert.True(game.Ball.Transform.Position.Z - start.Z > 1f, $"moved to {game.Ball.Transform.Position}");

        var movement = game.Ball.GetComponent<MovementScript>()!;
        Assert.True(movement.isGounded);
        game.Run.Input.KeysDown.Add(Key.Space);
        game.Run.Frame();
        game.Run.Input.KeysDown.Remove(Key.Space);
        Assert.False(movement.isGounded);
        Assert.True(game.Ball.GetComponent<Rigidbody>()!.Velocity.Y > 3f);
    }
}
