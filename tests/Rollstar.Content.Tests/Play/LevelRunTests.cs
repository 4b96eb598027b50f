using Rollstar.Content.Menu;
using Rollstar.Content.Tools;
using Rollstar.Engine.UI;
using Rollstar.Game.Level;
using Rollstar.Game.Persist;
using Rollstar.Game.Replays;

namespace Rollstar.Content.Tests.Play;

/// <summary>Every shipped level can be finished through the controls alone, with every star; the run is
/// kept as the level's best and its replay, read back from the file, re-simulates to the same end.</summary>
public class LevelRunTests
{
    public static TheoryData<int> Levels => new(Enumerable.Range(1, 15));

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_autopilot_finishes_the_level_with_every_star(int level)
    {
        using var game = new PlayWorld(level);
        var pilot = new TrackAutopilot(game.World, game.Run);
        pilot.Plan();
        var result = pilot.Play();

        Assert.True(result.Outcome == RunOutcome.Finished, $"level {level}: {result}\n{pilot.Describe(around: 30)}\n{pilot.Trace}");
        Assert.Equal(GameSceneControl.AllStar, GameSceneControl.collectedStars);
        game.Seconds(3.2f);
        Assert.Equal(100f, game.World.Prefs.GetFloat(PreferenceKeys.StarRecord(level)));
        Assert.Same(GameSprites.StarRating(3), game.Rating.Sprite);
        Assert.Equal(level + 1, game.World.Prefs.GetInt(PreferenceKeys.UnlockLevel));

        var finished = game.Ball.GetComponent<RunRecorder>()!.Result!;
        Assert.True(finished.IsNewBest);
        var file = ReplayCodec.ReadFile(RunRecords.BestReplayPath(game.World, level)!);
        Assert.Equal(finished.Replay.TimeTicks, file.TimeTicks);
        var (verdict, line) = ReplayTools.Check(file);
        Assert.True(verdict == ReplayVerdict.Matches, $"level {level}: {line}");
        Assert.Equal($"ok: level {level} at {RunTime.Format(file.TimeTicks)}, {GameSceneControl.AllStar}/{GameSceneControl.AllStar} stars", line);
    }
}
