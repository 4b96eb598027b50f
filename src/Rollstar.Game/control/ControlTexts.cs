using Rollstar.Engine;

namespace Rollstar.Game.Control;

/// <summary>
/// The lines that name a player's controls, made from what is bound: the hint line at the foot of a level and
/// the rows of the controls card. With the game's own bindings the keyboard line reads
/// "WASD move - Space jump - Q/E camera - Esc pause".
/// </summary>
public static class ControlTexts
{
    /// <summary>What the touch screen does; nothing on it can be bound.</summary>
    public static string Touch => GameText.Play.TouchLine;

    /// <summary>The bindings of a world's player, or the game's own where it has none.</summary>
    public static ControlBindings Of(World world) => world.GetSystem<PlayerControls>()?.Bindings ?? ControlBindings.Defaults();

    /// <summary>The keyboard's line: the four roll keys ("WASD", or the arrows), jump, the camera's left and right, pause.</summary>
    public static string Keyboard(ControlBindings b)
    {
        var parts = new List<string>(4);
        string move = MoveKeys(b);
        if (move.Length > 0)
        {
            parts.Add(GameText.Play.MoveKeys(move));
        }

        AddKey(parts, b, ControlAction.Jump, GameText.Play.JumpKey);
        string camera = Pair(ControlBindings.KeyName(b[ControlAction.CameraLeft].FirstKey), ControlBindings.KeyName(b[ControlAction.CameraRight].FirstKey));
        if (camera.Length > 0)
        {
            parts.Add(GameText.Play.CameraKeys(camera));
        }

        AddKey(parts, b, ControlAction.Pause, GameText.Play.PauseKey);
        return string.Join(GameText.Play.LineSeparator, parts);
    }

    /// <summary>The pad's line: the sticks, and the jump and pause buttons.</summary>
    public static string Gamepad(ControlBindings b)
    {
        var parts = new List<string>(4) { GameText.Play.PadMove };
        AddPad(parts, b, ControlAction.Jump, GameText.Play.JumpKey);
        parts.Add(GameText.Play.PadCamera);
        AddPad(parts, b, ControlAction.Pause, GameText.Play.PauseKey);
        return string.Join(GameText.Play.LineSeparator, parts);
    }

    /// <summary>The controls card's last line: the precision key and button, and where to change them all.</summary>
    public static string More(ControlBindings b)
    {
        var p = b[ControlAction.Precision];
        string key = ControlBindings.KeyName(p.FirstKey), pad = ControlBindings.PadName(p.Pad);
        string precision = key.Length > 0 && pad.Length > 0 ? GameText.Play.PrecisionKeys(key, pad) : key + pad;
        return precision.Length > 0 ? GameText.Play.Precision(precision) : GameText.Play.ChangeKeys;
    }

    private static void AddKey(List<string> parts, ControlBindings b, ControlAction action, Func<string, string> line)
    {
        string key = ControlBindings.KeyName(b[action].FirstKey);
        if (key.Length > 0)
        {
            parts.Add(line(key));
        }
    }

    private static void AddPad(List<string> parts, ControlBindings b, ControlAction action, Func<string, string> line)
    {
        string pad = ControlBindings.PadName(b[action].Pad);
        if (pad.Length > 0)
        {
            parts.Add(line(pad));
        }
    }

    /// <summary>"WASD" when the roll keys are one letter each (forward, left, back, right), "Arrows" for the arrow
    /// keys, else the keys with slashes between them.</summary>
    private static string MoveKeys(ControlBindings b)
    {
        Key[] keys =
        [
            b[ControlAction.RollForward].FirstKey, b[ControlAction.RollLeft].FirstKey,
            b[ControlAction.RollBack].FirstKey, b[ControlAction.RollRight].FirstKey,
        ];
        if (keys.SequenceEqual([Key.Up, Key.Left, Key.Down, Key.Right]))
        {
            return GameText.Play.Arrows;
        }

        var names = keys.Where(k => k != Key.None).Select(ControlBindings.KeyName).ToArray();
        return names.Length == 4 && names.All(n => n.Length == 1) ? string.Concat(names) : string.Join("/", names);
    }

    private static string Pair(string a, string b) => a.Length > 0 && b.Length > 0 ? a + "/" + b : a + b;
}
