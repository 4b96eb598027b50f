using Rollstar.Engine;
using Rollstar.Game.Control;
using Rollstar.Game.Persist;
using Rollstar.Game.Tests.Persist;

namespace Rollstar.Game.Tests.Control;

/// <summary>The player's binding table: how a rebinding moves a key, what the axes get, and what a preferences
/// file on disk (written by the game or by hand) reads back as.</summary>
public sealed class ControlBindingsTests
{
    /// <summary>A world on a data folder holding <paramref name="prefsJson"/> as its preferences file, with the
    /// player's controls read from it as the game does when it starts.</summary>
    private static (World World, PlayerControls Controls) Open(TempFolder folder, string? prefsJson = null)
    {
        if (prefsJson is not null)
        {
            File.WriteAllText(folder.File(PreferenceStore.FileName), prefsJson);
        }

        var world = new World(new WorldOptions { DataDirectory = folder.Path, RethrowExceptions = true });
        world.Log.StartCapture();
        return (world, PlayerControls.For(world));
    }

    private static List<Key> Keys(World w, string axis, bool positive)
    {
        Assert.True(w.Input.Axes.TryGet(axis, out var a), axis);
        return positive ? a.PositiveKeys : a.NegativeKeys;
    }

    private static List<GamepadButton> Pads(World w, string axis, bool positive)
    {
        Assert.True(w.Input.Axes.TryGet(axis, out var a), axis);
        return positive ? a.PositiveGamepadButtons : a.NegativeGamepadButtons;
    }

    // ---------------------------------------------------------------- the stored form

    public static TheoryData<string, string, Func<PlayerControls, object>, object, bool> StoredValues => new()
    {
        // what the file says, the case, what the game reads, what it should be, whether the log names the value
        { "\"Controls.Jump.Key\": {\"int\": 74}", "a key code", c => c[ControlAction.Jump].Key, Key.J, false },
        { "\"Controls.Jump.Key\": {\"int\": 0}", "unbound", c => c[ControlAction.Jump].Key, Key.None, false },
        { "\"Controls.Jump.Key\": {\"int\": 9999}", "no such key", c => c[ControlAction.Jump].Key, Key.Space, true },
        { "\"Controls.Jump.Key\": {\"int\": -32}", "a negative code", c => c[ControlAction.Jump].Key, Key.Space, true },
        { "\"Controls.Jump.Key\": {\"int\": 127}", "a code between the known ones", c => c[ControlAction.Jump].Key, Key.Space, true },
        { "\"Controls.Jump.Key\": {\"float\": 74}", "a float", c => c[ControlAction.Jump].Key, Key.Space, true },
        { "\"Controls.Jump.Key\": {\"float\": \"NaN\"}", "not a number", c => c[ControlAction.Jump].Key, Key.Space, true },
        { "\"Controls.CameraLeft.Key2\": {\"int\": 2147483647}", "the largest int", c => c[ControlAction.CameraLeft].SecondKey, Key.J, true },
        { "\"Controls.Jump.Pad\": {\"int\": 3}", "a pad code", c => c[ControlAction.Jump].Pad!, GamepadButton.West, false },
        { "\"Controls.Jump.Pad\": {\"int\": 13}", "no such button", c => c[ControlAction.Jump].Pad!, GamepadButton.South, true },
        { "\"Controls.Pause.Pad\": {\"float\": 7.5}", "a float button", c => c[ControlAction.Pause].Pad!, GamepadButton.Start, true },
        { "\"CameraTurnSpeed\": {\"float\": 1.5}", "a speed", c => c.CameraTurnSpeed, 1.5f, false },
        { "\"CameraTurnSpeed\": {\"float\": 7}", "too fast", c => c.CameraTurnSpeed, 1f, true },
        { "\"CameraTurnSpeed\": {\"float\": -1}", "backwards", c => c.CameraTurnSpeed, 1f, true },
        { "\"CameraTurnSpeed\": {\"float\": \"Infinity\"}", "infinite", c => c.CameraTurnSpeed, 1f, true },
        { "\"CameraTurnSpeed\": {\"int\": 1}", "an int speed", c => c.CameraTurnSpeed, 1f, true },
        { "\"InvertCameraPitch\": {\"int\": 1}", "inverted", c => c.InvertPitch, true, false },
        { "\"InvertCameraPitch\": {\"int\": 2}", "neither 0 nor 1", c => c.InvertPitch, false, true },
        { "\"InvertCameraPitch\": {\"float\": 1}", "a float switch", c => c.InvertPitch, false, true },
        { "\"Controls.Fly.Key\": {\"int\": 70}", "an action the game does not have", c => c[ControlAction.Jump].Key, Key.Space, false },
    };

    [Theory]
    [MemberData(nameof(StoredValues))]
    public void A_hand_edited_preferences_file_reads_each_bad_value_as_the_default_with_one_log_line(
        string entry, string what, Func<PlayerControls, object> read, object expected, bool logged)
    {
        using var folder = new TempFolder();
        var (world, controls) = Open(folder, "{ " + entry + ", \"UnlockLevel\": {\"int\": 3} }");
        using (world)
        {
            Assert.Equal(expected, read(controls));
            string name = entry[1..entry.IndexOf('"', 1)];
            var lines = world.Log.Captured.Where(l => l.Message.Contains(name, StringComparison.Ordinal)).ToList();
            Assert.True(lines.Count == (logged ? 1 : 0), $"{what}: {string.Join(" | ", lines.Select(l => l.Message))}");
            Assert.Equal(3, world.Prefs.GetInt(PreferenceKeys.UnlockLevel)); // the rest of the file is kept

            // Every other slot keeps its default, and the axes are fed from what was read.
            Assert.Equal(ControlBindings.DefaultOf(ControlAction.RollForward), controls[ControlAction.RollForward]);
            var jump = controls[ControlAction.Jump];
            Assert.Equal(new[] { jump.Key, jump.SecondKey }.Where(k => k != Key.None), Keys(world, "Jump", true));
        }
    }

    [Fact]
    public void A_bad_value_is_mended_the_next_time_its_slot_is_written()
    {
        using var folder = new TempFolder();
        var (world, controls) = Open(folder, "{ \"Controls.Jump.Key\": {\"int\": 9999} }");
        using (world)
        {
            controls.BindKey(ControlAction.Jump, BindingSlot.SecondKey, Key.F);
            controls.ResetDefaults();
        }

        var (again, read) = Open(folder);
        using (again)
        {
            Assert.True(read.Bindings.SameAs(ControlBindings.Defaults()));
            Assert.DoesNotContain(again.Log.Captured, l => l.Message.Contains("Controls.", StringComparison.Ordinal));
            Assert.Equal(ControlBindings.KeyCode(Key.Space), again.Prefs.GetInt("Controls.Jump.Key"));
        }
    }

    [Fact]
    public void The_codes_in_the_file_stay_what_they_are()
    {
        // A preferences file written by one version is read by the next: these numbers never change.
        (Key Key, int Code)[] keys =
        [
            (Key.None, 0), (Key.A, 65), (Key.J, 74), (Key.Z, 90), (Key.Alpha0, 48), (Key.Alpha9, 57), (Key.Space, 32),
            (Key.Escape, 256), (Key.Enter, 257), (Key.Tab, 258), (Key.Backspace, 259), (Key.Right, 262), (Key.Left, 263),
            (Key.Down, 264), (Key.Up, 265), (Key.F1, 290), (Key.F12, 301), (Key.LeftShift, 340), (Key.LeftControl, 341),
            (Key.LeftAlt, 342), (Key.RightShift, 344), (Key.RightControl, 345), (Key.RightAlt, 346),
        ];
        foreach (var (key, code) in keys)
        {
            Assert.Equal(code, ControlBindings.KeyCode(key));
        }

        (GamepadButton? Button, int Code)[] pads =
        [
            (null, 0), (GamepadButton.South, 1), (GamepadButton.East, 2), (GamepadButton.West, 3), (GamepadButton.North, 4),
            (GamepadButton.LeftShoulder, 5), (GamepadButton.RightShoulder, 6), (GamepadButton.Start, 7), (GamepadButton.Select, 8),
            (GamepadButton.DPadUp, 9), (GamepadButton.DPadDown, 10), (GamepadButton.DPadLeft, 11), (GamepadButton.DPadRight, 12),
        ];
        foreach (var (button, code) in pads)
        {
            Assert.Equal(code, ControlBindings.PadCode(button));
        }

        // Every key and button has a code of its own, which reads back as itself.
        foreach (var key in Enum.GetValues<Key>())
        {
            Assert.True(ControlBindings.TryKeyOfCode(ControlBindings.KeyCode(key), out var back) && back == key, key.ToString());
        }

        foreach (var button in Enum.GetValues<GamepadButton>())
        {
            Assert.True(ControlBindings.TryPadOfCode(ControlBindings.PadCode(button), out var back) && back == button, button.ToString());
        }
    }

    [Fact]
    public void A_fresh_install_writes_nothing_and_a_changed_table_reads_back_the_same_in_a_new_world()
    {
        using var folder = new TempFolder();
        var (world, controls) = Open(folder);
        ControlBindings changed;
        using (world)
        {
            controls.ResetDefaults();
            Assert.DoesNotContain(world.Prefs.Keys, k => k.StartsWith("Controls.", StringComparison.Ordinal));

            controls.BindKey(ControlAction.Jump, BindingSlot.Key, Key.J);
            controls.BindKey(ControlAction.RollForward, BindingSlot.SecondKey, Key.None);
            controls.BindPad(ControlAction.Precision, GamepadButton.RightShoulder);
            controls.BindPad(ControlAction.Restart, GamepadButton.South);
            controls.SetCameraTurnSpeed(1.7f);
            controls.SetInvertPitch(true);
            changed = controls.Bindings;
        }

        var (again, read) = Open(folder);
        using (again)
        {
            Assert.True(read.Bindings.SameAs(changed));
            Assert.Equal(1.7f, read.CameraTurnSpeed);
            Assert.True(read.InvertPitch);
            Assert.True(again.Input.Axes.TryGet("Vertical Camera", out var pitch) && pitch.Invert);
            Assert.Equal([Key.J], Keys(again, "Jump", true));
            Assert.Equal([Key.Q], Keys(again, "Horizontal Camera", false));
            Assert.Equal([Key.W], Keys(again, "Vertical", true));
            Assert.Equal([GamepadButton.RightShoulder], Pads(again, "Precision", true));
            Assert.Equal([GamepadButton.South], Pads(again, "Restart", true));
            Assert.Empty(Pads(again, "Jump", true));
            Assert.DoesNotContain(again.Log.Captured, l => l.Level >= LogLevel.Warning);
        }
    }

    // ---------------------------------------------------------------- rebinding

    public static TheoryData<ControlAction, BindingSlot, Key, ControlAction?, BindingSlot?> Rebinds => new()
    {
        // J is camera left's second key by default: jump takes it.
        { ControlAction.Jump, BindingSlot.Key, Key.J, ControlAction.CameraLeft, BindingSlot.SecondKey },
        // D from roll right to roll left: roll right keeps its arrow.
        { ControlAction.RollLeft, BindingSlot.Key, Key.D, ControlAction.RollRight, BindingSlot.Key },
        // Within one action: the key moves from the first slot to the second.
        { ControlAction.Jump, BindingSlot.SecondKey, Key.Space, ControlAction.Jump, BindingSlot.Key },
        { ControlAction.Pause, BindingSlot.Key, Key.W, ControlAction.RollForward, BindingSlot.Key },
        // A key nobody has: nothing is taken.
        { ControlAction.Restart, BindingSlot.SecondKey, Key.F5, null, null },
        // The same key again: nothing changes.
        { ControlAction.CameraUp, BindingSlot.Key, Key.I, null, null },
    };

    [Theory]
    [MemberData(nameof(Rebinds))]
    public void Binding_a_key_takes_it_from_the_slot_that_had_it(ControlAction action, BindingSlot slot, Key key, ControlAction? from, BindingSlot? fromSlot)
    {
        var table = ControlBindings.Defaults();
        var taken = table.BindKey(action, slot, key);
        Assert.Equal(from is null ? null : new TakenBinding(from.Value, fromSlot!.Value), taken);
        Assert.Equal(ControlBindings.KeyName(key), table.SlotName(action, slot));
        Assert.Empty(table.Clashes());

        // Exactly the two slots changed.
        foreach (var a in ControlBindings.Actions)
        {
            foreach (var s in ControlBindings.Slots)
            {
                if ((a, s) != (action, slot) && (from is null || (a, s) != (from.Value, fromSlot!.Value)))
                {
                    Assert.Equal(ControlBindings.Defaults().SlotName(a, s), table.SlotName(a, s));
                }
            }
        }

        // The axes follow: the key feeds its new action's axis only.
        var axes = new InputAxes();
        table.ApplyTo(axes);
        var (name, positive) = ControlBindings.Feeds(action);
        int feeding = 0;
        foreach (var axis in axes.All)
        {
            feeding += axis.PositiveKeys.Count(k => k == key) + axis.NegativeKeys.Count(k => k == key);
        }

        Assert.Equal(1, feeding);
        Assert.True(axes.TryGet(name, out var fed));
        Assert.Contains(key, positive ? fed.PositiveKeys : fed.NegativeKeys);
    }

    [Fact]
    public void Pad_buttons_move_between_actions_the_same_way()
    {
        var table = ControlBindings.Defaults();
        Assert.Equal(new TakenBinding(ControlAction.Jump, BindingSlot.Pad), table.BindPad(ControlAction.Restart, GamepadButton.South));
        Assert.Null(table[ControlAction.Jump].Pad);
        Assert.Equal(GamepadButton.South, table[ControlAction.Restart].Pad);
        Assert.Null(table.BindPad(ControlAction.CameraLeft, GamepadButton.DPadLeft));
        Assert.Empty(table.Clashes());

        var axes = new InputAxes();
        table.ApplyTo(axes);
        Assert.True(axes.TryGet("Horizontal Camera", out var camera));
        Assert.Equal([GamepadButton.DPadLeft], camera.NegativeGamepadButtons);
        Assert.Equal(GamepadAxis.RightX, camera.GamepadAxis); // the stick stays
    }

    [Fact]
    public void No_run_of_rebindings_ever_leaves_a_key_or_button_in_two_slots()
    {
        var random = new Random(1234);
        var keys = Enum.GetValues<Key>();
        var buttons = Enum.GetValues<GamepadButton>();
        var table = ControlBindings.Defaults();
        for (int i = 0; i < 2000; i++)
        {
            var action = ControlBindings.Actions[random.Next(ControlBindings.Count)];
            int pick = random.Next(3);
            if (pick == 2)
            {
                table.BindPad(action, random.Next(8) == 0 ? null : buttons[random.Next(buttons.Length)]);
            }
            else
            {
                table.BindKey(action, (BindingSlot)pick, keys[random.Next(keys.Length)]);
            }

            Assert.Empty(table.Clashes());
        }
    }

    [Fact]
    public void The_table_and_the_engines_default_axes_agree()
    {
        var engine = new InputAxes();
        var fed = new InputAxes();
        ControlBindings.Defaults().ApplyTo(fed);
        foreach (var action in ControlBindings.Actions)
        {
            var (name, _) = ControlBindings.Feeds(action);
            if (!engine.TryGet(name, out var before))
            {
                continue; // an axis the engine does not define is made by the table
            }

            Assert.True(fed.TryGet(name, out var after));
            Assert.Equal(before.PositiveKeys, after.PositiveKeys);
            Assert.Equal(before.NegativeKeys, after.NegativeKeys);
            Assert.Equal(before.PositiveGamepadButtons, after.PositiveGamepadButtons);
            Assert.Equal(before.NegativeGamepadButtons, after.NegativeGamepadButtons);
        }

        Assert.True(fed.TryGet("Precision", out var precision));
        Assert.Equal([Key.LeftShift], precision.PositiveKeys);
        Assert.Equal([GamepadButton.LeftShoulder], precision.PositiveGamepadButtons);
    }

    // ---------------------------------------------------------------- the lines that name them

    public static TheoryData<string, Action<ControlBindings>, string, string> Lines => new()
    {
        { "the game's own", _ => { }, "WASD move - Space jump - Q/E camera - Esc pause", "Left stick move - A jump - Right stick camera - Start pause" },
        { "jump on J and the pad's X", b => { b.BindKey(ControlAction.Jump, BindingSlot.Key, Key.J); b.BindPad(ControlAction.Jump, GamepadButton.West); },
            "WASD move - J jump - Q/E camera - Esc pause", "Left stick move - X jump - Right stick camera - Start pause" },
        { "rolling on IJKL", b =>
            {
                b.BindKey(ControlAction.RollForward, BindingSlot.Key, Key.I);
                b.BindKey(ControlAction.RollLeft, BindingSlot.Key, Key.J);
                b.BindKey(ControlAction.RollBack, BindingSlot.Key, Key.K);
                b.BindKey(ControlAction.RollRight, BindingSlot.Key, Key.L);
            },
            "IJKL move - Space jump - Q/E camera - Esc pause", "Left stick move - A jump - Right stick camera - Start pause" },
        { "rolling on the arrows alone", b =>
            {
                foreach (var a in new[] { ControlAction.RollForward, ControlAction.RollBack, ControlAction.RollLeft, ControlAction.RollRight })
                {
                    b.BindKey(a, BindingSlot.Key, Key.None);
                }
            },
            "Arrows move - Space jump - Q/E camera - Esc pause", "Left stick move - A jump - Right stick camera - Start pause" },
        { "no jump key or button, pause on P", b =>
            {
                b.BindKey(ControlAction.Jump, BindingSlot.Key, Key.None);
                b.BindPad(ControlAction.Jump, null);
                b.BindKey(ControlAction.Pause, BindingSlot.Key, Key.P);
            },
            "WASD move - Q/E camera - P pause", "Left stick move - Right stick camera - Start pause" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void The_hint_lines_name_what_is_bound(string what, Action<ControlBindings> change, string keyboard, string gamepad)
    {
        var b = ControlBindings.Defaults();
        change(b);
        Assert.True(keyboard == ControlTexts.Keyboard(b), what + ": " + ControlTexts.Keyboard(b));
        Assert.True(gamepad == ControlTexts.Gamepad(b), what + ": " + ControlTexts.Gamepad(b));
    }
}
