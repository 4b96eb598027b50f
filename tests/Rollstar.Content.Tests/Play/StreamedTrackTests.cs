using System.Numerics;
using Rollstar.Engine;
using Rollstar.Game.Level;

namespace Rollstar.Content.Tests.Play;

/// <summary>On a long track the pieces' colliders make their shapes only when the ball (or a query) comes near:
/// the game plays and answers queries exactly as with every shape made at the build. (The pieces here are all made
/// at the build, with templates that cannot be laid without their objects: a track this long would otherwise be
/// laid, its pieces made only where the ball comes near, and no collider would wait.)</summary>
public class StreamedTrackTests
{
    const int Straights = 3000;

    /// <summary>Level 15's pieces, then a long run of straights before the goal: far more pieces than a level
    /// needs for its shapes to wait.</summary>
    static void LongLevel(World w)
    {
        var lines = TrackLayout.SplitLines(w.Resources.LoadText(GameSceneControl.LevelFilePath)!);
        int header = Array.FindIndex(lines, l => l.TrimEnd('\r') is { } t && TrackLayout.CountTokens(t) == 2 && t.EndsWith(" 15"));
        var codes = lines[header + 1].TrimEnd('\r').Split(' ');
        var line = string.Join(' ', codes[..^1]) + string.Concat(Enumerable.Repeat(" 1", Straights)) + " " + codes[^1];
        w.Resources.Register(GameSceneControl.LevelFilePath, new TextResource($"total levels 1\nlevel 1\n{line}\nend\n"));
    }

    static PlayWorld Open(bool stream) => new(1, before: w =>
    {
        LongLevel(w);
        MadeAtOnce(w);
        PhysicsWorld.Of(w).StreamStaticShapes = stream;
    });

    /// <summary>The piece library as templates with no look of their own to be drawn from: every piece of a
    /// level, however long, is made at the build.</summary>
    internal static void MadeAtOnce(World w)
    {
        foreach (var path in w.Resources.PathsUnder(GameSceneControl.LibraryPath).ToArray())
        {
            var template = w.Resources.Load<Prefab>(path)!;
            w.Resources.Register(path, new Prefab(template.Name, template.Build));
        }
    }

    [Fact]
    public void The_ball_rolls_the_ride_it_rolls_with_every_shape_made_at_the_build_and_repeats_it_bit_for_bit()
    {
        List<(Vector3 Position, Quaternion Rotation)> Ride(bool stream, out int waitingAtStart, out int waitingAtEnd)
        {
            using var game = Open(stream);
            waitingAtStart = game.World.Physics().WaitingColliders;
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

            waitingAtEnd = game.World.Physics().WaitingColliders;
            return path;
        }

        var streamed = Ride(stream: true, out int before, out int after);
        var again = Ride(stream: true, out _, out _);
        var made = Ride(stream: false, out int none, out _);
        Assert.Equal(0, none);
        Assert.True(before > 5000, $"only {before} colliders waited at the start");
        Assert.True(after > 0 && after < before, $"{before} waited at the start and {after} after the ride");
        Assert.Equal(made.Count, streamed.Count);
        TrackProbes.SameRide(streamed, again, made, "with every shape made");
    }

    [Fact]
    public void Rays_and_sweeps_anywhere_on_the_track_meet_what_they_meet_with_every_shape_made()
    {
        // Straight down onto pieces all along the track, a long ray along it, and a sphere swept across it.
        List<(Vector3 From, Vector3 Direction, float Distance, float Radius)> probes;
        using (var made = Open(stream: false))
            probes = TrackProbes.Along(made.World.FindFirst<GameSceneControl>()!.Transform);

        List<string> Hits(bool stream)
        {
            using var game = Open(stream);
            var physics = game.World.Physics();
            if (stream) Assert.True(physics.WaitingColliders > 5000, "the shapes were made at the build");
            return TrackProbes.Hits(physics, probes);
        }

        var streamed = Hits(stream: true);
        var all = Hits(stream: false);
        Assert.Contains(all, h => h != "none");
        Assert.Equal(all, streamed);
    }
}
