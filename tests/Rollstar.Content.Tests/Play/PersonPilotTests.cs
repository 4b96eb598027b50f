using Rollstar.Engine;
using Rollstar.Game.Level;
using Rollstar.Game.Persist;

namespace Rollstar.Content.Tests.Play;

/// <summary>Every shipped level can be finished by a player who sees only the piece under the ball and the one ahead.</summary>
public class PersonPilotTests
{
    public static TheoryData<int> Levels => new(Enumerable.Range(1, 15));

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_player_who_plays_by_sight_reaches_the_goal(int level)
    {
        using var game = new PlayWorld(level);
        var pilot = new PersonPilot(game.World, game.Run);
        var result = pilot.Play();
        Assert.True(result.Outcome == RunOutcome.Finished, $"level {level}: {result}\n{pilot.Trace}");
        Assert.Equal(level + 1, game.World.Prefs.GetInt(PreferenceKeys.UnlockLevel));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_player_who_turns_the_camera_with_the_keys_reaches_the_goal(int level)
    {
        using var game = new PlayWorld(level);
        var pilot = new PersonPilot(game.World, game.Run) { Turn = PersonPilot.CameraTurn.Keys };
        var result = pilot.Play();
        Assert.True(result.Outcome == RunOutcome.Finished, $"level {level}: {result}\n{pilot.Trace}");
        Assert.Equal(level + 1, game.World.Prefs.GetInt(PreferenceKeys.UnlockLevel));
        // Every level has a corner to look round.
        Assert.True(pilot.KeyTurns > 0, $"level {level}: the camera keys were never used");
    }
}

/// <summary>The same player on a desktop: WASD, Space and Q/E, or a gamepad's sticks and south button, through
/// every level.</summary>
public class PersonPilotDeviceTests
{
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
    public void A_player_on_the_keyboard_or_a_pad_reaches_the_goal(int level, PersonPilot.Device device)
    {
        using var game = new PlayWorld(level);
        var pilot = new PersonPilot(game.World, game.Run) { Hands = device };
        var result = pilot.Play();
        Assert.True(result.Outcome == RunOutcome.Finished, $"level {level}, {device}: {result}\n{pilot.Trace}");
        Assert.Equal(level + 1, game.World.Prefs.GetInt(PreferenceKeys.UnlockLevel));
        Assert.Empty(game.Run.Input.Touches);
    }
}
