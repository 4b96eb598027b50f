using Rollstar.Engine;
using Rollstar.Game.Level;
using Rollstar.Game.Runner;
using Rollstar.Game.Tests.Level;
using Rollstar.Game.Tests.Runner;

namespace Rollstar.Game.Tests;

/// <summary>The values the game keeps class-wide outlive scene loads, and each game (each world) has its own:
/// two games at once, on one thread or on two, never see each other's counts.</summary>
public class ClassWideTests
{
    static string Level(int n, int pieces) => $"level {n}\n" + string.Join(' ', Enumerable.Repeat("1", pieces)) + "\nend\n";

    [Fact]
    public void Two_tracks_built_one_after_the_other_each_keep_their_own_star_total_and_lines()
    {
        using var six = TrackWorld.Open(Level(1, 7), level: 1);
        GameSceneControl.collectedStars = 4;
        using (var seven = TrackWorld.Open(Level(2, 11), level: 2))
        {
            Assert.Equal(7, GameSceneControl.AllStar);
            Assert.Equal(0, GameSceneControl.collectedStars);
            Assert.Equal(4, GameSceneControl.textArray.Count);
        }

        // The first game's values are as its own build and its own pickups left them.
        Assert.Same(six.World, World.Current);
        Assert.Equal(6, GameSceneControl.AllStar);
        Assert.Equal(4, GameSceneControl.collectedStars);
        Assert.Equal(Level(1, 7).Split('\n'), GameSceneControl.textArray);
    }

    [Fact]
    public void A_second_game_made_beside_a_finished_run_leaves_that_run_as_it_ended()
    {
        using var first = new RunnerWorld();
        GameManager.isGameStart = true;
        first.HoldUntilTheEnd();
        int passed = GameManager.numberOfPassedObject;
        Assert.True(GameManager.gameOver);
        Assert.True(passed > 0);

        using (var second = new RunnerWorld())
        {
            // Its start cleared its own run: not the first game's.
            second.Run.Frame(30);
            Assert.False(GameManager.gameOver);
            Assert.Equal(0, GameManager.numberOfPassedObject);
        }

        Assert.Same(first.World, World.Current);
        Assert.True(GameManager.gameOver);
        Assert.Equal(passed, GameManager.numberOfPassedObject);
    }

    [Fact]
    public void Runs_played_on_two_threads_at_once_each_count_only_their_own()
    {
        // One game runs into the enemy again and again; the other never starts its run.
        var outcomes = new (bool GameOver, int Passed, bool Started)[2];
        var failures = new List<Exception>();
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            try
            {
                for (int round = 0; round < 5; round++)
                {
                    using var game = new RunnerWorld();
                    if (i == 0)
                    {
                        GameManager.isGameStart = true;
                        game.HoldUntilTheEnd();
                    }
                    else game.Run.Frame(200);
                    outcomes[i] = (GameManager.gameOver, GameManager.numberOfPassedObject, GameManager.isGameStart);
                    Assert.Equal(i == 0, outcomes[i].GameOver);
                    Assert.Equal(i == 0, outcomes[i].Started);
                    if (i == 1) Assert.Equal(0, outcomes[i].Passed);
                }
            }
            catch (Exception ex)
            {
                lock (failures) failures.Add(ex);
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Empty(failures);
    }
}
