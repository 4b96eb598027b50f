using System.Numerics;

namespace Rollstar.Engine;

/// <summary>The input the game reads during a frame: a snapshot taken at the start of the frame.</summary>
public sealed partial class InputState
{
    readonly HashSet<Key> _down = new();
    readonly HashSet<Key> _previous = new();
    readonly bool[] _mouse = new bool[3];
    readonly bool[] _mousePrev = new bool[3];

    public Vector2 MousePosition { get; private set; }
    public Vector2 ScreenSize { get; private set; } = new(1280, 720);
    /// <summary>The frame this snapshot was taken from (null before the first).</summary>
    public InputFrame? Frame { get; private set; }

    public bool GetKey(Key k) => _down.Contains(k);
    public bool GetKeyDown(Key k) => _down.Contains(k) && !_previous.Contains(k);
    public bool GetKeyUp(Key k) => !_down.Contains(k) && _previous.Contains(k);
    public bool GetMouseButton(MouseButton b) => _mouse[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => _mouse[(int)b] && !_mousePrev[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !_mouse[(int)b] && _mousePrev[(int)b];

    internal void BeginFrame(InputFrame? frame, float realDelta)
    {
        _previous.Clear();
        _previous.UnionWith(_down);
        Array.Copy(_mouse, _mousePrev, 3);
        if (frame is null) return; // no new snapshot: hold the last one
        Frame = frame;
        _down.Clear();
        _down.UnionWith(frame.KeysDown);
        Array.Copy(frame.MouseButtons, _mouse, 3);
        MousePosition = frame.MousePosition;
        ScreenSize = frame.ScreenSize;
        AfterSnapshot(frame, realDelta);
    }

    /// <summary>Derived state (axes, touches) is worked out here.</summary>
    partial void AfterSnapshot(InputFrame frame, float realDelta);
}
