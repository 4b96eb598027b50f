using Rollstar.Content.Tests.Play;
using Rollstar.Content.Tools;
using Rollstar.Game.Control;
using Rollstar.Game.Replays;

namespace Rollstar.Content.Tests.Replays;

/// <summary>A run's speed setting is part of its race: <c>replay verify</c> names the speed of a run played at any
/// speed but a fresh install's, so a faster run from an edited preference file does not pass for a plain one.</summary>
public class SpeedNoteTests
{
    [Theory]
    [InlineData(6f, ", at move speed 6 (the default is 5)")]
    [InlineData(4.5f, ", at move speed 4.5 (the default is 5)")]
    [InlineData(MovementScript.DefaultMoveSpeed, "")]
    public void Verify_names_the_move_speed_of_a_run_played_at_another_one(float speed, string note)
    {
        using var game = new PlayWorld(1, before: w =>
        {
            w.Prefs.SetFloat(MovementScript.MoveT, 1f);
            w.Prefs.SetFloat(MovementScript.MoveSpeed, speed);
        });
        var recorded = RecordedRun.Play(1, into: game).Replay;
        Assert.Equal(speed, recorded.Header.MoveSpeed);
        string path = Path.Combine(Path.GetTempPath(), $"rollstar-{Guid.NewGuid():N}.replay");
        File.WriteAllBytes(path, ReplayCodec.Write(recorded));
        try
        {
            var output = new StringWriter();
            var error = new StringWriter();
            Assert.Equal(ReplayTools.ExitOk, ReplayTools.Verify(path, output, error));
            Assert.Equal($"ok: level 1 at {RunTime.Format(recorded.TimeTicks)}, {recorded.Result.StarsText}{note}\n", output.ToString().ReplaceLineEndings("\n"));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
