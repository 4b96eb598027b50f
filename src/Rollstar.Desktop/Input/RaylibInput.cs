using System.Numerics;
using Raylib_cs;
using Rollstar.Engine;
using EGamepadAxis = Rollstar.Engine.GamepadAxis;
using EGamepadButton = Rollstar.Engine.GamepadButton;
using EMouseButton = Rollstar.Engine.MouseButton;
using RlGamepadAxis = Raylib_cs.GamepadAxis;
using RlGamepadButton = Raylib_cs.GamepadButton;

namespace Rollstar.Desktop.Input;

/// <summary>Reads the keyboard, the mouse (y flipped to point up), the first gamepad (sticks with up positive,
/// triggers 0 to 1) and real touch points into the engine's input frame.</summary>
internal sealed class RaylibInput
{
    static readonly (Key Key, KeyboardKey Rl)[] Keys = BuildKeys();
    static readonly (EGamepadButton Button, RlGamepadButton Rl)[] Buttons =
    {
        (EGamepadButton.South, RlGamepadButton.RightFaceDown), (EGamepadButton.East, RlGamepadButton.RightFaceRight),
        (EGamepadButton.West, RlGamepadButton.RightFaceLeft), (EGamepadButton.North, RlGamepadButton.RightFaceUp),
        (EGamepadButton.LeftShoulder, RlGamepadButton.LeftTrigger1), (EGamepadButton.RightShoulder, RlGamepadButton.RightTrigger1),
        (EGamepadButton.Start, RlGamepadButton.MiddleRight), (EGamepadButton.Select, RlGamepadButton.MiddleLeft),
        (EGamepadButton.DPadUp, RlGamepadButton.LeftFaceUp), (EGamepadButton.DPadDown, RlGamepadButton.LeftFaceDown),
        (EGamepadButton.DPadLeft, RlGamepadButton.LeftFaceLeft), (EGamepadButton.DPadRight, RlGamepadButton.LeftFaceRight),
    };

    bool _sawTouch;
    // Raylib reports the mouse at the window's corner until it has seen the pointer; the first other place it
    // reports is where the pointer already was, not a move of the player's (the ring of the keys stays up).
    Vector2? _mouseAtStart;
    bool _mouseFound;
    // Refilled on every read: the world copies what it needs at the start of the frame.
    readonly InputFrame _frame = new();

    // Presses made and let go between two frames: raylib keeps only the state at each frame, so the host holds such
    // a press for one frame (and lets it go in the next), and the game sees every click and key tap.
    static readonly Dictionary<KeyboardKey, Key> KeyOf = Keys.ToDictionary(k => k.Rl, k => k.Key);
    readonly X11Clicks? _clicks = X11Clicks.Open();
    bool _mouseWasDown, _heldClick;
    int _unseenPresses;

    /// <summary>The devices now. The same frame object comes back from every read, refilled.</summary>
    public InputFrame Read(int width, int height)
    {
        var f = _frame;
        f.Clear();
        f.ScreenSize = new Vector2(width, height);
        foreach (var (key, rl) in Keys) if (Raylib.IsKeyDown(rl)) f.KeysDown.Add(key);
        // A key pressed and let go since the last frame is held for this one.
        for (var rl = (KeyboardKey)Raylib.GetKeyPressed(); rl != KeyboardKey.Null; rl = (KeyboardKey)Raylib.GetKeyPressed())
            if (KeyOf.TryGetValue(rl, out var tapped)) f.KeysDown.Add(tapped);

        // Typed characters, as the keyboard layout makes them (for the text fields).
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x20 || c is >= 0x7F and < 0xA0 || c is >= 0xD800 and <= 0xDFFF || c > 0x10FFFF) continue;
            if (c <= 0xFFFF) f.Text.Append((char)c);
            else f.Text.Append(char.ConvertFromUtf32(c));
        }

        var m = Raylib.GetMousePosition();
        f.MousePosition = new Vector2(m.X, height - m.Y);
        _mouseAtStart ??= m;
        if (!_mouseFound && m != _mouseAtStart.Value)
        {
            _mouseFound = true;
            f.MouseWarped = true;
        }
        f.MouseButtons[(int)EMouseButton.Left] = LeftButton();
        f.MouseButtons[(int)EMouseButton.Right] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right);
        f.MouseButtons[(int)EMouseButton.Middle] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle);
        f.MouseWheel = Raylib.GetMouseWheelMoveV();

        // Real touch points only: a plain mouse reports none here (the engine then presents it as touch 0).
        int touches = Raylib.GetTouchPointCount();
        bool mouseHeld = f.MouseButtons[0];
        if (touches > 0 && !(touches == 1 && mouseHeld && !_sawTouch))
        {
            _sawTouch = true;
            for (int i = 0; i < touches; i++)
            {
                var p = Raylib.GetTouchPosition(i);
                f.Touches.Add(new RawTouch(Raylib.GetTouchPointId(i), new Vector2(p.X, height - p.Y)));
            }
        }
        f.HasTouchScreen = _sawTouch;

        if (Raylib.IsGamepadAvailable(0))
        {
            f.GamepadConnected = true;
            f.GamepadAxes[(int)EGamepadAxis.LeftX] = Raylib.GetGamepadAxisMovement(0, RlGamepadAxis.LeftX);
            f.GamepadAxes[(int)EGamepadAxis.LeftY] = -Raylib.GetGamepadAxisMovement(0, RlGamepadAxis.LeftY);
            f.GamepadAxes[(int)EGamepadAxis.RightX] = Raylib.GetGamepadAxisMovement(0, RlGamepadAxis.RightX);
            f.GamepadAxes[(int)EGamepadAxis.RightY] = -Raylib.GetGamepadAxisMovement(0, RlGamepadAxis.RightY);
            f.GamepadAxes[(int)EGamepadAxis.LeftTrigger] = (Raylib.GetGamepadAxisMovement(0, RlGamepadAxis.LeftTrigger) + 1) / 2;
            f.GamepadAxes[(int)EGamepadAxis.RightTrigger] = (Raylib.GetGamepadAxisMovement(0, RlGamepadAxis.RightTrigger) + 1) / 2;
            foreach (var (b, rl) in Buttons) if (Raylib.IsGamepadButtonDown(0, rl)) f.GamepadButtonsDown.Add(b);
        }
        return f;
    }

    /// <summary>The left button as the game sees it: held while raylib has it down, and for one frame (let go in the
    /// next) for each press the X server saw that raylib did not, made with the pointer over the window.</summary>
    bool LeftButton()
    {
        bool down = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        int presses = _clicks?.TakeLeftPresses() ?? 0;
        bool seen = down && !_mouseWasDown;
        _mouseWasDown = down;
        _unseenPresses = Math.Max(0, _unseenPresses + presses - (seen ? 1 : 0));
        if (down) { _heldClick = false; return true; }
        if (_heldClick) { _heldClick = false; return false; }
        if (_unseenPresses > 0 && Raylib.IsCursorOnScreen())
        {
            _unseenPresses--;
            _heldClick = true;
            return true;
        }
        if (!Raylib.IsCursorOnScreen()) _unseenPresses = 0;
        return false;
    }

    static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) list.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++) list.Add((k, KeyboardKey.Zero + (k - Key.Alpha0)));
        for (var k = Key.F1; k <= Key.F12; k++) list.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        list.AddRange(new[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        });
        return list.ToArray();
    }
}
