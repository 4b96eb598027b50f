using System.Numerics;

namespace Rollstar.Engine;

/// <summary>Which kind of device the player used last: the pointer (mouse or touch), the keyboard or a gamepad.</summary>
public enum InputDevice
{
    /// <summary>The mouse or a touch screen.</summary>
    Pointer,
    /// <summary>The keyboard.</summary>
    Keyboard,
    /// <summary>A gamepad.</summary>
    Gamepad,
}

/// <summary>The input the game reads during a frame: a snapshot taken at the start of the frame from the
/// host's <see cref="InputFrame"/>. "Went down" and "went up" compare this frame with the previous one.
/// Screen positions are pixels, x right, y up.</summary>
public sealed class InputState
{
    static readonly InputFrame Empty = new();

    readonly HashSet<Key> _down = new();
    readonly HashSet<Key> _previous = new();
    readonly bool[] _mouse = new bool[3];
    readonly bool[] _mousePrev = new bool[3];
    readonly float[] _padAxes = new float[6];
    readonly HashSet<GamepadButton> _pad = new();
    readonly HashSet<GamepadButton> _padPrev = new();
    readonly List<Touch> _touches = new();
    readonly List<Touch> _realTouches = new();
    readonly List<Touch> _scratchTouches = new();
    readonly Dictionary<string, float> _overrides = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _overridesPrev = new(StringComparer.Ordinal);
    Vector2 _previousMouse;
    bool _hadFrame;

    // The keyboard and the pad as they are, for the one reader that has taken them (a text field), and the keys and
    // buttons hidden from everyone else: held while they were taken, until let go.
    readonly HashSet<Key> _rawDown = new();
    readonly HashSet<Key> _rawPrevious = new();
    readonly HashSet<Key> _taken = new();
    readonly HashSet<GamepadButton> _rawPad = new();
    readonly HashSet<GamepadButton> _rawPadPrev = new();
    readonly HashSet<GamepadButton> _takenPad = new();
    Predicate<Key>? _keyLetGo;
    Predicate<GamepadButton>? _buttonLetGo;
    object? _keysOwner;

    /// <summary>The window size in pixels, from this frame.</summary>
    public Vector2 ScreenSize { get; private set; } = new(1280, 720);
    /// <summary>The frame this snapshot was taken from (null before the first).</summary>
    public InputFrame? Frame { get; private set; }

    /// <summary>The named axes and buttons and their bindings.</summary>
    public InputAxes Axes { get; } = new();

    // ---------------------------------------------------------------- keys

    /// <summary>Whether <paramref name="k"/> is held in this frame.</summary>
    public bool GetKey(Key k) => _down.Contains(k);
    /// <summary>Whether <paramref name="k"/> went down in this frame.</summary>
    public bool GetKeyDown(Key k) => _down.Contains(k) && !_previous.Contains(k);
    /// <summary>Whether <paramref name="k"/> was released in this frame.</summary>
    public bool GetKeyUp(Key k) => !_down.Contains(k) && _previous.Contains(k);
    /// <summary>Whether any key is held.</summary>
    public bool AnyKey => _down.Count > 0;
    /// <summary>Whether any key went down in this frame.</summary>
    public bool AnyKeyDown { get { foreach (var k in _down) if (!_previous.Contains(k)) return true; return false; } }

    // ---------------------------------------------------------------- typing

    /// <summary>The characters typed in this frame (<see cref="InputFrame.Text"/>); empty in a frame that brought no
    /// new snapshot.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Who has the keyboard and the pad now (a text field being typed in), or null.</summary>
    public object? KeysOwner => _keysOwner;

    /// <summary>Gives the keyboard and the pad to <paramref name="owner"/> from now on: every key and pad button
    /// held, or pressed while it has them, reads as released to everyone else (the keys, the named axes and buttons,
    /// the last device used), and stays so after <see cref="GiveKeysBack"/> until it is let go. The sticks read 0
    /// while it has them. The owner reads them with <see cref="OwnerKeyDown"/> and <see cref="OwnerPadButtonDown"/>.</summary>
    public void TakeKeys(object owner)
    {
        _keysOwner = owner ?? throw new ArgumentNullException(nameof(owner));
        // What is held now is hidden at once, for the rest of this frame too.
        AddAll(_taken, _down);
        foreach (var k in _taken) { _down.Remove(k); _previous.Remove(k); }
        AddAll(_takenPad, _pad);
        foreach (var b in _takenPad) { _pad.Remove(b); _padPrev.Remove(b); }
    }

    /// <summary>Gives the keys back, when <paramref name="owner"/> has them. What is held stays hidden until let go,
    /// so the key that ended the typing (Enter, Esc) acts on nothing else.</summary>
    public void GiveKeysBack(object owner)
    {
        if (ReferenceEquals(_keysOwner, owner)) _keysOwner = null;
    }

    /// <summary>For the owner of the keys: whether <paramref name="k"/> went down in this frame.</summary>
    public bool OwnerKeyDown(Key k) => _rawDown.Contains(k) && !_rawPrevious.Contains(k);

    /// <summary>For the owner of the keys: whether <paramref name="k"/> is held.</summary>
    public bool OwnerKey(Key k) => _rawDown.Contains(k);

    /// <summary>For the owner of the keys: whether pad button <paramref name="b"/> went down in this frame.</summary>
    public bool OwnerPadButtonDown(GamepadButton b) => _rawPad.Contains(b) && !_rawPadPrev.Contains(b);

    // ---------------------------------------------------------------- mouse

    /// <summary>The mouse position in pixels, x right, y up.</summary>
    public Vector2 MousePosition { get; private set; }
    /// <summary>Mouse movement since the last frame, in pixels.</summary>
    public Vector2 MouseDelta { get; private set; }
    /// <summary>Scroll since the last frame.</summary>
    public Vector2 MouseScrollDelta { get; private set; }
    /// <summary>Whether mouse button <paramref name="b"/> is held.</summary>
    public bool GetMouseButton(MouseButton b) => _mouse[(int)b];
    /// <summary>Whether mouse button <paramref name="b"/> went down in this frame.</summary>
    public bool GetMouseButtonDown(MouseButton b) => _mouse[(int)b] && !_mousePrev[(int)b];
    /// <summary>Whether mouse button <paramref name="b"/> was released in this frame.</summary>
    public bool GetMouseButtonUp(MouseButton b) => !_mouse[(int)b] && _mousePrev[(int)b];
    /// <summary>Whether mouse button <paramref name="b"/> (0 left, 1 right, 2 middle) is held; false for any other number.</summary>
    public bool GetMouseButton(int b) => b is >= 0 and < 3 && GetMouseButton((MouseButton)b);
    /// <summary>Whether mouse button <paramref name="b"/> (0 left, 1 right, 2 middle) went down in this frame; false for any other number.</summary>
    public bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && GetMouseButtonDown((MouseButton)b);
    /// <summary>Whether mouse button <paramref name="b"/> (0 left, 1 right, 2 middle) was released in this frame; false for any other number.</summary>
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && GetMouseButtonUp((MouseButton)b);

    // ---------------------------------------------------------------- touches

    /// <summary>Whether the touch list comes from a touch screen. Without one, the left mouse button acts
    /// as touch 0: Began on press, Moved or Stationary while held, Ended on release.</summary>
    public bool HasTouchScreen { get; private set; }
    /// <summary>This frame's touches in the order they began; a touch that ended or was cancelled is listed
    /// once more with that phase, then dropped.</summary>
    public IReadOnlyList<Touch> Touches => _touches;
    /// <summary>How many entries <see cref="Touches"/> has.</summary>
    public int TouchCount => _touches.Count;
    /// <summary>Entry <paramref name="index"/> of <see cref="Touches"/>.</summary>
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>The touches that came from the touch screen itself, without the mouse standing in for one.</summary>
    public IReadOnlyList<Touch> RealTouches => _realTouches;

    // ---------------------------------------------------------------- gamepad

    /// <summary>Whether a gamepad was plugged in in this frame.</summary>
    public bool GamepadConnected { get; private set; }
    /// <summary>A gamepad axis, -1 to 1 (sticks: x right, y up); 0 without a gamepad.</summary>
    public float GetGamepadAxis(GamepadAxis a) => _padAxes[(int)a];
    /// <summary>Whether gamepad button <paramref name="b"/> is held.</summary>
    public bool GetGamepadButton(GamepadButton b) => _pad.Contains(b);
    /// <summary>Whether gamepad button <paramref name="b"/> went down in this frame.</summary>
    public bool GetGamepadButtonDown(GamepadButton b) => _pad.Contains(b) && !_padPrev.Contains(b);
    /// <summary>Whether gamepad button <paramref name="b"/> was released in this frame.</summary>
    public bool GetGamepadButtonUp(GamepadButton b) => !_pad.Contains(b) && _padPrev.Contains(b);

    // ---------------------------------------------------------------- last device used

    /// <summary>A gamepad stick counts as used once it is pushed past this far (from below it).</summary>
    public const float GamepadStickUse = 0.5f;

    /// <summary>The device the player used last: a key that went down, a gamepad button that went down or a
    /// stick pushed out, a mouse that moved, clicked or scrolled, a touch that began or moved. Held input
    /// does not count again, so a stick resting at full deflection does not take it back from a mouse that
    /// just moved. The pointer until anything else is used.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Pointer;

    /// <summary>Something was pressed in this frame: a key, a mouse button or a gamepad button went down, a
    /// touch began or a gamepad stick was pushed out. Moving the mouse alone is no press.</summary>
    public bool AnyPressThisFrame { get; private set; }

    /// <summary>The pointer was used in this frame (the mouse moved, clicked or scrolled, a touch began or moved)
    /// and no key or gamepad went with it: the frame makes the pointer <see cref="LastDevice"/>. False until the
    /// pointer is first used, though <see cref="LastDevice"/> starts as the pointer.</summary>
    public bool PointerUsedThisFrame { get; private set; }

    // ---------------------------------------------------------------- primary pointer

    /// <summary>The left mouse button or any touch is held.</summary>
    public bool PrimaryPointerHeld
    {
        get
        {
            if (_mouse[0]) return true;
            foreach (var t in _touches) if (t.IsDown) return true;
            return false;
        }
    }

    /// <summary>The left mouse button went down or a touch began in this frame.</summary>
    public bool PrimaryPointerDown
    {
        get
        {
            if (GetMouseButtonDown(MouseButton.Left)) return true;
            foreach (var t in _touches) if (t.Phase == TouchPhase.Began) return true;
            return false;
        }
    }

    /// <summary>Where the primary pointer is: the first touch on the screen, else the mouse.</summary>
    public Vector2 PrimaryPointerPosition
    {
        get
        {
            foreach (var t in _touches) if (t.IsDown) return t.Position;
            return MousePosition;
        }
    }

    // ---------------------------------------------------------------- named axes and buttons

    /// <summary>The UI focus has the direction keys and sticks in this frame (set by the event system): axes
    /// that yield to it (<see cref="InputAxis.YieldsToUiFocus"/>) read 0.</summary>
    public bool UiFocusHasDirections { get; internal set; }

    /// <summary>The smoothed value of a named axis, -1 to 1. A script override of the frame wins.</summary>
    public float GetAxis(string name)
    {
        if (_overrides.TryGetValue(name, out var v)) return v;
        var a = Lookup(name);
        return UiFocusHasDirections && a.YieldsToUiFocus ? 0f : a.Value;
    }

    /// <summary>The unsmoothed value: -1, 0 or 1 from keys and buttons, or the gamepad axis past its dead zone.</summary>
    public float GetAxisRaw(string name)
    {
        if (_overrides.TryGetValue(name, out var v)) return v;
        var a = Lookup(name);
        return UiFocusHasDirections && a.YieldsToUiFocus ? 0f : a.Raw;
    }

    /// <summary>Where the value of the named axis comes from in this frame (<see cref="GetAxis"/>).</summary>
    public AxisSource GetAxisSource(string name)
    {
        if (_overrides.ContainsKey(name)) return AxisSource.Override;
        var a = Lookup(name);
        return UiFocusHasDirections && a.YieldsToUiFocus ? AxisSource.None : a.Source;
    }

    /// <summary>Any source of the named button is held (an override counts when it is not 0).</summary>
    public bool GetButton(string name)
    {
        if (_overrides.TryGetValue(name, out var v)) return v != 0f;
        return Lookup(name).Held;
    }

    /// <summary>A source of the named button went down in this frame.</summary>
    public bool GetButtonDown(string name)
    {
        if (_overrides.TryGetValue(name, out var v))
            return v != 0f && !(_overridesPrev.TryGetValue(name, out var p) && p != 0f);
        return Lookup(name).WentDown;
    }

    /// <summary>A source of the named button went up in this frame.</summary>
    public bool GetButtonUp(string name)
    {
        bool was = _overridesPrev.TryGetValue(name, out var p) && p != 0f;
        if (_overrides.TryGetValue(name, out var v)) return v == 0f && was;
        if (was) return !(Axes.TryGet(name, out var a) && a.Held);
        return Lookup(name).WentUp;
    }

    InputAxis Lookup(string name)
        => Axes.TryGet(name, out var a) ? a : throw new ArgumentException($"Input axis '{name}' is not set up.", nameof(name));

    // ---------------------------------------------------------------- the snapshot

    internal void BeginFrame(InputFrame? frame, float realDelta)
    {
        // No new snapshot: the devices are as they were, so nothing goes down or up.
        TypedText = frame is null || frame.Text.Length == 0 ? "" : frame.Text.ToString();
        frame ??= Frame ?? Empty;
        if (!float.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        Frame = frame;

        _previous.Clear();
        AddAll(_previous, _down);
        _rawPrevious.Clear();
        AddAll(_rawPrevious, _rawDown);
        _rawDown.Clear();
        AddAll(_rawDown, frame.KeysDown);
        if (_keysOwner is not null) AddAll(_taken, _rawDown);
        if (_taken.Count > 0) _taken.RemoveWhere(_keyLetGo ??= k => !_rawDown.Contains(k));
        _down.Clear();
        foreach (var k in _rawDown) if (!_taken.Contains(k)) _down.Add(k);

        Array.Copy(_mouse, _mousePrev, 3);
        Array.Copy(frame.MouseButtons, _mouse, 3);
        _previousMouse = MousePosition;
        MousePosition = frame.MousePosition;
        MouseDelta = _hadFrame && !frame.MouseWarped ? MousePosition - _previousMouse : Vector2.Zero;
        MouseScrollDelta = frame.MouseWheel;
        ScreenSize = frame.ScreenSize;

        GamepadConnected = frame.GamepadConnected;
        _padPrev.Clear();
        AddAll(_padPrev, _pad);
        _rawPadPrev.Clear();
        AddAll(_rawPadPrev, _rawPad);
        _rawPad.Clear();
        if (GamepadConnected) AddAll(_rawPad, frame.GamepadButtonsDown);
        if (_keysOwner is not null) AddAll(_takenPad, _rawPad);
        if (_takenPad.Count > 0) _takenPad.RemoveWhere(_buttonLetGo ??= b => !_rawPad.Contains(b));
        _pad.Clear();
        foreach (var b in _rawPad) if (!_takenPad.Contains(b)) _pad.Add(b);
        for (int i = 0; i < _padAxes.Length; i++)
            _padAxes[i] = GamepadConnected && _keysOwner is null && i < frame.GamepadAxes.Length && float.IsFinite(frame.GamepadAxes[i]) ? Math.Clamp(frame.GamepadAxes[i], -1f, 1f) : 0f;

        UpdateTouches(frame);

        _overridesPrev.Clear();
        foreach (var (k, v) in _overrides) _overridesPrev[k] = v;
        _overrides.Clear();
        foreach (var (k, v) in frame.AxisOverrides) _overrides[k] = float.IsFinite(v) ? v : 0f;

        foreach (var axis in Axes.All) UpdateAxis(axis, realDelta);
        UpdateLastDevice();
        _hadFrame = true;
    }

    readonly float[] _padAxesPrev = new float[4];

    void UpdateLastDevice()
    {
        bool click = false;
        for (int b = 0; b < 3; b++) click |= GetMouseButtonDown(b);
        foreach (var t in _realTouches) click |= t.Phase == TouchPhase.Began;
        bool pointer = click || MouseDelta != Vector2.Zero || MouseScrollDelta != Vector2.Zero;
        foreach (var t in _realTouches) pointer |= t.Phase == TouchPhase.Moved;

        bool pad = false;
        foreach (var b in _pad) pad |= !_padPrev.Contains(b);
        for (int i = 0; i < _padAxesPrev.Length; i++)
        {
            float now = MathF.Abs(_padAxes[i]);
            pad |= now >= GamepadStickUse && _padAxesPrev[i] < GamepadStickUse;
            _padAxesPrev[i] = now;
        }

        bool keys = AnyKeyDown;
        AnyPressThisFrame = click || pad || keys;
        PointerUsedThisFrame = pointer && !keys && !pad;
        // Several in one frame: the keyboard and the pad win over the pointer, whose small movements come
        // along with almost everything.
        if (keys) LastDevice = InputDevice.Keyboard;
        else if (pad) LastDevice = InputDevice.Gamepad;
        else if (pointer) LastDevice = InputDevice.Pointer;
    }

    // HashSet.UnionWith enumerates through the interface and allocates; this keeps the snapshot allocation-free.
    static void AddAll<T>(HashSet<T> into, HashSet<T> from)
    {
        foreach (var item in from) into.Add(item);
    }

    void UpdateTouches(InputFrame frame)
    {
        HasTouchScreen = frame.HasTouchScreen;
        _touches.Clear();
        if (!HasTouchScreen)
        {
            // The mouse stands in for touch 0.
            bool held = _mouse[0], was = _mousePrev[0];
            if (held && !was) _touches.Add(new Touch(0, MousePosition, Vector2.Zero, TouchPhase.Began));
            else if (held) _touches.Add(new Touch(0, MousePosition, MouseDelta, MouseDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            else if (was) _touches.Add(new Touch(0, MousePosition, MouseDelta, TouchPhase.Ended));
        }

        // Real touches: fingers that were down keep their place; a finger no longer listed has lifted.
        _scratchTouches.Clear();
        foreach (var old in _realTouches)
        {
            if (!old.IsDown) continue;
            int i = IndexOfRaw(frame.Touches, old.FingerId);
            if (i < 0)
            {
                _scratchTouches.Add(old with { DeltaPosition = Vector2.Zero, Phase = TouchPhase.Ended });
                continue;
            }
            var raw = frame.Touches[i];
            var delta = raw.Position - old.Position;
            var phase = raw.Canceled ? TouchPhase.Canceled : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            _scratchTouches.Add(new Touch(raw.Id, raw.Position, delta, phase));
        }
        // New fingers, in the host's order.
        foreach (var raw in frame.Touches)
        {
            if (IndexOfTouch(_scratchTouches, raw.Id) >= 0) continue;
            _scratchTouches.Add(new Touch(raw.Id, raw.Position, Vector2.Zero, raw.Canceled ? TouchPhase.Canceled : TouchPhase.Began));
        }
        _realTouches.Clear();
        _realTouches.AddRange(_scratchTouches);
        _touches.AddRange(_realTouches);
    }

    static int IndexOfRaw(List<RawTouch> list, int id)
    {
        for (int i = 0; i < list.Count; i++) if (list[i].Id == id) return i;
        return -1;
    }

    static int IndexOfTouch(List<Touch> list, int id)
    {
        for (int i = 0; i < list.Count; i++) if (list[i].FingerId == id) return i;
        return -1;
    }

    static void Press(bool now, bool before, ref bool held, ref bool down, ref bool up)
    {
        held |= now;
        down |= now && !before;
        up |= !now && before;
    }

    void UpdateAxis(InputAxis a, float dt)
    {
        bool pos = false, neg = false, down = false, up = false;
        // Every axis of every frame asks after its keys and buttons: with none held now or in the last frame
        // there is nothing to find, and otherwise each is looked up once in each set.
        if (_down.Count > 0 || _previous.Count > 0)
        {
            foreach (var k in a.PositiveKeys) Press(_down.Contains(k), _previous.Contains(k), ref pos, ref down, ref up);
            foreach (var k in a.NegativeKeys) Press(_down.Contains(k), _previous.Contains(k), ref neg, ref down, ref up);
        }
        if (_pad.Count > 0 || _padPrev.Count > 0)
        {
            foreach (var b in a.PositiveGamepadButtons) Press(_pad.Contains(b), _padPrev.Contains(b), ref pos, ref down, ref up);
            foreach (var b in a.NegativeGamepadButtons) Press(_pad.Contains(b), _padPrev.Contains(b), ref neg, ref down, ref up);
        }
        foreach (var m in a.MouseButtons) { pos |= GetMouseButton(m); down |= GetMouseButtonDown(m); up |= GetMouseButtonUp(m); }
        if (a.AnyTouch)
        {
            foreach (var t in _touches)
            {
                if (t.IsDown) pos = true;
                if (t.Phase == TouchPhase.Began) down = true;
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) up = true;
            }
        }

        float target = (pos ? 1f : 0f) - (neg ? 1f : 0f);
        float s = a.Smoothed;
        if (target != 0f)
        {
            if (a.Snap && s != 0f && MathF.Sign(s) != MathF.Sign(target)) s = 0f;
            s = Mathf.MoveTowards(s, target, a.Sensitivity * dt);
            if (MathF.Abs(s) < a.TapStep && MathF.Sign(s) != -MathF.Sign(target)) s = MathF.Sign(target) * MathF.Min(a.TapStep, 1f);
        }
        else s = Mathf.MoveTowards(s, 0f, a.Gravity * dt);
        a.Smoothed = s;

        float analog = 0f;
        if (a.GamepadAxis is { } ga)
        {
            analog = GetGamepadAxis(ga);
            if (MathF.Abs(analog) < a.GamepadDeadZone) analog = 0f;
        }
        float digital = MathF.Abs(s) < a.Dead ? 0f : s;
        float value = MathF.Abs(analog) > MathF.Abs(digital) ? analog : digital;
        float raw = MathF.Abs(analog) > MathF.Abs(target) ? analog : target;
        if (a.Invert) { value = -value; raw = -raw; }
        a.Source = MathF.Abs(analog) > MathF.Abs(digital) ? AxisSource.Analog : digital != 0f ? AxisSource.Digital : AxisSource.None;
        a.Value = value;
        a.Raw = raw;
        a.Held = pos || neg;
        a.WentDown = down && a.Held;
        a.WentUp = up;
    }
}
