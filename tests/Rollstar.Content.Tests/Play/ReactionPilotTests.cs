using Rollstar.Content.Tools;
using Rollstar.Game.Level;
using Rollstar.Game.Persist;
using Rollstar.Game.Replays;

namespace Rollstar.Content.Tests.Play;

/// <summary>
/// Every shipped level played by a person who reacts as people do: every decision is made from what the
/// screen showed some frames earlier (6 frames at 60 frames a second is 0.1 s), the keys are only ever down
/// or up, the player slows to 2.2 m/s through weaves and 4 m/s on narrow planks and holds the precision key
/// there. On the keyboard (WASD, Shift, Space, Q/E) and on a pad (sticks, south button).
/// </summary>
public class ReactionPilotTests
{
    public const float FrameStep = 1f / 60f;

    static PersonPilot Player(PlayWorld game, PersonPilot.Device hands, int delay) => new(game.World, game.Run)
    {
        Hands = hands,
        Delay = delay,
        WeaveSpeed = 2.2f,
        NarrowSpeed = 4f,
        Braking = 3.5f,
        UsePrecision = hands == PersonPilot.Device.Keys,
    };

    static PlayWorld Level(int level) => new(level, before: w => w.Prefs.SetInt(PreferenceKeys.ControlsCardShown, 1), frameStep: FrameStep);

    public static TheoryData<int, PersonPilot.Device> LevelsAndDevices()
    {
        var data = new TheoryData<int, PersonPilot.Device>();
        foreach (int level in Enumerable.Range(1, 15))
        {
            data.Add(level, PersonPilot.Device.Keys);
            data.Add(level, PersonPilot.Device.Pad);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndDevices))]
    public void A_player_who_reacts_in_a_tenth_of_a_second_reaches_the_goal(int level, PersonPilot.Device device)
    {
        using var game = Level(level);
        var pilot = Player(game, device, delay: 6);
        var result = pilot.Play();
        Assert.True(result.Outcome == RunOutcome.Finished, $"level {level}, {device}: {result}\n{pilot.Trace}");
        Assert.Equal(level + 1, game.World.Prefs.GetInt(PreferenceKeys.UnlockLevel));
        Assert.Empty(game.Run.Input.Touches);

        // What the shaped keys gave the ball was kept tick by tick: the run plays again to the same end, bit for bit.
        var (verdict, line) = ReplayTools.Check(game.Ball.GetComponent<RunRecorder>()!.Result!.Replay);
        Assert.True(verdict == ReplayVerdict.Matches, $"level {level}, {device}: {line}");
    }

    [Fact]
    public void On_the_keyboard_a_player_who_reacts_in_nine_frames_finishes_at_least_twelve_levels()
    {
        var missed = new List<string>();
        for (int level = 1; level <= 15; level++)
        {
            using var game = Level(level);
            var result = Player(game, PersonPilot.Device.Keys, delay: 9).Play();
            if (result.Outcome != RunOutcome.Finished) missed.Add($"level {level}: {result}");
        }

        Assert.True(missed.Count <= 3, $"{15 - missed.Count} of 15 finished:\n{string.Join("\n", missed)}");
    }
}
