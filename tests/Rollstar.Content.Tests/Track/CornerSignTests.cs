using System.Numerics;
using Rollstar.Content.Scenes;
using Rollstar.Content.Track;
using Rollstar.Engine;
using Rollstar.Game;

namespace Rollstar.Content.Tests.Track;

/// <summary>Every open corner of the shipped levels shows itself from two seconds away at the top speed:
/// its chevron board is in view, big enough to read, and neither the track nor a star stands in front of it.</summary>
public class CornerSignTests
{
    public static TheoryData<int> Levels() => new(Enumerable.Range(1, 15));

    /// <summary>Two seconds at the top speed on flat track (the ball's spin limit on its radius).</summary>
    static readonly float TwoSeconds = 2f * Level1Scene.BallTerminalRotationSpeed * Level1Scene.BallRadius;

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_chevron_board_of_an_open_corner_reads_from_two_seconds_away(int level)
    {
        using var track = new TrackWorld(level);
        var pieces = track.Pieces().ToList();
        var cam = new GameObject(track.World, "Eye").AddComponent<Camera>();
        cam.fieldOfView = 62f;
        cam.nearClipPlane = 0.1f;
        float focal = cam.pixelHeight / 2f / MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad / 2f);
        var stars = track.Builder.Transform.Children.Where(c => c.GameObject.Name.StartsWith("24", StringComparison.Ordinal))
            .Select(s => s.TransformPoint(new Vector3(0, PieceBuilder.StarHeight, 0))).ToList();
        var problems = new List<string>();
        int corners = 0;
        for (int k = 0; k < pieces.Count; k++)
        {
            if (pieces[k].Code != PieceLibrary.CornerOpen) continue;
            corners++;
            var corner = pieces[k].Piece;
            var heading = corner.Forward;
            // The board is there: glowing chevrons on its face.
            var glow = corner.Find("Glow")?.GameObject.GetComponent<MeshRenderer>()?.Mesh;
            int onFace = glow?.Vertices.Count(v => MathF.Abs(v.Z - PieceKit.BoardFace) < 0.03f && v.Y > PieceKit.BoardBottom && v.Y < PieceKit.BoardTop) ?? 0;
            if (onFace < 24) problems.Add($"{corner.GameObject.Name} at {corner.Position}: no chevrons on a board beyond the far side");
            // How far back the straight way in reaches (to the previous corner).
            float reach = 0;
            for (int j = k - 1; j >= 0 && PieceLibrary.Find(pieces[j].Code)!.Role != PieceRole.Corner; j--) reach += TrackGeometry.PieceLength;
            var entry = corner.Position - heading * TrackGeometry.HalfWidth;
            foreach (float back in new[] { TwoSeconds, 10f, 6f, 3f })
            {
                float d = MathF.Min(back, reach - 0.5f);
                var onLine = entry - heading * d;
                // The deck there (the way in may climb or fall toward the corner).
                if (!track.Physics.Raycast(onLine + new Vector3(0, 10f, 0), -Vector3.UnitY, 16f, out var deck) || deck.GameObject.Tag == Tags.GameOver) continue;
                var ball = deck.Point + new Vector3(0, Level1Scene.BallRadius, 0);
                float yaw = MathF.Atan2(heading.X, heading.Z) * Mathf.Rad2Deg;
                cam.Transform.Position = ball + Vector3.Transform(new Vector3(0, 0, -Level1Scene.CameraDistance), Rotation.Euler(Level1Scene.CameraStartPitch, yaw, 0));
                cam.Transform.LookAt(ball);
                string where = $"{corner.GameObject.Name} at {corner.Position}, seen from {d:0.0} m before it";

                // The board's face, sampled.
                var samples = new List<Vector3>();
                for (int i = 0; i <= 8; i++)
                for (int j = 0; j <= 3; j++)
                {
                    float x = -PieceKit.BoardHalfWidth + 2 * PieceKit.BoardHalfWidth * i / 8f;
                    float y = PieceKit.BoardBottom + (PieceKit.BoardTop - PieceKit.BoardBottom) * j / 3f;
                    samples.Add(corner.TransformPoint(new Vector3(x, y, PieceKit.BoardFace)));
                }

                var screen = samples.Select(cam.WorldToScreenPoint).ToList();
                if (screen.Any(s => s.Z <= 0 || s.X < 0 || s.X > cam.pixelWidth || s.Y < 0 || s.Y > cam.pixelHeight))
                {
                    problems.Add($"{where}: the board is not all in view");
                    continue;
                }

                float width = screen.Max(s => s.X) - screen.Min(s => s.X), height = screen.Max(s => s.Y) - screen.Min(s => s.Y);
                if (width < 48f || height < 14f) problems.Add($"{where}: the board is {width:0} x {height:0} pixels");

                int hidden = 0;
                for (int i = 0; i < samples.Count; i++)
                {
                    var to = samples[i] - cam.Transform.Position;
                    bool solid = track.Physics.Raycast(cam.Transform.Position, Vector3.Normalize(to), to.Length() - 0.05f, out _);
                    bool star = stars.Any(s =>
                    {
                        var p = cam.WorldToScreenPoint(s);
                        return p.Z > 0 && p.Z < screen[i].Z && Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(screen[i].X, screen[i].Y)) < 0.45f * focal / p.Z;
                    });
                    if (solid || star) hidden++;
                }

                if (hidden > samples.Count / 4) problems.Add($"{where}: {hidden} of {samples.Count} points of the board are hidden");
            }
        }

        Assert.True(problems.Count == 0, $"level {level}, {corners} open corners:\n" + string.Join("\n", problems));
    }
}
