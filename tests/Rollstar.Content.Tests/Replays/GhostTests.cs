using Rollstar.Game;
using System.Numerics;
using Rollstar.Content.Tests.Play;
using Rollstar.Engine;
using Rollstar.Game.Control;
using Rollstar.Game.Replays;

namespace Rollstar.Content.Tests.Replays;

/// <summary>The ghost of the best run: it rolls where the best run's ball was at the same time on the clock,
/// is see-through, and changes nothing about the run it rolls beside.</summary>
public class GhostTests
{
    static GhostBall Ghost(PlayWorld game) => game.World.FindFirst<GhostBall>()!;

    static void Again(PlayWorld game)
    {
        game.World.Scenes.Load(GameContent.PlayScene);
        game.Run.Frame(2);
    }

    [Fact]
    public void The_ghost_follows_the_best_path_and_touches_nothing()
    {
        using var game = new PlayWorld(1);
        Assert.False(Ghost(game).Showing); // no best run yet

        // The best run, with where its ball stood after every tick.
        var placesOfBest = new Dictionary<int, Vector3>();
        var best = RecordedRun.Play(1, into: game, beforeFrame: (g, _) =>
        {
            var ball = g.Ball.GetComponent<MovementScript>()!;
            placesOfBest[ball.RunTicks] = g.Ball.Transform.Position;
        });

        // A slower run beside its ghost: wherever the clock stands, the ghost is where the best run's ball was.
        int checkedFrames = 0;
        var beside = RecordedRun.Play(1, into: game, cruiseSpeed: 4f, beforeRun: Again, beforeFrame: (g, _) =>
        {
            var ghost = Ghost(g);
            Assert.True(ghost.Showing);
            int tick = g.Ball.GetComponent<MovementScript>()!.RunTicks;
            if (tick > best.Replay.TimeTicks || !placesOfBest.TryGetValue(tick, out var was)) return;
            Assert.True(Vector3.Distance(was, ghost.Transform.Position) < 0.005f, $"tick {tick}: ghost at {ghost.Transform.Position}, best run at {was}");
            checkedFrames++;
        });
        Assert.True(checkedFrames > best.Replay.TimeTicks / 2, $"{checkedFrames} frames checked");
        var look = Ghost(game).GetComponent<MeshRenderer>()!;
        Assert.True(look.Material!.Transparent && look.Material.Color.A < 1f);
        Assert.Null(Ghost(game).GetComponent<Collider>());

        // The same slower run without the ghost: the same ticks, the same stars, the same end, bit for bit.
        game.World.Prefs.SetInt(Rollstar.Game.Persist.PreferenceKeys.HideGhost, 1);
        var alone = RecordedRun.Play(1, into: game, cruiseSpeed: 4f, beforeRun: Again, beforeFrame: (g, _) => Assert.False(Ghost(g).Showing));
        Assert.Equal(beside.Replay.TimeTicks, alone.Replay.TimeTicks);
        Assert.Equal(beside.Replay.Result.Stars, alone.Replay.Result.Stars);
        Assert.True(ReplayCheck.Same(beside.Replay.Result.FinalPosition, alone.Replay.Result.FinalPosition));
    }

    [Theory]
    [InlineData(-3.0, 0)]
    [InlineData(0.0, 0)]
    [InlineData(0.5, 0.5)]
    [InlineData(1.25, 1.25)]
    [InlineData(2.0, 2)]
    [InlineData(99.0, 2)]
    public void A_path_is_interpolated_between_ticks_and_held_at_its_ends(double tick, double expectedX)
    {
        var path = new GhostPath();
        path.Add(new Vector3(0, 1, 0), Quaternion.Identity);
        path.Add(new Vector3(1, 1, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f));
        path.Add(new Vector3(2, 1, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f));
        var (position, rotation) = path.At(tick);
        Assert.Equal((float)expectedX, position.X, 3);
        float angle = 2 * MathF.Acos(Math.Clamp(rotation.W, -1f, 1f));
        Assert.Equal((float)expectedX * 0.5f, angle, 2);
    }

    [Fact]
    public void With_the_medal_run_chosen_the_ghost_rolls_the_run_that_set_the_author_time()
    {
        using var game = new PlayWorld(3, before: w => w.Prefs.SetInt(Rollstar.Game.Persist.PreferenceKeys.GhostRun, 1));
        var ghost = Ghost(game);
        var hash = game.Ball.GetComponent<RunRecorder>()!.Header!.LevelHash;
        var medal = MedalBook.Of(game.World).MedalRun(hash)!;
        Assert.Equal(MedalBook.Of(game.World).Get(hash)!.Value.Author, medal.TimeTicks);
        Assert.True(ghost.Showing);
        Assert.Equal(GhostBall.Run.Medal, ghost.Rolling);

        // Where the medal run's ball was at the same time on the clock.
        game.Run.Input.KeysDown.Add(Rollstar.Engine.Key.W);
        game.Run.Frame(150);
        int tick = game.Ball.GetComponent<MovementScript>()!.RunTicks;
        Assert.True(Vector3.Distance(medal.Path.At(tick).Position, ghost.Transform.Position) < 0.005f);

        // The player's best rolls once chosen again (there is none here, so no ghost at all).
        game.World.Prefs.SetInt(Rollstar.Game.Persist.PreferenceKeys.GhostRun, 0);
        Again(game);
        Assert.False(Ghost(game).Showing);
        Assert.Equal(GhostBall.Run.None, Ghost(game).Rolling);
    }

    [Fact]
    public void The_ghost_fades_out_as_it_comes_up_to_the_camera_and_is_ringed_toward_it()
    {
        using var game = new PlayWorld(1);
        game.Run.Frame(20);
        var ghost = Ghost(game);
        var eye = game.World.FindWithTag(Tags.MainCamera)!.Transform.Position;
        GhostPath At(Vector3 place)
        {
            var path = new GhostPath();
            path.Add(place, Quaternion.Identity);
            path.Add(place, Quaternion.Identity);
            return path;
        }

        var forward = game.World.FindWithTag(Tags.MainCamera)!.Transform.Forward;
        var looks = ghost.GameObject.GetComponentsInChildren<MeshRenderer>();
        float baseAlpha = looks[0].Material!.Color.A;
        (float Distance, float Fade)[] cases = [(6f, 1f), (0.8f + (2.2f - 0.8f) / 2, 0.5f), (0.3f, 0f)];
        foreach (var (distance, fade) in cases)
        {
            ghost.Follow(At(eye + forward * distance));
            game.Run.Frame(2);
            Assert.Equal(fade, ghost.Fade, 2);
            Assert.All(looks, l => Assert.Equal(fade > 0, l.Enabled));
            if (fade > 0) Assert.Equal(baseAlpha * fade, looks[0].Material!.Color.A, 2);
            // The ring faces the camera: its own z points at the eye.
            var ring = ghost.faceCamera!;
            Assert.True(Vector3.Dot(Vector3.Normalize(eye - ring.Position), ring.Forward) > 0.999f);
        }
    }
}
