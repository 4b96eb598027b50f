using System.Globalization;
using Rollstar.Engine;
using Rollstar.Game.Persist;

namespace Rollstar.Game.Control;

/// <summary>What a player can do with a key or a pad button: in a level, in the order the controls page lists it, then
/// in the track editor, in the order its page lists it.</summary>
public enum ControlAction
{
    /// <summary>Rolls the ball forward, away from the camera.</summary>
    RollForward,
    /// <summary>Rolls the ball back, toward the camera.</summary>
    RollBack,
    /// <summary>Rolls the ball to the left of the view.</summary>
    RollLeft,
    /// <summary>Rolls the ball to the right of the view.</summary>
    RollRight,
    /// <summary>Jumps.</summary>
    Jump,
    /// <summary>Held: halves the push of the keys and a pad's stick, for fine moves.</summary>
    Precision,
    /// <summary>Turns the track camera to the left.</summary>
    CameraLeft,
    /// <summary>Turns the track camera to the right.</summary>
    CameraRight,
    /// <summary>Raises the track camera.</summary>
    CameraUp,
    /// <summary>Lowers the track camera.</summary>
    CameraDown,
    /// <summary>Pauses the game, and resumes it from the pause card.</summary>
    Pause,
    /// <summary>Presses Restart on the pause card and the level-complete panel.</summary>
    Restart,
    /// <summary>Moves the editor's cursor one piece back, toward the level's start.</summary>
    EditorCursorBack,
    /// <summary>Moves the editor's cursor one piece on, toward the goal.</summary>
    EditorCursorOn,
    /// <summary>Chooses the palette's piece before the one chosen (from the first, the last).</summary>
    EditorPiecePrevious,
    /// <summary>Chooses the palette's piece after the one chosen (from the last, the first).</summary>
    EditorPieceNext,
    /// <summary>Places the chosen piece after the cursor's (in an empty file, makes its first level).</summary>
    EditorPlace,
    /// <summary>Replaces the piece under the cursor with the chosen one.</summary>
    EditorReplace,
    /// <summary>Puts the chosen piece in before the cursor's.</summary>
    EditorInsert,
    /// <summary>Takes the piece under the cursor out of the level.</summary>
    EditorDelete,
    /// <summary>Puts a star over the piece under the cursor, or takes it away.</summary>
    EditorStar,
    /// <summary>Takes the last edit back.</summary>
    EditorUndo,
    /// <summary>Makes the last edit taken back again.</summary>
    EditorRedo,
    /// <summary>Plays the level being edited from its start.</summary>
    EditorTestStart,
    /// <summary>Plays the level being edited from the piece under the cursor (a run so started validates
    /// nothing).</summary>
    EditorTestCursor,
    /// <summary>Saves the file (asks for a name the first time).</summary>
    EditorSave,
    /// <summary>Opens the editor's menu.</summary>
    EditorMenu,
}

/// <summary>Where an action is used: in a level, in the track editor, or in both (the camera keys turn the editor's
/// camera too). A key or button belongs to one action of a place only.</summary>
public enum ControlPlace
{
    /// <summary>In a level only.</summary>
    Level,
    /// <summary>In the track editor only.</summary>
    Editor,
    /// <summary>In a level and in the track editor.</summary>
    Both,
}

/// <summary>One of the three places an action takes a binding: its key, a second key, and a pad button.</summary>
public enum BindingSlot
{
    /// <summary>The action's first key.</summary>
    Key,
    /// <summary>The action's second key.</summary>
    SecondKey,
    /// <summary>The action's gamepad button.</summary>
    Pad,
}

/// <summary>The keys and the pad button of one action; <see cref="Key.None"/> and null are unbound.</summary>
public readonly record struct ActionBinding(Key Key, Key SecondKey, GamepadButton? Pad)
{
    /// <summary>Whether any key is bound.</summary>
    public bool HasKey => Key != Key.None || SecondKey != Key.None;

    /// <summary>The key shown first: the key, or the second key when there is no first.</summary>
    public Key FirstKey => Key != Key.None ? Key : SecondKey;
}

/// <summary>A key or pad button moved from one action's slot to another's by a rebinding.</summary>
public readonly record struct TakenBinding(ControlAction From, BindingSlot Slot);

/// <summary>Two slots that hold the same key or button (a hand-edited preferences file can make them).</summary>
public readonly record struct BindingClash(ControlAction A, BindingSlot SlotA, ControlAction B, BindingSlot SlotB);

/// <summary>
/// The table of which keys and pad buttons feed each action, and through it each input axis: roll forward and
/// back feed "Vertical", left and right "Horizontal", the camera's four "Horizontal Camera" and "Vertical
/// Camera", and jump, precision, pause and restart the buttons of those names. The sticks always feed the
/// roll and the camera, whatever the table says. The track editor's actions feed no axis: the editor reads their
/// keys and buttons from the table itself. A key or button belongs to one slot of a place only (a level, or the
/// editor, where the camera's keys are used too): binding it somewhere takes it from where it was there.
/// <para>Stored in the preferences as ints, one per slot, under "Controls." + the action's id + ".Key",
/// ".Key2" or ".Pad" (<see cref="PrefName"/>): 0 is unbound, a key is its code in
/// <see cref="KeyCode"/> (the letters are their capitals' character codes, J is 74), a pad button its code in
/// <see cref="PadCode"/>. A slot never written has its default; a value that is no key or button (or not an
/// int) is read as the default, with one line in the log.</para>
/// </summary>
public sealed class ControlBindings
{
    private readonly ActionBinding[] table = new ActionBinding[Enum.GetValues<ControlAction>().Length];

    /// <summary>How many actions a level has.</summary>
    public const int Count = 12;

    /// <summary>Every action of a level, in the order the controls page lists them.</summary>
    public static readonly IReadOnlyList<ControlAction> Actions = Enum.GetValues<ControlAction>()[..Count];

    /// <summary>Every action of the track editor, in the order its page lists them.</summary>
    public static readonly IReadOnlyList<ControlAction> EditorActions = Enum.GetValues<ControlAction>()[Count..];

    /// <summary>Every action there is: a level's, then the editor's.</summary>
    public static readonly IReadOnlyList<ControlAction> All = Enum.GetValues<ControlAction>();

    /// <summary>Where an action is used.</summary>
    public static ControlPlace PlaceOf(ControlAction action) => action switch
    {
        ControlAction.CameraLeft or ControlAction.CameraRight or ControlAction.CameraUp or ControlAction.CameraDown => ControlPlace.Both,
        >= ControlAction.EditorCursorBack => ControlPlace.Editor,
        _ => ControlPlace.Level,
    };

    /// <summary>Whether two actions are used in one place, so that they cannot share a key or button.</summary>
    public static bool Share(ControlAction a, ControlAction b)
    {
        var pa = PlaceOf(a);
        var pb = PlaceOf(b);
        return pa == pb || pa == ControlPlace.Both || pb == ControlPlace.Both;
    }

    /// <summary>Every slot of an action, in the page's column order.</summary>
    public static readonly IReadOnlyList<BindingSlot> Slots = Enum.GetValues<BindingSlot>();

    private static readonly ActionBinding[] defaults =
    [
        new(Key.W, Key.Up, null),
        new(Key.S, Key.Down, null),
        new(Key.A, Key.Left, null),
        new(Key.D, Key.Right, null),
        new(Key.Space, Key.None, GamepadButton.South),
        new(Key.LeftShift, Key.None, GamepadButton.LeftShoulder),
        new(Key.Q, Key.J, null),
        new(Key.E, Key.L, null),
        new(Key.I, Key.None, null),
        new(Key.K, Key.None, null),
        new(Key.Escape, Key.None, GamepadButton.Start),
        new(Key.R, Key.None, GamepadButton.North),
        // The editor: left and right (or A and D) walk the cursor along the track, up and down (W and S) the palette,
        // Enter or Space places; on the pad the d-pad walks the cursor, the shoulders the palette, the face buttons
        // edit. The camera keys and the right stick are the level's.
        new(Key.Left, Key.A, GamepadButton.DPadDown),
        new(Key.Right, Key.D, GamepadButton.DPadUp),
        new(Key.Up, Key.W, GamepadButton.LeftShoulder),
        new(Key.Down, Key.S, GamepadButton.RightShoulder),
        new(Key.Enter, Key.Space, GamepadButton.South),
        new(Key.R, Key.None, GamepadButton.West),
        new(Key.B, Key.None, null),
        new(Key.Backspace, Key.X, GamepadButton.East),
        new(Key.T, Key.None, GamepadButton.North),
        new(Key.Z, Key.None, null),
        new(Key.Y, Key.None, null),
        new(Key.F5, Key.P, null),
        new(Key.F6, Key.O, null),
        new(Key.F2, Key.None, null),
        new(Key.Escape, Key.None, GamepadButton.Start),
    ];

    /// <summary>The game's own bindings.</summary>
    public static ControlBindings Defaults()
    {
        var b = new ControlBindings();
        defaults.CopyTo(b.table, 0);
        return b;
    }

    /// <summary>The default binding of one action.</summary>
    public static ActionBinding DefaultOf(ControlAction action) => defaults[(int)action];

    /// <summary>The binding of an action.</summary>
    public ActionBinding this[ControlAction action] => table[(int)action];

    /// <summary>A copy that changes apart from this one.</summary>
    public ControlBindings Clone()
    {
        var b = new ControlBindings();
        table.CopyTo(b.table, 0);
        return b;
    }

    /// <summary>The actions of <paramref name="actions"/> back to their defaults; another action of their place that
    /// held one of those keys or buttons lets it go, as with any binding, and the rest stay as they are.</summary>
    public void ResetOnly(IEnumerable<ControlAction> actions)
    {
        foreach (var action in actions)
        {
            var d = DefaultOf(action);
            BindKey(action, BindingSlot.Key, d.Key);
            BindKey(action, BindingSlot.SecondKey, d.SecondKey);
            BindPad(action, d.Pad);
        }
    }

    /// <summary>Whether every slot holds the same as in <paramref name="other"/>.</summary>
    public bool SameAs(ControlBindings other) => table.AsSpan().SequenceEqual(other.table);

    // ---------------------------------------------------------------- names

    /// <summary>The id of an action in the preference keys ("Jump", "CameraLeft"); it never changes.</summary>
    public static string Id(ControlAction action) => action switch
    {
        ControlAction.RollForward => "RollForward",
        ControlAction.RollBack => "RollBack",
        ControlAction.RollLeft => "RollLeft",
        ControlAction.RollRight => "RollRight",
        ControlAction.Jump => "Jump",
        ControlAction.Precision => "Precision",
        ControlAction.CameraLeft => "CameraLeft",
        ControlAction.CameraRight => "CameraRight",
        ControlAction.CameraUp => "CameraUp",
        ControlAction.CameraDown => "CameraDown",
        ControlAction.Pause => "Pause",
        ControlAction.Restart => "Restart",
        ControlAction.EditorCursorBack => "EditorCursorBack",
        ControlAction.EditorCursorOn => "EditorCursorOn",
        ControlAction.EditorPiecePrevious => "EditorPiecePrevious",
        ControlAction.EditorPieceNext => "EditorPieceNext",
        ControlAction.EditorPlace => "EditorPlace",
        ControlAction.EditorReplace => "EditorReplace",
        ControlAction.EditorInsert => "EditorInsert",
        ControlAction.EditorDelete => "EditorDelete",
        ControlAction.EditorStar => "EditorStar",
        ControlAction.EditorUndo => "EditorUndo",
        ControlAction.EditorRedo => "EditorRedo",
        ControlAction.EditorTestStart => "EditorTestStart",
        ControlAction.EditorTestCursor => "EditorTestCursor",
        ControlAction.EditorSave => "EditorSave",
        _ => "EditorMenu",
    };

    /// <summary>What the player reads for an action ("Camera left").</summary>
    public static string Title(ControlAction action) => action switch
    {
        ControlAction.RollForward => "Roll forward",
        ControlAction.RollBack => "Roll back",
        ControlAction.RollLeft => "Roll left",
        ControlAction.RollRight => "Roll right",
        ControlAction.Jump => "Jump",
        ControlAction.Precision => "Precision",
        ControlAction.CameraLeft => "Camera left",
        ControlAction.CameraRight => "Camera right",
        ControlAction.CameraUp => "Camera up",
        ControlAction.CameraDown => "Camera down",
        ControlAction.Pause => "Pause",
        ControlAction.Restart => "Restart",
        ControlAction.EditorCursorBack => "Cursor back",
        ControlAction.EditorCursorOn => "Cursor on",
        ControlAction.EditorPiecePrevious => "Palette up",
        ControlAction.EditorPieceNext => "Palette down",
        ControlAction.EditorPlace => "Place",
        ControlAction.EditorReplace => "Replace",
        ControlAction.EditorInsert => "Put in before",
        ControlAction.EditorDelete => "Take out",
        ControlAction.EditorStar => "Star on or off",
        ControlAction.EditorUndo => "Undo",
        ControlAction.EditorRedo => "Redo",
        ControlAction.EditorTestStart => "Test from start",
        ControlAction.EditorTestCursor => "Test from cursor",
        ControlAction.EditorSave => "Save",
        _ => "Editor menu",
    };

    /// <summary>The input axis or button an action feeds, and whether it pushes it toward +1 (the editor's actions
    /// feed none: the editor reads the table).</summary>
    public static (string Axis, bool Positive) Feeds(ControlAction action) => action switch
    {
        ControlAction.RollForward => ("Vertical", true),
        ControlAction.RollBack => ("Vertical", false),
        ControlAction.RollLeft => ("Horizontal", false),
        ControlAction.RollRight => ("Horizontal", true),
        ControlAction.Jump => ("Jump", true),
        ControlAction.Precision => ("Precision", true),
        ControlAction.CameraLeft => ("Horizontal Camera", false),
        ControlAction.CameraRight => ("Horizontal Camera", true),
        ControlAction.CameraUp => ("Vertical Camera", true),
        ControlAction.CameraDown => ("Vertical Camera", false),
        ControlAction.Pause => ("Pause", true),
        ControlAction.Restart => ("Restart", true),
        _ => ("", true),
    };

    /// <summary>A key as the player reads it: "J", "Space", "Esc", "Shift", "Up".</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.None => "",
        >= Key.A and <= Key.Z => key.ToString(),
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(key - Key.Alpha0)).ToString(CultureInfo.InvariantCulture),
        >= Key.F1 and <= Key.F12 => key.ToString(),
        Key.Escape => "Esc",
        Key.LeftShift => "Shift",
        Key.RightShift => "R Shift",
        Key.LeftControl => "Ctrl",
        Key.RightControl => "R Ctrl",
        Key.LeftAlt => "Alt",
        Key.RightAlt => "R Alt",
        _ => key.ToString(),
    };

    /// <summary>A pad button as the player reads it, by the usual labels: "A" (south), "Y" (north), "LB", "Start".</summary>
    public static string PadName(GamepadButton? button) => button switch
    {
        null => "",
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.Start => "Start",
        GamepadButton.Select => "Select",
        GamepadButton.DPadUp => "D-pad up",
        GamepadButton.DPadDown => "D-pad down",
        GamepadButton.DPadLeft => "D-pad left",
        _ => "D-pad right",
    };

    /// <summary>What a slot holds, as the player reads it ("" when unbound).</summary>
    public string SlotName(ControlAction action, BindingSlot slot)
    {
        var b = this[action];
        return slot switch
        {
            BindingSlot.Key => KeyName(b.Key),
            BindingSlot.SecondKey => KeyName(b.SecondKey),
            _ => PadName(b.Pad),
        };
    }

    // ---------------------------------------------------------------- changing the table

    /// <summary>Binds a key to an action's key slot (<see cref="BindingSlot.Key"/> or <see cref="BindingSlot.SecondKey"/>).
    /// A slot that held the key lets it go; the one it left is returned (null when it was free or already
    /// there). <see cref="Key.None"/> clears the slot.</summary>
    public TakenBinding? BindKey(ControlAction action, BindingSlot slot, Key key)
    {
        if (slot == BindingSlot.Pad)
        {
            throw new ArgumentException("a key goes to a key slot", nameof(slot));
        }

        if (KeyIn(action, slot) == key)
        {
            return null;
        }

        TakenBinding? taken = null;
        if (key != Key.None)
        {
            foreach (var other in All)
            {
                if (!Share(action, other))
                {
                    continue;
                }

                foreach (var s in (ReadOnlySpan<BindingSlot>)[BindingSlot.Key, BindingSlot.SecondKey])
                {
                    if (KeyIn(other, s) == key)
                    {
                        SetKey(other, s, Key.None);
                        taken = new TakenBinding(other, s);
                    }
                }
            }
        }

        SetKey(action, slot, key);
        return taken;
    }

    /// <summary>Binds a pad button to an action (null clears it). An action that had the button lets it go and is returned.</summary>
    public TakenBinding? BindPad(ControlAction action, GamepadButton? button)
    {
        if (this[action].Pad == button)
        {
            return null;
        }

        TakenBinding? taken = null;
        if (button is not null)
        {
            foreach (var other in All)
            {
                if (Share(action, other) && this[other].Pad == button)
                {
                    table[(int)other] = this[other] with { Pad = null };
                    taken = new TakenBinding(other, BindingSlot.Pad);
                }
            }
        }

        table[(int)action] = this[action] with { Pad = button };
        return taken;
    }

    /// <summary>Every pair of slots of one place holding the same key or button, in table order.</summary>
    public List<BindingClash> Clashes()
    {
        var clashes = new List<BindingClash>();
        var keySlots = new List<(ControlAction, BindingSlot, Key)>();
        foreach (var a in All)
        {
            foreach (var s in (ReadOnlySpan<BindingSlot>)[BindingSlot.Key, BindingSlot.SecondKey])
            {
                var k = KeyIn(a, s);
                if (k == Key.None)
                {
                    continue;
                }

                foreach (var (oa, os, ok) in keySlots)
                {
                    if (ok == k && Share(oa, a))
                    {
                        clashes.Add(new BindingClash(oa, os, a, s));
                    }
                }

                keySlots.Add((a, s, k));
            }
        }

        for (int i = 0; i < table.Length; i++)
        {
            for (int j = i + 1; j < table.Length; j++)
            {
                if (table[i].Pad is { } p && table[j].Pad == p && Share((ControlAction)i, (ControlAction)j))
                {
                    clashes.Add(new BindingClash((ControlAction)i, BindingSlot.Pad, (ControlAction)j, BindingSlot.Pad));
                }
            }
        }

        return clashes;
    }

    private Key KeyIn(ControlAction action, BindingSlot slot)
        => slot == BindingSlot.Key ? this[action].Key : slot == BindingSlot.SecondKey ? this[action].SecondKey : Key.None;

    private void SetKey(ControlAction action, BindingSlot slot, Key key)
        => table[(int)action] = slot == BindingSlot.Key ? this[action] with { Key = key } : this[action] with { SecondKey = key };

    // ---------------------------------------------------------------- feeding the axes

    /// <summary>Writes the key and pad button lists of every axis the actions feed: "Horizontal", "Vertical", "Jump",
    /// "Precision", "Horizontal Camera", "Vertical Camera", "Pause" and "Restart". Nothing else of an axis changes
    /// (its response, its stick). An axis that is not defined yet is made as a button.</summary>
    public void ApplyTo(InputAxes axes)
    {
        foreach (var action in Actions)
        {
            var (name, _) = Feeds(action);
            var axis = Ensure(axes, name);
            axis.PositiveKeys.Clear();
            axis.NegativeKeys.Clear();
            axis.PositiveGamepadButtons.Clear();
            axis.NegativeGamepadButtons.Clear();
        }

        foreach (var action in Actions)
        {
            var (name, positive) = Feeds(action);
            axes.TryGet(name, out var axis);
            var b = this[action];
            var keys = positive ? axis.PositiveKeys : axis.NegativeKeys;
            if (b.Key != Key.None)
            {
                keys.Add(b.Key);
            }

            if (b.SecondKey != Key.None)
            {
                keys.Add(b.SecondKey);
            }

            if (b.Pad is { } pad)
            {
                (positive ? axis.PositiveGamepadButtons : axis.NegativeGamepadButtons).Add(pad);
            }
        }
    }

    private static InputAxis Ensure(InputAxes axes, string name)
    {
        if (!axes.TryGet(name, out var axis))
        {
            axis = new InputAxis(name) { Sensitivity = 1000f, Gravity = 1000f };
            axes.Define(axis);
        }

        return axis;
    }

    // ---------------------------------------------------------------- the stored form

    /// <summary>The stored code of a key: the character code of its capital for the letters, digits and space
    /// (A is 65, 0 is 48, space 32), and codes from 256 for the others; 0 for none.</summary>
    public static int KeyCode(Key key) => key switch
    {
        Key.None => 0,
        >= Key.A and <= Key.Z => 'A' + (key - Key.A),
        >= Key.Alpha0 and <= Key.Alpha9 => '0' + (key - Key.Alpha0),
        Key.Space => 32,
        Key.Escape => 256,
        Key.Enter => 257,
        Key.Tab => 258,
        Key.Backspace => 259,
        Key.Right => 262,
        Key.Left => 263,
        Key.Down => 264,
        Key.Up => 265,
        >= Key.F1 and <= Key.F12 => 290 + (key - Key.F1),
        Key.LeftShift => 340,
        Key.LeftControl => 341,
        Key.LeftAlt => 342,
        Key.RightShift => 344,
        Key.RightControl => 345,
        Key.RightAlt => 346,
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, "a key without a stored code"),
    };

    private static readonly Dictionary<int, Key> keysByCode = Enum.GetValues<Key>().ToDictionary(KeyCode);

    /// <summary>The key of a stored code; false for a code that is no key.</summary>
    public static bool TryKeyOfCode(int code, out Key key) => keysByCode.TryGetValue(code, out key);

    /// <summary>The stored code of a pad button (1 south, 2 east, 3 west, 4 north, 5 and 6 the left and right
    /// shoulders, 7 start, 8 select, 9 to 12 the d-pad up, down, left, right); 0 for none.</summary>
    public static int PadCode(GamepadButton? button) => button switch
    {
        null => 0,
        GamepadButton.South => 1,
        GamepadButton.East => 2,
        GamepadButton.West => 3,
        GamepadButton.North => 4,
        GamepadButton.LeftShoulder => 5,
        GamepadButton.RightShoulder => 6,
        GamepadButton.Start => 7,
        GamepadButton.Select => 8,
        GamepadButton.DPadUp => 9,
        GamepadButton.DPadDown => 10,
        GamepadButton.DPadLeft => 11,
        GamepadButton.DPadRight => 12,
        _ => throw new ArgumentOutOfRangeException(nameof(button), button, "a button without a stored code"),
    };

    private static readonly Dictionary<int, GamepadButton?> padsByCode =
        Enum.GetValues<GamepadButton>().Select(b => (GamepadButton?)b).Append(null).ToDictionary(PadCode);

    /// <summary>The pad button of a stored code (null for 0); false for a code that is no button.</summary>
    public static bool TryPadOfCode(int code, out GamepadButton? button) => padsByCode.TryGetValue(code, out button);

    /// <summary>The preference key of a slot: "Controls.Jump.Key", "Controls.Jump.Key2", "Controls.Jump.Pad".</summary>
    public static string PrefName(ControlAction action, BindingSlot slot) => slot switch
    {
        BindingSlot.Key => PreferenceKeys.ControlKey(Id(action)),
        BindingSlot.SecondKey => PreferenceKeys.ControlSecondKey(Id(action)),
        _ => PreferenceKeys.ControlPad(Id(action)),
    };

    /// <summary>Reads the table from the preferences. A slot never stored has its default; a stored value that
    /// is no key or button, or not an int, is read as the default and named in one line of the log.</summary>
    public static ControlBindings Read(PreferenceStore prefs, EngineLog? log)
    {
        var b = Defaults();
        foreach (var action in All)
        {
            var d = DefaultOf(action);
            var key = ReadKey(prefs, log, action, BindingSlot.Key, d.Key);
            var second = ReadKey(prefs, log, action, BindingSlot.SecondKey, d.SecondKey);
            var pad = d.Pad;
            string name = PrefName(action, BindingSlot.Pad);
            if (StoredInt(prefs, name) is { } code)
            {
                if (TryPadOfCode(code, out var p))
                {
                    pad = p;
                }
                else
                {
                    Bad(log, name, code.ToString(CultureInfo.InvariantCulture), "pad button", action, PadName(d.Pad));
                }
            }
            else if (prefs.HasKey(name))
            {
                Bad(log, name, "a number that is not whole", "pad button", action, PadName(d.Pad));
            }

            b.table[(int)action] = new ActionBinding(key, second, pad);
        }

        return b;
    }

    private static Key ReadKey(PreferenceStore prefs, EngineLog? log, ControlAction action, BindingSlot slot, Key fallback)
    {
        string name = PrefName(action, slot);
        if (StoredInt(prefs, name) is { } code)
        {
            if (TryKeyOfCode(code, out var key))
            {
                return key;
            }

            Bad(log, name, code.ToString(CultureInfo.InvariantCulture), "key", action, KeyName(fallback));
        }
        else if (prefs.HasKey(name))
        {
            Bad(log, name, "a number that is not whole", "key", action, KeyName(fallback));
        }

        return fallback;
    }

    /// <summary>The int stored under <paramref name="name"/>; null when none is (nothing, or a float).</summary>
    private static int? StoredInt(PreferenceStore prefs, string name)
    {
        if (!prefs.HasKey(name))
        {
            return null;
        }

        int a = prefs.GetInt(name, 0), b = prefs.GetInt(name, 1);
        return a == b ? a : null;
    }

    private static void Bad(EngineLog? log, string name, string held, string kind, ControlAction action, string fallback)
        => log?.Warning($"Preference \"{name}\" holds {held}, which is no {kind}; {Title(action)} keeps {(fallback.Length > 0 ? fallback : "nothing")}.");

    /// <summary>Stores the slots that differ from what the preferences hold now (a slot never stored counts as
    /// its default), so a table that is all defaults writes nothing on a fresh install.</summary>
    public void Write(PreferenceStore prefs)
    {
        foreach (var action in All)
        {
            var b = this[action];
            var d = DefaultOf(action);
            WriteSlot(prefs, PrefName(action, BindingSlot.Key), KeyCode(b.Key), KeyCode(d.Key));
            WriteSlot(prefs, PrefName(action, BindingSlot.SecondKey), KeyCode(b.SecondKey), KeyCode(d.SecondKey));
            WriteSlot(prefs, PrefName(action, BindingSlot.Pad), PadCode(b.Pad), PadCode(d.Pad));
        }
    }

    private static void WriteSlot(PreferenceStore prefs, string name, int code, int defaultCode)
    {
        int now = StoredInt(prefs, name) ?? (prefs.HasKey(name) ? int.MinValue : defaultCode);
        if (now != code)
        {
            prefs.SetInt(name, code);
        }
    }
}
