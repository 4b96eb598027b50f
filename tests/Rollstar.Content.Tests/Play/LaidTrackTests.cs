using System.Numerics;
using Rollstar.Content.Tests.Track;
using Rollstar.Engine;
using Rollstar.Game.Control;
using Rollstar.Game.Level;
using Rollstar.Game.Replays;

namespace Rollstar.Content.Tests.Play;

/// <summary>A long level is laid: its pieces are drawn from their looks and each piece's objects are made only when
/// the ball comes near it. The level is the same level for the game (its fingerprint, its placements, what the ball
/// and the queries meet), it plays as the same level made at once, and a run on it repeats bit for bit.</summary>
public class LaidTrackTests
{
    static string Long15 => Rollstar.Bench.BigLevel.Repeated15(1500);

    [Theory]
    [InlineData(15, null)]
    [InlineData(3, null)]
    [InlineData(1, "long")]
    public void A_laid_level_has_the_fingerprint_of_the_level_made_at_once_however_many_of_its_pieces_are_made(int level, string? which)
    {
        string? text = which is null ? null : Long15;
        ulong made, laid, laidLater;
        int laidChildren, stars, pieces;
        using (var whole = new TrackWorld(level, text, b => b.madeAtOnceUpTo = int.MaxValue))
        {
            Assert.False(whole.Builder.Laid!.IsLaid);
            made = LevelFingerprint.PieceHash(whole.Builder.Transform);
            pieces = whole.Builder.PieceCount;
            stars = whole.Builder.Transform.ChildCount - pieces;
        }
        using (var lazy = new TrackWorld(level, text, b => b.madeAtOnceUpTo = 0))
        {
            var b = lazy.Builder;
            Assert.True(b.Laid!.IsLaid);
            laidChildren = b.Transform.ChildCount;
            laid = LevelFingerprint.PieceHash(b.Transform);
            // Some made, in no particular order: the first, one far on, the last.
            foreach (int i in new[] { pieces - 1, pieces / 2, 0 }) b.Laid.Make(b.Laid.PieceEntry(i));
            Assert.Equal(stars + 3, b.Transform.ChildCount);
            laidLater = LevelFingerprint.PieceHash(b.Transform);
            Assert.Equal(pieces, b.PieceCount);
            // Each piece drawn from its look: its painted mesh, and its glowing one where it has one.
            var glows = new Dictionary<int, bool>();
            bool Glows(int code) => glows.TryGetValue(code, out bool g) ? g : glows[code] = Rollstar.Content.Track.PieceModels.Make(code).Glow.VertexCount > 0;
            Assert.Equal(Enumerable.Range(0, pieces).Sum(i => Glows(b.PieceCode(i)) ? 2 : 1), b.Laid.Looks!.Count);
        }
        Assert.Equal(stars, laidChildren);
        Assert.Equal(made, laid);
        Assert.Equal(made, laidLater);
    }

    /// <summary>Level 15's pieces, then a long run of straights before the goal (as the streaming tests have it).</summary>
    static void LongLevel(World w)
    {
        var lines = TrackLayout.SplitLines(w.Resources.LoadText(GameSceneControl.LevelFilePath)!);
        int header = Array.FindIndex(lines, l => l.TrimEnd('\r') is { } t && TrackLayout.CountTokens(t) == 2 && t.EndsWith(" 15"));
        var codes = lines[header + 1].TrimEnd('\r').Split(' ');
        var line = string.Join(' ', codes[..^1]) + string.Concat(Enumerable.Repeat(" 1", 3000)) + " " + codes[^1];
        w.Resources.Register(GameSceneControl.LevelFilePath, new TextResource($"total levels 1\nlevel 1\n{line}\nend\n"));
    }

    static PlayWorld Open(bool laid) => new(1, before: w =>
    {
        LongLevel(w);
        if (!laid) StreamedTrackTests.MadeAtOnce(w);
    });

    [Fact]
    public void The_ball_rides_a_laid_level_as_the_level_made_at_once_and_the_ride_repeats_bit_for_bit()
    {
        List<(Vector3 Position, Quaternion Rotation)> Ride(bool laid, out int madeAtStart, out int madeAtEnd, out int pieces)
        {
            using var game = Open(laid);
            var builder = game.World.FindFirst<GameSceneControl>()!;
            pieces = builder.PieceCount;
            madeAtStart = builder.Transform.ChildCount;
            var path = new List<(Vector3, Quaternion)>();
            var keys = game.Run.Input.KeysDown;
            keys.Add(Key.W);
            for (int frame = 0; frame < 600; frame++)
            {
                if (frame == 150) keys.Add(Key.D);
                if (frame == 190) keys.Remove(Key.D);
                game.Run.Frame();
                path.Add((game.Ball.Transform.Position, game.Ball.Transform.Rotation));
            }

            madeAtEnd = builder.Transform.ChildCount;
            return path;
        }

        var laid = Ride(laid: true, out int before, out int after, out int pieces);
        var again = Ride(laid: true, out _, out _, out _);
        var made = Ride(laid: false, out int all, out _, out _);
        Assert.True(pieces > 3000, $"{pieces} pieces");
        Assert.True(all > pieces, "made at once, every piece is an object");
        Assert.True(before < 100, $"{before} objects made before the ride");
        Assert.True(after > before && after < 200, $"{before} objects made before the ride and {after} after it");
        TrackProbes.SameRide(laid, again, made, "on the level made at once");
    }

    [Fact]
    public void Rays_and_sweeps_anywhere_on_a_laid_level_meet_what_they_meet_on_the_level_made_at_once()
    {
        List<(Vector3 From, Vector3 Direction, float Distance, float Radius)> probes;
        using (var made = Open(laid: false))
            probes = TrackProbes.Along(made.World.FindFirst<GameSceneControl>()!.Transform);

        List<string> Hits(bool laid)
        {
            using var game = Open(laid);
            var physics = game.World.Physics();
            if (laid) Assert.True(physics.WaitingSites > 3000, "the pieces were made at the build");
            return TrackProbes.Hits(physics, probes);
        }

        var laid = Hits(laid: true);
        var all = Hits(laid: false);
        Assert.Contains(all, h => h != "none");
        Assert.Equal(all, laid);
    }

    /// <summary>A laid level whose goal comes early: the start, eight straights, the goal, and a long run of
    /// straights past it that the ball never reaches.</summary>
    const string EarlyGoal = "26 1 1 1 1 1 1 1 1 25";
    static readonly string EarlyGoalFile = $"total levels 1\nlevel 1\n{EarlyGoal}{string.Concat(Enumerable.Repeat(" 1", 1200))}\nend\n";

    /// <summary>The ball pushed straight on under W to the goal, at a frame pattern.</summary>
    static Replay Record(Func<int, float> pattern)
    {
        using var game = new PlayWorld(1, before: w => w.Resources.Register(GameSceneControl.LevelFilePath, new TextResource(EarlyGoalFile)));
        Assert.True(game.World.FindFirst<GameSceneControl>()!.Laid!.IsLaid);
        var recorder = game.Ball.GetComponent<RunRecorder>()!;
        game.Run.Input.KeysDown.Add(Key.W);
        for (int frame = 1; recorder.Finished is null && frame < 3000; frame++)
        {
            game.Run.FrameStep = pattern(frame);
            game.Run.Frame();
        }

        return recorder.Finished ?? throw new InvalidOperationException("the ball did not reach the goal");
    }

    /// <summary>The replay fed back to the ball in a fresh world of the same level, as the replay check does.</summary>
    static ReplayedRun Resimulate(Replay replay, Func<int, float> pattern)
    {
        using var game = new PlayWorld(1, before: w =>
        {
            w.Resources.Register(GameSceneControl.LevelFilePath, new TextResource(EarlyGoalFile));
            w.Prefs.SetFloat(MovementScript.MoveT, 1f);
            w.Prefs.SetFloat(MovementScript.MoveSpeed, replay.Header.MoveSpeed);
        });
        var ball = game.Ball;
        var movement = ball.GetComponent<MovementScript>()!;
        var recorder = ball.GetComponent<RunRecorder>()!;
        Assert.Null(ReplayCheck.Mismatch(replay.Header, recorder.Header!));
        movement.Feed = new ReplayFeed(replay);
        for (int frame = 1; recorder.Finished is null && movement.RunTicks <= replay.Ticks.Count && frame < 6000; frame++)
        {
            game.Run.FrameStep = pattern(frame);
            game.Run.Frame();
        }

        return new ReplayedRun(recorder.Finished, recorder.Finished?.Path ?? recorder.Path, recorder.Checkpoints.ToArray(), movement.RunTicks);
    }

    [Theory]
    [InlineData("60 fps", "30 fps")]
    [InlineData("uneven", "50 fps")]
    public void A_run_on_a_laid_level_replays_bit_for_bit_at_another_frame_rate(string played, string replayed)
    {
        var replay = Record(Replays.RecordedRun.Pattern(played));
        var again = Resimulate(replay, Replays.RecordedRun.Pattern(replayed));
        Assert.NotNull(again.Finished);
        Assert.Null(ReplayCheck.FirstDeparture(replay, again));
    }
}
