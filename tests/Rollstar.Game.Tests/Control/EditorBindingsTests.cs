using Rollstar.Engine;
using Rollstar.Game.Control;

namespace Rollstar.Game.Tests.Control;

/// <summary>The track editor's keys in the binding table: a key belongs to one action of a place, the camera's keys
/// belong to the level and the editor both, and the editor's actions are stored and read back like the level's.</summary>
public class EditorBindingsTests
{
    public static TheoryData<ControlAction, BindingSlot, Key, ControlAction?, BindingSlot?> Rebinds => new()
    {
        // W rolls forward in a level and walks the palette in the editor: binding it in one place leaves the other.
        { ControlAction.EditorPlace, BindingSlot.Key, Key.W, ControlAction.EditorPiecePrevious, BindingSlot.SecondKey },
        { ControlAction.Jump, BindingSlot.Key, Key.T, null, null },
        // The camera's keys turn the editor's camera too: the editor cannot have them, and the camera takes editor keys.
        { ControlAction.EditorStar, BindingSlot.Key, Key.Q, ControlAction.CameraLeft, BindingSlot.Key },
        { ControlAction.CameraUp, BindingSlot.SecondKey, Key.Z, ControlAction.EditorUndo, BindingSlot.Key },
        // Esc opens the editor's menu and pauses a level: each keeps it.
        { ControlAction.EditorMenu, BindingSlot.Key, Key.Escape, null, null },
    };

    [Theory]
    [MemberData(nameof(Rebinds))]
    public void A_key_is_taken_only_from_an_action_of_the_same_place(ControlAction action, BindingSlot slot, Key key, ControlAction? from, BindingSlot? fromSlot)
    {
        var table = ControlBindings.Defaults();
        Assert.Equal(from is null ? null : new TakenBinding(from.Value, fromSlot!.Value), table.BindKey(action, slot, key));
        Assert.Empty(table.Clashes());
        foreach (var a in ControlBindings.All)
        {
            foreach (var s in ControlBindings.Slots)
            {
                if ((a, s) != (action, slot) && (from is null || (a, s) != (from.Value, fromSlot!.Value)))
                    Assert.Equal(ControlBindings.Defaults().SlotName(a, s), table.SlotName(a, s));
            }
        }
    }

    [Fact]
    public void The_editors_keys_feed_no_axis_of_a_level()
    {
        var axes = new InputAxes();
        ControlBindings.Defaults().ApplyTo(axes);
        Assert.True(axes.TryGet("Jump", out var jump));
        Assert.Equal([Key.Space], jump.PositiveKeys);
        Assert.DoesNotContain(axes.All, a => a.PositiveKeys.Contains(Key.T) || a.NegativeKeys.Contains(Key.T));
    }

    [Fact]
    public void Resetting_the_editors_keys_leaves_the_levels_as_the_player_set_them()
    {
        var table = ControlBindings.Defaults();
        table.BindKey(ControlAction.Jump, BindingSlot.Key, Key.J);
        table.BindKey(ControlAction.EditorPlace, BindingSlot.Key, Key.G);
        // Z given to the camera: the editor's undo gets it back on a reset, and the camera lets it go.
        table.BindKey(ControlAction.CameraDown, BindingSlot.SecondKey, Key.Z);
        table.ResetOnly(ControlBindings.EditorActions);
        Assert.Equal(Key.J, table[ControlAction.Jump].Key);
        Assert.Equal(Key.Enter, table[ControlAction.EditorPlace].Key);
        Assert.Equal(Key.Z, table[ControlAction.EditorUndo].Key);
        Assert.Equal(Key.None, table[ControlAction.CameraDown].SecondKey);
        Assert.Empty(table.Clashes());
    }

    [Fact]
    public void The_editors_keys_are_kept_in_the_preferences_and_read_back()
    {
        using var world = new World(new WorldOptions { InMemoryPreferences = true });
        var table = ControlBindings.Defaults();
        table.BindKey(ControlAction.EditorSave, BindingSlot.SecondKey, Key.G);
        table.BindPad(ControlAction.EditorUndo, GamepadButton.DPadLeft);
        table.Write(world.Prefs);
        Assert.Equal(71, world.Prefs.GetInt("Controls.EditorSave.Key2"));
        Assert.Equal(11, world.Prefs.GetInt("Controls.EditorUndo.Pad"));
        Assert.True(ControlBindings.Read(world.Prefs, world.Log).SameAs(table));
    }
}
