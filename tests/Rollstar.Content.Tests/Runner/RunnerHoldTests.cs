using Rollstar.Engine;
using Rollstar.Game.Runner;

namespace Rollstar.Content.Tests.Runner;

/// <summary>The runner's hold on the keyboard and a gamepad, beside the pointer.</summary>
public class RunnerHoldTests
{
    public static TheoryData<string, Action<InputFrame, bool>> Holds => new()
    {
        { "the mouse button", (f, on) => f.MouseButtons[0] = on },
        { "Space", (f, on) => { if (on) f.KeysDown.Add(Key.Space); else f.KeysDown.Remove(Key.Space); } },
        { "the pad's south button", (f, on) =>
            {
                f.GamepadConnected = true;
                if (on) f.GamepadButtonsDown.Add(GamepadButton.South); else f.GamepadButtonsDown.Remove(GamepadButton.South);
            } },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void Held_it_rolls_the_player_on_let_go_it_stops_and_before_start_it_does_nothing(string what, Action<InputFrame, bool> hold)
    {
        using var rw = new RunnerWorld();
        // The mouse was used last: the ring is hidden, so a first Space or South only brings it back and START waits.
        rw.Run.Input.MousePosition = new System.Numerics.Vector2(5, 5);
        rw.Run.Frame();
        float z0 = rw.Player.Transform.Position.Z;
        hold(rw.Run.Input, true);
        rw.Run.Frame(30);
        hold(rw.Run.Input, false);
        rw.Run.Frame();
        Assert.Equal(z0, rw.Player.Transform.Position.Z);

        rw.PressStart();
        Assert.True(GameManager.isGameStart);
        float z1 = rw.Player.Transform.Position.Z;
        hold(rw.Run.Input, true);
        rw.Run.Frame(20);
        float z2 = rw.Player.Transform.Position.Z;
        Assert.True(z2 > z1 + 0.5f, $"{what}: rolled from {z1} to {z2}");

        hold(rw.Run.Input, false);
        rw.Run.Frame();
        float z3 = rw.Player.Transform.Position.Z;
        rw.Run.Frame(20);
        Assert.Equal(z3, rw.Player.Transform.Position.Z);
    }
}
