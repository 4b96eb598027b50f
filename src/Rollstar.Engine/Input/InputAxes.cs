namespace Rollstar.Engine;

/// <summary>A named input axis or button and what drives it. Digital sources (keys, buttons, the mouse,
/// a touch) give -1, 0 or +1 and are smoothed toward that value; an analog gamepad axis is passed through.
/// The value of the axis is whichever of the two is larger in size.
/// <para>A held digital source answers at once with <see cref="TapStep"/> and climbs from there at
/// <see cref="Sensitivity"/>, so a short tap gives a small, sure push and a held key the full one.</para></summary>
public sealed class InputAxis
{
    /// <summary>An axis or button called <paramref name="name"/>, with no bindings until they are set.</summary>
    public InputAxis(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    /// <summary>The name game code reads it by ("Horizontal", "Jump", ...); case matters.</summary>
    public string Name { get; }
    /// <summary>Keys that push the axis toward +1 (or hold the button).</summary>
    public List<Key> PositiveKeys { get; init; } = new();
    /// <summary>Keys that push the axis toward -1.</summary>
    public List<Key> NegativeKeys { get; init; } = new();
    /// <summary>Gamepad buttons that push the axis toward +1 (or hold the button).</summary>
    public List<GamepadButton> PositiveGamepadButtons { get; init; } = new();
    /// <summary>Gamepad buttons that push the axis toward -1.</summary>
    public List<GamepadButton> NegativeGamepadButtons { get; init; } = new();
    /// <summary>Mouse buttons that push the axis to +1 (a button such as "Fire1").</summary>
    public List<MouseButton> MouseButtons { get; init; } = new();
    /// <summary>Any touch on the screen pushes the axis to +1 (a tap button).</summary>
    public bool AnyTouch { get; init; }
    /// <summary>An analog gamepad axis that drives the value directly (after the dead zone).</summary>
    public GamepadAxis? GamepadAxis { get; init; }
    /// <summary>Units per second the smoothed value moves toward a held direction.</summary>
    public float Sensitivity { get; init; } = 3f;
    /// <summary>Units per second the smoothed value falls back to 0 once nothing is held.</summary>
    public float Gravity { get; init; } = 3f;
    /// <summary>While a digital source is held the smoothed value is at least this far toward it (0 to 1): it
    /// jumps there in the first frame of a press, then climbs at <see cref="Sensitivity"/>. 0: a plain ramp.</summary>
    public float TapStep { get; init; }
    /// <summary>Smoothed values smaller than this read as 0.</summary>
    public float Dead { get; init; } = 0.001f;
    /// <summary>Gamepad axis values smaller than this read as 0.</summary>
    public float GamepadDeadZone { get; init; } = 0.19f;
    /// <summary>Pressing the opposite direction first drops the smoothed value to 0.</summary>
    public bool Snap { get; init; } = true;
    /// <summary>Flips the sign of the value (a player's "invert" setting may switch it in play).</summary>
    public bool Invert { get; set; }
    /// <summary>The axis reads 0 while the UI focus has the direction keys and sticks (a menu worked with
    /// the keyboard or a gamepad over a play screen), so that moving the focus does not steer a player too.</summary>
    public bool YieldsToUiFocus { get; init; }

    // Per-frame state, worked out by the input snapshot.
    internal float Smoothed;
    internal float Value;
    internal float Raw;
    internal bool Held, WentDown, WentUp;
    internal AxisSource Source;
}

/// <summary>Where the value of an axis comes from in a frame.</summary>
public enum AxisSource
{
    /// <summary>Nothing drives it: the value is 0.</summary>
    None,
    /// <summary>Keys, buttons, the mouse or a touch (held, or the smoothed value still falling back).</summary>
    Digital,
    /// <summary>An analog gamepad axis, larger than the digital part.</summary>
    Analog,
    /// <summary>A script's override of the frame.</summary>
    Override,
}

/// <summary>The named axes and buttons of one world. The defaults are the game's bindings; scene or
/// project set-up may replace any of them with <see cref="Define"/>.</summary>
public sealed class InputAxes
{
    readonly Dictionary<string, InputAxis> _axes = new(StringComparer.Ordinal);

    /// <summary>The game's default bindings (see <see cref="RestoreDefaults"/>).</summary>
    public InputAxes() => RestoreDefaults();

    /// <summary>Every defined axis, in definition order.</summary>
    public Dictionary<string, InputAxis>.ValueCollection All => _axes.Values; // a struct enumerator: no allocation per frame
    /// <summary>Whether an axis or button called <paramref name="name"/> is defined.</summary>
    public bool Contains(string name) => _axes.ContainsKey(name);
    /// <summary>The axis called <paramref name="name"/>, if it is defined.</summary>
    public bool TryGet(string name, out InputAxis axis) => _axes.TryGetValue(name, out axis!);

    /// <summary>Adds the axis, or replaces the one of the same name.</summary>
    public void Define(InputAxis axis) => _axes[axis.Name] = axis;
    /// <summary>Removes the axis called <paramref name="name"/>; false when there was none. Reading it afterwards throws.</summary>
    public bool Remove(string name) => _axes.Remove(name);

    /// <summary>Replaces every binding with the game's defaults: "Horizontal", "Vertical", "Jump", "Fire1", "Horizontal Camera",
    /// "Vertical Camera", "Precision", "Pause" and "Restart" (ENGINE.md, UI and input).</summary>
    public void RestoreDefaults()
    {
        _axes.Clear();
        foreach (var a in Defaults()) Define(a);
    }

    /// <summary>How the moving axes answer a key: a tap gives a third of a push at once, a held key climbs to
    /// the full push in about a fifth of a second, and a key let go stops pushing within a twentieth.</summary>
    public const float MoveTapStep = 0.35f, MoveSensitivity = 3f, MoveGravity = 20f;

    /// <summary>The game's bindings: "Horizontal", "Vertical", "Jump", "Fire1", "Horizontal Camera", "Vertical Camera",
    /// "Precision", "Pause" and "Restart".</summary>
    public static IEnumerable<InputAxis> Defaults()
    {
        yield return new InputAxis("Horizontal")
        {
            PositiveKeys = { Key.D, Key.Right }, NegativeKeys = { Key.A, Key.Left },
            GamepadAxis = Engine.GamepadAxis.LeftX, YieldsToUiFocus = true,
            TapStep = MoveTapStep, Sensitivity = MoveSensitivity, Gravity = MoveGravity,
        };
        yield return new InputAxis("Vertical")
        {
            PositiveKeys = { Key.W, Key.Up }, NegativeKeys = { Key.S, Key.Down },
            GamepadAxis = Engine.GamepadAxis.LeftY, YieldsToUiFocus = true,
            TapStep = MoveTapStep, Sensitivity = MoveSensitivity, Gravity = MoveGravity,
        };
        yield return new InputAxis("Jump")
        {
            PositiveKeys = { Key.Space }, PositiveGamepadButtons = { GamepadButton.South },
            Sensitivity = 1000f, Gravity = 1000f,
        };
        yield return new InputAxis("Fire1")
        {
            PositiveKeys = { Key.LeftControl }, MouseButtons = { MouseButton.Left }, AnyTouch = true,
            Sensitivity = 1000f, Gravity = 1000f,
        };
        yield return new InputAxis("Horizontal Camera")
        {
            PositiveKeys = { Key.E, Key.L }, NegativeKeys = { Key.Q, Key.J },
            GamepadAxis = Engine.GamepadAxis.RightX,
        };
        yield return new InputAxis("Vertical Camera")
        {
            PositiveKeys = { Key.I }, NegativeKeys = { Key.K },
            GamepadAxis = Engine.GamepadAxis.RightY,
        };
        // Held for fine moves: the ball controller halves the push of the moving axes.
        yield return new InputAxis("Precision")
        {
            PositiveKeys = { Key.LeftShift }, PositiveGamepadButtons = { GamepadButton.LeftShoulder },
            Sensitivity = 1000f, Gravity = 1000f,
        };
        yield return new InputAxis("Pause")
        {
            PositiveKeys = { Key.Escape }, PositiveGamepadButtons = { GamepadButton.Start },
            Sensitivity = 1000f, Gravity = 1000f,
        };
        yield return new InputAxis("Restart")
        {
            PositiveKeys = { Key.R }, PositiveGamepadButtons = { GamepadButton.North },
            Sensitivity = 1000f, Gravity = 1000f,
        };
    }
}
