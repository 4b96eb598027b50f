using System.Numerics;
using Rollstar.Engine;
using Rollstar.Game.Persist;
using Rollstar.Game.Runner;

namespace Rollstar.Game.Tests.Runner;

/// <summary>The run state: what is read at creation, reset at start, shown each frame and stored at the end.</summary>
public class RunStateTests
{
    static Prefab[] NoEnemies() => [RunnerWorld.Templates()[0], RunnerWorld.Templates()[0], RunnerWorld.Templates()[2]];

    [Theory]
    [InlineData(null, null, null, 0, 1, 0, 0)]      // fresh install in a fresh app: level 1, score 0, sound off
    [InlineData(null, null, null, 1, 1, 0, 1)]      // "Audio" never stored: the switch keeps its value in this app run
    [InlineData(4, 90, 1, 0, 4, 90, 1)]
    [InlineData(2, 30, 0, 1, 2, 30, 0)]
    public void Level_score_and_sound_switch_are_read_when_the_scene_is_made(
        int? storedLevel, int? storedScore, int? storedAudio, int audioBefore, int level, int score, int audio)
    {
        using var game = new RunnerWorld(p =>
        {
            GameManager.Audiovalue = audioBefore;
            if (storedLevel is { } l) p.SetInt(PreferenceKeys.CurrentLevelIndex, l);
            if (storedScore is { } s) p.SetInt(PreferenceKeys.Score, s);
            if (storedAudio is { } a) p.SetInt(PreferenceKeys.Audio, a);
        });
        Assert.Equal(level, GameManager.currentLevelIndex);
        Assert.Equal(score, GameManager.Score);
        Assert.Equal(audio, GameManager.Audiovalue);
        Assert.Equal(audio, GameManager.Audio);
        Assert.Equal(level + 6, game.Ground.Transform.ChildCount);
        Assert.Equal(level.ToString(), game.Manager.currentLevelText!.Text);
        Assert.Equal((level + 1).ToString(), game.Manager.nextLevelText!.Text);
        Assert.Equal(score.ToString(), game.Manager.ScoreText!.Text);
        Assert.Contains("Awake Run", game.World.Log.Messages);
    }

    [Fact]
    public void Starting_clears_what_the_last_run_left_behind()
    {
        using var game = new RunnerWorld(extra: w =>
        {
            GameManager.gameOver = GameManager.levelCompleted = GameManager.isGameStart = true;
            GameManager.numberOfPassedObject = GameManager.numberOfPassedRing = 5;
            w.Time.TimeScale = 0f;
        });
        Assert.False(GameManager.gameOver);
        Assert.False(GameManager.levelCompleted);
        Assert.False(GameManager.isGameStart);
        Assert.True(GameManager.isSoundOn);
        Assert.Equal(0, GameManager.numberOfPassedObject);
        Assert.Equal(0, GameManager.numberOfPassedRing);
        Assert.Equal(1f, game.World.Time.TimeScale);
    }

    [Theory]
    [InlineData(2, 2, 28)]   // 2 of 7 pieces: 28, rounded down
    [InlineData(1, 5, 83)]
    [InlineData(1, 6, 100)]
    [InlineData(3, 0, 0)]
    public void The_slider_shows_the_passed_share_in_whole_percent_rounded_down(int level, int passed, int shown)
    {
        using var game = new RunnerWorld(p => p.SetInt(PreferenceKeys.CurrentLevelIndex, level));
        GameManager.numberOfPassedObject = passed;
        game.Run.Frame();
        Assert.Equal(shown, game.Manager.gameProgressSlider!.Value);
    }

    [Fact]
    public void Game_over_freezes_the_game_until_fire1_and_then_replays_the_same_level_storing_nothing()
    {
        using var game = new RunnerWorld(p => { p.SetInt(PreferenceKeys.CurrentLevelIndex, 3); p.SetInt(PreferenceKeys.Score, 60); });
        GameManager.isGameStart = true;
        game.HoldUntilTheEnd();
        Assert.True(GameManager.gameOver);

        game.Run.Frame(200); // still held: no tap
        Assert.Equal(0f, game.World.Time.TimeScale);
        Assert.True(game.Manager.GameOverPanel!.ActiveSelf);
        Assert.Equal(1, game.World.Scenes.LoadCount);

        game.Hold(false);
        game.Run.Frame();
        game.Run.Input.KeysDown.Add(Key.LeftControl); // "Fire1" from the keyboard
        game.Run.Frame();
        Assert.Equal(2, game.World.Scenes.LoadCount);
        Assert.Equal(3, GameManager.currentLevelIndex);
        Assert.Equal(60, GameManager.Score);
        Assert.Equal(3, game.World.Prefs.GetInt(PreferenceKeys.CurrentLevelIndex));
        Assert.Equal(60, game.World.Prefs.GetInt(PreferenceKeys.Score));
        Assert.False(game.Manager.GameOverPanel!.ActiveSelf);
    }

    [Fact]
    public void A_completed_level_stores_the_next_level_and_30_more_points_on_the_tap_and_reloads()
    {
        using var game = new RunnerWorld(p => { p.SetInt(PreferenceKeys.CurrentLevelIndex, 2); p.SetInt(PreferenceKeys.Score, 30); }, NoEnemies);
        GameManager.isGameStart = true;
        game.HoldUntilTheEnd();
        Assert.True(GameManager.levelCompleted);
        Assert.False(GameManager.gameOver);
        Assert.True(game.Manager.levelCompletedPanel!.ActiveSelf);
        Assert.Equal(0f, game.World.Time.TimeScale);
        Assert.Equal(2, game.World.Prefs.GetInt(PreferenceKeys.CurrentLevelIndex));

        game.Hold(false);
        game.Run.Frame();
        game.Tap();
        Assert.Equal(3, game.World.Prefs.GetInt(PreferenceKeys.CurrentLevelIndex));
        Assert.Equal(60, game.World.Prefs.GetInt(PreferenceKeys.Score));
        Assert.Equal(3, GameManager.currentLevelIndex);
        Assert.Equal(60, GameManager.Score);
        Assert.Equal(9, game.Ground.Transform.ChildCount);
        Assert.Equal(1f, game.World.Time.TimeScale);
    }
}
