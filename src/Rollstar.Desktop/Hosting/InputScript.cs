using System.Globalization;
using System.Numerics;
using Rollstar.Engine;
using Rollstar.Engine.UI;

namespace Rollstar.Desktop.Hosting;

internal enum ScriptActionKind { Key, Pointer, Click, Axis, Text, Screenshot, Quit }

internal enum PointerAction { Down, Move, Up }

/// <summary>One line of an input script.</summary>
internal sealed record ScriptAction(int Line, int Frame, ScriptActionKind Kind)
{
    public Key Key { get; init; }
    public bool Down { get; init; }
    public Vector2 Point { get; init; }
    public PointerAction Pointer { get; init; }
    /// <summary>UI object name (click), axis name (axis), the characters typed (text) or file (screenshot).</summary>
    public string Name { get; init; } = "";
    /// <summary>Axis value; null releases the axis back to its bindings.</summary>
    public float? Value { get; init; }
}

/// <summary>Timed input for reproducible runs, one action a line (frames count from 1, the first frame run):
/// <code>
/// at FRAME key NAME down|up
/// at FRAME pointer X Y down|move|up      (pixels, x right, y up; the primary pointer is the left mouse button)
/// at FRAME click NAME                    (press at FRAME, release at FRAME+1, over the centre of the active UI element NAME)
/// at FRAME axis NAME VALUE|off           (holds a named axis at VALUE until changed; off gives it back)
/// at FRAME text WORDS                    (types the words, single spaces between them, in that frame)
/// at FRAME screenshot FILE               (a PNG of FRAME once drawn; windowed runs only)
/// at FRAME quit
/// </code>
/// Blank lines and lines starting with # are ignored.</summary>
internal sealed class InputScript
{
    InputScript(List<ScriptAction> actions) { Actions = actions; }

    public IReadOnlyList<ScriptAction> Actions { get; }

    /// <summary>The last frame the script does something in (a click's release counts).</summary>
    public int LastFrame => Actions.Count == 0 ? 0 : Actions.Max(a => a.Kind == ScriptActionKind.Click ? a.Frame + 1 : a.Frame);

    /// <summary>The largest script read (16 MiB): hours of input, one action a line.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>How many bad lines are reported one by one; the rest are counted.</summary>
    public const int ErrorsShown = 20;

    /// <summary>Reads a script; each bad line is reported as "FILE:LINE: reason (in "LINE")", the first
    /// <see cref="ErrorsShown"/> of them, then a count of the rest, and the result is then null. A quoted line
    /// or word is cut short and its control characters are written out.</summary>
    public static InputScript? Parse(string text, string fileName, List<string> errors)
    {
        var actions = new List<ScriptAction>();
        int before = errors.Count;
        int bad = 0;
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var w = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string? error = ParseLine(i + 1, w, out var action);
            if (error is null) actions.Add(action!);
            else if (++bad <= ErrorsShown) errors.Add($"{fileName}:{i + 1}: {FileText.Printable(error, 2 * FileText.QuotedLength)} (in \"{FileText.Printable(line)}\")");
        }
        if (bad > ErrorsShown) errors.Add($"{fileName}: and {bad - ErrorsShown:N0} more bad lines");
        if (errors.Count > before) return null;
        // Stable: actions of one frame keep their order in the file.
        return new InputScript(actions.OrderBy(a => a.Frame).ToList());
    }

    static string? ParseLine(int lineNo, string[] w, out ScriptAction? action)
    {
        action = null;
        if (w.Length < 3 || !w[0].Equals("at", StringComparison.OrdinalIgnoreCase)) return "expected \"at FRAME ACTION ...\"";
        if (!int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            return $"the frame must be a whole number from 1, not '{w[1]}'";
        string verb = w[2].ToLowerInvariant();
        int args = w.Length - 3;
        switch (verb)
        {
            case "key":
                if (args != 2) return "expected \"key NAME down|up\"";
                if (!TryKey(w[3], out var key)) return $"unknown key '{w[3]}'";
                if (!TryUpDown(w[4], out bool down)) return $"expected down or up, not '{w[4]}'";
                action = new ScriptAction(lineNo, frame, ScriptActionKind.Key) { Key = key, Down = down };
                return null;
            case "pointer":
                if (args != 3) return "expected \"pointer X Y down|move|up\"";
                if (!TryFloat(w[3], out float x) || !TryFloat(w[4], out float y)) return "the pointer position must be two numbers";
                PointerAction? pa = w[5].ToLowerInvariant() switch { "down" => PointerAction.Down, "move" => PointerAction.Move, "up" => PointerAction.Up, _ => null };
                if (pa is null) return $"expected down, move or up, not '{w[5]}'";
                action = new ScriptAction(lineNo, frame, ScriptActionKind.Pointer) { Point = new Vector2(x, y), Pointer = pa.Value };
                return null;
            case "click":
                if (args < 1) return "expected \"click NAME\"";
                action = new ScriptAction(lineNo, frame, ScriptActionKind.Click) { Name = string.Join(' ', w.Skip(3)) };
                return null;
            case "axis":
                if (args != 2) return "expected \"axis NAME VALUE\" (an axis name with spaces is written with underscores: Horizontal_Camera)";
                float? value = null;
                if (!w[4].Equals("off", StringComparison.OrdinalIgnoreCase))
                {
                    if (!TryFloat(w[4], out float v)) return $"the axis value must be a number or off, not '{w[4]}'";
                    value = v;
                }
                action = new ScriptAction(lineNo, frame, ScriptActionKind.Axis) { Name = w[3].Replace('_', ' '), Value = value };
                return null;
            case "text":
                if (args < 1) return "expected \"text WORDS\"";
                action = new ScriptAction(lineNo, frame, ScriptActionKind.Text) { Name = string.Join(' ', w.Skip(3)) };
                return null;
            case "screenshot":
                if (args != 1) return "expected \"screenshot FILE\"";
                if (!w[3].EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return "screenshots are PNG files: the name must end in .png";
                action = new ScriptAction(lineNo, frame, ScriptActionKind.Screenshot) { Name = w[3] };
                return null;
            case "quit":
                if (args != 0) return "expected \"quit\" alone";
                action = new ScriptAction(lineNo, frame, ScriptActionKind.Quit);
                return null;
            default:
                return $"unknown action '{w[2]}' (key, pointer, click, axis, text, screenshot, quit)";
        }
    }

    static bool TryFloat(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    static bool TryUpDown(string s, out bool down)
    {
        down = s.Equals("down", StringComparison.OrdinalIgnoreCase);
        return down || s.Equals("up", StringComparison.OrdinalIgnoreCase);
    }

    static readonly Dictionary<string, Key> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["esc"] = Key.Escape, ["return"] = Key.Enter, ["shift"] = Key.LeftShift, ["ctrl"] = Key.LeftControl,
        ["control"] = Key.LeftControl, ["alt"] = Key.LeftAlt,
        ["0"] = Key.Alpha0, ["1"] = Key.Alpha1, ["2"] = Key.Alpha2, ["3"] = Key.Alpha3, ["4"] = Key.Alpha4,
        ["5"] = Key.Alpha5, ["6"] = Key.Alpha6, ["7"] = Key.Alpha7, ["8"] = Key.Alpha8, ["9"] = Key.Alpha9,
    };

    public static bool TryKey(string name, out Key key)
    {
        if (Aliases.TryGetValue(name, out key)) return true;
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }
}

/// <summary>Plays a script into the input frame a run feeds the world, frame by frame.</summary>
internal sealed class ScriptPlayer
{
    readonly InputScript _script;
    readonly World _world;
    int _next;
    int _releaseAt = -1;

    public ScriptPlayer(InputScript script, World world)
    {
        _script = script;
        _world = world;
    }

    /// <summary>Problems met while playing (a click on an element that is not there); the run fails with them.</summary>
    public List<string> Errors { get; } = new();
    public bool QuitRequested { get; private set; }
    public int LastFrame => _script.LastFrame;

    /// <summary>Applies the actions of <paramref name="frame"/> to <paramref name="input"/>, which the run keeps
    /// from frame to frame. Screenshot actions are returned for the host to take after drawing.</summary>
    public List<ScriptAction> BeforeFrame(int frame, InputFrame input)
    {
        var shots = new List<ScriptAction>();
        // Typing belongs to the frame it is typed in.
        input.Text.Clear();
        if (_releaseAt == frame)
        {
            input.MouseButtons[0] = false;
            _releaseAt = -1;
        }
        while (_next < _script.Actions.Count && _script.Actions[_next].Frame <= frame)
        {
            var a = _script.Actions[_next++];
            switch (a.Kind)
            {
                case ScriptActionKind.Key:
                    if (a.Down) input.KeysDown.Add(a.Key); else input.KeysDown.Remove(a.Key);
                    break;
                case ScriptActionKind.Pointer:
                    input.MousePosition = a.Point;
                    if (a.Pointer == PointerAction.Down) input.MouseButtons[0] = true;
                    else if (a.Pointer == PointerAction.Up) input.MouseButtons[0] = false;
                    break;
                case ScriptActionKind.Click:
                    var centre = FindElementCentre(a.Name, input.ScreenSize);
                    if (centre is null)
                    {
                        Errors.Add($"line {a.Line}: at frame {frame} there is no active UI element named '{a.Name}' to click");
                        QuitRequested = true;
                        break;
                    }
                    input.MousePosition = centre.Value;
                    input.MouseButtons[0] = true;
                    _releaseAt = frame + 1;
                    break;
                case ScriptActionKind.Axis:
                    if (a.Value is { } v) input.AxisOverrides[a.Name] = v; else input.AxisOverrides.Remove(a.Name);
                    break;
                case ScriptActionKind.Text:
                    input.Text.Append(a.Name);
                    break;
                case ScriptActionKind.Screenshot:
                    shots.Add(a);
                    break;
                case ScriptActionKind.Quit:
                    QuitRequested = true;
                    break;
            }
        }
        return shots;
    }

    /// <summary>The centre of the active UI element with that object name, laid out for the window size.</summary>
    Vector2? FindElementCentre(string name, Vector2 screenSize)
    {
        RectTransform? best = null;
        foreach (var go in _world.AllObjects())
        {
            if (go.Name != name || go.GetComponent<RectTransform>() is not { } rt) continue;
            // Prefer something that reacts to the pointer over a bare element of the same name.
            if (best is null || (go.GetComponent<Selectable>() is { IsActiveAndEnabled: true } && best.GetComponent<Selectable>() is null)) best = rt;
        }
        if (best is null) return null;
        EventSystem.Of(_world).UpdateLayout();
        return best.ScreenRect.Center;
    }
}
