using Rollstar.Game.Level;

namespace Rollstar.Content.Tests.Play;

/// <summary>A desktop player's run of level 1 (mouse on the stick, Space to jump) at the window's 60 frames a
/// second, written as an input script for the window. Set ROLLSTAR_WRITE_SCRIPT to a file name to keep it.</summary>
public class RecordedRunTests
{
    [Fact]
    public void Level_one_played_with_the_mouse_and_keys_makes_a_replayable_script()
    {
        using var game = new PlayWorld(1, frameStep: 1f / 60f);
        var recorder = new ScriptRecorder(game.Run);
        var pilot = new TrackAutopilot(game.World, game.Run, Hands.MouseAndKeys);
        var result = pilot.Play();
        Assert.True(result.Outcome == RunOutcome.Finished, result.ToString());
        Assert.Equal(GameSceneControl.AllStar, GameSceneControl.collectedStars);
        Assert.Contains(" pointer ", recorder.Text);

        string? path = Environment.GetEnvironmentVariable("ROLLSTAR_WRITE_SCRIPT");
        if (!string.IsNullOrEmpty(path)) File.WriteAllText(path, recorder.Text + $"# level complete at frame {recorder.LastFrame}\n");
    }
}
