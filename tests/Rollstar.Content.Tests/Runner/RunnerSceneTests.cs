using System.Numerics;
using Rollstar.Content.Runner;
using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game;
using Rollstar.Game.Persist;
using Rollstar.Game.Runner;

namespace Rollstar.Content.Tests.Runner;

/// <summary>The runner scene "Level_2" as shipped, played through the pointer on the headless runner.</summary>
public class RunnerSceneTests
{
    static string LabelText(Label? label) => label?.Text ?? "<none>";

    [Fact]
    public void A_fresh_install_starts_at_level_1_with_score_0_seven_pieces_and_sound_off()
    {
        using var rw = new RunnerWorld();
        rw.Run.Frame();

        Assert.Equal(1, GameManager.currentLevelIndex);
        Assert.Equal(0, GameManager.Score);
        Assert.Equal(7, rw.PieceCount);
        Assert.Equal(6, rw.Ground.numberOfobject);
        Assert.Equal(0, GameManager.Audiovalue);
        Assert.Equal(0f, rw.World.Audio().MasterVolume);
        Assert.True(rw.IsShown("Sound Off Button"));
        Assert.False(rw.IsShown("Sound On Button"));

        Assert.Equal("1", LabelText(rw.Manager.currentLevelText));
        Assert.Equal("2", LabelText(rw.Manager.nextLevelText));
        Assert.Equal("0", LabelText(rw.Manager.ScoreText));
        Assert.Equal(0f, rw.Progress);
        Assert.Contains("Awake Run", rw.World.Log.Messages);
        Assert.False(rw.World.Prefs.HasKey(PreferenceKeys.CurrentLevelIndex));
        Assert.False(rw.World.Prefs.HasKey(PreferenceKeys.Audio));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(12)]
    public void Level_n_lays_a_start_piece_n_plus_4_middle_pieces_and_the_finish_one_piece_length_apart(int level)
    {
        using var rw = new RunnerWorld(seed: level, preferences: p => p.SetInt(PreferenceKeys.CurrentLevelIndex, level));
        var pieces = rw.Ground.Transform.Children.Select(c => c.GameObject).ToArray();
        var middles = RunnerPieces.Middles.Select(m => m.Name).ToHashSet();

        Assert.Equal(level + 6, pieces.Length);
        Assert.Equal(RunnerPieces.Start.Name, pieces[0].Name);
        Assert.All(pieces[1..^1], p => Assert.Contains(p.Name, middles));
        Assert.Equal(RunnerPieces.Finish.Name, pieces[^1].Name);
        Assert.Equal(Tags.WinnigGround, pieces[^1].Tag);
        for (int i = 0; i < pieces.Length; i++)
            Assert.Equal(new Vector3(0f, 0f, i * RunnerPieces.Length), pieces[i].Transform.Position);
    }

    [Fact]
    public void Holding_before_the_start_button_moves_nothing_and_holding_after_it_rolls_forward()
    {
        using var rw = new RunnerWorld();
        var player = rw.Player.Transform;
        var position = player.Position;
        var rotation = player.Rotation;

        rw.Hold(true);
        rw.Run.RunFor(2f);
        rw.Hold(false);
        rw.Tap(); // a tap on the ground is not the start button
        Assert.False(GameManager.isGameStart);
        Assert.Equal(position.Z, player.Position.Z);
        Assert.Equal(position.X, player.Position.X, 4);
        Assert.Equal(rotation, player.Rotation);

        rw.PressStart();
        Assert.True(GameManager.isGameStart);
        Assert.False(rw.IsShown("Start Panel"));
        Assert.Equal(position.Z, player.Position.Z, 3); // a click is over before the run may move

        rw.Hold(true);
        rw.Run.Frame(30);
        float travelled = player.Position.Z - position.Z;
        Assert.Equal(RunnerScene.PlayerSpeed * 0.5f, travelled, 2);
        // The ball rolls without slipping: the angle turned about x matches the distance over the radius.
        float turned = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(rotation, player.Rotation)))) * Mathf.Rad2Deg;
        float rolled = travelled / RunnerScene.PlayerRadius * Mathf.Rad2Deg % 360f;
        Assert.Equal(MathF.Min(rolled, 360f - rolled), turned, 0);
        var axis = Vector3.Normalize(new Vector3(player.Rotation.X, player.Rotation.Y, player.Rotation.Z));
        Assert.Equal(1f, MathF.Abs(axis.X), 3); // about the x axis
    }

    [Fact]
    public void Completing_level_1_and_tapping_reloads_the_scene_at_level_2_with_score_30_and_8_pieces()
    {
        using var rw = new RunnerWorld(seed: 7);
        rw.Run.Frame();
        Assert.True(rw.PlayWithAutopilot());

        Assert.True(rw.IsShown("Level Completed Panel"));
        Assert.False(rw.IsShown("Game Over Panel"));
        Assert.Equal(0f, rw.World.Time.TimeScale);
        Assert.DoesNotContain(rw.PlayedClips, c => c == "LevelComplete"); // silent: sound is off
        Assert.False(rw.World.Prefs.HasKey(PreferenceKeys.CurrentLevelIndex)); // nothing is stored before the tap

        rw.Run.Frame(90); // the panel waits for the tap
        Assert.True(rw.IsShown("Level Completed Panel"));
        rw.Tap();

        Assert.Equal(2, GameManager.currentLevelIndex);
        Assert.Equal(30, GameManager.Score);
        Assert.Equal(8, rw.PieceCount);
        Assert.Equal(2, rw.World.Prefs.GetInt(PreferenceKeys.CurrentLevelIndex));
        Assert.Equal(30, rw.World.Prefs.GetInt(PreferenceKeys.Score));
        Assert.Equal(1f, rw.World.Time.TimeScale);
        Assert.False(GameManager.levelCompleted);
        Assert.False(rw.IsShown("Level Completed Panel"));
        Assert.True(rw.IsShown("Start Button"));
        Assert.Equal("2", LabelText(rw.Manager.currentLevelText));
        Assert.Equal("3", LabelText(rw.Manager.nextLevelText));
        Assert.Equal("30", LabelText(rw.Manager.ScoreText));
        Assert.Equal(0f, rw.Progress);
    }

    [Fact]
    public void Game_over_freezes_the_player_and_a_tap_replays_the_same_level_with_the_same_score()
    {
        using var rw = new RunnerWorld(seed: 3, preferences: p => { p.SetInt(PreferenceKeys.CurrentLevelIndex, 3); p.SetInt(PreferenceKeys.Score, 60); });
        rw.PressStart();
        // Rolling on without looking runs into something; the pointer stays down.
        Assert.False(rw.Play(() => true, letGoAtTheEnd: false));
        Assert.True(GameManager.gameOver);
        Assert.True(rw.IsShown("Game Over Panel"));
        Assert.Equal(0f, rw.World.Time.TimeScale);
        Assert.Single(rw.World.Log.Messages, m => m.StartsWith('(') && m.EndsWith(')'));  // where it happened

        var player = rw.Player.Transform;
        var at = player.Position;
        var turned = player.Rotation;
        var reloads = rw.World.Scenes.LoadCount;
        rw.Run.Frame(120); // still holding
        Assert.Equal(at, player.Position);
        Assert.Equal(turned, player.Rotation);
        Assert.True(rw.IsShown("Game Over Panel"));
        Assert.Equal(reloads, rw.World.Scenes.LoadCount); // holding on is not a tap

        rw.Hold(false);
        rw.Tap();
        Assert.Equal(3, GameManager.currentLevelIndex);
        Assert.Equal(60, GameManager.Score);
        Assert.Equal(9, rw.PieceCount);
        Assert.Equal(3, rw.World.Prefs.GetInt(PreferenceKeys.CurrentLevelIndex));
        Assert.Equal(60, rw.World.Prefs.GetInt(PreferenceKeys.Score));
        Assert.False(GameManager.gameOver);
        Assert.False(rw.IsShown("Game Over Panel"));
        Assert.Equal(1f, rw.World.Time.TimeScale);
        // The freeze went with the old scene, so the new run's first frame runs: its ball stands at the start,
        // settled onto the ground by at most a centimetre.
        var start = rw.Player.Transform.Position;
        Assert.Equal(RunnerScene.PlayerStart.X, start.X);
        Assert.Equal(RunnerScene.PlayerStart.Z, start.Z);
        Assert.InRange(start.Y, RunnerScene.PlayerStart.Y - 0.01f, RunnerScene.PlayerStart.Y);
    }

    [Fact]
    public void The_progress_slider_rises_one_piece_at_a_time_and_reaches_100_at_the_finish()
    {
        using var rw = new RunnerWorld(seed: 11);
        var seen = new List<float> { rw.Progress };
        var counters = rw.World.FindAll<ProgressCalculator>();
        Assert.Equal(rw.Ground.numberOfobject, counters.Length);

        Assert.True(rw.PlayWithAutopilot(() => { if (seen[^1] != rw.Progress) seen.Add(rw.Progress); }));

        // 6 pieces before the finish: 0, 16, 33, 50, 66, 83, 100 (whole percent, rounded down).
        Assert.Equal([0f, 16f, 33f, 50f, 66f, 83f, 100f], seen);
        Assert.Equal(100f, rw.Progress);
        Assert.All(counters, c => Assert.True(c.Counted));
        Assert.Equal(6, GameManager.numberOfPassedObject);
        rw.Run.Frame(60);
        Assert.Equal(6, GameManager.numberOfPassedObject); // each counted once
    }

    [Fact]
    public void Cubes_go_once_the_player_has_passed_them()
    {
        using var rw = new RunnerWorld(seed: 5);
        int cubes = rw.World.FindAll<CubesCounts>().Length;
        Assert.True(cubes > 0);
        Assert.True(rw.PlayWithAutopilot());
        var player = rw.Player.Transform.Position;
        var left = rw.World.FindAll<CubesCounts>();
        Assert.All(left, c => Assert.True(c.Transform.Position.Z + 1f >= player.Z));
        Assert.Equal(cubes - left.Length, GameManager.numberOfPassedRing);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_player_who_times_the_obstacles_finishes_levels_1_to_5(int seed)
    {
        using var rw = new RunnerWorld(seed);
        for (int level = 1; level <= 5; level++)
        {
            Assert.Equal(level, GameManager.currentLevelIndex);
            Assert.Equal(level + 6, rw.PieceCount);
            Assert.True(rw.PlayWithAutopilot(), $"level {level} was not completed (game over: {GameManager.gameOver})");
            Assert.Equal(100f, rw.Progress);
            rw.Tap();
        }
        Assert.Equal(6, GameManager.currentLevelIndex);
        Assert.Equal(150, GameManager.Score);
    }

    public static TheoryData<int> MiddlePieces => new(Enumerable.Range(1, RunnerPieces.Middles.Count));

    /// <summary>A level made of one middle piece only, five times over.</summary>
    static RunnerWorld OnlyPiece(int index, int seed = 1) => new(seed, beforeFirstFrame: w =>
    {
        var env = w.FindFirst<EnvironmentManager>()!;
        env.EnvironmentObject = [RunnerPieces.Start, RunnerPieces.Middles[index - 1], RunnerPieces.Finish];
    });

    [Theory, MemberData(nameof(MiddlePieces))]
    public void Every_middle_piece_can_be_passed_by_holding_and_letting_go_at_the_right_moments(int index)
    {
        using var rw = OnlyPiece(index);
        Assert.True(rw.World.FindAllWithTag(Tags.Enemy).Length >= 5);
        rw.PressStart();
        var pilot = new RunnerAutopilot(rw.World, RunnerScene.PlayerRadius);
        Assert.True(rw.Play(pilot.Decide), $"{RunnerPieces.Middles[index - 1].Name}: game over");
        Assert.True(pilot.WaitingFrames > 0); // the obstacles did have to be timed
    }

    [Theory, MemberData(nameof(MiddlePieces))]
    public void Every_middle_piece_stops_a_player_who_just_keeps_holding(int index)
    {
        // Whatever the moment of the start, five of the same obstacle in a row are not passed blindly.
        foreach (float delay in new[] { 0f, 0.7f, 1.4f, 2.1f })
        {
            using var rw = OnlyPiece(index);
            rw.Run.RunFor(delay + 0.01f);
            rw.PressStart();
            Assert.False(rw.Play(() => true), $"{RunnerPieces.Middles[index - 1].Name} passed blindly after {delay} s");
            Assert.True(GameManager.gameOver);
        }
    }
}
