using System.Numerics;
using Rollstar.Engine;
using Rollstar.Game.Persist;
using Rollstar.Game.Runner;

namespace Rollstar.Game.Tests.Runner;

/// <summary>Laying the ground, and the counters on level objects.</summary>
public class GroundTests
{
    static Prefab Named(string name) => new(name, _ => { });

    [Fact]
    public void Pieces_go_one_step_apart_from_the_spawn_point_at_the_managers_height_and_under_it()
    {
        using var game = new RunnerWorld(extra: w =>
        {
            var env = w.FindFirst<EnvironmentManager>()!;
            env.Transform.Position = new Vector3(3f, 2f, -50f);
            env.zSpawn = 10f;
            env.distancebetweenObjects = 4f;
            env.EnvironmentObject = [Named("S"), Named("M"), Named("F")];
        });
        var pieces = game.Ground.Transform.Children;
        Assert.Equal(7, pieces.Count);
        for (int i = 0; i < pieces.Count; i++)
        {
            Assert.Equal(new Vector3(3f, 2f, 10f + 4f * i), pieces[i].Position);
            Assert.Equal(Quaternion.Identity, pieces[i].Rotation);
        }
        Assert.Equal(10f + 4f * 7, game.Ground.zSpawn);
        Assert.Equal(["S", "M", "M", "M", "M", "M", "F"], pieces.Select(p => p.GameObject.Name));
    }

    [Fact]
    public void Middle_pieces_are_drawn_from_every_middle_template_and_never_the_start_or_finish()
    {
        using var game = new RunnerWorld(p => p.SetInt(PreferenceKeys.CurrentLevelIndex, 60), () => [Named("S"), Named("A"), Named("B"), Named("C"), Named("F")]);
        var names = game.Ground.Transform.Children.Select(p => p.GameObject.Name).ToArray();
        Assert.Equal(66, names.Length);
        Assert.Equal("S", names[0]);
        Assert.Equal("F", names[^1]);
        var middles = names[1..^1];
        Assert.Equal(["A", "B", "C"], middles.Distinct().Order());
        Assert.All(new[] { "A", "B", "C" }, n => Assert.InRange(middles.Count(m => m == n), 10, 30));
    }

    [Fact]
    public void With_only_a_start_and_a_finish_template_every_middle_piece_is_the_finish_template()
    {
        using var game = new RunnerWorld(templates: () => [Named("S"), Named("F")]);
        Assert.Equal(["S", "F", "F", "F", "F", "F", "F"], game.Ground.Transform.Children.Select(p => p.GameObject.Name));
    }

    [Fact]
    public void Without_a_start_and_a_finish_template_no_ground_is_laid_and_the_frame_goes_on()
    {
        using var game = new RunnerWorld(templates: () => [Named("S")]);
        Assert.Equal(0, game.Ground.Transform.ChildCount);
        Assert.Contains(game.World.Log.Captured, e => e.Level == LogLevel.Error && e.Message.Contains("start and a finish"));
        game.Run.Frame(3);
        Assert.Equal(0f, game.Manager.gameProgressSlider!.Value);
        Assert.Equal("1", game.Manager.currentLevelText!.Text);
    }

    [Fact]
    public void A_level_object_counts_once_when_the_player_reaches_it_and_the_count_reaches_the_pieces_before_the_finish()
    {
        using var game = new RunnerWorld(templates: () => [RunnerWorld.Templates()[0], RunnerWorld.Templates()[0], RunnerWorld.Templates()[2]]);
        var markers = game.World.FindAll<ProgressCalculator>().OrderBy(m => m.Transform.Position.Z).ToArray();
        Assert.Equal(game.Ground.numberOfobject, markers.Length);

        GameManager.isGameStart = true;
        game.Hold(true);
        var first = markers[0].Transform.Position.Z;
        game.Run.RunUntil(() => game.Player.Position.Z >= first, 600);
        game.Run.Frame();
        Assert.Equal(1, GameManager.numberOfPassedObject);
        game.Hold(false);
        game.Run.Frame(120); // standing beyond it counts nothing more
        Assert.Equal(1, GameManager.numberOfPassedObject);

        game.HoldUntilTheEnd();
        Assert.True(GameManager.levelCompleted);
        Assert.Equal(markers.Length, GameManager.numberOfPassedObject);
        Assert.Equal(100f, game.Manager.gameProgressSlider!.Value);
    }

    [Fact]
    public void A_cube_goes_once_the_player_is_more_than_one_unit_beyond_it()
    {
        GameObject? cube = null;
        using var game = new RunnerWorld(extra: w =>
        {
            cube = new GameObject(w, "Cube");
            cube.Transform.Position = new Vector3(0f, 1.3f, 0f);
            cube.AddComponent<CubesCounts>();
        });
        var player = game.Player;
        player.Position = new Vector3(0f, 0.5f, 1f); // exactly one unit beyond: stays
        game.Run.Frame(2);
        Assert.True(cube.Exists());
        Assert.Equal(0, GameManager.numberOfPassedRing);

        player.Position = new Vector3(0f, 0.5f, 1.05f);
        game.Run.Frame();
        Assert.False(cube.Exists());
        Assert.Equal(1, GameManager.numberOfPassedRing);
        game.Run.Frame(5);
        Assert.Equal(1, GameManager.numberOfPassedRing);
    }
}
