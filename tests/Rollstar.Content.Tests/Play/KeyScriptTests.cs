using System.Globalization;
using System.Numerics;
using Rollstar.Engine;
using Rollstar.Game;
using Rollstar.Game.Level;

namespace Rollstar.Content.Tests.Play;

/// <summary>
/// A keyboard player's run of a level (keys only, a tenth of a second of reaction), started as the desktop
/// game starts with <c>--level N</c> and played at its 60 frames a second, written as an input script for the
/// window. Set ROLLSTAR_WRITE_KEY_SCRIPT to a file name to keep it; ROLLSTAR_KEY_SCRIPT_LEVEL picks the level
/// (12 unless set) and ROLLSTAR_KEY_SCRIPT_PIECES a list of pieces ("4,5"): the script then photographs the
/// window every 15 frames while the ball is over one of them (shot-FRAME.png), and at the first frames where
/// something solid stands between the camera and the ball (blocked-FRAME.png).
/// </summary>
public class KeyScriptTests
{
    [Fact]
    public void A_keyboard_run_makes_a_replayable_script()
    {
        string? path = Environment.GetEnvironmentVariable("ROLLSTAR_WRITE_KEY_SCRIPT");
        int level = int.TryParse(Environment.GetEnvironmentVariable("ROLLSTAR_KEY_SCRIPT_LEVEL"), CultureInfo.InvariantCulture, out int l) ? l : 12;
        var pieces = (Environment.GetEnvironmentVariable("ROLLSTAR_KEY_SCRIPT_PIECES") ?? "")
            .Split(',', StringSplitOptions.RemoveEmptyEntries).Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToHashSet();

        using var game = new PlayWorld(level, frameStep: 1f / 60f);
        var recorder = new ScriptRecorder(game.Run);
        var track = game.World.FindFirst<GameSceneControl>()!.Transform.Children
            .Where(c => !c.GameObject.Name.StartsWith("24", StringComparison.Ordinal)).ToList();
        var camera = game.World.FindWithTag(Tags.MainCamera)!.Transform;
        int blockedShots = 0;
        var pilot = new PersonPilot(game.World, game.Run)
        {
            Hands = PersonPilot.Device.Keys, Delay = 6, WeaveSpeed = 2.2f, NarrowSpeed = 4f, Braking = 3.5f, UsePrecision = true,
        };
        var result = pilot.Play(() =>
        {
            // The frame about to run shows the state the last one left.
            int frame = game.World.Time.FrameCount + 1;
            var ball = game.Ball.Transform.Position;
            for (int i = 0; i < track.Count; i++)
            {
                if (!pieces.Contains(i) || frame % 15 != 0) continue;
                var local = track[i].InverseTransformPoint(ball);
                if (MathF.Abs(local.X) < 1.3f && MathF.Abs(local.Z) < 2.5f && MathF.Abs(local.Y) < 2f)
                    recorder.Line($"at {frame} screenshot shot-{frame}.png");
            }

            var to = camera.Position - ball;
            if (blockedShots < 6 && to.Length() > 1e-3f && game.World.Physics().Raycast(ball, Vector3.Normalize(to), to.Length(), out _))
            {
                recorder.Line($"at {frame} screenshot blocked-{frame}.png");
                blockedShots++;
            }

            return false;
        });

        if (!string.IsNullOrEmpty(path)) File.WriteAllText(path, recorder.Text + $"# {result}\nat {recorder.LastFrame + 30} quit\n");
        Assert.True(result.Outcome == RunOutcome.Finished, $"level {level}: {result}");
        Assert.Contains(" key W down", recorder.Text);
        Assert.DoesNotContain(" pointer ", recorder.Text);
    }
}
