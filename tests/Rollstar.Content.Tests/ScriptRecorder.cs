using System.Globalization;
using System.Numerics;
using System.Text;
using Rollstar.Engine;

namespace Rollstar.Content.Tests;

/// <summary>
/// Writes what a headless run's mouse and keys do, frame by frame, as a desktop input script
/// ("at FRAME pointer X Y down|move|up", "at FRAME key NAME down|up"), so the same run can be replayed in a
/// window (<c>--script</c>). Frames count as the desktop host counts them: 1 is the first frame run.
/// </summary>
public sealed class ScriptRecorder
{
    readonly StringBuilder _text = new();
    readonly HashSet<Key> _keys = new();
    bool _mouse;
    Vector2 _at = new(float.NaN);

    public ScriptRecorder(HeadlessRunner run)
    {
        run.BeforeFrame += frame => Note(frame, run.Input);
    }

    public int LastFrame { get; private set; }
    public string Text => _text.ToString();

    public void Line(string line) => _text.AppendLine(line);

    void Note(int frame, InputFrame input)
    {
        LastFrame = frame;
        bool down = input.MouseButtons[0];
        var p = input.MousePosition;
        if (down != _mouse || (down && p != _at))
        {
            string what = down == _mouse ? "move" : down ? "down" : "up";
            _text.AppendLine(CultureInfo.InvariantCulture, $"at {frame} pointer {F(p.X)} {F(p.Y)} {what}");
            _mouse = down;
            _at = p;
        }

        foreach (var k in input.KeysDown.Where(k => !_keys.Contains(k)).ToArray())
        {
            _text.AppendLine(CultureInfo.InvariantCulture, $"at {frame} key {k} down");
            _keys.Add(k);
        }

        foreach (var k in _keys.Where(k => !input.KeysDown.Contains(k)).ToArray())
        {
            _text.AppendLine(CultureInfo.InvariantCulture, $"at {frame} key {k} up");
            _keys.Remove(k);
        }
    }

    static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
