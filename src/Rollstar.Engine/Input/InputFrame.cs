using System.Numerics;

namespace Rollstar.Engine;

/// <summary>Keyboard keys the game and its tools know about.</summary>
public enum Key
{
    /// <summary>No key (an unbound slot).</summary>
    None,
    /// <summary>The letter key A.</summary>
    A,
    /// <summary>The letter key B.</summary>
    B,
    /// <summary>The letter key C.</summary>
    C,
    /// <summary>The letter key D.</summary>
    D,
    /// <summary>The letter key E.</summary>
    E,
    /// <summary>The letter key F.</summary>
    F,
    /// <summary>The letter key G.</summary>
    G,
    /// <summary>The letter key H.</summary>
    H,
    /// <summary>The letter key I.</summary>
    I,
    /// <summary>The letter key J.</summary>
    J,
    /// <summary>The letter key K.</summary>
    K,
    /// <summary>The letter key L.</summary>
    L,
    /// <summary>The letter key M.</summary>
    M,
    /// <summary>The letter key N.</summary>
    N,
    /// <summary>The letter key O.</summary>
    O,
    /// <summary>The letter key P.</summary>
    P,
    /// <summary>The letter key Q.</summary>
    Q,
    /// <summary>The letter key R.</summary>
    R,
    /// <summary>The letter key S.</summary>
    S,
    /// <summary>The letter key T.</summary>
    T,
    /// <summary>The letter key U.</summary>
    U,
    /// <summary>The letter key V.</summary>
    V,
    /// <summary>The letter key W.</summary>
    W,
    /// <summary>The letter key X.</summary>
    X,
    /// <summary>The letter key Y.</summary>
    Y,
    /// <summary>The letter key Z.</summary>
    Z,
    /// <summary>The digit key 0 of the top row (not the keypad).</summary>
    Alpha0,
    /// <summary>The digit key 1 of the top row (not the keypad).</summary>
    Alpha1,
    /// <summary>The digit key 2 of the top row (not the keypad).</summary>
    Alpha2,
    /// <summary>The digit key 3 of the top row (not the keypad).</summary>
    Alpha3,
    /// <summary>The digit key 4 of the top row (not the keypad).</summary>
    Alpha4,
    /// <summary>The digit key 5 of the top row (not the keypad).</summary>
    Alpha5,
    /// <summary>The digit key 6 of the top row (not the keypad).</summary>
    Alpha6,
    /// <summary>The digit key 7 of the top row (not the keypad).</summary>
    Alpha7,
    /// <summary>The digit key 8 of the top row (not the keypad).</summary>
    Alpha8,
    /// <summary>The digit key 9 of the top row (not the keypad).</summary>
    Alpha9,
    /// <summary>The space bar.</summary>
    Space,
    /// <summary>The Enter (Return) key.</summary>
    Enter,
    /// <summary>The Escape key; the game reads it, the window never closes on it.</summary>
    Escape,
    /// <summary>The Tab key.</summary>
    Tab,
    /// <summary>The Backspace key.</summary>
    Backspace,
    /// <summary>The left arrow key.</summary>
    Left,
    /// <summary>The right arrow key.</summary>
    Right,
    /// <summary>The up arrow key.</summary>
    Up,
    /// <summary>The down arrow key.</summary>
    Down,
    /// <summary>The left Shift key.</summary>
    LeftShift,
    /// <summary>The right Shift key.</summary>
    RightShift,
    /// <summary>The left Control key.</summary>
    LeftControl,
    /// <summary>The right Control key.</summary>
    RightControl,
    /// <summary>The left Alt key.</summary>
    LeftAlt,
    /// <summary>The right Alt key.</summary>
    RightAlt,
    /// <summary>The function key F1.</summary>
    F1,
    /// <summary>The function key F2.</summary>
    F2,
    /// <summary>The function key F3.</summary>
    F3,
    /// <summary>The function key F4.</summary>
    F4,
    /// <summary>The function key F5.</summary>
    F5,
    /// <summary>The function key F6.</summary>
    F6,
    /// <summary>The function key F7.</summary>
    F7,
    /// <summary>The function key F8.</summary>
    F8,
    /// <summary>The function key F9.</summary>
    F9,
    /// <summary>The function key F10.</summary>
    F10,
    /// <summary>The function key F11.</summary>
    F11,
    /// <summary>The function key F12.</summary>
    F12,
}

/// <summary>A mouse button; the value is its index in <see cref="InputFrame.MouseButtons"/>.</summary>
public enum MouseButton
{
    /// <summary>The left (primary) button.</summary>
    Left = 0,
    /// <summary>The right (secondary) button.</summary>
    Right = 1,
    /// <summary>The middle button or wheel press.</summary>
    Middle = 2,
}

/// <summary>An analog gamepad input; the value is its index in <see cref="InputFrame.GamepadAxes"/>.</summary>
public enum GamepadAxis
{
    /// <summary>Left stick, -1 left to 1 right.</summary>
    LeftX,
    /// <summary>Left stick, -1 down to 1 up.</summary>
    LeftY,
    /// <summary>Right stick, -1 left to 1 right.</summary>
    RightX,
    /// <summary>Right stick, -1 down to 1 up.</summary>
    RightY,
    /// <summary>Left trigger, 0 released to 1 fully pressed.</summary>
    LeftTrigger,
    /// <summary>Right trigger, 0 released to 1 fully pressed.</summary>
    RightTrigger,
}

/// <summary>A gamepad button, named by its place on the pad rather than its label.</summary>
public enum GamepadButton
{
    /// <summary>The bottom face button (A on most pads); "Jump".</summary>
    South,
    /// <summary>The right face button.</summary>
    East,
    /// <summary>The left face button.</summary>
    West,
    /// <summary>The top face button.</summary>
    North,
    /// <summary>The left shoulder button.</summary>
    LeftShoulder,
    /// <summary>The right shoulder button.</summary>
    RightShoulder,
    /// <summary>The start (menu) button.</summary>
    Start,
    /// <summary>The select (back, view) button.</summary>
    Select,
    /// <summary>Up on the direction pad.</summary>
    DPadUp,
    /// <summary>Down on the direction pad.</summary>
    DPadDown,
    /// <summary>Left on the direction pad.</summary>
    DPadLeft,
    /// <summary>Right on the direction pad.</summary>
    DPadRight,
}

/// <summary>A raw touch point from a touch screen: its id and its position (pixels, x right, y up).
/// A finger that is still listed is down; one that is no longer listed has lifted. <paramref name="Canceled"/>
/// marks a contact the system took away (a call, a gesture of the system) in its last frame.</summary>
public readonly record struct RawTouch(int Id, Vector2 Position, bool Canceled = false);

/// <summary>The state of every input device for one frame, as the host (or a test script) reads it.
/// Positions are in pixels with x to the right and y upward.</summary>
public sealed class InputFrame
{
    /// <summary>Keys held down in this frame.</summary>
    public HashSet<Key> KeysDown { get; } = new();
    /// <summary>The mouse position in pixels, x right, y up (the host flips the window's y).</summary>
    public Vector2 MousePosition { get; set; }
    /// <summary>The mouse position changed in this frame without the player moving the mouse (the host found
    /// where the pointer already was, or put it there): the world takes the new position with no movement, so
    /// it is no use of the pointer.</summary>
    public bool MouseWarped { get; set; }
    /// <summary>Mouse buttons held, indexed by <see cref="MouseButton"/>.</summary>
    public bool[] MouseButtons { get; } = new bool[3];
    /// <summary>Scroll since the last frame (y: the usual wheel, positive away from the player).</summary>
    public Vector2 MouseWheel { get; set; }
    /// <summary>Points on a real touch screen. Empty on a desktop without one.</summary>
    public List<RawTouch> Touches { get; } = new();
    /// <summary>Whether the device has a touch screen; without one the mouse acts as touch 0.
    /// Points in <see cref="Touches"/> come through either way.</summary>
    public bool HasTouchScreen { get; set; }
    /// <summary>Whether a gamepad is plugged in; without one its axes and buttons read as released.</summary>
    public bool GamepadConnected { get; set; }
    /// <summary>Gamepad axis values indexed by <see cref="GamepadAxis"/>: sticks -1 to 1 (y up), triggers 0 to 1.</summary>
    public float[] GamepadAxes { get; } = new float[6];
    /// <summary>Gamepad buttons held in this frame.</summary>
    public HashSet<GamepadButton> GamepadButtonsDown { get; } = new();
    /// <summary>Window size in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    /// <summary>Script-driven axis overrides (name to value), applied on top of the bindings.</summary>
    public Dictionary<string, float> AxisOverrides { get; } = new();
    /// <summary>The characters typed since the last frame, in the order typed, as the keyboard layout makes them
    /// (capitals with Shift, marks, letters of other alphabets); no control characters. Unlike the keys it is no
    /// state: a host fills it afresh for each frame.</summary>
    public System.Text.StringBuilder Text { get; } = new();

    /// <summary>A deep copy of this frame (for recording a script or holding the last frame).</summary>
    public InputFrame Clone()
    {
        var c = new InputFrame();
        CopyTo(c);
        return c;
    }

    /// <summary>Makes <paramref name="into"/> the same as this frame, reusing its sets and lists (a host that
    /// hands the world a fresh copy every frame allocates nothing this way).</summary>
    public void CopyTo(InputFrame into)
    {
        if (ReferenceEquals(into, this)) return;
        into.MousePosition = MousePosition;
        into.MouseWarped = MouseWarped;
        into.MouseWheel = MouseWheel;
        into.HasTouchScreen = HasTouchScreen;
        into.GamepadConnected = GamepadConnected;
        into.ScreenSize = ScreenSize;
        into.KeysDown.Clear();
        foreach (var k in KeysDown) into.KeysDown.Add(k);
        MouseButtons.CopyTo(into.MouseButtons, 0);
        into.Touches.Clear();
        foreach (var t in Touches) into.Touches.Add(t);
        GamepadAxes.CopyTo(into.GamepadAxes, 0);
        into.GamepadButtonsDown.Clear();
        foreach (var b in GamepadButtonsDown) into.GamepadButtonsDown.Add(b);
        into.AxisOverrides.Clear();
        foreach (var (k, v) in AxisOverrides) into.AxisOverrides[k] = v;
        into.Text.Clear();
        into.Text.Append(Text);
    }

    /// <summary>Back to a frame with nothing held (window size kept).</summary>
    public void Clear()
    {
        MousePosition = default;
        MouseWarped = false;
        MouseWheel = default;
        HasTouchScreen = false;
        GamepadConnected = false;
        KeysDown.Clear();
        Array.Clear(MouseButtons);
        Touches.Clear();
        Array.Clear(GamepadAxes);
        GamepadButtonsDown.Clear();
        AxisOverrides.Clear();
        Text.Clear();
    }
}
