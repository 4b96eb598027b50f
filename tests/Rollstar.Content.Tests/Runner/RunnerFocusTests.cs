using Rollstar.Engine;
using Rollstar.Engine.UI;
using Rollstar.Game.Runner;

namespace Rollstar.Content.Tests.Runner;

/// <summary>The runner on the keyboard: START, the sound switch and the cards after a run.</summary>
public class RunnerFocusTests
{
    static void Key(HeadlessRunner run, Key key)
    {
        run.Input.KeysDown.Add(key);
        run.Frame();
        run.Input.KeysDown.Remove(key);
        run.Frame();
    }

    [Fact]
    public void Keys_reach_the_sound_switch_press_start_and_go_on_after_the_run()
    {
        using var rw = new RunnerWorld();
        var events = EventSystem.Of(rw.World);
        Assert.Equal("Start Button", events.Focused?.Name);
        Assert.True(events.FocusRingShown);

        for (int i = 0; i < 4 && events.Focused?.Name.StartsWith("Sound") != true; i++) Key(rw.Run, Engine.Key.Up);
        string? sound = events.Focused?.Name;
        Assert.StartsWith("Sound", sound);
        Key(rw.Run, Engine.Key.Enter);
        Assert.False(rw.IsShown(sound!));
        Assert.StartsWith("Sound", events.Focused?.Name); // the other half of the switch, in the same place
        Assert.NotEqual(sound, events.Focused?.Name);

        for (int i = 0; i < 6 && events.Focused?.Name != "Start Button"; i++) Key(rw.Run, Engine.Key.Down);
        Key(rw.Run, Engine.Key.Enter);
        Assert.True(GameManager.isGameStart);
        Assert.False(rw.IsShown("Start Panel"));

        // Run into the first obstacle, then go on with Enter.
        int loads = rw.World.Scenes.LoadCount;
        rw.Run.Input.KeysDown.Add(Engine.Key.Space);
        Assert.True(rw.Run.RunUntil(() => GameManager.gameOver || GameManager.levelCompleted, 60 * 120));
        rw.Run.Input.KeysDown.Remove(Engine.Key.Space);
        rw.Run.Frame(5);
        Assert.Equal(loads, rw.World.Scenes.LoadCount);
        Key(rw.Run, Engine.Key.Enter);
        Assert.Equal(loads + 1, rw.World.Scenes.LoadCount);
    }
}
