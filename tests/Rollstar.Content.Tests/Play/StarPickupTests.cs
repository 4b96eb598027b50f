using System.Numerics;
using Rollstar.Engine;
using Rollstar.Game.Level;

namespace Rollstar.Content.Tests.Play;

/// <summary>Taking a star shows a short burst that keeps out of the player's way: the ball and the track
/// ahead of it stay in view while it plays.</summary>
public class StarPickupTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(15)]
    public void The_pickup_burst_never_covers_the_ball_or_the_track_ahead(int level)
    {
        using var game = new PlayWorld(level);
        var stars = game.World.FindFirst<GameSceneControl>()!.Transform.Children.Where(c => c.GameObject.Name.StartsWith("24", StringComparison.Ordinal)).ToList();
        var takenAt = new Dictionary<Transform, double>();
        var covered = new List<string>();
        double longest = 0;
        var pilot = new PersonPilot(game.World, game.Run);
        var result = pilot.Play(() =>
        {
            var camera = Camera.MainIn(game.World)!;
            float focal = camera.pixelHeight / 2f / MathF.Tan(camera.fieldOfView * Mathf.Deg2Rad / 2f);
            var ball = game.Ball.Transform.Position;
            var ballOnScreen = camera.WorldToScreenPoint(ball);
            float ballRadius = Scenes.Level1Scene.BallRadius * focal / ballOnScreen.Z;
            var forward = Vector3.Normalize(new Vector3(camera.Transform.Forward.X, 0, camera.Transform.Forward.Z));
            var right = new Vector3(forward.Z, 0, -forward.X);
            // The track ahead as the player looks along it: the deck from a metre and a half to 14 m on.
            var ahead = new List<Vector3>();
            for (float d = 1.5f; d <= 14f; d += 0.5f)
            for (float x = -0.9f; x <= 0.91f; x += 0.45f)
                ahead.Add(camera.WorldToScreenPoint(ball + forward * d + right * x - new Vector3(0, Scenes.Level1Scene.BallRadius, 0)));

            foreach (var star in stars)
            {
                if (!star.GameObject.ActiveSelf) continue;
                var effect = star.GetChild(0).GameObject;
                if (!effect.ActiveSelf) continue;
                double now = game.World.Time.GameTime;
                if (!takenAt.ContainsKey(star)) takenAt[star] = now;
                string which = $"star at {star.Position}, {now - takenAt[star]:0.00} s after it was taken";
                if (star.GetChild(1).GameObject.ActiveInHierarchy) covered.Add($"{which}: the star still stands there");
                int live = 0;
                foreach (var system in effect.GetComponentsInChildren<ParticleSystem>())
                foreach (var p in system.Particles)
                {
                    live++;
                    var s = camera.WorldToScreenPoint(p.Position);
                    if (s.Z <= camera.nearClipPlane) continue;
                    float r = system.SizeOf(p) / 2f * focal / s.Z;
                    var at = new Vector2(s.X, s.Y);
                    if (Vector2.Distance(at, new Vector2(ballOnScreen.X, ballOnScreen.Y)) < ballRadius + r) covered.Add($"{which}: a spark covers the ball");
                    else if (ahead.Any(a => a.Z > 0 && Vector2.Distance(at, new Vector2(a.X, a.Y)) < r)) covered.Add($"{which}: a spark covers the track ahead");
                }

                if (live > 0) longest = Math.Max(longest, now - takenAt[star]);
            }

            return false;
        });

        Assert.True(result.Outcome == RunOutcome.Finished, $"level {level}: {result}");
        Assert.True(takenAt.Count >= 5, $"only {takenAt.Count} stars taken");
        Assert.True(covered.Count == 0, $"{covered.Count} times:\n" + string.Join("\n", covered.Distinct().Take(12)));
        // Short: over well within half a second.
        Assert.True(longest < 0.4, $"the burst lasts {longest:0.00} s");
    }
}
