using System.Numerics;

namespace Rollstar.Engine;

/// <summary>Keyboard keys the game and its tools know about.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

public enum GamepadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger }

public enum GamepadButton { South, East, West, North, LeftShoulder, RightShoulder, Start, Select, DPadUp, DPadDown, DPadLeft, DPadRight }

/// <summary>A raw touch point from a touch screen: its id and its position (pixels, x right, y up).
/// A finger that is still listed is down; one that is no longer listed has lifted. <paramref name="Canceled"/>
/// marks a contact the system took away (a call, a gesture of the system) in its last frame.</summary>
public readonly record struct RawTouch(int Id, Vector2 Position, bool Canceled = false);

/// <summary>The state of every input device for one frame, as the host (or a test script) reads it.
/// Positions are in pixels with x to the right and y upward.</summary>
public sealed class InputFrame
{
    public HashSet<Key> KeysDown { get; } = new();
    public Vector2 MousePosition { get; set; }
    public bool[] MouseButtons { get; } = new bool[3];
    public Vector2 MouseWheel { get; set; }
    /// <summary>Points on a real touch screen. Empty on a desktop without one.</summary>
    public List<RawTouch> Touches { get; } = new();
    /// <summary>Whether the device has a touch screen; without one the mouse acts as touch 0.
    /// Points in <see cref="Touches"/> come through either way.</summary>
    public bool HasTouchScreen { get; set; }
    public bool GamepadConnected { get; set; }
    public float[] GamepadAxes { get; } = new float[6];
    public HashSet<GamepadButton> GamepadButtonsDown { get; } = new();
    /// <summary>Window size in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    /// <summary>Script-driven axis overrides (name to value), applied on top of the bindings.</summary>
    public Dictionary<string, float> AxisOverrides { get; } = new();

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
    }

    /// <summary>Back to a frame with nothing held (window size kept).</summary>
    public void Clear()
    {
        MousePosition = default;
        MouseWheel = default;
        HasTouchScreen = false;
        GamepadConnected = false;
        KeysDown.Clear();
        Array.Clear(MouseButtons);
        Touches.Clear();
        Array.Clear(GamepadAxes);
        GamepadButtonsDown.Clear();
        AxisOverrides.Clear();
    }
}
